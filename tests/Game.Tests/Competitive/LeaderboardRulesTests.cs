/*
 * Pins the pure calculations behind the boards with tables of inputs and expected results: which
 * rows to request, the prize per place, score and place texts, filler rows and the scroll window
 * of a long list. No host, event bus or server is involved. The edge rows of each table mark where
 * a rule changes, so a changed boundary shows up here first.
 */
using Game.Competitive;

namespace Game.Tests.Competitive;

public sealed class LeaderboardRulesTests
{
    /// <summary>
    /// Places up to 100 give 0, meaning no extra window. Beyond that the start is 50 places above
    /// the own one but not below 101: 151 gives 101 and 300 gives 250. A known worse previous place
    /// moves it, as 300 after 320 starts at 280.
    /// </summary>
    [Theory]
    [InlineData(100, 0, 0)]
    [InlineData(1, 0, 0)]
    [InlineData(120, 0, 101)]
    [InlineData(150, 0, 101)]
    [InlineData(151, 0, 101)]
    [InlineData(300, 0, 250)]
    [InlineData(300, 320, 280)]
    // A climb into the 101-150 band keeps its fixed start.
    [InlineData(120, 200, 101)]
    public void The_window_starts_by_the_own_place(int place, int previous, int start) =>
        Assert.Equal(start, LeaderboardRules.WindowStart(place, previous));

    /// <summary>
    /// Both ends of the shared bands are covered, 4 to 10 and 11 to 100; a place outside 1 to 100,
    /// including zero and negatives, earns "0".
    /// </summary>
    [Theory]
    [InlineData(1, "1000")]
    [InlineData(2, "750")]
    [InlineData(3, "500")]
    [InlineData(4, "250")]
    [InlineData(10, "250")]
    [InlineData(11, "50")]
    [InlineData(100, "50")]
    [InlineData(0, "0")]
    [InlineData(101, "0")]
    [InlineData(-5, "0")]
    public void Coins_by_place(int place, string coins) => Assert.Equal(coins, LeaderboardRules.GetCoins(place));

    /// <summary>
    /// Ties go to the even thousand: 2.5 becomes 2 while 3.5 becomes 4, and 12.5 becomes 12 while
    /// 13.5 becomes 14. Another kind shows the raw score.
    /// </summary>
    [Theory]
    [InlineData(2500, 4, "2k")]
    [InlineData(3500, 4, "4k")]
    [InlineData(499, 4, "0k")]
    [InlineData(12499, 4, "12k")]
    [InlineData(12500, 4, "12k")]
    [InlineData(13500, 4, "14k")]
    [InlineData(2500, 0, "2500")]
    public void Kind_four_rows_show_thousands_rounded_half_to_even(int score, int kind, string text) =>
        Assert.Equal(text, LeaderboardRules.ScoreText(score, kind));

    [Theory]
    [InlineData(0, "-")]
    [InlineData(7, "7")]
    public void A_row_without_place_shows_a_dash(int place, string text) => Assert.Equal(text, LeaderboardRules.PlaceText(place));

    /// <summary>
    /// At most three fillers follow the real rows and none passes place 100, so 98 rows get only 99
    /// and 100.
    /// </summary>
    [Theory]
    [InlineData(98, new[] { 99, 100 }, 10)]
    [InlineData(100, new int[0], 10)]
    [InlineData(140, new int[0], 10)]
    [InlineData(0, new[] { 1, 2, 3 }, 10)]
    [InlineData(40, new[] { 41, 42, 43 }, 10)]
    [InlineData(5, new[] { 6, 7, 8 }, 1)]
    [InlineData(5, new[] { 6, 7, 8 }, 0)]
    public void A_short_royale_board_is_topped_up_with_fillers(int rows, int[] fillerPlaces, int lastScore)
    {
        // Only the last row gets lastScore, the ceiling for the fillers below it; with 0 there,
        // the fillers must score 0 too.
        var board = Enumerable.Range(1, rows).Select(p => new LeaderboardObjectModel { place = p, id = 5000 + p, score = p == rows ? lastScore : 30 }).ToList();
        LeaderboardRules.AddFillers(board, new Random(1), 26, 16);
        var fillers = board.Skip(rows).ToList();
        Assert.Equal(fillerPlaces, fillers.Select(f => f.place));
        Assert.All(fillers, f =>
        {
            Assert.Matches("^User[1-9][0-9]{3}$", f.deserializedInfo!.name);
            Assert.InRange(f.score, Math.Min(1, lastScore), 2);
            Assert.InRange(f.deserializedInfo.avatarID, 1, 15);
        });
        // Ranked by score all the way down: no filler outscores the row above it.
        for (var i = 1; i < board.Count; i++) Assert.True(board[i].score <= board[i - 1].score, $"place {board[i].place} scores {board[i].score} under {board[i - 1].score}");
        // The filler avatar holds for the day whatever the other draws.
        var again = new List<LeaderboardObjectModel>();
        // A different random seed on an empty board yields places 1 to 3 again, so the avatars are
        // comparable only in the case that also started empty.
        LeaderboardRules.AddFillers(again, new Random(99), 26, 16);
        if (rows == 0) Assert.Equal(fillers.Select(f => f.deserializedInfo!.avatarID), again.Select(f => f.deserializedInfo!.avatarID));
    }

    /// <summary>
    /// Half of the visible rows go above the own one: index 50 with 7 visible starts at 47. The
    /// result is clamped to the list, so 999 of 1000 starts at 993, and a list shorter than the
    /// window starts at 0.
    /// </summary>
    [Theory]
    [InlineData(2, 1000, 7, 0)]
    [InlineData(50, 1000, 7, 47)]
    [InlineData(500, 1000, 7, 497)]
    [InlineData(999, 1000, 7, 993)]
    [InlineData(3, 2, 7, 0)]
    public void A_window_of_a_long_board_centres_the_own_row_within_the_board(int index, int count, int visible, int first) =>
        Assert.Equal(first, BoardListView.WindowStart(index, count, visible, center: true));
}
