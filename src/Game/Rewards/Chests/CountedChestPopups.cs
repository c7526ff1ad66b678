using System.Globalization;
using Engine;
using Engine.UI;
using Framework;
using Game.Api;
using Game.Player.Data;
using Game.Shell.Popups;
using Game.Shell.Util;
using Game.Shell.Widgets;

namespace Game.Rewards.Chests;

/// <summary>
/// The mystic and winner chests: a count toward a target; at the target the client increments the take
/// variable, the backend pushes the reward, and the take pays it out. The winner chest also offers the
/// paid replay of a lost level.
/// </summary>
public abstract class CountedChestPopup(IRewardsUserData userDataService, ITavrixContextHolder tavrix) : AddressablePopup
{
    private CountedChestPopupView? _view;
    private TavrixApiModuleAction? _actions;
    protected readonly CancellationTokenSource _cancellation = new();

    public override bool NeedLoadBeforeShowing => false;

    public override Type ViewType => typeof(CountedChestPopupView);

    /// <summary>Coins the backend's push announced; 0 while waiting.</summary>
    public int Reward { get; private set; }

    public bool IsOpening { get; private set; }

    protected IRewardsUserData UserData => userDataService;

    protected ITavrixContextHolder Tavrix => tavrix;

    protected CountedChestPopupView? View => _view;

    protected abstract int Count { get; }

    protected abstract string TargetVariable { get; }

    protected abstract string TakeVariable { get; }

    public int Target => GameVariables.Int(userDataService.GameVariables, TargetVariable);

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_open);
        _view = view as CountedChestPopupView;
        _view?.Init(this, args);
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

        _view?.SetProgress(Count, Target);
        _view?.SetCurrency(userDataService.Coins);
        _view?.TakeButton?.OnPointerDownEvent.Set(OnTakePrize);
        if (Count >= Target && Target > 0)
        {
            IsOpening = true;
            Reward = 0;
            EventDispatcher.Dispatch(new LogicVarIncRequestEvent(TakeVariable));
            _view?.CloseButton?.Owner.SetActive(false);
            if (_view?.TakeButton is { } take) take.Interactable = false;
        }
    }

    protected virtual bool ShouldHideAtOnce(object[]? args) => false;

    protected abstract void Subscribe(TavrixApiModuleAction actions);

    protected abstract void Unsubscribe(TavrixApiModuleAction actions);

    /// <summary>The reward push: a positive reward shows and makes the take button live.</summary>
    public void OnReward(int reward)
    {
        if (!IsOpening || reward <= 0) return;
        Reward = reward;
        _view?.SetReward(reward);
        if (_view?.TakeButton is { } take) take.Interactable = true;
    }

    public virtual void OnTakePrize()
    {
        if (Reward <= 0) return;
        if (_view?.TakeButton is { } take) take.Interactable = false;
        var end = userDataService.Coins + Reward;
        _view?.SetCurrency(end);
        EventDispatcher.Dispatch(new CoinsChangeAnimEvent(end));
        Hide();
    }

    public override void Hide()
    {
        if (_actions != null)
        {
            Unsubscribe(_actions);
            _actions = null;
        }

        _cancellation.Cancel();
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_close);
        base.Hide();
    }
}

public sealed class MysticChestPopup(IRewardsUserData userDataService, ITavrixContextHolder tavrix) : CountedChestPopup(userDataService, tavrix)
{
    public const string AfterGame = "AfterGame";

    public override Type ViewType => typeof(MysticChestPopupView);

    protected override int Count => UserData.MysticChestKey;
    protected override string TargetVariable => "mysticChestKeyCount";
    protected override string TakeVariable => "MysticChestTake";

    // After a game the chest only shows when it has a key and is not counting down.
    protected override bool ShouldHideAtOnce(object[]? args) =>
        args is { Length: > 1 } && args[1] as string == AfterGame && (UserData.MysticChestKey == 0 || IsCountingDown());

    private bool IsCountingDown() =>
        KvpLogicNodeUtils.GetKvpLogicNodeByName(UserData.LogicNodes, "mysticChest_stringid").Value?.name?.Contains("MysticChest Countdown", StringComparison.Ordinal) == true;

    protected override void Subscribe(TavrixApiModuleAction actions) => actions.OnMysticChestReward += OnReward;

    protected override void Unsubscribe(TavrixApiModuleAction actions) => actions.OnMysticChestReward -= OnReward;

    public override void Hide()
    {
        base.Hide();
        EventDispatcher.Dispatch(new GetAllAttrsEvent());
    }
}

public sealed class WinnerChestPopup(IRewardsUserData userDataService, ITavrixContextHolder tavrix) : CountedChestPopup(userDataService, tavrix)
{
    public const string Replay = "Replay";

    public bool IsReplay { get; private set; }

    public override Type ViewType => typeof(WinnerChestPopupView);

    protected override int Count => UserData.WinnerChest;
    protected override string TargetVariable => "winnerChestWins";
    protected override string TakeVariable => "WinnerChestTake";

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        IsReplay = args is { Length: > 1 } && string.Equals(args[1] as string, Replay, StringComparison.Ordinal);
        base.Init(view, popup, args);
        if (View is not { } own) return;
        own.ReplayButton?.Owner.SetActive(IsReplay);
        own.TakeButton?.Owner.SetActive(!IsReplay);
        if (own.ReplayPrice != null) own.ReplayPrice.Text = UserData.WinnerChestReplayPrice.ToString(CultureInfo.InvariantCulture);
        own.ReplayButton?.OnPointerDownEvent.Set(OnReplay);
    }

    public void OnReplay()
    {
        EventDispatcher.Dispatch(new WinnerChestReplayEvent());
        if (View?.ReplayButton is { } replay) replay.Interactable = false;
    }

    public override void OnTakePrize()
    {
        if (Reward <= 0) return;
        EventDispatcher.Dispatch(new AttrSetEvent("winnerChest", 0));
        base.OnTakePrize();
    }

    public override void Hide()
    {
        // A replay offer ends the winner streak whether it was used or declined.
        if (IsReplay)
        {
            EventDispatcher.Dispatch(new AttrSetEvent("winnerChest", 0));
            EngineHost.Current?.Preferences.SetString(Prefs.LAST_WON_LEVEL, UserData.CurrentLevelID.ToString(CultureInfo.InvariantCulture));
        }

        base.Hide();
    }

    protected override void Subscribe(TavrixApiModuleAction actions) => actions.OnWinnerChestReward += OnReward;

    protected override void Unsubscribe(TavrixApiModuleAction actions) => actions.OnWinnerChestReward -= OnReward;
}

/// <summary>The view the mystic and winner chests share; the winner chest adds the replay button.</summary>
public class CountedChestPopupView : HideOnBackPressedPopupView
{
    public ProgressBar? MainProgressor { get; set; }
    public Label? ProgressText { get; set; }
    public Label? CoinsPrizeText { get; set; }
    public Label? CurrencyText { get; set; }
    public Label? NoteText { get; set; }
    public Button? TakeButton { get; set; }
    public Button? CloseButton { get; set; }
    public Button? ReplayButton { get; set; }
    public Label? ReplayPrice { get; set; }

    public override void Init(IPopupService popup, object[]? args)
    {
        base.Init(popup, args);
        CloseButton?.OnPointerDownEvent.Set(HidePopup);
    }

    public void SetProgress(int count, int target)
    {
        MainProgressor?.SetValue(target <= 0 ? 0 : Math.Clamp(count / (float)target, 0, 1), animated: false);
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

public sealed class MysticChestPopupView : CountedChestPopupView
{
    public override Type ServiceType => typeof(MysticChestPopup);
}

public sealed class WinnerChestPopupView : CountedChestPopupView
{
    public override Type ServiceType => typeof(WinnerChestPopup);
}
