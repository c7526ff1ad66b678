/*
 * Runs two housing reward windows, the chest and the free bills, each split into a popup with the
 * logic and a view that Build assembles with its changing parts hidden. Open stores the view and
 * then fills it from the housing data, so nothing may draw before Open has run. Taking the chest
 * grants its collection items once and plays the coins before hiding; opening the bills with no
 * countdown left sends a claim, whose answer restarts the countdown. After either gain the popup
 * requests fresh attributes, waits for them and has the housing view service redraw the house.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;
using Framework;
using Game.Player.Data;
using Game.Player;
using Game.Services.Analytics;
using Game.Shell.Popups;
using Game.Shell.Screens;
using Game.Shell.Style;
using Game.Shell.Widgets;
using static Game.Rewards.Housing.HousingPopupParts;

namespace Game.Rewards.Housing;

/// <summary>
/// The housing chest: with a reward of 0 the progress of the current chest; with the coins of a chest a
/// purchase completed, the opened chest whose coins the player takes into the balance before it closes.
/// </summary>
public sealed class HousingChestPopup(HousingViewService housingViewService) : HousingPanelPopup<HousingChestPopupView>
{
    /// <summary>
    /// Set by Open before InitInternal, which dereferences it without a null check.
    /// </summary>
    private HousingChestPopupView? _view;
    /// <summary>
    /// Filled by ShowCollectionPrizes and read by CreditPrizes. It is not cleared, so a second draw
    /// in the same popup would add its items to the first.
    /// </summary>
    private readonly List<string> _prizeNames = [];
    /// <summary>
    /// Two paths lead to CreditPrizes, the take and the view's destruction; this flag lets just the
    /// first one grant. It also stops a late download from showing items that could no longer be
    /// granted.
    /// </summary>
    private bool _prizesCredited;

    private IHousingData Data => housingViewService.Data;

    public bool IsRewardMode { get; private set; }

    public int Reward { get; private set; }

    protected override void Open(HousingChestPopupView view, object[]? args)
    {
        _view = view;
        InitInternal(HousingPopupArgs.Int(args, 0));
    }

    /// <summary>
    /// Picks the mode from the reward: above zero opens the chest, zero or less shows progress. The
    /// progress bar and coins are filled for both modes, and everything after the early return
    /// belongs to the opened chest.
    /// </summary>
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
            // A completed chest is drawn full, so a target of 5 reads 5/5 whatever the count
            // towards the next chest is.
            value = max;
        }
        else
        {
            (value, max) = HousingRules.ChestProgress(targets, Data.ChestTaken, Data.ChestCount);
        }

        // The cast keeps the division from truncating: 3 of 5 gives 0.6, not 0. A count above the
        // target, such as 7 of 5, is held at a full bar while the text still reads 7/5.
        if (view.MainProgressor != null) view.MainProgressor.Value = Math.Clamp((float)value / max, 0f, 1f);
        if (view.ProgressText != null) view.ProgressText.Text = string.Create(CultureInfo.InvariantCulture, $"{value}/{max}");
        view.InfoGroup?.SetActive(!IsRewardMode);
        view.RewardGroup?.SetActive(IsRewardMode);
        if (!IsRewardMode) return;
        HousingPopupArgs.Set(view.CoinsPrizeText, reward);
        // With the close button and back press both off, the player leaves the opened chest
        // through the take button, which hides the popup once the coins have played.
        if (view.CloseButton != null) view.CloseButton.Interactable = false;
        view.HideOnBackPressed = false;
        view.ChestAnimator?.SetTrigger(Chests.CountedChestPopup.OPEN_CHEST_TRIGGER);
        view.TakeButton?.OnPointerDownEvent.Set(OnTakePrize);
        // Closed before the take (the scene went): the pictured items are still the player's.
        view.Destroyed += CreditPrizes;
        // Without collection nodes there is nothing to draw, so both picture cards are hidden and
        // no download starts. Otherwise the cards wait for PreparePrizesAsync.
        if (Data.CollectionNodes.Count == 0) ShowPrizeImages(view, 0);
        else PreparePrizesAsync(view).Forget();
    }

    public const string DownloadFailedError = "[HousingChestPopup] InitInternal - CollectionAssets.Download failed!";

    private Chests.ICollectionItemSprites? _collectionItems;

    /// <summary>The collection item sprites this window holds while it shows, given back when it hides.</summary>
    public Chests.ICollectionItemSprites CollectionItems
    {
        // Created on first use and then kept, so the sprites prepared for the prizes and the ones
        // Hide releases belong to the same holder. Setting it replaces that holder, so it has to
        // happen before the download starts.
        get => _collectionItems ??= Chests.CollectionItemSprites.Create();
        set => _collectionItems = value;
    }

    /// <summary>The names of the collection items this chest gives (the logic variables the take increments).</summary>
    public IReadOnlyList<string> PrizeNames => _prizeNames;

    // The item pictures are downloaded and held before the items are chosen; a failed download leaves the images as they are.
    private async Task PreparePrizesAsync(HousingChestPopupView view)
    {
        // The popup may have changed during the download. Once it is hidden, destroyed or already
        // credited, a name added now would not be dispatched, so no items are drawn or pictured
        // either.
        if (!await Chests.CollectionItemSprites.PrepareAsync(CollectionItems, DownloadFailedError) || _hidden || view.IsDestroyed || _prizesCredited) return;
        ShowCollectionPrizes(view);
    }

    /// <summary>
    /// Shows the first count cards and hides the others. The picture is a child of its card, so the
    /// parent is switched, which takes the card's background with it; an image without a parent is
    /// switched itself.
    /// </summary>
    private static void ShowPrizeImages(HousingChestPopupView view, int count)
    {
        for (var i = 0; i < view.CollectionPrizeImages.Length; i++)
            if (view.CollectionPrizeImages[i] is { } image) (image.Owner.Parent ?? image.Owner).SetActive(i < count);
    }

    private void ShowCollectionPrizes(HousingChestPopupView view)
    {
        // The draw is random, so each call may give other items. The names stored here are the
        // ones granted later, which keeps the pictures and the grant in step.
        var prizes = HousingRules.ChestPrizes(Data.CollectionNodes, Random.Shared);
        for (var i = 0; i < view.CollectionPrizeImages.Length; i++)
        {
            // A slot without an image is skipped before its name is stored, so an item that has no
            // place to be pictured is not granted.
            if (view.CollectionPrizeImages[i] is not { } image) continue;
            (image.Owner.Parent ?? image.Owner).SetActive(i < prizes.Count);
            // Fewer prizes than slots is normal: with one prize the first card shows and the
            // second stays hidden.
            if (i >= prizes.Count) continue;
            var name = Game.Shell.Assets.BundleKeys.CollectionItem(prizes[i].Set, prizes[i].Item);
            _prizeNames.Add(name);
            housingViewService.Screen?.Art?.Bind(image, name);
        }
    }

    private void CreditPrizes()
    {
        if (_prizesCredited) return;
        // Raised before the dispatch, so a handler that ends up destroying the view cannot start a
        // second grant.
        _prizesCredited = true;
        foreach (var name in _prizeNames) EventDispatcher.Dispatch(new Game.Shell.Util.LogicVarIncRequestEvent(name));
    }

    public void OnTakePrize() => TakePrizeAsync().Forget();

    /// <summary>
    /// Plays the take and closes the popup. The coins counted here only move the label; the real
    /// values come with the attributes that UpdateStates requests.
    /// </summary>
    public async Task TakePrizeAsync()
    {
        var view = _view;
        // The button's own Interactable state guards against a second press: it is switched off
        // below before the first await, so a repeated call returns here.
        if (view?.TakeButton is not { Interactable: true } take) return;
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Congratulation_jingle1);
        // Granted before the animation, so the items do not depend on the popup living through the
        // waits below.
        CreditPrizes();
        take.Interactable = false;
        // Counts on from the number on screen, so the label does not jump. With 1200 shown and a
        // prize of 300, start is 1200 and end is 1500.
        var start = ParseOr(view.CurrencyText, Data.Coins);
        var end = start + ParseOr(view.CoinsPrizeText, Reward);
        view.CoinsParticles?.Play();
        view.ChestAnimator?.SetTrigger(Chests.ChestArt.TAKE_PRIZE_TRIGGER);
        // Rise is given the difference, 300 in that example, and not the end value. The label is
        // checked on each step because the view can be destroyed while the count runs.
        CoinCountUp.On(view.Host, start, v =>
        {
            if (view.CurrencyText is { IsDestroyed: false } text) text.Text = v.ToString(CultureInfo.InvariantCulture);
        }).Rise(end - start, 1f).Forget();
        // Not awaited, so a slow answer does not hold the popup open.
        UpdateStates().Forget();
        var host = view.Host;
        await host.Tasks.Delay(1000);
        // Hiding waits until the coins have died out. The destroyed check comes first so that a
        // particle system that is gone ends the wait without being queried.
        if (view.CoinsParticles is { } particles)
            await host.Tasks.WaitUntil(() => particles.IsDestroyed || !particles.IsAlive());
        Hide();
    }

    /// <summary>
    /// Requests the attributes first and redraws the house only when they are marked received. The
    /// wait uses the current engine host instead of the view's, as the popup may be hidden before
    /// the answer comes.
    /// </summary>
    public async Task UpdateStates()
    {
        Data.GetAllAttrs();
        await EngineHost.Current!.Tasks.WaitUntil(() => Data.IsAttributesReceived);
        housingViewService.UpdateHouseStates(false).Forget();
    }

    /// <summary>
    /// Makes Hide run its work once and tells PreparePrizesAsync that the window is gone.
    /// </summary>
    private bool _hidden;

    public override void Hide()
    {
        if (_hidden) return;
        _hidden = true;
        base.Hide();
        // Released after the base has hidden the window, since the pictures may use these sprites
        // until then.
        CollectionItems.Release();
    }

    /// <summary>
    /// Reads a whole number back from a label. "1200" gives 1200; a missing label, an empty text, a
    /// grouped "1,200" or a number too large for an int gives the fallback.
    /// </summary>
    private static int ParseOr(Label? label, int fallback) =>
        label != null && int.TryParse(label.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : fallback;
}

/// <summary>The chest's panel: the coins, the chest with its progress, and either its info or the opened chest's coins, prizes and take button.</summary>
public sealed class HousingChestPopupView : PanelPopupView
{
    public override Type ServiceType => typeof(HousingChestPopup);

    public Slider? MainProgressor { get; set; }
    public Label? ProgressText { get; set; }

    /// <summary>The chest: "OpenChest" opens it in reward mode, "TakePrize" pulses it as the prize is taken.</summary>
    public Engine.Animation.Animator? ChestAnimator { get; set; }
    public Button? TakeButton { get; set; }
    public Label? CoinsPrizeText { get; set; }
    public Label? CurrencyText { get; set; }
    public ParticleSystem? CoinsParticles { get; set; }
    public Button? CloseButton { get; set; }
    public SceneObject? InfoGroup { get; set; }
    public SceneObject? RewardGroup { get; set; }
    /// <summary>
    /// The length sets how many prize cards Build creates. Build has positions for two only: a
    /// third card would land on top of the second.
    /// </summary>
    public Image?[] CollectionPrizeImages { get; set; } = new Image?[2];

    /// <summary>
    /// Raised when the view is destroyed; in reward mode the popup uses it to grant items that were
    /// not yet taken.
    /// </summary>
    public event Action? Destroyed;

    protected override IEnumerable<Button?> CloseButtons => [CloseButton];

    /// <summary>
    /// The take button is kept out of CloseButtons because it must go through TakePrizeAsync, which
    /// hides the popup at its end.
    /// </summary>
    protected override IEnumerable<Button?> OtherButtons => [TakeButton];

    public static HousingChestPopupView Build(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "HousingChestPopup");
        var view = root.AddComponent<HousingChestPopupView>();
        // The counter's widget is kept because the coin particles are built with its rectangle
        // further down.
        view.CurrencyText = ScreenFrame.CoinCounter(root, "Currency", new Vector2(330, 860), out var widget);
        var panel = ScreenFrame.Panel(root, "", new Vector2(860, 900));
        Title(panel, HousingTexts.ChestTitle);
        view.CloseButton = UiFactory.CloseButton(panel);
        view.ChestAnimator = Chests.ChestArt.Opening(panel, "Golden", new Vector2(0, 170));
        view.MainProgressor = UiFactory.ShowingSlider(panel, "MainProgressor", new Vector2(600, 56), new Vector2(0, -40));
        view.ProgressText = UiFactory.LightText(view.MainProgressor.Owner, "Count", "0/0", TextStyles.Small with { Bold = true }, new Vector2(600, 56));

        var info = panel.CreateUiChild("Info");
        info.Rect().Stretch();
        ScreenFrame.Body(info, "Text", "", new Vector2(740, 200), new Vector2(0, -220));
        // The label is looked up by the name given on the line above. Renaming one without the
        // other makes FindChild miss and the build fail.
        UiFactory.Localize(info.FindChild("Text")!.GetComponent<Label>()!, HousingTexts.ChestInfo);
        view.InfoGroup = info;

        var reward = panel.CreateUiChild("Reward");
        reward.Rect().Stretch();
        UiFactory.Icon(reward, IconKind.Coin, 90, new Vector2(-90, -150));
        view.CoinsPrizeText = UiFactory.Text(reward, "CoinsPrizeText", "0", TextStyles.Title, Palette.GoldDark, new Vector2(240, 90), new Vector2(60, -150));
        for (var i = 0; i < view.CollectionPrizeImages.Length; i++)
        {
            var prize = UiFactory.RoundedImage(reward, "Prize" + i, Palette.PanelInner, Metrics.SmallRadius, new Vector2(150, 150), new Vector2(i == 0 ? -300 : 300, 170)).Owner;
            // The picture gets its own child so that the card remains its parent, which is the
            // object the popup switches on and off.
            var picture = prize.CreateUiChild("Picture");
            picture.Rect().Stretch(12, 12, 12, 12);
            var image = picture.AddComponent<Image>();
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            view.CollectionPrizeImages[i] = image;
            prize.SetActive(false);
        }

        view.TakeButton = UiFactory.Button(reward, "TakeButton", "", new Vector2(380, 130), new Vector2(0, -320), ButtonKind.Primary);
        Caption(view.TakeButton, HousingTexts.ChestTake);
        var fx = reward.CreateUiChild("CoinsParticles");
        fx.Rect().Place(Centre, new Vector2(0, -150), new Vector2(10, 10));
        view.CoinsParticles = Game.Player.Currency.CoinParticles.Build(fx, widget.Rect());
        // These two times decide how long the popup stays after the take, since it waits for the
        // particles to end.
        view.CoinsParticles.Duration = 1f;
        view.CoinsParticles.StartLifetime = 1.5f;
        // Starts hidden; InitInternal then shows either this group or the info.
        reward.SetActive(false);
        view.RewardGroup = reward;
        return view;
    }

    protected override void OnDestroy()
    {
        // Subscribers run before the base clean-up.
        Destroyed?.Invoke();
        base.OnDestroy();
    }
}

/// <summary>
/// The five free bills: the claimed ones, the one counting down to its claim and the ones after it. Opened
/// when the countdown has run out it claims the bill ("house.prize"), counts the house money up over 2 s and
/// starts the countdown to the next bill.
/// </summary>
public sealed class HousingFreeBillsPopup(HousingViewService housingViewService) : HousingPanelPopup<HousingFreeBillsPopupView>
{
    public const string TimerTag = TimerTags.HOUSING_FREE_BILLS;

    private HousingFreeBillsPopupView? _view;
    /// <summary>
    /// Kept so that a redraw can tell whether the money label is being animated and a new claim can
    /// stop the old count.
    /// </summary>
    private Tween? _moneyIncrementTween;
    /// <summary>
    /// True from sending a claim until its answer. Both a refusal and a success clear it; after a
    /// refusal no new countdown starts, so the next UpdatePrizes may claim again.
    /// </summary>
    private bool _claiming;

    private IHousingData Data => housingViewService.Data;

    /// <summary>How many claims this popup has sent.</summary>
    public int ClaimsSent { get; private set; }

    protected override void Open(HousingFreeBillsPopupView view, object[]? args)
    {
        _view = view;
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_open);
        // Without a bill sprite the drawn fallback icons from Build stay visible. With one, each
        // picture replaces its fallback.
        if (housingViewService.BillSprite is { } sprite)
            foreach (var bill in view._billsViews)
            {
                if (bill.Picture == null) continue;
                bill.Picture.Sprite = sprite;
                bill.Picture.Owner.SetActive(true);
                bill.Fallback?.SetActive(false);
            }
        UpdatePrizes();
    }

    /// <summary>
    /// A countdown that does not exist counts as run out, so a first opening without a timer leads
    /// straight to a claim.
    /// </summary>
    public static bool HasTimeLeft => TimersController.IsTimerExist(TimerTag) && TimersController.GetTimeLeftByTag(TimerTag) > 0;

    /// <summary>
    /// Redraws the money and bills and, with no countdown running, also sends the claim. Calling it
    /// is therefore more than a repaint.
    /// </summary>
    public void UpdatePrizes()
    {
        if (_view == null) return;
        // While the count-up runs the label belongs to the tween; writing the stored money here
        // would make it jump.
        if (_moneyIncrementTween is not { IsActive: true }) HousingPopupArgs.Set(_view._housingMoneyLabel, Data.HouseMoney);
        var prizeId = Data.PrizeId;
        // Read once, before the claim, together with prizeId. This pass thus draws the state the
        // claim started from, and the redraw in UpdateStates shows the next bill counting.
        var timeLeft = HasTimeLeft;
        if (!timeLeft) GetPrize(prizeId);
        var states = HousingRules.BillStates(prizeId, timeLeft);
        var rewards = Data.PrizeRewards;
        for (var i = 0; i < _view._billsViews.Length; i++)
        {
            var bill = _view._billsViews[i];
            // A view beyond the states is drawn as open, and one beyond the rewards gets an empty
            // amount, so lists of unequal length do not fail.
            var state = i < states.Length ? states[i] : HousingRules.BillState.Open;
            bill.Completed?.SetActive(state == HousingRules.BillState.Completed);
            if (bill.Amount != null) bill.Amount.Text = i < rewards.Count ? rewards[i].ToString(CultureInfo.InvariantCulture) : "";
            var counting = state == HousingRules.BillState.Counting;
            bill.Timer?.SetActive(counting);
            if (bill.TimerLabel is { } label)
            {
                // One countdown serves the whole row, so its text moves from bill to bill. Labels
                // that are not counting are unbound, or the previous bill's label would stay tied
                // to the timer.
                if (counting) TimersController.BindTextFieldToTimer(TimerTag, label, false);
                else TimersController.UnbindTextField(TimerTag, label);
            }
        }
    }

    /// <summary>
    /// Sends one claim and handles its answer in the callback. The view is checked there because it
    /// may be gone by then, while the countdown restarts either way.
    /// </summary>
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
                // Guards the array: with five bills, a prizeId of 5 has no view and only the jump
                // is skipped.
                if (prizeId >= 0 && prizeId < view._billsViews.Length && view._billsViews[prizeId].Completed is { } done)
                    view.PlayMoneyFX(done);
                if (view._incomeValueLabel != null) view._incomeValueLabel.Text = string.Create(CultureInfo.InvariantCulture, $"+{money}");
                view._incomeValueParent?.SetActive(true);
                // The old tween must stop before the new one starts, or both would write to the
                // same label.
                KillMoneyIncrementTween();
                var label = view._housingMoneyLabel;
                // Counts from the balance before the claim: 500 with a bill of 200 runs from 500
                // to 700. Reading the balance here instead could count the bill twice.
                _moneyIncrementTween = UiSystem.Of(view.Host).Tweens.Add(new ValueTween<int>(start, v =>
                {
                    if (label is { IsDestroyed: false }) label.Text = v.ToString(CultureInfo.InvariantCulture);
                }, start + money, 2f, Lerps.Int));
            }

            // The old countdown is cleared and the new one started before _claiming drops and the
            // redraw is requested. In the other order the redraw could find no time left and send
            // another claim.
            TimersController.RemoveTimer(TimerTag);
            TimersController.StartTimer(TimerTag, Data.PrizeSeconds);
            _claiming = false;
            UpdateStates().Forget();
        });
    }

    /// <summary>
    /// Waits for the requested attributes, then redraws the house and this popup, so prizeId and
    /// the money are read anew.
    /// </summary>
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
        // Cleared so that the next UpdatePrizes writes the stored money to the label again.
        _moneyIncrementTween = null;
    }
}

/// <summary>One free bill: its amount, its countdown and the claimed mark.</summary>
public sealed class FreeBillsView
{
    /// <summary>
    /// Picture and Fallback share one place on the card: the picture stays hidden until Open gives
    /// it a sprite and hides the fallback.
    /// </summary>
    public Image? Picture { get; set; }
    public SceneObject? Fallback { get; set; }
    public Label? Amount { get; set; }
    public SceneObject? Timer { get; set; }
    public Label? TimerLabel { get; set; }
    public SceneObject? Completed { get; set; }
}

/// <summary>The free bills' panel: the house money with the last income, the info, the five bills and the ok button.</summary>
public sealed class HousingFreeBillsPopupView : PanelPopupView
{
    public override Type ServiceType => typeof(HousingFreeBillsPopup);

    /// <summary>
    /// Ordered by bill index, which is also the index into the states, the rewards and prizeId.
    /// </summary>
    public FreeBillsView[] _billsViews { get; set; } = [];
    public Label? _housingMoneyLabel { get; set; }
    public Label? _incomeValueLabel { get; set; }
    public SceneObject? _incomeValueParent { get; set; }
    public Button? _okButton { get; set; }

    public int BillsViewsCount => _billsViews.Length;

    public FreeBillsView GetBillsView(int index) => _billsViews[index];

    protected override IEnumerable<Button?> CloseButtons => [_okButton];

    public static HousingFreeBillsPopupView Build(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "HousingFreeBillsPopup");
        var view = root.AddComponent<HousingFreeBillsPopupView>();
        var panel = ScreenFrame.Panel(root, "", new Vector2(1000, 1000));
        Title(panel, HousingTexts.FreeBillsTitle);
        view._housingMoneyLabel = MoneyPill(panel, new Vector2(0, 350));
        // Hidden until a claim succeeds, when GetPrize writes the amount and shows it.
        var income = UiFactory.RoundedImage(panel, "Income", Palette.Primary, 30, new Vector2(200, 70), new Vector2(240, 350)).Owner;
        view._incomeValueLabel = UiFactory.LightText(income, "IncomeValue", "+0", TextStyles.Number, new Vector2(190, 66));
        income.SetActive(false);
        view._incomeValueParent = income;
        ScreenFrame.Body(panel, "Info", "", new Vector2(880, 100), new Vector2(0, 240), TextStyles.Small);
        UiFactory.Localize(panel.FindChild("Info")!.GetComponent<Label>()!, HousingTexts.FreeBillsInfo);

        var bills = new List<FreeBillsView>();
        // The first row lies at x -290, 0 and 290; the second at -145 and 145, as (3 - 3.5) * 290
        // is -145. The layout fits five: a sixth card would be centred at 435 and reach past the
        // 1000-wide panel.
        for (var i = 0; i < HousingRules.Bills; i++)
        {
            // Three on the first row, two under them.
            var at = i < 3 ? new Vector2((i - 1) * 290f, 40) : new Vector2((i - 3.5f) * 290f, -240);
            var card = UiFactory.RoundedImage(panel, "Bill" + i, Palette.PanelInner, Metrics.SmallRadius, new Vector2(260, 250), at).Owner;
            var bill = new FreeBillsView { Fallback = BillIcon(card, new Vector2(0, 40), 1.6f).Owner };
            var picture = card.CreateUiChild("Picture");
            picture.Rect().Place(Centre, new Vector2(0, 40), new Vector2(180, 110));
            bill.Picture = picture.AddComponent<Image>();
            bill.Picture.PreserveAspect = true;
            bill.Picture.RaycastTarget = false;
            picture.SetActive(false);
            bill.Amount = UiFactory.Text(card, "Amount", "0", TextStyles.Number, Palette.Text, new Vector2(240, 56), new Vector2(0, -50));
            var timer = UiFactory.DarkPanel(card, "Timer", new Vector2(230, 56), new Vector2(0, -100)).Owner;
            bill.TimerLabel = UiFactory.LightText(timer, "TimerText", "", TextStyles.Small with { Bold = true }, new Vector2(220, 52));
            timer.SetActive(false);
            bill.Timer = timer;
            // Has the card's full size and is translucent, so the claimed bill remains visible
            // beneath the mark.
            var done = UiFactory.RoundedImage(card, "Completed", new Color(0.16f, 0.10f, 0.33f, 0.55f), Metrics.SmallRadius, new Vector2(260, 250)).Owner;
            UiFactory.Icon(done, IconKind.Star, 120, new Vector2(0, 20));
            UiFactory.Localize(UiFactory.LightText(done, "Text", "", TextStyles.Small with { Bold = true }, new Vector2(240, 50), new Vector2(0, -80)), "HOUSING_COLLECTED");
            done.SetActive(false);
            bill.Completed = done;
            bills.Add(bill);
        }

        view._billsViews = bills.ToArray();
        view._okButton = UiFactory.Button(panel, "OkButton", "", new Vector2(340, 120), new Vector2(0, -420), ButtonKind.Primary);
        Caption(view._okButton, HousingTexts.Ok);
        return view;
    }

    /// <summary>The claimed bill jumps.</summary>
    public void PlayMoneyFX(SceneObject at)
    {
        var rect = at.Rect();
        // Set directly so that each jump starts from 1.6 whatever the scale was. The ease then
        // overshoots slightly below 1 before it settles, which gives the bounce.
        rect.LocalScale = new System.Numerics.Vector2(1.6f);
        rect.ScaleTo(1f, 0.5f).SetEase(Ease.OutBack);
    }
}
