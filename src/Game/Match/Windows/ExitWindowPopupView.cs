using Engine.UI;
using Framework;
using Game.Shell.Popups;
using Game.Shell.Screens;
using Game.Shell.Util;

namespace Game.Match.Windows;

/// <summary>The exit window's screen: points, go on, leave, and the bug button that reacts to a long press only.</summary>
public sealed class ExitWindowPopupView : PopupView
{
    public const string LeaveReason = "ExitWindow";
    public const float LongPressSeconds = 0.8f;

    public Label? pointsText;
    public BugReporter? bugReporter;
    public Button? bugBt, goOnBt, exitBt;

    private double _bugPressStart = -1;
    private bool _leaving;

    public override Type ServiceType => typeof(ExitWindowPopup);

    public ExitWindowPopup? Window { get; private set; }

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
        _leaving = true;
        HidePopup();
        EventDispatcher.Dispatch(new GameLeaveEvent(LeaveReason));
    }

    protected override void Update()
    {
        if (_popup is null) return;
        if (_bugPressStart >= 0 && Host.Time.UnscaledTime - _bugPressStart >= LongPressSeconds)
        {
            _bugPressStart = -1;
            bugReporter?.BugButton();
        }

        // The back key goes on playing, as the window's go-on button.
        if (!_leaving && UiSystem.Of(Host).Events.BackPressedThisFrame) HidePopup();
    }
}
