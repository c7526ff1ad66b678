/*
 * Refreshes the lobby screen from the player's attributes and holds the smaller rules around it.
 * OnGetAllAttributes is the centre: it fills in level, experience, avatar and name, works out the
 * lose time-out flag that the start and popup paths read, and turns the Play button on. The other
 * methods are called from the view's buttons, from the won game's path or once the start data is
 * in. RunSoftLockTrackerAsync reads the counters and start flags that the game start code keeps
 * and reports presses that led to no game.
 */
using Engine;
using System.Globalization;
using Engine.Logging;
using Engine.UI;
using Game.Api;
using Game.Competitive;
using Game.Player.Data;
using Game.Player.Vip;
using Game.Shell.Screens;
using Game.Shell.Startup;
using Game.Shell.Style;
using Game.Shell.Util;

namespace Game.Lobby;

// The lobby screen's refresh when all attributes arrive, its top bar's buttons, the store review rule,
// the soft-lock tracker, the next level's pictures and the VIP button.
public sealed partial class LobbyService
{
    public const int ReviewDelayMilliseconds = 3000;

    /// <summary>Reviews asked for on this visit (the platform's dialog may show nothing).</summary>
    public int ReviewRequests { get; private set; }

    /// <summary>The soft-lock reports sent on this visit.</summary>
    public int SoftLockReports { get; private set; }

    private void OnGetAllAttributes(GetAllAttributesEvent e)
    {
        // The attributes can arrive while another scene is up; there is no lobby to refresh then.
        if (!OnLobby()) return;
        var view = _lobbyView;
        view?.SetLevel(_userDataService.Level);
        if (view != null)
        {
            // With a level-up popup waiting the bar starts empty.
            if (_popupFactoryService.IsPopupInQueue<LevelUpPopup>()) view.SetExperience(0);
            else
            {
                var off = 0;
                var pending = _gameStateService.IsLevelStarsAnimationPlaying && _gameStateService.GameWasWon;
                // While the stars are still to be animated, the points just won are taken off the
                // bar, so that it starts from the share before the game. A slider that already
                // shows a value gets no deduction.
                if (pending && (view.LevelSlider?.Value ?? 0) == 0 && _roomService.PlayerResults is { } results
                    && results.TryGetValue(Context?.Auth.UserID ?? 0, out var own)) off = own.total;
                view.SetExperience(ExperienceShare(off));
            }
        }
        var episode = _userDataService.GetEpisode() + 1;
        _analyticsService.SetUserProperty("episodeBest", episode);
        Game.Services.Analytics.AnalyticsEventHolder.SetDynamicData("Episode", episode);
        if (view != null && string.IsNullOrEmpty(_userDataService.FacebookProfile?.PhotoMediumURL) && view.CornerAvatar is { } corner)
        {
            // Avatar ids count from 1 and the sprites from 0. Id 3 gives sprite 2; an id of 0
            // gives the first sprite and one beyond the list gives the last.
            var sprite = StyleSprites.Of(corner.Host).Avatar(Math.Clamp(_userDataService.AvatarID - 1, 0, Avatars.Count - 1));
            corner.Sprite = sprite;
            corner.Color = Color.White;
            if (view.LevelAvatar is { } level)
            {
                level.Sprite = sprite;
                level.Color = Color.White;
            }
            // A marker already on the map shows the avatar chosen meanwhile, not the one of its last move.
            if (_view is { IsLive: true, User.Owner.ActiveSelf: true } map) ShowMarkerAvatar(map);
        }
        if (view?.UserNameText is { } name) name.Text = _userDataService.UserInfo?.name ?? "";
        var collected = _userDataService.Collection;
        // Five parts make one whole item: a collection of 13 is reported as 2 collected and 3
        // parts.
        _analyticsService.SetUserProperty("Collected", collected / 5);
        _analyticsService.SetUserProperty("Parts", collected - 5 * (collected / 5));
        // A reconnecting player is not held by the time-out, since the running game is to be
        // resumed rather than a new one started.
        _gameStateService.IsLoseTimeOut = _userDataService.LoseTimeoutTS >= 1 && !_roomService.IsReconnecting;
        // From level 3 on the tutorials count as done, even if the stored progress says otherwise,
        // as it would where the preferences were lost.
        if (Host is { } host && (host.Preferences.GetInt(Prefs.TUTORIAL, 0) < 4 || host.Preferences.GetInt(Prefs.TUTORIAL_DAILY, 0) <= 0) && _userDataService.GameLevelID >= 3)
        {
            host.Preferences.SetInt(Prefs.TUTORIAL, 4);
            host.Preferences.SetInt(Prefs.TUTORIAL_DAILY, 1);
        }
        view?.PlayButtonState(true);
        CheckVIPSubscription();
        EngineLog.Log("[CharacterService]: IsAttributesReceived = true");
    }

    /// <summary>
    /// Null when the table is not loaded or has no such level; OnUserInfoButton takes a missing
    /// next level as the top of the table.
    /// </summary>
    private int? ExperienceAt(int level) =>
        Context?.Tables.PlayerLevels is { } table && table.TryGetValue(level, out var row) ? row.exp : null;

    /// <summary>The experience bar's share now, less the given points.</summary>
    public float ExperienceShare(int pointsTakenOff = 0) =>
        LobbyRules.ExperienceShare(_userDataService.Level, _userDataService.Exp, ExperienceAt, pointsTakenOff);

    // The settings replace the weekly board rather than stack on it: closing them returns to the map.
    private void OnOptionButton(string from)
    {
        _lobbyView?.WeeklyTournament?.Close();
        _popupFactoryService.ShowPopup<OptionPopup>(from);
    }

    private void OnUserInfoButton(int from)
    {
        var level = _userDataService.Level;
        var exp = _userDataService.Exp;
        // Stored experience is a running total, so the level's own threshold is taken off. With
        // thresholds of 100 for level 3 and 250 for level 4, a total of 180 gives 80 in the level,
        // a span of 150 and 70 still to go.
        var inLevel = level == 1 ? exp : exp - (ExperienceAt(level) ?? 0);
        int span, reward;
        if (ExperienceAt(level + 1) is { } next && Context?.Tables.PlayerLevels.TryGetValue(level + 1, out var row) == true)
        {
            span = next - (ExperienceAt(level) ?? 0);
            reward = row!.reward;
        }
        else
        {
            // With no next level the span equals the progress, nothing remains, and the check
            // below ends the method without a popup.
            span = inLevel;
            reward = 0;
        }
        if (span - inLevel <= 0) return;
        _popupFactoryService.ShowPopup<ExpoPopup>(level + 1, span - inLevel, inLevel, span, reward, from);
    }

    private void OnUserInfoButtonClose()
    {
        if (_popupFactoryService.TryGetPopup<ExpoPopup>(out var popup)) popup!.Hide();
    }

    private void OnVIPSubscriptionButton() => _popupFactoryService.ShowPopup<VIPPopup>();

    private void OnHallOfFameButton() => _popupFactoryService.ShowPopup<HallOfFameLeaderboardPopup>();

    // Part of the won game's path: store the level and, when due, ask for a review three seconds later.
    private void ApplyReviewRule()
    {
        if (Host is not { } host) return;
        var level = _userDataService.CurrentLevelID;
        // Storing and asking are separate answers: a level can be stored without a review being
        // asked for.
        var (store, ask) = LobbyRules.Review(level, host.Preferences.GetString(Prefs.REVIEW_LEVEL, ""));
        if (store) host.Preferences.SetString(Prefs.REVIEW_LEVEL, level.ToString(CultureInfo.InvariantCulture));
        if (!ask) return;
        ReviewRequests++;
        RequestAppReviewAsync().Forget();
        _analyticsService.TrackRateAppResponse("Postpone");
    }

    private async Task RequestAppReviewAsync()
    {
        if (Host is not { } host) return;
        // Takes no token, unlike the lobby's other delays, so cancelling Token does not stop the
        // request.
        await host.Tasks.Delay(ReviewDelayMilliseconds);
        _storeReviewService.ShowReviewDialog();
    }

    private async Task RunSoftLockTrackerAsync()
    {
        // Starting from 0 makes the first round count refused presses made before the tracker
        // began.
        var previous = 0;
        for (var i = 0; i < SOFT_LOCK_TRACK_TRY_COUNT; i++)
        {
            try
            {
                await Host!.Tasks.Delay(SOFT_LOCK_TRACK_DELAY, cancellationToken: Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            // Once a game has been started there is no lock to look for, and the tracker ends for
            // this visit.
            if (_gameWasStartedManually || _gameWasStartedAutomatically) return;
            // Reports only when refused presses were added since the last round: counts of 2, 2
            // and 3 over three rounds give reports in the first and third.
            if (_debugPlayClickCount > previous)
            {
                SoftLockReports++;
                var seconds = (Host?.Time.UnscaledTime ?? 0) - _debugPopupQueueCompleteTime;
                _analyticsService.TrackError("Lobby Soft Lock", "State = " + _debugLobbyState,
                    string.Format(CultureInfo.InvariantCulture, "IsPlay = {0}, dTime = {1}, _debugPlayClickCount = {2},", _gameStateService.IsPlay, seconds, _debugPlayClickCount)
                    + string.Format(CultureInfo.InvariantCulture, " IsReconnecting = {0}, try {1}", !_roomService.IsReconnecting, i));
            }
            previous = _debugPlayClickCount;
        }
    }

    /// <summary>The next level's pictures, downloaded while the player is still in the lobby.</summary>
    private async Task PrecacheImages()
    {
        try
        {
            await Host!.Tasks.WaitUntil(OnLobby, Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        var u = _userDataService;
        var level = u.CurrentLevelID;
        // The current level is replaced when there is nothing new to play. With the endgame on and
        // all levels fully completed the Hall of Fame order decides; otherwise it is the first
        // level not fully completed, whose index from 0 is raised by 1.
        if (_appConfig.GetAbEndgame() == 1 && u.IsAllLevelsCompleted)
            level = u.IsAllLevelsFullyCompleted ? LobbyRules.NextEndGameLevel(u.FameHallLevelID) : u.FirstNotFullyCompletedLevelIndex + 1;
        else if (u.IsAllAvailableLevelsCompleted) level = u.FirstNotFullyCompletedLevelIndex + 1;
        if (level < 1 || level > LevelCount) return;
        TavrixTableGameLevelsItem row;
        try
        {
            row = _tableService.GetGameLevel(level);
        }
        catch (ArgumentOutOfRangeException)
        {
            return;
        }
        // The last picture is remembered separately for each difference count from 5 to 10; other
        // counts start from 0.
        var last = row.diffAmount switch
        {
            5 => u.LastImageID5,
            6 => u.LastImageID6,
            7 => u.LastImageID7,
            8 => u.LastImageID8,
            9 => u.LastImageID9,
            10 => u.LastImageID10,
            _ => 0,
        };
        // While reconnecting the level is still being played, so its own picture is wanted: 7
        // becomes 6, while 1 and 0 stay.
        if (_roomService.IsReconnecting && last > 1) last--;
        _imagesDataLoader.StartLoadingImagesData([row], [last]);
    }

    private void CheckVIPSubscription()
    {
        // With the setting at 0 the button is left as it is, neither shown nor hidden.
        if (_appConfig.GetAbVIPSubscription() == 0) return;
        _lobbyView?.VIPSubscription?.SetActive(_userDataService.Vip == 0);
    }
}
