/*
 * Tests CompetitionBoards directly, without a server, on a fake clock that the tests move by hand.
 * Finished games go in through OnPlayerFinished, and boards, places, prizes and ladder states are
 * read back as TavrixObject answers with an error code beside them. The weekly board, the royale
 * season and the champion tournament each follow their own periods, so tests first move the clock
 * to the period they need. Prizes follow one pattern: refused while the contest runs, paid once,
 * then refused again.
 */
using Backend.Client;
using LocalBackend.Boards;
using LocalBackend.Game;
using Microsoft.Extensions.Time.Testing;

namespace LocalBackend.Tests.Boards;

public sealed class CompetitionBoardsTests
{
    // A Wednesday noon: the week began on Monday.
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.Zero));

    /// <summary>
    /// Each call builds a new instance on the shared clock, so calling it twice with the same state
    /// file acts as a restart.
    /// </summary>
    private CompetitionBoards Boards(BoardsOptions? options = null) => new(options, _time);

    /// <summary>
    /// A won game passes 1 after the won flag and a lost one 2. The defaults make an ordinary won
    /// game on level 3, so a test names only what it depends on.
    /// </summary>
    private static PlayerGameFinish Game(int account, int exp, bool royale = false, bool won = true, int room = 1, int level = 3) =>
        new(account, room, level, royale, won, won ? 1 : 2, 5, 3, 20, exp, 1, 1, [101, 102]);

    /// <summary>
    /// The cast throws if the answer has no list or holds a row of another type, which fails the
    /// test at once.
    /// </summary>
    private static List<TavrixObject> Rows(TavrixObject answer) => ((IList<object?>)answer["list"]!).Cast<TavrixObject>().ToList();

    [Fact]
    public void A_fresh_install_shows_a_living_week_of_bots_and_no_row_for_a_player_who_has_not_played()
    {
        var boards = Boards();
        var (code, answer) = boards.GetBoard(7, new TavrixObject { ["boardID"] = "exp_delta_week", ["getSelf"] = true });
        Assert.Equal("ok", code);
        var rows = Rows(answer);
        Assert.True(rows.Count >= 10, rows.Count.ToString());
        // Places must run 1, 2, 3 and so on without gaps, and the next check lets equal scores
        // stand side by side.
        Assert.Equal(Enumerable.Range(1, rows.Count), rows.Select(r => r.SafeGetValue("place", 0)));
        Assert.True(rows.Zip(rows.Skip(1)).All(p => p.First.SafeGetValue("score", 0) >= p.Second.SafeGetValue("score", 0)));
        Assert.False(answer.ContainsKey("self"));
        // The fallbacks are the opposite of what is expected, 0 against 1 and true against false,
        // so a missing key fails instead of passing by luck.
        Assert.Equal((1, false), (answer.SafeGetValue("minPlace", 0), answer.SafeGetValue("getPrev", true)));
        Assert.Contains("\"name\":", rows[0].SafeGetString("info", ""));
    }

    [Fact]
    public void The_score_window_and_the_place_come_from_the_same_board_as_the_full_read()
    {
        var boards = Boards();
        boards.OnPlayerFinished(Game(1, 5000));
        boards.OnPlayerFinished(Game(2, 30));
        var full = Rows(boards.GetBoard(1, new TavrixObject { ["boardID"] = "exp_delta_week", ["limit"] = 100 }).Answer);
        var low = full[^1].SafeGetValue("score", 0);
        // The window runs from the lowest score to that of the middle row, so the top of the board
        // falls outside it. With 20 rows, for example, index 10 is the row in place 11.
        var high = full[full.Count / 2].SafeGetValue("score", 0);
        // Both ends are inclusive, so rows tied with either limit belong to the window.
        var expected = full.Where(r => r.SafeGetValue("score", 0) >= low && r.SafeGetValue("score", 0) <= high).ToList();

        // Account 1 asks, but entityID names account 2, so the self row in the answer must be that
        // of account 2.
        var (code, window) = boards.GetBoardByScore(1, new TavrixObject
        {
            ["boardID"] = "exp_delta_week", ["minScore"] = low, ["maxScore"] = high, ["offset"] = 1, ["limit"] = 3, ["getSelf"] = true, ["entityID"] = 2,
        });
        Assert.Equal("ok", code);
        // Each row keeps its place on the whole board; the offset skips the first of the window.
        Assert.Equal(expected.Skip(1).Take(3).Select(r => (r.SafeGetValue("id", 0), r.SafeGetValue("place", 0))),
            Rows(window).Select(r => (r.SafeGetValue("id", 0), r.SafeGetValue("place", 0))));
        Assert.Equal(boards.WeeklyPlace(2), ((TavrixObject)window["self"]!).SafeGetValue("place", 0));

        // Entity 0 means the key is left out, and the place is then the caller's own, 1. An entity
        // without a row gets place 0 with "ok", not an error.
        foreach (var (entity, place) in new[] { (0, 1), (2, boards.WeeklyPlace(2)), (999_999, 0) })
        {
            var request = new TavrixObject { ["boardID"] = "exp_delta_week" };
            if (entity != 0) request["entityID"] = entity;
            var (placeCode, answer) = boards.GetPlace(1, request);
            // The fallback of -1 keeps a missing place apart from a real answer of 0.
            Assert.Equal(("ok", place, (int)boards.CurrentWeek), (placeCode, answer.SafeGetValue("place", -1), answer.SafeGetValue("period", -1)));
        }
        Assert.Equal("boardNotFound", boards.GetPlace(1, new TavrixObject { ["boardID"] = "nope" }).ErrorCode);
        Assert.Equal("boardNotFound", boards.GetBoardByScore(1, new TavrixObject { ["boardID"] = "nope" }).ErrorCode);
    }

    [Fact]
    public void A_week_rolled_over_owes_the_placed_players_their_prize_once()
    {
        var boards = Boards();
        var owed = new List<(int, int)>();
        boards.WeeklyPrizeOwed += (account, prize) => owed.Add((account, prize.Place));
        boards.GetBoard(1, new TavrixObject { ["boardID"] = "exp_delta_week" });
        boards.OnPlayerFinished(Game(1, 5000));
        boards.OnPlayerFinished(Game(2, 30));
        Assert.Equal(1, boards.WeeklyPlace(1));
        var second = boards.WeeklyPlace(2);
        Assert.InRange(second, 2, 100);
        // The week is still running, so even the leader has nothing to claim yet.
        Assert.Equal(("noReward", 0), boards.ClaimWeeklyPrize(1));

        // From Wednesday noon to the next Wednesday noon: exactly one week ends, and the games
        // above belong to the previous one.
        _time.Advance(TimeSpan.FromDays(7));
        // This is the first question put to the boards in the new week, and the collected events
        // are checked only after it.
        Assert.Equal(1, boards.PrizeOwed(1)!.Place);
        // The bots kept earning to the end of the week: the prize goes by the final place.
        Assert.Equal([(1, 1), (2, boards.WeeklyPlace(2, previous: true))], owed.OrderBy(o => o.Item1));
        Assert.True(boards.WeeklyPlace(2, previous: true) >= second);
        Assert.Equal(1, boards.WeeklyPlace(1, previous: true));
        // Nobody has played in the new week, so the account has no place there, while its old
        // place stays readable through previous.
        Assert.Equal(0, boards.WeeklyPlace(1));
        Assert.Equal(("ok", 1000), boards.ClaimWeeklyPrize(1));
        Assert.Equal(("noReward", 0), boards.ClaimWeeklyPrize(1));
        Assert.Null(boards.PrizeOwed(1));
        // The claims are kept per account: the first player's claim leaves the second player's
        // prize in place.
        Assert.Equal("ok", boards.ClaimWeeklyPrize(2).ErrorCode);

        // The previous week's board is the one just ended, with the player's own row.
        var (_, prev) = boards.GetBoard(1, new TavrixObject { ["boardID"] = "exp_delta_week", ["getPrev"] = true, ["getSelf"] = true, ["minPlace"] = 1, ["limit"] = 3 });
        // The limit cuts the list to three rows, and the player's own row comes separately under
        // self.
        Assert.Equal(3, Rows(prev).Count);
        Assert.Equal(1, ((TavrixObject)prev["self"]!).SafeGetValue("place", 0));
        Assert.Equal(boards.CurrentWeek - 1, prev.SafeGetValue("period", 0));
    }

    [Fact]
    public void Royale_wins_climb_the_ladder_to_the_crown_whose_prize_is_taken_once()
    {
        var boards = Boards(new BoardsOptions { RoyaleStages = 2 });
        Assert.Equal((1, 1), (boards.RoyaleState(1).SafeGetValue("levelID", 0), boards.RoyaleState(1).SafeGetValue("state", 0)));
        // A lost royale game leaves the ladder where it is, and the crown can't be taken before
        // the last stage is won.
        boards.OnPlayerFinished(Game(1, 40, royale: true, won: false, level: 1));
        Assert.Equal(1, boards.RoyaleState(1).SafeGetValue("levelID", 0));
        Assert.Equal("wrongState", boards.TakeCrown(1).ErrorCode);
        boards.OnPlayerFinished(Game(1, 40, royale: true, level: 1));
        Assert.Equal(2, boards.RoyaleState(1).SafeGetValue("levelID", 0));
        boards.OnPlayerFinished(Game(1, 40, royale: true, level: 2));
        var crowned = boards.RoyaleState(1);
        // With two stages, the win on level 2 sets state 2 and one crown, while levelID stays at 2
        // because there is no third stage.
        Assert.Equal((2, 2, 1), (crowned.SafeGetValue("state", 0), crowned.SafeGetValue("levelID", 0), crowned.SafeGetValue("crowns", 0)));
        Assert.Equal(("ok", 500), boards.TakeCrown(1));
        Assert.Equal("wrongState", boards.TakeCrown(1).ErrorCode);
    }

    [Fact]
    public void The_seasons_top_three_take_their_prize_in_the_reward_stage_once()
    {
        var boards = Boards();
        // Nine wins, each on the level the ladder has reached, 1 to 9, so each one counts as a
        // step.
        for (var i = 0; i < 9; i++) boards.OnPlayerFinished(Game(1, 40, royale: true, room: i + 1, level: i + 1));
        var board = "royale" + boards.RoyaleVersion;
        var (_, answer) = boards.GetBoard(1, new TavrixObject { ["boardID"] = board, ["getSelf"] = true, ["limit"] = 100 });
        var place = ((TavrixObject)answer["self"]!).SafeGetValue("place", 0);
        // The bots' scores decide the exact place, so a range is checked and the expected prize is
        // looked up from the place.
        Assert.InRange(place, 1, 3);
        Assert.Equal("wrongState", boards.TakeRoyalePrize(1).ErrorCode);
        // To the last day of the season.
        var seasonEnd = new BoardsOptions().Epoch + new BoardsOptions().RoyaleSeasonLength * (boards.CurrentSeason + 1);
        _time.SetUtcNow(seasonEnd - TimeSpan.FromHours(12));
        Assert.True(boards.IsRoyaleRewardStage);
        var (code, coins) = boards.TakeRoyalePrize(1);
        Assert.Equal("ok", code);
        // The prizes are listed from first place, so place 1 reads index 0. The place was read
        // before the clock moved and must still hold here.
        Assert.Equal(new BoardsOptions().RoyalePlacePrizes[place - 1], coins);
        Assert.Equal("wrongState", boards.TakeRoyalePrize(1).ErrorCode);
        Assert.True(boards.RoyaleState(1).SafeGetValue("rewardReceived", false));
        Assert.Equal(("boardNotFound", 0), (boards.GetBoard(1, new TavrixObject { ["boardID"] = "royaleX" }).ErrorCode, 0));
    }

    [Fact]
    public void The_champion_tournament_runs_ends_with_a_prize_taken_once_and_cools_down()
    {
        var options = new BoardsOptions { ChampionLength = TimeSpan.FromHours(10), ChampionCooldown = TimeSpan.FromHours(2) };
        var boards = Boards(options);
        // To the start of a tournament.
        var cycle = options.ChampionLength + options.ChampionCooldown;
        // Rounding down and adding one gives the next cycle's start. With a 12-hour cycle and 30
        // hours gone, 2.5 becomes 2, then 3, which is 36 hours after the epoch; the extra minute
        // puts the clock inside the tournament.
        var t = Math.Floor((_time.GetUtcNow() - options.Epoch) / cycle) + 1;
        _time.SetUtcNow(options.Epoch + cycle * t + TimeSpan.FromMinutes(1));

        var running = boards.ChampionState(1);
        Assert.Equal(1, running.SafeGetValue("state", 0));
        var players = ((IList<object?>)running["players"]!).Cast<TavrixObject>().ToList();
        var infos = (IList<object?>)running["infos"]!;
        // Only one real player takes part, yet the group is filled to its full size.
        Assert.Equal(options.ChampionGroupSize, players.Count);
        Assert.Equal(players.Select(p => p.SafeGetValue("id", 0)).Order(), players.Select(p => p.SafeGetValue("id", 0)));
        // The infos list has no ids of its own; an entry belongs to the player at the same index.
        Assert.Equal("", infos[players.FindIndex(p => p.SafeGetValue("id", 0) == 1)]);
        Assert.Equal("wrongState", boards.FinishChampion(1).ErrorCode);
        // Thirty wins worth 10 experience each must later give 30 points: wins are counted here,
        // not experience.
        for (var i = 0; i < 30; i++) boards.OnPlayerFinished(Game(1, 10, room: i + 1));

        // The clock stood one minute into the tournament, so this puts it one minute into the
        // two-hour cooldown.
        _time.Advance(options.ChampionLength);
        var ended = boards.ChampionState(1);
        Assert.Equal((2, 1), (ended.SafeGetValue("state", 0), ended.SafeGetValue("place", 0)));
        var (code, prize) = boards.FinishChampion(1);
        Assert.Equal(("ok", 1000, 30, 1), (code, prize.SafeGetValue("reward", 0), prize.SafeGetValue("points", 0), prize.SafeGetValue("place", 0)));
        Assert.Equal("wrongState", boards.FinishChampion(1).ErrorCode);
        var cooling = boards.ChampionState(1);
        // The state goes from 2, ended with a prize to collect, to 3 once it is collected, and the
        // time left can't exceed the 7200 seconds of the cooldown.
        Assert.Equal(3, cooling.SafeGetValue("state", 0));
        Assert.InRange(cooling.SafeGetValue("timeLeft", 0), 1, (int)options.ChampionCooldown.TotalSeconds);
    }

    [Fact]
    public void The_boards_survive_a_restart_in_their_file()
    {
        var file = Path.Combine(Path.GetTempPath(), "wr-boards-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            var options = new BoardsOptions { StateFile = file };
            Boards(options).OnPlayerFinished(Game(1, 5000));
            // A second instance finds the place only if the first had already written the game to
            // the file.
            Assert.Equal(1, Boards(options).WeeklyPlace(1));
            File.WriteAllText(file, "{ not json");
            // An unreadable state file must not stop the boards from starting: they begin empty,
            // so the place is 0.
            Assert.Equal(0, Boards(options).WeeklyPlace(1));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
