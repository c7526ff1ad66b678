/*
 * Builds the coin shop's objects in code and gives the popup small setters, so that it needs no
 * knowledge of the layout. Build creates the tree and fills the label and slot arrays, whose
 * indexes the setters share. The popup then calls Init, fills the texts and attaches its
 * callbacks. Game events reach it through one subscription held while callbacks exist, and
 * OnDestroy releases that together with the running balance count. The coin flight reads its prize
 * from the slot's own label and reports each arriving coin through a callback.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;
using Game.Player.Currency;
using Game.Player.Offers;
using Game.Shell.Popups;
using Game.Shell.Screens;
using Game.Shell.Style;
using Game.Shell.Widgets;

namespace Game.Player.Shop;

/// <summary>
/// The coin shop's view: the six packs, the balance, the offer box, the need-money area, the VIP button
/// and the daily-bonus row, built by <see cref="Build"/>; every setter does nothing when the object it
/// acts on is missing or an index is beyond its list. Buttons act on pointer down.
/// </summary>
public sealed class ShopPopupView : PanelPopupView
{
    public const string TakePrizeTrigger = "TakePrize";

    /// <summary>Each day's coin prize of the daily bonus, as its slot shows it.</summary>
    public static readonly int[] DailyPrizes = [50, 100, 150, 200, 250, 300, 500];

    /// <summary>The height the shop's offer box takes with its gap: what the panel gives up while no offer runs.</summary>
    public const float ShopOfferRoom = 240;

    public const string ShopTitleKey = "SHOP_TITLE";
    public const string MissingCoinsKey = "SHOP_MISSING_COINS";
    public const string DailyBonusKey = "SHOP_DAILY_BONUS";
    public const string DayKey = "SHOP_DAY";
    public const string TakeKey = "BUTTON_TAKE";
    public const string TapToCollectKey = "SHOP_TAP_TO_COLLECT";

    /// <summary>
    /// The running count of the balance text. Kept so that a new count or the destruction of the
    /// view can stop it.
    /// </summary>
    private Tween? _coinsTween;
    private ShopPopup? _shop;
    /// <summary>
    /// Its count also tells whether the view is subscribed to the UI system: the first entry
    /// subscribes, and OnDestroy unsubscribes if there are any.
    /// </summary>
    private readonly List<Action<string>> _gameEventCallbacks = [];

    public override Type ServiceType => typeof(ShopPopup);

    public OfferPopupView? _offerView { get; set; }
    public SceneObject? OfferBox { get; set; }
    public Label?[] coinsItemText { get; set; } = [];
    /// <summary>
    /// One entry shorter than the other pack lists, because the first pack has no ribbon: index 0
    /// belongs to pack 2.
    /// </summary>
    public Label?[] coinsItemPercantageText { get; set; } = [];
    public Label?[] coinsMultipliedItemText { get; set; } = [];
    public CanvasGroup? hintMessage { get; set; }
    public Button? _closeButton { get; set; }
    public RectTransform? needMoneyRectTransform { get; set; }
    public Label? needMoneyText { get; set; }
    public Label? needMoneyReasonText { get; set; }
    public Label? currencyText { get; set; }
    public SceneObject? currency { get; set; }
    public Button? _vipButton { get; set; }
    public SceneObject? vipActiveState { get; set; }
    public SceneObject? vipInactiveState { get; set; }
    public CurrencyPositionCorrector? _currencyPositionCorrector { get; set; }

    /// <summary>The daily-bonus slots in day order.</summary>
    public DailyBonusSlot?[] dailyBonuses { get; set; } = [];
    public SceneObject?[] gotIcons { get; set; } = [];
    public SceneObject?[] Prizes { get; set; } = [];
    public SceneObject?[] DayTexts { get; set; } = [];
    /// <summary>
    /// More than display: PlayCoinsAnimation parses these texts to learn the prize, so they have to
    /// stay plain integers.
    /// </summary>
    public Label?[] PrizesText { get; set; } = [];

    public ShopPopup? Shop => _shop;

    // The shop binds its close button itself, late in its opening, as it binds the others.
    protected override IEnumerable<Button?> OtherButtons => [_closeButton, _vipButton, .. dailyBonuses.Select(slot => slot?.TakeButton)];

    /// <summary>
    /// Creates everything in its starting state, with no offer, balance or bonus data. The panel is
    /// built at full height with room for the offer box, and SetOfferBoxActive takes that room away
    /// later.
    /// </summary>
    public static ShopPopupView Build(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "ShopPopup");
        var panel = ScreenFrame.Panel(root, "", new Vector2(1010, 1760));
        UiFactory.Localize(UiFactory.TitleBar(panel, ""), ShopTitleKey);
        var view = root.AddComponent<ShopPopupView>();
        view._closeButton = UiFactory.CloseButton(panel);
        // The counter, the VIP entry, the missing coins and the offer above; the packs and the daily bonus below. Without
        // an offer the two close up and the panel shrinks, so no band stays empty.
        var top = panel.CreateUiChild("Top");
        top.Rect().Stretch();
        var body = panel.CreateUiChild("Body");
        body.Rect().Stretch();
        // Top and Body both stretch over the whole panel, so their children are placed from the
        // same centre and each half can be shifted as one piece.
        view.Layout = new ShopLayout(panel.Rect(), top.Rect(), body.Rect(), ShopOfferRoom);

        view.currencyText = ScreenFrame.CoinCounter(top, "Currency", new Vector2(220, 740), out var widget);
        view.currency = widget;
        view._currencyPositionCorrector = widget.AddComponent<CurrencyPositionCorrector>();

        var vip = UiFactory.LocalizedButton(top, "VipButton", "VIP_TITLE", new Vector2(200, 88), new Vector2(-300, 740), ButtonKind.Accent);
        view._vipButton = vip;
        var active = UiFactory.Icon(vip.Owner, IconKind.Crown, 56, new Vector2(-64, 8));
        view.vipActiveState = active.Owner;
        var inactive = UiFactory.Icon(vip.Owner, IconKind.Lock, 50, new Vector2(-64, 8));
        view.vipInactiveState = inactive.Owner;
        // Starts as not subscribed, with only the lock visible, until SetVipStateActive chooses.
        view.vipActiveState.SetActive(false);

        var need = top.CreateUiChild("NeedMoney");
        need.Rect().Place(ScreenFrame.Centre, new Vector2(0, 620), new Vector2(900, 110));
        UiFactory.Rounded(need, Palette.Danger.WithAlpha(0.18f), Metrics.SmallRadius);
        UiFactory.Icon(need, IconKind.Coin, 64, new Vector2(-390, 0));
        UiFactory.Localize(UiFactory.Text(need, "NeedMoneyCaption", "", TextStyles.Small with { Bold = true }, Palette.Text, new Vector2(300, 50), new Vector2(-180, 22)), MissingCoinsKey);
        view.needMoneyText = UiFactory.Text(need, "NeedMoneyText", "", TextStyles.Heading, Palette.Danger, new Vector2(200, 60), new Vector2(-180, -24));
        view.needMoneyReasonText = UiFactory.Text(need, "NeedMoneyReasonText", "", TextStyles.Small, Palette.Text, new Vector2(520, 100), new Vector2(170, 0));
        view.needMoneyRectTransform = need.Rect();
        // Scaled to nothing rather than deactivated: the area stays invisible until
        // ScaleNeedMoneyRect grows it, which the popup does only for a fast shop.
        need.Rect().LocalScale = Vector2.Zero;

        (view.OfferBox, view._offerView) = OfferPopupView.BuildBox(top, new Vector2(0, 440), new Vector2(920, 230));
        BuildPacks(view, body);
        // The counter's rectangle is passed on because the coin particles of each slot fly towards
        // it, so the counter has to be built first.
        BuildDailyBonus(view, body, widget.Rect());

        var hint = body.CreateUiChild("HintMessage");
        hint.Rect().Place(ScreenFrame.Centre, new Vector2(0, -740), new Vector2(700, 80));
        view.hintMessage = hint.AddComponent<CanvasGroup>();
        UiFactory.Rounded(hint, Palette.DarkPanel, Metrics.SmallRadius);
        UiFactory.Localize(UiFactory.LightText(hint, "HintText", "", TextStyles.Body, new Vector2(680, 80)), TapToCollectKey);
        return view;
    }

    /// <summary>The six coin packs in two rows of three: base, granted and (from the second) the bonus ribbon.</summary>
    private static void BuildPacks(ShopPopupView view, SceneObject body)
    {
        var baseTexts = new Label?[6];
        var percentTexts = new Label?[5];
        var grantedTexts = new Label?[6];
        for (var i = 0; i < 6; i++)
        {
            var col = i % 3;
            var row = i / 3;
            // Columns lie 305 apart around the centre and rows 320 apart. Pack 5 has i = 4, so
            // column 1 and row 1, which puts it at x = 0 and y = 150 - 320 = -170.
            var card = UiFactory.RoundedImage(body, "Pack" + (i + 1), Palette.PanelInner, Metrics.SmallRadius, new Vector2(290, 300),
                new Vector2((col - 1) * 305, 150 - row * 320));
            card.RaycastTarget = true;
            var c = card.Owner;
            UiFactory.Icon(c, i < 2 ? IconKind.Coin : IconKind.Chest, i < 2 ? 96 : 110, new Vector2(0, 62));
            grantedTexts[i] = UiFactory.Text(c, "Granted", "", TextStyles.Heading, Palette.GoldDark, new Vector2(270, 60), new Vector2(0, -40));
            baseTexts[i] = UiFactory.Text(c, "Base", "", TextStyles.Small, Palette.TextMuted, new Vector2(270, 40), new Vector2(0, -94));
            // The first pack gets no ribbon, hence the shift by one: pack 2 writes ribbon label 0
            // and pack 6 label 4.
            if (i > 0)
            {
                var ribbon = UiFactory.RoundedImage(c, "Bonus", Palette.Danger, 18, new Vector2(120, 46), new Vector2(-82, 124));
                percentTexts[i - 1] = UiFactory.LightText(ribbon.Owner, "BonusText", "", TextStyles.Small with { Bold = true }, new Vector2(120, 46));
            }
        }

        view.coinsItemText = baseTexts;
        view.coinsItemPercantageText = percentTexts;
        view.coinsMultipliedItemText = grantedTexts;
    }

    /// <summary>The daily bonus's title and its seven day slots, whose coins fly to <paramref name="counter"/>.</summary>
    private static void BuildDailyBonus(ShopPopupView view, SceneObject body, RectTransform counter)
    {
        UiFactory.Localize(UiFactory.Text(body, "DailyTitle", "", TextStyles.Heading, Palette.Text, new Vector2(900, 60), new Vector2(0, -360)), DailyBonusKey);
        var slots = new DailyBonusSlot?[7];
        var got = new SceneObject?[7];
        var prizes = new SceneObject?[7];
        var days = new SceneObject?[7];
        var prizeTexts = new Label?[7];
        // The count has to match the length of DailyPrizes and of the five arrays above, which are
        // all indexed by day minus one.
        for (var i = 0; i < 7; i++)
        {
            // Centres the row on the fourth day: x runs from -402 for day 1 over 0 for day 4 to
            // 402 for day 7. Slots are 124 wide, so 10 remain between neighbours.
            var x = (i - 3) * 134f;
            var face = UiFactory.RoundedImage(body, "Day" + (i + 1), Palette.Secondary, Metrics.SmallRadius, new Vector2(124, 230), new Vector2(x, -535));
            var s = face.Owner;
            var slot = s.AddComponent<DailyBonusSlot>();
            slot.Face = face;
            slot.ReadyColor = Palette.Accent;
            slot.OpenedColor = Palette.Neutral;
            days[i] = UiFactory.LocalizeWith(UiFactory.LightText(s, "DayText", "", TextStyles.Small with { Bold = true, Size = 26 }, new Vector2(120, 40), new Vector2(0, 88)),
                DayKey, (i + 1).ToString(CultureInfo.InvariantCulture)).Owner;
            var prize = s.CreateUiChild("Prize");
            prize.Rect().Place(ScreenFrame.Centre, new Vector2(0, 20), new Vector2(120, 100));
            UiFactory.Icon(prize, IconKind.Coin, 64, new Vector2(0, 14));
            prizes[i] = prize;
            // A child of the slot and not of the prize object, so SetPrizeActive hides the coin
            // icon while the figure stays.
            prizeTexts[i] = UiFactory.LightText(s, "PrizeText", DailyPrizes[i].ToString(CultureInfo.InvariantCulture),
                TextStyles.Small with { Bold = true }, new Vector2(120, 40), new Vector2(0, -40));
            var check = UiFactory.Icon(s, IconKind.Star, 70, new Vector2(0, 26));
            got[i] = check.Owner;
            // The star, the take button and the timer all start hidden. The popup shows them
            // according to the day count and to whether today's bonus is still open.
            check.Owner.SetActive(false);
            var take = UiFactory.LocalizeCaption(UiFactory.Button(s, "Take", "", new Vector2(112, 54), new Vector2(0, -90), ButtonKind.Primary), TakeKey);
            slot.TakeButton = take;
            take.Owner.SetActive(false);
            var timer = UiFactory.DarkPanel(s, "Timer", new Vector2(150, 48), new Vector2(0, -140));
            slot.TimerGO = timer.Owner;
            slot.TimerText = UiFactory.LightText(timer.Owner, "TimerText", "", TextStyles.Small with { Size = 24 }, new Vector2(150, 48));
            timer.Owner.SetActive(false);
            var fx = s.CreateUiChild("CoinsParticles");
            fx.Rect().Place(ScreenFrame.Centre, new Vector2(0, 20), new Vector2(10, 10));
            slot.CoinsParticles = CoinParticles.Build(fx, counter);
            slots[i] = slot;
        }

        view.dailyBonuses = slots;
        view.gotIcons = got;
        view.Prizes = prizes;
        view.DayTexts = days;
        view.PrizesText = prizeTexts;
    }

    /// <summary>
    /// Without a canvas scaler the position corrector is left uninitialised and the counter stays
    /// where Build put it.
    /// </summary>
    public void Init(ShopPopup popup, CanvasScaler? mainViewCanvasScaler)
    {
        _shop = popup;
        if (mainViewCanvasScaler != null)
            _currencyPositionCorrector?.Init(mainViewCanvasScaler);
    }

    public void SetCoinText(int index, string text) => SetAt(coinsItemText, index, text);

    public void SetCoinPercentageText(int index, string text) => SetAt(coinsItemPercantageText, index, text);

    public void SetCoinMultipliedText(int index, string text) => SetAt(coinsMultipliedItemText, index, text);

    public void SetCurrencyText(string text)
    {
        if (currencyText != null)
            currencyText.Text = text;
    }

    public void SetCurrencyActive(bool active) => currency?.SetActive(active);

    /// <summary>The panel and its two halves, moved together when the offer box comes or goes.</summary>
    public sealed record ShopLayout(RectTransform Panel, RectTransform Top, RectTransform Body, float OfferRoom);

    /// <summary>
    /// Null for a view that was not made by Build. SetOfferBoxActive then only switches the box and
    /// moves nothing.
    /// </summary>
    public ShopLayout? Layout { get; set; }

    /// <summary>
    /// Shows or hides the offer box and fits the panel to it. Repeating a call with the same value
    /// changes nothing, because the previous reduction is added back before the new one is taken
    /// off.
    /// </summary>
    public void SetOfferBoxActive(bool active)
    {
        OfferBox?.SetActive(active);
        if (Layout is not { } layout)
            return;
        var closed = active ? 0f : layout.OfferRoom;
        // From a height of 1760, closing gives 1760 + 0 - 240 = 1520. Closing again gives 1520 +
        // 240 - 240 = 1520, and opening gives 1520 + 240 - 0 = 1760.
        layout.Panel.SizeDelta = layout.Panel.SizeDelta with { Y = layout.Panel.SizeDelta.Y + _closedBy - closed };
        // The panel loses 120 at each end when closed. Moving the top half down and the lower half
        // up by 120 keeps both at their old distance from the panel's edges and closes the gap
        // between them.
        layout.Top.AnchoredPosition = new System.Numerics.Vector2(0, -closed / 2);
        layout.Body.AnchoredPosition = new System.Numerics.Vector2(0, closed / 2);
        _closedBy = closed;
    }

    /// <summary>
    /// How much height the panel currently gives up: 0 or the offer room. It has to change together
    /// with the panel size, or the next call would restore a wrong height.
    /// </summary>
    private float _closedBy;

    public void SetCloseButtonInteractable(bool interactable)
    {
        if (_closeButton != null)
            _closeButton.Interactable = interactable;
    }

    public bool IsCloseButtonInteractable => _closeButton?.Interactable ?? false;

    public void SetNeedMoneyText(string text)
    {
        if (needMoneyText != null)
            needMoneyText.Text = text;
    }

    public void SetNeedMoneyReasonText(string text)
    {
        if (needMoneyReasonText != null)
            needMoneyReasonText.Text = text;
    }

    public void SetVipButtonActive(bool active) => _vipButton?.Owner.SetActive(active);

    /// <summary>
    /// The two icons share one place on the button, so they are switched as opposites and exactly
    /// one is visible.
    /// </summary>
    public void SetVipStateActive(bool isVipActive)
    {
        vipActiveState?.SetActive(isVipActive);
        vipInactiveState?.SetActive(!isVipActive);
    }

    public void SetHintMessageAlpha(float value)
    {
        if (hintMessage != null)
            hintMessage.Alpha = value;
    }

    public void FadeHintMessage(float endValue, float duration)
    {
        if (hintMessage == null)
            return;
        // The local copy ties the tween to this one object, even if the property is given another
        // group while the fade runs.
        var group = hintMessage;
        UiSystem.Of(Host).Tweens.To(() => group.Alpha, a => group.Alpha = a, endValue, duration).SetTarget(group);
    }

    public void ScaleNeedMoneyRect(float endValue, float duration)
    {
        if (needMoneyRectTransform == null)
            return;
        var rect = needMoneyRectTransform;
        UiSystem.Of(Host).Tweens.To(() => rect.LocalScale, s => rect.LocalScale = s, new Vector2(endValue), duration).SetTarget(rect);
    }

    public void SetShowableObjectText(OfferKey key, string text) => _offerView?.SetShowableObjectText(key, text);

    public void BindTimerTextForTag(string tag, Action? callback) => _offerView?.BindTimerTextForTag(tag, callback);

    /// <summary>Counts the balance text from one value to another over a second, replacing a running count.</summary>
    public void TweenCurrency(int currentValue, int targetValue)
    {
        // Without this, two counts would write the same label in turn and the figure would flicker
        // between them.
        _coinsTween?.Kill();
        var value = currentValue;
        _coinsTween = UiSystem.Of(Host).Tweens.To(() => value, v =>
        {
            value = v;
            SetCurrencyText(v.ToString(CultureInfo.InvariantCulture));
        }, targetValue, 1f).SetTarget(this);
    }

    public bool IsCurrencyTweening => _coinsTween is { IsActive: true };

    /// <summary>
    /// Adds a listener instead of replacing one, so calling it twice on the same view would run the
    /// callback twice per press. A missing button or callback is ignored.
    /// </summary>
    public void AddCloseButtonCallback(Action? callback)
    {
        if (_closeButton != null && callback != null)
            _closeButton.OnPointerDownEvent.AddListener(callback);
    }

    public void AddVipButtonCallback(Action? callback)
    {
        if (_vipButton != null && callback != null)
            _vipButton.OnPointerDownEvent.AddListener(callback);
    }

    public void AddGameEventCallback(Action<string> callback)
    {
        // Subscribes once, for the first callback only. A subscription per callback would make
        // OnGameEvent run the whole list several times for each event.
        if (_gameEventCallbacks.Count == 0)
            UiSystem.Of(Host).GameEvent += OnGameEvent;
        _gameEventCallbacks.Add(callback);
    }

    public void AddDailyButtonCallbacks(Action<int> callback)
    {
        for (var i = 0; i < dailyBonuses.Length; i++)
        {
            // A copy per pass is needed: the loop variable is shared by the lambdas, and without
            // the copy each button would report the index after the last slot.
            var index = i;
            dailyBonuses[i]?.TakeButton?.OnPointerDownEvent.Set(() => callback(index));
        }
    }

    public void PlayDailyAnimation(int index, string animationName) => At(dailyBonuses, index)?.Play(animationName);

    public void SetGotIconActive(int index, bool active) => At(gotIcons, index)?.SetActive(active);

    public void SetDayTextActive(int index, bool active) => At(DayTexts, index)?.SetActive(active);

    public void SetPrizeActive(int index, bool active) => At(Prizes, index)?.SetActive(active);

    public void SetDailyBonusButtonActive(int index, bool active) => At(dailyBonuses, index)?.TakeButton?.Owner.SetActive(active);

    /// <summary>
    /// The coin flight of slot <paramref name="index"/>: one particle per prize coin; every particle that
    /// reaches the counter adds one through <paramref name="callback"/>, and the end sets the exact sum.
    /// </summary>
    public async Task PlayCoinsAnimation(int index, int coins, Action<int, bool> callback, CancellationToken token)
    {
        var slot = At(dailyBonuses, index);
        if (slot == null)
            return;
        // Taken from the label, so the flight always matches the figure shown. A missing slot
        // label or a text that is no number gives 0, and the balance then ends where it began.
        var prize = int.TryParse(At(PrizesText, index)?.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) ? p : 0;
        // Has to be computed before the flight, because the listener below raises the coins
        // parameter with each particle.
        var endValue = prize + coins;
        slot.SetTrigger(TakePrizeTrigger);
        var particles = slot.CoinsParticles;
        if (particles == null)
            return;
        // Earlier bursts are removed first, otherwise a second flight from the same slot would
        // emit the old coins as well.
        particles.Bursts.Clear();
        particles.Bursts.Add(new ParticleSystem.Burst(0f, prize));
        particles.Play();
        await Host.Tasks.EndOfFrame(token);
        var trigger = particles.Owner.GetComponent<ParticlesTriggerEvent>();
        if (trigger == null)
            return;
        // With 200 coins and a prize of 50, the arriving particles report 201, 202 and so on. The
        // end then sets 250, even if some particles never reached the counter.
        trigger.OnParticleTriggered.AddListener(() => callback(++coins, true));
        try
        {
            // Ends when the particles are gone or the system was stopped. If the token is
            // cancelled here, the exact sum is not reported and the exception goes on to the
            // caller.
            await Host.Tasks.WaitUntil(() => !particles.IsAlive() || !particles.IsPlaying, token);
            callback(endValue, true);
        }
        finally
        {
            // Runs after cancellation too. A listener left behind would keep counting from this
            // flight's old balance during the next one.
            trigger.OnParticleTriggered.RemoveAllListeners();
        }
    }

    protected override void OnDestroy()
    {
        _coinsTween?.Kill();
        // Tested before the list is cleared, since the count is the only record of the
        // subscription. If it stayed, the UI system would go on calling a destroyed view.
        if (_gameEventCallbacks.Count > 0)
            UiSystem.Of(Host).GameEvent -= OnGameEvent;
        _gameEventCallbacks.Clear();
        base.OnDestroy();
    }

    private void OnGameEvent(string name)
    {
        // Works on a copy, so a callback may add another one or cause the list to be cleared
        // without breaking the loop.
        foreach (var callback in _gameEventCallbacks.ToArray())
            callback(name);
    }

    private static void SetAt(Label?[] labels, int index, string text)
    {
        if (At(labels, index) is { } label)
            label.Text = text;
    }

    /// <summary>
    /// The one bounds check behind the indexed setters. A negative or too large index and an empty
    /// entry both give null, which callers treat as nothing to do; this lets the popup pass a day
    /// count larger than the row.
    /// </summary>
    private static T? At<T>(T?[] items, int index) where T : class => index >= 0 && index < items.Length ? items[index] : null;
}
