/*
 * Builds the exit window's object tree in code and connects it to input. Build creates and places
 * the widgets and fills the view's public fields, but attaches no handlers; ExitWindowPopup.Init
 * calls this view's Init for that, so the buttons do nothing until then. Going on just hides the
 * popup, while leaving also dispatches GameLeaveEvent. The long press is shared between the
 * pointer handlers, which keep its start in _bugPressStart, and Update, which measures it every
 * frame.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Framework;
using Game.Shell.Popups;
using Game.Shell.Screens;
using Game.Shell.Style;
using Game.Shell.Util;

namespace Game.Match.Windows;

/// <summary>The exit window's screen: points, go on, leave, and the bug button that reacts to a long press only.</summary>
public sealed class ExitWindowPopupView : PopupView
{
    public const string LeaveReason = "ExitWindow";
    public const float LongPressSeconds = 0.8f;
    public const string LeaveKey = "GAME_LEAVE";
    public const string GoOnKey = "GAME_GO_ON";
    public const string ExitTitleKey = "EXIT_TITLE";
    public const string ExitTextKey = "EXIT_TEXT";
    public const string ExitWarningKey = "EXIT_WARNING";

    public Label? pointsText;
    public BugReporter? bugReporter;
    public Button? bugBt, goOnBt, exitBt;

    /// <summary>
    /// Unscaled time when the bug button went down, or -1 while no press is being timed; a start of
    /// 0 is valid, hence the &gt;= 0 test in Update.
    /// </summary>
    private double _bugPressStart = -1;
    /// <summary>
    /// Set by the first exit click and not reset here, so one view dispatches the leave event at
    /// most once.
    /// </summary>
    private bool _leaving;

    public override Type ServiceType => typeof(ExitWindowPopup);

    public ExitWindowPopup? Window { get; private set; }

    /// <summary>Builds the window under <paramref name="parent"/>: the points so far, go on and leave, and the hidden bug area.</summary>
    public static ExitWindowPopupView Build(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "ExitWindowPopup");
        var panel = ScreenFrame.Panel(root, "", new Vector2(860, 980));
        UiFactory.Localize(UiFactory.TitleBar(panel, ""), ExitTitleKey);
        var view = root.AddComponent<ExitWindowPopupView>();
        // The log upload is a hidden long press on the panel's top-left corner, not a button the player sees.
        var bugArea = panel.CreateUiChild("BugButton");
        bugArea.Rect().Place(new Vector2(0, 1), new Vector2(70, -130), new Vector2(120), ScreenFrame.Centre);
        var bugHit = bugArea.AddComponent<Image>();
        // Zero alpha hides the area while the image remains as the button's target graphic.
        bugHit.Color = Color.White.WithAlpha(0f);
        view.bugBt = bugArea.AddComponent<Button>();
        view.bugBt.TargetGraphic = bugHit;
        view.bugReporter = view.bugBt.Owner.AddComponent<BugReporter>();
        UiFactory.Localize(ScreenFrame.Body(panel, "Text", "", new Vector2(720, 70), new Vector2(0, 250)), ExitTextKey);
        var score = UiFactory.DarkPanel(panel, "Points", new Vector2(420, 150), new Vector2(0, 120)).Owner;
        UiFactory.Icon(score, IconKind.Star, 110, new Vector2(-120, 0));
        // The "0" shows until ExitWindowPopup.Init writes the player's total.
        view.pointsText = UiFactory.LightText(score, "PointsText", "0", TextStyles.Display with { Size = 84 }, new Vector2(240, 130), new Vector2(60, 0));
        UiFactory.Localize(UiFactory.Text(panel, "Warning", "", TextStyles.Small, Palette.TextMuted, new Vector2(720, 90), new Vector2(0, -20)), ExitWarningKey);
        view.goOnBt = UiFactory.LocalizedButton(panel, "GoOnButton", GoOnKey, new Vector2(560, 130), new Vector2(0, -180));
        view.exitBt = UiFactory.LocalizedButton(panel, "ExitButton", LeaveKey, new Vector2(560, Metrics.ButtonHeight), new Vector2(0, -340), ButtonKind.Danger);
        return view;
    }

    public void Init(ExitWindowPopup owner)
    {
        Window = owner;
        bugBt?.OnPointerDownEvent.Set(() => _bugPressStart = Host.Time.UnscaledTime);
        bugBt?.OnPointerUpEvent.Set(() => _bugPressStart = -1);
        goOnBt?.OnClick.Set(HidePopup);
        exitBt?.OnClick.Set(OnExitClick);
    }

    public void OnExitClick()
    {
        if (_leaving) return;
        // Set before hiding and dispatching, so a repeated or nested click returns early and
        // Update ignores the back key.
        _leaving = true;
        HidePopup();
        EventDispatcher.Dispatch(new GameLeaveEvent(LeaveReason));
    }

    protected override void Update()
    {
        if (_popup is null) return;
        // Fires while the button is still held: pressed at 10.0, it triggers on the first frame at
        // or after 10.8; a release at 10.5 restores -1 and nothing happens.
        if (_bugPressStart >= 0 && Host.Time.UnscaledTime - _bugPressStart >= LongPressSeconds)
        {
            // Cleared first so that one hold reports once; another report needs a new press.
            _bugPressStart = -1;
            bugReporter?.BugButton();
        }

        // The back key goes on playing, as the window's go-on button.
        if (!_leaving && UiSystem.Of(Host).Events.BackPressedThisFrame) HidePopup();
    }
}
