/*
 * Drives one showing of the coin shop: Init reads the arguments and fills and wires the view, and
 * Hide undoes what outlives it. The daily bonus runs as a chain: GetLogic asks the backend,
 * OnDailyBonus picks the animation from the answered nodes, OpenDailyBonus marks the slots, and
 * the animation-end event makes ShopGameEventListener request the reward. A press on the take
 * button, or the tutorial's timed wait, then plays the coin flight. The delays and waits take
 * their token from one cancellation source, which Hide cancels, so no delayed step acts on a
 * closed shop.
 */
using System.Globalization;
using Engine;
using Engine.Logging;
using Engine.UI;
using Framework;
using Game.Player.Data;
using Game.Player.Offers;
using Game.Player.Timeout;
using Game.Player.Vip;
using Game.Shell.Popups;
using Game.Shell.Startup;
using Game.Shell.Util;
using Game.Shell.Widgets;

namespace Game.Player.Shop;

/// <summary>
/// The coin shop: six coin packs, the balance, the current special offer, the VIP entry, the need-money
/// notice of a short payment and the daily bonus of logic tree 1. A new one is built for every showing;
/// it opens over other popups.
/// </summary>
public sealed class ShopPopup : BasePopup<ShopPopupView>, ITopLevelPopup
{
    public const string SHOP_CLASSIC_MODE_NAME = "Classic";
    public const string TIMEOUT_STRING = "timeout";
    public const string LAST_LOGIN_TS_STRING = "lastLoginTS";
    public const string DAILY_OPEN_ANIMATION_NAME = DailyBonusSlot.OpenState;
    public const string DAILY_OPENED_ANIMATION_NAME = DailyBonusSlot.OpenedState;
    public const string DAILY_ANIMATION_END = DailyBonusSlot.AnimationEndEvent;

    /// <summary>
    /// The shortest gap between two "logic.get" of the shop. While the backend still reports the wait node
    /// after the countdown ran out, every answer would otherwise ask again at round-trip rate.
    /// </summary>
    public static readonly TimeSpan LogicRequestMinInterval = TimeSpan.FromSeconds(1);

    private static readonly int[] s_baseBalance3 = [20, 85, 155, 330, 600, 1115];
    private static readonly int[] s_baseDefault = [20, 85, 160, 285, 550, 1000];
    /// <summary>
    /// Nothing computes granted coins from these: base, percentage and granted amounts are separate
    /// tables that have to be kept in step by hand. For pack 4 of the default set, 285 plus 75 % is
    /// 498.75 and the granted value is 500.
    /// </summary>
    private static readonly int[] s_percentages = [1, 30, 50, 75, 100, 120];

    private readonly IEconomyUserData _userDataService;
    private readonly IPopupFactoryService _popupFactory;
    private readonly IOfferService _offerService;
    private readonly AppConfig _appConfig;
    private readonly ShopItemValuesDatabaseService _shopItemValuesDatabaseService;
    private readonly IDailyBonusLogic _tavrix;
    private bool _isFastShop;
    private bool _isBonusTaken;
    /// <summary>
    /// Set when the bonus animation ends and cleared after the coin flight. While it is set,
    /// OnUpdateCurrency drops balance events, so the counter is moved by the flying coins alone.
    /// </summary>
    private bool _isDailyBonusAnimating;
    private int _currency;
    /// <summary>
    /// Zero-based slot of the newest day, one less than the day count. The tutorial path collects
    /// this slot without a button press.
    /// </summary>
    private int _currentDailyBonus;
    private string _needMoneyText = "";
    private string _needMoneyReasonText = "";
    private CancellationTokenSource? _cancellationTokenSource = new();
    private ShopPopupView? _view;
    private bool _listening;
    /// <summary>
    /// Engine time of the last request sent, unaffected by time scale. Null until the first one,
    /// which therefore goes out without a wait.
    /// </summary>
    private TimeSpan? _lastLogicRequest;
    private bool _logicRequestPending;

    public ShopPopup(IEconomyUserData userDataService, IPopupFactoryService popupFactory, IOfferService offerService, AppConfig appConfig,
        ShopItemValuesDatabaseService shopItemValuesDatabaseService, IDailyBonusLogic dailyBonusLogic)
    {
        _userDataService = userDataService;
        _popupFactory = popupFactory;
        _offerService = offerService;
        _appConfig = appConfig;
        _shopItemValuesDatabaseService = shopItemValuesDatabaseService;
        _tavrix = dailyBonusLogic;
        EconomyPrefs.EnsureKeys();
    }

    public int Currency => _currency;

    public bool IsFastShop => _isFastShop;

    public bool IsDailyBonusAnimating => _isDailyBonusAnimating;

    public int CurrentDailyBonus => _currentDailyBonus;

    /// <summary>"logic.get" requests sent by this shop.</summary>
    public int LogicRequests { get; private set; }

    public ShopPopupView? View => _view;

    private static EngineHost Host => EngineHost.Current ?? throw new InvalidOperationException("No engine host is running.");

    /// <summary>
    /// After Hide the source is null and this gives an already cancelled token, so a wait started
    /// late ends at once instead of running on unowned.
    /// </summary>
    private CancellationToken Token => _cancellationTokenSource?.Token ?? new CancellationToken(true);

    /// <summary>
    /// Reads the arguments by position: 0 is the canvas scaler, 2 the missing coins, 3 the
    /// fast-shop flag and 4 the reason text. A missing or wrongly typed entry falls back to null,
    /// empty or false. If the view is of another type, only the base set-up and the analytics call
    /// happen.
    /// </summary>
    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        if (view is ShopPopupView shopView && PopupView == view)
        {
            _view = shopView;
            if (Arg<int>(args, 2) is { } missing)
                _needMoneyText = missing.ToString(CultureInfo.InvariantCulture);
            _isFastShop = Arg<bool>(args, 3) ?? false;
            _needMoneyReasonText = args is { Length: > 4 } && args[4] is string reason ? reason : "";
            _view.Init(this, args is { Length: > 0 } ? args[0] as CanvasScaler : null);
            InitInternal();
        }

        EconomyAnalytics.Current?.TrackShopOpen(SHOP_CLASSIC_MODE_NAME);
    }

    /// <summary>
    /// The token is cancelled and the timer and listener removed before the base class hides the
    /// popup, so none of them can call back into a view that is going away.
    /// </summary>
    public override void Hide()
    {
        _isBonusTaken = false;
        CancelCountdownCts();
        TimersController.RemoveTimer(TimerTags.DAILY_BONUS);
        StopListening();
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_close);
        base.Hide();
    }

    /// <summary>
    /// Sets the balance and its text at once, without counting. This is also the callback of the
    /// coin flight, which passes true so that others hear of each added coin; the first fill passes
    /// false because nothing has changed yet.
    /// </summary>
    public void SetCoinsValue(int value, bool sendEvent)
    {
        _currency = value;
        _view?.SetCurrencyText(value.ToString(CultureInfo.InvariantCulture));
        if (sendEvent)
            EventDispatcher.Dispatch(new CoinsChangeAnimEvent(value));
    }

    public void OnUpdateCurrency(UpdateCurrencyEvent e)
    {
        if (_isDailyBonusAnimating || _view == null)
            return;
        if (!int.TryParse(e.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
            return;
        // The field jumps to the new value while the text counts for a second. A second event
        // during the count therefore starts from the previous target, not from the figure on
        // screen.
        _view.TweenCurrency(_currency, value);
        _currency = value;
    }

    public void SetCoinTexts(int abShopBalance3)
    {
        var values = abShopBalance3 == 1 ? s_baseBalance3 : s_baseDefault;
        for (var i = 0; i < values.Length; i++)
            _view?.SetCoinText(i, values[i].ToString(CultureInfo.InvariantCulture));
    }

    public void SetCoinPercentageTexts()
    {
        // Starts at 1 because the first pack has no ribbon. The labels are shifted by one: entry
        // 1, 30, becomes "+30%" in label 0, which sits on pack 2.
        for (var i = 1; i < s_percentages.Length; i++)
            _view?.SetCoinPercentageText(i - 1, string.Format(CultureInfo.InvariantCulture, "+{0}%", s_percentages[i]));
    }

    public void SetCoinMultiplied()
    {
        var values = _shopItemValuesDatabaseService.All();
        for (var i = 0; i < values.Length; i++)
            _view?.SetCoinMultipliedText(i, values[i].ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The active or inactive state is set only when the button is shown, as both icons are
    /// children of the button.
    /// </summary>
    public void CheckVipSubscription()
    {
        var shown = _appConfig.GetAbVIPSubscription() != 0;
        _view?.SetVipButtonActive(shown);
        if (shown)
            _view?.SetVipStateActive(_userDataService.Vip != 0);
    }

    public void OnVipButton() => _popupFactory.ShowPopup<VIPPopup>([]);

    public async Task UpdateOfferView()
    {
        // Taken before the wait, so that a Hide during it cancels this very wait and the method
        // leaves without touching the offer box.
        var token = Token;
        try
        {
            await Host.Tasks.WaitUntil(() => _offerService.IsInitialized, token);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        var offer = _offerService.GetCurrentOffer();
        foreach (var key in (ReadOnlySpan<OfferKey>)[OfferKey.CoinsOld, OfferKey.CoinsNew, OfferKey.Timer, OfferKey.Benefit])
        {
            // A key without text, or no current offer at all, leaves the label as it was built.
            if (offer?.TextOf(key) is { } text)
                _view?.SetShowableObjectText(key, text);
        }

        _view?.SetOfferBoxActive(true);
        _view?.BindTimerTextForTag(OfferService.OFFER_TIMER_TAG, OnTimerTimeout);
    }

    public void OnTimerTimeout() => _view?.SetOfferBoxActive(false);

    // ---- daily bonus ----

    public void GetLogic()
    {
        // Requests keep at least a second apart; one asked for sooner goes out when the second is up.
        var now = Host.Time.UnscaledTime;
        // With the last request at 10.0 s and a call at 10.4 s, the wait is 0.6 s. Further calls
        // in that time are dropped, since the one pending request will fetch the same nodes.
        if (_lastLogicRequest is { } last && TimeSpan.FromSeconds(now) - last < LogicRequestMinInterval)
        {
            if (_logicRequestPending)
                return;
            _logicRequestPending = true;
            var wait = LogicRequestMinInterval - (TimeSpan.FromSeconds(now) - last);
            DelayedGetLogic(wait).Forget();
            return;
        }

        // Stored before sending, because the answer can come synchronously when no backend context
        // exists. A request made from within that answer then already meets the interval check.
        _lastLogicRequest = TimeSpan.FromSeconds(now);
        LogicRequests++;
        _tavrix.GetLogic(_ =>
        {
            // The error code is ignored: after a failure the nodes already held are evaluated
            // again. An answer that arrives after the view was destroyed is dropped.
            if (_view != null && !_view.IsDestroyed)
                OnDailyBonus();
        });
    }

    public void OnDailyBonus()
    {
        var nodes = _tavrix.Nodes;
        if (nodes == null)
            return;
        if (DailyBonusState.IsWaiting(nodes))
            OpenDailyBonus(DAILY_OPENED_ANIMATION_NAME);
        else if (!_isBonusTaken)
            OpenDailyBonus(DAILY_OPEN_ANIMATION_NAME);
    }

    /// <summary>
    /// Marks the slots up to the current day. With a day count of 3, slots 0 and 1 play the opened
    /// animation and slot 2 plays the one passed in. A day count of 0 changes no slot, and the view
    /// ignores indexes past its last slot.
    /// </summary>
    public void OpenDailyBonus(string animPlay)
    {
        if (_view == null)
            return;
        if (animPlay == DAILY_OPEN_ANIMATION_NAME)
            AnalyticsLocation.Set("MapDailyBonus");
        var dayNode = DailyBonusState.DayNode(_tavrix.Nodes);
        if (!DailyBonusState.TryDayCount(dayNode, out var dayCount))
            return;
        for (var i = 0; i < dayCount; i++)
        {
            if (i == dayCount - 1)
            {
                // The opened state means today's bonus is already taken, so the time to the next
                // one is counted down instead of a button being offered.
                if (animPlay == DAILY_OPENED_ANIMATION_NAME)
                    StartCountdown(dayCount, dayNode);
                _currentDailyBonus = i;
                // Only the day that is ready offers its take button; the layout starts with all of them hidden.
                if (animPlay == DAILY_OPEN_ANIMATION_NAME)
                    _view.SetDailyBonusButtonActive(i, true);
                PlayAnimWithDelay(i, animPlay).Forget();
            }
            else
            {
                PlayOpenedAnimWithDelay(i).Forget();
            }

            _view.SetGotIconActive(i, true);
            _view.SetDayTextActive(i, false);
            _view.SetPrizeActive(i, false);
        }
    }

    /// <summary>
    /// Waits half a second before playing, and does nothing if the shop was closed meanwhile. The
    /// bonus is tracked only while the stored game level is below 4.
    /// </summary>
    public async Task PlayAnimWithDelay(int index, string animation)
    {
        if (!await Delay(500))
            return;
        _view?.PlayDailyAnimation(index, animation);
        if (Host.Preferences.GetInt(Prefs.GAMELEVELID) < 4)
            EconomyAnalytics.Current?.TrackDailyBonus();
    }

    public async Task PlayOpenedAnimWithDelay(int index)
    {
        if (await Delay(500))
            _view?.PlayDailyAnimation(index, DAILY_OPENED_ANIMATION_NAME);
    }

    /// <summary>
    /// Receives the game events that the view forwards and reacts only to the end of a daily
    /// animation. The reward is requested here and not on the take button, so closing the shop
    /// before the coins fly skips the display but not the request.
    /// </summary>
    public void ShopGameEventListener(string eventName)
    {
        if (eventName != DAILY_ANIMATION_END || _view == null)
            return;
        _isDailyBonusAnimating = true;
        RequestDailyReward();
        if (EconomyPrefs.GetInt(Prefs.TUTORIAL_DAILY) != 0)
        {
            EnableCloseButtonWithDelayAsync().Forget();
            return;
        }

        // First daily bonus: the flag is stored at once so this path runs a single time. The take
        // button gives way to a hint, and a press anywhere or five seconds of waiting collects the
        // coins.
        EconomyPrefs.SetInt(Prefs.TUTORIAL_DAILY, 1);
        _view.SetDailyBonusButtonActive(_currentDailyBonus, false);
        _view.SetHintMessageAlpha(0);
        _view.FadeHintMessage(1, 1);
        WaitForDailyBonusClickAsync(5).Forget();
    }

    public void RequestDailyReward() => EventDispatcher.Dispatch(new LogicVarIncRequestEvent("login"));

    public void OnDailyBonusButton(int bonusId)
    {
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Congratulation_jingle1);
        PlayCoinsAnimation(bonusId).Forget();
    }

    public async Task PlayCoinsAnimation(int bonusId)
    {
        if (_view == null)
            return;
        try
        {
            // Cancellation by Hide ends the flight early and is swallowed, so the flag below is
            // still cleared and balance events count again.
            await _view.PlayCoinsAnimation(bonusId, _currency, SetCoinsValue, Token);
        }
        catch (OperationCanceledException)
        {
        }

        _isDailyBonusAnimating = false;
    }

    /// <summary>
    /// Ends on a held pointer or when the time is used up, whichever comes first, checking once per
    /// frame. It then collects the current slot, fades the hint out and closes the shop three
    /// seconds later. If the shop is hidden during the wait, nothing is collected on screen.
    /// </summary>
    public async Task WaitForDailyBonusClickAsync(float timeOut)
    {
        var token = Token;
        var input = UiSystem.Of(Host).Input;
        try
        {
            while (timeOut > 0 && !input.PointerHeld)
            {
                await Host.Tasks.NextFrame(token);
                timeOut -= Host.Time.DeltaTime;
            }
        }
        catch (OperationCanceledException)
        {
            return;
        }

        OnDailyBonusButton(_currentDailyBonus);
        _view?.FadeHintMessage(0, 1);
        if (await Delay(3000))
            Hide();
    }

    public async Task EnableCloseButtonWithDelayAsync()
    {
        if (await Delay(2000) && EconomyPrefs.GetInt(Prefs.TUTORIAL_DAILY) != 0)
            _view?.SetCloseButtonInteractable(true);
    }

    private void InitInternal()
    {
        var view = _view!;
        SetCoinTexts(_appConfig.GetAbShopBalance3());
        SetCoinPercentageTexts();
        SetCoinMultiplied();
        view.SetHintMessageAlpha(0);
        // The box opens only after the offer service is initialised; with no active offer it is
        // closed here, which also shrinks the panel.
        if (_offerService.IsOfferAvailable() && _offerService.IsOfferActive)
            UpdateOfferView().Forget();
        else
            view.SetOfferBoxActive(false);
        CheckVipSubscription();
        SetCoinsValue(_userDataService.Coins, false);
        if (_isFastShop)
        {
            view.SetNeedMoneyText(_needMoneyText);
            view.SetNeedMoneyReasonText(_needMoneyReasonText);
            view.ScaleNeedMoneyRect(1, 0.5f);
        }

        // Below tutorial step 4 the bonus is not requested and the close button stays usable. From
        // then on, unless the wait node is present, closing is blocked until
        // EnableCloseButtonWithDelayAsync releases it or the tutorial path hides the shop.
        if (EconomyPrefs.GetInt(Prefs.TUTORIAL) >= 4)
        {
            GetLogic();
            if (!DailyBonusState.IsWaiting(_tavrix.Nodes))
                view.SetCloseButtonInteractable(false);
        }

        view.SetCurrencyActive(true);
        // A payment that was short disabled the pay button of the window behind the shop: buying coins makes it usable again.
        if (_popupFactory.TryGetPopup<Game.Match.Windows.PenaltyPopup>(out var penalty))
            penalty!.EnablePayButton();
        if (_popupFactory.TryGetPopup<ClockPopup>(out var clock))
            clock!.SetPayButtonTriggerEnabled(true);
        // Binding after GetLogic is early enough even for a synchronous answer, because the
        // animations start half a second later and their end event follows that.
        view.AddGameEventCallback(ShopGameEventListener);
        view.AddCloseButtonCallback(Hide);
        view.AddVipButtonCallback(OnVipButton);
        view.AddDailyButtonCallbacks(OnDailyBonusButton);
        EventDispatcher.AddListener<UpdateCurrencyEvent>(OnUpdateCurrency);
        _listening = true;
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Shop_arrive);
    }

    private void StartCountdown(int dayCount, KeyValuePair<int, Backend.Data.LogicNode> dayNode)
    {
        var view = _view!;
        // The countdown belongs to the next day's slot. The day count is 1-based, so used as an
        // index it already points there: day 3 gives slot 3, the fourth. After the last day it
        // wraps to slot 0.
        var slotIndex = dayCount < view.dailyBonuses.Length ? dayCount : 0;
        var slot = slotIndex < view.dailyBonuses.Length ? view.dailyBonuses[slotIndex] : null;
        var now = _tavrix.UnixNow;
        var variable = DailyBonusState.WaitVariable(dayNode);
        if (variable == null)
            return;
        var lastLogin = (long)_userDataService.LastLoginTS;
        var timeLeft = DailyBonusState.TimeLeft(variable, lastLogin, now);
        // The time is up although the wait node is still there, so the nodes are fetched again.
        // This needs a known last login, because without one a result of 0 can simply mean that no
        // rule of TimeLeft applied.
        if (lastLogin > 0 && timeLeft <= 0)
        {
            GetLogic();
            return;
        }

        if (timeLeft > 5 || lastLogin > 0)
            slot?.TimerGO?.SetActive(true);
        TimersController.StartTimer(TimerTags.DAILY_BONUS, timeLeft);
        if (slot?.TimerText != null)
        {
            // At the end of the countdown the label is hidden and the logic is fetched, which
            // leads back through OnDailyBonus and opens the new day.
            TimersController.BindTextFieldToTimer(TimerTags.DAILY_BONUS, slot.TimerText, true, () =>
            {
                slot.TimerGO?.SetActive(false);
                GetLogic();
            });
        }
    }

    private async Task DelayedGetLogic(TimeSpan wait)
    {
        try
        {
            await Host.Tasks.Delay(wait, true, Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        finally
        {
            // Cleared before GetLogic runs below. If the delay ended slightly early, that call can
            // then schedule another short wait instead of being dropped.
            _logicRequestPending = false;
        }

        GetLogic();
    }

    /// <summary>
    /// Turns cancellation into false, so callers can write a plain condition. True also means that
    /// the view still exists after the wait.
    /// </summary>
    private async Task<bool> Delay(int milliseconds)
    {
        try
        {
            await Host.Tasks.Delay(milliseconds, false, Token);
            return _view != null && !_view.IsDestroyed;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>
    /// Setting the field to null makes a second Hide harmless and switches Token to its cancelled
    /// value.
    /// </summary>
    private void CancelCountdownCts()
    {
        _cancellationTokenSource?.Cancel();
        _cancellationTokenSource?.Dispose();
        _cancellationTokenSource = null;
    }

    private void StopListening()
    {
        if (!_listening)
            return;
        EventDispatcher.RemoveListener<UpdateCurrencyEvent>(OnUpdateCurrency);
        _listening = false;
    }

    /// <summary>
    /// Returns the argument only if its boxed type is exactly T. A long in an int position, a null
    /// entry or a short array all give null, and the caller picks the default.
    /// </summary>
    private static T? Arg<T>(object[]? args, int index) where T : struct =>
        args != null && args.Length > index && args[index] is T value && args[index].GetType() == typeof(T) ? value : null;
}
