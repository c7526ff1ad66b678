using System.Globalization;
using Engine;
using Engine.Scenes;
using Engine.UI;
using Framework;
using Game.Services.Analytics;
using Game.Shell.Popups;
using Game.Shell.Util;
using Game.Shell.Widgets;

namespace Game.Competitive;

/// <summary>The tournament's players with the countdown; in the cooldown the wait notice opens instead.</summary>
public sealed class ChampionTournamentLeaderboardPopup(ChampionTournamentService championTournamentService, ChampionTournamentViewService viewService,
    IPopupFactoryService popupFactory, ICompetitiveScenes scenes) : PanelPopup
{
    public override Type ViewType => typeof(ChampionTournamentLeaderboardPopupView);

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        if (view is not ChampionTournamentLeaderboardPopupView board || PopupView != view) return;
        board._timerButton?.OnPointerDownEvent.Set(() => popupFactory.ShowPopup<ChampionTournamentUnlockPopup>());
        board._closeButton?.OnPointerDownEvent.Set(Hide);
        // The model is made fresh by a new "champ.get" before the list is drawn.
        viewService.CheckChampionTournament(() => Show(board));
    }

    private void Show(ChampionTournamentLeaderboardPopupView board)
    {
        if (board.IsDestroyed) return;
        var model = championTournamentService.ChampTournamentDataModel;
        if (model?.state == ChampTournamentState.Timeout)
        {
            HideInstantly();
            popupFactory.ShowPopup<ChampionTournamentWaitPopup>();
            return;
        }
        TimersController.RemoveTimer(TimerTags.CHAMPION_TOURNAMENT_PRELOADER);
        if (model?.state == ChampTournamentState.InProgress)
        {
            if (model.timeLeft <= 0)
            {
                Hide();
                return;
            }
            if (board._timerText != null && TimersController.IsTimerExist(TimerTags.CHAMPION_TOURNAMENT))
                TimersController.BindTextFieldToTimer(TimerTags.CHAMPION_TOURNAMENT, board._timerText, true);
        }
        _ = ListAsync(board);
    }

    private async Task ListAsync(ChampionTournamentLeaderboardPopupView board)
    {
        await board.Host.Tasks.WaitUntil(() => board.IsDestroyed || (scenes.IsOnMainScene() && championTournamentService.ChampTournamentDataModel?.players != null));
        if (board.IsDestroyed || championTournamentService.ChampTournamentDataModel is not { } model) return;
        board._fastListController?.Init(model.players, Math.Max(0, model.place - 1), 1f);
    }

    public override void Hide()
    {
        if (PopupView is ChampionTournamentLeaderboardPopupView { _timerText: { } timer }) TimersController.UnbindTextField(TimerTags.CHAMPION_TOURNAMENT, timer);
        base.Hide();
    }
}

public sealed class ChampionTournamentLeaderboardPopupView : HideOnBackPressedPopupView
{
    public override Type ServiceType => typeof(ChampionTournamentLeaderboardPopup);

    public Label? _timerText { get; set; }
    public BoardListView? _fastListController { get; set; }
    public Button? _timerButton { get; set; }
    public Button? _closeButton { get; set; }

    protected override void OnDestroy()
    {
        _timerButton?.OnPointerDownEvent.RemoveAllListeners();
        _closeButton?.OnPointerDownEvent.RemoveAllListeners();
        base.OnDestroy();
    }
}

/// <summary>The cooldown notice with the countdown to the next tournament.</summary>
public sealed class ChampionTournamentWaitPopup(ChampionTournamentService championTournamentService) : PanelPopup
{
    public override Type ViewType => typeof(ChampionTournamentWaitPopupView);

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        if (view is not ChampionTournamentWaitPopupView wait || PopupView != view) return;
        wait._closeButton?.OnPointerDownEvent.Set(Hide);
        if ((championTournamentService.ChampTournamentDataModel?.timeLeft ?? 0) <= 0) Hide();
        else if (wait._timerText != null && TimersController.IsTimerExist(TimerTags.CHAMPION_TOURNAMENT))
            TimersController.BindTextFieldToTimer(TimerTags.CHAMPION_TOURNAMENT, wait._timerText, true);
    }

    public override void Hide()
    {
        if (PopupView is ChampionTournamentWaitPopupView { _timerText: { } timer }) TimersController.UnbindTextField(TimerTags.CHAMPION_TOURNAMENT, timer);
        base.Hide();
    }
}

public sealed class ChampionTournamentWaitPopupView : HideOnBackPressedPopupView
{
    public override Type ServiceType => typeof(ChampionTournamentWaitPopup);

    public Button? _closeButton { get; set; }
    public Label? _timerText { get; set; }
}

/// <summary>Collects a finished tournament's prize ("champ.finish") and counts the coins up.</summary>
public sealed class ChampionTournamentPrizePopup(ICompetitivePlayer userDataService, ICompetitiveBackend tavrix, AnalyticsService? analyticsService = null,
    IPopupFactoryService? popupFactoryService = null, Game.Lobby.FeatureService? featureService = null) : PanelPopup
{
    /// <summary>How long "champ.finish" may take before an open waiting spinner is hidden.</summary>
    public const double PRELOADER_SECONDS = 1;

    public const int AFTER_PARTICLES_DELAY = 1000;

    private int _reward;
    private int _currentCoins;

    public override Type ViewType => typeof(ChampionTournamentPrizePopupView);

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        if (view is not ChampionTournamentPrizePopupView prize || PopupView != view) return;
        _currentCoins = userDataService.Coins;
        prize.SetCurrency(_currentCoins);
        prize.PrizeButton?.OnPointerDownEvent.Set(OnPrizeButtonClick);
        if (prize.PrizeButton != null) prize.PrizeButton.Interactable = false;
        AnalyticsEventHolder.SetDynamicData("Location", "ChampionReward");
        TimersController.StartTimer(TimerTags.CHAMPION_TOURNAMENT_PRELOADER, PRELOADER_SECONDS, OnTimerFinished);
        tavrix.ChampFinish(OnChampFinished);
        tavrix.GetAllAttributes();
        featureService?.CheckAllFeatures(true, null).Forget();
        view.Host.Preferences.SetString(Game.Player.Data.Prefs.CHAMPION_TOURNAMENT_FIRST_TIME, "0");
    }

    /// <summary>"champ.finish" is slow: a waiting spinner left open is hidden.</summary>
    public void OnTimerFinished()
    {
        if (popupFactoryService != null && popupFactoryService.TryGetPopup<PreloaderPopup>(out var preloader)) preloader?.Hide();
    }

    public void OnChampFinished(string errorCode, int reward, int points, int place)
    {
        TimersController.RemoveTimer(TimerTags.CHAMPION_TOURNAMENT_PRELOADER);
        if (PopupView is ChampionTournamentPrizePopupView { IsDestroyed: false } prize)
        {
            _reward = reward;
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
        if (prize.PrizeButton != null) prize.PrizeButton.Interactable = false;
        _ = CountAsync(prize);
    }

    // One coin per landed particle, then the final count, a second's pause and the hide.
    private async Task CountAsync(ChampionTournamentPrizePopupView prize)
    {
        var counter = Rewards.CoinCountUp.On(prize.Host, _currentCoins, coins =>
        {
            _currentCoins = coins;
            if (!prize.IsDestroyed) prize.SetCurrency(coins);
        });
        await counter.Land(_reward, prize.IsDestroyed ? null : prize.CoinsParticles);
        if (prize.IsDestroyed) return;
        await prize.Host.Tasks.Delay(AFTER_PARTICLES_DELAY);
        if (!prize.IsDestroyed) Hide();
    }
}

public sealed class ChampionTournamentPrizePopupView : HideOnBackPressedPopupView
{
    public override Type ServiceType => typeof(ChampionTournamentPrizePopup);

    public Label? PlaceText { get; set; }
    public Label? ScoreText { get; set; }
    public Label? RewardText { get; set; }
    public Label? CurrencyText { get; set; }
    public Button? PrizeButton { get; set; }
    public ParticleSystem? CoinsParticles { get; set; }

    public void SetCurrency(int coins)
    {
        if (CurrencyText != null) CurrencyText.Text = coins.ToString(CultureInfo.InvariantCulture);
    }

    // The prize is taken with its button, never dropped by the back key.
    public override void OnButtonClosePressed() { }
}

/// <summary>The introduction shown when the tournament first opens.</summary>
public sealed class ChampionTournamentUnlockPopup(ICompetitivePlayer userDataService) : PanelPopup
{
    public override Type ViewType => typeof(ChampionTournamentUnlockPopupView);

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        if (view is ChampionTournamentUnlockPopupView unlock && PopupView == view) unlock._closeButton?.OnPointerDownEvent.Set(Hide);
        userDataService.SetChampionTournamentUnlockShown();
    }
}

public sealed class ChampionTournamentUnlockPopupView : HideOnBackPressedPopupView
{
    public override Type ServiceType => typeof(ChampionTournamentUnlockPopup);

    public Button? _closeButton { get; set; }
}

/// <summary>The bubble with the leaves won in a game; it hides after a second.</summary>
public sealed class ChampionTournamentLeafPopup : PanelPopup
{
    public override Type ViewType => typeof(ChampionTournamentLeafPopupView);

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        if (args is not { Length: > 0 } || view is not ChampionTournamentLeafPopupView leaf || PopupView != view) return;
        leaf.SetLeafCountText(Convert.ToString(args[0], CultureInfo.InvariantCulture) ?? "");
        _ = HideLater(leaf);
    }

    private async Task HideLater(PopupView view)
    {
        await view.Host.Tasks.Delay(1000);
        if (!view.IsDestroyed && PopupView == view) Hide();
    }
}

public sealed class ChampionTournamentLeafPopupView : PopupView
{
    public override Type ServiceType => typeof(ChampionTournamentLeafPopup);

    public Label? _leafsCountText { get; set; }

    public void SetLeafCountText(string text)
    {
        if (_leafsCountText != null) _leafsCountText.Text = text;
    }
}

/// <summary>The hint bubble over the locked widget, shown while the finger is down, where the finger is.</summary>
public sealed class ChampionTournamentLockedPopup : PanelPopup, IBackgroundPopup
{
    public override Type ViewType => typeof(ChampionTournamentLockedPopupView);

    /// <summary>Where the bubble stands on the popup canvas of size <paramref name="canvas"/> for a pointer at <paramref name="pointer"/> on a screen of <paramref name="screen"/>.</summary>
    public static System.Numerics.Vector2 BubblePosition(System.Numerics.Vector2 canvas, System.Numerics.Vector2 pointer, System.Numerics.Vector2 screen) =>
        new(canvas.X * pointer.X / Math.Max(1, screen.X) - 100, canvas.Y * pointer.Y / Math.Max(1, screen.Y));
}

public sealed class ChampionTournamentLockedPopupView : PopupView
{
    public override Type ServiceType => typeof(ChampionTournamentLockedPopup);
}
