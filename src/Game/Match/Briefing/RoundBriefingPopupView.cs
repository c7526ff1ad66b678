using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Shell.Popups;
using Game.Shell.Screens;
using Game.Shell.Style;

namespace Game.Match.Briefing;

/// <summary>The briefing screen's parts; every part is optional so a partial screen still works.</summary>
public sealed class RoundBriefingPopupView : PopupView
{
    public override Type ServiceType => typeof(RoundBriefingPopup);

    public const int PlayerRows = 4;
    private static readonly Vector2 PanelSize = new(900, 1100);
    public const string LevelKey = "BRIEFING_LEVEL";
    public const string DiffsKey = "BRIEFING_DIFFERENCES";
    public const string PicturesKey = "BRIEFING_PICTURES";

    /// <summary>Stands in for the body's animation: true once the player list has moved in ("UserStatsMoveDown").</summary>
    public bool UserStatsShown { get; set; }

    public Sprite? tempAvatar;
    public Label? levelIDText;
    public Label? diffsText;
    public Label? roundStartTimerText;
    public Label? imagesAmountText;
    public SceneObject? imagesAmountGameObject;
    public SceneObject? countdownText;
    public SceneObject? tabs;
    public List<SceneObject> stars = new();
    public List<BriefingUserRow> users = new();
    public List<SceneObject> difObjects = new();
    public SceneObject? round2;
    public SceneObject? round3;

    /// <summary>Copies of the picture marker made by the briefing.</summary>
    public List<SceneObject> imageMarkerCopies = new();

    /// <summary>Picture markers added beside the first, with or without scene objects.</summary>
    public int imageMarkerCopyCount;

    /// <summary>Builds the screen under <paramref name="parent"/>: level, differences, pictures, four player rows and the countdown.</summary>
    public static RoundBriefingPopupView Build(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "RoundBriefingPopup");
        var card = ScreenFrame.Panel(root, "", PanelSize);
        UiFactory.Localize(UiFactory.TitleBar(card, ""), LevelKey);
        var view = root.AddComponent<RoundBriefingPopupView>();
        // The content hangs from the card's top; the card ends under the player rows shown.
        var panel = card.CreateUiChild("Content");
        panel.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0, -PanelSize.Y / 2), PanelSize, ScreenFrame.Centre);
        view.levelIDText = UiFactory.Text(panel, "Level", "1", TextStyles.Display, Palette.Text, new Vector2(400, 120), new Vector2(0, 400));
        UiFactory.Localize(ScreenFrame.Body(panel, "DiffsCaption", "", new Vector2(380, 60), new Vector2(-200, 280)), DiffsKey);
        view.diffsText = UiFactory.Text(panel, "Diffs", "0", TextStyles.Number, Palette.Text, new Vector2(200, 70), new Vector2(-200, 210));
        UiFactory.Localize(ScreenFrame.Body(panel, "ImagesCaption", "", new Vector2(380, 60), new Vector2(200, 280)), PicturesKey);
        view.imagesAmountText = UiFactory.Text(panel, "Images", "2", TextStyles.Number, Palette.Text, new Vector2(200, 70), new Vector2(200, 210));
        view.tabs = panel.CreateUiChild("Players");
        view.tabs.Rect().Place(ScreenFrame.Centre, new Vector2(0, -120), new Vector2(820, 520));
        for (var i = 0; i < PlayerRows; i++)
        {
            var at = new Vector2(0, 195 - i * 130);
            var background = UiFactory.DarkPanel(view.tabs, "Player" + i, new Vector2(800, 110), at);
            var row = new BriefingUserRow
            {
                Root = background.Owner,
                Avatar = UiFactory.Avatar(background.Owner, 1 + i, 90, new Vector2(-330, 0)),
                Name = UiFactory.LightText(background.Owner, "Name", "", TextStyles.Body, new Vector2(560, 90), new Vector2(60, 0)),
            };
            row.PlayerBackground.Add(background);
            background.Owner.SetActive(false);
            view.users.Add(row);
        }

        // A player without a social picture shows the first stock avatar.
        view.tempAvatar = view.users[0].Avatar?.Sprite;
        var countdown = UiFactory.Text(panel, "Countdown", "", TextStyles.Body, Palette.Text, new Vector2(800, 80), new Vector2(0, -470));
        view.roundStartTimerText = countdown;
        view.countdownText = countdown.Owner;
        countdown.Owner.SetActive(false);
        var fit = card.AddComponent<Game.Shell.Widgets.PanelRowsFit>();
        fit.Panel = card.Rect();
        fit.Content = panel.Rect();
        fit.Fixed.Add(view.diffsText.Owner.Rect());
        foreach (var row in view.users) fit.Rows.Add(row.Root!);
        fit.Footer = countdown.Owner.Rect();
        return view;
    }
}

/// <summary>One player row of the briefing.</summary>
public sealed class BriefingUserRow
{
    public SceneObject? Root;
    public Label? Name;
    public Image? Avatar;
    public List<Image> PlayerBackground = new();

    /// <summary>The avatar's loading indicator, 0 to 1.</summary>
    public float AvatarProgress;

    public bool IsShown => Root?.ActiveSelf ?? Shown;

    /// <summary>Whether the row is shown, for rows without a scene object.</summary>
    public bool Shown;

    public void Show()
    {
        Shown = true;
        Root?.SetActive(true);
    }
}
