/*
 * Runs the popups around the weekly tournament: the prize, last week's result, the rules, the hall
 * of fame and its opening notice. Each comes as a pair: a popup class that holds the services and
 * decides what to show, and a view whose static Build lays out the controls and whose ServiceType
 * points back to the popup. Where there is data to show, Open passes it on to the view's Init or
 * Fill, directly, after a wait, or through the leaderboard service. Build has to run first,
 * because it assigns the controls that those methods write to. The rules and the opening notice
 * have fixed text and need no filling.
 */
using System.Globalization;
using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Framework;
using Game.Services.Analytics;
using Game.Shell.Popups;
using Game.Shell.Screens;
using Game.Shell.Style;
using Game.Shell.Widgets;
using Game.Shell.Util;

namespace Game.Competitive;

/// <summary>The place, score and coin prize of the week that has just ended; its button claims the prize.</summary>
public sealed class TournamentPrizePopup(ILeaderboardService leaderboardService, AnalyticsService? analyticsService = null) : PanelPopup<TournamentPrizePopupView>
{
    /// <summary>The coins of the shown prize.</summary>
    public int Reward { get; private set; }

    /// <summary>
    /// Reads the stored reward once, works out the coins from its place and hands finished strings
    /// to the view, so the view does no lookup or formatting of its own.
    /// </summary>
    protected override void Open(TournamentPrizePopupView view, object[]? args)
    {
        // With no reward stored, a fresh model stands in, so the popup still opens and shows that
        // model's starting values.
        var reward = leaderboardService.LeaderboardReward ?? new LeaderboardRewardModel();
        // GetCoins gives the coins as label text, which the other popups show directly. Here the
        // amount is also needed as a number, for Reward and for the analytics call, hence ToInt.
        Reward = LeaderboardRules.ToInt(leaderboardService.GetCoins(reward.place));
        // The numbers go in after the translation is looked up, so each language can place %SCORE%
        // and %REWARD% where its grammar needs them. A translation without the marker is shown
        // unchanged, without the number.
        view.Init(reward.place.ToString(CultureInfo.InvariantCulture),
            LocaleManager.GetString("TOURNAMENT_WIN_SCORE").Replace("%SCORE%", reward.score.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal),
            LocaleManager.GetString("TOURNAMENT_WIN_PRIZE").Replace("%REWARD%", Reward.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal),
            this);
        // Reported when the popup opens, not when the prize is claimed, so each opening counts.
        // Without an analytics service the step is skipped.
        analyticsService?.TrackLeaderboardReward(reward.place, Reward);
    }

    /// <summary>The full previous week, the claim (the panel's service sends it), fresh attributes, then hide.</summary>
    public void OnGoOnBtClick()
    {
        // Asks for ranks 1 to 100. LastTournamentPopup holds back while the stored board has
        // exactly three rows, so this wider request is what lets it fill.
        EventDispatcher.Dispatch(new GetPrevLeaderboardEvent(1, 100));
        EventDispatcher.Dispatch(new GetLBRewardEvent());
        // Dispatched after the claim, so the attributes are asked for once the prize request is
        // already on its way. Keep this order.
        EventDispatcher.Dispatch(new GetAllAttrsEvent());
        Hide();
    }
}

/// <summary>The prize popup's panel: trophy with the place, the score, the coin prize and the claim button.</summary>
public sealed class TournamentPrizePopupView : PanelPopupView
{
    public override Type ServiceType => typeof(TournamentPrizePopup);

    public Label? placeText { get; set; }
    public Label? scoreText { get; set; }
    public Label? rewardText { get; set; }
    public Button? goOnBt { get; set; }

    /// <summary>
    /// The claim button is not listed as a close button: its press runs the handler set in Init,
    /// and that handler hides the popup itself.
    /// </summary>
    protected override IEnumerable<Button?> OtherButtons => [goOnBt];

    /// <summary>
    /// Null until Init runs; a back key pressed before that does nothing, because there is no popup
    /// yet to claim through.
    /// </summary>
    private TournamentPrizePopup? _prize;

    /// <summary>
    /// Lays out the panel with empty labels; Init writes the place, score and prize later.
    /// </summary>
    public static TournamentPrizePopupView Build(SceneObject parent)
    {
        var view = BuildPanel<TournamentPrizePopupView>(parent, "TournamentPrizePopup", "TOURNAMENT_PRIZE_TITLE", new Vector2(860, 980), out var panel);
        UiFactory.Icon(panel, IconKind.Trophy, 240, new Vector2(0, 200));
        // Shares the trophy's position (0, 200) and is created after it, so the place number
        // stands on the trophy. Move both together.
        view.placeText = UiFactory.Text(panel, "Place", "", TextStyles.Display, Palette.GoldDark, new Vector2(300, 120), new Vector2(0, 200));
        view.scoreText = ScreenFrame.Body(panel, "Score", "", new Vector2(760, 70), new Vector2(0, -10), TextStyles.Heading);
        var prize = UiFactory.DarkPanel(panel, "Prize", new Vector2(520, 110), new Vector2(0, -140));
        UiFactory.Icon(prize.Owner, IconKind.Coin, 80, new Vector2(-190, 0));
        view.rewardText = UiFactory.LightText(prize.Owner, "Reward", "", TextStyles.Title, new Vector2(400, 100), new Vector2(40, 0));
        view.goOnBt = UiFactory.LocalizedButton(panel, "GoOn", "BTN_RECEIVE", new Vector2(420, 120), new Vector2(0, -340));
        return view;
    }

    /// <summary>
    /// Keeps the popup so that the back key and the button lead to the same claim, then writes the
    /// texts. A control that was not built is skipped.
    /// </summary>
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
}

/// <summary>Last week's full result: dates, the three winners, the player's own place and prize; leads to the hall of fame.</summary>
public sealed class LastTournamentPopup(ILeaderboardService leaderboardService, ICompetitiveBackend tavrix, ICompetitiveScenes scenes,
    IPopupFactoryService popupFactoryService) : PanelPopup<LastTournamentPopupView>
{
    private Game.Shell.Startup.AppConfig? _appConfig;
    /// <summary>
    /// May stay null; the own picture then has no photo URL and uses built-in avatar 1.
    /// </summary>
    private ICompetitivePlayer? _player;

    /// <summary>
    /// The configuration whose "abEndgame" switch shows the hall-of-fame button (without one the button shows), and
    /// the player whose own picture the popup shows.
    /// </summary>
    [Framework.Container.Resolve]
    public void Construct(Game.Shell.Startup.AppConfig? appConfig = null, ICompetitivePlayer? player = null)
    {
        _appConfig = appConfig;
        _player = player;
    }

    /// <summary>
    /// Sets up the button at once and leaves the rest to FillAsync, so the popup can open before
    /// last week's board has arrived.
    /// </summary>
    protected override void Open(LastTournamentPopupView view, object[]? args)
    {
        // With a configuration present, only the value 1 shows the button; 0 or any other number
        // hides it.
        view.hallOfFameBt?.Owner.SetActive(_appConfig == null || _appConfig.GetAbEndgame() == 1);
        view.hallOfFameBt?.OnPointerDownEvent.Set(OnHallOfFameOpen);
        // Not awaited: Open returns straight away, and the labels stay blank until the fill runs.
        _ = FillAsync(view);
    }

    /// <summary>
    /// Waits until the main scene is up and a board other than the three-row one is stored, then
    /// fills the view once. An empty board passes the test too and simply leaves the winners' slots
    /// as built. Destroying the view also ends the wait, so closing the popup early leaves no task
    /// polling.
    /// </summary>
    private async Task FillAsync(LastTournamentPopupView view)
    {
        // Three rows are only the lobby's winners request; the full list asked for with limit 100 replaces them.
        await view.Host.Tasks.WaitUntil(() => view.IsDestroyed || (scenes.IsOnMainScene() && leaderboardService.PrevLeaderboard is { } b && b.list.Count != 3));
        // The wait can end for either reason, so both are checked again: a destroyed view must not
        // be written to, and the board is read into a local that stays the same for the whole
        // fill.
        if (view.IsDestroyed || leaderboardService.PrevLeaderboard is not { } board) return;
        view.Fill(board, tavrix.UserId, leaderboardService, _player?.FacebookProfile?.PhotoSmallURL, _player?.AvatarID ?? 1);
    }

    /// <summary>The hall of fame opens once this popup's view is gone, so the two never stand together.</summary>
    private void OnHallOfFameOpen()
    {
        // Taken before Hide, so the wait below has a view to watch whatever Hide does to
        // PopupView.
        var view = PopupView;
        Hide();
        // With no living view to wait for, or no host to run the wait, the hall of fame opens
        // immediately.
        if (view == null || view.IsDestroyed || Engine.EngineHost.Current is not { } host)
        {
            popupFactoryService.ShowPopup<HallOfFameLeaderboardPopup>();
            return;
        }
        _ = ShowHallOfFameWhenGone(host, view);
    }

    /// <summary>
    /// Polls through the host's tasks rather than this popup's view, since the view is the very
    /// thing that is going away.
    /// </summary>
    private async Task ShowHallOfFameWhenGone(Engine.EngineHost host, PopupView view)
    {
        await host.Tasks.WaitUntil(() => view.IsDestroyed);
        popupFactoryService.ShowPopup<HallOfFameLeaderboardPopup>();
    }

    /// <summary>"dd MMMM yyyy - dd MMMM yyyy" in the stored language's month names.</summary>
    public static string PeriodText(double startTS, double endTS, string locale)
    {
        // Set on every path: an empty locale takes the invariant culture, whose month names are
        // English, and so does a locale name that the platform rejects. A bad preference therefore
        // changes the language but never stops the popup.
        CultureInfo culture;
        try
        {
            culture = string.IsNullOrEmpty(locale) ? CultureInfo.InvariantCulture : CultureInfo.GetCultureInfo(locale);
        }
        catch (CultureNotFoundException)
        {
            culture = CultureInfo.InvariantCulture;
        }
        // Both stamps are seconds since the Unix epoch and are shown as UTC dates. For example, 0
        // and 604800 in the invariant culture give "01 January 1970 - 08 January 1970".
        var start = DateTime.UnixEpoch.AddSeconds(startTS);
        var end = DateTime.UnixEpoch.AddSeconds(endTS);
        return start.ToString("dd MMMM yyyy", culture) + " - " + end.ToString("dd MMMM yyyy", culture);
    }
}

/// <summary>Last week's panel: the period, the three winners, the list, the player's own plate and the hall-of-fame button.</summary>
public sealed class LastTournamentPopupView : PanelPopupView
{
    public override Type ServiceType => typeof(LastTournamentPopup);

    /// <summary>
    /// The four winner arrays share one index: slot 0 is the centre, 1 the left, 2 the right. They
    /// are empty until Build replaces them, which is why Fill checks each length.
    /// </summary>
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

    /// <summary>
    /// Evaluated at each read, so it holds the button only after Build has assigned it, and null
    /// before.
    /// </summary>
    protected override IEnumerable<Button?> CloseButtons => [closeBt];
    protected override IEnumerable<Button?> OtherButtons => [hallOfFameBt];

    public static LastTournamentPopupView Build(SceneObject parent)
    {
        var view = BuildPanel<LastTournamentPopupView>(parent, "LastTournamentPopup", "LAST_WEEK_TITLE", new Vector2(1000, 1640), out var panel);
        view.closeBt = UiFactory.CloseButton(panel);
        view.periodText = ScreenFrame.Body(panel, "Period", "", new Vector2(900, 60), new Vector2(0, 700), TextStyles.Small with { Bold = true });
        var avatars = new Image?[3];
        var scores = new Label?[3];
        var coins = new Label?[3];
        var names = new Label?[3];
        // Podium layout by slot: the first stands in the middle and 50 units higher, the second on
        // the left, the third on the right.
        float[] xs = [0, -300, 300];
        float[] ys = [520, 470, 470];
        for (var i = 0; i < 3; i++)
        {
            // Everything for a winner hangs off the avatar's position. For slot 0, with y 520, the
            // crown is at 630, the name at 410, the score at 365 and the coins at 320.
            UiFactory.Icon(panel, i == 0 ? IconKind.Crown : IconKind.Star, 60, new Vector2(xs[i], ys[i] + 110));
            avatars[i] = UiFactory.Avatar(panel, i, i == 0 ? 170 : 140, new Vector2(xs[i], ys[i]));
            names[i] = UiFactory.Text(panel, "TopName" + i, "", TextStyles.Small with { Bold = true }, Palette.Text, new Vector2(280, 44), new Vector2(xs[i], ys[i] - 110));
            scores[i] = UiFactory.Text(panel, "TopScore" + i, "", TextStyles.Number, Palette.Text, new Vector2(240, 50), new Vector2(xs[i], ys[i] - 155));
            coins[i] = UiFactory.Text(panel, "TopCoins" + i, "", TextStyles.Number with { Size = 34 }, Palette.GoldDark, new Vector2(240, 44), new Vector2(xs[i], ys[i] - 200));
        }
        view.topUsersAvatarList = avatars;
        view.topUsersScoreList = scores;
        view.topUsersCoinList = coins;
        view.topUsersNameList = names;
        view.listController = BoardListView.Build<LastTournamentPopupFastList, LeaderboardItem>(panel, "List", 6, new Vector2(900, 86), 170, withCoins: true);
        var own = UiFactory.RoundedImage(panel, "Own", LeaderboardViewService.PLAYER_PLATE_COLOR, 24, new Vector2(900, 130), new Vector2(0, -480));
        // Belongs to the panel and not to the own plate, so the result line stays visible when
        // Fill hides the plate for a player who did not take part.
        view.localizableText = UiFactory.Text(panel, "Result", "", TextStyles.Body with { Bold = true }, Palette.Text, new Vector2(880, 60), new Vector2(0, -390));
        view.participatedInTournamentPanel = own.Owner;
        view.userAvatar = UiFactory.Avatar(own.Owner, 0, 100, new Vector2(-370, 0));
        view.userPlaceText = UiFactory.Text(own.Owner, "Place", "", TextStyles.Title, LeaderboardViewService.PLAYER_PLACE_COLOR, new Vector2(200, 100), new Vector2(-180, 0));
        UiFactory.Icon(own.Owner, IconKind.Coin, 70, new Vector2(180, 0));
        view.userCoinText = UiFactory.Text(own.Owner, "Coins", "", TextStyles.Title, Palette.GoldDark, new Vector2(220, 100), new Vector2(320, 0));
        view.hallOfFameBt = UiFactory.LocalizedButton(panel, "HallOfFame", "HALL_OF_FAME_BUTTON", new Vector2(460, 110), new Vector2(0, -680), ButtonKind.Accent);
        return view;
    }

    /// <summary>The week's result; the own picture is the player's own (social photo, else the built-in avatar <paramref name="ownAvatarId"/>).</summary>
    public void Fill(LeaderboardModel board, int userId, ILeaderboardService service, string? ownAvatarUrl, int ownAvatarId)
    {
        // The list receives the whole board, the three winners included; the podium above repeats
        // them.
        listController?.Init(board.list, 0, 0);
        if (periodText != null) periodText.Text = LastTournamentPopup.PeriodText(board.startTS, board.endTS, Host.Preferences.GetString(Game.Player.Data.Prefs.LOCALE));
        // Filters into a new list, so the sort below does not disturb the order of the board that
        // the list control was given. Rows with places 5, 2 and 1 leave 1 and 2; the third slot
        // then stays as built.
        var top = board.list.Where(r => r.place is >= 1 and <= 3).ToList();
        top.Sort(new LeaderboardObjectPlaceByAscendingComparer());
        // Tied places can leave more than three rows, so the count is capped as well. A slot
        // follows the sorted order, not the place number: with places 1, 1 and 2, the row with
        // place 2 lands in slot 2.
        for (var i = 0; i < top.Count && i < 3; i++)
        {
            var row = top[i];
            // A row without player info has no picture URL and falls back to built-in avatar 1.
            if (i < topUsersAvatarList.Length) service.LoadLeaderboardAvatar(row.deserializedInfo?.avatarURL, topUsersAvatarList[i], null, row.deserializedInfo?.avatarID ?? 1);
            if (i < topUsersScoreList.Length && topUsersScoreList[i] is { } score) score.Text = row.score.ToString(CultureInfo.InvariantCulture);
            // The coins come from the place through the service, not from the row, so tied rows
            // show the same prize.
            if (i < topUsersCoinList.Length && topUsersCoinList[i] is { } coins) coins.Text = service.GetCoins(row.place);
            if (i < topUsersNameList.Length && topUsersNameList[i] is { } name) name.Text = Game.Shell.Widgets.NameVerifier.ValidateName(row.deserializedInfo?.name, row.id.ToString(CultureInfo.InvariantCulture));
        }
        // The own row is found by the id inside the player info; a row without that info never
        // matches. User id 0 matches nothing, so a row with id 0 is not taken for the player. If
        // several rows match, the last one counts.
        var own = board.list.LastOrDefault(r => r.deserializedInfo?.id == userId && userId != 0);
        participatedInTournamentPanel?.SetActive(own != null);
        if (localizableText != null) localizableText.Text = LocaleManager.GetString(own != null ? "TOURNAMENT_RESULTS_USER" : "TOURNAMENT_RESULTS_NO_USER");
        if (own != null)
        {
            if (userCoinText != null) userCoinText.Text = service.GetCoins(own.place);
            if (userPlaceText != null) userPlaceText.Text = own.place.ToString(CultureInfo.InvariantCulture);
        }
        // Runs even without an own row, since the picture comes from the player's own data and not
        // from the board. A missing photo is passed as an empty URL together with the player's
        // built-in avatar id.
        service.LoadLeaderboardAvatar(ownAvatarUrl ?? "", userAvatar, null, ownAvatarId);
    }
}

/// <summary>The weekly tournament's rules.</summary>
public sealed class TournamentRulesPopup : PanelPopup<TournamentRulesPopupView>;

/// <summary>The rules text with a close and an OK button, both closing it.</summary>
public sealed class TournamentRulesPopupView : PanelPopupView
{
    public override Type ServiceType => typeof(TournamentRulesPopup);

    public Button? _closeBt { get; set; }
    public Button? _okBt { get; set; }

    protected override IEnumerable<Button?> CloseButtons => [_closeBt, _okBt];

    /// <summary>
    /// Every text is bound to a localization key here, so the rules popup needs no Open override
    /// and no fill step.
    /// </summary>
    public static TournamentRulesPopupView Build(SceneObject parent)
    {
        var view = BuildPanel<TournamentRulesPopupView>(parent, "TournamentRulesPopup", "RULES_TITLE", new Vector2(860, 980), out var panel);
        view._closeBt = UiFactory.CloseButton(panel);
        UiFactory.Localize(ScreenFrame.Body(panel, "Rules", "", new Vector2(760, 600), new Vector2(0, 60)), "WEEKLY_RULES_TEXT");
        view._okBt = UiFactory.LocalizedButton(panel, "Ok", "BUTTON_OK", new Vector2(320, 110), new Vector2(0, -360));
        return view;
    }
}

/// <summary>The hall of fame: its top three, the list and the player's own result, scores in thousands.</summary>
public sealed class HallOfFameLeaderboardPopup(ILeaderboardService leaderboardService) : PanelPopup<HallOfFameLeaderboardPopupView>
{
    protected override void Open(HallOfFameLeaderboardPopupView view, object[]? args)
    {
        // Must be set before the request below: Fill loads avatars through Service and silently
        // skips them while it is null, and the request may fill the view straight away.
        view.Service = leaderboardService;
        // The view passes itself as the receiver, so the service decides when the rows reach Fill.
        leaderboardService.OnHallOfFameLeaderboard(view);
    }
}

/// <summary>The hall-of-fame panel: the top three, the list, the player's own plate or the locked note.</summary>
public sealed class HallOfFameLeaderboardPopupView : PanelPopupView, IHallOfFameView
{
    public override Type ServiceType => typeof(HallOfFameLeaderboardPopup);

    public Image?[] topUserAvatarList { get; set; } = [];
    public Label?[] userScoreList { get; set; } = [];
    public Image? userAvatar { get; set; }
    public Label? userNameText { get; set; }
    public Label? userScoreText { get; set; }
    public Label? userPlaceText { get; set; }
    /// <summary>
    /// The own plate and the locked note occupy the same spot, y -560; each Fill switches exactly
    /// one of them on.
    /// </summary>
    public SceneObject? participatedInTournamentPanel { get; set; }
    public SceneObject? lockedLeaderboardText { get; set; }
    public HallOfFameLeaderboardPopupFastList? fastList { get; set; }
    public Button? _closeBt { get; set; }

    public ILeaderboardService? Service { get; set; }

    /// <summary>
    /// Lets whoever holds the view as IHallOfFameView check that it still exists before handing it
    /// rows that arrive late.
    /// </summary>
    public bool IsAlive => !IsDestroyed;

    protected override IEnumerable<Button?> CloseButtons => [_closeBt];

    public static HallOfFameLeaderboardPopupView Build(SceneObject parent)
    {
        var view = BuildPanel<HallOfFameLeaderboardPopupView>(parent, "HallOfFameLeaderboardPopup", "HALL_OF_FAME_TITLE", new Vector2(1000, 1600), out var panel);
        view._closeBt = UiFactory.CloseButton(panel);
        var avatars = new Image?[3];
        var scores = new Label?[3];
        // The same centre, left, right order as last week's podium, but all at one height; only
        // the larger centre avatar, 170 against 140, marks the first.
        float[] xs = [0, -300, 300];
        for (var i = 0; i < 3; i++)
        {
            UiFactory.Icon(panel, IconKind.Crown, 60, new Vector2(xs[i], 650));
            avatars[i] = UiFactory.Avatar(panel, i, i == 0 ? 170 : 140, new Vector2(xs[i], 540));
            scores[i] = UiFactory.Text(panel, "TopScore" + i, "", TextStyles.Number, Palette.GoldDark, new Vector2(240, 50), new Vector2(xs[i], 430));
        }
        view.topUserAvatarList = avatars;
        view.userScoreList = scores;
        view.fastList = BoardListView.Build<HallOfFameLeaderboardPopupFastList, LeaderboardItem>(panel, "List", 7, new Vector2(900, 86), 330, withCoins: false, lbType: 4);
        var own = UiFactory.RoundedImage(panel, "Own", LeaderboardViewService.PLAYER_PLATE_COLOR, 24, new Vector2(900, 130), new Vector2(0, -560));
        view.participatedInTournamentPanel = own.Owner;
        view.userAvatar = UiFactory.Avatar(own.Owner, 0, 100, new Vector2(-370, 0));
        view.userPlaceText = UiFactory.Text(own.Owner, "Place", "", TextStyles.Title, LeaderboardViewService.PLAYER_PLACE_COLOR, new Vector2(120, 100), new Vector2(-250, 0));
        view.userNameText = UiFactory.Text(own.Owner, "Name", "", TextStyles.Body with { Bold = true }, LeaderboardViewService.PLAYER_NAME_COLOR, new Vector2(360, 100), new Vector2(30, 0));
        view.userScoreText = UiFactory.Text(own.Owner, "Score", "", TextStyles.Title, Palette.GoldDark, new Vector2(200, 100), new Vector2(330, 0));
        view.lockedLeaderboardText = UiFactory.Localize(ScreenFrame.Body(panel, "Locked", "", new Vector2(860, 130), new Vector2(0, -560)), "HALL_OF_FAME_LOCKED").Owner;
        return view;
    }

    /// <summary>
    /// Takes the ranked rows plus the player's own id and picture. The id finds the own row; the
    /// picture is used for the own plate, and for a winner's slot when the player is in the top
    /// three without a photo.
    /// </summary>
    public void Fill(List<LeaderboardObjectModel> rows, int ownUserId, string? ownAvatarUrl, int ownAvatarId)
    {
        fastList?.Init(rows, 0, 0);
        // Orders a copy by place and keeps at most three, so places 4, 2, 9 and 1 give 1, 2 and 4.
        // Tied rows keep their incoming order. Unlike last week's podium, there is no test that
        // the place is 1 to 3.
        var top = rows.OrderBy(r => r.place).Take(3).ToList();
        for (var i = 0; i < top.Count; i++)
        {
            // The own row of a player without a social photo wears the own built-in avatar.
            var ownWithoutPhoto = top[i].deserializedInfo?.id == ownUserId && ownUserId != 0 && string.IsNullOrEmpty(ownAvatarUrl);
            if (i < topUserAvatarList.Length)
            {
                // Uses the avatar id passed in for the player instead of the one stored in the
                // row, so the winner's slot and the own plate show the same picture.
                if (ownWithoutPhoto) Service?.LoadLeaderboardAvatar("", topUserAvatarList[i], null, ownAvatarId);
                else Service?.LoadLeaderboardAvatar(top[i].deserializedInfo?.avatarURL, topUserAvatarList[i], null, top[i].deserializedInfo?.avatarID ?? 1);
            }
            if (i < userScoreList.Length && userScoreList[i] is { } score) score.Text = LeaderboardRules.Thousands(top[i].score);
        }
        // The same matching rule as in last week's result: id 0 and rows without player info never
        // match, and the last match wins. No match means that the locked note is shown.
        var own = rows.LastOrDefault(r => r.deserializedInfo?.id == ownUserId && ownUserId != 0);
        lockedLeaderboardText?.SetActive(own == null);
        participatedInTournamentPanel?.SetActive(own != null);
        // Placed before the early return, so the picture is requested even when the plate is
        // hidden.
        Service?.LoadLeaderboardAvatar(ownAvatarUrl ?? "", userAvatar, null, ownAvatarId);
        // Without an own row there is nothing to write; the plate is already hidden, so its old
        // texts are not seen.
        if (own == null) return;
        if (userNameText != null) userNameText.Text = Game.Shell.Widgets.NameVerifier.ValidateName(own.deserializedInfo?.name, own.id.ToString(CultureInfo.InvariantCulture));
        if (userScoreText != null) userScoreText.Text = LeaderboardRules.Thousands(own.score);
        if (userPlaceText != null) userPlaceText.Text = own.place.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The one-time notice that the hall of fame is open.</summary>
public sealed class HallOfFamePopup(ICompetitivePlayer userDataService) : OneTimeNoticePopup<HallOfFamePopupView>(userDataService.SetHallOfFameUnlockShown);

/// <summary>The hall of fame's opening notice; its one button closes it.</summary>
public sealed class HallOfFamePopupView : PanelPopupView
{
    public override Type ServiceType => typeof(HallOfFamePopup);

    public Button? _closeBt { get; set; }

    protected override IEnumerable<Button?> CloseButtons => [_closeBt];

    public static HallOfFamePopupView Build(SceneObject parent)
    {
        // The shared notice layout creates the whole panel; of its two extra results, only the
        // button is needed here.
        var view = NoticeLayout.Build<HallOfFamePopupView>(parent, "HallOfFamePopup", "HALL_OF_FAME_TITLE", IconKind.Trophy, "HALL_OF_FAME_OPEN_TEXT", "BUTTON_GREAT", out _, out var ok);
        // CloseButtons reads this property, so the button must be stored here; otherwise the
        // notice would list no button that closes it.
        view._closeBt = ok;
        return view;
    }
}
