using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;
using Game.Player.Offers;
using Game.Shell.Popups;
using Game.Shell.Widgets;

namespace Game.Player.Shop;

/// <summary>
/// The coin shop's view: the six packs, the balance, the offer box, the need-money area, the VIP button
/// and the daily-bonus row. Built in code by <see cref="ShopViewBuilder"/>; every setter does nothing when
/// the object it acts on is missing or an index is beyond its list. Buttons act on pointer down.
/// </summary>
public sealed class ShopPopupView : HideOnBackPressedPopupView
{
    public const string TakePrizeTrigger = "TakePrize";

    private Tween? _coinsTween;
    private ShopPopup? _shop;
    private readonly List<Action<string>> _gameEventCallbacks = [];

    public override Type ServiceType => typeof(ShopPopup);

    public OfferPopupView? _offerView { get; set; }
    public SceneObject? OfferBox { get; set; }
    public Label?[] coinsItemText { get; set; } = [];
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
    public Label?[] PrizesText { get; set; } = [];

    public ShopPopup? Shop => _shop;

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

    public ShopLayout? Layout { get; set; }

    public void SetOfferBoxActive(bool active)
    {
        OfferBox?.SetActive(active);
        if (Layout is not { } layout)
            return;
        var closed = active ? 0f : layout.OfferRoom;
        layout.Panel.SizeDelta = layout.Panel.SizeDelta with { Y = layout.Panel.SizeDelta.Y + _closedBy - closed };
        layout.Top.AnchoredPosition = new System.Numerics.Vector2(0, -closed / 2);
        layout.Body.AnchoredPosition = new System.Numerics.Vector2(0, closed / 2);
        _closedBy = closed;
    }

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
        _coinsTween?.Kill();
        var value = currentValue;
        _coinsTween = UiSystem.Of(Host).Tweens.To(() => value, v =>
        {
            value = v;
            SetCurrencyText(v.ToString(CultureInfo.InvariantCulture));
        }, targetValue, 1f).SetTarget(this);
    }

    public bool IsCurrencyTweening => _coinsTween is { IsActive: true };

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
        if (_gameEventCallbacks.Count == 0)
            UiSystem.Of(Host).GameEvent += OnGameEvent;
        _gameEventCallbacks.Add(callback);
    }

    public void AddDailyButtonCallbacks(Action<int> callback)
    {
        for (var i = 0; i < dailyBonuses.Length; i++)
        {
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
        var prize = int.TryParse(At(PrizesText, index)?.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) ? p : 0;
        var endValue = prize + coins;
        slot.SetTrigger(TakePrizeTrigger);
        var particles = slot.CoinsParticles;
        if (particles == null)
            return;
        particles.Bursts.Clear();
        particles.Bursts.Add(new ParticleSystem.Burst(0f, prize));
        particles.Play();
        await Host.Tasks.EndOfFrame(token);
        var trigger = particles.Owner.GetComponent<ParticlesTriggerEvent>();
        if (trigger == null)
            return;
        trigger.OnParticleTriggered.AddListener(() => callback(++coins, true));
        try
        {
            await Host.Tasks.WaitUntil(() => !particles.IsAlive() || !particles.IsPlaying, token);
            callback(endValue, true);
        }
        finally
        {
            trigger.OnParticleTriggered.RemoveAllListeners();
        }
    }

    protected override void OnDestroy()
    {
        _coinsTween?.Kill();
        if (_gameEventCallbacks.Count > 0)
            UiSystem.Of(Host).GameEvent -= OnGameEvent;
        _gameEventCallbacks.Clear();
        _closeButton?.OnPointerDownEvent.RemoveAllListeners();
        _vipButton?.OnPointerDownEvent.RemoveAllListeners();
        foreach (var slot in dailyBonuses)
            slot?.TakeButton?.OnPointerDownEvent.RemoveAllListeners();
        base.OnDestroy();
    }

    private void OnGameEvent(string name)
    {
        foreach (var callback in _gameEventCallbacks.ToArray())
            callback(name);
    }

    private static void SetAt(Label?[] labels, int index, string text)
    {
        if (At(labels, index) is { } label)
            label.Text = text;
    }

    private static T? At<T>(T?[] items, int index) where T : class => index >= 0 && index < items.Length ? items[index] : null;
}
