/*
 * Takes a hint from the player's request to the lights on both pictures. RequestHint decides by
 * the stored tutorial step whether the hint costs coins, then OnPayHint and RequestGamePayHint ask
 * the server. Two replies are handled apart: OnPayHintAnswer moves the price on, and the pushed
 * "game.hint" message fires the lights through the effect pool. Construct must run first, because
 * FireHint does nothing without a pool. Firing, releasing and the button check share the count of
 * live hints, and the delayed arrow and tutorial tasks run beside them until cancelled.
 */
using System.Globalization;
using System.Numerics;
using Backend.Client;
using Engine;
using Engine.UI;
using Framework;
using Game.Api;
using Game.Match.Environment;
using Game.Match.Rooms;
using Game.Match.Windows;
using Game.Player.Currency;
using Game.Player.Data;
using Game.Shell;
using Game.Shell.Popups;
using Game.Shell.Startup;
using Game.Shell.Util;
using Game.Shell.Widgets;
using Microsoft.Extensions.Logging;
using PrefKeys = Game.Player.Data.Prefs;

namespace Game.Match;

/// <summary>
/// Hints of a round: pays for one (free in the tutorial), asks the server with "game.payHint" and lights
/// the difference the server picks when its "game.hint" arrives; lights the differences nobody found
/// in red at the game's end; points the arrow at the hint button after a pause.
/// </summary>
public sealed class HintService : IRoundHints, IDisposable
{
    public const float HINT_SOUND_VOLUME = 0.5f;
    public const string DIFF_HIGHLIGHTED_STR = "DIFF HIGHLIGHTED";
    public const string HINT_USED_STR = "HINT USED";
    public const string FIRST_HINT_REQUEST_STR = "first hint request";
    public const string NOT_ENOUGH_MONEY_STR = "notEnoughMoney";
    /// <summary>
    /// In milliseconds, unlike the tutorial's delay below, which is in seconds.
    /// </summary>
    public const int HintArrowMilliseconds = 20000;
    public const int TutorialArrowSeconds = 15;

    public static readonly Color ClassicColor = new(0, 1, 0, 1);
    public static readonly Color RoyaleColor = new(1, 0.92156863f, 0.015686275f, 1);
    public static readonly Color RemainingColor = new(1, 0, 0, 1);

    private static readonly SoundNames[] HintSounds =
        [SoundNames.Hint, SoundNames.Hint_2, SoundNames.Hint_3, SoundNames.Hint_4, SoundNames.Hint_5, SoundNames.Hint_6, SoundNames.Hint_7, SoundNames.Hint_8];

    /// <summary>
    /// HintEffect divides the start scale by 4 once it reaches the outline, so the light runs at 4
    /// / 4 = 1 on the first picture and at 5 / 4 = 1.25 on the second.
    /// </summary>
    private readonly Vector2 _firstImageHintEffectScale = new(4, 4);
    private readonly Vector2 _secondImageHintEffectScale = new(5, 5);
    private readonly IMatchBackend _tavrix;
    private readonly LevelViewService _levelViewService;
    private readonly RoomService _roomService;
    private readonly GameStateService _gameStateService;
    private readonly RoomStatesService _roomStatesService;
    private readonly FastBuyService _fastBuyService;
    private readonly IMatchAnalytics _analyticsService;
    private readonly AppConfig _appConfig;
    private readonly IMatchWallet _wallet;
    private readonly IPopupFactoryService _popupFactory;
    private readonly IMatchScenes _scenes;
    private readonly ILogger _logger = EngineLoggerFactory.Default.CreateLogger("HintService");
    /// <summary>
    /// Ends the tutorial waits, and only at Dispose; the restartable arrow timer has its own
    /// source, so restarting it leaves these waits alone.
    /// </summary>
    private readonly CancellationTokenSource _commonCancellationTokenSource = new();
    private CancellationTokenSource? _hintArrowCancellationTokenSource = new();
    private LevelView? _levelView;
    private HintEffectPool? _pool;
    /// <summary>
    /// Picture 0 as it was when lights were last fired; a different object there now means the
    /// pictures were rebuilt.
    /// </summary>
    private RectTransform? _hintedPicture;
    /// <summary>
    /// Counts hints pushed by "game.hint", not lights: the two lights of one hint add 1. The red
    /// lights at the game's end are not counted.
    /// </summary>
    private int _aliveHintsCount;

    public HintService(IMatchBackend tavrix, LevelViewService levelViewService, RoomService roomService, GameStateService gameStateService,
        RoomStatesService roomStatesService, FastBuyService fastBuyService, IMatchAnalytics analyticsService, AppConfig appConfig, IMatchWallet wallet,
        IPopupFactoryService popupFactory, IMatchScenes scenes)
    {
        _tavrix = tavrix;
        _levelViewService = levelViewService;
        _roomService = roomService;
        _gameStateService = gameStateService;
        _roomStatesService = roomStatesService;
        _fastBuyService = fastBuyService;
        _analyticsService = analyticsService;
        _appConfig = appConfig;
        _wallet = wallet;
        _popupFactory = popupFactory;
        _scenes = scenes;
        EventDispatcher.AddListener<ServerResponseEvent>(OnServerMessage);
        EventDispatcher.AddListener<HintRequestEvent>(OnHintRequest);
        EventDispatcher.AddListener<TutorialHintArrowEvent>(TutorialHintArrow);
        EventDispatcher.AddListener<MarkFoundEvent>(OnMarkFound);
    }

    /// <summary>
    /// Read once when the service is built, so a host must be current by then, or be set here
    /// before preferences, time or delays are used.
    /// </summary>
    public EngineHost Host { get; set; } = EngineHost.Current!;

    public bool IsTutorialHintRoutineStarted { get; private set; }

    public int AliveHintsCount => _aliveHintsCount;

    /// <summary>The shining effects, for the view and tests.</summary>
    public IEnumerable<HintEffect> Effects => _pool?.Active ?? [];

    /// <summary>The random choice of hint sound (index into the eight).</summary>
    public Func<int, int> NextSound { get; set; } = Random.Shared.Next;

    /// <summary>
    /// Read from the preferences at each use, so a step stored elsewhere during a wait is seen
    /// afterwards.
    /// </summary>
    private int Tutorial => Host.Preferences.GetInt(PrefKeys.TUTORIAL);

    /// <summary>
    /// Any mode other than Royale gets the Classic name, colour and analytics locations.
    /// </summary>
    private bool IsRoyale => _roomService.CurrentGameMode == GameMode.Royale;

    private string ModeName => IsRoyale ? "Royale" : "Classic";

    private Color ModeColor => IsRoyale ? RoyaleColor : ClassicColor;

    /// <summary>
    /// Ties the service to a level view and reuses a pool already on it, so a second call with the
    /// same view adds no second pool.
    /// </summary>
    public void Construct(LevelView levelView)
    {
        _levelView = levelView;
        _pool = levelView.Owner.GetComponent<HintEffectPool>() ?? levelView.Owner.AddComponent<HintEffectPool>();
        ShowPrice();
    }

    private void OnServerMessage(ServerResponseEvent e)
    {
        switch (e.MessageType)
        {
            case "game.hint":
                // A message without data is read as an empty object, and a missing "idx" as
                // difference 0.
                var data = e.Data ?? new TavrixObject();
                RoomOnOnGameHint(e.ErrorCode, data.SafeGetValue("idx", 0), new Polygon(data["polygon"] as TavrixObject));
                break;
            case "game.finish":
                // A finish message without "users" is ignored, so no red lights appear for it.
                if (e.Data is { } finish && finish.ContainsKey("users")) RoomOnOnGameFinish(e.ErrorCode, Polygons(finish, "remainingPolysV1"));
                break;
        }
    }

    private static List<Polygon> Polygons(TavrixObject data, string key)
    {
        var list = new List<Polygon>();
        // A value that is no sequence gives an empty list, and entries that are not objects are
        // skipped rather than failing the whole message.
        if (data[key] is IEnumerable<object?> items)
            foreach (var item in items)
                if (item is TavrixObject o) list.Add(new Polygon(o));
        return list;
    }

    /// <summary>The remote switch "abSpotHit": the hint arrow's timer runs.</summary>
    public bool ArrowTimerOn => _appConfig.GetAbSpotHit() == 1;

    // A found difference needs its hint no more; the tutorial's steps are the round presenter's, after the local player's own finds.
    private void OnMarkFound(MarkFoundEvent e) => DisableHint(e.Index);

    public void OnHintRequest(HintRequestEvent e) => RequestHint(_roomService.IsReconnecting, _roomService.RoomData, _roomService.PlayerResults);

    /// <summary>Pays for a hint (free in the tutorial's first steps) and asks the server for it.</summary>
    public void RequestHint(bool isReconnecting, RoomModel roomData, Dictionary<int, PlayerResultsModel>? playerResults)
    {
        // After a lost game nothing may be charged or sent, so this check comes before all side
        // effects.
        if (_roomStatesService.GameWasLost) return;
        _gameStateService.IsLoseWarningShown = true;
        HintArrowOff();
        // Kept in a local because step 2 below stores 3; the later tests must use the step as it
        // was when the player asked.
        var t = Tutorial;
        if (t <= 1)
        {
            _analyticsService.TrackDiffHighlighted(DIFF_HIGHLIGHTED_STR);
            OnPayHint(true, isReconnecting, roomData, playerResults);
            return;
        }

        if (t == 2)
        {
            // Stored before the request goes out, so the next request already counts as step 3 and
            // this free branch runs once per pass through step 2.
            Host.Preferences.SetInt(PrefKeys.TUTORIAL, 3);
            _analyticsService.TrackTutorial(FIRST_HINT_REQUEST_STR);
            _analyticsService.TrackHintUsed(HINT_USED_STR);
            if (_levelView?.InputSystem.buttonHint?.Owner is { Children.Count: > 0 } button) button.Children[0].SetActive(true);
            OnPayHint(true, isReconnecting, roomData, playerResults);
            return;
        }

        // Steps 0 to 2 have returned by now, so this covers step 3: with the remote switch at 1
        // that hint is free too.
        if (_appConfig.GetAbDisableFirstLevelCoinsSpend() == 1 && t <= 3)
        {
            AnalyticsLocation.Set("LevelUseBooster");
            _analyticsService.TrackHintUsed(HINT_USED_STR);
            OnPayHint(true, isReconnecting, roomData, playerResults);
            return;
        }

        _analyticsService.TrackTipUse(ModeName);
        var price = Price(_wallet.HintPriceIndex);
        // Checks the local count, which already reflects coins spent but not yet confirmed. An
        // exact match is enough: 50 coins at a price of 50 leave 0 and the hint is bought.
        if (_fastBuyService.LocalCoinsCount - price < 0)
        {
            // Set before the event is dispatched, so its listeners already find this location.
            AnalyticsLocation.Set(IsRoyale ? "BattleRoyalePurchaseBooster" : "LevelPurchaseBooster");
            EventDispatcher.Dispatch(new NotEnoughMoneyEvent(NotEnoughMoneyType.PayHint, _fastBuyService.LocalCoinsCount));
            OnPayHint(false, isReconnecting, roomData, playerResults);
            return;
        }

        AnalyticsLocation.Set(IsRoyale ? "BattleRoyaleUseBooster" : "LevelUseBooster");
        // Taken off locally at once, so a quick second request is checked against the lowered
        // count; the "ok" answer then asks for the backend's balance.
        _fastBuyService.ReduceLocalCoinsCount(price);
        OnPayHint(true, isReconnecting, roomData, playerResults);
        // Only step 3 with the free switch off can get here with t <= 3.
        if (t <= 3) _analyticsService.TrackHintUsed(HINT_USED_STR);
    }

    private int Price(int index)
    {
        // An index past the end costs the last price: with three prices, index 5 reads the third.
        // The empty case is tested first, since Math.Clamp throws when its upper bound, here -1,
        // is below the lower one.
        var prices = _wallet.HintPrices;
        return prices.Count == 0 ? 0 : prices[Math.Clamp(index, 0, prices.Count - 1)];
    }

    public void OnPayHint(bool isEnoughMoney, bool isReconnecting, RoomModel roomData, Dictionary<int, PlayerResultsModel>? playerResults)
    {
        if (!isEnoughMoney)
        {
            // No request follows, so no answer would give the buttons back; they are enabled here.
            _levelViewService.SetButtonsInteraction(true);
            return;
        }

        // The counter numbers the time entries of the hints. A missing value reads as 0, so the
        // first hint writes "BoosterTime0" with the seconds since StartZoneTime and leaves the
        // counter at 1; the next writes "BoosterTime1".
        var c = (int)MatchAnalyticsData.ToFloat(_analyticsService.GetDynamicData("Boosters image"));
        _analyticsService.SetDynamicData(string.Format(CultureInfo.InvariantCulture, "{0}{1}", "BoosterTime", c),
            (float)Host.Time.RealtimeSinceStartup - _gameStateService.StartZoneTime);
        // Raised after the key was built from the old value; the other way round, the numbering
        // would start at 1.
        _analyticsService.SetDynamicData("Boosters image", c + 1);
        RequestGamePayHint();
    }

    public void RequestGamePayHint()
    {
        // Without a live context Action is null, which counts as not sent, just like a false
        // result.
        var sent = _tavrix.Action?.GamePayHint(_roomService.RoomData.imageID, OnPayHintAnswer) ?? false;
        if (!sent)
        {
            _logger.LogWarning("[HintService] game.payHint could not be sent");
            _levelViewService.SetButtonsInteraction(true);
        }
    }

    /// <summary>
    /// Handles payment only; the light itself comes with the separate "game.hint" message. Codes
    /// other than the two below change nothing here.
    /// </summary>
    private void OnPayHintAnswer(string errorCode)
    {
        switch (errorCode)
        {
            case "ok":
                _wallet.GetAllAttrs();
                // Stops at the last price: with three prices the index goes 0, 1, 2 and then stays
                // at 2. With no prices the inner Max keeps it at 0 instead of -1.
                _wallet.HintPriceIndex = Math.Min(_wallet.HintPriceIndex + 1, Math.Max(0, _wallet.HintPrices.Count - 1));
                ShowPrice();
                break;
            case NOT_ENOUGH_MONEY_STR:
                AnalyticsLocation.Set(IsRoyale ? "BattleRoyalePurchaseBooster" : "LevelPurchaseBooster");
                // The server can refuse although the local count was sufficient, so the shortfall
                // is announced here as well.
                EventDispatcher.Dispatch(new NotEnoughMoneyEvent(NotEnoughMoneyType.PayHint, _fastBuyService.LocalCoinsCount));
                break;
        }
    }

    private void ShowPrice()
    {
        // Without a price list the label keeps its text instead of showing 0.
        if (_levelView?.InputSystem.hintPrice is { } label && _wallet.HintPrices.Count > 0)
            label.Text = Price(_wallet.HintPriceIndex).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>"game.hint": the server's choice of difference lights up.</summary>
    public void RoomOnOnGameHint(string errorCode, int id, Polygon polygon)
    {
        // Must come before the increment: releasing old hints sets the count to 0 and would
        // otherwise wipe out the new one.
        ForgetEffectsOfOldPicture();
        _aliveHintsCount++;
        foreach (var mark in _levelViewService.MarkPrefabs.Where(m => m.index == id)) mark.WasHinted = true;
        FireHint(polygon.path ?? [], id, ModeColor, false);
        // Runs last, because it compares the open marks with a count that must already include
        // this hint.
        CheckMarks();
    }

    /// <summary>"game.finish": the differences nobody found light up in red, straight on their outlines.</summary>
    public void RoomOnOnGameFinish(string errorCode, IReadOnlyList<Polygon> remainingPolysV1)
    {
        if (errorCode != "ok")
        {
            _logger.LogError("[HintService] RoomOnOnGameFinish - {Code}", errorCode);
            return;
        }

        // The last argument skips the flight from the button, so the lights start directly on the
        // outlines.
        foreach (var polygon in remainingPolysV1) FireHint(polygon.path ?? [], 0, RemainingColor, true);
    }

    /// <summary>Starts the two lights of a hint, one per picture.</summary>
    public void FireHint(IReadOnlyList<float> path, int id, Color color, bool skipFirstStage)
    {
        // Both pictures must exist, otherwise nothing is lit: a hint never shows on one picture
        // alone.
        if (_pool is null || _levelViewService.GetImageTransform(0) is not { } first || _levelViewService.GetImageTransform(1) is not { } second) return;
        _hintedPicture = first;
        var size = first.Size;
        var start = _levelView?.InputSystem.buttonHint?.Owner.Rect().Position ?? Vector2.Zero;
        var t = Tutorial;
        // At tutorial step 0 the light skips its flight too, and the tap pointers are placed on
        // the same difference below.
        var skip = skipFirstStage || t == 0;
        // GetParent counts pictures from 1, GetImageTransform from 0, so GetParent(1) belongs with
        // first. A null parent is allowed: the effect then starts on the outline without flying.
        _pool.FireHintEffect(GetParent(1), first, path, size, start, _firstImageHintEffectScale, id, skip, color);
        _pool.FireHintEffect(GetParent(2), second, path, size, start, _secondImageHintEffectScale, id, skip, color);
        if (t == 0) SetTutorial(id);
        PlayHintSound();
    }

    /// <summary>The raw image that shows picture 1 or 2 in the current layout.</summary>
    private RectTransform? GetParent(int picture)
    {
        var input = _levelView?.InputSystem;
        if (input is null) return null;
        var raw = input.isVertical ? picture == 1 ? input.verticalImage1 : input.verticalImage2 : picture == 1 ? input.horizontalImage1 : input.horizontalImage2;
        return raw?.Owner.Rect();
    }

    /// <summary>Turns the hint button off when no hint could help any more.</summary>
    public void CheckMarks()
    {
        // Counts the marks whose IsHintClicked is still false. At 1 the button goes off whatever
        // the count of live hints, and the flag set below also keeps the arrow hidden. Otherwise
        // it goes off when each open mark has a live hint, for example 3 open and 3 alive; with 2
        // alive it is left as it is.
        var k = _levelViewService.MarkPrefabs.Count(m => !m.IsHintClicked);
        if (k == 1)
        {
            _levelViewService.SetButtonsInteraction(false);
            _gameStateService.IsLastDiffFoundedWithHint = true;
        }
        else if (_aliveHintsCount == k) _levelViewService.SetButtonsInteraction(false);
    }

    public void DisableHint(int id)
    {
        // Lowers the count only if a light with this id was shining, so finding a difference that
        // had no hint leaves it alone. Both lights share the id and go in one call, hence a single
        // step down.
        if (_pool?.ReleaseHintEffectById(id) == true) _aliveHintsCount = Math.Max(0, _aliveHintsCount - 1);
    }

    public void ReleaseAllHints()
    {
        _pool?.ReleaseAll();
        _aliveHintsCount = 0;
    }

    // The round loop rebuilds the pictures for every picture and round; the hints of the old ones go with them.
    private void ForgetEffectsOfOldPicture()
    {
        var current = _levelViewService.GetImageTransform(0);
        // Compared by reference, since a rebuilt picture is a new transform even when it looks the
        // same. Before the first hint the field is null and there is nothing to release.
        if (_hintedPicture is not null && !ReferenceEquals(_hintedPicture, current)) ReleaseAllHints();
    }

    /// <summary>Shows again the hints the player had before a reconnect, for the differences still open.</summary>
    public void RestoreHints(UserModel userModel, IReadOnlyList<bool> hits)
    {
        // The two lists belong together by position; if their lengths differ, the surplus entries
        // are ignored.
        var polys = userModel.hintPolys;
        var idx = userModel.hintPolyIdx;
        if (polys is null || idx is null) return;
        for (var p = 0; p < polys.Count && p < idx.Count; p++)
        {
            var i = idx[p];
            // Skips differences already found: with indexes 3 and 1 and hits[3] true, only 1 is
            // lit again. An index outside hits counts as still open.
            if (i >= 0 && i < hits.Count && hits[i]) continue;
            FireHint(polys[p].path ?? [], i, ModeColor, false);
        }
    }

    /// <summary>
    /// Hides the arrow and its message and, with the switch on, starts the wait again. RequestHint
    /// calls this, so the 20 seconds run from the latest request.
    /// </summary>
    public void HintArrowOff()
    {
        _levelView?.InputSystem.hintMessage?.SetActive(false);
        _levelView?.InputSystem.arrowAnim?.SetActive(false);
        if (ArrowTimerOn) HintArrowTimer().Forget(_logger);
    }

    /// <summary>Points the arrow at the hint button after 20 s without a hint; a new timer replaces a pending one.</summary>
    public async Task HintArrowTimer()
    {
        CancelHintArrowCts();
        // Held in a local as well, because a later call replaces the field while this one is still
        // waiting; the check after the delay must ask about its own source.
        var source = new CancellationTokenSource();
        _hintArrowCancellationTokenSource = source;
        try
        {
            await Host.Tasks.Delay(HintArrowMilliseconds, cancellationToken: source.Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        if (!source.IsCancellationRequested && CanShowHintArrow()) _levelView?.InputSystem.arrowAnim?.SetActive(true);
    }

    /// <summary>
    /// Called after the waits, not before, because the popup, the scene or the game's state may
    /// have changed meanwhile.
    /// </summary>
    public bool CanShowHintArrow() =>
        !_popupFactory.IsPopupOpened<RoundResultsPopup>() && !_roomStatesService.IsGameFinished && _scenes.IsOnGameScene() &&
        !_gameStateService.IsLastDiffFoundedWithHint;

    public void TutorialHintArrow(TutorialHintArrowEvent e) => TutorialHintArrow();

    public void TutorialHintArrow()
    {
        _levelViewService.WarningLoseOff();
        _levelView?.InputSystem.DisableTutorialObjects();
        TutorialHintArrowAsync().Forget(_logger);
    }

    /// <summary>
    /// Waits on the common token, so a hint request during these 15 seconds does not cancel it; the
    /// conditions are tested when the time is up.
    /// </summary>
    public async Task TutorialHintArrowAsync()
    {
        try
        {
            await Host.Tasks.Delay(TimeSpan.FromSeconds(TutorialArrowSeconds), cancellationToken: _commonCancellationTokenSource.Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        if (CanShowHintArrow() && _levelViewService.MarkPrefabs.Any(m => !m.IsHintClicked)) _levelView?.InputSystem.arrowAnim?.SetActive(true);
    }

    /// <summary>The tutorial's automatic hint after <paramref name="timer"/> seconds, unless the player already asked.</summary>
    public async Task TutorialHintAsync(float timer, bool isReconnecting, RoomModel roomData, Dictionary<int, PlayerResultsModel>? playerResults)
    {
        IsTutorialHintRoutineStarted = true;
        try
        {
            await Host.Tasks.Delay(TimeSpan.FromSeconds(timer), cancellationToken: _commonCancellationTokenSource.Token);
            // The step is read after the wait: if it has reached 2 by then, no automatic hint is
            // requested.
            if (Tutorial < 2) RequestHint(isReconnecting, roomData, playerResults);
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            // In a finally block, so the flag also falls after a cancellation or a failed request
            // and cannot block a later start that checks it.
            IsTutorialHintRoutineStarted = false;
        }
    }

    /// <summary>Places the tutorial's two tap pointers on the hinted difference.</summary>
    public void SetTutorial(int id)
    {
        var input = _levelView?.InputSystem;
        if (input is null) return;
        if (id == 2) input.ShiftTutorialHint();
        var mark = _levelViewService.MarkPrefabs.FirstOrDefault(m => m.index == id);
        // Without a mark of this index there is no place to point at, so the pointers stay as they
        // are.
        if (mark is null) return;
        var c = PictureGeometry.GetPointsCentre(mark.Points);
        for (var i = 0; i < 2 && i < input.tutorialTaps.Count; i++)
        {
            // Pointer 0 goes to the first picture and pointer 1 to the second, in the layout now
            // shown. Both get the same local position, since the difference lies at the same spot
            // in each picture.
            var parent = input.isVertical ? i == 0 ? input.firstVerticalPic : input.secondVerticalPic : i == 0 ? input.firstHorizontalPic : input.secondHorizontalPic;
            var tap = input.tutorialTaps[i];
            if (parent is not null) tap.Rect().SetParent(parent.Owner, false);
            var rt = tap.Rect();
            rt.LocalPosition = c;
            // A negative scale mirrors the pointer, depending on the side of the centre it is on:
            // a difference at (120, -40) gives (-0.5, -0.5), flipped both ways, and one at (-120,
            // 40) stays upright at half size.
            rt.LocalScale = new Vector2(c.X > 0 ? -0.5f : 0.5f, c.Y < 0 ? -0.5f : 0.5f);
            tap.SetActive(true);
        }
    }

    /// <summary>
    /// NextSound gets the array length as an exclusive upper bound, so a replacement must return 0
    /// to 7 for the eight sounds.
    /// </summary>
    public void PlayHintSound() => AudioManager.Instance?.PlaySoundEffect(HintSounds[NextSound(HintSounds.Length)], HINT_SOUND_VOLUME);

    public void CancelHintArrowCts()
    {
        if (_hintArrowCancellationTokenSource is not { } source) return;
        source.Cancel();
        source.Dispose();
        // Cleared so that a second call returns early; cancelling a disposed source would throw.
        _hintArrowCancellationTokenSource = null;
    }

    public void Dispose()
    {
        CancelHintArrowCts();
        // Late tutorial waits end without effect once the service is gone.
        _commonCancellationTokenSource.Cancel();
        // The dispatcher is static and would keep calling this object, so each listener added in
        // the constructor is removed here; a new one needs its line in both places.
        EventDispatcher.RemoveListener<ServerResponseEvent>(OnServerMessage);
        EventDispatcher.RemoveListener<HintRequestEvent>(OnHintRequest);
        EventDispatcher.RemoveListener<TutorialHintArrowEvent>(TutorialHintArrow);
        EventDispatcher.RemoveListener<MarkFoundEvent>(OnMarkFound);
    }
}
