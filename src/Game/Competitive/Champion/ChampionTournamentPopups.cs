/*
 * Implements the champion tournament's popups, each paired with a view that builds its own panel.
 * The leaderboard and the wait notice share ChampionCountdown, which ties their label to one named
 * timer and releases it on hiding. Both rely on the feature checks: the leaderboard holds back its
 * showing until they are done, and gives way to the wait notice in the cooldown. The prize popup
 * runs on a backend reply instead, which unlocks its button and brings the sum to count up. Waits
 * can outlast a view, so code after an await checks that the view still exists.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Scenes;
using Engine.UI;
using Framework;
using Game.Player.Data;
using Game.Services.Analytics;
using Game.Shell.Assets;
using Game.Shell.Popups;
using Game.Shell.Screens;
using Game.Shell.Style;
using Game.Shell.Util;
using Game.Shell.Widgets;

namespace Game.Competitive;

/// <summary>A champion view with a label for the running tournament's countdown.</summary>
public interface IChampionCountdownView
{
    Label? _timerText { get; }
}

/// <summary>Ties a champion view's countdown label to the tournament's timer while the popup is open.</summary>
internal static class ChampionCountdown
{
    public static void Bind(IChampionCountdownView view)
    {
        // A missing label or a timer that does not exist leaves the label as it is, so callers
        // need no check of their own.
        if (view._timerText != null && TimersController.IsTimerExist(TimerTags.CHAMPION_TOURNAMENT))
            TimersController.BindTextFieldToTimer(TimerTags.CHAMPION_TOURNAMENT, view._timerText, true);
    }

    public static void Unbind(PopupView? view)
    {
        // The pattern fails on null, on a view without a countdown and on a missing label, which
        // lets the Hide methods pass PopupView unchecked.
        if (view is IChampionCountdownView { _timerText: { } timer }) TimersController.UnbindTextField(TimerTags.CHAMPION_TOURNAMENT, timer);
    }
}

/// <summary>
/// The tournament's players with the countdown; in the cooldown the wait notice opens instead. It is shown only
/// once the lobby's feature checks (with a fresh "champ.get") are done, so it never draws a stale model.
/// </summary>
public sealed class ChampionTournamentLeaderboardPopup(ChampionTournamentService championTournamentService, ChampionTournamentViewService viewService,
    IPopupFactoryService popupFactory, ICompetitiveScenes scenes, GameStateService gameStateService) : AddressablePopup<ChampionTournamentLeaderboardPopupView>
{
    public override bool NeedLoadBeforeShowing => false;

    /// <summary>Calls back once the lobby's feature checks are done; the board's own showing waits the same way.</summary>
    public async Task WaitForAllFeatures(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // The wait ends for either of two reasons, so the scene is tested again below: the
        // callback runs on the main scene and is silently dropped elsewhere. Without a current
        // host there is no wait at all, and the scene alone decides.
        if (EngineHost.Current is { } host) await host.Tasks.WaitUntil(() => gameStateService.IsAllFeaturesChecked || !scenes.IsOnMainScene());
        if (scenes.IsOnMainScene()) callback();
    }

    public override async Task DownloadAssetAsync(Action<FastAssetReferenceGameObject?, bool, IPopupService, object[]?> callback, object[]? args)
    {
        await viewService.CheckAllFeatures();
        // The lambda runs inside WaitForAllFeatures before its task completes, so the flag is
        // settled once the await returns: true on the main scene, false off it. The caller's
        // callback is run in both cases and learns the outcome from this flag.
        var done = false;
        await WaitForAllFeatures(() => done = true);
        // Off the lobby the checks never end: the board is not shown.
        callback(null, done, this, args);
    }

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        // After the base call PopupView must be this very view; otherwise the popup is not showing
        // it, and its buttons stay unbound.
        if (view is not ChampionTournamentLeaderboardPopupView board || PopupView != view) return;
        board.BindClose(Hide);
        board._timerButton?.OnPointerDownEvent.Set(OnTimerButton);
        // The cooldown is tested before the sound, the countdown and the list, so the board makes
        // way for the wait notice without starting them.
        if (championTournamentService.ChampTournamentDataModel?.state == ChampTournamentState.Timeout)
        {
            HideInstantly();
            popupFactory.ShowPopup<ChampionTournamentWaitPopup>();
            return;
        }
        OnChampionTournament(board);
    }

    public void OnTimerButton() => popupFactory.ShowPopup<ChampionTournamentUnlockPopup>();

    private void OnChampionTournament(ChampionTournamentLeaderboardPopupView board)
    {
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_open);
        // The prize popup starts this timer. Removing it here keeps a late OnTimerFinished from
        // running while the leaderboard is open.
        TimersController.RemoveTimer(TimerTags.CHAMPION_TOURNAMENT_PRELOADER);
        // With no time left the board closes itself and the list is not requested. In a state
        // other than these two, or without a model, the countdown is skipped but ListAsync still
        // runs and waits for the players.
        if (championTournamentService.ChampTournamentDataModel is { state: ChampTournamentState.InProgress or ChampTournamentState.Timeout } model)
        {
            if (model.timeLeft <= 0)
            {
                Hide();
                return;
            }
            ChampionCountdown.Bind(board);
        }
        _ = ListAsync(board);
    }

    private async Task ListAsync(ChampionTournamentLeaderboardPopupView board)
    {
        // The players may arrive after the board has opened, so the list is filled when they are
        // there. The test for a destroyed board comes first, which lets the wait end when the
        // board goes away early.
        await board.Host.Tasks.WaitUntil(() => board.IsDestroyed || (scenes.IsOnMainScene() && championTournamentService.ChampTournamentDataModel?.players != null));
        if (board.IsDestroyed || championTournamentService.ChampTournamentDataModel is not { } model) return;
        // Turns a place counted from 1 into an index: place 7 is passed as 6. Place 0 would give
        // -1, and Max keeps it at 0.
        board._fastListController?.Init(model.players, Math.Max(0, model.place - 1), 1f);
    }

    public override void Hide()
    {
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_close);
        // Done before the base class hides, while PopupView still names the board whose label the
        // timer writes to.
        ChampionCountdown.Unbind(PopupView);
        base.Hide();
    }
}

/// <summary>The champion board's panel: the countdown with its info button, the list and the close button.</summary>
public sealed class ChampionTournamentLeaderboardPopupView : PanelPopupView, IChampionCountdownView
{
    public override Type ServiceType => typeof(ChampionTournamentLeaderboardPopup);

    public Label? _timerText { get; set; }
    public BoardListView? _fastListController { get; set; }
    public Button? _timerButton { get; set; }
    public Button? _closeButton { get; set; }

    protected override IEnumerable<Button?> CloseButtons => [_closeButton];
    /// <summary>
    /// Kept apart from the close button because Init gives it an action of its own.
    /// </summary>
    protected override IEnumerable<Button?> OtherButtons => [_timerButton];

    public static ChampionTournamentLeaderboardPopupView Build(SceneObject parent)
    {
        var view = BuildPanel<ChampionTournamentLeaderboardPopupView>(parent, "ChampionTournamentLeaderboardPopup", "CHAMPION_TITLE", new Vector2(1000, 1500), out var panel);
        view._closeButton = UiFactory.CloseButton(panel);
        var timer = UiFactory.DarkPanel(panel, "Timer", new Vector2(520, 90), new Vector2(-80, 600));
        UiFactory.Icon(timer.Owner, IconKind.Clock, 60, new Vector2(-210, 0));
        // Starts empty; the tournament timer supplies the text once ChampionCountdown.Bind has
        // tied the label to it.
        view._timerText = UiFactory.LightText(timer.Owner, "TimerText", "", TextStyles.Number, new Vector2(400, 80), new Vector2(30, 0));
        view._timerButton = UiFactory.Button(panel, "Info", "?", new Vector2(96, 96), new Vector2(330, 600), ButtonKind.Secondary);
        view._fastListController = BoardListView.Build<BoardListView, ChampionLeaderboardItem>(panel, "List", 10, new Vector2(900, 100), 460, withCoins: true);
        return view;
    }
}

/// <summary>The cooldown notice with the countdown to the next tournament, drawn once the feature checks have brought a fresh model.</summary>
public sealed class ChampionTournamentWaitPopup(ChampionTournamentService championTournamentService, ChampionTournamentViewService viewService,
    GameStateService gameStateService) : PanelPopup<ChampionTournamentWaitPopupView>
{
    protected override void Open(ChampionTournamentWaitPopupView view, object[]? args)
    {
        // Neither call is awaited, so the notice opens at once without a countdown. The checks are
        // started first, and CountdownAsync then waits for their flag before it reads the model.
        _ = viewService.CheckAllFeatures();
        _ = CountdownAsync(view);
    }

    private async Task CountdownAsync(ChampionTournamentWaitPopupView view)
    {
        await view.Host.Tasks.WaitUntil(() => view.IsDestroyed || gameStateService.IsAllFeaturesChecked);
        // The checks may take longer than the notice stays open. A view that is destroyed, or no
        // longer the popup's current one, must not be bound, nor cause the current one to be
        // hidden.
        if (view.IsDestroyed || PopupView != view) return;
        // A missing model counts as no time left, so the notice closes rather than stand there
        // with an empty countdown.
        if ((championTournamentService.ChampTournamentDataModel?.timeLeft ?? 0) <= 0) Hide();
        else ChampionCountdown.Bind(view);
    }

    public override void Hide()
    {
        ChampionCountdown.Unbind(PopupView);
        base.Hide();
    }
}

/// <summary>The cooldown notice's panel with its countdown; its one button closes it.</summary>
public sealed class ChampionTournamentWaitPopupView : PanelPopupView, IChampionCountdownView
{
    public override Type ServiceType => typeof(ChampionTournamentWaitPopup);

    public Button? _closeButton { get; set; }
    public Label? _timerText { get; set; }

    protected override IEnumerable<Button?> CloseButtons => [_closeButton];

    public static ChampionTournamentWaitPopupView Build(SceneObject parent)
    {
        var view = NoticeLayout.Build<ChampionTournamentWaitPopupView>(parent, "ChampionTournamentWaitPopup", "CHAMPION_TITLE", IconKind.Clock, "CHAMPION_WAIT_TEXT", "BUTTON_OK", out var panel, out var ok);
        // The notice's own button serves as the close button, so the popup binds no handler for
        // it.
        view._closeButton = ok;
        view._timerText = UiFactory.Text(panel, "TimerText", "", TextStyles.Title, Palette.Text, new Vector2(600, 80), new Vector2(0, -170));
        return view;
    }
}

/// <summary>Collects a finished tournament's prize ("champ.finish") and counts the coins up.</summary>
public sealed class ChampionTournamentPrizePopup(ICompetitivePlayer userDataService, ICompetitiveBackend tavrix, AnalyticsService? analyticsService = null,
    IPopupFactoryService? popupFactoryService = null, Game.Lobby.FeatureService? featureService = null) : PanelPopup<ChampionTournamentPrizePopupView>
{
    /// <summary>How long "champ.finish" may take before an open waiting spinner is hidden.</summary>
    public const double PRELOADER_SECONDS = 1;

    /// <summary>
    /// In milliseconds, unlike PRELOADER_SECONDS, which is in seconds.
    /// </summary>
    public const int AFTER_PARTICLES_DELAY = 1000;

    /// <summary>
    /// Zero until OnChampFinished stores the reply. The prize button is disabled until then, so a
    /// tap cannot start the count from the unset value.
    /// </summary>
    private int _reward;
    /// <summary>
    /// The number on show in the counter: read from the player's balance on opening, then moved by
    /// CountAsync with each step.
    /// </summary>
    private int _currentCoins;

    protected override void Open(ChampionTournamentPrizePopupView view, object[]? args)
    {
        _currentCoins = userDataService.Coins;
        view.SetCurrency(_currentCoins);
        view.PrizeButton?.OnPointerDownEvent.Set(OnPrizeButtonClick);
        // Must come before ChampFinish, whose callback enables the button. Done afterwards, it
        // could lock a button that an immediate reply had already opened.
        if (view.PrizeButton != null) view.PrizeButton.Interactable = false;
        AnalyticsEventHolder.SetDynamicData("Location", "ChampionReward");
        // Started ahead of the request, so the reply finds the timer to remove even when it comes
        // at once. The other order could leave a timer running after the reply.
        TimersController.StartTimer(TimerTags.CHAMPION_TOURNAMENT_PRELOADER, PRELOADER_SECONDS, OnTimerFinished);
        tavrix.ChampFinish(OnChampFinished);
        tavrix.GetAllAttributes();
        // The services with a null default are optional: without them the popup still pays out,
        // and skips this check, the tracking and the spinner handling.
        featureService?.CheckAllFeatures(true, null).Forget();
        view.Host.Preferences.SetString(Game.Player.Data.Prefs.CHAMPION_TOURNAMENT_FIRST_TIME, "0");
    }

    /// <summary>"champ.finish" is slow: a waiting spinner left open is hidden.</summary>
    public void OnTimerFinished()
    {
        // Reached when no reply has removed the timer within PRELOADER_SECONDS. It touches the
        // spinner alone: the request stays pending and the prize button stays disabled.
        if (popupFactoryService != null && popupFactoryService.TryGetPopup<PreloaderPopup>(out var preloader)) preloader?.Hide();
    }

    /// <summary>
    /// Takes the reply to the request made in Open. It works on the popup's current view, and when
    /// that is gone or destroyed the texts are skipped, while the timer is still removed and the
    /// result is still tracked.
    /// </summary>
    public void OnChampFinished(string errorCode, int reward, int points, int place)
    {
        TimersController.RemoveTimer(TimerTags.CHAMPION_TOURNAMENT_PRELOADER);
        if (PopupView is ChampionTournamentPrizePopupView { IsDestroyed: false } prize)
        {
            _reward = reward;
            // The localized text holds a %REWARD% mark that gives way to the number, so a reward
            // of 500 puts 500 in its place. A translation without the mark is shown unchanged,
            // with no number.
            if (prize.RewardText != null) prize.RewardText.Text = LocaleManager.GetString("TOURNAMENT_WIN_PRIZE").Replace("%REWARD%", reward.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
            if (prize.ScoreText != null) prize.ScoreText.Text = LocaleManager.GetString("TOURNAMENT_WIN_SCORE").Replace("%SCORE%", points.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
            if (prize.PlaceText != null) prize.PlaceText.Text = place.ToString(CultureInfo.InvariantCulture);
            if (prize.PrizeButton != null) prize.PrizeButton.Interactable = true;
        }
        analyticsService?.TrackChampTourFinished(place, reward);
    }

    public void OnPrizeButtonClick()
    {
        if (PopupView is not ChampionTournamentPrizePopupView prize) return;
        // Disabled again at once, so a second tap cannot start a second count of the same reward.
        if (prize.PrizeButton != null) prize.PrizeButton.Interactable = false;
        _ = CountAsync(prize);
    }

    // One coin per landed particle, then the final count, a second's pause and the hide.
    private async Task CountAsync(ChampionTournamentPrizePopupView prize)
    {
        // Each step stores the number before it looks at the view, so _currentCoins keeps up with
        // the count even when the label can no longer be written.
        var counter = Rewards.CoinCountUp.On(prize.Host, _currentCoins, coins =>
        {
            _currentCoins = coins;
            if (!prize.IsDestroyed) prize.SetCurrency(coins);
        });
        await counter.Land(_reward, prize.IsDestroyed ? null : prize.CoinsParticles);
        // Tested after the count and again after the pause, since the view can be destroyed during
        // either. Hide acts on the popup rather than on this view, so it is called only while the
        // view is still there.
        if (prize.IsDestroyed) return;
        await prize.Host.Tasks.Delay(AFTER_PARTICLES_DELAY);
        if (!prize.IsDestroyed) Hide();
    }
}

/// <summary>The prize panel: the coin counter, trophy with the place, score, prize, the take button and the coin shower.</summary>
public sealed class ChampionTournamentPrizePopupView : HideOnBackPressedPopupView
{
    public override Type ServiceType => typeof(ChampionTournamentPrizePopup);

    public Label? PlaceText { get; set; }
    public Label? ScoreText { get; set; }
    public Label? RewardText { get; set; }
    public Label? CurrencyText { get; set; }
    public Button? PrizeButton { get; set; }
    public ParticleSystem? CoinsParticles { get; set; }

    public static ChampionTournamentPrizePopupView Build(SceneObject parent)
    {
        var view = BuildPanel<ChampionTournamentPrizePopupView>(parent, "ChampionTournamentPrizePopup", "CHAMPION_TITLE", new Vector2(860, 1000), out var panel);
        // The counter's object is asked for as well, because its rect is handed to the coin
        // particles at the end.
        view.CurrencyText = ScreenFrame.CoinCounter(panel, "Currency", new Vector2(230, 390), out var counter);
        UiFactory.Icon(panel, IconKind.Trophy, 220, new Vector2(0, 170));
        // Shares its position with the trophy icon, so the number sits on the cup; moving one
        // means moving the other.
        view.PlaceText = UiFactory.Text(panel, "Place", "", TextStyles.Display, Palette.GoldDark, new Vector2(300, 120), new Vector2(0, 170));
        view.ScoreText = ScreenFrame.Body(panel, "Score", "", new Vector2(760, 70), new Vector2(0, -20), TextStyles.Heading);
        view.RewardText = ScreenFrame.Body(panel, "Reward", "", new Vector2(760, 70), new Vector2(0, -110), TextStyles.Heading);
        view.PrizeButton = UiFactory.LocalizedButton(panel, "Prize", "BTN_RECEIVE", new Vector2(420, 120), new Vector2(0, -330));
        var fx = panel.CreateUiChild("CoinsParticles");
        // The shower starts at the height of the reward line, so the two positions belong
        // together.
        fx.Rect().Place(ScreenFrame.Centre, new Vector2(0, -110), new Vector2(10, 10));
        view.CoinsParticles = Game.Player.Currency.CoinParticles.Build(fx, counter.Rect());
        return view;
    }

    public void SetCurrency(int coins)
    {
        if (CurrencyText != null) CurrencyText.Text = coins.ToString(CultureInfo.InvariantCulture);
    }

    // The prize is taken with its button, never dropped by the back key.
    public override void OnButtonClosePressed() { }
}

/// <summary>The introduction shown when the tournament first opens.</summary>
public sealed class ChampionTournamentUnlockPopup(ICompetitivePlayer userDataService) : OneTimeNoticePopup<ChampionTournamentUnlockPopupView>(userDataService.SetChampionTournamentUnlockShown);

/// <summary>The tournament's introduction; its one button closes it.</summary>
public sealed class ChampionTournamentUnlockPopupView : PanelPopupView
{
    public override Type ServiceType => typeof(ChampionTournamentUnlockPopup);

    public Button? _closeButton { get; set; }

    protected override IEnumerable<Button?> CloseButtons => [_closeButton];

    public static ChampionTournamentUnlockPopupView Build(SceneObject parent)
    {
        // The panel is discarded because the layout already holds everything this notice shows.
        var view = NoticeLayout.Build<ChampionTournamentUnlockPopupView>(parent, "ChampionTournamentUnlockPopup", "CHAMPION_TITLE", IconKind.Trophy, "CHAMPION_UNLOCK_TEXT", "BUTTON_LETS_GO", out _, out var ok);
        view._closeButton = ok;
        return view;
    }
}

/// <summary>The bubble with the leaves won in a game; it hides after a second.</summary>
public sealed class ChampionTournamentLeafPopup : PanelPopup<ChampionTournamentLeafPopupView>
{
    protected override void Open(ChampionTournamentLeafPopupView view, object[]? args)
    {
        if (args is not { Length: > 0 }) return;
        // Accepts a number as well as a text, formatted without regard to the device's language; a
        // null argument gives an empty label.
        view.SetLeafCountText(Convert.ToString(args[0], CultureInfo.InvariantCulture) ?? "");
        _ = HideLater(view);
    }

    private async Task HideLater(PopupView view)
    {
        await view.Host.Tasks.Delay(1000);
        // By the time the second is over the popup may be showing a newer bubble. Comparing the
        // views keeps the older delay from closing it early.
        if (!view.IsDestroyed && PopupView == view) Hide();
    }
}

/// <summary>The leaves bubble, without a shade.</summary>
public sealed class ChampionTournamentLeafPopupView : PopupView
{
    public override Type ServiceType => typeof(ChampionTournamentLeafPopup);

    public Label? _leafsCountText { get; set; }

    public static ChampionTournamentLeafPopupView Build(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "ChampionTournamentLeafPopup", shade: false);
        var bubble = UiFactory.DarkPanel(root, "Bubble", new Vector2(260, 110), new Vector2(0, 300));
        var view = root.AddComponent<ChampionTournamentLeafPopupView>();
        UiFactory.Icon(bubble.Owner, IconKind.Star, 70, new Vector2(-70, 0));
        view._leafsCountText = UiFactory.LightText(bubble.Owner, "Leaves", "", TextStyles.Title, new Vector2(140, 90), new Vector2(50, 0));
        return view;
    }

    public void SetLeafCountText(string text)
    {
        if (_leafsCountText != null) _leafsCountText.Text = text;
    }
}

/// <summary>The hint bubble over the locked widget, shown while the finger is down, where the finger is.</summary>
public sealed class ChampionTournamentLockedPopup : PanelPopup<ChampionTournamentLockedPopupView>, IBackgroundPopup
{
    /// <summary>The bubble stands this far left of the finger, in popup canvas units.</summary>
    public const float BUBBLE_SHIFT = -100;

    /// <param name="args">The popup canvas's size.</param>
    protected override void Open(ChampionTournamentLockedPopupView view, object[]? args)
    {
        // The size arrives boxed as the first argument. With no argument, or one of another type,
        // the bubble is placed using a zero canvas size.
        var canvas = args is { Length: > 0 } && args[0] is Vector2 size ? size : Vector2.Zero;
        // Moves the bubble inside the root and not the root itself. The child is looked up by the
        // BUBBLE name that Build gives it, so both sides must go on using the constant.
        PointerBubblePlacement.Place(view.Owner.FindChild(ChampionTournamentLockedPopupView.BUBBLE), canvas, new Vector2(BUBBLE_SHIFT, 0));
    }
}

/// <summary>The locked widget's hint bubble, without a shade.</summary>
public sealed class ChampionTournamentLockedPopupView : PopupView
{
    /// <summary>The name of the bubble the popup moves to the finger.</summary>
    public const string BUBBLE = "Bubble";

    public override Type ServiceType => typeof(ChampionTournamentLockedPopup);

    public static ChampionTournamentLockedPopupView Build(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "ChampionTournamentLockedPopup", shade: false);
        // The centre is just a starting position, as the popup's Open moves the bubble to the
        // finger.
        var bubble = UiFactory.DarkPanel(root, BUBBLE, new Vector2(520, 130), new Vector2(0, 0));
        UiFactory.Localize(UiFactory.LightText(bubble.Owner, "Text", "", TextStyles.Body, new Vector2(500, 120)), "CHAMPION_LOCKED_TEXT");
        return root.AddComponent<ChampionTournamentLockedPopupView>();
    }
}
