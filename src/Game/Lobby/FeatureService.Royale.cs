using Engine;
using Engine.Logging;
using Framework;
using Game.Competitive;
using Game.Player.Data;
using Game.Shell.Util;
using Game.Shell.Widgets;

namespace Game.Lobby;

/// <summary>What the battle royale check does with one "royale.get" answer.</summary>
public enum RoyaleButtonOutcome
{
    /// <summary>The answer failed or came after the lobby was left: hidden (when its assets are there), asked again on a failure.</summary>
    RetryHidden,
    /// <summary>No event or its prize taken: hidden.</summary>
    Hidden,
    /// <summary>The event runs: the board is requested and the button set up.</summary>
    SetUp,
    /// <summary>A state the backend has not told the meaning of: the button is left as it is.</summary>
    Untouched,
}

/// <summary>How the set-up battle royale button looks.</summary>
public enum RoyaleButtonLook
{
    /// <summary>Below the unlock level: not touched.</summary>
    None,
    /// <summary>Shown with the event's countdown.</summary>
    Countdown,
    /// <summary>Shown with the prize mark, for places 1 to 3 of the prize stage.</summary>
    Prize,
    Hidden,
}

// The battle royale share of the feature checks: "royale.get", its button, its timer and its state values.
public sealed partial class FeatureService
{
    public const string BattleRoyaleTimer = TimerTags.BATTLE_ROYALE;
    public const string RewardStage = "reward";
    /// <summary>Pause before a failed "royale.get" is asked again, so a failing backend is not flooded.</summary>
    public const int RoyaleRetryMilliseconds = 2000;

    private BattleRoyaleButton? _battleRoyaleButton;
    private bool _battleRoyaleButtonInstantiateRequested;

    public bool IsRoyaleRewardReceived { get; set; }
    public int BattleRoyaleState { get; set; }
    public int BattleRoyaleTimeLeft { get; set; }
    public int BattleRoyaleLevel { get; set; }
    public int BattleRoyaleCrowns { get; set; }

    /// <summary>The lobby's battle royale button once created.</summary>
    public BattleRoyaleButton? RoyaleButton => _battleRoyaleButton;

    /// <summary>Buttons created on this lobby visit (one at most).</summary>
    public int RoyaleButtonsCreated { get; private set; }

    private bool RoyaleAssetsDownloaded => _addressablesService.AddressablesContainer?.BattleRoyaleAssets.IsDownloaded == true;

    /// <summary>The outcome of an answer: its error code, whether the lobby is shown, its state and whether the prize was taken.</summary>
    public static RoyaleButtonOutcome Outcome(string errorCode, bool onLobby, int state, bool rewardReceived)
    {
        if (errorCode != "ok" || !onLobby) return RoyaleButtonOutcome.RetryHidden;
        if (state <= 0 || rewardReceived) return RoyaleButtonOutcome.Hidden;
        return state is 1 or 2 ? RoyaleButtonOutcome.SetUp : RoyaleButtonOutcome.Untouched;
    }

    /// <summary>The look of a set-up button from the player's level, the unlock level, the royale stage and the board place.</summary>
    public static RoyaleButtonLook Look(int gameLevel, int unlockLevel, string? royaleStage, int place)
    {
        if (gameLevel < unlockLevel) return RoyaleButtonLook.None;
        if (royaleStage != RewardStage) return RoyaleButtonLook.Countdown;
        return place is not -1 and < 4 ? RoyaleButtonLook.Prize : RoyaleButtonLook.Hidden;
    }

    public async Task CheckBattleRoyale(Action? onChecked)
    {
        var tutorial = Host?.Preferences.GetInt(Prefs.TUTORIAL, 0) ?? 0;
        if (tutorial < 4 || _appConfig.GetBattleRoyale() != 1)
        {
            onChecked?.Invoke();
            return;
        }
        if (!string.IsNullOrEmpty(_userDataService.UserInfo?.royaleStage) && Context is { } context)
        {
            context.Api.Action.RoyaleGet((code, rewardReceived, state, levelID, points, version, crowns, timeLeft) =>
                OnRoyaleGet(code, rewardReceived, state, levelID, version, crowns, timeLeft, onChecked).Forget());
            return;
        }
        await SetBattleRoyaleButtonState(false);
        onChecked?.Invoke();
    }

    /// <summary>One "royale.get" answer.</summary>
    public async Task OnRoyaleGet(string errorCode, bool rewardReceived, int state, int levelID, int version, int crowns, int timeLeft, Action? onChecked)
    {
        var outcome = Outcome(errorCode, OnLobby(), state, rewardReceived);
        if (outcome == RoyaleButtonOutcome.RetryHidden)
        {
            if (OnLobby() && RoyaleAssetsDownloaded) await SetBattleRoyaleButtonState(false);
            if (errorCode == "ok") return;
            onChecked?.Invoke();
            RetryRoyale().Forget();
            return;
        }
        BattleRoyaleState = state;
        _gameStateService.BattleRoyaleVersion = version;
        BattleRoyaleTimeLeft = timeLeft;
        IsRoyaleRewardReceived = rewardReceived;
        BattleRoyaleLevel = levelID - 1;
        BattleRoyaleCrowns = crowns;
        switch (outcome)
        {
            case RoyaleButtonOutcome.Hidden:
                if (RoyaleAssetsDownloaded) await SetBattleRoyaleButtonState(false);
                onChecked?.Invoke();
                break;
            case RoyaleButtonOutcome.SetUp:
                await _leaderboardService.RequestBattleRoyaleLeaderboard();
                SetBattleRoyaleAsync(onChecked).Forget();
                onChecked?.Invoke();
                break;
            default:
                onChecked?.Invoke();
                break;
        }
    }

    private async Task RetryRoyale()
    {
        try
        {
            await Host!.Tasks.Delay(RoyaleRetryMilliseconds, cancellationToken: _commonCancellationTokenSource.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
        {
            return;
        }
        if (OnLobby()) CheckBattleRoyale(null).Forget();
    }

    public async Task SetBattleRoyaleAsync(Action? onChecked)
    {
        var token = _commonCancellationTokenSource.Token;
        try
        {
            await Host!.Tasks.WaitUntil(() => _leaderboardService.IsBattleRoyaleLeaderboardLoaded || !RoyaleAssetsDownloaded, token);
            var unlock = _appConfig.GetBattleRoyaleMinLevel();
            if (RoyaleAssetsDownloaded)
            {
                if (_userDataService.GameLevelID < unlock)
                {
                    // The season's countdown runs all the same: the battle royale screen shows it at any level.
                    TimersController.RemoveTimer(BattleRoyaleTimer);
                    TimersController.StartTimer(BattleRoyaleTimer, BattleRoyaleTimeLeft);
                    onChecked?.Invoke();
                    return;
                }
                var shown = await GetBattleRoyaleButton();
                shown.Owner.SetActive(true);
                shown.BattleRoyaleTimerText?.Owner.SetActive(true);
                shown.RewardObject?.SetActive(false);
            }
            else
            {
                _addressablesService.AddressablesContainer?.BattleRoyaleAssets.Download(ok =>
                {
                    if (!ok) EngineLog.LogError("[FeatureService] SetBattleRoyaleAsync - BattleRoyaleAssets.Download failed!");
                    if (!(OnLobby() && _userDataService.GameLevelID >= unlock)) onChecked?.Invoke();
                });
                if (!OnLobby() || _userDataService.GameLevelID < unlock) return;
                await Host!.Tasks.WaitUntil(() => RoyaleAssetsDownloaded, token);
            }
            var place = _leaderboardService.GetBattleRoyaleSelfPlace();
            var button = await GetBattleRoyaleButton();
            switch (Look(_userDataService.GameLevelID, unlock, _userDataService.UserInfo?.royaleStage, place))
            {
                case RoyaleButtonLook.Prize:
                    button.BattleRoyaleTimerText?.Owner.SetActive(false);
                    button.RewardObject?.SetActive(true);
                    TimersController.RemoveTimer(BattleRoyaleTimer);
                    TimersController.StartTimer(BattleRoyaleTimer, BattleRoyaleTimeLeft, () =>
                    {
                        if (_featureView is { IsDestroyed: false }) SetBattleRoyaleButtonState(false).Forget();
                    });
                    return;
                case RoyaleButtonLook.Hidden:
                    button.Owner.SetActive(false);
                    onChecked?.Invoke();
                    return;
            }
            if (!_userDataService.IsBattleRoyaleUnlockShown && BattleRoyaleState == 1) _popupFactoryService.AddPopupToQueue<UnlockBattleRoyalePopup>(null);
            TimersController.RemoveTimer(BattleRoyaleTimer);
            TimersController.StartTimer(BattleRoyaleTimer, BattleRoyaleTimeLeft);
            if (button.BattleRoyaleTimerText is { } text) TimersController.BindTextFieldToTimer(BattleRoyaleTimer, text, true, () => OnRoyaleCountdownEnd().Forget());
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    private async Task OnRoyaleCountdownEnd()
    {
        var place = _leaderboardService.GetBattleRoyaleSelfPlace();
        var button = await GetBattleRoyaleButton();
        if (place is -1 or > 3)
        {
            button.Owner.SetActive(false);
            return;
        }
        button.BattleRoyaleTimerText?.Owner.SetActive(false);
        button.RewardObject?.SetActive(true);
        _userDataService.GetUserInfo((_, _, _, _, _, _, _) => CheckBattleRoyale(null).Forget());
        _userDataService.GetAllAttrs();
    }

    /// <summary>The one battle royale button of this lobby visit, created on first use.</summary>
    public async Task<BattleRoyaleButton> GetBattleRoyaleButton()
    {
        if (_battleRoyaleButtonInstantiateRequested)
            await Host!.Tasks.WaitUntil(() => !_battleRoyaleButtonInstantiateRequested, _commonCancellationTokenSource.Token);
        if (_battleRoyaleButton is null || _battleRoyaleButton.IsDestroyed)
        {
            _battleRoyaleButtonInstantiateRequested = true;
            try
            {
                var panel = _featureView?.ButtonsPanel ?? throw new InvalidOperationException("The lobby has no feature buttons panel.");
                // Built in code in the lobby's style; the downloadable battle royale screen stays with its assets.
                _battleRoyaleButton = FeatureView.CreateRoyaleButton(panel);
                RoyaleButtonsCreated++;
                _battleRoyaleButton.Button?.OnPointerDownEvent.AddListener(OnBattleRoyaleButton);
            }
            finally
            {
                _battleRoyaleButtonInstantiateRequested = false;
            }
        }
        return _battleRoyaleButton;
    }

    public async Task SetBattleRoyaleButtonState(bool state)
    {
        if (_featureView?.ButtonsPanel is null) return;
        var button = await GetBattleRoyaleButton();
        button.Owner.SetActive(state);
    }

    public void OnBattleRoyaleButton() => EventDispatcher.Dispatch(new ShowBattleRoyaleViewEvent(""));
}
