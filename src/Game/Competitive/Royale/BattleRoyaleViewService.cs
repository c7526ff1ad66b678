/*
 * Runs the battle royale screen from opening to closing. ShowBattleRoyaleViewRoutine serves both a
 * new opening and a redraw, told apart by its attr string: it closes the curtains if needed,
 * builds and binds the screen, then draws it from the shared BattleRoyaleProgress. While the
 * screen is open, a "royale.get" answer cancels the common token source, which ends the waits
 * begun under it, and runs the routine again with UPDATE_STATE. An opening asked for before
 * Construct waits for the holder. The prize preview has a token source of its own, so redraws
 * leave it alone.
 */
using System.Globalization;
using Engine;
using Engine.Logging;
using Engine.Scenes;
using Engine.UI;
using Framework;
using Game.Player.Data;
using Game.Services.Analytics;
using Game.Shell;
using Game.Shell.Popups;
using Game.Shell.Util;
using Game.Shell.Widgets;

namespace Game.Competitive;

/// <summary>
/// Opens the battle royale screen on <c>ShowBattleRoyaleViewEvent</c>, draws the ladder, flags, crown, board and
/// countdown, redraws on every "royale.get" answer while open, hands the crown and top-three prizes to the prize
/// popup and starts a royale game of the level to play.
/// </summary>
public sealed class BattleRoyaleViewService : Game.Shell.SceneBoundService
{
    /// <summary>
    /// Attr of a redraw: it keeps the existing screen, plays no curtains and is let through while
    /// the screen is open.
    /// </summary>
    public const string UPDATE_STATE = "UpdateState";
    /// <summary>
    /// Attr of an opening after a won game: only with it can a flag animate, and the crown popup
    /// then waits for the animation's end.
    /// </summary>
    public const string GAME_WON = "GameWon";
    public const int FLAG_ANIMATION_DELAY = 2000;

    private readonly ILeaderboardService _leaderboardService;
    private readonly IPopupFactoryService _popupFactoryService;
    private readonly ICompetitivePlayer _userDataService;
    private readonly GameStateService _gameStateService;
    private readonly BattleRoyaleProgress _progress;
    private readonly ICompetitiveScenes _scenes;
    private readonly AnalyticsService? _analyticsService;
    private readonly CurtainsService? _curtainsService;
    private Canvas?[] _lobbyCanvases = [];
    /// <summary>
    /// Shared by the routine, the flag animation, Second and the closing curtains. CancelCommonCts
    /// leaves it null, so whoever starts a new wait creates it again first or falls back to no
    /// token.
    /// </summary>
    private CancellationTokenSource? _commonCancellationTokenSource = new();
    private BattleRoyaleView? _battleRoyaleView;
    private Game.Lobby.Map.MapCameraView? _mapCameraView;
    /// <summary>
    /// True from the moment DrawLadder picks a flag to animate until the animation ends. Redraws
    /// wait for it, because a redraw would otherwise show the flag before its entrance.
    /// </summary>
    private bool _isFlagAnimationPlaying;
    /// <summary>
    /// Set when the screen is first made active, not when the opening starts, and cleared in
    /// CloseBattleRoyale.
    /// </summary>
    private bool _isBattleRoyaleOpened;
    /// <summary>
    /// Whether ProcessTavrixMessage is registered; it keeps repeated draws from adding the listener
    /// again, which would start several redraws for one answer.
    /// </summary>
    private bool _listening;
    private BattleRoyalePrizePreviewPopup? _preview;

    public BattleRoyaleViewService(ILeaderboardService leaderboardService, IPopupFactoryService popupFactoryService, ICompetitivePlayer userDataService,
        GameStateService gameStateService, BattleRoyaleProgress progress, ICompetitiveScenes scenes, AnalyticsService? analyticsService = null,
        CurtainsService? curtainsService = null)
    {
        _curtainsService = curtainsService;
        _leaderboardService = leaderboardService;
        _popupFactoryService = popupFactoryService;
        _userDataService = userDataService;
        _gameStateService = gameStateService;
        _progress = progress;
        _scenes = scenes;
        _analyticsService = analyticsService;
        // Registered at construction, so an opening may be asked for before Construct has run; the
        // routine then waits for the holder.
        EventDispatcher.AddListener<ShowBattleRoyaleViewEvent>(ShowBattleRoyaleView);
    }

    /// <summary>Builds a screen under the holder's parent: the code-built screen unless a test or tool sets its own.</summary>
    public Func<SceneObject, BattleRoyaleViewManager>? ScreenFactory { get; set; } = BattleRoyaleViewManager.Build;

    public bool IsBattleRoyaleOpened => _isBattleRoyaleOpened;

    public bool IsFlagAnimationPlaying => _isFlagAnimationPlaying;

    /// <summary>Whether the prize preview is up.</summary>
    public bool IsPrizePreviewShown => _preview != null;

    public BattleRoyaleViewManager? Screen => _battleRoyaleView?.BattleRoyaleViewManager;

    /// <param name="mapCameraView">The map camera's settings: the open screen joins its views that stop map input.</param>
    /// <param name="lobbyCanvases">The lobby's canvases (map, main view, levels, gates), switched off while the screen covers them.</param>
    public void Construct(BattleRoyaleView battleRoyaleView, Game.Lobby.Map.MapCameraView? mapCameraView, params Canvas?[] lobbyCanvases)
    {
        // Setting the holder is what releases an opening that is already waiting for it.
        _battleRoyaleView = battleRoyaleView;
        _mapCameraView = mapCameraView;
        _lobbyCanvases = lobbyCanvases;
    }

    /// <summary>
    /// Without a curtains service the curtains count as open, so the conditions below still hold
    /// and the helpers simply skip the animation.
    /// </summary>
    private float CurtainsValue => _curtainsService?.GetCurtainsState() ?? CurtainsStates.Opened;

    private void SetCurtains(float value, bool instantUpdate)
    {
        if (_curtainsService is { HasView: true } curtains) curtains.SetCurtainsState(value, instantUpdate);
    }

    private static void PlaySound(SoundNames sound) => AudioManager.Instance?.PlaySoundEffect(sound);

    /// <summary>Plays the close sound and runs the curtains from open to closed; returns once they are closed.</summary>
    private async Task CloseCurtainsAsync(EngineHost host, CancellationToken token)
    {
        if (_curtainsService is not { HasView: true } curtains) return;
        PlaySound(SoundNames.Curtains_close);
        // Jumps to fully open first, so the closing run starts from the same position even when
        // the curtains stood at Start.
        curtains.SetCurtainsState(CurtainsStates.Opened, true);
        curtains.SetCurtainsState(CurtainsStates.Closed, false);
        // Compared with a tolerance because the state is a moving float that need not land on the
        // exact value.
        await host.Tasks.WaitUntil(() => Math.Abs(curtains.GetCurtainsState() - CurtainsStates.Closed) < 0.001f, token);
    }

    private void SetLobbyCanvasesEnabled(bool enabled)
    {
        // The canvases belong to the lobby and may be gone by the time the screen closes, so
        // destroyed and null entries are passed over.
        foreach (var canvas in _lobbyCanvases)
            if (canvas is { IsDestroyed: false }) canvas.Enabled = enabled;
    }

    public void ShowBattleRoyaleView(ShowBattleRoyaleViewEvent e) => ShowBattleRoyaleView(e.Attr);

    /// <summary>
    /// Starts the routine without waiting for it; code that needs to know when drawing is done
    /// awaits ShowBattleRoyaleViewRoutine instead. A null attr becomes a plain opening.
    /// </summary>
    public void ShowBattleRoyaleView(string attr) => _ = ShowBattleRoyaleViewRoutine(attr ?? "");

    public async Task ShowBattleRoyaleViewRoutine(string attr)
    {
        _commonCancellationTokenSource ??= new CancellationTokenSource();
        // Each run keeps the token it started with. When a redraw cancels the source, an older run
        // still waiting stops, even though a new source is in place by then.
        var token = _commonCancellationTokenSource.Token;
        var host = EngineHost.Current;
        if (host == null) return;
        try
        {
            if (_battleRoyaleView == null) await host.Tasks.WaitUntil(() => _battleRoyaleView != null, token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        var holder = _battleRoyaleView!;
        var screen = holder.BattleRoyaleViewManager;
        var update = attr == UPDATE_STATE;
        // No drawing during a game. A second opening is refused while the screen is up, but a
        // redraw passes, since it needs the open screen.
        if (_gameStateService.IsPlay || (!update && _isBattleRoyaleOpened))
        {
            EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "[BattleRoyaleViewService]: Can't open battle royale | {0} | {1} | {2} | {3} | {4}",
                _gameStateService.IsPlay, screen != null, false, !update, _isBattleRoyaleOpened));
            return;
        }

        // Read before the curtains are moved, because the result is needed again after the build
        // to decide on the opening sound. Curtains already closed or on their way are left as they
        // are, and the reward stage needs none, as it shows a popup in place of the ladder.
        var curtainsValue = CurtainsValue;
        var playCurtainsAnimation = _userDataService.RoyaleStage != "reward" && (curtainsValue == CurtainsStates.Opened || curtainsValue == CurtainsStates.Start);
        if (!update && playCurtainsAnimation)
        {
            try
            {
                await CloseCurtainsAsync(host, token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }

        // An opening makes a new screen each time; a redraw reuses the one in the holder and
        // builds only if there is none.
        if (!update || screen == null)
        {
            if (holder.BattleRoyaleParent is not { } parent || ScreenFactory == null)
            {
                // The curtains may just have been closed above, so they are opened again before
                // giving up.
                SetCurtains(CurtainsStates.Opened, false);
                return;
            }
            screen = ScreenFactory(parent);
            holder.BattleRoyaleViewManager = screen;
            screen.RulesButton?.OnPointerDownEvent.Set(() => _popupFactoryService.ShowPopup<BattleRoyaleRulesPopup>());
            screen.PrizeButton?.OnPointerDownEvent.Set(ShowPrizePreviewPopup);
            screen.PrizeButton?.OnPointerUpEvent.Set(HidePrizePreviewPopup);
            screen.OptionsButton?.OnPointerDownEvent.Set(() => _popupFactoryService.ShowPopup<Game.Shell.Screens.OptionPopup>("settings"));
            screen.CloseButton?.OnPointerDownEvent.Set(() => _ = HideBattleRoyaleView());
            // Stays hidden until it has been drawn. Being inactive is also the mark by which the
            // end of this routine tells a newly built screen from a redrawn one.
            screen.Owner.SetActive(false);
            // The wheel and the glide must not scroll the map hidden under the screen.
            _mapCameraView?.OtherGameViews.Add(screen.Owner);
            // Sits in the build branch, so a redraw of an existing screen is not counted as
            // another opening.
            _analyticsService?.TrackRoyalOpen();
        }

        // A new pass starts with no animation pending; DrawLadder sets the flag again if one is
        // due.
        _isFlagAnimationPlaying = false;
        // The prize path is taken only while the prize is untaken. Once it is marked as received,
        // the routine goes on to draw the ladder even in the reward stage.
        if (_userDataService.RoyaleStage == "reward" && !_progress.IsRoyaleRewardReceived)
        {
            // The request's own task is dropped; the wait below watches the loaded flag instead,
            // so it also ends when the board arrives through someone else's request.
            if (!_leaderboardService.IsBattleRoyaleLeaderboardLoaded) _ = _leaderboardService.RequestBattleRoyaleLeaderboard();
            try
            {
                await host.Tasks.WaitUntil(() => _leaderboardService.IsBattleRoyaleLeaderboardLoaded, token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            var place = _leaderboardService.GetBattleRoyaleSelfPlace();
            if (place is >= 1 and <= 3)
            {
                // Marked before the popup is queued, so another pass through this method does not
                // queue the same prize twice. The mark lasts until the next "royale.get" answer
                // overwrites it with the server's value.
                _progress.IsRoyaleRewardReceived = true;
                // The place becomes the popup's argument, so second place gives "place2". Any
                // place outside 1 to 3 queues nothing.
                _popupFactoryService.AddPopupToQueue<BattleRoyalePrizePopup>(null, "place" + place.ToString(CultureInfo.InvariantCulture));
                SetCurtains(CurtainsStates.Opened, false);
            }
            // In the reward stage the ladder is not drawn.
            DestroyScreen(holder);
            return;
        }

        // From here to the end nothing is awaited, so opening the curtains, drawing and showing
        // the screen happen in one pass.
        if (!update)
        {
            SetCurtains(CurtainsStates.Opened, false);
            if (playCurtainsAnimation) PlaySound(SoundNames.Curtains_open);
            // State 2 means the crown is won. After a won game the popup is left to
            // PlayFlagAnimationAsync, so that it does not cover the flag's entrance.
            if (attr != GAME_WON && _progress.BattleRoyaleState == 2)
                _popupFactoryService.AddPopupToQueue<BattleRoyalePrizePopup>(null, "crown");
        }

        if (!_listening)
        {
            EventDispatcher.AddListener<ServerResponseEvent>(ProcessTavrixMessage);
            _listening = true;
        }
        // Repeated on every redraw, so the board gets the same refresh as the ladder.
        _leaderboardService.OnBattleRoyaleLeaderboard(screen.BattleRoyaleLeaderboardManager);
        DrawLadder(screen, attr);
        // The level is worked out when the button is pressed, not when it is bound.
        // BattleRoyaleLevel counts levels won, so with 3 won the button starts level 4.
        screen.BattleButton?.OnPointerDownEvent.Set(() =>
            EventDispatcher.Dispatch(new ManualNextGameEvent(_progress.BattleRoyaleLevel + 1, GameMode.Royale)));
        if (screen.CountdownText is { } countdown && TimersController.IsTimerExist(TimerTags.BATTLE_ROYALE))
        {
            // Unbound first because a redraw meets a label that is already bound; this keeps it to
            // one binding.
            TimersController.UnbindTextField(TimerTags.BATTLE_ROYALE, countdown);
            TimersController.BindTextFieldToTimer(TimerTags.BATTLE_ROYALE, countdown, false);
        }
        // Only a newly built screen is inactive here, so these steps run once per opening and are
        // skipped by redraws.
        if (!screen.Owner.ActiveSelf)
        {
            screen.Owner.SetActive(true);
            _isBattleRoyaleOpened = true;
            Second().Forget();
            // The full-screen view covers the lobby: its canvases need not be drawn or hit.
            if (_scenes.IsOnMainScene()) SetLobbyCanvasesEnabled(false);
        }
    }

    /// <summary>Rows, flags and crown for the levels won; a flag just reached by a won game plays its animation.</summary>
    private void DrawLadder(BattleRoyaleViewManager screen, string attr)
    {
        // Won levels and state go in together, and rows, flags and crown are all drawn from this
        // one value, so they cannot disagree.
        var shown = BattleRoyaleLadder.ShownLevel(_progress.BattleRoyaleLevel, _progress.BattleRoyaleState);
        for (var i = 0; i < screen.Levels.Length; i++)
        {
            var row = BattleRoyaleLadder.RowState(i, shown);
            screen.Levels[i].Fill?.SetActive(row == BattleRoyaleLadder.Row.Won);
            screen.Levels[i].Selected?.SetActive(row == BattleRoyaleLadder.Row.Selected);
        }
        // Stops at the shorter of the two arrays, so a screen from another factory may have fewer
        // flags than the ladder defines.
        for (var k = 0; k < screen.LevelsFlagsImages.Length && k < BattleRoyaleLadder.FlagLevels.Length; k++)
        {
            // The last argument is true only after a won game. The redraw that follows a later
            // answer passes false, so the entrance is not played again.
            var flag = BattleRoyaleLadder.FlagState(k, shown, attr == GAME_WON);
            var bottom = k < screen.BottomFlagsGameObjects.Length ? screen.BottomFlagsGameObjects[k] : null;
            if (flag == BattleRoyaleLadder.Flag.Animate)
            {
                _analyticsService?.TrackRoyalKeyReceived();
                // Set before the animation task starts, so an answer that arrives during its
                // opening delay already finds the redraw held back.
                _isFlagAnimationPlaying = true;
                // Both copies of the flag are hidden: the one on the ladder comes back with the
                // animation, the bottom one only after it.
                screen.LevelsFlagsImages[k]?.SetActive(false);
                bottom?.SetActive(false);
                _ = PlayFlagAnimationAsync(k);
                continue;
            }
            screen.LevelsFlagsImages[k]?.SetActive(flag == BattleRoyaleLadder.Flag.Shown);
            bottom?.SetActive(flag == BattleRoyaleLadder.Flag.Shown);
        }
        if (screen.CrownImage != null) screen.CrownImage.FillAmount = BattleRoyaleLadder.CrownFill(shown);
    }

    /// <summary>Once per opening: the screen's animators rest while the shop covers it.</summary>
    public async Task Second()
    {
        var host = EngineHost.Current;
        var token = _commonCancellationTokenSource?.Token ?? CancellationToken.None;
        if (host == null) return;
        try
        {
            // This pattern also lets a null Screen through, so the wait ends when the screen is
            // closed as well as when it is visible. The check after it tells the two apart.
            await host.Tasks.WaitUntil(() => _scenes.IsOnMainScene() && Screen is not { Owner.ActiveInHierarchy: false }, token);
            if (Screen == null) return;
            // Checked again in stricter form: the screen must exist and be active before its
            // animators are touched.
            await host.Tasks.WaitUntil(() => _scenes.IsOnMainScene() && Screen is { Owner.ActiveInHierarchy: true }, token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        // Looks at the shop once, at this moment; later changes have to come through
        // SwitchViewAnimators.
        SwitchViewAnimators(!_popupFactoryService.IsPopupVisible<Game.Player.Shop.ShopPopup>());
    }

    public void SwitchViewAnimators(bool enabled) => Screen?.SwitchViewAnimators(enabled);

    public async Task PlayFlagAnimationAsync(int cachedFlagId)
    {
        var host = EngineHost.Current;
        // Runs under the common token, yet an ordinary redraw does not cut it short, because
        // ShowBattleRoyaleViewAsync waits for the animation before it cancels.
        var token = _commonCancellationTokenSource?.Token ?? CancellationToken.None;
        if (host == null) return;
        try
        {
            await host.Tasks.Delay(FLAG_ANIMATION_DELAY, cancellationToken: token);
            // The screen may have been closed or replaced during the delay, so it is read anew
            // here instead of being passed in.
            if (Screen is not { } screen || !screen.Owner.ActiveInHierarchy) return;
            if (cachedFlagId < screen.LevelsFlagsImages.Length && screen.LevelsFlagsImages[cachedFlagId] is { } flag)
            {
                flag.SetActive(true);
                var rect = flag.Rect();
                // Set to zero in the same step that shows the flag, so it is not seen at full size
                // before the tween. OutBack overshoots full size a little before settling.
                rect.LocalScale = System.Numerics.Vector2.Zero;
                UiSystem.Of(host).Tweens.To(() => rect.LocalScale, s => rect.LocalScale = s, System.Numerics.Vector2.One, 0.8f).SetEase(Engine.Tweening.Ease.OutBack).SetTarget(rect);
            }
            if (cachedFlagId < screen.FlagsParticleSystems.Length && screen.FlagsParticleSystems[cachedFlagId] is { } particles)
            {
                particles.Play();
                // Ends on whichever comes first: the screen closed, the burst destroyed, its
                // particles gone or playback stopped. Without the first two checks, closing during
                // the burst could leave the wait hanging on a dead object.
                await host.Tasks.WaitUntil(() => Screen == null || particles.IsDestroyed || !particles.IsAlive(false) || !particles.IsPlaying, token);
            }
            else
            {
                // With no burst to wait for, a fixed pause keeps the bottom flag from appearing
                // together with the ladder flag.
                await host.Tasks.Delay(1000, cancellationToken: token);
            }
        }
        catch (OperationCanceledException)
        {
            return;
        }
        // Tested a second time, since the screen could also close during the burst; a closed
        // screen gets no bottom flag and no crown popup.
        if (Screen is not { } shown || !shown.Owner.ActiveInHierarchy) return;
        // Releases any redraw waiting in ShowBattleRoyaleViewAsync.
        _isFlagAnimationPlaying = false;
        if (cachedFlagId < shown.BottomFlagsGameObjects.Length) shown.BottomFlagsGameObjects[cachedFlagId]?.SetActive(true);
        if (_progress.BattleRoyaleState == 2) _popupFactoryService.AddPopupToQueue<BattleRoyalePrizePopup>(null, "crown");
    }

    private void ProcessTavrixMessage(ServerResponseEvent e)
    {
        // A message without data compares as null and is ignored. The answer serves only as a
        // signal here: the figures drawn come from BattleRoyaleProgress, which listens to the same
        // event.
        if (e.Data?.SafeGetString("actionID", "") != "royale.get") return;
        _ = ShowBattleRoyaleViewAsync();
    }

    /// <summary>Redraws the open screen once any flag animation has finished.</summary>
    public async Task ShowBattleRoyaleViewAsync()
    {
        var host = EngineHost.Current;
        _commonCancellationTokenSource ??= new CancellationTokenSource();
        if (host == null) return;
        try
        {
            await host.Tasks.WaitUntil(() => !_isFlagAnimationPlaying, _commonCancellationTokenSource.Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        // Ends the waits still running under the old token, such as closing curtains, which makes
        // HideBattleRoyaleView reopen them and keep the screen. The routine started next creates a
        // new source.
        CancelCommonCts();
        _ = ShowBattleRoyaleViewRoutine(UPDATE_STATE);
    }

    /// <summary>A release sooner than this after the press was a click: the preview stays to be read.</summary>
    public const float PREVIEW_HOLD_SECONDS = 0.5f;

    /// <summary>How long a clicked preview stays open unless the button is pressed again.</summary>
    public const int PREVIEW_READ_DELAY = 3000;

    /// <summary>
    /// Taken from unscaled time, so slowing or pausing the game clock does not change what counts
    /// as a click.
    /// </summary>
    private double _previewPressedAt;
    /// <summary>
    /// True from a short click until the preview closes. It makes the next press a closing one and
    /// lets releases pass without effect.
    /// </summary>
    private bool _previewPinned;
    /// <summary>
    /// Exists only while a pinned preview is counting down to its automatic close.
    /// </summary>
    private CancellationTokenSource? _previewRead;

    private void ShowPrizePreviewPopup()
    {
        if (_preview != null)
        {
            // A second press closes a preview a click left open; a held one opens no second preview.
            if (_previewPinned) ClosePrizePreview();
            return;
        }
        _previewPressedAt = EngineHost.Current?.Time.UnscaledTime ?? 0;
        _previewPinned = false;
        _preview = _popupFactoryService.ShowPopup<BattleRoyalePrizePreviewPopup>();
    }

    private void HidePrizePreviewPopup()
    {
        // The release after a closing second press ends here, because that press has already set
        // _preview to null.
        if (_preview == null || _previewPinned) return;
        var host = EngineHost.Current;
        // Pressed at 10.0 and released at 10.3, the preview is pinned; released at 10.5 or later,
        // it closes. Without a host there is no clock to run the delay, so it closes at once.
        if (host == null || host.Time.UnscaledTime - _previewPressedAt >= PREVIEW_HOLD_SECONDS)
        {
            ClosePrizePreview();
            return;
        }
        // A click: the preview stays long enough to be read.
        _previewPinned = true;
        _previewRead = new CancellationTokenSource();
        CloseClickedPreviewLater(host, _preview, _previewRead.Token).Forget();
    }

    private async Task CloseClickedPreviewLater(EngineHost host, BattleRoyalePrizePreviewPopup preview, CancellationToken token)
    {
        try
        {
            await host.Tasks.Delay(PREVIEW_READ_DELAY, cancellationToken: token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        // Closes only the preview this countdown was started for, not a newer one that has taken
        // its place in the field.
        if (ReferenceEquals(_preview, preview)) ClosePrizePreview();
    }

    private void ClosePrizePreview()
    {
        // Stops a pending countdown before the popup goes. Every step tolerates null, so
        // CloseBattleRoyale can call this with no preview up.
        _previewRead?.Cancel();
        _previewRead?.Dispose();
        _previewRead = null;
        _previewPinned = false;
        _preview?.Hide();
        _preview = null;
    }

    /// <summary>Behind closing and opening curtains when they stand open, else at once.</summary>
    public async Task HideBattleRoyaleView()
    {
        if (CurtainsValue >= 2.1f && EngineHost.Current is { } host)
        {
            _commonCancellationTokenSource ??= new CancellationTokenSource();
            try
            {
                // Uses the common token on purpose: an answer that arrives while the curtains
                // close cancels the closing, and the redraw keeps the screen.
                await CloseCurtainsAsync(host, _commonCancellationTokenSource.Token);
            }
            catch (OperationCanceledException)
            {
                // A redraw took over and the screen stays: it must not stay behind closed curtains.
                SetCurtains(CurtainsStates.Opened, false);
                return;
            }
            PlaySound(SoundNames.Curtains_open);
            // The opening only starts here; the screen is removed right after, without a wait
            // between, so the curtains part on the lobby.
            SetCurtains(CurtainsStates.Opened, false);
        }
        CloseBattleRoyale();
    }

    public void CloseBattleRoyale()
    {
        // Makes a second close harmless: the opened mark is cleared below, so tracking, unbinding
        // and destruction run once per opening.
        if (!_isBattleRoyaleOpened) return;
        _analyticsService?.TrackRoyalClose();
        // Done while the label still exists, so the timer is not left writing to a destroyed text
        // field.
        if (Screen?.CountdownText is { } countdown) TimersController.UnbindTextField(TimerTags.BATTLE_ROYALE, countdown);
        if (_listening) EventDispatcher.RemoveListener<ServerResponseEvent>(ProcessTavrixMessage);
        _listening = false;
        _isBattleRoyaleOpened = false;
        ClosePrizePreview();
        // The mark, the listener and the preview are cleared in any scene, but the screen is
        // destroyed and the lobby canvases are switched back on only in the main scene.
        if (_battleRoyaleView != null && _scenes.IsOnMainScene())
        {
            DestroyScreen(_battleRoyaleView);
            EventDispatcher.Dispatch(new MoveViewCameraEvent());
            SetLobbyCanvasesEnabled(true);
        }
    }

    private void DestroyScreen(BattleRoyaleView holder)
    {
        // Taken out of the camera's list before it is destroyed, so the map does not keep checking
        // a dead object.
        if (holder.BattleRoyaleViewManager is { } screen) _mapCameraView?.OtherGameViews.Remove(screen.Owner);
        holder.BattleRoyaleViewManager?.Owner.Destroy();
        // Cleared so that Screen reads null, which is how the running animation and Second notice
        // that the screen is gone.
        holder.BattleRoyaleViewManager = null;
    }

    public void CancelCommonCts()
    {
        if (_commonCancellationTokenSource == null) return;
        _commonCancellationTokenSource.Cancel();
        _commonCancellationTokenSource.Dispose();
        // A cancelled source cannot be used again; null tells the next user to create a fresh one.
        _commonCancellationTokenSource = null;
    }

    public override void Dispose()
    {
        // Comes first, so waits still pending end before the listeners are removed.
        CancelCommonCts();
        EventDispatcher.RemoveListener<ShowBattleRoyaleViewEvent>(ShowBattleRoyaleView);
        if (_listening) EventDispatcher.RemoveListener<ServerResponseEvent>(ProcessTavrixMessage);
        _listening = false;
        base.Dispose();
    }
}
