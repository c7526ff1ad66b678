using Engine.UI;
using Framework;
using Game.Shell.Popups;
using Game.Shell.Util;

namespace Game.Match.Windows;

/// <summary>The penalty window's screen: the price, pay and leave. Neither press hides the window.</summary>
public sealed class PenaltyPopupView : PopupView
{
    public const string LeaveReason = "PenaltyWindow";

    public Label? priceText;
    public Button? payButton, exitButton;

    public override Type ServiceType => typeof(PenaltyPopup);

    /// <summary>Whether a press of the pay button pays; off from a press until the shop or the pay step turns it on.</summary>
    public bool PayEnabled { get; private set; } = true;

    public override void Init(IPopupService popup, object[]? args)
    {
        base.Init(popup, args);
        payButton?.OnClick.Set(OnPayButtonClick);
        exitButton?.OnClick.Set(OnExitButtonClick);
    }

    public void SetPayEnabled(bool enabled) => PayEnabled = enabled;

    public void OnPayButtonClick()
    {
        if (!PayEnabled) return;
        PayEnabled = false;
        EventDispatcher.Dispatch(new GamePayMissEvent());
    }

    public void OnExitButtonClick()
    {
        if (exitButton is { Interactable: false }) return;
        if (exitButton is not null) exitButton.Interactable = false;
        EventDispatcher.Dispatch(new GameLeaveEvent(LeaveReason));
    }

    // The back key is the window's way out, as its leave button.
    protected override void Update()
    {
        if (_popup is not null && UiSystem.Of(Host).Events.BackPressedThisFrame) OnExitButtonClick();
    }
}
