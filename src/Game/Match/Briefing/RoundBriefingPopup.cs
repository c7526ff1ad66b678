/*
 * Runs the pre-round window as a small state machine around one view and one countdown. Init
 * passes the view to Open, which either heads straight for the game scene or starts Fill to write
 * the level data into the view. RoundBriefingUpdate then refreshes the player rows and, on its
 * first pass over a view, starts the countdown, whose end also leads to ToGameScene. Hide ends the
 * cycle by stopping the countdown and clearing the state that Open and Fill test, so a window must
 * be hidden before it can be filled again.
 */
using System.Globalization;
using Engine;
using Engine.Scenes;
using Engine.UI;
using Framework;
using Game.Api;
using Game.Match.Environment;
using Game.Match.Rooms;
using Game.Shell.Popups;
using Game.Shell.Startup;
using Game.Shell.Util;
using Game.Shell.Widgets;
using Microsoft.Extensions.Logging;
using PrefKeys = Game.Player.Data.Prefs;

namespace Game.Match.Briefing;

/// <summary>
/// The window a classic game opens in the lobby while the room fills: level, differences, pictures,
/// players and the stars already won, then a short countdown that closes the curtains and loads the
/// game scene. During the tutorial it goes to the game scene at once.
/// </summary>
public sealed class RoundBriefingPopup : BasePopup<RoundBriefingPopupView>
{
    public const int BRIEFING_DELAY = 1;
    public const string CountdownKey = "BRIEFING_COUNTDOWN";
    /// <summary>
    /// In 8-bit terms this is red 162, green 173, blue 255, for example 0.635294 * 255 = 162.
    /// </summary>
    public static readonly Color OwnRowColor = new(0.635294f, 0.678431f, 1f, 1f);

    private readonly RoomService _roomService;
    private readonly ITableService _tableService;
    private readonly IMatchScenes _sceneLoaderService;
    private readonly CurtainsService _curtainsService;
    private readonly IMatchAnalytics _analyticsService;
    private readonly IMatchBackend _tavrix;
    private readonly ILogger _logger = EngineLoggerFactory.Default.CreateLogger("RoundBriefingPopup");
    /// <summary>
    /// Set by Fill and cleared by Hide, so non-null means the window has been filled and is still
    /// open. SetCountdown, the countdown loop and RoundBriefingUpdate rely on that, while _view is
    /// already set when Open begins.
    /// </summary>
    private RoundBriefingPopupView? _roundBriefingPopupView;
    private RoundBriefingPopupView? _view;
    /// <summary>
    /// True from the time Fill has added the picture markers until Hide; Open reads it to tell a
    /// window that was never hidden from a fresh one.
    /// </summary>
    private bool _playersAlreadyCreated;
    private bool _sceneAlreadyLoading;
    /// <summary>
    /// Kept even when no view is filled yet, so that Fill can start a countdown that was requested
    /// too early.
    /// </summary>
    private int _countdownTime;
    private CancellationTokenSource? _countDownCancellationTokenSource;

    public RoundBriefingPopup(RoomService roomService, ITableService tableService, IMatchScenes sceneLoaderService, CurtainsService curtainsService,
        IMatchAnalytics analyticsService, IMatchBackend tavrix)
    {
        _roomService = roomService;
        _tableService = tableService;
        _sceneLoaderService = sceneLoaderService;
        _curtainsService = curtainsService;
        _analyticsService = analyticsService;
        _tavrix = tavrix;
    }

    /// <summary>Seconds left on the countdown.</summary>
    public int CountdownTime => _countdownTime;

    /// <summary>The game scene load was started by this window.</summary>
    public bool SceneAlreadyLoading => _sceneAlreadyLoading;

    private EngineHost Host => _roomService.Host;

    /// <summary>
    /// Read from preferences on each use, so Hide sees the value as it is then, which may differ
    /// from the one Open acted on.
    /// </summary>
    private int Tutorial => Host.Preferences.GetInt(PrefKeys.TUTORIAL);

    /// <summary>
    /// A view of another type gets only the base initialisation and opens no briefing.
    /// </summary>
    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        if (view is RoundBriefingPopupView briefing)
        {
            _view = briefing;
            Open(briefing);
        }
    }

    /// <summary>Opens the briefing over a view without a popup widget (the popup system calls <see cref="Init"/>).</summary>
    internal void Open(RoundBriefingPopupView view)
    {
        _view = view;
        _sceneAlreadyLoading = false;
        // Removing before adding keeps a second Open without a Hide in between from subscribing
        // the handler twice.
        EventDispatcher.RemoveListener<SceneLoadedEvent>(OnSceneLoaded);
        EventDispatcher.AddListener<SceneLoadedEvent>(OnSceneLoaded);
        var tutorial = Tutorial;
        _logger.LogWarning("[RoundBriefingPopup] InitInternal: tutorialValue = {Tutorial}, _playersAlreadyCreated = {Created}", tutorial, _playersAlreadyCreated);
        if (tutorial < 4)
        {
            // The tutorial goes straight to its game: the window is not filled, so none of it is drawn.
            if (view.Owner is { } root)
                foreach (var part in root.Children) part.SetActive(false);
            ToGameScene();
            return;
        }

        _curtainsService.SetCurtainsState(CurtainsStates.Start, true);
        _curtainsService.SetCurtainsState(CurtainsStates.Briefing, false);
        // The previous briefing was never hidden, so this call closes it instead of adding markers
        // a second time. Hide clears the flag, and the next Open fills normally.
        if (_playersAlreadyCreated)
        {
            Hide();
            return;
        }

        // Fill runs synchronously up to its wait for room data, so the labels and markers are
        // written before Open returns; only the stars can come later.
        Fill().Forget(_logger);
    }

    private async Task Fill()
    {
        _roundBriefingPopupView = _view;
        var view = _roundBriefingPopupView!;
        int playerAmount = 0, diffAmount = 0, imagesAmount = 0;
        try
        {
            var row = _tableService.GetGameLevel(_roomService.LevelID);
            (playerAmount, diffAmount, imagesAmount) = (row.playerAmount, row.diffAmount, row.imagesAmount);
        }
        catch (ArgumentOutOfRangeException)
        {
            // The amounts stay 0 after this, so the window still opens: no round2 or round3, 0
            // differences and the fallback of 2 pictures.
            _logger.LogError("[RoundBriefingPopup] No level row for {Level}", _roomService.LevelID);
        }

        // Two players show neither object, three show round2 only, and four show both.
        view.round2?.SetActive(playerAmount is 3 or 4);
        view.round3?.SetActive(playerAmount == 4);
        if (view.levelIDText is not null)
            view.levelIDText.Text = Host.Preferences.GetInt(PrefKeys.VISUAL_LEVEL, _roomService.LevelID).ToString(CultureInfo.InvariantCulture);
        if (view.diffsText is not null) view.diffsText.Text = diffAmount.ToString(CultureInfo.InvariantCulture);
        for (var i = 0; i < view.difObjects.Count; i++) view.difObjects[i].SetActive(i < diffAmount);
        var pictures = imagesAmount > 0 ? imagesAmount : 2;
        if (view.imagesAmountText is not null) view.imagesAmountText.Text = pictures.ToString(CultureInfo.InvariantCulture);
        if (!_playersAlreadyCreated)
        {
            // The view already holds one marker, so only the rest are copied: 3 pictures give 2
            // copies. The count rises even when there is no marker object to copy.
            for (var i = 0; i < pictures - 1; i++)
            {
                if (view.imagesAmountGameObject is { } marker && marker.Parent is { } parent)
                    view.imageMarkerCopies.Add(marker.Instantiate(parent));
                view.imageMarkerCopyCount++;
            }

            _playersAlreadyCreated = true;
            // Picks up a SetCountdown call that came before the view was filled and could only
            // store its time.
            if (_countdownTime > 0) SetCountdown(_countdownTime);
        }

        if (_roomService.PlayerResults is { } results && results.TryGetValue(_tavrix.UserID, out var own))
        {
            // The current round, read just below, comes from the room data, which may not have
            // arrived yet.
            await Host.Tasks.WaitUntil(() => _roomService.RoomData is not null);
            // Only rounds before the current one count. In round 3 with own stars 1, 0, 1 the loop
            // checks indexes 0 and 1 and lights just the first star.
            for (var i = 0; i < view.stars.Count && i < _roomService.RoomData.round - 1 && i < own.stars.Length; i++)
                if (own.stars[i] == 1) view.stars[i].SetActive(true);
        }
    }

    /// <summary>
    /// Each call restarts the countdown from the given time. Without a filled view it only stores
    /// the time for Fill.
    /// </summary>
    public void SetCountdown(int time)
    {
        _countdownTime = time;
        var view = _roundBriefingPopupView;
        if (view is null) return;
        view.countdownText?.SetActive(true);
        ShowCountdownText(view);
        // The old loop must stop first, or two loops would both decrement _countdownTime and it
        // would run too fast.
        _countDownCancellationTokenSource?.Cancel();
        _countDownCancellationTokenSource?.Dispose();
        _countDownCancellationTokenSource = new CancellationTokenSource();
        CountDownAsync(_countDownCancellationTokenSource.Token).Forget(_logger);
    }

    private void ShowCountdownText(RoundBriefingPopupView view)
    {
        if (view.roundStartTimerText is not null)
            view.roundStartTimerText.Text = LocaleManager.GetString(CountdownKey) + " " + _countdownTime.ToString(CultureInfo.InvariantCulture);
    }

    private async Task CountDownAsync(CancellationToken token)
    {
        _logger.LogWarning("[RoundBriefingPopup] CountDownAsync: _countdownTime = {Time}", _countdownTime);
        try
        {
            // A start value of 3 waits three times one second and shows 2, 1, 0; a value of 0
            // skips straight to the ending below. Losing the view or leaving the main scene also
            // ends the loop.
            while (_countdownTime > 0 && _roundBriefingPopupView is not null && _sceneLoaderService.IsOnMainScene())
            {
                await Host.Tasks.Delay(1000, cancellationToken: token);
                _countdownTime--;
                ShowCountdownText(_roundBriefingPopupView!);
            }
        }
        catch (OperationCanceledException)
        {
            // Cancellation means a newer countdown took over or the window was hidden, so this one
            // must not start the game.
            return;
        }

        // Checked again because the loop can also end by leaving the main scene, and then no game
        // may be started from here.
        var onMain = _sceneLoaderService.IsOnMainScene();
        _logger.LogWarning("[RoundBriefingPopup] CountDownAsync: countdown ended | IsOnMainScene = {Main}, _roundBriefingPopupView == null {NoView}",
            onMain, _roundBriefingPopupView is null);
        if (onMain && _roundBriefingPopupView is { } view)
        {
            // RoundBriefingUpdate reads this flag and starts no new countdown once it is set.
            _roomService.IsGameStarted = true;
            view.countdownText?.SetActive(false);
            _curtainsService.SetPanelActiveState(false);
            ToGameScene();
        }
    }

    public void RoundBriefingUpdate()
    {
        var view = _roundBriefingPopupView;
        if (view is null) return;
        // Happens once per view: the first update starts a one-second countdown unless the game
        // has started, and later updates only refresh the rows.
        if (!view.UserStatsShown)
        {
            if (!_roomService.IsGameStarted) SetCountdown(1);
            view.UserStatsShown = true;
        }

        var ownId = _tavrix.UserID.ToString(CultureInfo.InvariantCulture);
        var members = _roomService.RoomData.users ?? [];
        // Stops at the shorter list, so members beyond the available rows are not displayed.
        for (var i = 0; i < members.Count && i < view.users.Count; i++)
        {
            var member = members[i];
            var row = view.users[i];
            row.Show();
            if (member.id == ownId)
            {
                foreach (var background in row.PlayerBackground) background.Color = OwnRowColor;
                if (row.Name is not null) row.Name.Color = Color.White;
            }

            // Stock avatar ids start at 1 while the index starts at 0: id 3 gives index 2, and an
            // id past the end is clamped to the last avatar. A missing or zero id uses tempAvatar.
            // A member with a facebook value but no loaded picture keeps the row's current image
            // and progress.
            if (string.IsNullOrEmpty(member.facebook))
            {
                if (row.Avatar is not null)
                    row.Avatar.Sprite = member.avatarID is > 0 and var avatarId
                        ? Game.Shell.Style.StyleSprites.Of(view.Host).Avatar(Math.Clamp(avatarId - 1, 0, Game.Shell.Style.Avatars.Count - 1))
                        : view.tempAvatar;
                row.AvatarProgress = 1f;
            }
            else if (member.avatar is not null)
            {
                if (row.Avatar is not null) row.Avatar.Sprite = member.avatar;
                row.AvatarProgress = 1f;
            }

            if (row.Avatar is not null) row.Avatar.Color = Color.White;
            if (row.Name is not null) row.Name.Text = Translit.Transliterate(NameVerifier.ValidateName(member.name, member.id));
        }

        if (view.users.Count(r => r.IsShown) == 1) view.tabs?.SetActive(false);
    }

    private void ToGameScene()
    {
        // Both the tutorial path and the countdown end here; the flag lets the first call through
        // and blocks others until the next Open resets it.
        if (_sceneAlreadyLoading) return;
        _sceneAlreadyLoading = true;
        _logger.LogWarning("[RoundBriefingPopup] ToGameScene");
        _curtainsService.SetCurtainsState(CurtainsStates.Closed, false);
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Curtains_close, 1f);
        LoadWhenReady().Forget(_logger);
        if (_analyticsService.IsAdditionalEventsAvailable()) _analyticsService.TrackCurtainsShown();
    }

    private async Task LoadWhenReady()
    {
        // The load needs both closed curtains and a positive image id in the room data; missing
        // room data simply keeps the wait going.
        await Host.Tasks.WaitUntil(() => CurtainsClosed() && _roomService.RoomData is { imageID: > 0 });
        // The popup canvas outlives scenes: the briefing ends with the lobby it was opened over.
        _sceneLoaderService.LoadAsyncScene(ScenesInfo.GameSceneName, false, () =>
        {
            // The window may have been hidden while the scene was loading, and Hide should not run
            // a second time.
            if (IsVisible) Hide();
        });
    }

    // Without a curtains view there is nothing to animate: the curtains count as closed.
    private bool CurtainsClosed() => !_curtainsService.HasView || _curtainsService.GetCurtainsState() == CurtainsStates.Closed;

    // The popup canvas outlives scenes and a scene load forgets its open windows: a briefing still up when a
    // scene other than its game loads (a full reconnect passes the intermediate scene) would stay over the
    // next lobby for good, taking its input. Its game scene's load hides it by itself.
    private void OnSceneLoaded(SceneLoadedEvent e)
    {
        if (e.Scene != ScenesInfo.GameSceneIndex && IsVisible) Hide();
    }

    public override void Hide()
    {
        EventDispatcher.RemoveListener<SceneLoadedEvent>(OnSceneLoaded);
        _countDownCancellationTokenSource?.Cancel();
        _countDownCancellationTokenSource?.Dispose();
        // Cleared so that a later SetCountdown or Hide does not call Cancel on a disposed source,
        // which would throw.
        _countDownCancellationTokenSource = null;
        // The same range as the tutorial branch in Open, where values below 4 skip the briefing.
        if (Tutorial <= 3) _analyticsService.TrackBriefingHidden("BRIEFING HIDDEN");
        _playersAlreadyCreated = false;
        _roundBriefingPopupView = null;
        base.Hide();
    }
}
