/*
 * Shows the wait left after a lost game and offers to pay it off, open the VIP window or close.
 * Init fills the view, binds the buttons and starts Countdown, which rereads the remaining seconds
 * about once a second and hides the popup when none are left. Pay, close and an expired wait all
 * end in Hide, which stops the countdown; the results reach other code as dispatched events.
 * ClockPopupView builds and holds the widgets, and its setters do nothing for a widget that is
 * null.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Scenes;
using Engine.UI;
using Framework;
using Game.Player.Data;
using Game.Player.Vip;
using Game.Shell.Popups;
using Game.Shell.Screens;
using Game.Shell.Startup;
using Game.Shell.Style;
using Game.Shell.Util;
using Game.Shell.Widgets;

namespace Game.Player.Timeout;

/// <summary>
/// The lose-timeout clock: the time left before the next classic game, a button to pay coins and play
/// at once, the VIP entry and a close button. It only reads the timeout, which the player data counts down.
/// </summary>
public sealed class ClockPopup(IEconomyUserData userDataService, AppConfig appConfig, IPopupFactoryService popupFactory) : BasePopup<ClockPopupView>
{
    public const string ZERO_TIMER_TEXT = "00:00";
    /// <summary>
    /// The mm part is the minutes within the hour, so 3725 seconds (1 h 2 min 5 s) shows as
    /// "02:05".
    /// </summary>
    public const string TIMER_FORMAT = @"mm\:ss";

    private ClockPopupView? _view;
    private CancellationTokenSource? _countdown;

    /// <summary>The clock text of <paramref name="seconds"/>: minutes and seconds, hours dropped.</summary>
    public static string FormatTime(int seconds) => TimeSpan.FromSeconds(Math.Max(0, seconds)).ToString(TIMER_FORMAT, CultureInfo.InvariantCulture);

    /// <summary>
    /// Needs exactly 1: with the VIP option on, a Vip of 2 still gets the clock, but without the
    /// VIP button, which needs 0.
    /// </summary>
    public bool IsSubscribedVip => appConfig.GetAbVIPSubscription() != 0 && userDataService.Vip == 1;

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        // If the base did not take this view as its own, nothing is bound and no countdown starts.
        if (PopupView != view)
            return;
        if (userDataService.LoseTimeout <= 0 || IsSubscribedVip || view is not ClockPopupView clockView)
        {
            // Leaves before _view is set, so there is no sound, no callback and no countdown.
            HideInstantly();
            return;
        }

        _view = clockView;
        _view.SetPriceText(userDataService.TimeoutPayPrice.ToString(CultureInfo.InvariantCulture));
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_open);
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Timeout);
        _view.AddPayButtonCallback(OnPay);
        _view.SetVipButtonActive(userDataService.Vip == 0 && appConfig.GetAbVIPSubscription() != 0);
        _view.AddVipButtonCallback(OnVip);
        _view.AddCloseButtonCallback(OnClose);
        // Set before Countdown starts, because the loop can call Hide, which cancels and clears
        // this field. Countdown runs up to its first await inside Init, so the time is already
        // written when Init returns.
        _countdown = new CancellationTokenSource();
        Countdown(_countdown.Token).Forget();
    }

    public void SetPayButtonTriggerEnabled(bool isEnabled) => _view?.SetPayButtonTriggerEnabled(isEnabled);

    public override void Hide()
    {
        _view?.SetPayButtonTriggerEnabled(false);
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_close);
        // Cancelling ends the pending one-second delay. The null afterwards lets a second Hide
        // skip the disposed source.
        _countdown?.Cancel();
        _countdown?.Dispose();
        _countdown = null;
        base.Hide();
    }

    private async Task Countdown(CancellationToken token)
    {
        var host = EngineHost.Current!;
        while (true)
        {
            if (userDataService.LoseTimeout <= 0)
            {
                _view?.SetTimerText(ZERO_TIMER_TEXT);
                Hide();
                return;
            }

            // Catches a cancel that came after the delay had already finished.
            if (token.IsCancellationRequested)
                return;
            // The value is read anew on each pass, not counted down here, so a late tick adds no
            // drift.
            _view?.SetTimerText(FormatTime(userDataService.LoseTimeout));
            try
            {
                await host.Tasks.Delay(1000, false, token);
            }
            catch (OperationCanceledException)
            {
                // Cancellation is the normal way out once Hide has run, so it is not an error.
                return;
            }
        }
    }

    private void OnPay()
    {
        if (Popup is { } widget)
        {
            // Runs when the hide has finished and unhooks itself first, so one payment sends its
            // events once. It must be hooked before Hide is called below.
            void Paid(Popup _)
            {
                widget.HideFinished -= Paid;
                EventDispatcher.Dispatch(new GamePayTimeoutEvent());
                EventDispatcher.Dispatch(new IsPlayEvent(false));
            }

            widget.HideFinished += Paid;
        }

        _view?.SetPayButtonTriggerEnabled(false);
        Hide();
    }

    private void OnVip() => popupFactory.ShowPopup<VIPPopup>();

    private void OnClose()
    {
        // Unlike OnPay, the event follows the Hide call directly, without waiting for
        // HideFinished.
        Hide();
        EventDispatcher.Dispatch(new IsPlayEvent(false));
    }
}

/// <summary>The clock's view: the time, the price, pay, VIP and close. Closes on the back key.</summary>
public sealed class ClockPopupView : PanelPopupView
{
    public override Type ServiceType => typeof(ClockPopup);

    /// <summary>
    /// Build fills these widgets; until then they are null.
    /// </summary>
    public Label? _timerText { get; set; }
    public Label? _priceText { get; set; }
    public Button? _payButton { get; set; }
    public Button? _vipButton { get; set; }
    public Button? _closeButton { get; set; }

    // The close button also tells the lobby that no game starts, so its window binds it itself.
    protected override IEnumerable<Button?> OtherButtons => [_payButton, _vipButton, _closeButton];

    public static ClockPopupView Build(SceneObject parent)
    {
        var view = BuildPanel<ClockPopupView>(parent, "ClockPopup", "CLOCK_TITLE", new Vector2(860, 900), out var panel);
        view._closeButton = UiFactory.CloseButton(panel);
        UiFactory.Localize(ScreenFrame.Body(panel, "Text", "", new Vector2(760, 60), new Vector2(0, 280)), "CLOCK_TEXT");
        UiFactory.Icon(panel, IconKind.Clock, 170, new Vector2(0, 120));
        view._timerText = UiFactory.Text(panel, "Timer", "00:00", TextStyles.Display, Palette.Text, new Vector2(500, 120), new Vector2(0, -50));
        var pay = UiFactory.LocalizedButton(panel, "PayButton", "CLOCK_PLAY_NOW", new Vector2(440, 130), new Vector2(0, -220), ButtonKind.Primary);
        view._payButton = pay;
        // Parented to the pay button, so the price moves and hides with it.
        var price = UiFactory.DarkPanel(pay.Owner, "Price", new Vector2(170, 64), new Vector2(0, -90));
        UiFactory.Icon(price.Owner, IconKind.Coin, 50, new Vector2(-50, 0));
        view._priceText = UiFactory.LightText(price.Owner, "PriceText", "", TextStyles.Number, new Vector2(110, 60), new Vector2(28, 0));
        view._vipButton = UiFactory.LocalizedButton(panel, "VipButton", "CLOCK_VIP", new Vector2(440, 100), new Vector2(0, -380), ButtonKind.Accent);
        return view;
    }

    public void SetPriceText(string text)
    {
        if (_priceText != null)
            _priceText.Text = text;
    }

    public void SetTimerText(string text)
    {
        if (_timerText != null)
            _timerText.Text = text;
    }

    public void SetVipButtonActive(bool active) => _vipButton?.Owner.SetActive(active);

    public void SetPayButtonTriggerEnabled(bool isEnabled)
    {
        if (_payButton != null)
            _payButton.Interactable = isEnabled;
    }

    /// <summary>
    /// A missing button counts as disabled.
    /// </summary>
    public bool IsPayButtonEnabled => _payButton?.Interactable ?? false;

    public void AddPayButtonCallback(Action callback) => _payButton?.OnPointerDownEvent.AddListener(callback);

    public void AddVipButtonCallback(Action callback) => _vipButton?.OnPointerDownEvent.AddListener(callback);

    public void AddCloseButtonCallback(Action callback) => _closeButton?.OnPointerDownEvent.AddListener(callback);
}
