using System.Globalization;
using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Match.Briefing;
using Game.Shell.Popups;
using Game.Shell.Screens;
using Game.Shell.Style;
using Game.Shell.Widgets;

namespace Game.Match.Windows;

/// <summary>
/// The round results screen. Its timeline stands in for the window's animation: it raises the named
/// events "RemoveLoser", "ResultsToBriefing" and "OnEndBriefing" in that order.
/// </summary>
public sealed class RoundResultsPopupView : PopupView
{
    public override Type ServiceType => typeof(RoundResultsPopup);

    public const string TabsKey = "RESULTS_TABS";
    public const string LevelCaptionKey = "RESULTS_LEVEL";
    public const string PicturesCaptionKey = "BRIEFING_PICTURES";

    /// <summary>The results table's column captions, in column order.</summary>
    public static readonly IReadOnlyList<string> ColumnKeys = ["RESULTS_HIT", "RESULTS_FIRST", "RESULTS_IMAGE", "RESULTS_ROUND", "RESULTS_TOTAL"];
    private static readonly Vector2 CardSize = new(960, 1180);
    private const float MarkerSize = 22, MarkerStep = 30, MarkersY = 390, DiffsX = 30, ImagesX = 330;

    public SceneObject? Tabs;
    public Slider? roundIndicator;
    public Label? levelIDText, diffsText, imagesAmountText, roundStartTimerText, roundNumberText;
    public List<ItemWindow> users = new();
    public List<SceneObject> difObjects = new();
    public List<SceneObject> stars = new();
    public SceneObject? round1, round2, round3;
    public SceneObject? imagesAmountGameObject;
    public List<SceneObject> imageMarkerCopies = new();
    public SceneObject? countdownText;

    /// <summary>The named events of the window's animation.</summary>
    public event Action<string>? onGameEventListener;

    /// <summary>When each named event is raised, in seconds after opening.</summary>
    public List<(float Seconds, string Name)> Timeline { get; } = [(2.5f, "RemoveLoser"), (3.3f, "ResultsToBriefing"), (3.8f, "OnEndBriefing")];

    private float _elapsed;
    private int _next;

    public void RaiseGameEvent(string name) => onGameEventListener?.Invoke(name);

    public bool HasListener => onGameEventListener is not null;

    protected override void Update()
    {
        // Without the header (a two-player table) every row names its columns itself.
        var labelled = Tabs is not { ActiveSelf: true };
        foreach (var user in users) user.SetCaptionsShown(labelled);
        if (_popup is null || _next >= Timeline.Count) return;
        _elapsed += Host.Time.DeltaTime;
        while (_next < Timeline.Count && _elapsed >= Timeline[_next].Seconds) RaiseGameEvent(Timeline[_next++].Name);
    }

    /// <summary>Builds the window under <paramref name="parent"/>: the level's numbers, the round's progress, the table of players and the countdown.</summary>
    public static RoundResultsPopupView Build(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "RoundResultsPopup");
        var card = UiFactory.Panel(root, "Panel", CardSize);
        var view = root.AddComponent<RoundResultsPopupView>();
        view.roundNumberText = UiFactory.TitleBar(card, "");
        // The content hangs from the card's top; the card ends under the rows shown.
        var panel = card.CreateUiChild("Content");
        panel.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0, -CardSize.Y / 2), CardSize, ScreenFrame.Centre);
        view.levelIDText = Info(panel, "Level", IconKind.Trophy, new Vector2(-300, 440), LevelCaptionKey);
        view.diffsText = Info(panel, "Diffs", IconKind.Hint, new Vector2(0, 440), RoundBriefingPopupView.DiffsKey);
        view.imagesAmountText = Info(panel, "Images", IconKind.Star, new Vector2(300, 440), PicturesCaptionKey);
        var marker = UiFactory.RoundedImage(panel, "ImageMarker", Palette.Secondary, 8, new Vector2(MarkerSize, MarkerSize), new Vector2(ImagesX, MarkersY)).Owner;
        view.imagesAmountGameObject = marker;
        for (var i = 0; i < 10; i++)
        {
            var dot = UiFactory.RoundedImage(panel, "Diff" + i, Palette.Accent, 8, new Vector2(MarkerSize, MarkerSize), new Vector2(DiffsX, MarkersY)).Owner;
            dot.SetActive(false);
            view.difObjects.Add(dot);
        }

        view.roundIndicator = UiFactory.ShowingSlider(panel, "RoundIndicator", new Vector2(600, 36), new Vector2(0, 320));
        // The road's start: the first round's mark, so an empty bar still reads as the way to the next rounds.
        view.round1 = UiFactory.Icon(panel, IconKind.Crown, 50, new Vector2(-300, 320)).Owner;
        view.round2 = UiFactory.Icon(panel, IconKind.Crown, 50, new Vector2(0, 320)).Owner;
        view.round3 = UiFactory.Icon(panel, IconKind.Crown, 50, new Vector2(300, 320)).Owner;
        for (var i = 0; i < 3; i++)
        {
            var star = UiFactory.Icon(panel, IconKind.Star, 70, new Vector2(-300 + i * 300, 320)).Owner;
            star.SetActive(false);
            view.stars.Add(star);
        }

        var tabs = panel.CreateUiChild("Tabs");
        tabs.Rect().Place(ScreenFrame.Centre, new Vector2(0, 240), new Vector2(880, 50));
        for (var i = 0; i < ColumnKeys.Count; i++)
            UiFactory.Localize(UiFactory.Text(tabs, ColumnKeys[i], "", TextStyles.Small, Palette.TextMuted, new Vector2(110, 50), new Vector2(-40 + i * 110, 0)), ColumnKeys[i]);
        view.Tabs = tabs;
        for (var k = 0; k < 4; k++) view.users.Add(ResultRow(panel, k, new Vector2(0, 150 - k * 130)));
        var countdown = panel.CreateUiChild("Countdown");
        countdown.Rect().Place(ScreenFrame.Centre, new Vector2(0, -460), new Vector2(700, 90));
        view.roundStartTimerText = UiFactory.Text(countdown, "Timer", "", TextStyles.Heading, Palette.Text, new Vector2(700, 90));
        countdown.SetActive(false);
        view.countdownText = countdown;
        var fit = card.AddComponent<PanelRowsFit>();
        fit.Panel = card.Rect();
        fit.Content = panel.Rect();
        fit.Fixed.Add(view.roundIndicator.Owner.Rect());
        fit.Fixed.Add(tabs.Rect());
        foreach (var row in view.users) fit.Rows.Add(row.Owner);
        fit.Footer = countdown.Rect();
        return view;
    }

    /// <summary>
    /// Puts the shown difference dots and the picture markers in a row each, centred under their counts: the markers
    /// were all copied onto one spot, a lone square beside the count.
    /// </summary>
    public void ArrangeMarkers()
    {
        Row(difObjects.Where(d => d.ActiveSelf).ToList(), DiffsX);
        if (imagesAmountGameObject is { } marker) Row([marker, .. imageMarkerCopies], ImagesX);
    }

    private static void Row(List<SceneObject> markers, float centre)
    {
        for (var i = 0; i < markers.Count; i++)
            markers[i].Rect().AnchoredPosition = new Vector2(centre + (i - (markers.Count - 1) / 2f) * MarkerStep, MarkersY);
    }

    // A number of the round's level with its icon, and what it counts under them.
    private static Label Info(SceneObject panel, string name, IconKind icon, Vector2 at, string captionKey)
    {
        UiFactory.Localize(UiFactory.Text(panel, name + "Caption", "", TextStyles.Small with { Size = 24 }, Palette.TextMuted, new Vector2(280, 36), at + new Vector2(0, 46)), captionKey);
        UiFactory.Icon(panel, icon, 56, at + new Vector2(-60, 0));
        return UiFactory.Text(panel, name, "", TextStyles.Heading, Palette.Text, new Vector2(140, 60), at + new Vector2(30, 0));
    }

    private static ItemWindow ResultRow(SceneObject panel, int index, Vector2 at)
    {
        var node = panel.CreateUiChild("Row" + index.ToString(CultureInfo.InvariantCulture));
        node.Rect().Place(ScreenFrame.Centre, at, new Vector2(880, 120));
        var item = node.AddComponent<ItemWindow>();
        item.playerBackground.Add(UiFactory.Rounded(node, Palette.PanelInner, Metrics.SmallRadius));
        item.avatar = UiFactory.Avatar(node, index, 96, new Vector2(-380, 0));
        // Between the avatar and the first column, a default name ("Player" and seven digits) whole.
        item.nameText = UiFactory.Text(node, "Name", "", TextStyles.Small, Palette.Text, new Vector2(220, 50), new Vector2(-210, 20));
        // A long name would wrap onto the stars below it: one line, cut with an ellipsis.
        item.nameText.Wrap = false;
        item.nameText.Overflow = Engine.UI.Text.TextOverflow.Ellipsis;
        for (var j = 0; j < 3; j++)
        {
            var star = UiFactory.Icon(node, IconKind.Star, 34, new Vector2(-260 + j * 40, -30));
            star.Owner.Rect().LocalScale = Vector2.Zero;
            item.stars.Add(star);
        }

        Label Cell(string name, int i)
        {
            // Each number carries its column's name, shown while the table has no header (two players).
            var caption = UiFactory.Text(node, name + "Caption", "", TextStyles.Small with { Size = 24 }, Palette.TextMuted, new Vector2(110, 32), new Vector2(-40 + i * 110, -38));
            item.captions.Add(UiFactory.Localize(caption, ColumnKeys[i]).Owner);
            return UiFactory.Text(node, name, "", TextStyles.Number, Palette.Text, new Vector2(110, 60), new Vector2(-40 + i * 110, 8));
        }

        item.hitText = Cell("Hit", 0);
        item.hitFirstText = Cell("HitFirst", 1);
        item.imageText = Cell("Image", 2);
        item.roundText = Cell("Round", 3);
        item.totalText = Cell("Total", 4);
        node.SetActive(false);
        return item;
    }
}
