/*
 * Plays the weekly board, its prize and the battle royale ladder through whole clients joined to a
 * LoopbackGame. A test either feeds finished games straight into the boards or plays a match
 * through matchmaking, then reads the outcome back through the client API. Await turns a callback
 * into a returned value, while Pump and Play run the game until a condition holds. Weeks and
 * seasons pass by advancing the game's clock, so a rollover needs no real waiting.
 */
using Backend.Client;
using LocalBackend.Boards;
using LocalBackend.Game;
using LocalBackend.Tests.Game;

namespace LocalBackend.Tests.Boards;

/// <summary>The competitions against the local backend by real clients over real sockets, the server on a virtual clock.</summary>
[Collection(GameClientsCollection.Name)]
public sealed class BoardsLoopbackTests
{
    /// <summary>
    /// Attributes are keyed by the account id as invariant text. A missing or non-integer value
    /// counts as 0, so a player without coins can still be compared before and after a prize.
    /// </summary>
    private static int Coins(LoopbackGame game, int id) =>
        game.State.AttributeValue(id.ToString(System.Globalization.CultureInfo.InvariantCulture), "coins") is int c ? c : 0;

    [Fact]
    public async Task A_week_rolled_over_pushes_the_prize_to_the_players_who_placed_and_it_is_claimed_once()
    {
        await using var game = await LoopbackGame.StartAsync(boards: new BoardsOptions());
        var placed = game.Join("placed");
        var idle = game.Join("idle");
        var boards = game.Boards!.Boards;
        boards.OnPlayerFinished(new PlayerGameFinish(placed.Id, 1, 3, false, true, 1, 5, 3, 20, 5000, 1, 1, []));
        var week = placed.Await<int>(set => placed.Api.Leaderboard.Get("exp_delta_week", getSelf: true, callback: (e, _, _, self, _, period, _, _) => set(self.place)));
        Assert.Equal(1, week);

        // Exactly seven days lands at the same hour of the following week, so one week has ended
        // and its prize is due.
        game.Time.Advance(TimeSpan.FromDays(7));
        // Read before the claim, so the later check measures the 1000 coins of the prize alone.
        var coins = Coins(game, placed.Id);
        // Only the round trip matters here: the boards are asked once in the new week before the
        // push is waited for.
        placed.Await<string>(set => placed.Api.Leaderboard.Get("exp_delta_week", getSelf: true, callback: (e, _, _, _, _, _, _, _) => set(e)));
        Assert.True(game.Pump(() => placed.Count("leaderboard.reward") == 1));
        var push = placed.Last("leaderboard.reward")!;
        Assert.Equal((1, "exp_delta_week", 5000), (push.SafeGetValue("place", 0), push.SafeGetString("boardID", ""), push.SafeGetValue("score", 0)));
        Assert.Equal(1, game.State.AttributeValue(placed.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "lbExpDeltaWeekPlace"));

        var first = placed.Await<(string, int)>(set => placed.Api.Action.LbClaimReward((e, r) => set((e, r))));
        var second = placed.Await<(string, int)>(set => placed.Api.Action.LbClaimReward((e, r) => set((e, r))));
        Assert.Equal(("ok", 1000), first);
        Assert.Equal(("noReward", 0), second);
        Assert.Equal(coins + 1000, Coins(game, placed.Id));
        // Claiming must not push the reward again, so the count stays at the one sent on rollover.
        Assert.Equal(1, placed.Count("leaderboard.reward"));

        // The answered request gives a mistaken push time to arrive, so the zero below means more
        // than that nothing has been received yet.
        idle.Await<string>(set => idle.Api.Leaderboard.Get("exp_delta_week", getSelf: true, callback: (e, _, _, _, _, _, _, _) => set(e)));
        Assert.Equal(0, idle.Count("leaderboard.reward"));
        Assert.Equal("noReward", idle.Await<string>(set => idle.Api.Action.LbClaimReward((e, _) => set(e))));
    }

    [Fact]
    public async Task A_royale_match_won_moves_the_ladder_and_the_game_fills_the_boards()
    {
        await using var game = await LoopbackGame.StartAsync(boards: new BoardsOptions());
        var player = game.Join("royal");
        // The version read here names the season's board, which is looked up as "royale" plus this
        // number after the match.
        var before = player.Await<(int, int)>(set => player.Api.Action.RoyaleGet((e, _, state, levelID, _, version, _, _) => set((levelID, version))));
        Assert.Equal(1, before.Item1);
        Assert.True(before.Item2 > 0);

        Assert.Equal("ok", player.Await<string>(set => player.Api.Matchmaking.Add("game", 1, "royale", false, 1, e => set(e))));
        Assert.True(game.Pump(() => player.Last("room.join") != null));
        player.Ready();
        Assert.True(game.Pump(() => player.Count("room.event") > 0));
        player.Play(5, () => player.Last("royale.finish") != null, TimeSpan.FromMilliseconds(300));
        Assert.NotNull(player.Last("royale.finish"));

        var after = player.Await<(int, int)>(set => player.Api.Action.RoyaleGet((e, _, _, levelID, points, _, _, _) => set((levelID, points))));
        // One win moves the ladder from level 1 to level 2 and gives one point.
        Assert.Equal((2, 1), after);
        // The royale match also counts for the weekly board, where a place of 0 would mean no row.
        Assert.InRange(game.Boards!.Boards.WeeklyPlace(player.Id), 1, 100);
        var royalePlace = player.Await<int>(set => player.Api.Leaderboard.Get("royale" + before.Item2, limit: 100, getSelf: true,
            callback: (e, _, _, self, _, _, _, _) => set(self.place)));
        Assert.True(royalePlace >= 1);
    }
    // The server plays the ladder's level whatever the client asks for, and a game climbs the ladder one step at most.
    [Theory]
    [InlineData(0, 7)]
    [InlineData(4, 1)]
    [InlineData(8, 12)]
    public async Task A_royale_game_plays_the_ladders_level_and_a_win_climbs_one_step(int won, int asked)
    {
        await using var game = await LoopbackGame.StartAsync(boards: new BoardsOptions());
        var player = game.Join("ladder-" + won);
        var boards = game.Boards!.Boards;
        // Each win is on the level the ladder stands at, so won = 4 feeds levels 1 to 4 and leaves
        // it at 5. With won = 0 the loop does nothing and the ladder stays at 1.
        for (var level = 1; level <= won; level++) boards.OnPlayerFinished(new PlayerGameFinish(player.Id, 1, level, true, true, 1, 5, 0, 0, 0, 1, 1, []));
        // A win on a level other than the ladder's is no step.
        boards.OnPlayerFinished(new PlayerGameFinish(player.Id, 1, won + 3, true, true, 1, 5, 0, 0, 0, 1, 1, []));
        Assert.Equal(won + 1, player.Await<int>(set => player.Api.Action.RoyaleGet((_, _, _, levelID, _, _, _, _) => set(levelID))));

        Assert.Equal("ok", player.Await<string>(set => player.Api.Matchmaking.Add("game", asked, "royale", false, 1, e => set(e))));
        Assert.True(game.Pump(() => player.Last("room.join") != null));
        // The row sent on joining shows which level the server chose: with won = 4 and asked = 1
        // it must be 5.
        var row = (player.Last("room.join")!["royaleRow"] as TavrixObject)!;
        Assert.Equal(won + 1, row.SafeGetValue("id", 0));
        player.Ready();
        player.Play(row.SafeGetValue("diffAmount", 5), () => player.Last("royale.finish") != null, TimeSpan.FromMilliseconds(300), maxTaps: 2000);
        Assert.NotNull(player.Last("royale.finish"));

        var points = player.Await<int>(set => player.Api.Action.RoyaleGet((_, _, _, _, p, _, _, _) => set(p)));
        // The match may be won or lost against the other players, so both outcomes pass: with won
        // = 8 the points are 8 or 9, never two steps up.
        Assert.InRange(points, won, won + 1);
    }

    [Fact]
    public async Task The_user_info_names_the_royale_stage_the_season_is_in_all_week()
    {
        await using var game = await LoopbackGame.StartAsync(boards: new BoardsOptions());
        var player = game.Join("stage");
        var stages = new List<(bool Reward, string Stage)>();
        // Sixteen samples 12 hours apart span 180 hours from first to last, more than a whole
        // week.
        for (var half = 0; half < 16; half++)
        {
            var stage = player.Await<string>(set => player.Api.Action.UserInfo((_, _, _, _, _, _, royaleStage, _) => set(royaleStage)));
            stages.Add((game.Boards!.Boards.IsRoyaleRewardStage, stage));
            game.Time.Advance(TimeSpan.FromHours(12));
        }

        // An empty stage would say the player takes no part in the battle royale: the lobby would never offer it.
        Assert.All(stages, s => Assert.Equal(s.Reward ? "reward" : BoardsMessageHandler.PlayStage, s.Stage));
        // Without these two checks the comparison above could pass having met only one kind of
        // stage.
        Assert.Contains(stages, s => s.Reward);
        Assert.Contains(stages, s => !s.Reward);
    }
}
