using System.Globalization;
using Engine.Scenes;
using Engine.UI;
using Framework;
using Game.Services.Analytics;
using Game.Shell.Popups;
using Game.Shell.Util;

namespace Game.Competitive;

/// <summary>The place, score and coin prize of the week that has just ended; its button claims the prize.</summary>
public sealed class TournamentPrizePopup(ILeaderboardService leaderboardService, AnalyticsService? analyticsService = null) : PanelPopup
{
    public override Type ViewType => typeof(TournamentPrizePopupView);

    /// <summary>The coins of the shown prize.</summary>
    public int Reward { get; private set; }

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        if (view is not TournamentPrizePopupView prizeView || PopupView != view) return;
        var reward = leaderboardService.LeaderboardReward ?? new LeaderboardRewardModel();
        Reward = LeaderboardRules.ToInt(leaderboardService.GetCoins(reward.place));
        prizeView.Init(reward.place.ToString(CultureInfo.InvariantCulture),
            LocaleManager.GetString("TOURNAMENT_WIN_SCORE").Replace("%SCORE%", reward.score.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal),
            LocaleManager.GetString("TOURNAMENT_WIN_PRIZE").Replace("%REWARD%", Reward.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal),
            this);
        analyticsService?.TrackLeaderboardReward(reward.place, Reward);
    }

    /// <summary>The full previous week, the claim (the panel's service sends it), fresh attributes, then hide.</summary>
    public void OnGoOnBtClick()
    {
        EventDispatcher.Dispatch(new GetPrevLeaderboardEvent(1, 100));
        EventDispatcher.Dispatch(new GetLBRewardEvent());
        EventDispatcher.Dispatch(new GetAllAttrsEvent());
        Hide();
    }
}

public sealed class TournamentPrizePopupView : HideOnBackPressedPopupView
{
    public override Type ServiceType => typeof(TournamentPrizePopup);

    public Label? placeText { get; set; }
    public Label? scoreText { get; set; }
    public Label? rewardText { get; set; }
    public Button? goOnBt { get; set; }

    private TournamentPrizePopup? _prize;

    public void Init(string place, string score, string reward, TournamentPrizePopup popup)
    {
        _prize = popup;
        if (placeText != null) placeText.Text = place;
        if (scoreText != null) scoreText.Text = score;
        if (rewardText != null) rewardText.Text = reward;
        goOnBt?.OnPointerDownEvent.Set(popup.OnGoOnBtClick);
    }

    // The back key takes the prize too: closing without claiming would lose it for the run.
    public override void OnButtonClosePressed() => _prize?.OnGoOnBtClick();

    protected override void OnDestroy()
    {
        goOnBt?.OnPointerDownEvent.RemoveAllListeners();
        base.OnDestroy();
    }
}

/// <summary>Last week's full result: dates, the three winners, the player's own place and prize; leads to the hall of fame.</summary>
public sealed class LastTournamentPopup(ILeaderboardService leaderboardService, ICompetitiveBackend tavrix, ICompetitiveScenes scenes,
    IPopupFactoryService popupFactoryService) : PanelPopup
{
    private Game.Shell.Startup.AppConfig? _appConfig;

    public override Type ViewType => typeof(LastTournamentPopupView);

    /// <summary>The configuration whose "abEndgame" switch shows the hall-of-fame button; without one the button shows.</summary>
    [Framework.Container.Resolve]
    public void Construct(Game.Shell.Startup.AppConfig? appConfig = null) => _appConfig = appConfig;

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        if (view is not LastTournamentPopupView last || PopupView != view) return;
        last.closeBt?.OnPointerDownEvent.Set(Hide);
        last.hallOfFameBt?.Owner.SetActive(_appConfig == null || _appConfig.GetAbEndgame() == 1);
        last.hallOfFameBt?.OnPointerDownEvent.Set(OnHallOfFameOpen);
        _ = FillAsync(last);
    }

    private async Task FillAsync(LastTournamentPopupView view)
    {
        // Three rows are only the lobby's winners request; the full list asked for with limit 100 replaces them.
        await view.Host.Tasks.WaitUntil(() => view.IsDestroyed || (scenes.IsOnMainScene() && leaderboardService.PrevLeaderboard is { } b && b.list.Count != 3));
        if (view.IsDestroyed || leaderboardService.PrevLeaderboard is not { } board) return;
        view.Fill(board, tavrix.UserId, leaderboardService);
    }

    /// <summary>The hall of fame opens once this popup's view is gone, so the two never stand together.</summary>
    private void OnHallOfFameOpen()
    {
        var view = PopupView;
        Hide();
        if (view == null || view.IsDestroyed || Engine.EngineHost.Current is not { } host)
        {
            popupFactoryService.ShowPopup<HallOfFameLeaderboardPopup>();
            return;
        }
        _ = ShowHallOfFameWhenGone(host, view);
    }

    private async Task ShowHallOfFameWhenGone(Engine.EngineHost host, PopupView view)
    {
        await host.Tasks.WaitUntil(() => view.IsDestroyed);
        popupFactoryService.ShowPopup<HallOfFameLeaderboardPopup>();
    }

    /// <summary>"dd MMMM yyyy - dd MMMM yyyy" in the stored language's month names.</summary>
    public static string PeriodText(double startTS, double endTS, string locale)
    {
        CultureInfo culture;
        try
        {
            culture = string.IsNullOrEmpty(locale) ? CultureInfo.InvariantCulture : CultureInfo.GetCultureInfo(locale);
        }
        catch (CultureNotFoundException)
        {
            culture = CultureInfo.InvariantCulture;
        }
        var start = DateTime.UnixEpoch.AddSeconds(startTS);
        var end = DateTime.UnixEpoch.AddSeconds(endTS);
        return start.ToString("dd MMMM yyyy", culture) + " - " + end.ToString("dd MMMM yyyy", culture);
    }
}

public sealed class LastTournamentPopupView : HideOnBackPressedPopupView
{
    public override Type ServiceType => typeof(LastTournamentPopup);

    public Image?[] topUsersAvatarList { get; set; } = [];
    public Label?[] topUsersScoreList { get; set; } = [];
    public Label?[] topUsersCoinList { get; set; } = [];
    public Label?[] topUsersNameList { get; set; } = [];
    public Image? userAvatar { get; set; }
    public Label? userCoinText { get; set; }
    public Label? userPlaceText { get; set; }
    public Label? periodText { get; set; }
    public Button? closeBt { get; set; }
    public Button? hallOfFameBt { get; set; }
    public LastTournamentPopupFastList? listController { get; set; }
    public Label? localizableText { get; set; }
    public SceneObject? participatedInTournamentPanel { get; set; }

    public void Fill(LeaderboardModel board, int userId, ILeaderboardService service)
    {
        listController?.Init(board.list, 0, 0);
        if (periodText != null) periodText.Text = LastTournamentPopup.PeriodText(board.startTS, board.endTS, Host.Preferences.GetString(Game.Player.Data.Prefs.LOCALE));
        var top = board.list.Where(r => r.place is >= 1 and <= 3).ToList();
        top.Sort(new LeaderboardObjectPlaceByAscendingComparer());
        for (var i = 0; i < top.Count && i < 3; i++)
        {
            var row = top[i];
            if (i < topUsersAvatarList.Length) service.LoadLeaderboardAvatar(row.deserializedInfo?.avatarURL, topUsersAvatarList[i], null, row.deserializedInfo?.avatarID ?? 1);
            if (i < topUsersScoreList.Length && topUsersScoreList[i] is { } score) score.Text = row.score.ToString(CultureInfo.InvariantCulture);
            if (i < topUsersCoinList.Length && topUsersCoinList[i] is { } coins) coins.Text = service.GetCoins(row.place);
            if (i < topUsersNameList.Length && topUsersNameList[i] is { } name) name.Text = Game.Shell.Widgets.NameVerifier.ValidateName(row.deserializedInfo?.name, row.id.ToString(CultureInfo.InvariantCulture));
        }
        var own = board.list.LastOrDefault(r => r.deserializedInfo?.id == userId && userId != 0);
        participatedInTournamentPanel?.SetActive(own != null);
        if (localizableText != null) localizableText.Text = LocaleManager.GetString(own != null ? "TOURNAMENT_RESULTS_USER" : "TOURNAMENT_RESULTS_NO_USER");
        if (own != null)
        {
            if (userCoinText != null) userCoinText.Text = service.GetCoins(own.place);
            if (userPlaceText != null) userPlaceText.Text = own.place.ToString(CultureInfo.InvariantCulture);
            service.LoadLeaderboardAvatar(own.deserializedInfo?.avatarURL, userAvatar, null, own.deserializedInfo?.avatarID ?? 1);
        }
    }

    protected override void OnDestroy()
    {
        closeBt?.OnPointerDownEvent.RemoveAllListeners();
        hallOfFameBt?.OnPointerDownEvent.RemoveAllListeners();
        base.OnDestroy();
    }
}

/// <summary>The weekly tournament's rules.</summary>
public sealed class TournamentRulesPopup : PanelPopup
{
    public override Type ViewType => typeof(TournamentRulesPopupView);

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        if (view is TournamentRulesPopupView rules && PopupView == view)
        {
            rules._closeBt?.OnPointerDownEvent.Set(Hide);
            rules._okBt?.OnPointerDownEvent.Set(Hide);
        }
    }
}

public sealed class TournamentRulesPopupView : HideOnBackPressedPopupView
{
    public override Type ServiceType => typeof(TournamentRulesPopup);

    public Button? _closeBt { get; set; }
    public Button? _okBt { get; set; }

    protected override void OnDestroy()
    {
        _closeBt?.OnPointerDownEvent.RemoveAllListeners();
        _okBt?.OnPointerDownEvent.RemoveAllListeners();
        base.OnDestroy();
    }
}

/// <summary>The hall of fame: its top three, the list and the player's own result, scores in thousands.</summary>
public sealed class HallOfFameLeaderboardPopup(ILeaderboardService leaderboardService) : PanelPopup
{
    public override Type ViewType => typeof(HallOfFameLeaderboardPopupView);

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        if (view is not HallOfFameLeaderboardPopupView fame || PopupView != view) return;
        fame.Service = leaderboardService;
        fame._closeBt?.OnPointerDownEvent.Set(Hide);
        leaderboardService.OnHallOfFameLeaderboard(fame);
    }
}

public sealed class HallOfFameLeaderboardPopupView : HideOnBackPressedPopupView, IHallOfFameView
{
    public override Type ServiceType => typeof(HallOfFameLeaderboardPopup);

    public Image?[] topUserAvatarList { get; set; } = [];
    public Label?[] userScoreList { get; set; } = [];
    public Image? userAvatar { get; set; }
    public Label? userNameText { get; set; }
    public Label? userScoreText { get; set; }
    public Label? userPlaceText { get; set; }
    public SceneObject? participatedInTournamentPanel { get; set; }
    public SceneObject? lockedLeaderboardText { get; set; }
    public HallOfFameLeaderboardPopupFastList? fastList { get; set; }
    public Button? _closeBt { get; set; }

    public ILeaderboardService? Service { get; set; }

    public bool IsAlive => !IsDestroyed;

    public void Fill(List<LeaderboardObjectModel> rows, int ownUserId)
    {
        fastList?.Init(rows, 0, 0);
        var top = rows.OrderBy(r => r.place).Take(3).ToList();
        for (var i = 0; i < top.Count; i++)
        {
            if (i < topUserAvatarList.Length) Service?.LoadLeaderboardAvatar(top[i].deserializedInfo?.avatarURL, topUserAvatarList[i], null, top[i].deserializedInfo?.avatarID ?? 1);
            if (i < userScoreList.Length && userScoreList[i] is { } score) score.Text = LeaderboardRules.Thousands(top[i].score);
        }
        var own = rows.LastOrDefault(r => r.deserializedInfo?.id == ownUserId && ownUserId != 0);
        lockedLeaderboardText?.SetActive(own == null);
        participatedInTournamentPanel?.SetActive(own != null);
        if (own == null) return;
        if (userNameText != null) userNameText.Text = Game.Shell.Widgets.NameVerifier.ValidateName(own.deserializedInfo?.name, own.id.ToString(CultureInfo.InvariantCulture));
        if (userScoreText != null) userScoreText.Text = LeaderboardRules.Thousands(own.score);
        if (userPlaceText != null) userPlaceText.Text = own.place.ToString(CultureInfo.InvariantCulture);
        Service?.LoadLeaderboardAvatar(own.deserializedInfo?.avatarURL, userAvatar, null, own.deserializedInfo?.avatarID ?? 1);
    }

    protected override void OnDestroy()
    {
        _closeBt?.OnPointerDownEvent.RemoveAllListeners();
        base.OnDestroy();
    }
}

/// <summary>The one-time notice that the hall of fame is open.</summary>
public sealed class HallOfFamePopup(ICompetitivePlayer userDataService) : PanelPopup
{
    public override Type ViewType => typeof(HallOfFamePopupView);

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        if (view is HallOfFamePopupView notice && PopupView == view) notice._closeBt?.OnPointerDownEvent.Set(Hide);
        userDataService.SetHallOfFameUnlockShown();
    }
}

public sealed class HallOfFamePopupView : HideOnBackPressedPopupView
{
    public override Type ServiceType => typeof(HallOfFamePopup);

    public Button? _closeBt { get; set; }

    protected override void OnDestroy()
    {
        _closeBt?.OnPointerDownEvent.RemoveAllListeners();
        base.OnDestroy();
    }
}
