/*
 * Plays level 20 as one player on a GameRig to check what hints cost and how many misses are
 * allowed. Both tests queue the player and advance the rig by Wait, which puts them in a room
 * before anything else is asked. Prices are judged by the drop in "coins" as well as by the answer
 * code.
 */
using Backend.Client;
using LocalBackend.Game;

namespace LocalBackend.Tests.Game;

public class PaidHelpRoundTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(2);

    private static string Hint(GameRig rig, RecordingSession session) =>
        rig.Send(session, "action.run", new TavrixObject { ["actionID"] = "game.payHint", ["imageID"] = rig.CurrentImageId(session) });

    // The group is the server's; the attribute holding the other group's number changes nothing.
    [Theory]
    [InlineData(0, 10, 20)]
    [InlineData(1, 20, 40)]
    public void Hint_prices_follow_the_players_price_list_and_start_again_at_the_first_every_round(int group, int first, int second)
    {
        using var rig = new GameRig(new GameServerOptions { Seed = 7, HintPriceGroup = group });
        var player = rig.Session(1001);
        rig.Accounts.Set(1001, "coins", 1000);
        // Were this attribute read, group 0 would pay 20 instead of 10 and the 990 expected below
        // would fail.
        rig.Accounts.Set(1001, "abTipPrice", 1 - group);
        rig.Queue(player, 20);
        rig.Advance(Wait);
        rig.Event(player, "game.ready");
        Assert.Equal("ok", Hint(rig, player));
        Assert.Equal(1000 - first, rig.Accounts.Get(1001, "coins"));
        Assert.Equal("ok", Hint(rig, player));
        Assert.Equal(1000 - first - second, rig.Accounts.Get(1001, "coins"));

        rig.TapUntil(player, "game.round");

        rig.Event(player, "game.ready");
        // Allows up to 30 seconds of rig time for the next round to start running.
        for (var i = 0; i < 300 && rig.Server.StateOf(rig.Server.RoomOf(1001)) != "game"; i++) rig.Advance(TimeSpan.FromMilliseconds(100));
        // Read afresh, so only this hint's cost is measured: in group 1 that is 20 again, not 40.
        var before = (int)rig.Accounts.Get(1001, "coins")!;
        Assert.Equal("ok", Hint(rig, player));
        Assert.Equal(before - first, rig.Accounts.Get(1001, "coins"));
    }

    [Fact]
    public void A_player_may_miss_one_less_than_three_times_the_levels_warnings()
    {
        using var rig = new GameRig();
        var player = rig.Session(1001);
        rig.Queue(player, 20);
        rig.Advance(Wait);
        var me = ((IList<object?>)RecordingSession.Data(player.Last("room.join"))["users"]!).Cast<TavrixObject>().First();
        // Three warnings of three misses, less one: 8.
        Assert.Equal(3 * 3 - 1, me["maxMisses"]);
    }
}
