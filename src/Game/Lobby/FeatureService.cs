/*
 * Listens for scene, reward, variable and attribute events and turns several of them into a check
 * run over the lobby's features. CheckAllFeatures starts the checks, collects the two tournament
 * answers through callbacks, then publishes the result in the shared GameStateService. The views
 * come from Construct, called from outside or from the scene-loaded handler, and stay null until
 * then, so code reaching them has to allow for that. One cancellation source spans the service's
 * life; Dispose cancels it to end pending waits, then unhooks the listeners and removes the
 * timers.
 */
using System.Globalization;
using Engine;
using Engine.Logging;
using Framework;
using Game.Api;
using Game.Competitive;
using Game.Match.Rooms;
using Game.Player.Data;
using Game.Player.PiggyBank;
using Game.Rewards;
using Game.Rewards.Chests;
using Game.Rewards.Housing;
using Game.Rewards.Tasks;
using Game.Services.Analytics;
using Game.Shell.Assets;
using Game.Shell.Popups;
using Game.Shell.Startup;
using Game.Shell.Util;
using Game.Shell.Widgets;

namespace Game.Lobby;

/// <summary>
/// The unlock checks of the lobby's features, run in a fixed order each time the lobby has fresh data:
/// the piggy bank, the battle royale, the champion tournament and housing; raises
/// <c>IsAllFeaturesChecked</c> when every check has reported back. Also keeps the collections and chest
/// buttons and plays the champion leaves after a win.
/// </summary>
public sealed partial class FeatureService : Game.Shell.SceneBoundService
{
    private readonly RoomService _roomService;
    private readonly UserDataService _userDataService;
    private readonly ILeaderboardService _leaderboardService;
    private readonly GameStateService _gameStateService;
    private readonly AnalyticsService _analyticsService;
    private readonly AppConfig _appConfig;
    private readonly AddressablesService _addressablesService;
    private readonly HousingService _housingService;
    private readonly PiggyBankService _piggyBankService;
    private readonly ChampionTournamentViewService _championTournamentViewService;
    private readonly IPopupFactoryService _popupFactoryService;
    private readonly ITavrixContextHolder _tavrix;
    /// <summary>
    /// Lives as long as the service, not one lobby visit: a wait on its token outlasts a scene
    /// change, so code resuming after such a wait must test OnLobby again where it matters.
    /// </summary>
    private readonly CancellationTokenSource _commonCancellationTokenSource = new();
    private FeatureView? _featureView;
    private LobbyView? _lobbyView;

    public FeatureService(RoomService roomService, UserDataService userDataService, ILeaderboardService leaderboardService, GameStateService gameStateService,
        AnalyticsService analyticsService, AppConfig appConfig, AddressablesService addressablesService, HousingService housingService, PiggyBankService piggyBankService,
        ChampionTournamentViewService championTournamentViewService, IPopupFactoryService popupFactoryService, ITavrixContextHolder tavrix)
    {
        _roomService = roomService;
        _userDataService = userDataService;
        _leaderboardService = leaderboardService;
        _gameStateService = gameStateService;
        _analyticsService = analyticsService;
        _appConfig = appConfig;
        _addressablesService = addressablesService;
        _housingService = housingService;
        _piggyBankService = piggyBankService;
        _championTournamentViewService = championTournamentViewService;
        _popupFactoryService = popupFactoryService;
        _tavrix = tavrix;
        // Hands the tournament service a way to start a full check, battle royale and tournament
        // included.
        championTournamentViewService.CheckAllFeatures = () => CheckAllFeatures(true, null);
        EventDispatcher.AddListener<SceneLoadedEvent>(OnSceneLoaded);
        EventDispatcher.AddListener<SceneUnloadedEvent>(OnSceneUnloaded);
        EventDispatcher.AddListener<IncVarEvent>(OnIncVar);
        EventDispatcher.AddListener<RoyaleRewardEvent>(OnRoyaleReward);
        EventDispatcher.AddListener<CheckAllFeaturesEvent>(OnCheckAllFeatures);
        EventDispatcher.AddListener<GetBadgesEvent>(OnGetBadges);
        EventDispatcher.AddListener<GetAllAttributesEvent>(OnGetAllAttributes);
        LocalizableText.OnLocalizableTextUpdate += OnLocalizableTextUpdate;
    }

    /// <summary>Completed <see cref="CheckAllFeatures"/> calls.</summary>
    public int CompletedChecks { get; private set; }

    private static EngineHost? Host => EngineHost.Current;

    private static bool OnLobby() => ScenesInfo.IsOnMainScene(Host?.Scenes);

    /// <summary>
    /// Looked up afresh on each read and null when the holder has no context; CheckBattleRoyale
    /// then hides its button and reports back without sending a request.
    /// </summary>
    private TavrixApiContext? Context => _tavrix.TryGetContext(out var context) ? context : null;

    /// <summary>The lobby scene's two views.</summary>
    public void Construct(FeatureView? featureView, LobbyView? lobbyView)
    {
        _featureView = featureView;
        _lobbyView = lobbyView;
        if (featureView is null) return;
        featureView.CollectionsBt?.OnPointerDownEvent.Set(OnShowCollectionsWindowButton);
        featureView.MysticChestBt?.OnPointerDownEvent.Set(OnMysticChestButton);
        featureView.WinnerChestBt?.OnPointerDownEvent.Set(OnWinnerChestButton);
        featureView.Collider?.OnPointerDownEvent.Set(OnClosedTasksButtonDown);
        featureView.LockCollider?.OnPointerDownEvent.Set(OnClosedCollectionsButtonDown);
        OnLocalizableTextUpdate();
    }

    private void OnSceneLoaded(SceneLoadedEvent e)
    {
        // Other scenes must not lower the flag or replace the views.
        if (e.Scene != ScenesInfo.MainSceneIndex) return;
        _gameStateService.IsAllFeaturesChecked = false;
        // A live view from an earlier Construct call is kept. A destroyed one belongs to a lobby
        // scene that is gone, so both views are looked up again together.
        if (_featureView is null || _featureView.IsDestroyed) Construct(Host?.Scenes.FindComponents<FeatureView>().FirstOrDefault(), Host?.Scenes.FindComponents<LobbyView>().FirstOrDefault());
    }

    private void OnSceneUnloaded(SceneUnloadedEvent e)
    {
        // Left set, the flag would carry over from this lobby visit into the next.
        if (e.Scene == ScenesInfo.MainSceneIndex) _gameStateService.IsDailyRewardRequested = false;
    }

    /// <summary>
    /// Passing false skips the battle royale and tournament checks, so a variable change sends no
    /// "royale.get".
    /// </summary>
    private void OnIncVar(IncVarEvent e) => CheckAllFeatures(false, null).Forget();

    /// <summary>
    /// Needs the full check: once the answer says the prize is taken, Outcome gives Hidden and the
    /// button goes away.
    /// </summary>
    private void OnRoyaleReward(RoyaleRewardEvent e) => CheckAllFeatures(true, null).Forget();

    private void OnCheckAllFeatures(CheckAllFeaturesEvent e) => CheckAllFeatures(false, null).Forget();

    /// <summary>Runs the feature checks in their order and sets <c>IsAllFeaturesChecked</c> once all have reported; off the lobby nothing runs.</summary>
    public async Task CheckAllFeatures(bool checkTournaments, Action? callback)
    {
        if (!OnLobby()) return;
        // Progress marker for the exception reports: 2 piggy bank, 3 battle royale, 4 champion
        // tournament, 5 both of those skipped, 6 housing, 7 checks done, 8 publishing, 9 callback.
        // A report with stage 6 therefore points at housing.
        var stage = 1;
        var royale = false;
        var champion = false;
        try
        {
            _gameStateService.IsAllFeaturesChecked = false;
            stage = 2;
            _piggyBankService.CheckPiggyBank();
            if (!checkTournaments)
            {
                stage = 5;
                // Nobody will report for the skipped checks, so both flags are set here; otherwise
                // the wait below would not end.
                royale = champion = true;
            }
            else
            {
                stage = 3;
                // The await covers sending "royale.get", not its answer, so the flag may turn true
                // only during the wait below. The set-up path can call back twice, which setting a
                // flag tolerates.
                await CheckBattleRoyale(() => royale = true);
                stage = 4;
                _championTournamentViewService.CheckChampionTournament(() => champion = true);
            }
            stage = 6;
            await _housingService.CheckHousing();
            stage = 7;
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            // Reported without rethrowing, so a failure in housing, say, still lets the run
            // complete once both flags are set.
            _analyticsService.TrackException("CheckAllFeatures exception", ex.ToString(),
                string.Format(CultureInfo.InvariantCulture, "stage {0}, _piggyBankService {1}", stage, _piggyBankService is null));
        }
        try
        {
            // No timeout: a check has to call back for the run to finish. The flags are locals, so
            // overlapping runs do not mix their answers.
            await Host!.Tasks.WaitUntil(() => royale && champion, _commonCancellationTokenSource.Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        catch (ObjectDisposedException)
        {
            // Reading Token from a disposed source throws this, as when Dispose ran while the
            // checks were awaited.
            return;
        }
        try
        {
            stage = 8;
            EngineLog.Log("[CharacterService]: IsAllFeaturesChecked = true");
            // Raised before the callback, so the callback already sees it set, and a callback that
            // throws does not undo the completed run.
            _gameStateService.IsAllFeaturesChecked = true;
            CompletedChecks++;
            stage = 9;
            callback?.Invoke();
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            _analyticsService.TrackException("CheckAllFeatures exception", ex.ToString(), string.Format(CultureInfo.InvariantCulture, "stage {0}", stage));
        }
    }

    /// <summary>The champion tournament's leaves from the won cup, as many as this game earned.</summary>
    public async Task ChampionTournamentAnimation(int levelIndex, Action? callback)
    {
        var leaves = _lobbyView?.LevelCupParticles?.LeavesParticle;
        if (leaves is not null && !leaves.IsDestroyed)
        {
            // Bursts from an earlier play would add up: two wins of 5 leaves would otherwise emit
            // 10 the second time.
            leaves.Bursts.Clear();
            leaves.Bursts.Add(new Engine.UI.ParticleSystem.Burst(0, _roomService.ChampionTournamentEarnedLeavesCount));
            leaves.Play();
        }
        try
        {
            // With no particle system the wait ends at once and the callback still runs.
            await Host!.Tasks.WaitUntil(() => !OnLobby() || leaves is null || leaves.IsDestroyed || !leaves.IsAlive(), _commonCancellationTokenSource.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
        {
            return;
        }
        // The wait also ends when the lobby is left, and then the callback must not run.
        if (OnLobby()) callback?.Invoke();
    }

    public override void Dispose()
    {
        // Cancelling comes first because disposing alone would not wake the pending waits.
        _commonCancellationTokenSource.Cancel();
        _commonCancellationTokenSource.Dispose();
        EventDispatcher.RemoveListener<SceneLoadedEvent>(OnSceneLoaded);
        EventDispatcher.RemoveListener<SceneUnloadedEvent>(OnSceneUnloaded);
        EventDispatcher.RemoveListener<IncVarEvent>(OnIncVar);
        EventDispatcher.RemoveListener<RoyaleRewardEvent>(OnRoyaleReward);
        EventDispatcher.RemoveListener<CheckAllFeaturesEvent>(OnCheckAllFeatures);
        EventDispatcher.RemoveListener<GetBadgesEvent>(OnGetBadges);
        EventDispatcher.RemoveListener<GetAllAttributesEvent>(OnGetAllAttributes);
        LocalizableText.OnLocalizableTextUpdate -= OnLocalizableTextUpdate;
        // The timers are held by tag in the static TimersController, so they would outlive this
        // service, along with callbacks into it.
        TimersController.RemoveTimer(MysticChestTimer);
        TimersController.RemoveTimer(WinnerChestTimer);
        TimersController.RemoveTimer(BattleRoyaleTimer);
        base.Dispose();
    }
}
