/*
 * Adds the two team boxes and the shared slot panel to the scene's view. BuildRoyaleTeams runs as
 * the last step of Build, fills the view's royale fields and leaves the block inactive, over the
 * same place as the ordinary player panels. The slot rows are not made here: TeamRow is stored on
 * the slots component and makes one row per call.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Shell.Style;

namespace Game.Match;

/// <summary>The battle royale block of the game scene: the own and the enemy team box above the shared slot rows.</summary>
public static partial class GameSceneViewBuilder
{
    public static readonly Color OwnTeamColor = new(1f, 0.92156863f, 0.015686275f, 1f);
    /// <summary>
    /// The trim of the enemy box; the enemy's slot fills take a lighter blue, while the own team's
    /// fills share OwnTeamColor with its trim.
    /// </summary>
    public static readonly Color EnemyTeamColor = new(0f, 0f, 1f, 1f);

    private static void BuildRoyaleTeams(SceneObject root, LevelView view)
    {
        var block = root.CreateUiChild("BattleRoyaleUsers");
        block.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0, 90), new Vector2(1000, 4 * PanelHeight));
        view.battleRoyaleUsers = block;
        // The order sets the list index: 0 is the own team, 1 the enemy. Boxes 480 wide at -255
        // and 255 leave a gap of 30 between them.
        view.battleRoyaleGameTeams.Add(TeamBox(block, "OwnTeam", -255, Palette.Secondary, OwnTeamColor));
        view.battleRoyaleGameTeams.Add(TeamBox(block, "EnemyTeam", 255, Palette.Wood, EnemyTeamColor));
        var versus = UiFactory.Localize(UiFactory.LightText(block, "Versus", "", TextStyles.Heading, new Vector2(120, 80), new Vector2(0, 140)), "VERSUS");
        versus.Color = Palette.Gold;

        var slotsPanel = UiFactory.DarkPanel(block, "DiffSlots", new Vector2(1000, 200), new Vector2(0, -110)).Owner;
        var slots = slotsPanel.AddComponent<BattleRoyaleDiffSlots>();
        var rows = slotsPanel.CreateUiChild("Rows");
        rows.Rect().Place(Centre, Vector2.Zero, new Vector2(960, 180));
        slots.SlotsParent = rows;
        slots.SlotsListPrefab = TeamRow;
        slots.PlayersTeamFillSprite = StyleSprites.Of(root.Host).Circle;
        slots.EnemyTeamFillSprite = StyleSprites.Of(root.Host).Circle;
        slots.PlayersTeamFillColor = OwnTeamColor;
        slots.EnemyTeamFillColor = new Color(0.25f, 0.45f, 1f, 1f);
        view.battleRoyaleDiffSlots = slots;
        block.SetActive(false);
    }

    private static BattleRoyaleGameTeam TeamBox(SceneObject block, string name, float x, Color plate, Color trim)
    {
        var node = block.CreateUiChild(name);
        node.Rect().Place(Centre, new Vector2(x, 140), new Vector2(480, 200));
        UiFactory.Rounded(node, plate, Metrics.SmallRadius).RaycastTarget = false;
        UiFactory.RoundedImage(node, "Trim", trim, 6, new Vector2(460, 12), new Vector2(0, 86)).RaycastTarget = false;
        var team = node.AddComponent<BattleRoyaleGameTeam>();
        team.Avatars.Add(UiFactory.Avatar(node, 0, 110, new Vector2(-160, -10)));
        team.Avatars.Add(UiFactory.Avatar(node, 1, 110, new Vector2(-40, -10)));
        team.ScoreText = UiFactory.LightText(node, "Score", "0", TextStyles.Display, new Vector2(200, 110), new Vector2(130, -10));
        return team;
    }

    private static SlotsListPrefab TeamRow(SceneObject parent)
    {
        // Counted before the new row exists, so the first row gets 0. Destroyed or inactive rows
        // give up their place. Rows 0, 1 and 2 land at y -30, -90 and -150, with 4 units between
        // them.
        var index = parent.Children.Count(c => !c.IsDestroyed && c.ActiveSelf);
        var node = parent.CreateUiChild("Row" + index);
        node.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0, -30 - index * 60), new Vector2(940, 56));
        var row = node.AddComponent<SlotsListPrefab>();
        for (var i = 0; i < MaxSlots; i++)
        {
            // Centres ten slots on the row: i = 0 gives -4.5 * 64 = -288 and i = 9 gives 288.
            // Unlike Row, no silhouettes or item pictures are added.
            var slot = Slot(node, "Slot" + i, new Vector2((i - (MaxSlots - 1) / 2f) * 64, 0), 50, Palette.Neutral);
            slot.SetActive(false);
            row.Slots.Add(slot);
        }

        return row;
    }
}
