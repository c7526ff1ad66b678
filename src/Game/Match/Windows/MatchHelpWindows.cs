/*
 * Assembles the misclick warning, penalty, exit and tutorial windows from code and tells the
 * container how to make them. Register pairs two kinds of transient entries: the popup services
 * that run the windows, and factories that build a view under the popup canvas. Each builder makes
 * a root, adds the view component to it and fills the view's public fields, which the popup code
 * then reads. Those fields must therefore be set before the view is initialised. Texts come from
 * localisation keys, while prices, counters and points start as placeholders.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Framework.Container;
using Game.Shell.Screens;
using Game.Shell.Style;

namespace Game.Match.Windows;

/// <summary>
/// The misclick warning, penalty, exit and tutorial windows built in code in the game's style, and their
/// registration: transient window services, and a fresh view under the popup canvas for every opening.
/// </summary>
public static class MatchHelpWindows
{
    /// <summary>
    /// These keys go to UiFactory.Localize. PenaltyPopupView and PenaltyWarningTipPopupView declare
    /// some of the same strings for their own Build methods, so a renamed key has to change there
    /// too.
    /// </summary>
    public const string WarningTitleKey = "MISS_WARNING_TITLE";
    public const string WarningTextKey = "MISS_WARNING_TEXT";
    public const string PenaltyTitleKey = "MISS_PENALTY_TITLE";
    public const string PenaltyTextKey = "MISS_PENALTY_TEXT";
    public const string HintKey = "HINT_BUTTON";
    public const string LeaveKey = "GAME_LEAVE";
    public const string GoOnKey = "GAME_GO_ON";
    public const string ExitTitleKey = "EXIT_TITLE";
    public const string ExitTextKey = "EXIT_TEXT";
    public const string ExitWarningKey = "EXIT_WARNING";

    /// <param name="popupCanvas">Gives the popup canvas at the moment a view is built.</param>
    public static void Register(IBaseDIService builder, Func<SceneObject> popupCanvas)
    {
        // Transient matters because the services hold state for one opening, such as the tip's
        // _listening flag and _coinsSeen balance; a shared instance would carry it over to the
        // next window.
        builder.RegisterTransient<PenaltyPopup>();
        builder.RegisterTransient<PenaltyWarningTipPopup>();
        builder.RegisterTransient<PenaltyWarningPopup>();
        builder.RegisterTransient<ExitWindowPopup>();
        builder.RegisterTransient<TutorialPopup>();
        // The lambda calls popupCanvas when a view is resolved, not during registration, so the
        // canvas need not exist yet when Register runs.
        builder.RegisterTransient(() => Penalty(popupCanvas()));
        builder.RegisterTransient(() => PenaltyWarningTip(popupCanvas()));
        builder.RegisterTransient(() => PenaltyWarning(popupCanvas()));
        builder.RegisterTransient(() => ExitWindow(popupCanvas()));
        builder.RegisterTransient(() => Tutorial(popupCanvas()));
    }

    public static PenaltyPopupView Penalty(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "PenaltyPopup");
        var panel = ScreenFrame.Panel(root, "", new Vector2(860, 940));
        UiFactory.Localize(UiFactory.TitleBar(panel, ""), PenaltyTitleKey);
        // The component sits on the root rather than the panel, so the view's Owner is the whole
        // window, shade included.
        var view = root.AddComponent<PenaltyPopupView>();
        MissBadge(panel, new Vector2(0, 210));
        UiFactory.Localize(ScreenFrame.Body(panel, "Text", "", new Vector2(720, 130), new Vector2(0, 10)), PenaltyTextKey);
        view.payButton = UiFactory.Button(panel, "PayButton", "", new Vector2(560, 140), new Vector2(0, -170), ButtonKind.Accent);
        var face = view.payButton.Owner;
        UiFactory.Icon(face, IconKind.Coin, 84, new Vector2(-70, 6));
        // The "30" is only a placeholder: PenaltyPopup.Init replaces it with
        // AppConfig.PAY_MISS_PRICE through view.priceText.
        view.priceText = UiFactory.LightText(face, "Price", "30", TextStyles.Title, new Vector2(200, 100), new Vector2(60, 6));
        view.exitButton = UiFactory.Button(panel, "ExitButton", "", new Vector2(560, Metrics.ButtonHeight), new Vector2(0, -340), ButtonKind.Danger);
        Caption(view.exitButton, LeaveKey);
        return view;
    }

    public static PenaltyWarningTipPopupView PenaltyWarningTip(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "PenaltyWarningTipPopup");
        var panel = ScreenFrame.Panel(root, "", new Vector2(820, 820));
        var view = root.AddComponent<PenaltyWarningTipPopupView>();
        (view.counterText, view.warningCounterText) = WarningBody(panel);
        // The button is created active; the tip's StartCountdown hides it when no mark is left
        // whose hint is still unclicked.
        view.buttonHint = UiFactory.Button(panel, "ButtonHint", "", new Vector2(520, Metrics.ButtonHeight), new Vector2(0, -290), ButtonKind.Secondary);
        UiFactory.Icon(view.buttonHint.Owner, IconKind.Hint, 80, new Vector2(-170, 6));
        // Caption returns the label it localised, so its rectangle can be inset here to make room
        // beside the hint icon.
        Caption(view.buttonHint, HintKey).RectTransform.Stretch(110, 0, 12, 0);
        return view;
    }

    public static PenaltyWarningPopupView PenaltyWarning(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "PenaltyWarningPopup");
        // Without a hint button the panel is 700 high instead of the tip's 820, and it is shifted
        // 60 units down. WarningBody places its parts relative to the panel, so they move with it.
        var panel = ScreenFrame.Panel(root, "", new Vector2(820, 700), new Vector2(0, -60));
        var view = root.AddComponent<PenaltyWarningPopupView>();
        (view.counterText, view.warningCounterText) = WarningBody(panel);
        return view;
    }

    public static ExitWindowPopupView ExitWindow(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "ExitWindowPopup");
        var panel = ScreenFrame.Panel(root, "", new Vector2(860, 980));
        UiFactory.Localize(UiFactory.TitleBar(panel, ""), ExitTitleKey);
        var view = root.AddComponent<ExitWindowPopupView>();
        // The log upload is a hidden long press on the panel's top-left corner, not a button the player sees.
        var bugArea = panel.CreateUiChild("BugButton");
        // Anchored to the panel's top-left corner and centred 70 right and 130 below it, the
        // 120-unit square covers 10 to 130 across and 70 to 190 down.
        bugArea.Rect().Place(new Vector2(0, 1), new Vector2(70, -130), new Vector2(120), ScreenFrame.Centre);
        var bugHit = bugArea.AddComponent<Image>();
        // Zero alpha keeps the image unseen while it still serves as the button's target graphic.
        // Deactivating it instead would take the press area away.
        bugHit.Color = Color.White.WithAlpha(0f);
        view.bugBt = bugArea.AddComponent<Button>();
        view.bugBt.TargetGraphic = bugHit;
        view.bugReporter = view.bugBt.Owner.AddComponent<BugReporter>();
        UiFactory.Localize(ScreenFrame.Body(panel, "Text", "", new Vector2(720, 70), new Vector2(0, 250)), ExitTextKey);
        var score = UiFactory.DarkPanel(panel, "Points", new Vector2(420, 150), new Vector2(0, 120)).Owner;
        UiFactory.Icon(score, IconKind.Star, 110, new Vector2(-120, 0));
        // The with expression makes a changed copy of the Display style, so the size of 84 does
        // not reach other texts that use it.
        view.pointsText = UiFactory.LightText(score, "PointsText", "0", TextStyles.Display with { Size = 84 }, new Vector2(240, 130), new Vector2(60, 0));
        UiFactory.Localize(UiFactory.Text(panel, "Warning", "", TextStyles.Small, Palette.TextMuted, new Vector2(720, 90), new Vector2(0, -20)), ExitWarningKey);
        view.goOnBt = UiFactory.Button(panel, "GoOnButton", "", new Vector2(560, 130), new Vector2(0, -180));
        Caption(view.goOnBt, GoOnKey);
        view.exitBt = UiFactory.Button(panel, "ExitButton", "", new Vector2(560, Metrics.ButtonHeight), new Vector2(0, -340), ButtonKind.Danger);
        Caption(view.exitBt, LeaveKey);
        return view;
    }

    public static TutorialPopupView Tutorial(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "TutorialPopup", shade: false);
        // The tutorial must not swallow input: with raycasts off and no shade, taps reach the game
        // below. The null-forgiving operator means this line throws if ScreenFrame.Root supplies
        // no CanvasGroup.
        root.GetComponent<CanvasGroup>()!.BlocksRaycasts = false;
        return root.AddComponent<TutorialPopupView>();
    }

    /// <summary>The countdown ring, the warning text and the red pill with the warnings left.</summary>
    private static (Label Counter, Label Warnings) WarningBody(SceneObject panel)
    {
        UiFactory.Localize(UiFactory.Text(panel, "Title", "", TextStyles.Title, Palette.Danger, new Vector2(720, 90), new Vector2(0, 320)), WarningTitleKey);
        // Both discs use a radius of half their size, which makes them circles: 180 with 90 and
        // 152 with 76. The difference leaves a visible ring (180 - 152) / 2 = 14 units wide.
        var ring = UiFactory.RoundedImage(panel, "Countdown", Palette.Secondary, 90, new Vector2(180, 180), new Vector2(0, 150)).Owner;
        UiFactory.RoundedImage(ring, "Face", Palette.Panel, 76, new Vector2(152, 152));
        // The "5" shows only until the popup's countdown writes its own start value. The counter
        // is created after the face so that it lies over it.
        var counter = UiFactory.Text(ring, "CounterText", "5", TextStyles.Display, Palette.Text, new Vector2(150, 150));
        UiFactory.Localize(ScreenFrame.Body(panel, "Text", "", new Vector2(700, 110), new Vector2(0, -10)), WarningTextKey);
        var pill = UiFactory.RoundedImage(panel, "Warnings", Palette.Danger, 50, new Vector2(220, 100), new Vector2(0, -130)).Owner;
        UiFactory.Icon(pill, IconKind.Close, 64, new Vector2(-55, 0));
        var warnings = UiFactory.LightText(pill, "WarningCounterText", "0", TextStyles.Title, new Vector2(100, 90), new Vector2(40, 0));
        return (counter, warnings);
    }

    /// <summary>A red cross on a white disc: the mark a missed tap leaves.</summary>
    private static void MissBadge(SceneObject panel, Vector2 at)
    {
        // The same two-disc construction as the countdown ring: 220 outside and 188 inside leave a
        // red rim of 16 units around the white face.
        var disc = UiFactory.RoundedImage(panel, "MissBadge", Palette.Danger, 110, new Vector2(220, 220), at).Owner;
        UiFactory.RoundedImage(disc, "Face", Palette.TextLight, 94, new Vector2(188, 188));
        UiFactory.Icon(disc, IconKind.Close, 150);
    }

    private static Label Caption(Button button, string key)
    {
        // The search includes inactive children and picks by object name, because a button can
        // hold other labels, as the pay button does with "Price". First throws if no child is
        // named "Label".
        var label = button.Owner.GetComponentsInChildren<Label>(true).First(l => l.Owner.Name == "Label");
        return UiFactory.Localize(label, key);
    }
}
