/*
 * Shows the standings after a classic round and leads on to the next round or out of the game.
 * Open fills the view from the room, level and state services, then subscribes to the view's named
 * events and to WinStarEvent. GameEventListener reacts to the stages RemoveLoser,
 * ResultsToBriefing and OnEndBriefing, the last of which either leaves the game or starts the
 * countdown. Players are sorted best first, so the last row still shown is the loser's. Hide
 * undoes both subscriptions.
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
using Game.Shell.Util;
using Game.Shell.Widgets;
using Microsoft.Extensions.Logging;
using PrefKeys = Game.Player.Data.Prefs;

namespace Game.Match.Windows;

/// <summary>
/// Closes every round of a classic game: the players of the round best first with their scores and
/// stars; then the loser's row leaves and a 3-second countdown runs to the next round. After the
/// last round the window leaves the game instead.
/// </summary>
public sealed class RoundResultsPopup : BasePopup<RoundResultsPopupView>
{
    public const string TitleKey = "RESULTS_TITLE";
    public const string CountdownKey = "BRIEFING_COUNTDOWN";
    public const int CountdownFrom = 3;
    public static readonly Color OwnRowColor = new(0.635294f, 0.678431f, 1f, 1f);
    public static readonly Color OwnTextColor = new(0.309804f, 0.294118f, 0.494118f, 1f);

    private readonly RoomService _roomService;
    private readonly LevelService _levelService;
    private readonly ITableService _tableService;
    private readonly IMatchAnalytics _analyticsService;
    private readonly RoomStatesService _roomStatesService;
    private readonly IMatchBackend _tavrix;
    private readonly UserDeadByAscendingComparer _userDeadByAscendingComparer = new(true);
    private readonly ILogger _logger = EngineLoggerFactory.Default.CreateLogger("RoundResultsPopup");
    private RoundResultsPopupView? _view;

    public RoundResultsPopup(RoomService roomService, LevelService levelService, ITableService tableService, IMatchAnalytics analyticsService,
        RoomStatesService roomStatesService, IMatchBackend tavrix)
    {
        _roomService = roomService;
        _levelService = levelService;
        _tableService = tableService;
        _analyticsService = analyticsService;
        _roomStatesService = roomStatesService;
        _tavrix = tavrix;
    }

    /// <summary>
    /// Open clears it and Countdown sets it as soon as the final 1 is shown, not a second later.
    /// </summary>
    public bool IsCountdownEnd { get; set; }

    /// <summary>The countdown texts shown, in order (3, 2, 1).</summary>
    public List<string> CountdownTexts { get; } = new();

    private EngineHost Host => _roomService.Host;

    /// <summary>
    /// User ids on the rows and in User are strings, so the numeric id is formatted
    /// culture-independently for comparison.
    /// </summary>
    private string OwnId => _tavrix.UserID.ToString(CultureInfo.InvariantCulture);

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        if (view is RoundResultsPopupView results) Open(results);
    }

    /// <summary>Fills the window; the popup system calls it through <see cref="Init"/>.</summary>
    internal void Open(RoundResultsPopupView view)
    {
        _view = view;
        IsCountdownEnd = false;
        var states = _roomStatesService;
        if (states.IsRoundWon)
        {
            AudioManager.Instance?.FadeMusicVolume(0f, 11f);
            AudioManager.Instance?.PlaySoundEffect(SoundNames.Music_win, 1f);
        }

        TavrixTableGameLevelsItem row;
        try
        {
            // A level id outside the table must not stop the window from opening; the catch falls
            // back to a default row.
            row = _tableService.GetGameLevel(_roomService.LevelID);
        }
        catch (ArgumentOutOfRangeException)
        {
            row = new TavrixTableGameLevelsItem();
        }

        // Round markers follow the player count: three players show rounds 1 and 2, four show all
        // three, and any other count hides the markers and the bar.
        view.round2?.SetActive(row.playerAmount is 3 or 4);
        view.round3?.SetActive(row.playerAmount == 4);
        // A one-round game has no road of rounds: its bar would stay an empty grey strip.
        var rounds = row.playerAmount is 3 or 4;
        view.round1?.SetActive(rounds);
        view.roundIndicator?.Owner.SetActive(rounds);
        var players = _levelService.PreviousUsers;
        // Reorders the very list PreviousUsers returned. It has to happen before the rows are
        // filled, since row k takes player k.
        SortStable(players);
        if (players.Count == 2) view.Tabs?.SetActive(false);
        // Outside a finished game the round number has already moved on, so the round just closed
        // is r - 1; in a finished game it is r itself. The title below uses the same rule.
        var r = _roomService.RoomData.round;
        var finished = states.IsGameFinished;
        var results = _roomService.PlayerResults;
        // Lights only stars from before the round just closed. With r = 3 and the game still
        // going, round 2 has ended and the limit is 1, so only star 0 can show; with the game
        // finished the limit is 2. OnWinStar brings in the rest.
        if (results is not null && results.TryGetValue(_tavrix.UserID, out var ownResults))
            for (var i = 0; i < view.stars.Count && i < ownResults.stars.Length; i++)
                view.stars[i].SetActive(i < (finished ? r - 1 : r - 2) && ownResults.stars[i] == 1);
        if (view.roundNumberText is not null)
            view.roundNumberText.Text = LocaleManager.GetString(TitleKey) + " " + (finished ? r : r - 1).ToString(CultureInfo.InvariantCulture);

        // Every row is hidden first, so rows beyond the player count stay hidden. Players beyond
        // the row count are not shown.
        foreach (var item in view.users) item.Hide();
        for (var k = 0; k < players.Count && k < view.users.Count; k++)
        {
            var p = players[k];
            var item = view.users[k];
            // Only the top row keeps its sound, so the rows do not all play at once.
            item.SoundMuted = k > 0;
            item.Show();
            var own = p.userId == OwnId;
            if (own)
            {
                // Set for the player's own row alone. StarAnimation and the ResultsToBriefing
                // stage find that row by this id.
                item.userID = p.userId;
                foreach (var background in item.playerBackground) background.Color = OwnRowColor;
                if (item.nameText is not null) item.nameText.Color = Color.White;
            }

            if (item.avatar is not null && p.userAvatar is not null)
            {
                item.avatar.Sprite = p.userAvatar.Sprite;
                item.avatar.Color = Color.White;
            }

            if (item.nameText is not null) item.nameText.Text = Translit.Transliterate(NameVerifier.ValidateName(p.userName?.Text, p.userId));
            // Cleared before the results lookup, because a player without results skips the rest
            // of the loop and would otherwise keep old stars.
            for (var j = 0; j < item.stars.Count; j++) item.SetStar(j, false);
            if (results is null || !int.TryParse(p.userId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) || !results.TryGetValue(id, out var res))
                continue;
            Set(item.hitText, res.hit, own);
            Set(item.hitFirstText, res.hitFirst, own);
            Set(item.imageText, res.image, own);
            Set(item.roundText, res.round, own);
            Set(item.totalText, p.UserPoints, own);
            // Other players, and the own row after a lost round, show stars up to index r - 1.
            // After a won round the own row shows fewer: with four players and r = 3 it gets stars
            // 0 and 1, where another row could get 0 to 2.
            if (!own || !states.IsRoundWon)
            {
                for (var j = 0; j < r && j < res.stars.Length; j++)
                    if (res.stars[j] == 1) item.SetStar(j, true);
            }
            else if (row.playerAmount == 3)
            {
                if (r == 2 && res.stars[0] == 1) item.SetStar(0, true);
            }
            else if (row.playerAmount == 4)
            {
                for (var j = 0; j < r - 1 && j < res.stars.Length; j++)
                    if (res.stars[j] == 1) item.SetStar(j, true);
            }
        }

        if (GetActiveUserItemsCount() == 1) view.Tabs?.SetActive(false);
        view.onGameEventListener += GameEventListener;
        if (view.levelIDText is not null)
            view.levelIDText.Text = Host.Preferences.GetInt(PrefKeys.VISUAL_LEVEL, _roomService.LevelID).ToString(CultureInfo.InvariantCulture);
        if (view.diffsText is not null) view.diffsText.Text = row.diffAmount.ToString(CultureInfo.InvariantCulture);
        // The bar runs from 0 to 1 over the rounds. With r = 3 it stands at 1 for a won game and
        // 0.5 otherwise, with r = 2 at 0.5 or 0; other rounds leave it unchanged.
        if (view.roundIndicator is not null)
        {
            var won = finished && !states.GameWasLost;
            if (r == 3) view.roundIndicator.Value = won ? 1f : 0.5f;
            else if (r == 2) view.roundIndicator.Value = won ? 0.5f : 0f;
        }

        for (var i = 0; i < view.difObjects.Count; i++) view.difObjects[i].SetActive(i < row.diffAmount);
        // An amount below 1 counts as two pictures. The existing marker stands for the first, so
        // three pictures need two copies.
        var pictures = row.imagesAmount < 1 ? 2 : row.imagesAmount;
        if (view.imagesAmountText is not null) view.imagesAmountText.Text = pictures.ToString(CultureInfo.InvariantCulture);
        if (view.imagesAmountGameObject is { Parent: { } markerParent } marker)
            for (var i = 0; i < pictures - 1; i++)
                view.imageMarkerCopies.Add(marker.Instantiate(markerParent));
        // Must follow the cloning, so that the new copies are arranged too.
        view.ArrangeMarkers();
        if (_analyticsService.IsAdditionalEventsAvailable()) _analyticsService.TrackShowRoundResultPopup();
        EventDispatcher.AddListener<WinStarEvent>(OnWinStar);
    }

    // A stable sort: equal keys keep the panels' order.
    private void SortStable(List<User> players)
    {
        // OrderBy is stable, which List.Sort does not promise. ToList must run before Clear,
        // because the lazy query would otherwise read an emptied list.
        var sorted = players.OrderBy(p => p, _userDeadByAscendingComparer).ToList();
        players.Clear();
        players.AddRange(sorted);
    }

    private static void Set(Label? label, int value, bool own)
    {
        if (label is null) return;
        label.Text = value.ToString(CultureInfo.InvariantCulture);
        if (own) label.Color = OwnTextColor;
    }

    /// <summary>The rows still in the round: shown and not faded out.</summary>
    public int GetActiveUserItemsCount() => _view?.users.Count(u => u.IsShown) ?? 0;

    /// <summary>
    /// Handles the stages the view raises by name; unknown names are ignored. The strings must
    /// match those the view sends.
    /// </summary>
    public void GameEventListener(string eventName)
    {
        var view = _view;
        if (view is null) return;
        var n = GetActiveUserItemsCount();
        switch (eventName)
        {
            case "RemoveLoser":
                // The loser leaves only if someone remains. A single row has nobody to drop, so
                // the next stage is raised directly.
                if (n > 1)
                {
                    view.users.Where(u => u.IsShown).ElementAt(n - 1).PlayLose();
                    AudioManager.Instance?.PlaySoundEffect(SoundNames.Player_out, 1f);
                }
                else view.RaiseGameEvent("ResultsToBriefing");
                break;
            case "ResultsToBriefing":
                // The loser's row keeps its place, so the card does not shrink and jump in the window's last moment;
                // the player's own row stays greyed in sight, another's fades out.
                if (n > 1 && view.users.Where(u => u.IsShown).ElementAt(n - 1) is { } loser) loser.LeaveRound(keepInSight: loser.userID == OwnId);
                break;
            case "OnEndBriefing":
                var r = _roomService.RoomData.round;
                if (view.roundIndicator is not null) view.roundIndicator.Value = r == 3 ? 1f : r == 2 ? 0.5f : 0f;
                // After the last round no countdown runs: the leave event goes out, the window
                // hides and the method returns.
                if (_roomStatesService.IsGameFinished)
                {
                    EventDispatcher.Dispatch(new GameLeaveEvent(RoomService.ReasonRoundResults));
                    Hide();
                    return;
                }

                view.countdownText?.SetActive(true);
                // The first number is shown at once, since Countdown waits a second before it
                // shows anything.
                ShowCountdown(CountdownFrom);
                Countdown(CountdownFrom).Forget(_logger);
                break;
        }
    }

    private void ShowCountdown(int t)
    {
        var text = LocaleManager.GetString(CountdownKey) + " " + t.ToString(CultureInfo.InvariantCulture);
        CountdownTexts.Add(text);
        if (_view?.roundStartTimerText is { } label) label.Text = text;
    }

    private async Task Countdown(int t)
    {
        // Starting from 3, the loop waits and shows 2, then waits again and drops to 1 without
        // showing it. The line after the loop shows the 1, so it appears once even if t starts
        // below 2.
        while (t >= 2)
        {
            await Host.Tasks.Delay(1000);
            t--;
            if (t >= 2) ShowCountdown(t);
        }

        ShowCountdown(1);
        IsCountdownEnd = true;
    }

    private void OnWinStar(WinStarEvent e) => StarAnimation().Forget(_logger);

    private async Task StarAnimation()
    {
        // Guards against a star event that arrives before Open has stored the view.
        await Host.Tasks.WaitUntil(() => _view is not null);
        var view = _view!;
        var row = view.users.FirstOrDefault(u => u.userID == OwnId);
        // Without the own row or own results, nothing is animated and no sound plays.
        if (row is null || _roomService.PlayerResults is not { } results || !results.TryGetValue(_tavrix.UserID, out var own)) return;
        for (var j = 0; j < own.stars.Length; j++)
        {
            if (own.stars[j] != 1) continue;
            // The header may have fewer stars than the results, so it is bounds-checked while the
            // row is still asked to animate star j.
            if (j < view.stars.Count) view.stars[j].SetActive(true);
            row.AnimateStar(j);
        }

        AudioManager.Instance?.PlaySoundEffect(SoundNames.End_level_get_star, 1f);
    }

    public override void Hide()
    {
        // Read before base.Hide, so the tracking call reflects whether a view was attached when
        // closing began.
        var shown = PopupView is not null;
        if (_view is not null) _view.onGameEventListener -= GameEventListener;
        EventDispatcher.RemoveListener<WinStarEvent>(OnWinStar);
        base.Hide();
        if (shown && _analyticsService.IsAdditionalEventsAvailable()) _analyticsService.TrackHideRoundResultPopup();
    }
}
