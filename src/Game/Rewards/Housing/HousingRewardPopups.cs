using System.Globalization;
using Engine;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;
using Framework;
using Game.Player.Data;
using Game.Services.Analytics;
using Game.Shell.Popups;
using Game.Shell.Widgets;

namespace Game.Rewards.Housing;

/// <summary>
/// The housing chest: with a reward of 0 the progress of the current chest; with the coins of a chest a
/// purchase completed, the opened chest whose coins the player takes into the balance before it closes.
/// </summary>
public sealed class HousingChestPopup(HousingViewService housingViewService) : BasePopup
{
    private HousingChestPopupView? _view;
    private readonly List<string> _prizeNames = [];
    private bool _prizesCredited;

    private IHousingData Data => housingViewService.Data;

    public override Type ViewType => typeof(HousingChestPopupView);

    public bool IsRewardMode { get; private set; }

    public int Reward { get; private set; }

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        if (view is not HousingChestPopupView own || PopupView != view) return;
        _view = own;
        own.CloseButton?.OnPointerDownEvent.Set(Hide);
        InitInternal(HousingPopupArgs.Int(args, 0));
    }

    public void InitInternal(int reward)
    {
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_open);
        Reward = reward;
        IsRewardMode = reward > 0;
        var view = _view!;
        HousingPopupArgs.Set(view.CurrencyText, Data.Coins);
        var targets = Data.ChestTargets;
        int max, value;
        if (IsRewardMode)
        {
            // The chest is already counted as taken: the completed one is the one before.
            max = HousingRules.ChestProgress(targets, Data.ChestTaken - 1, 0).Target;
            value = max;
        }
        else
        {
            (value, max) = HousingRules.ChestProgress(targets, Data.ChestTaken, Data.ChestCount);
        }

        if (view.MainProgressor != null) view.MainProgressor.Value = Math.Clamp((float)value / max, 0f, 1f);
        if (view.ProgressText != null) view.ProgressText.Text = string.Create(CultureInfo.InvariantCulture, $"{value}/{max}");
        view.InfoGroup?.SetActive(!IsRewardMode);
        view.RewardGroup?.SetActive(IsRewardMode);
        if (!IsRewardMode) return;
        HousingPopupArgs.Set(view.CoinsPrizeText, reward);
        if (view.CloseButton != null) view.CloseButton.Interactable = false;
        view.HideOnBackPressed = false;
        view.TakeButton?.OnPointerDownEvent.Set(OnTakePrize);
        ShowCollectionPrizes(view);
        // Closed before the take (the scene went): the pictured items are still the player's.
        view.Destroyed += CreditPrizes;
    }

    /// <summary>The names of the collection items this chest gives (the logic variables the take increments).</summary>
    public IReadOnlyList<string> PrizeNames => _prizeNames;

    private void ShowCollectionPrizes(HousingChestPopupView view)
    {
        var prizes = HousingRules.ChestPrizes(Data.CollectionNodes, Random.Shared);
        for (var i = 0; i < view.CollectionPrizeImages.Length; i++)
        {
            if (view.CollectionPrizeImages[i] is not { } image) continue;
            (image.Owner.Parent ?? image.Owner).SetActive(i < prizes.Count);
            if (i >= prizes.Count) continue;
            var name = Game.Shell.Assets.BundleKeys.CollectionItem(prizes[i].Set, prizes[i].Item);
            _prizeNames.Add(name);
            housingViewService.Screen?.Art?.Bind(image, name);
        }
    }

    private void CreditPrizes()
    {
        if (_prizesCredited) return;
        _prizesCredited = true;
        foreach (var name in _prizeNames) EventDispatcher.Dispatch(new Game.Shell.Util.LogicVarIncRequestEvent(name));
    }

    public void OnTakePrize() => TakePrizeAsync().Forget();

    public async Task TakePrizeAsync()
    {
        var view = _view;
        if (view?.TakeButton is not { Interactable: true } take) return;
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Congratulation_jingle1);
        CreditPrizes();
        take.Interactable = false;
        var start = ParseOr(view.CurrencyText, Data.Coins);
        var end = start + ParseOr(view.CoinsPrizeText, Reward);
        view.CoinsParticles?.Play();
        CoinCountUp.On(view.Host, start, v =>
        {
            if (view.CurrencyText is { IsDestroyed: false } text) text.Text = v.ToString(CultureInfo.InvariantCulture);
        }).Rise(end - start, 1f).Forget();
        UpdateStates().Forget();
        var host = view.Host;
        await host.Tasks.Delay(1000);
        if (view.CoinsParticles is { } particles)
            await host.Tasks.WaitUntil(() => particles.IsDestroyed || !particles.IsAlive());
        Hide();
    }

    public async Task UpdateStates()
    {
        Data.GetAllAttrs();
        await EngineHost.Current!.Tasks.WaitUntil(() => Data.IsAttributesReceived);
        housingViewService.UpdateHouseStates(false).Forget();
    }

    public override void Hide()
    {
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_close);
        base.Hide();
    }

    private static int ParseOr(Label? label, int fallback) =>
        label != null && int.TryParse(label.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : fallback;
}

public sealed class HousingChestPopupView : HideOnBackPressedPopupView
{
    public override Type ServiceType => typeof(HousingChestPopup);

    public Slider? MainProgressor { get; set; }
    public Label? ProgressText { get; set; }
    public Button? TakeButton { get; set; }
    public Label? CoinsPrizeText { get; set; }
    public Label? CurrencyText { get; set; }
    public ParticleSystem? CoinsParticles { get; set; }
    public Button? CloseButton { get; set; }
    public SceneObject? InfoGroup { get; set; }
    public SceneObject? RewardGroup { get; set; }
    public Image?[] CollectionPrizeImages { get; set; } = new Image?[2];

    public event Action? Destroyed;

    protected override void OnDestroy()
    {
        Destroyed?.Invoke();
        base.OnDestroy();
    }
}

/// <summary>
/// The five free bills: the claimed ones, the one counting down to its claim and the ones after it. Opened
/// when the countdown has run out it claims the bill ("house.prize"), counts the house money up over 2 s and
/// starts the countdown to the next bill.
/// </summary>
public sealed class HousingFreeBillsPopup(HousingViewService housingViewService) : BasePopup
{
    public const string TimerTag = TimerTags.HOUSING_FREE_BILLS;

    private HousingFreeBillsPopupView? _view;
    private Tween? _moneyIncrementTween;
    private bool _claiming;

    private IHousingData Data => housingViewService.Data;

    public override Type ViewType => typeof(HousingFreeBillsPopupView);

    /// <summary>How many claims this popup has sent.</summary>
    public int ClaimsSent { get; private set; }

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        if (view is not HousingFreeBillsPopupView own || PopupView != view) return;
        _view = own;
        own._okButton?.OnPointerDownEvent.Set(Hide);
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_open);
        if (housingViewService.BillSprite is { } sprite)
            foreach (var bill in own._billsViews)
            {
                if (bill.Picture == null) continue;
                bill.Picture.Sprite = sprite;
                bill.Picture.Owner.SetActive(true);
                bill.Fallback?.SetActive(false);
            }
        UpdatePrizes();
    }

    public static bool HasTimeLeft => TimersController.IsTimerExist(TimerTag) && TimersController.GetTimeLeftByTag(TimerTag) > 0;

    public void UpdatePrizes()
    {
        if (_view == null) return;
        if (_moneyIncrementTween is not { IsActive: true }) HousingPopupArgs.Set(_view._housingMoneyLabel, Data.HouseMoney);
        var prizeId = Data.PrizeId;
        var timeLeft = HasTimeLeft;
        if (!timeLeft) GetPrize(prizeId);
        var states = HousingRules.BillStates(prizeId, timeLeft);
        var rewards = Data.PrizeRewards;
        for (var i = 0; i < _view._billsViews.Length; i++)
        {
            var bill = _view._billsViews[i];
            var state = i < states.Length ? states[i] : HousingRules.BillState.Open;
            bill.Completed?.SetActive(state == HousingRules.BillState.Completed);
            if (bill.Amount != null) bill.Amount.Text = i < rewards.Count ? rewards[i].ToString(CultureInfo.InvariantCulture) : "";
            var counting = state == HousingRules.BillState.Counting;
            bill.Timer?.SetActive(counting);
            if (bill.TimerLabel is { } label)
            {
                if (counting) TimersController.BindTextFieldToTimer(TimerTag, label, false);
                else TimersController.UnbindTextField(TimerTag, label);
            }
        }
    }

    public void GetPrize(int prizeId)
    {
        // One claim at a time: the redraw after a claim must not send another before the new countdown runs.
        if (_claiming) return;
        _claiming = true;
        ClaimsSent++;
        AnalyticsLocation.Set(AnalyticsEventHolder.DYNAMIC_PROPERTY_LOCATION_HOUSING_FREE_BILLS);
        // The balance before the claim: the backend's attribute push may land before its answer.
        var start = Data.HouseMoney;
        Data.HousePrize((code, money) =>
        {
            if (code != "ok")
            {
                _claiming = false;
                return;
            }

            housingViewService.Analytics?.TrackHousingFreeMoney(money);
            if (_view is { IsDestroyed: false } view)
            {
                if (prizeId >= 0 && prizeId < view._billsViews.Length && view._billsViews[prizeId].Completed is { } done)
                    view.PlayMoneyFX(done);
                if (view._incomeValueLabel != null) view._incomeValueLabel.Text = string.Create(CultureInfo.InvariantCulture, $"+{money}");
                view._incomeValueParent?.SetActive(true);
                KillMoneyIncrementTween();
                var label = view._housingMoneyLabel;
                _moneyIncrementTween = UiSystem.Of(view.Host).Tweens.Add(new ValueTween<int>(start, v =>
                {
                    if (label is { IsDestroyed: false }) label.Text = v.ToString(CultureInfo.InvariantCulture);
                }, start + money, 2f, Lerps.Int));
            }

            TimersController.RemoveTimer(TimerTag);
            TimersController.StartTimer(TimerTag, Data.PrizeSeconds);
            _claiming = false;
            UpdateStates().Forget();
        });
    }

    public async Task UpdateStates()
    {
        Data.GetAllAttrs();
        await EngineHost.Current!.Tasks.WaitUntil(() => Data.IsAttributesReceived);
        housingViewService.UpdateHouseStates(false).Forget();
        UpdatePrizes();
    }

    public void KillMoneyIncrementTween()
    {
        _moneyIncrementTween?.Kill();
        _moneyIncrementTween = null;
    }

    public override void Hide()
    {
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_close);
        base.Hide();
    }
}

/// <summary>One free bill: its amount, its countdown and the claimed mark.</summary>
public sealed class FreeBillsView
{
    public Image? Picture { get; set; }
    public SceneObject? Fallback { get; set; }
    public Label? Amount { get; set; }
    public SceneObject? Timer { get; set; }
    public Label? TimerLabel { get; set; }
    public SceneObject? Completed { get; set; }
}

public sealed class HousingFreeBillsPopupView : HideOnBackPressedPopupView
{
    public override Type ServiceType => typeof(HousingFreeBillsPopup);

    public FreeBillsView[] _billsViews { get; set; } = [];
    public Label? _housingMoneyLabel { get; set; }
    public Label? _incomeValueLabel { get; set; }
    public SceneObject? _incomeValueParent { get; set; }
    public Button? _okButton { get; set; }

    public int BillsViewsCount => _billsViews.Length;

    public FreeBillsView GetBillsView(int index) => _billsViews[index];

    /// <summary>The claimed bill jumps.</summary>
    public void PlayMoneyFX(SceneObject at)
    {
        var rect = at.Rect();
        rect.LocalScale = new System.Numerics.Vector2(1.6f);
        rect.ScaleTo(1f, 0.5f).SetEase(Ease.OutBack);
    }
}
