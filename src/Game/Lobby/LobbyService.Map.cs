/*
 * Puts the lobby map's cups, stars, player marker and gates on screen from the player's progress.
 * SetUpMap comes first: it finds the map view and starts loading the layout, and _layoutDone holds
 * back CreateLevels until that load has ended, well or badly. The finished pool is then sorted,
 * the gates are collected, and the chests start once the clouds are ready. GameLevelsInit waits
 * for the first cup, numbers the pool and only then draws the stars, because the star pass works
 * from the number each cup carries. The methods share _view, which is null before set-up and after
 * ReleaseMap, so they check it before use.
 */
using Engine;
using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Logging;
using Engine.UI;
using Framework;
using Game.Player.Data;
using Game.Lobby.Map;
using Game.Rewards;
using Game.Rewards.Chests;
using Game.Rewards.Housing;
using Game.Rewards.Tasks;
using Game.Services.Analytics;
using Game.Shell.Assets;
using Game.Shell.Util;
using Game.Shell.Widgets;

namespace Game.Lobby;

// The map's levels: the layout, the cup pool of the played level's window, the offered level, the level
// pass with its stars, the endless cups, the marker, and the gates with the key holder window.
public sealed partial class LobbyService
{
    /// <summary>
    /// Shares of the gate's key bar, from 0 to 1, that WaitGateAnimationAsync waits for in this
    /// order; the first must not be larger than the second, or the two steps fall together.
    /// </summary>
    public const float GateNewEpisodeProgress = 0.4f;
    public const float GateCameraProgress = 0.6f;

    private MapView? _view;
    /// <summary>
    /// Kept so that ReleaseMap can give the loaded layout text back.
    /// </summary>
    private AssetOperation? _layoutLoad;
    /// <summary>
    /// Means that the layout load has ended, not that it succeeded. Every way out of the load must
    /// set it, or CreateLevelsWhenLaidOut waits until its token is cancelled.
    /// </summary>
    private bool _layoutDone;
    /// <summary>
    /// While this is set, GameLevelsInit still renews the cups' pictures and numbers but skips the
    /// star pass.
    /// </summary>
    private bool _setGameLevelStartPlaying;

    /// <summary>The level the lobby offers next.</summary>
    public int LevelID { get; set; }

    public MapView? Map => _view;

    private int LevelCount => _tableService.GetGameLevelsCount();

    private void SetUpMap()
    {
        _view = Host?.Scenes.FindComponents<MapView>().FirstOrDefault();
        _layoutDone = false;
        if (_view is null || Addressables.System is null)
        {
            // With no map or no asset system there is nothing to wait for, so the flag is raised
            // at once.
            _layoutDone = true;
            return;
        }
        LoadLayout(_view).Forget();
    }

    private async Task LoadLayout(MapView view)
    {
        try
        {
            await Addressables.EnsureCatalogAsync();
        }
        catch (Exception e) when (e is InvalidOperationException or HttpRequestException or IOException or FormatException)
        {
            // A failed catalog is only logged; the layout load below is still tried and reports
            // its own failure.
            EngineLog.LogError("[LobbyService] The bundle catalog did not load: " + e.Message);
        }
        // The view may have gone while the catalog loaded, so it is checked again after the await.
        if (!view.IsLive || Addressables.System is not { } system)
        {
            _layoutDone = true;
            return;
        }
        var layout = system.LoadAssetAsync<string>(BundleKeys.MapLayout);
        _layoutLoad = layout;
        layout.Completed += _ =>
        {
            // Raised before the result is looked at, so a missing or unreadable layout still lets
            // the cups be created, with the slots left where they are.
            _layoutDone = true;
            if (view.Owner is null || !view.IsLive) return;
            if (layout.Status == OperationStatus.Succeeded && layout.Result is { } json)
            {
                try
                {
                    view.ApplyLayout(MapLayout.Parse(json));
                }
                catch (FormatException e)
                {
                    EngineLog.LogError("[LobbyService] " + e.Message);
                }
            }
            else EngineLog.LogError("[LobbyService] The map layout did not load: " + layout.OperationException?.Message);
        };
    }

    // The cups go under their slots, so the slots take their places from the layout first.
    private void CreateLevels() => CreateLevelsWhenLaidOut().Forget();

    private async Task CreateLevelsWhenLaidOut()
    {
        try
        {
            // Leaving the lobby cancels the token; the wait then ends quietly and no cups are
            // made.
            await Host!.Tasks.WaitUntil(() => _layoutDone, Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (_view is not { IsLive: true } view || _addressablesService.AddressablesContainer is not { } container) return;
        var start = _userDataService.GetStartLevelIndex(_matchmakingService.CurrentGameMode, -1);
        // The pool can't run past the slots on the map: with 100 slots and a start of 30, at most
        // 70 cups are made. A start beyond the last slot gives 0 instead of a negative array
        // length.
        var count = Math.Max(0, Math.Min(MapView.PoolLevelCount, view.LevelsParent.Count - start));
        // An array of the right length is kept with its cups; a new one starts with all entries
        // null, which is why readers of Levels check for null.
        if (view.Levels.Length != count) view.Levels = new Level?[count];
        container.CreateLevel(start, count, view, ok =>
        {
            Host?.Preferences.SetInt(Prefs.GAMELEVELID, _userDataService.GameLevelID);
            if (!ok)
            {
                EngineLog.LogError("[DailyTasksService] CreateLevels - AddressablesContainer.CreateLevel failed!");
                _analyticsService.TrackError("Addressable Error [LobbyService - CreateLevels]", "", "");
                return;
            }
            // Creation ends in a callback, and the map may be gone by then.
            if (!view.IsLive) return;
            view.SortingLevels();
            view.UpdateGatesArray();
            // Chests wait for the clouds, and AfterChests is handed on as the step that follows
            // them.
            WaitCreateCloudsAsync(() => _chestService.ChestInit(AfterChests)).Forget();
        });
    }

    private async Task WaitCreateCloudsAsync(Action callback)
    {
        try
        {
            await Host!.Tasks.WaitUntil(() => _mapCameraService.AllCloudsReady, Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        callback();
    }

    /// <summary>The level the lobby offers: the first level without stars, or the endless or end-game level.</summary>
    public void SetLevelID()
    {
        if (!OnLobby()) return;
        var u = _userDataService;
        u.SetLevelID();
        // The first matching case wins, so the order matters. An InfiniteLevelID of 0 means no
        // endless level. Values named as an index count from 0, hence the + 1: a first not fully
        // completed index of 6 offers level 7.
        if (u.IsAllLevelsFullyCompleted && u.InfiniteLevelID == 0) LevelID = u.CurrentLevelID;
        else if (u.InfiniteLevelID != 0)
            LevelID = u.IsAllLevelsCompleted ? (u.IsAllLevelsFullyCompleted ? u.InfiniteLevelID : u.FirstNotFullyCompletedLevelIndex + 1) : u.GetFirstNotCompletedLevelIndex(1);
        else if (_appConfig.GetAbEndgame() == 1 && u.IsAllLevelsCompleted)
            LevelID = u.IsAllLevelsFullyCompleted ? LobbyRules.NextEndGameLevel(u.FameHallLevelID) : u.FirstNotFullyCompletedLevelIndex + 1;
        else LevelID = u.IsAllAvailableLevelsCompleted ? u.FirstNotFullyCompletedLevelIndex + 1 : u.CurrentLevelID;
        AnalyticsEventHolder.SetDynamicData("Level", u.CurrentLevelID);
    }

    /// <summary>The level pass: every cup's picture and number, then its stars, with or without the win animations.</summary>
    public void GameLevelsInit(bool playWinAnimation, int episode)
    {
        _debugLobbyState = string.Format(CultureInfo.InvariantCulture, "{0} | {1}", StateName(2), OnLobby());
        if (!OnLobby()) return;
        WaitForLevels(Token, () =>
        {
            SetLevelsCup(episode);
            _debugLobbyState = string.Format(CultureInfo.InvariantCulture, "{0} | _setGameLevelStartPlaying = {1}", StateName(3), _setGameLevelStartPlaying);
            if (!_setGameLevelStartPlaying)
            {
                // The completion is handed over rather than run here, because with a win animation
                // it must wait until that animation has ended.
                SetGameLevelsStars(playWinAnimation, () =>
                {
                    if (playWinAnimation)
                    {
                        _gameStateService.IsLevelStarsAnimationPlaying = false;
                        _setGameLevelStartPlaying = false;
                    }
                    // If a game start is already marked as under way when the stars are done and
                    // all levels are completed, the offered level starts from here.
                    if (_userDataService.IsAllLevelsCompleted && _gameStateService.IsPlay) NextGame(LevelID, GameMode.Classic);
                });
                if (playWinAnimation) _setGameLevelStartPlaying = true;
            }
        }).Forget();
        AnalyticsEventHolder.SetStaticData("levelBest", _gameStateService.LevelIndex);
        _analyticsService.SetUserProperty("levelBest", _gameStateService.LevelIndex);
    }

    private async Task WaitForLevels(CancellationToken token, Action callback)
    {
        var levels = _view?.Levels ?? [];
        _debugLobbyState = string.Format(CultureInfo.InvariantCulture, "{0} | Levels.Length = {1}, Levels[0] is null = {2}", StateName(4), levels.Length, levels.Length == 0 || levels[0] is null);
        try
        {
            // Only the first entry is tested, so later cups may still be null when the callback
            // runs. The condition reads _view afresh on each check and so notices an array that
            // CreateLevelsWhenLaidOut has replaced. A pool of length 0 never satisfies it, and the
            // wait then lasts until cancellation.
            if (levels.Length == 0 || levels[0] is null)
                await Host!.Tasks.WaitUntil(() => _view is { Levels: { Length: > 0 } l } && l[0] is not null, token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        _debugLobbyState = string.Format(CultureInfo.InvariantCulture, "{0} | token.IsCancellationRequested = {1}", StateName(5), token.IsCancellationRequested);
        if (!token.IsCancellationRequested) callback();
    }

    private void SetLevelsCup(int episode)
    {
        _debugLobbyState = string.Format(CultureInfo.InvariantCulture, "{0} | {1}", StateName(7), OnLobby());
        if (!OnLobby() || _view is not { } view) return;
        _debugLobbyState = StateName(8);
        // Must come before the loop: SetLevelCup works out endless level numbers from the camera
        // step set here.
        SetEpisodeMapCamera();
        _debugLobbyState = StateName(9);
        for (var i = 0; i < view.Levels.Length; i++) SetLevelCup(i, episode);
    }

    /// <summary>The endless map's step from the endless level, when it is one or more.</summary>
    public void SetEpisodeMapCamera()
    {
        // Example: 130 levels past the table gives step 1, because 130 % 60 is 10, which is below
        // 20, so the step stays one behind; 150 past gives step 2. A step of 0 leaves
        // EpisodeCamera unchanged.
        var step = LobbyRules.EndlessStep(_userDataService.InfiniteLevelID, LevelCount);
        if (step >= 1) _mapCameraService.EpisodeCamera = step;
    }

    private void SetLevelCup(int i, int episode)
    {
        if (_view?.Levels is not { } levels || i >= levels.Length || levels[i] is not { } cup) return;
        var start = _userDataService.GetStartLevelIndex(_matchmakingService.CurrentGameMode, episode);
        var count = LevelCount;
        int id, row;
        // Inside the table a cup's number is also its table row: start 30 and i 4 give level 35.
        if (start + i < count) row = id = start + i + 1;
        else
        {
            // Past the table, each camera step moves the numbers on by 60 while the rows repeat
            // within the last episode. With 300 table levels, start 240, i 64 and step 1, the
            // level is 365 and the row is 300 + 124 % 15 - 15 = 289. As 60 is a multiple of 15,
            // the step changes the number but not the row.
            var c = LobbyMapLevels.InfiniteEpisodeLevelAmount * _mapCameraService.EpisodeCamera;
            id = start + i + 1 + c;
            row = count + (i + c) % LobbyMapLevels.EpisodeLevelAmount - LobbyMapLevels.EpisodeLevelAmount;
        }
        ShowCupLevel(cup, id, row);
        var infinite = _userDataService.InfiniteLevelID;
        // Once an endless level exists it alone decides which cup is current, and GameLevelID is
        // ignored.
        var current = infinite != 0 ? infinite == id : _userDataService.GameLevelID == id;
        cup.SetCurrent(current);
        if (current && cup.Button is { } button) button.Interactable = true;
    }

    private void ShowCupLevel(Level cup, int id, int row)
    {
        // Grade 1 stands when the table is empty, the row is below 1 or the row isn't found, so
        // the cup still gets its number.
        var grade = 1;
        if (LevelCount > 0 && row >= 1)
        {
            try
            {
                grade = _tableService.GetGameLevel(row).diffGrade;
            }
            catch (ArgumentOutOfRangeException)
            {
                EngineLog.LogWarning("[LobbyService] No level row " + row.ToString(CultureInfo.InvariantCulture));
            }
        }
        cup.SetLevel(id, grade);
        if (_lobbyView?.LevelCupParticles?.LeavesParticle is { } leaves) leaves.AttractTarget = _lobbyView.ChampionTournamentMagnet;
        if (cup.Button is { } b)
        {
            // The handler reads cup.levelID when pressed, not now, so a cup that has been
            // renumbered starts the level it shows at that moment.
            b.OnClick.Set(() => EventDispatcher.Dispatch(new ManualNextGameEvent(cup.levelID, GameMode.Classic)));
            // A cup the star pass leaves alone (not yet played) must not keep the clickability of the level it showed before.
            b.Interactable = StarsOf(id) > 0 || IsCurrentCup(id);
        }
    }

    /// <summary>The stars the player holds on a level, table or endless; 0 for one not yet won or of an episode not opened.</summary>
    private int StarsOf(int id) =>
        id - 1 < LevelCount
            ? LobbyMapLevels.Stars(_userDataService.UserInfo?.episodes, id)
            : LobbyRules.EndlessStars(id, _userDataService.InfiniteLevelID, _userDataService.InfiniteTwoStarsLevels);

    private bool IsCurrentCup(int id)
    {
        var infinite = _userDataService.InfiniteLevelID;
        return infinite != 0 ? infinite == id : _userDataService.GameLevelID == id;
    }

    /// <summary>The star pass: each cup's stars, and the win animation on the cup of the level just won.</summary>
    public void SetGameLevelsStars(bool playWinAnimations, Action completion)
    {
        var g = _gameStateService;
        var u = _userDataService;
        _debugLobbyState = string.Format(CultureInfo.InvariantCulture, "{0} | Levels.Length = {1}, playWinAnimations {2}, ", StateName(6), _view?.Levels.Length ?? 0, playWinAnimations)
            + string.Format(CultureInfo.InvariantCulture, "GameWasWon = {0}, LevelIndex = {1}, PreviousPlayedLevelID = {2}, ", g.GameWasWon, g.LevelIndex, u.PreviousPlayedLevelID)
            + string.Format(CultureInfo.InvariantCulture, "CurrentLevelID = {0}, IsLevelStarsAnimationPlaying {1}", u.CurrentLevelID, g.IsLevelStarsAnimationPlaying);
        // Without requested animations the completion runs at the end of this method, so an old
        // level's animation gets null and can't run it a second time.
        var animationCallback = playWinAnimations ? completion : null;
        var started = false;
        var levels = _view?.Levels ?? [];
        var episodes = u.UserInfo?.episodes;
        var count = LevelCount;
        foreach (var cup in levels)
        {
            if (cup is null) continue;
            var id = cup.levelID;
            // The win counts as new only for the level just played, and only if the current level
            // has moved on from it; replaying without moving on animates nothing here.
            var wonNow = g.IsLevelStarsAnimationPlaying && g.GameWasWon && id == u.PreviousPlayedLevelID && id != u.CurrentLevelID;
            if (id - 1 < count)
            {
                // Episodes count from 0 here: level 15 gives 0 and level 16 gives 1.
                var e = (id - 1) / LobbyMapLevels.EpisodeLevelAmount;
                var stars = LobbyMapLevels.Stars(episodes, id);
                if (episodes is null || e >= episodes.Count || stars == 0) continue;
                SetLevelStars(id, stars);
                // Overwritten by each table cup that has stars, so it ends at the last such cup in
                // pool order.
                g.LevelIndex = id;
                if (wonNow)
                {
                    // Separates a replayed old level from a fresh win. With current level 20,
                    // level 17 and below take the old animation, which runs even when
                    // playWinAnimations is false; 18 and 19 take the new one, which needs it to be
                    // true.
                    if (id < u.CurrentLevelID - 2)
                    {
                        WinOldGameLevelAnimations(id, animationCallback).Forget();
                        started = true;
                    }
                    else if (playWinAnimations)
                    {
                        WinNewGameLevelAnimations(episodes[e].stars, stars, g.LevelIndex, completion).Forget();
                        started = true;
                    }
                }
                if ((u.IsAllAvailableLevelsCompleted && id == LobbyMapLevels.EpisodeLevelAmount * episodes.Count - 1)
                    || (u.IsAllLevelsCompleted && id == levels.Length - 1)) completion();
            }
            else
            {
                var stars = SetStarsInfinityLevel(id);
                if (stars == 0) continue;
                if (!wonNow) continue;
                if (id < u.CurrentLevelID - 2)
                {
                    WinOldGameLevelAnimations(id, animationCallback).Forget();
                    started = true;
                }
                else if (playWinAnimations)
                {
                    WinNewGameLevelAnimations(LobbyRules.EndlessEpisodeStars, stars, id, completion).Forget();
                    started = true;
                }
                else return;
            }
        }
        // When an animation was requested and started, the completion was handed to it; otherwise
        // nothing else would report the end of the pass, so it is called here.
        if (!playWinAnimations || !started) completion();
    }

    /// <summary>
    /// Redraws just the cups named in the event. Each keeps the level number it already carries;
    /// picture, current mark and stars are worked out again from that number.
    /// </summary>
    private void SetLevelsStars(SetGameLevelsStarsEvent e)
    {
        if (_view is not { IsLive: true }) return;
        var count = LevelCount;
        foreach (var cup in e.Levels)
        {
            if (cup is null) continue;
            var id = cup.levelID;
            ShowCupLevel(cup, id, LobbyMapLevels.TableRow(id, count));
            cup.SetCurrent(IsCurrentCup(id));
        }
        var episodes = _userDataService.UserInfo?.episodes;
        foreach (var cup in e.Levels)
        {
            if (cup is null) continue;
            var id = cup.levelID;
            if (id - 1 < count)
            {
                // A table level whose episode isn't open yet is left as ShowCupLevel set it.
                if (episodes is not null && (id - 1) / LobbyMapLevels.EpisodeLevelAmount < episodes.Count) SetLevelStars(id, LobbyMapLevels.Stars(episodes, id));
            }
            else SetStarsInfinityLevel(id);
        }
    }

    /// <summary>One cup's stars: the played picture, the stars shown and whether it can be pressed.</summary>
    public void SetLevelStars(int levelID, int stars)
    {
        // The pool shows only a window of levels, so a level without a cup is normal and is passed
        // over.
        if (_view?.GetLevel(levelID, null) is not { } cup) return;
        cup.SetStars(stars);
        if (cup.Button is { } button) button.Interactable = stars > 0 || IsCurrentCup(levelID);
    }

    /// <summary>An endless cup's stars: 3, or 2 when won with fewer; 0 when not yet played.</summary>
    public int SetStarsInfinityLevel(int levelID)
    {
        // Example: with endless level 310, level 309 shows 3 stars, or 2 if it is in the two-star
        // list, and 310 itself shows 0.
        var stars = LobbyRules.EndlessStars(levelID, _userDataService.InfiniteLevelID, _userDataService.InfiniteTwoStarsLevels);
        SetLevelStars(levelID, stars);
        return stars;
    }

    private void UdpateLevelsInfiniteMap(UdpateLevelsInfinityMapEvent e)
    {
        if (_view is not { IsLive: true } view) return;
        // Only the last 120 cups are renewed, or all of them in a smaller pool: with 200 cups the
        // loop starts at 80. SetLevelCup must run first, since the stars are looked up by the
        // number it has just given the cup.
        for (var i = Math.Max(0, view.Levels.Length - 120); i < view.Levels.Length; i++)
        {
            SetLevelCup(i, -1);
            if (view.Levels[i] is { } cup) SetStarsInfinityLevel(cup.levelID);
        }
        MoveUser(_userDataService.CurrentLevelID, instant: true, autoNextGame: false);
    }

    /// <summary>Places the player marker on a level at once, or makes it jump there.</summary>
    public void MoveUser(int toLevel, bool instant, bool autoNextGame)
    {
        if (_view is not { IsLive: true } view || view.User is not { } user) return;
        // The marker's picture is bound only when the marker is first switched on; later moves
        // skip this.
        if (!user.Owner.ActiveSelf)
        {
            user.Owner.SetActive(true);
            if (user.Owner.GetComponent<BundleSprites>() is { } sprites && user.Owner.GetComponent<Image>() is { } image) sprites.Bind(image, BundleKeys.Marker);
        }
        if (view.UserLevel?.Owner.GetComponent<Label>() is { } label) label.Text = Math.Max(1, _userDataService.Level).ToString(CultureInfo.InvariantCulture);
        ShowMarkerAvatar(view);
        var count = view.LevelsParent.Count;
        var position = view.GetLevelPosition(toLevel, count, isLocalPosition: false);
        // Zero stands for no second target: the marker is already going to the offered level.
        // Otherwise the offered level's position goes along with the move.
        var next = toLevel == LevelID ? Vector2.Zero : view.GetLevelPosition(LevelID, count, isLocalPosition: false);
        view.MoveUser(position, instant, LevelID, next, autoNextGame);
    }

    /// <summary>The player's chosen avatar inside the map marker.</summary>
    private void ShowMarkerAvatar(MapView view)
    {
        if (view.UserAvatar is not { } avatar) return;
        var picture = avatar.Owner.GetComponent<Image>() ?? avatar.Owner.AddComponent<Image>();
        // The picture takes no presses, so it can't catch those meant for what lies under the
        // marker.
        picture.RaycastTarget = false;
        // Avatar ids count from 1 and pictures from 0: id 1 shows picture 0. An id of 0 also gives
        // picture 0, and one past the end gives the last picture.
        picture.Sprite = Game.Shell.Style.StyleSprites.Of(avatar.Host).Avatar(Math.Clamp(_userDataService.AvatarID - 1, 0, Game.Shell.Style.Avatars.Count - 1));
        picture.Color = Color.White;
    }

    private void UpdateGateStates(UpdateGateStatesEvent e) => UpdateGateStates();

    /// <summary>The gates' keys, open state and key holder buttons from the player's episodes.</summary>
    public void UpdateGateStates()
    {
        if (!OnLobby() || _lobbyView is null || _view?.Gates is not { } gates) return;
        var g = _gameStateService;
        // While NewEpisode is set, the gates are still judged by the previous episode, until
        // WaitGateAnimationAsync clears the flag.
        var reference = g.NewEpisode ? g.PrevEpisode : _userDataService.GetEpisode();
        var episodes = _userDataService.UserInfo?.episodes;
        for (var i = 0; i < gates.Length; i++)
        {
            if (gates[i] is not { } gate || gate.IsDestroyed) continue;
            var clickable = true;
            if (episodes is not null && i < episodes.Count)
            {
                var keys = Math.Clamp(episodes[i].keys, 0, 3);
                gate.SetOpenedKeys(keys);
                if (keys >= 3)
                {
                    // Three keys alone don't open a gate; the player must also be past it. With
                    // EpisodeID 5, gates with an index below 4 open, but only below 3 while
                    // NewEpisode is set, which keeps the gate just earned shut for its animation.
                    var limit = _userDataService.EpisodeID - (g.NewEpisode ? 2 : 1);
                    if (gate.Index < limit)
                    {
                        gate.SetOpened();
                        clickable = false;
                    }
                }
            }
            if (gate.Button is not { } button) continue;
            // This method runs repeatedly on the same gates, so old listeners go first or one
            // press would show several popups. An opened gate is left with none.
            button.OnClick.RemoveAllListeners();
            if (!clickable) continue;
            // Gates before the reference episode open the popup in its complete form, the others
            // in its click form.
            var argument = i < reference ? KeyholderPopup.COMPLETE_STRING : KeyholderPopup.CLICK_STRING;
            button.OnClick.AddListener(() => _popupFactoryService.ShowPopup<KeyholderPopup>(argument));
        }
    }

    /// <summary>After a won game: the episode's last level won, some stars but not all 40, and the level did not move on.</summary>
    public bool CanShowKeyHolderPopup()
    {
        var e = _userDataService.GetEpisode();
        // Past the last map piece the index steps back by one: with 18 pieces, episode index 18 is
        // read as 17.
        if (e > (_view?.MapParents.Count ?? 0) - 1) e--;
        var episodes = _userDataService.UserInfo?.episodes;
        // An episode that can't be found counts as 0 stars, which makes the rule below answer no.
        var stars = episodes is not null && e >= 0 && e < episodes.Count ? episodes[e].stars : 0;
        return LobbyRules.KeyHolderAfterWin(_userDataService.CurrentLevelID, _userDataService.PreviousPlayedLevelID, stars);
    }

    private void OnKeyHolderPopupClose(KeyHolderCloseEvent e)
    {
        // The camera moves on every close; the gate part below runs only when the episode's gate
        // has a bar and exactly 3 keys.
        _mapCameraService.MoveViewCamera(_userDataService.GameLevelID - 1, LevelCount, smoothTransition: true, null);
        var g = _gameStateService;
        var index = g.NewEpisode ? g.PrevEpisode : _userDataService.GetEpisode();
        var episodes = _userDataService.UserInfo?.episodes;
        if (_view is not { } view || view.Gates is not { } gates || index < 0 || index >= gates.Length || episodes is null || index >= episodes.Count
            || episodes[index].keys != 3 || gates[index] is not { Progressor: { } progressor } gate) return;
        view.UpdateGatesArray();
        // Runs alongside the bar's animation started on the next line and follows it by reading
        // the bar's value.
        WaitGateAnimationAsync(gate).Forget();
        progressor.SetValue(progressor.MaxValue, animated: true);
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Congratulation_jingle1, 1f);
    }

    private async Task WaitGateAnimationAsync(Gate gate)
    {
        if (gate.Progressor is not { } bar) return;
        _mapCameraService.IsUnderControl = false;
        // A bar without a range counts as full, which avoids dividing by zero and lets both waits
        // end.
        float Share() => bar.MaxValue > bar.MinValue ? (bar.Value - bar.MinValue) / (bar.MaxValue - bar.MinValue) : 1f;
        try
        {
            // On a bar from 0 to 3, NewEpisode clears at 1.2 and the camera may move at 1.8. A
            // destroyed gate ends both waits, so the flag is still cleared. Cancelling during this
            // first wait leaves NewEpisode set; cancelling during the second only skips the camera
            // move.
            await Host!.Tasks.WaitWhile(() => !gate.IsDestroyed && Share() < GateNewEpisodeProgress, Token);
            _gameStateService.NewEpisode = false;
            await Host!.Tasks.WaitWhile(() => !gate.IsDestroyed && Share() < GateCameraProgress, Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        // A camera move already playing is left to finish instead of being replaced.
        if (!_mapCameraService.CheckActiveAndPlayingCameraMoveTween())
            _mapCameraService.MoveViewCamera(_userDataService.GameLevelID, LevelCount, smoothTransition: true, null);
    }

    private void ReleaseMap()
    {
        // The handle is released only while still valid. Clearing _view afterwards makes the map
        // methods that check it return early until SetUpMap finds a view again.
        if (_layoutLoad is { IsValid: true } op) Addressables.System?.Release(op);
        _layoutLoad = null;
        _view = null;
    }
}
