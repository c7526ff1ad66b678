/*
 * Checks the royale rules as pure functions, with no engine or room service behind them.
 * BattleRoyaleLadder turns level and state into one shown level, and its rows, flags and crown are
 * all drawn from that number. TeamBoardPlan takes lists of pairings and decides which of them the
 * board shows and which background a team gets. The pairings come from the helper G, where a
 * winner of -1 marks a game not yet decided.
 */
using Game.Competitive;
using Game.Match.Rooms;

namespace Game.Tests.Competitive;

public sealed class RoyaleRulesTests
{
    /// <summary>
    /// State 2 at level 0 gives shown level 9: nine rows won, none selected (IndexOf gives -1) and
    /// a full crown. In play, level 5 means rows 0 to 4 won and row 5 selected. A won game animates
    /// a flag just where one is newly reached: at 2 the first flag animates, at 4 it merely stays
    /// shown.
    /// </summary>
    [Theory]
    // level, state, game won: rows filled, selected row, flags, crown ninths
    [InlineData(0, 2, false, 9, -1, "SSS", 9)]
    [InlineData(0, 1, false, 0, 0, "HHH", 0)]
    [InlineData(5, 1, false, 5, 5, "SSH", 5)]
    [InlineData(2, 1, true, 2, 2, "AHH", 2)]
    [InlineData(0, 2, true, 9, -1, "SSA", 9)]
    [InlineData(4, 1, true, 4, 4, "SHH", 4)]
    public void The_ladder_draws_rows_flags_and_crown(int level, int state, bool gameWon, int filled, int selected, string flags, int ninths)
    {
        var shown = BattleRoyaleLadder.ShownLevel(level, state);
        var rows = Enumerable.Range(0, 9).Select(i => BattleRoyaleLadder.RowState(i, shown)).ToList();
        Assert.Equal(filled, rows.Count(r => r == BattleRoyaleLadder.Row.Won));
        Assert.Equal(selected, rows.IndexOf(BattleRoyaleLadder.Row.Selected));
        var drawn = string.Concat(Enumerable.Range(0, 3).Select(k => BattleRoyaleLadder.FlagState(k, shown, gameWon) switch
        {
            BattleRoyaleLadder.Flag.Shown => 'S',
            BattleRoyaleLadder.Flag.Animate => 'A',
            _ => 'H',
        }));
        Assert.Equal(flags, drawn);
        Assert.Equal(ninths / 9f, BattleRoyaleLadder.CrownFill(shown), 5);
    }

    /// <summary>
    /// Players left over from a full four open no panel: 6 players give 1.
    /// </summary>
    [Theory]
    [InlineData(16, 4)]
    [InlineData(8, 2)]
    [InlineData(6, 1)]
    public void The_team_board_opens_a_game_panel_per_four_players(int players, int panels) => Assert.Equal(panels, TeamBoardPlan.GamePanels(players));

    private static RoyaleGameModel G(int id, int a, int b, int winner, int round = 1) => new() { id = id, teamID1 = a, teamID2 = b, winnerID = winner, round = round };

    [Fact]
    public void Between_rounds_the_last_round_is_shown_its_winners_stay_and_the_losers_slide_out()
    {
        // Eight teams: four pairings played, two new ones waiting.
        var games = new List<RoyaleGameModel> { G(0, 0, 1, 0), G(1, 2, 3, 3), G(2, 4, 5, 4), G(3, 6, 7, 7), G(4, 0, 3, -1, 2), G(5, 4, 7, -1, 2) };
        var shown = TeamBoardPlan.Pairings(games, null, briefing: false, lost: false, reconnecting: false);
        Assert.Equal([0, 1, 2, 3], shown.Select(g => g.id));
        Assert.Equal(2, TeamBoardPlan.NewPairingCount(games));
        // Team 0 gets background 0, the other winners (3, 4 and 7) get 1, and the beaten teams (1,
        // 2, 5 and 6) get 2.
        var backgrounds = shown.SelectMany(g => new[] { g.teamID1, g.teamID2 }.Select(t => TeamBoardPlan.Background(games, g, t, false, false))).ToList();
        Assert.Equal([0, 2, 2, 1, 1, 2, 2, 1], backgrounds);
    }

    [Fact]
    public void A_lost_match_shows_only_the_players_latest_pairing_with_the_winner_in_play()
    {
        var games = new List<RoyaleGameModel> { G(0, 0, 1, 1), G(1, 2, 3, 3), G(2, 1, 3, -1, 2) };
        var shown = TeamBoardPlan.Pairings(games, null, briefing: false, lost: true, reconnecting: false);
        var pairing = Assert.Single(shown);
        // Team 0 lost game 0 to team 1, so that pairing is shown although the list goes on to game
        // 2, where team 1 plays again.
        Assert.Equal(0, pairing.id);
        Assert.Equal(1, TeamBoardPlan.Background(games, pairing, 1, false, lost: true));
        // The room's list need not run in id order: the latest pairing is the one of the highest id.
        var unordered = new List<RoyaleGameModel> { G(4, 0, 2, 2), G(1, 0, 1, 0), G(3, 2, 3, 3) };
        Assert.Equal(4, Assert.Single(TeamBoardPlan.Pairings(unordered, null, briefing: false, lost: true, reconnecting: false)).id);
    }

    [Fact]
    public void A_reconnect_before_the_briefing_drops_every_played_pairing()
    {
        var round = new List<RoyaleGameModel> { G(0, 0, 1, 0), G(1, 2, 3, 2), G(2, 4, 5, -1), G(3, 6, 7, -1) };
        var shown = TeamBoardPlan.Pairings([], round, briefing: true, lost: false, reconnecting: true);
        Assert.Equal([2, 3], shown.Select(g => g.id));
        // Pairings removes the played games from the list it is handed, so the caller's own list
        // shrinks from four to two.
        Assert.Equal(2, round.Count);
    }

    [Fact]
    public void Results_without_pairings_chosen_show_the_last_pairing_alone()
    {
        // No game has the winner -1, so no next round is waiting and game 1, the last one, stands
        // alone.
        var games = new List<RoyaleGameModel> { G(0, 0, 1, 0), G(1, 0, 2, 0, 2) };
        var shown = TeamBoardPlan.Pairings(games, null, briefing: false, lost: false, reconnecting: false);
        Assert.Equal(1, Assert.Single(shown).id);
        Assert.True(TeamBoardPlan.IsWinner(games, 0));
    }
}
