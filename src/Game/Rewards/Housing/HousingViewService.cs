/*
 * Controls the life of the housing screen and copies the house data onto it. ShowHousingViewEvent
 * leads through the curtains and ScreenFactory to a screen stored in HousingView, which is then
 * redrawn, connected and shown; HideHousingViewEvent leads through the curtains to
 * CloseHousingView, which destroys it. Construct must supply the HousingView before a screen can
 * open. _isHousingOpened spans the time from the start of opening to the close and blocks a second
 * opening, while Dispose cancels the waits through the shared token source.
 */
using System.Globalization;
using Engine;
using Engine.Logging;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;
using Framework;
using Game.Api;
using Game.Player.Data;
using Game.Services.Analytics;
using Game.Shell.Popups;
using Game.Shell.Startup;
using Game.Shell.Util;
using Game.Shell.Widgets;

namespace Game.Rewards.Housing;

/// <summary>
/// Opens the housing screen behind the curtains, redraws it from the house attributes (slots, level bar,
/// house money, location, free bills countdown, chest), plays the item animations and closes it again.
/// The screen's popups call back here to outline items and slots and to redraw after a change.
/// </summary>
public sealed class HousingViewService : IDisposable
{
    public const string LevelSliderTweenId = "LevelSliderTween";

    private readonly IHousingData _data;
    private readonly IPopupFactoryService? _popupFactoryService;
    private readonly CurtainsService? _curtainsService;
    private readonly GameStateService? _gameStateService;
    private readonly AnalyticsService? _analyticsService;
    private readonly HousingService? _housingService;
    /// <summary>
    /// One source for the waits of this service, so that Dispose ends them together.
    /// </summary>
    private readonly CancellationTokenSource _commonCancellationTokenSource = new();
    /// <summary>
    /// Null until Construct runs; Screen is null until then as well.
    /// </summary>
    private HousingView? _housingView;
    private Game.Lobby.Map.MapCameraView? _mapCameraView;
    private CanvasScaler? _mainViewCanvasScaler;
    /// <summary>
    /// True from the start of opening, before a screen exists, until CloseHousingView. The failure
    /// paths of opening must clear it, or the screen could not be opened again.
    /// </summary>
    private bool _isHousingOpened;
    /// <summary>
    /// The level at the last redraw, from which AnimateLevelBar plans its steps.
    /// </summary>
    private int _previousHousingLevel;
    private bool _disposed;

    public HousingViewService(UserDataService userDataService, GameStateService gameStateService, AnalyticsService analyticsService, AppConfig appConfig,
        CurtainsService curtainsService, HousingService housingService, IPopupFactoryService popupFactoryService, ITavrixContextHolder tavrix)
        : this(new TavrixHousingData(userDataService, tavrix, appConfig), popupFactoryService, curtainsService, gameStateService, analyticsService, housingService)
    {
    }

    /// <summary>
    /// Takes the data behind an interface and lets the other services be null; calls on them are
    /// then skipped. The two listeners added here stay until Dispose removes them.
    /// </summary>
    internal HousingViewService(IHousingData data, IPopupFactoryService? popupFactoryService, CurtainsService? curtainsService = null,
        GameStateService? gameStateService = null, AnalyticsService? analyticsService = null, HousingService? housingService = null)
    {
        _data = data;
        _popupFactoryService = popupFactoryService;
        _curtainsService = curtainsService;
        _gameStateService = gameStateService;
        _analyticsService = analyticsService;
        _housingService = housingService;
        EventDispatcher.AddListener<ShowHousingViewEvent>(ShowHousingView);
        EventDispatcher.AddListener<HideHousingViewEvent>(OnHideHousingView);
    }

    /// <summary>A service over other house data (samples, benchmarks).</summary>
    public static HousingViewService Create(IHousingData data, IPopupFactoryService? popupFactoryService) => new(data, popupFactoryService);

    public IHousingData Data => _data;

    /// <summary>The game's analytics, for the screen's popups; none in samples.</summary>
    public AnalyticsService? Analytics => _analyticsService;

    /// <summary>
    /// True while PlayItemAnimation waits. Unlocked slots and the map button ignore presses during
    /// that time.
    /// </summary>
    public bool IsItemAnimationPlaying { get; private set; }

    /// <summary>The open screen, or null.</summary>
    public HousingViewManager? Screen => _housingView?.HousingViewManager is { IsDestroyed: false } screen ? screen : null;

    /// <summary>Builds the screen under its parent; by default from the downloaded layout and pictures.</summary>
    public Func<SceneObject, Task<HousingViewManager?>> ScreenFactory { get; set; } = HousingView.BuildScreenFromBundlesAsync;

    /// <summary>Whether the lobby scene is the current one (the screen belongs to it).</summary>
    public Func<bool> IsLobbyCurrent { get; set; } = () => ScenesInfo.IsOnMainScene();

    /// <param name="mapCameraView">The map camera's settings: the open screen joins its views that stop map input.</param>
    public void Construct(HousingView housingView, CanvasScaler? mainViewCanvasScaler, Game.Lobby.Map.MapCameraView? mapCameraView = null)
    {
        _housingView = housingView;
        _mainViewCanvasScaler = mainViewCanvasScaler;
        _mapCameraView = mapCameraView;
    }

    /// <summary>
    /// After Dispose it hands out a cancelled token instead of touching the disposed source, which
    /// would throw. A wait started late therefore ends at once.
    /// </summary>
    private CancellationToken Token => _disposed ? new CancellationToken(true) : _commonCancellationTokenSource.Token;

    private static EngineHost Host => EngineHost.Current ?? throw new InvalidOperationException("No engine host is running.");

    public void ShowHousingView(ShowHousingViewEvent e)
    {
        // Refuses to open during play, over a showing screen or while an opening or closing is
        // still under way.
        if (_gameStateService?.IsPlay == true || Screen is { IsShowing: true } || _isHousingOpened) return;
        ShowHousingViewAsync().Forget();
    }

    public async Task ShowHousingViewAsync()
    {
        // Set before the first await, so that a second event arriving while the curtains close is
        // refused.
        _isHousingOpened = true;
        try
        {
            await CloseCurtainsAsync();
            if (_housingView?.HousingParent is not { } parent)
            {
                _isHousingOpened = false;
                return;
            }

            var screen = await ScreenFactory(parent);
            // The curtains and the loading take time, so the service may be disposed or the lobby
            // left by now. The flag is cleared before Destroy because the screen's OnDestroy sends
            // a hide event, which must find nothing to close.
            if (_disposed || !IsLobbyCurrent())
            {
                _isHousingOpened = false;
                screen?.Owner.Destroy();
                return;
            }

            // The factory gives null when the parent was destroyed during loading; the curtains
            // open again to show the lobby.
            if (screen == null)
            {
                _isHousingOpened = false;
                _curtainsService?.SetCurtainsState(CurtainsStates.Opened, false);
                return;
            }

            // From here on Screen returns the new screen; UpdateHouseStates below would return at
            // once without it.
            _housingView.HousingViewManager = screen;
            // The wheel and the glide must not scroll the map hidden under the screen.
            _mapCameraView?.OtherGameViews.Add(screen.Owner);
            // The map popup needs the size of the popup canvas; 1080 × 1920 is used when no canvas
            // of that name is found.
            var canvas = parent.Host.Scenes.FindComponents<Canvas>().FirstOrDefault(c => c.Owner.Name == "PopupCanvas")?.Owner.Rect().Size ?? new System.Numerics.Vector2(1080, 1920);
            screen.Init(_popupFactoryService, this, canvas.X, canvas.Y);
            AudioManager.Instance?.PlaySoundEffect(SoundNames.Curtains_open);
            _curtainsService?.SetCurtainsState(CurtainsStates.Opened, false);
            _analyticsService?.TrackHousingOpen();
            // Not awaited, but it runs up to its first wait straight away, and the slot loop lies
            // before that. The slots therefore have their final Id when Init writes the opening
            // level on the next line.
            UpdateHouseStates(false).Forget();
            foreach (var slot in screen.HouseSlots) slot.Init(_popupFactoryService, this, _mainViewCanvasScaler);
            screen.View?.Show();
            screen.ChestBt?.OnPointerDownEvent.Set(() => _popupFactoryService?.ShowPopup<HousingChestPopup>(0, _mainViewCanvasScaler!));
            _housingView.SetLobbyHidden(true);
        }
        catch (OperationCanceledException)
        {
            // Dispose cancels the wait for the curtains; there is nothing to report and no screen
            // to remove.
            _isHousingOpened = false;
        }
        catch (Exception e)
        {
            // The button must open the screen again and the lobby must not stay behind closed curtains.
            EngineLog.LogError("[HousingViewService] ShowHousingViewAsync failed: " + e.Message);
            _isHousingOpened = false;
            _curtainsService?.SetCurtainsState(CurtainsStates.Opened, false);
        }
    }

    private async Task CloseCurtainsAsync()
    {
        if (_curtainsService is not { HasView: true } curtains) return;
        var value = curtains.GetCurtainsState();
        // Curtains in another state are left alone and not waited for.
        if (value is not (CurtainsStates.Opened or CurtainsStates.Start)) return;
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Curtains_close);
        // Sets Opened first so that the closing movement starts from a known position.
        curtains.SetCurtainsState(CurtainsStates.Opened, true);
        curtains.SetCurtainsState(CurtainsStates.Closed, false);
        // The state is a float that moves toward its target, so arrival is tested with a small
        // tolerance.
        await Host.Tasks.WaitUntil(() => Math.Abs(curtains.GetCurtainsState() - CurtainsStates.Closed) < 0.001f, Token);
    }

    /// <summary>Redraws the screen; <paramref name="updateLevelValue"/> animates the level bar after a purchase.</summary>
    public async Task UpdateHouseStates(bool updateLevelValue)
    {
        if (Screen is not { } screen) return;
        screen.ChestGameObject?.SetActive(_data.HouseChestEnabled == 1);
        var levels = _data.Levels;
        var houseLevel = _data.HouseLevel;
        // The bar value for the points gathered within the current level.
        var newValue = HousingRules.LevelProgress(levels, houseLevel, _data.HousePoints);
        if (updateLevelValue)
            AnimateLevelBar(screen, houseLevel, newValue);
        else
        {
            SetText(screen.HouseLevelText, houseLevel);
            if (screen.HouseLevelSlider != null) screen.HouseLevelSlider.Value = newValue;
        }

        // Must follow AnimateLevelBar, which still needs the old level to see how many levels the
        // bar has to pass.
        _previousHousingLevel = houseLevel;
        SetText(screen.HouseMoneyText, _data.HouseMoney);
        var location = _data.CurrentLocation;
        // Shows one room. Location 0 is treated as 1, so the first room appears before a location
        // has been set.
        for (var i = 0; i < screen.HouseLocations.Length; i++)
            screen.HouseLocations[i]?.SetActive(i + 1 == Math.Max(1, location));

        var selected = _data.Selected;
        // For a locked slot whose level is reached and whose place 1 is selected: place 0 turns it
        // Ready, place 1 turns it Busy, and place 2 leaves it alone since it is no longer Locked.
        // The level test applies to locked slots alone, so a slot that is already Ready or Busy
        // does not fall back to a marker here.
        for (var i = 0; i < screen.HouseSlots.Length; i++)
        {
            var slot = screen.HouseSlots[i];
            slot.Id = i;
            for (var p = 0; p < HousingRules.PlacesPerSlot; p++)
            {
                if (selected.Contains(HousingRules.ObjectId(i, p)))
                    slot.SetState(HousingSlot.States.Busy, p, true, !updateLevelValue);
                else if (slot.CurrentState == HousingSlot.States.Locked)
                    slot.SetState(HousingRules.IsSlotOpen(i, houseLevel) ? HousingSlot.States.Ready : HousingSlot.States.Locked, -1, true, !updateLevelValue);
            }
        }

        _data.HouseGet((_, timeLeft) =>
        {
            // The answer may arrive after the screen has closed or been replaced, so the current
            // screen is looked up again instead of using the one from above.
            if (Screen is not { } shown || shown.FreeBillsTimerText is not { } text) return;
            if (timeLeft <= 0)
            {
                // Unbound first, so that the timer does not write over the text set on the next
                // line.
                TimersController.UnbindTextField(Shell.Widgets.TimerTags.HOUSING_FREE_BILLS, text);
                text.Text = LocaleManager.GetString(HousingTexts.Receive);
                return;
            }

            // A running timer is kept and the text joins it; timeLeft is used only to start a new
            // one.
            if (!TimersController.IsTimerExist(Shell.Widgets.TimerTags.HOUSING_FREE_BILLS))
                TimersController.StartTimer(Shell.Widgets.TimerTags.HOUSING_FREE_BILLS, timeLeft);
            TimersController.BindTextFieldToTimer(Shell.Widgets.TimerTags.HOUSING_FREE_BILLS, text, false);
        });

        var (count, target) = HousingRules.ChestProgress(_data.ChestTargets, _data.ChestTaken, _data.ChestCount);
        // The cast keeps the fraction, so 3 of 5 gives 0.6, and a count above the target is held
        // at a full bar.
        if (screen.ChestItemsCountSlider != null) screen.ChestItemsCountSlider.Value = Math.Clamp((float)count / target, 0f, 1f);
        if (screen.ChestCounterText != null) screen.ChestCounterText.Text = string.Create(CultureInfo.InvariantCulture, $"{count}/{target}");

        if (EconomyPrefs.GetInt(Prefs.HOUSING_TUTORIAL_0) == 0 && screen.TutorialPointer0 is { } pointer)
        {
            // Saved before the waits, so that a redraw in the meantime does not start the hint
            // again.
            EconomyPrefs.SetInt(Prefs.HOUSING_TUTORIAL_0, 1);
            try
            {
                // The screen shows itself after its first redraw.
                await Host.Tasks.WaitUntil(() => pointer.IsDestroyed || screen.Owner.ActiveInHierarchy, Token);
                pointer.SetActive(true);
                // The hint stays until a popup opens or the screen is hidden or destroyed. Without
                // a popup service just the last two can end it.
                await Host.Tasks.WaitUntil(() => pointer.IsDestroyed || !screen.Owner.ActiveInHierarchy || _popupFactoryService?.IsPopupCanvasEmpty() == false, Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }

            if (!pointer.IsDestroyed) pointer.SetActive(false);
        }
    }

    /// <summary>The bar's tweens after a purchase, as <see cref="HousingRules.BarSteps"/> plans them, chained under one id.</summary>
    private void AnimateLevelBar(HousingViewManager screen, int houseLevel, float newValue)
    {
        var tweens = UiSystem.Of(Host).Tweens;
        // Ends a sequence still running from an earlier purchase before the new one reads the
        // slider, so that two sequences do not write to it together.
        tweens.Kill(LevelSliderTweenId, complete: true);
        if (screen.HouseLevelSlider is not { } slider) return;
        var steps = HousingRules.BarSteps(_previousHousingLevel, houseLevel, newValue);
        // With no level change, or no earlier level known, the number can be written at once.
        // Otherwise it waits for the steps below to reach the new level.
        if (_previousHousingLevel == houseLevel || _previousHousingLevel <= 0) SetText(screen.HouseLevelText, houseLevel);
        var sequence = tweens.Sequence();
        sequence.SetId(LevelSliderTweenId);
        foreach (var step in steps)
        {
            // Reads the slider through a getter, so a step can continue from where the step before
            // it left the bar.
            var tween = new ValueTween<float>(() => slider.Value, v => slider.Value = v, step.To, step.Seconds, Lerps.Float);
            tween.SetEase(step.Linear ? Ease.Linear : Ease.OutQuad);
            var levelAfter = step.LevelAfter;
            // A positive LevelAfter marks a step that completes a level: with 4, the bar drops to
            // 0 and the number becomes 4 before the next step fills it again.
            if (levelAfter > 0)
                tween.OnComplete(() =>
                {
                    slider.Value = 0;
                    SetText(screen.HouseLevelText, levelAfter);
                });
            sequence.Append(tween);
        }
    }

    /// <summary>
    /// Shows the map hint, waits for open popups to go and then for the next popup or the end of
    /// the screen. The first wait is needed because the second would otherwise end at once on the
    /// popup that is still open.
    /// </summary>
    public async Task ShowMapTutorial()
    {
        if (Screen is not { TutorialPointer1: { } pointer } screen) return;
        pointer.SetActive(true);
        try
        {
            await Host.Tasks.WaitUntil(() => _popupFactoryService?.IsPopupCanvasEmpty() != false, Token);
            await Host.Tasks.WaitUntil(() => pointer.IsDestroyed || !screen.Owner.ActiveInHierarchy || _popupFactoryService?.IsPopupCanvasEmpty() == false, Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        if (!pointer.IsDestroyed) pointer.SetActive(false);
    }

    /// <summary>An item's picture as the screen shows it (null before it has loaded or without a screen).</summary>
    public Sprite? ItemSprite(int itemIndex)
    {
        // Item indexes run through the slots in groups of PlacesPerSlot: with three places, index
        // 7 is slot 2, place 1.
        var slot = itemIndex / HousingRules.PlacesPerSlot;
        // The negative test is needed besides the slot range, because integer division rounds
        // toward zero and −1 / 3 would give slot 0.
        if (Screen is not { } screen || itemIndex < 0 || slot >= screen.HouseSlots.Length) return null;
        return screen.HouseSlots[slot]._itemIcons[itemIndex - HousingRules.PlacesPerSlot * slot]?.Sprite;
    }

    public Sprite? BillSprite => Screen?.BillImage?.Sprite;

    /// <summary>A location's room picture as the screen shows it.</summary>
    public Sprite? RoomSprite(int location) =>
        Screen is { } screen && location >= 1 && location <= screen.HouseLocations.Length ? screen.HouseLocations[location - 1]?.GetComponent<Image>()?.Sprite : null;

    public void SwitchItemOutline(int itemIndex, bool enable)
    {
        // A small negative index comes out as slot 0 with a negative place, which
        // HousingSlot.SwitchItemOutline turns away.
        var slot = itemIndex / HousingRules.PlacesPerSlot;
        if (Screen is { } screen && slot >= 0 && slot < screen.HouseSlots.Length)
            screen.HouseSlots[slot].SwitchItemOutline(itemIndex - HousingRules.PlacesPerSlot * slot, enable);
    }

    public void SwitchSlotOutline(int slotId, bool enable)
    {
        if (Screen is { } screen && slotId >= 0 && slotId < screen.HouseSlots.Length)
            screen.HouseSlots[slotId].SwitchSlotOutline(enable);
    }

    /// <summary>
    /// Plays the pop and holds IsItemAnimationPlaying for the screen's AnimationDelayMs. The
    /// callback runs after the wait if a screen is still open; it is skipped when there was no
    /// screen or the wait was cancelled.
    /// </summary>
    public async Task PlayItemAnimation(int itemIndex, Action? onAnimationEnd)
    {
        if (Screen is not { } screen) return;
        IsItemAnimationPlaying = true;
        var slot = itemIndex / HousingRules.PlacesPerSlot;
        if (slot >= 0 && slot < screen.HouseSlots.Length)
            screen.HouseSlots[slot].PlayItemAnimation(itemIndex - HousingRules.PlacesPerSlot * slot);
        try
        {
            await Host.Tasks.Delay(screen.AnimationDelayMs, cancellationToken: Token);
        }
        catch (OperationCanceledException)
        {
            IsItemAnimationPlaying = false;
            return;
        }

        // Cleared before the callback, so that code run from it can open popups that the flag
        // would block.
        IsItemAnimationPlaying = false;
        if (Screen != null) onAnimationEnd?.Invoke();
    }

    public void OnHideHousingView(HideHousingViewEvent e) => HideHousingView().Forget();

    public async Task HideHousingView()
    {
        // Answers the event that the screen sends from its own OnDestroy, when CloseHousingView
        // has already done the work.
        if (!_isHousingOpened) return;
        if (_curtainsService is { HasView: true } curtains && curtains.GetCurtainsState() >= 2.1f)
        {
            AudioManager.Instance?.PlaySoundEffect(SoundNames.Curtains_close);
            curtains.SetCurtainsState(CurtainsStates.Opened, true);
            curtains.SetCurtainsState(CurtainsStates.Closed, false);
            try
            {
                await Host.Tasks.WaitUntil(() => Math.Abs(curtains.GetCurtainsState() - CurtainsStates.Closed) < 0.001f, Token);
            }
            catch (OperationCanceledException)
            {
                // On Dispose the closing stops here and CloseHousingView is not reached.
                return;
            }

            AudioManager.Instance?.PlaySoundEffect(SoundNames.Curtains_open);
            // The opening is started before the screen is removed, but no await lies between them,
            // so both happen in the same run.
            curtains.SetCurtainsState(CurtainsStates.Opened, false);
        }

        CloseHousingView();
    }

    public void CloseHousingView()
    {
        if (!_isHousingOpened) return;
        // Cleared before Destroy below, whose OnDestroy event would otherwise lead back into this
        // method.
        _isHousingOpened = false;
        _data.GetAllAttrs();
        // The lobby's feature checks refresh the housing button with the new level and progress.
        EventDispatcher.Dispatch(new CheckAllFeaturesEvent());
        // The attributes and the feature checks above are done even when the screen has already
        // been destroyed elsewhere.
        if (Screen is not { } screen) return;
        EngineLog.Log("[HousingViewService] CloseHousingView");
        if (screen.Owner.ActiveSelf) screen.Owner.SetActive(false);
        // Undoes the entry made on opening, so that the map takes the wheel and the glide again.
        _mapCameraView?.OtherGameViews.Remove(screen.Owner);
        EventDispatcher.Dispatch(new MoveViewCameraEvent());
        _housingView?.SetLobbyHidden(false);
        // Drops the reference before the object goes, so that Screen is null for code that runs
        // during the destruction.
        _housingView!.HousingViewManager = null;
        screen.Owner.Destroy();
    }

    private static void SetText(Label? label, int value)
    {
        if (label != null) label.Text = value.ToString(CultureInfo.InvariantCulture);
    }

    public void Dispose()
    {
        if (_disposed) return;
        // Set before Cancel, because code resumed by the cancellation may read Token or test
        // _disposed. A second Dispose returns above.
        _disposed = true;
        _commonCancellationTokenSource.Cancel();
        _commonCancellationTokenSource.Dispose();
        EventDispatcher.RemoveListener<ShowHousingViewEvent>(ShowHousingView);
        EventDispatcher.RemoveListener<HideHousingViewEvent>(OnHideHousingView);
    }
}
