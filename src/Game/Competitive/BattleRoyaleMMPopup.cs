/*
 * Runs the battle royale board in its two modes, chosen by the first argument on opening. Opening
 * stores the view, which releases BattleRoyaleTeamsUpdate; that refills the board from the room
 * data and then starts a countdown or, when no further round awaits the player, dispatches the
 * leave event. The countdown's end either loads the game scene behind closed curtains or raises
 * IsCountdownEnd. The view field doubles as the open flag: hiding clears it and so disarms a
 * running countdown, while the cancellation token is cancelled on disposal.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Framework;
using Game.Match;
using Game.Match.Environment;
using Game.Match.Rooms;
using Game.Shell.Popups;
using Game.Shell.Startup;
using Game.Shell.Style;
using Game.Shell.Util;
using Game.Shell.Widgets;
using Microsoft.Extensions.Logging;

namespace Game.Competitive;

/// <summary>
/// The battle royale board in the plain form the round loop needs: the player's pairing with both
/// teams, the round, and a countdown. Before the first round ("RoundBriefing") its countdown loads the
/// game scene; between rounds ("RoundResults") its end is the round loop's signal to ask for the next
/// round, and after the last one the board takes the player back to the lobby.
/// </summary>
public sealed class BattleRoyaleMMPopup : BasePopup, IDisposable
{
    public const int SECOND_DELAY = 1000;
    public const string RoundBriefing = "RoundBriefing";
    public const string RoundResults = "RoundResults";
    public const int BriefingSeconds = 5;
    public const int ResultsSeconds = 3;

    private readonly RoomService _roomService;
    private readonly RoomStatesService _roomStatesService;
    private readonly CurtainsService _curtainsService;
    private readonly IMatchScenes _scenes;
    private readonly IMatchBackend _tavrix;
    private readonly ILogger _logger = EngineLoggerFactory.Default.CreateLogger("BattleRoyaleMMPopup");
    /// <summary>
    /// Cancelled in Dispose and not in Hide, so a countdown under way when the board closes keeps
    /// ticking and finds out from _view that it has nothing left to do.
    /// </summary>
    private readonly CancellationTokenSource _cancellation = new();
    /// <summary>
    /// Null until Open and again after Hide. Code that resumes after an await must test it anew,
    /// because the board may have closed meanwhile.
    /// </summary>
    private BattleRoyaleMMPopupView? _view;
    /// <summary>
    /// Keeps its last value when Open gets no arguments or an unknown mode; on a fresh instance
    /// that means the between-rounds form.
    /// </summary>
    private bool _isRoundBriefing;
    /// <summary>
    /// Set before the first await of LoadingGameSceneRoutine and not set back, so one popup
    /// instance asks for the scene at most once.
    /// </summary>
    private bool _sceneLoading;

    public BattleRoyaleMMPopup(RoomService roomService, RoomStatesService roomStatesService, CurtainsService curtainsService, IMatchScenes scenes,
        IMatchBackend tavrix)
    {
        _roomService = roomService;
        _roomStatesService = roomStatesService;
        _curtainsService = curtainsService;
        _scenes = scenes;
        _tavrix = tavrix;
    }

    public override Type ViewType => typeof(BattleRoyaleMMPopupView);

    /// <summary>The between-rounds countdown has run out.</summary>
    public bool IsCountdownEnd { get; private set; }

    public bool IsRoundBriefing => _isRoundBriefing;

    private EngineHost Host => _roomService.Host;

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        if (view is not BattleRoyaleMMPopupView board) return;
        Open(board, args);
    }

    /// <summary>Opens the board over a view without a popup widget (the popup system calls <see cref="Init"/>).</summary>
    internal void Open(BattleRoyaleMMPopupView board, object[]? args)
    {
        // Ends the wait at the top of BattleRoyaleTeamsUpdate, which may have been called before
        // the board was open.
        _view = board;
        if (args is { Length: > 0 } && args[0] is string mode)
        {
            if (mode == RoundBriefing) _isRoundBriefing = true;
            else if (mode == RoundResults) _isRoundBriefing = false;
        }

        // Cleared on opening, since the flag left by an earlier countdown would report the new one
        // as finished.
        IsCountdownEnd = false;
        if (_isRoundBriefing)
        {
            _curtainsService.SetCurtainsState(CurtainsStates.Start, true);
            _curtainsService.SetCurtainsState(CurtainsStates.Briefing, false);
        }

        board.countdownText?.Owner.SetActive(false);
        // Removing first keeps a single subscription when the board is opened again without a Hide
        // in between.
        EventDispatcher.RemoveListener<SceneLoadedEvent>(OnSceneLoaded);
        EventDispatcher.AddListener<SceneLoadedEvent>(OnSceneLoaded);
        Fill();
    }

    // The popup canvas outlives scenes: a board still open when the player is back in the lobby goes with the game.
    private void OnSceneLoaded(SceneLoadedEvent e)
    {
        if (e.Scene == ScenesInfo.MainSceneIndex && IsVisible) Hide();
    }

    /// <summary>Shows the player's latest pairing and what the round decided; between rounds it starts the next countdown or the way out.</summary>
    public async Task BattleRoyaleTeamsUpdate()
    {
        try
        {
            await Host.Tasks.WaitUntil(() => _view is not null, _cancellation.Token);
            await Host.Tasks.NextFrame(_cancellation.Token);
            // Open has filled the board once already; this second pass picks up room data that
            // changed since.
            Fill();
            if (_isRoundBriefing)
            {
                SetCountdown(BriefingSeconds);
                return;
            }

            var games = _roomService.RoomData.games ?? [];
            // A game with winnerID -1 counts as undecided, and while one is left a team that has
            // not lost plays on. The pause of one second plus the two that a countdown from 3
            // really waits raise IsCountdownEnd after about three seconds.
            if (!_roomStatesService.GameWasLost && games.Any(g => g.winnerID == -1))
            {
                await Host.Tasks.Delay(SECOND_DELAY, cancellationToken: _cancellation.Token);
                SetCountdown(ResultsSeconds);
                return;
            }

            // Out, or the final won: the result stays on show a moment, then the player goes back to the lobby.
            await Host.Tasks.Delay(3 * SECOND_DELAY, cancellationToken: _cancellation.Token);
            SendGameLeaveEvent();
        }
        catch (OperationCanceledException)
        {
        }
    }

    private void Fill()
    {
        if (_view is not { } view) return;
        var room = _roomService.RoomData;
        var own = _tavrix.UserID.ToString(CultureInfo.InvariantCulture);
        var members = room.users ?? [];
        // The player's side is the player plus the users flagged as friends, and the rest are
        // opponents. Both lists keep the order of room.users, which decides who takes the first
        // slot of a row.
        var ours = members.Where(u => u.id == own || u.isFriend).ToList();
        var theirs = members.Where(u => u.id != own && !u.isFriend).ToList();
        // At least 1, because Math.Clamp throws when its maximum is below its minimum. Round 0 of
        // 0 is thus shown as 1 of 1, and round 5 of 3 as 3 of 3.
        var rounds = Math.Max(room.rounds, 1);
        var round = Math.Clamp(room.round, 1, rounds);
        var games = room.games ?? [];
        var lost = !_isRoundBriefing && _roomStatesService.GameWasLost;
        // The count test matters: Any is false on an empty list, so without it a room with no
        // games would be shown as won.
        var crowned = !_isRoundBriefing && !lost && games.Count > 0 && !games.Any(g => g.winnerID == -1);
        if (view.roundText is not null)
            view.roundText.Text = crowned ? "The final is won"
                : _isRoundBriefing || lost ? string.Format(CultureInfo.InvariantCulture, "Round {0} of {1}", round, rounds)
                : string.Format(CultureInfo.InvariantCulture, "Next: round {0} of {1}", round, rounds);
        FillTeam(view.teams.ElementAtOrDefault(0), ours, true);
        FillTeam(view.teams.ElementAtOrDefault(1), theirs, false);
        if (view.statusText is not null)
            view.statusText.Text = _isRoundBriefing ? "Two teams, one picture: find the differences first!"
                : lost ? "Your team is out"
                : crowned ? "Your team wins the battle royale!"
                : "Your team goes on!";
        view.winScreen?.SetActive(crowned);
    }

    private static void FillTeam(BattleRoyaleTeamRow? row, List<UserModel> members, bool own)
    {
        if (row is null) return;
        for (var i = 0; i < row.Names.Count; i++)
            row.Names[i].Text = i < members.Count ? Translit.Transliterate(NameVerifier.ValidateName(members[i].name, members[i].id)) : "";
        // Stops at the shorter of the two lists, so a slot without a member keeps the sprite it
        // has, while the loop above blanks its name.
        for (var i = 0; i < row.Avatars.Count && i < members.Count; i++)
        {
            // A member's own picture wins over the avatar number. Numbers count from 1: id 1
            // becomes index 0, and an id beyond Avatars.Count becomes the last index before Wrap.
            // An id of zero or less leaves the sprite alone.
            if (members[i].avatar is { } picture) row.Avatars[i].Sprite = picture;
            else if (members[i].avatarID is > 0 and var id)
                row.Avatars[i].Sprite = StyleSprites.Of(row.Avatars[i].Owner.Host).Avatar(Avatars.Wrap(Math.Clamp(id - 1, 0, Avatars.Count - 1)));
        }
        if (row.Plate is not null) row.Plate.Color = own ? Palette.Secondary : Palette.Wood;
    }

    /// <summary>Shows the countdown and counts it down a second at a time.</summary>
    public void SetCountdown(float time)
    {
        if (_view?.countdownText is not { } label) return;
        label.Owner.SetActive(true);
        label.Text = CountdownText(time);
        // Not awaited, so BattleRoyaleTeamsUpdate finishes as soon as the countdown is on show.
        WaitForCountdown(time).Forget(_logger);
    }

    private static string CountdownText(float time) =>
        string.Format(CultureInfo.InvariantCulture, "{0} {1}", LocaleManager.GetString("BRIEFING_COUNTDOWN"), time);

    /// <summary>
    /// Waits one second less than the number given, because it finishes as the 1 appears: from 5
    /// the label runs 5, 4, 3, 2, 1 in four seconds. A time of 1 or less goes straight to the end
    /// step.
    /// </summary>
    public async Task WaitForCountdown(float time)
    {
        try
        {
            while (time > 1)
            {
                await Host.Tasks.Delay(SECOND_DELAY, cancellationToken: _cancellation.Token);
                time--;
                if (_view?.countdownText is { } label) label.Text = CountdownText(time);
            }
        }
        catch (OperationCanceledException)
        {
            return;
        }

        // A board hidden during the countdown stops here, with neither a scene load nor
        // IsCountdownEnd.
        if (_view is null) return;
        if (_isRoundBriefing)
        {
            _roomService.IsGameStarted = true;
            _view.countdownText?.Owner.SetActive(false);
            _curtainsService.SetPanelActiveState(false);
            LoadingGameSceneRoutine(ScenesInfo.GameSceneName).Forget(_logger);
            return;
        }

        IsCountdownEnd = true;
    }

    private async Task LoadingGameSceneRoutine(string sceneName)
    {
        if (_sceneLoading) return;
        _sceneLoading = true;
        _curtainsService.SetCurtainsState(CurtainsStates.Closed, false);
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Curtains_close, 1f);
        try
        {
            await Host.Tasks.Delay(SECOND_DELAY, cancellationToken: _cancellation.Token);
            // RoomData is read afresh on each check, so the wait also notices a replaced object.
            // It has no time limit of its own; it ends with a picture id above zero or with
            // disposal.
            await Host.Tasks.WaitUntil(() => _roomService.RoomData is { imageID: > 0 }, _cancellation.Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        _scenes.LoadAsyncScene(sceneName, false, () =>
        {
            if (IsVisible) Hide();
        });
    }

    public void SendGameLeaveEvent() => EventDispatcher.Dispatch(new GameLeaveEvent(RoomResultsReason));

    /// <summary>
    /// Travels as the reason in the leave event. The text equals the RoundResults mode, but the
    /// constants are separate, so changing one does not change the other.
    /// </summary>
    private const string RoomResultsReason = "RoundResults";

    public override void Hide()
    {
        EventDispatcher.RemoveListener<SceneLoadedEvent>(OnSceneLoaded);
        _view = null;
        base.Hide();
    }

    public void Dispose()
    {
        EventDispatcher.RemoveListener<SceneLoadedEvent>(OnSceneLoaded);
        // Cancelling comes before disposing: it ends the pending waits with
        // OperationCanceledException, which the waiting methods catch.
        _cancellation.Cancel();
        _cancellation.Dispose();
    }
}
