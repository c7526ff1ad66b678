/*
 * Builds the battle royale board in code and holds the references that BattleRoyaleMMPopup fills.
 * Build lays out the panel with empty labels and a hidden star; the texts, names and the star's
 * visibility come later from the popup's Fill. The team rows are matched by position: the first
 * added is the player's side and the second the opponents', so their order must stay.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Shell.Popups;
using Game.Shell.Screens;
using Game.Shell.Style;

namespace Game.Competitive;

/// <summary>The board's parts; every part is optional so a partial board still works.</summary>
public sealed class BattleRoyaleMMPopupView : PopupView
{
    public override Type ServiceType => typeof(BattleRoyaleMMPopup);

    public Label? roundText, statusText, countdownText;
    public List<BattleRoyaleTeamRow> teams = new();
    public SceneObject? winScreen;

    /// <summary>The board built in code: the round, the two teams of the player's pairing, the verdict and the countdown.</summary>
    public static BattleRoyaleMMPopupView Build(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "BattleRoyaleMMPopup");
        var panel = ScreenFrame.Panel(root, "BATTLE ROYALE", new Vector2(920, 1000));
        var view = root.AddComponent<BattleRoyaleMMPopupView>();
        view.roundText = UiFactory.Text(panel, "Round", "", TextStyles.Heading, Palette.Text, new Vector2(800, 90), new Vector2(0, 360));
        view.teams.Add(Team(panel, "OwnTeam", new Vector2(0, 170), Palette.Secondary));
        UiFactory.Text(panel, "Versus", "VS", TextStyles.Display, Palette.GoldDark, new Vector2(200, 110), new Vector2(0, 10));
        view.teams.Add(Team(panel, "EnemyTeam", new Vector2(0, -150), Palette.Wood));
        view.statusText = ScreenFrame.Body(panel, "Status", "", new Vector2(820, 80), new Vector2(0, -320));
        view.countdownText = UiFactory.Text(panel, "Countdown", "", TextStyles.Heading, Palette.Text, new Vector2(800, 80), new Vector2(0, -420));
        var win = UiFactory.Icon(panel, IconKind.Star, 150, new Vector2(330, 360)).Owner;
        win.SetActive(false);
        view.winScreen = win;
        return view;
    }

    private static BattleRoyaleTeamRow Team(SceneObject panel, string name, Vector2 at, Color plate)
    {
        var box = UiFactory.RoundedImage(panel, name, plate, Metrics.SmallRadius, new Vector2(800, 200), at);
        var row = new BattleRoyaleTeamRow { Plate = box };
        // The two slots are centred at x -200 and 200, with the avatar 110 to the left and the
        // name 40 to the right. That puts the first pair at -310 and -160 and the second at 90 and
        // 240.
        for (var i = 0; i < 2; i++)
        {
            var x = i == 0 ? -200f : 200f;
            // The plate colour also picks the starting avatars: 1 and 2 on the player's row, 3 and
            // 4 on the wood-coloured one. Another colour for the opponents would give them 1 and 2
            // as well.
            row.Avatars.Add(UiFactory.Avatar(box.Owner, 1 + i + (plate == Palette.Wood ? 2 : 0), 110, new Vector2(x - 110, 0)));
            row.Names.Add(UiFactory.LightText(box.Owner, "Name" + i, "", TextStyles.Body, new Vector2(220, 70), new Vector2(x + 40, 0)));
        }

        return row;
    }
}

/// <summary>One team of the board: its plate and two player names.</summary>
public sealed class BattleRoyaleTeamRow
{
    public Image? Plate;
    public List<Label> Names = new();
    public List<Image> Avatars = new();
}
