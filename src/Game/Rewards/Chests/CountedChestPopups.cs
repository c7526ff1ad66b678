using System.Globalization;
using System.Numerics;
using Backend.Data;
using Engine;
using Engine.Animation;
using Engine.Logging;
using Engine.Scenes;
using Engine.UI;
using Framework;
using Game.Api;
using Game.Player.Data;
using Game.Shell.Popups;
using Game.Shell.Screens;
using Game.Shell.Style;
using Game.Shell.Util;
using Game.Shell.Widgets;

namespace Game.Rewards.Chests;

/// <summary>
/// The mystic and winner chests: a count toward a target; at the target the client increments the take
/// variable, the backend pushes the reward, the chest opens and the take pays it out with the collection
/// items pictured. Each chest's logic node gives its note and its countdown.
/// </summary>
public abstract class CountedChestPopup(IRewardsUserData userDataService, ITavrixContextHolder tavrix) : AddressablePopup
{
    public const string OPEN_CHEST_TRIGGER = "OpenChest";
    public const int PROGRESS_DELAY = 100;
    public const int OPEN_DELAY = 1000;
    public const int TAKE_READY_DELAY = 2000;
    public const float COIN_RISE_SECONDS = 1f;

    private CountedChestPopupView? _view;
    private TavrixApiModuleAction? _actions;
    private IReadOnlyList<string> _prizeNames = [];
    private bool _hidden;
    private readonly CancellationTokenSource _cancellation = new();

    public override bool NeedLoadBeforeShowing => false;

    /// <summary>Coins the backend's push announced; 0 while waiting.</summary>
    public int Reward { get; private set; }

    /// <summary>The count reached the target: the take was asked for and the reward is awaited.</summary>
    public bool IsOpening { get; private set; }

    /// <summary>The collection items pictured with the reward (the variables the take increments).</summary>
    public IReadOnlyList<string> PrizeNames => _prizeNames;

    protected IRewardsUserData UserData => userDataService;

    protected CountedChestPopupView? View => _view;

    protected CancellationToken Token => _cancellation.Token;

    protected abstract int Count { get; }

    protected abstract string TargetVariable { get; }

    protected abstract string TakeVariable { get; }

    /// <summary>Names part of the chest's logic node ("mysticChest_stringid").</summary>
    protected abstract string NodeFragment { get; }

    protected abstract string TimerTag { get; }

    /// <summary>Which variable of a collection node decides whether its item can be a prize (see <see cref="CollectionPrizeChoice"/>).</summary>
    protected abstract bool PrizeTestsTake { get; }

    public int Target => GameVariables.Int(userDataService.GameVariables, TargetVariable);

    /// <summary>
    /// The chest's current logic node, found as the lobby's button finds it (its tree's string id), else by a
    /// node name naming it; null before the trees arrive or when the chest is off.
    /// </summary>
    public LogicNode? ChestNode =>
        userDataService.LogicNodes?.Values.FirstOrDefault(n => string.Equals(n?.tree?.stringID, NodeFragment, StringComparison.Ordinal))
        ?? KvpLogicNodeUtils.GetKvpLogicNodeByName(userDataService.LogicNodes, NodeFragment).Value;

    /// <summary>The node's countdown in seconds: its first "timer" or "timeout" variable; null without one.</summary>
    public static int? CountdownSeconds(LogicNode? node) =>
        node?.vars?.FirstOrDefault(v => v.var?.type is TavrixTableLogicNodeVar.TYPE_TIMER or TavrixTableLogicNodeVar.TYPE_TIMEOUT)?.value;

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_open);
        _view = view as CountedChestPopupView;
        _view?.Init(this, args);
        _view?.TakeButton?.OnPointerDownEvent.Set(OnTakePrize);
        if (tavrix.TryGetContext(out var context))
        {
            _actions = context!.Api.Action;
            Subscribe(_actions);
        }

        if (ShouldHideAtOnce(args))
        {
            Hide();
            return;
        }

        InitInternal(args);
    }

    protected virtual bool ShouldHideAtOnce(object[]? args) => false;

    protected virtual void InitInternal(object[]? args)
    {
        var target = Target;
        _view?.SetProgressMaximum(target);
        _view?.SetCurrency(userDataService.Coins);
        SetNote(NoteKey());
        if (Count >= target && target > 0) Open();
        WaitForProgressAsync().Forget();
    }

    /// <summary>The localisation key of the note under the chest.</summary>
    protected abstract string NoteKey();

    protected void SetNote(string key)
    {
        if (_view?.NoteText is { } note) note.Text = LocaleManager.GetString(key);
    }

    private void Open()
    {
        IsOpening = true;
        Reward = 0;
        EventDispatcher.Dispatch(new LogicVarIncRequestEvent(TakeVariable));
        _view?.CloseButton?.Owner.SetActive(false);
        if (_view?.TakeButton is { } take) take.Interactable = false;
        _view?.Currency?.SetActive(true);
        if (_view != null)
        {
            if (CollectionPrizeChoice.HasCollectionNodes(userDataService.LogicNodes)) PreparePrizesAsync(_view).Forget();
            else _prizeNames = CollectionPrizeChoice.Show([], _view.CollectionPrizeImages);
        }

        WaitForRewardNotifyAsync().Forget();
    }

    /// <summary>The logged error when the collection item sprites cannot be downloaded.</summary>
    protected abstract string DownloadFailedError { get; }

    /// <summary>The item sprites this window holds while it shows; made by <see cref="CollectionItemSprites.Create"/>.</summary>
    public ICollectionItemSprites CollectionItems { get; } = CollectionItemSprites.Create();

    /// <summary>Downloads and loads the item sprites, then chooses the items and pictures them; a failed download leaves the images.</summary>
    private async Task PreparePrizesAsync(CountedChestPopupView view)
    {
        if (!await CollectionItemSprites.PrepareAsync(CollectionItems, DownloadFailedError) || _hidden || view.IsDestroyed) return;
        _prizeNames = CollectionPrizeChoice.Show(CollectionPrizeChoice.Choose(userDataService.LogicNodes, PrizeTestsTake, Random.Shared), view.CollectionPrizeImages);
    }

    private async Task WaitForProgressAsync()
    {
        try
        {
            await Host.Tasks.Delay(PROGRESS_DELAY, cancellationToken: Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        _view?.SetProgress(Count, Target);
    }

    /// <summary>Starts the chest's shared countdown (a running one is kept) and shows it on the timer text.</summary>
    protected void StartCountdown(int seconds)
    {
        TimersController.StartTimer(TimerTag, seconds);
        if (_view?.TimerText is { } text && TimersController.IsTimerExist(TimerTag))
            TimersController.BindTextFieldToTimer(TimerTag, text, true);
    }

    /// <summary>The reward push: a positive reward ends the wait; zero or a missing reward keeps waiting.</summary>
    public void OnReward(int reward)
    {
        if (!IsOpening || Reward > 0 || reward <= 0) return;
        Reward = reward;
    }

    /// <summary>Waits for the reward, opens the chest, shows its coins, and lets the take button live a moment later.</summary>
    public async Task WaitForRewardNotifyAsync()
    {
        try
        {
            await Host.Tasks.WaitUntil(() => Reward > 0, Token);
            await Host.Tasks.Delay(OPEN_DELAY, cancellationToken: Token);
            _view?.ChestAnimator?.SetTrigger(OPEN_CHEST_TRIGGER);
            _view?.SetReward(Reward);
            await Host.Tasks.Delay(TAKE_READY_DELAY, cancellationToken: Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        if (_view?.TakeButton is { } take) take.Interactable = true;
    }

    public void OnTakePrize()
    {
        if (_view?.TakeButton is not { Interactable: true } take || Reward <= 0) return;
        OnTake();
        foreach (var name in _prizeNames) EventDispatcher.Dispatch(new LogicVarIncRequestEvent(name));
        take.Interactable = false;
        CountCoinsUp();
    }

    /// <summary>What the chest asks of the backend at the take, before its items.</summary>
    protected abstract void OnTake();

    private void CountCoinsUp() => CountCoinsUpAsync().Forget();

    /// <summary>The counter rises linearly over one second from the shown balance by the reward's coins; then the chest hides.</summary>
    private async Task CountCoinsUpAsync()
    {
        var view = _view!;
        var counter = CoinCountUp.On(Host, ParseOrZero(view.CurrencyText), coins =>
        {
            if (view.CurrencyText is { IsDestroyed: false } text) text.Text = coins.ToString(CultureInfo.InvariantCulture);
        });
        await counter.Rise(ParseOrZero(view.CoinsPrizeText), COIN_RISE_SECONDS);
        EventDispatcher.Dispatch(new CoinsChangeAnimEvent(counter.End));
        Hide();
    }

    /// <summary>The number a label shows; a label that is not a number restarts at "0".</summary>
    private static int ParseOrZero(Label? label)
    {
        if (label == null) return 0;
        if (int.TryParse(label.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return n;
        label.Text = "0";
        return 0;
    }

    protected abstract void Subscribe(TavrixApiModuleAction actions);

    protected abstract void Unsubscribe(TavrixApiModuleAction actions);

    public override void Hide()
    {
        if (_hidden) return;
        _hidden = true;
        if (_actions != null)
        {
            Unsubscribe(_actions);
            _actions = null;
        }

        _cancellation.Cancel();
        if (_view?.TimerText is { } text) TimersController.UnbindTextField(TimerTag, text);
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_close);
        OnHidden();
        base.Hide();
        CollectionItems.Release();
    }

    /// <summary>What the chest does once, when it hides.</summary>
    protected virtual void OnHidden()
    {
    }

    private EngineHost Host => _view?.Host ?? EngineHost.Current!;
}

/// <summary>A counted chest of one view type.</summary>
public abstract class CountedChestPopup<TView>(IRewardsUserData userDataService, ITavrixContextHolder tavrix) : CountedChestPopup(userDataService, tavrix)
    where TView : CountedChestPopupView
{
    public sealed override Type ViewType => typeof(TView);
}

public sealed class MysticChestPopup(IRewardsUserData userDataService, ITavrixContextHolder tavrix) : CountedChestPopup<MysticChestPopupView>(userDataService, tavrix)
{
    public const string AfterGame = "AfterGame";
    public const string GENERAL_NODE = "MysticChest General";
    public const string COUNTDOWN_NODE = "MysticChest Countdown";
    public const string NOTE_TEXT_KEY = "MYSTIC_CHEST_WINDOW_NOTE";
    public const string NOTE_COUNTDOWN_TEXT_KEY = "MYSTIC_CHEST_WINDOW_NOTE_COUNTDOWN";
    public const string TAKE_LOCATION = "MapMysticChestReward";

    protected override int Count => UserData.MysticChestKey;
    protected override string TargetVariable => "mysticChestKeyCount";
    protected override string TakeVariable => "MysticChestTake";
    protected override string NodeFragment => "mysticChest_stringid";
    protected override string TimerTag => TimerTags.MYSTIC_CHEST;
    protected override bool PrizeTestsTake => true;
    protected override string DownloadFailedError => "[MysticChestPopup] OnMysticChest - CollectionAssets.Download failed!";

    // After a game the chest only shows when it has a key and is not counting down.
    protected override bool ShouldHideAtOnce(object[]? args) =>
        args is { Length: > 1 } && args[1] as string == AfterGame
                                && (UserData.MysticChestKey == 0 || ChestNode?.name?.Contains(COUNTDOWN_NODE, StringComparison.Ordinal) == true);

    protected override string NoteKey() => ChestNode?.name == GENERAL_NODE ? NOTE_TEXT_KEY : NOTE_COUNTDOWN_TEXT_KEY;

    protected override void InitInternal(object[]? args)
    {
        base.InitInternal(args);
        if (CountdownSeconds(ChestNode) is { } seconds) StartCountdown(seconds);
        else View?.TimerText?.Owner.SetActive(false);
    }

    protected override void OnTake() => Services.Analytics.AnalyticsEventHolder.SetDynamicData("Location", TAKE_LOCATION);

    protected override void Subscribe(TavrixApiModuleAction actions) => actions.OnMysticChestReward += OnReward;

    protected override void Unsubscribe(TavrixApiModuleAction actions) => actions.OnMysticChestReward -= OnReward;

    protected override void OnHidden() => EventDispatcher.Dispatch(new GetAllAttrsEvent());
}

public sealed class WinnerChestPopup(IRewardsUserData userDataService, ITavrixContextHolder tavrix) : CountedChestPopup<WinnerChestPopupView>(userDataService, tavrix)
{
    public const string Replay = "Replay";
    public const string COUNTDOWN_NODE = "WinnerChest Countdown";
    public const string NOTE_TEXT_KEY = "WINNER_CHEST_WINDOW_NOTE";
    public const string NOTE_REPLAY_TEXT_KEY = "WINNER_CHEST_WINDOW_NOTE_REPLAY";

    public bool IsReplay { get; private set; }

    protected override int Count => UserData.WinnerChest;
    protected override string TargetVariable => "winnerChestWins";
    protected override string TakeVariable => "WinnerChestTake";
    protected override string NodeFragment => "winnerChest_stringid";
    protected override string TimerTag => TimerTags.WINNER_CHEST;
    protected override bool PrizeTestsTake => false;
    protected override string DownloadFailedError => "[WinnerChestPopup] InitInternal - CollectionAssets.Download failed!";

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        IsReplay = args is { Length: > 1 } && string.Equals(args[1] as string, Replay, StringComparison.Ordinal);
        base.Init(view, popup, args);
    }

    protected override string NoteKey() => IsReplay ? NOTE_REPLAY_TEXT_KEY : NOTE_TEXT_KEY;

    protected override void InitInternal(object[]? args)
    {
        if (View is { } own)
        {
            own.ReplayButton?.Owner.SetActive(IsReplay);
            own.TakeButton?.Owner.SetActive(!IsReplay);
            own.ReplayButton?.OnPointerDownEvent.Set(OnReplay);
            if (IsReplay && own.ReplayPrice != null) own.ReplayPrice.Text = UserData.WinnerChestReplayPrice.ToString(CultureInfo.InvariantCulture);
            own.TimerGO?.SetActive(false);
        }

        base.InitInternal(args);
        if (ChestNode is { } node && node.name?.Contains(COUNTDOWN_NODE, StringComparison.Ordinal) == true)
        {
            SetNote(MysticChestPopup.NOTE_COUNTDOWN_TEXT_KEY);
            View?.TimerGO?.SetActive(true);
            if (CountdownSeconds(node) is { } seconds) StartCountdown(seconds);
        }
    }

    public void OnReplay()
    {
        EventDispatcher.Dispatch(new WinnerChestReplayEvent());
        if (View?.ReplayButton is { } replay) replay.Interactable = false;
    }

    protected override void OnTake()
    {
        EventDispatcher.Dispatch(new LogicVarIncRequestEvent(TakeVariable));
        EventDispatcher.Dispatch(new AttrSetEvent("winnerChest", 0));
    }

    // A replay offer ends the winner streak whether it was used or declined.
    protected override void OnHidden()
    {
        if (!IsReplay) return;
        EventDispatcher.Dispatch(new AttrSetEvent("winnerChest", 0));
        EngineHost.Current?.Preferences.SetString(Prefs.LAST_WON_LEVEL, UserData.CurrentLevelID.ToString(CultureInfo.InvariantCulture));
    }

    protected override void Subscribe(TavrixApiModuleAction actions) => actions.OnWinnerChestReward += OnReward;

    protected override void Unsubscribe(TavrixApiModuleAction actions) => actions.OnWinnerChestReward -= OnReward;
}

/// <summary>The view the mystic and winner chests share; the winner chest adds the replay button and the countdown's plate.</summary>
public class CountedChestPopupView : PanelPopupView
{
    public ProgressBar? MainProgressor { get; set; }
    public Label? ProgressText { get; set; }
    public Animator? ChestAnimator { get; set; }
    public Image?[] CollectionPrizeImages { get; set; } = new Image?[2];
    public Label? CoinsPrizeText { get; set; }
    public Label? CurrencyText { get; set; }
    public SceneObject? Currency { get; set; }
    public Label? NoteText { get; set; }
    public Label? TimerText { get; set; }
    public SceneObject? TimerGO { get; set; }
    public Button? TakeButton { get; set; }
    public Button? CloseButton { get; set; }
    public Button? ReplayButton { get; set; }
    public Label? ReplayPrice { get; set; }

    protected override IEnumerable<Button?> CloseButtons => [CloseButton];

    /// <summary>Builds the mystic or the winner chest under <paramref name="parent"/>, hidden until shown: the count toward its target, its countdown, the reward and its items once open, take (or replay).</summary>
    protected static T Build<T>(SceneObject parent) where T : CountedChestPopupView, new()
    {
        var winner = typeof(T) == typeof(WinnerChestPopupView);
        var view = BuildPanel<T>(parent, winner ? "WinnerChestPopup" : "MysticChestPopup", winner ? "WINNER_CHEST_TITLE" : "MYSTIC_CHEST_TITLE", new Vector2(880, 1180), out var panel);
        view.CloseButton = UiFactory.CloseButton(panel);
        view.CurrencyText = ScreenFrame.CoinCounter(panel, "Currency", new Vector2(0, 440), out var currency);
        view.Currency = currency;
        view.ChestAnimator = ChestArt.Opening(panel, winner ? "Winner" : "Mystic", new Vector2(0, 190));

        var timer = UiFactory.DarkPanel(panel, "Timer", new Vector2(300, 70), new Vector2(0, 350));
        UiFactory.Icon(timer.Owner, IconKind.Clock, 48, new Vector2(-110, 0));
        view.TimerText = UiFactory.LightText(timer.Owner, "TimerText", "", TextStyles.Small with { Bold = true }, new Vector2(210, 60), new Vector2(30, 0));
        if (winner) view.TimerGO = timer.Owner;

        view.NoteText = ScreenFrame.Body(panel, "NoteText", "", new Vector2(780, 100), new Vector2(0, -60), TextStyles.Small);
        view.MainProgressor = UiFactory.ProgressBar(panel, "Progress", new Vector2(640, 56), new Vector2(0, -150));
        UiFactory.Icon(view.MainProgressor.Owner, winner ? IconKind.Trophy : IconKind.Key, 80, new Vector2(-340, 0));
        view.ProgressText = UiFactory.LightText(view.MainProgressor.Owner, "ProgressText", "", TextStyles.Small with { Bold = true }, new Vector2(300, 50));

        var prizes = UiFactory.DarkPanel(panel, "Prizes", new Vector2(760, 150), new Vector2(0, -280));
        var coins = UiFactory.RoundedImage(prizes.Owner, "CoinsPrize", Palette.PanelInner.WithAlpha(0.2f), 20, new Vector2(260, 120), new Vector2(-220, 0));
        UiFactory.Icon(coins.Owner, IconKind.Coin, 60, new Vector2(-80, 0));
        view.CoinsPrizeText = UiFactory.LightText(coins.Owner, "CoinsPrizeText", "?", TextStyles.Heading, new Vector2(160, 80), new Vector2(40, 0));
        ChestArt.PrizeItems(prizes.Owner, 60, view.CollectionPrizeImages);

        view.TakeButton = UiFactory.LocalizedButton(panel, "TakeButton", "BUTTON_TAKE", new Vector2(380, 110), new Vector2(0, -440), ButtonKind.Primary);
        view.TakeButton.Interactable = false;
        if (winner)
        {
            view.ReplayButton = UiFactory.LocalizedButton(panel, "ReplayButton", "BUTTON_REPLAY", new Vector2(340, 110), new Vector2(170, -440), ButtonKind.Accent);
            var price = UiFactory.DarkPanel(view.ReplayButton.Owner, "Price", new Vector2(200, 80), new Vector2(-300, 0));
            UiFactory.Icon(price.Owner, IconKind.Coin, 56, new Vector2(-60, 0));
            view.ReplayPrice = UiFactory.LightText(price.Owner, "ReplayPrice", "", TextStyles.Heading, new Vector2(120, 70), new Vector2(30, 0));
            view.ReplayButton.Owner.SetActive(false);
        }

        return view;
    }

    public override void Init(IPopupService popup, object[]? args)
    {
        base.Init(popup, args);
        BindClose(HidePopup);
    }

    public void SetProgressMaximum(int target)
    {
        if (MainProgressor != null)
        {
            MainProgressor.MinValue = 0;
            MainProgressor.MaxValue = Math.Max(1, target);
            MainProgressor.SetValue(0, animated: false);
        }

        if (ProgressText != null) ProgressText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", 0, target);
    }

    public void SetProgress(int count, int target)
    {
        MainProgressor?.SetValue(count, animated: true);
        if (ProgressText != null) ProgressText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", count, target);
    }

    public void SetReward(int coins)
    {
        if (CoinsPrizeText != null) CoinsPrizeText.Text = coins.ToString(CultureInfo.InvariantCulture);
    }

    public void SetCurrency(int coins)
    {
        if (CurrencyText != null) CurrencyText.Text = coins.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The mystic chest's panel: the keys toward its target.</summary>
public sealed class MysticChestPopupView : CountedChestPopupView
{
    public override Type ServiceType => typeof(MysticChestPopup);

    public static MysticChestPopupView Build(SceneObject parent) => Build<MysticChestPopupView>(parent);
}

/// <summary>The winner chest's panel: the wins toward its target, its countdown's plate and the replay.</summary>
public sealed class WinnerChestPopupView : CountedChestPopupView
{
    public override Type ServiceType => typeof(WinnerChestPopup);

    public static WinnerChestPopupView Build(SceneObject parent) => Build<WinnerChestPopupView>(parent);
}
