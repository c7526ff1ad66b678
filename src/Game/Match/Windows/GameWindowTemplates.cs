/*
 * Assembles the scene trees of a match's result and warning windows and hands them to the
 * container as templates to copy. Register is the entry: it makes an inactive holder, and each
 * builder hangs one tree under it, starting from Root and adding a view whose fields point at the
 * labels, icons and rows just created. The trees carry only layout, captions and hidden
 * placeholders; for the won and lost windows, GameResultPopup later writes the name, points and
 * stars through those fields. Both of these windows share Fill, while the results table takes its
 * column order from ColumnKeys.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Scenes;
using Engine.UI;
using Framework.Container;
using Game.Shell.Popups;
using Game.Shell.Style;
using Game.Shell.Widgets;

namespace Game.Match.Windows;

/// <summary>
/// The game's windows of a match built in code in the game's style: round results, game won, game
/// lost and the lose warning. The game scene's container registers them with their popup services.
/// </summary>
public static class GameWindowTemplates
{
    public const string TabsKey = "RESULTS_TABS";
    public const string WonTitleKey = "GAME_WON_TITLE";
    public const string LostTitleKey = "GAME_LOST_TITLE";
    /// <summary>
    /// The text behind this key is expected to hold a "{0}" placeholder, which Fill replaces with
    /// the round's number.
    /// </summary>
    public const string RoundCaptionKey = "GAME_RESULT_ROUND";
    public const string PlayKey = "GAME_RESULT_PLAY";
    public const string CloseKey = "GAME_RESULT_CLOSE";
    public const string LoseWarningKey = "LOSE_WARNING_TEXT";
    public const string TotalKey = "RESULTS_TOTAL";
    /// <summary>
    /// Used twice: under the level number of the round results and beside the level in the won and
    /// lost windows.
    /// </summary>
    public const string LevelCaptionKey = "RESULTS_LEVEL";
    public const string PicturesCaptionKey = "BRIEFING_PICTURES";

    /// <summary>The results table's column captions, in column order.</summary>
    public static readonly IReadOnlyList<string> ColumnKeys = ["RESULTS_HIT", "RESULTS_FIRST", "RESULTS_IMAGE", "RESULTS_ROUND", "RESULTS_TOTAL"];
    /// <summary>
    /// The middle of a rectangle, given as the anchor of most nodes here, so their positions count
    /// from the parent's centre with y upwards.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 CardSize = new(960, 1180);

    /// <summary>Registers the window services as transient and their templates as copied views under the popup canvas.</summary>
    public static void Register(IBaseDIService builder, EngineHost host, SceneObject? popupCanvas)
    {
        // The won, lost and warning views each name their popup type through ServiceType, so a
        // window takes two registrations: its logic here and its template below.
        builder.RegisterTransient<RoundResultsPopup>();
        builder.RegisterTransient<WinGamePopup>();
        builder.RegisterTransient<LoseGamePopup>();
        builder.RegisterTransient<LoseWarningPopup>();
        var holder = host.Scenes.CreateObject("MatchWindowTemplates");
        // Switched off before anything is built under it, so the templates stay out of sight
        // however their own active flags are set.
        holder.SetActive(false);
        // The registrations below keep referring to the templates, so their holder has to outlive
        // the scene that is loaded now.
        holder.SurviveSceneChanges();
        builder.RegisterComponentInTemplateCopy(RoundResults(holder), popupCanvas);
        builder.RegisterComponentInTemplateCopy(WinGame(holder), popupCanvas);
        builder.RegisterComponentInTemplateCopy(LoseGame(holder), popupCanvas);
        builder.RegisterComponentInTemplateCopy(LoseWarning(holder), popupCanvas);
    }

    /// <summary>
    /// Makes the full-size base of a window. The CanvasGroup must be there for LoseWarning, which
    /// fetches it without a null check, and the shade is created before any panel, so it comes
    /// first among the children.
    /// </summary>
    private static SceneObject Root(SceneObject parent, string name, bool shade)
    {
        var root = parent.CreateUiChild(name);
        root.Rect().Stretch();
        root.AddComponent<CanvasGroup>();
        if (shade) UiFactory.Shade(root);
        root.AddComponent<Popup>().PopupName = name;
        return root;
    }

    public static RoundResultsPopupView RoundResults(SceneObject parent)
    {
        var root = Root(parent, "RoundResultsPopup", true);
        var card = UiFactory.Panel(root, "Panel", CardSize);
        var view = root.AddComponent<RoundResultsPopupView>();
        view.roundNumberText = UiFactory.TitleBar(card, "");
        // The content hangs from the card's top; the card ends under the rows shown.
        var panel = card.CreateUiChild("Content");
        // Anchored to the middle of the card's top edge, with the content's centre 590 below it
        // (1180 / 2). At the card's full height both centres coincide; when the card gets shorter,
        // everything inside keeps its distance to the top edge.
        panel.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0, -CardSize.Y / 2), CardSize, Centre);
        view.levelIDText = Info(panel, "Level", IconKind.Trophy, new Vector2(-300, 440), LevelCaptionKey);
        view.diffsText = Info(panel, "Diffs", IconKind.Hint, new Vector2(0, 440), Game.Match.Briefing.BriefingViews.DiffsKey);
        view.imagesAmountText = Info(panel, "Images", IconKind.Star, new Vector2(300, 440), PicturesCaptionKey);
        var marker = UiFactory.RoundedImage(panel, "ImageMarker", Palette.Secondary, 8, new Vector2(30, 30), new Vector2(360, 390)).Owner;
        view.imagesAmountGameObject = marker;
        // Ten dots, 24 wide and 24 apart, run from x = -108 to -108 + 9 * 24 = 108, so they touch
        // and are centred. They start hidden, and their index in difObjects is their place from
        // the left.
        for (var i = 0; i < 10; i++)
        {
            var dot = UiFactory.RoundedImage(panel, "Diff" + i, Palette.Accent, 8, new Vector2(24, 24), new Vector2(-108 + i * 24, 390)).Owner;
            dot.SetActive(false);
            view.difObjects.Add(dot);
        }

        view.roundIndicator = UiFactory.ShowingSlider(panel, "RoundIndicator", new Vector2(600, 36), new Vector2(0, 320));
        view.round2 = UiFactory.Icon(panel, IconKind.Crown, 50, new Vector2(0, 320)).Owner;
        view.round3 = UiFactory.Icon(panel, IconKind.Crown, 50, new Vector2(300, 320)).Owner;
        // The stars sit at x = -300, 0 and 300: the start, middle and end of the 600 wide
        // indicator. The last two share their places with the crowns of rounds two and three.
        for (var i = 0; i < 3; i++)
        {
            var star = UiFactory.Icon(panel, IconKind.Star, 70, new Vector2(-300 + i * 300, 320)).Owner;
            star.SetActive(false);
            view.stars.Add(star);
        }

        var tabs = panel.CreateUiChild("Tabs");
        tabs.Rect().Place(Centre, new Vector2(0, 240), new Vector2(880, 50));
        // Column centres fall at x = -40, 70, 180, 290 and 400. The strip is as wide as a result
        // row and equally centred, so the same formula in ResultRow puts the numbers right under
        // these headings; change both together.
        for (var i = 0; i < ColumnKeys.Count; i++)
            UiFactory.Localize(UiFactory.Text(tabs, ColumnKeys[i], "", TextStyles.Small, Palette.TextMuted, new Vector2(110, 50), new Vector2(-40 + i * 110, 0)), ColumnKeys[i]);
        view.Tabs = tabs;
        // Four rows at y = 150, 20, -110 and -240. Each is 120 high, which leaves a gap of 10
        // between neighbours.
        for (var k = 0; k < 4; k++) view.users.Add(ResultRow(panel, k, new Vector2(0, 150 - k * 130)));
        var countdown = panel.CreateUiChild("Countdown");
        countdown.Rect().Place(Centre, new Vector2(0, -460), new Vector2(700, 90));
        view.roundStartTimerText = UiFactory.Text(countdown, "Timer", "", TextStyles.Heading, Palette.Text, new Vector2(700, 90));
        countdown.SetActive(false);
        view.countdownText = countdown;
        var fit = card.AddComponent<PanelRowsFit>();
        fit.Panel = card.Rect();
        fit.Content = panel.Rect();
        fit.Fixed.Add(view.roundIndicator.Owner.Rect());
        fit.Fixed.Add(tabs.Rect());
        // Rows go in from top to bottom, the same order as in view.users, and all of them are
        // still inactive at this point.
        foreach (var row in view.users) fit.Rows.Add(row.Owner);
        fit.Footer = countdown.Rect();
        return view;
    }

    // A number of the round's level with its icon, and what it counts under them.
    private static Label Info(SceneObject panel, string name, IconKind icon, Vector2 at, string captionKey)
    {
        UiFactory.Localize(UiFactory.Text(panel, name + "Caption", "", TextStyles.Small with { Size = 24 }, Palette.TextMuted, new Vector2(280, 36), at + new Vector2(0, 46)), captionKey);
        UiFactory.Icon(panel, icon, 56, at + new Vector2(-60, 0));
        return UiFactory.Text(panel, name, "", TextStyles.Heading, Palette.Text, new Vector2(140, 60), at + new Vector2(30, 0));
    }

    /// <summary>
    /// Builds one player's row, inactive until ItemWindow.Show switches it on. The index names the
    /// node and is passed on to the avatar.
    /// </summary>
    private static ItemWindow ResultRow(SceneObject panel, int index, Vector2 at)
    {
        var node = panel.CreateUiChild("Row" + index.ToString(CultureInfo.InvariantCulture));
        node.Rect().Place(Centre, at, new Vector2(880, 120));
        var item = node.AddComponent<ItemWindow>();
        item.playerBackground.Add(UiFactory.Rounded(node, Palette.PanelInner, Metrics.SmallRadius));
        item.avatar = UiFactory.Avatar(node, index, 96, new Vector2(-380, 0));
        item.nameText = UiFactory.Text(node, "Name", "", TextStyles.Body, Palette.Text, new Vector2(240, 50), new Vector2(-190, 20));
        // A long name would wrap onto the stars below it: one line, cut with an ellipsis.
        item.nameText.Wrap = false;
        item.nameText.Overflow = Engine.UI.Text.TextOverflow.Ellipsis;
        for (var j = 0; j < 3; j++)
        {
            var star = UiFactory.Icon(node, IconKind.Star, 34, new Vector2(-260 + j * 40, -30));
            // Row stars are hidden by scale, not by the active flag: ItemWindow.SetStar and
            // AnimateStar set the scale to one, and IsStarShown tests for exactly that.
            star.Owner.Rect().LocalScale = Vector2.Zero;
            item.stars.Add(star);
        }

        // Adds a number and its caption for column i. The caption's owner goes into item.captions,
        // which is what SetCaptionsShown switches on and off.
        Label Cell(string name, int i)
        {
            // Each number carries its column's name, shown while the table has no header (two players).
            var caption = UiFactory.Text(node, name + "Caption", "", TextStyles.Small with { Size = 24 }, Palette.TextMuted, new Vector2(110, 32), new Vector2(-40 + i * 110, -38));
            item.captions.Add(UiFactory.Localize(caption, ColumnKeys[i]).Owner);
            return UiFactory.Text(node, name, "", TextStyles.Number, Palette.Text, new Vector2(110, 60), new Vector2(-40 + i * 110, 8));
        }

        // The index picks both the x position and the caption from ColumnKeys, so these five calls
        // must follow the order of that list.
        item.hitText = Cell("Hit", 0);
        item.hitFirstText = Cell("HitFirst", 1);
        item.imageText = Cell("Image", 2);
        item.roundText = Cell("Round", 3);
        item.totalText = Cell("Total", 4);
        node.SetActive(false);
        return item;
    }

    public static WinGamePopupView WinGame(SceneObject parent) => Fill(Root(parent, "WinGamePopup", true), root => root.AddComponent<WinGamePopupView>(), WonTitleKey);

    public static LoseGamePopupView LoseGame(SceneObject parent) => Fill(Root(parent, "LoseGamePopup", true), root => root.AddComponent<LoseGamePopupView>(), LostTitleKey);

    /// <summary>
    /// Lays out the window shared by won and lost; only the title and the view type differ. The
    /// view comes from a delegate because T has no way here to be created directly.
    /// </summary>
    private static T Fill<T>(SceneObject root, Func<SceneObject, T> make, string titleKey) where T : GameResultPopupView
    {
        var panel = UiFactory.Panel(root, "Panel", new Vector2(900, 1100));
        UiFactory.Localize(UiFactory.TitleBar(panel, ""), titleKey);
        var view = make(root);
        view.avatar = UiFactory.Avatar(panel, 0, 200, new Vector2(0, 340));
        view.userNameText = UiFactory.Text(panel, "Name", "", TextStyles.Heading, Palette.Text, new Vector2(700, 60), new Vector2(0, 200));
        // The level number with its caption beside it.
        var levelCaption = UiFactory.Localize(UiFactory.Text(panel, "LevelCaption", "", TextStyles.Body, Palette.TextMuted, new Vector2(300, 50), new Vector2(-110, 140)), LevelCaptionKey);
        levelCaption.HorizontalAlign = Engine.UI.Text.HorizontalAlign.Right;
        view.levelText = UiFactory.Text(panel, "Level", "", TextStyles.Body with { Bold = true }, Palette.Text, new Vector2(200, 50), new Vector2(150, 140));
        view.levelText.HorizontalAlign = Engine.UI.Text.HorizontalAlign.Left;
        for (var i = 0; i < 3; i++)
        {
            // A dim slot under each star, so the stars not won still show how many there were to win.
            UiFactory.Icon(panel, IconKind.Star, 90, new Vector2(-120 + i * 120, 60)).Color = new Color(0, 0, 0, 0.18f);
            var star = UiFactory.Icon(panel, IconKind.Star, 90, new Vector2(-120 + i * 120, 60)).Owner;
            // GameResultPopup.Fill only ever switches stars on, for entries equal to 1, so each
            // must start inactive.
            star.SetActive(false);
            view.stars.Add(star);
            var row = panel.CreateUiChild("Round" + i.ToString(CultureInfo.InvariantCulture));
            // Starting places are y = -40, -110 and -180. GameResultPopup.Arrange later rewrites
            // only y, from the rounds shown and the bonus: one round without a bonus moves the
            // first row to -190 + 135 / 2 - 30 = -152.5. The x values set here stay.
            row.Rect().Place(Centre, new Vector2(0, -40 - i * 70), new Vector2(700, 60));
            var item = row.AddComponent<ItemWindow>();
            var caption = UiFactory.Localize(UiFactory.Text(row, "Caption", "", TextStyles.Body, Palette.Text, new Vector2(300, 60), new Vector2(-200, 0)), RoundCaptionKey);
            // Round numbers count from one, so the node "Round0" is captioned with 1.
            caption.Owner.GetComponent<Framework.LocalizableText>()!.Replace("{0}", (i + 1).ToString(CultureInfo.InvariantCulture), true);
            item.pointsText = UiFactory.Text(row, "Points", "0", TextStyles.Number, Palette.Text, new Vector2(200, 60), new Vector2(220, 0));
            row.SetActive(false);
            view.items.Add(item);
        }

        // The bonus caption is left without a key here; GameResultPopup.Fill localizes it with
        // BonusKey. Arrange hides this label and its number when the bonus is zero.
        view.extraLocalizableText = UiFactory.Text(panel, "BonusCaption", "", TextStyles.Body, Palette.Text, new Vector2(300, 60), new Vector2(-200, -250));
        view.extraPointsText = UiFactory.Text(panel, "Bonus", "0", TextStyles.Number, Palette.Text, new Vector2(200, 60), new Vector2(220, -250));
        // The total is points (the rounds and the bonus), not coins: the game's coins reach the balance from the backend.
        view.totalCaptionText = UiFactory.Localize(UiFactory.Text(panel, "TotalCaption", "", TextStyles.Heading, Palette.Text, new Vector2(300, 70), new Vector2(-200, -330)), TotalKey);
        view.totalText = UiFactory.Text(panel, "Total", "0", TextStyles.Title, Palette.GoldDark, new Vector2(300, 70), new Vector2(170, -330));
        view.playBt = Localized(UiFactory.Button(panel, "PlayButton", "", new Vector2(380, Metrics.ButtonHeight), new Vector2(-200, -460)), PlayKey);
        view.closeBt = Localized(UiFactory.Button(panel, "CloseButton", "", new Vector2(380, Metrics.ButtonHeight), new Vector2(200, -460), ButtonKind.Secondary), CloseKey);
        return view;
    }

    /// <summary>
    /// Gives a button a translated caption and returns it, so the call can be assigned straight to
    /// a view field.
    /// </summary>
    private static Button Localized(Button button, string key)
    {
        // Single throws unless the button holds exactly one Label, so a second label inside a
        // button would break the building of the window.
        UiFactory.Localize(button.Owner.GetComponentsInChildren<Label>().Single(), key);
        return button;
    }

    /// <summary>
    /// Built without a shade, so the match stays undimmed behind the strip.
    /// </summary>
    public static LoseWarningPopupView LoseWarning(SceneObject parent)
    {
        var root = Root(parent, "LoseWarningPopup", false);
        var banner = UiFactory.DarkPanel(root, "Banner", new Vector2(760, 110)).Owner;
        banner.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0, -120), new Vector2(760, 110));
        UiFactory.Icon(banner, IconKind.Clock, 70, new Vector2(-310, 0));
        UiFactory.Localize(UiFactory.LightText(banner, "Text", "", TextStyles.Body, new Vector2(600, 90), new Vector2(40, 0)), LoseWarningKey);
        // Lets taps pass through the whole window to what lies beneath, so play can go on while
        // the warning is up.
        root.GetComponent<CanvasGroup>()!.BlocksRaycasts = false;
        return root.AddComponent<LoseWarningPopupView>();
    }
}
