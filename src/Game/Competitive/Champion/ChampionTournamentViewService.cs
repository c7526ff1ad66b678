/*
 * Puts the champion tournament on the lobby: a static builder lays out the widget's nodes, and a
 * service drives them from the backend's answers. Construct hands the service its view and wires
 * the buttons; without a view an answer still updates the model but draws nothing.
 * CheckChampionTournament sends the request, and OnChampGet stores the result in the shared
 * ChampionTournamentService, starts the countdown and switches the plates by state. The button
 * handlers then pick a popup from what the widget shows at that moment. The countdown is reached
 * through the static TimersController by its tag, so Dispose has to remove it.
 */
using System.Globalization;
using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Services.Analytics;
using Game.Shell.Popups;
using Game.Shell.Screens;
using Game.Shell.Style;
using Game.Shell.Widgets;

namespace Game.Competitive;

/// <summary>The lobby's champion tournament widget: place, countdown, cooldown plate or prize mark.</summary>
public sealed class ChampionTournamentView : Component
{
    /// <summary>
    /// Build gives this the same node as ChampionTournamentLockPlate. Construct looks for a Button
    /// on it to wire the press-and-hold hint, while OnChampGet hides it through the other property.
    /// </summary>
    public SceneObject? LockNoteBG { get; set; }
    public SceneObject? ChampionTournament { get; set; }
    public Button? ChampionTournamentBt { get; set; }
    public Label? ChampionTournamentPlaceText { get; set; }
    public Label? ChampionTournamentTimerText { get; set; }
    /// <summary>
    /// More than decoration: OnChampionTournamentButton reads whether this node is active to choose
    /// between the prize popup and the leaderboard.
    /// </summary>
    public SceneObject? ChampionTournamentAttentionIcon { get; set; }
    public SceneObject? ChampionTournamentLockPlate { get; set; }
    public SceneObject? ChampionTournamentCooldownPlate { get; set; }
    public SceneObject? ChampionTournamentCooldownIcon { get; set; }
    public SceneObject? ChampionTournamentRewardGameObject { get; set; }

    /// <summary>The lobby's champion widget: a round button with the place, the countdown and its plates.</summary>
    public static ChampionTournamentView Build(SceneObject parent, Vector2 at, Vector2? anchor = null)
    {
        var node = parent.CreateUiChild("ChampionTournament");
        // Without an anchor the widget hangs on the centre of its parent, and the offset counts
        // from there.
        node.Rect().Place(anchor ?? ScreenFrame.Centre, at, new Vector2(200, 230));
        var view = node.AddComponent<ChampionTournamentView>();
        var button = UiFactory.IconButton(node, "Button", IconKind.Trophy, 170, new Vector2(0, 30));
        view.ChampionTournamentBt = button;
        var place = UiFactory.RoundedImage(node, "Place", Palette.Secondary, 26, new Vector2(90, 52), new Vector2(60, 90));
        view.ChampionTournamentPlaceText = UiFactory.LightText(place.Owner, "PlaceText", "", TextStyles.Number with { Size = 34 }, new Vector2(90, 52));
        var timer = UiFactory.DarkPanel(node, "Timer", new Vector2(200, 50), new Vector2(0, -80));
        view.ChampionTournamentTimerText = UiFactory.LightText(timer.Owner, "TimerText", "", TextStyles.Small with { Size = 26 }, new Vector2(200, 50));
        view.ChampionTournamentAttentionIcon = UiFactory.RoundedImage(node, "Attention", Palette.Danger, 22, new Vector2(44, 44), new Vector2(-70, 90)).Owner;
        UiFactory.LightText(view.ChampionTournamentAttentionIcon, "Mark", "!", TextStyles.Heading, new Vector2(44, 44));
        view.ChampionTournamentAttentionIcon.SetActive(false);
        view.ChampionTournamentRewardGameObject = UiFactory.Icon(node, IconKind.Chest, 80, new Vector2(0, -20)).Owner;
        view.ChampionTournamentRewardGameObject.SetActive(false);
        // The plate has the button's 170 size and its offset (0, 30), so it covers the button
        // exactly; the clock is its child and disappears with it.
        var cooldown = UiFactory.RoundedImage(node, "Cooldown", Palette.Neutral.WithAlpha(0.8f), 80, new Vector2(170, 170), new Vector2(0, 30));
        view.ChampionTournamentCooldownPlate = cooldown.Owner;
        view.ChampionTournamentCooldownIcon = UiFactory.Icon(cooldown.Owner, IconKind.Clock, 80).Owner;
        cooldown.Owner.SetActive(false);
        var locked = UiFactory.RoundedImage(node, "Lock", Palette.DarkPanel, 80, new Vector2(170, 170), new Vector2(0, 30));
        // The plate has to take touches itself, as the hint is opened by pressing the plate and
        // not the button it covers.
        locked.RaycastTarget = true;
        UiFactory.Icon(locked.Owner, IconKind.Lock, 90);
        view.ChampionTournamentLockPlate = locked.Owner;
        view.LockNoteBG = locked.Owner;
        // Construct finds this component with GetComponent; without it the lock hint is never
        // wired.
        locked.Owner.AddComponent<Button>();
        return view;
    }
}

/// <summary>
/// Runs the lobby's champion tournament widget: sends "champ.get" when the lobby's feature checks ask
/// (<see cref="CheckChampionTournament"/>), keeps the model and the "ChampionTournamentTimer" countdown, and opens the popups.
/// </summary>
public sealed class ChampionTournamentViewService : Game.Shell.SceneBoundService
{
    private readonly ChampionTournamentService _championTournamentService;
    private readonly ICompetitivePlayer _userDataService;
    private readonly IPopupFactoryService _popupFactory;
    private readonly ICompetitiveBackend _tavrix;
    private readonly ICompetitiveScenes _scenes;
    /// <summary>
    /// Null until Construct has run, so each use checks it first.
    /// </summary>
    private ChampionTournamentView? _championTournamentView;

    public ChampionTournamentViewService(ChampionTournamentService championTournamentService, ICompetitivePlayer userDataService,
        IPopupFactoryService popupFactory, ICompetitiveBackend tavrix, ICompetitiveScenes scenes)
    {
        _championTournamentService = championTournamentService;
        _userDataService = userDataService;
        _popupFactory = popupFactory;
        _tavrix = tavrix;
        _scenes = scenes;
    }

    /// <summary>The stored tutorial step; the preferences of the engine unless a test sets its own.</summary>
    public Func<int> TutorialStep { get; set; } = () => Engine.EngineHost.Current?.Preferences.GetInt(Game.Player.Data.Prefs.TUTORIAL) ?? 0;

    /// <summary>Starts the lobby's feature checks with the tournaments; the lobby's feature service sets it when it is built.</summary>
    public Func<Task> CheckAllFeatures { get; set; } = () => Task.CompletedTask;

    /// <summary>The popup canvas size handed to the hint bubble.</summary>
    public Func<System.Numerics.Vector2> PopupCanvasSize { get; set; } = () => new System.Numerics.Vector2(1080, 1920);

    public void Construct(ChampionTournamentView championTournamentView)
    {
        _championTournamentView = championTournamentView;
        championTournamentView.ChampionTournamentBt?.OnPointerDownEvent.Set(OnChampionTournamentButton);
        if (championTournamentView.LockNoteBG?.GetComponent<Button>() is { } note)
        {
            // The hint lives as long as the finger is down: pressing shows it and releasing hides
            // it.
            note.OnPointerDownEvent.Set(() => OnChampionTournamentLockButton(true));
            note.OnPointerUpEvent.Set(() => OnChampionTournamentLockButton(false));
        }
    }

    /// <summary>The lobby's feature check: "champ.get" once the tutorial is done and the level reaches "champTourUnlockLevel".</summary>
    public void CheckChampionTournament(Action? onChecked)
    {
        // Reading this property is not free of effects: after a new answer it first attaches the
        // profiles and orders the players, which may also change the model's place.
        var model = _championTournamentService.ChampTournamentDataModel;
        // Both analytics values describe the answer of an earlier check, since the new request
        // goes out further down. Without a model they are false and 0.
        AnalyticsEventHolder.SetStaticData("inChampionship", model != null && model.state != ChampTournamentState.Timeout);
        AnalyticsEventHolder.SetDynamicData("Champion place", model is { state: ChampTournamentState.ReceiveReward } ? model.points : 0);
        // Steps up to 3 count as an unfinished tutorial. A missing "champTourUnlockLevel" reads as
        // 0, so then the level check holds nobody with a level of 0 or more back.
        if (TutorialStep() <= 3 || _userDataService.GameLevelID < _userDataService.GameVariable("champTourUnlockLevel"))
        {
            onChecked?.Invoke();
            return;
        }
        _championTournamentView?.ChampionTournament?.SetActive(true);
        _tavrix.ChampGet((errorCode, state, place, timeLeft, players, infos) =>
        {
            try
            {
                // The answer may come after the player has left the lobby, hence the scene and
                // disposal checks before the widget is touched. Clamping keeps the cast inside the
                // enum: 7 becomes 3 (Timeout) and -2 becomes 0 (NotInited).
                if (errorCode == "ok" && _scenes.IsOnMainScene() && !IsDisposed) OnChampGet((ChampTournamentState)Math.Clamp(state, 0, 3), place, timeLeft, players, infos);
            }
            finally
            {
                // The caller waits for this call, so it comes on a refused answer and on an
                // exception too. A backend without a connection answers NOT_READY at once, so it
                // can run before ChampGet returns.
                onChecked?.Invoke();
            }
        });
    }

    private void OnChampGet(ChampTournamentState state, int place, int timeLeft, List<Game.Api.ChampPlayer> players, List<string?> infos)
    {
        // Each answer gets a fresh model with an empty player list, so rows of the previous answer
        // cannot mix with the new ones.
        var model = _championTournamentService.CreateDataModel(state, place, timeLeft, infos);
        _championTournamentService.ChampTournamentDataModel = model;
        var view = _championTournamentView;
        // The "or" belongs to the pattern, so the timer check applies to both states. A countdown
        // that is already running is kept, with its label, and the new timeLeft does not restart
        // it.
        if (state is ChampTournamentState.InProgress or ChampTournamentState.Timeout && !TimersController.IsTimerExist(TimerTags.CHAMPION_TOURNAMENT))
        {
            TimersController.StartTimer(TimerTags.CHAMPION_TOURNAMENT, timeLeft);
            if (view?.ChampionTournamentTimerText is { } timer) TimersController.BindTextFieldToTimer(TimerTags.CHAMPION_TOURNAMENT, timer, true);
        }
        foreach (var player in players)
        {
            var row = new ChampionPlayerDataModel();
            row.Initialize(player.id, player.pts);
            model.players.Add(row);
        }
        // Set after the rows are in: the next read of the model sorts them once and clears the
        // flag again.
        _championTournamentService.NeedToSortChampionTournamentLeaderboard = true;
        if (view == null) return;
        view.ChampionTournamentLockPlate?.SetActive(false);
        view.ChampionTournamentTimerText?.Owner.SetActive(true);
        view.ChampionTournamentRewardGameObject?.SetActive(false);
        // Between tournaments the cooldown plate covers the button and the early return leaves the
        // prize parts hidden.
        if (state == ChampTournamentState.Timeout)
        {
            if (view.ChampionTournamentPlaceText != null) view.ChampionTournamentPlaceText.Text = "100";
            view.ChampionTournamentAttentionIcon?.SetActive(false);
            view.ChampionTournamentCooldownPlate?.SetActive(true);
            view.ChampionTournamentCooldownIcon?.SetActive(true);
            return;
        }
        // Shows the place as the backend sent it; ordering the model later may change model.place
        // but not this text.
        if (view.ChampionTournamentPlaceText != null) view.ChampionTournamentPlaceText.Text = place.ToString(CultureInfo.InvariantCulture);
        view.ChampionTournamentCooldownPlate?.SetActive(false);
        view.ChampionTournamentCooldownIcon?.SetActive(false);
        if (state == ChampTournamentState.InProgress)
        {
            view.ChampionTournamentAttentionIcon?.SetActive(false);
            // Every answer during a running tournament queues the unlock popup again until the
            // player data reports it as shown.
            if (!_userDataService.IsChampionTournamentUnlockShown) _popupFactory.AddPopupToQueue<ChampionTournamentUnlockPopup>(null);
            return;
        }
        view.ChampionTournamentTimerText?.Owner.SetActive(false);
        view.ChampionTournamentRewardGameObject?.SetActive(true);
        view.ChampionTournamentAttentionIcon?.SetActive(true);
    }

    /// <summary>
    /// The attention icon stands for the state here: OnChampGet turns it off for InProgress and
    /// Timeout, and on when it shows the prize chest.
    /// </summary>
    public void OnChampionTournamentButton()
    {
        if (_championTournamentView?.ChampionTournamentAttentionIcon?.ActiveSelf == true) _popupFactory.AddPopupToQueue<ChampionTournamentPrizePopup>(null);
        else _popupFactory.AddPopupToQueue<ChampionTournamentLeaderboardPopup>(null);
    }

    /// <summary>
    /// A release without a visible hint does nothing, so an up event may come without its down
    /// event.
    /// </summary>
    public void OnChampionTournamentLockButton(bool down)
    {
        if (down) _popupFactory.ShowPopup<ChampionTournamentLockedPopup>(PopupCanvasSize());
        else if (_popupFactory.TryGetPopup<ChampionTournamentLockedPopup>(out var hint) && hint!.IsVisible) hint.Hide();
    }

    /// <summary>
    /// Removing the timer lets the next lobby's answer start a new one and bind it to that lobby's
    /// own label, because OnChampGet skips both while the timer exists.
    /// </summary>
    public override void Dispose()
    {
        TimersController.RemoveTimer(TimerTags.CHAMPION_TOURNAMENT);
        base.Dispose();
    }
}
