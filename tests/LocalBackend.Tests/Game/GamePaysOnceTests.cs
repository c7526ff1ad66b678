using System.Globalization;
using Backend.Client;
using LocalBackend.Game;

namespace LocalBackend.Tests.Game;

/// <summary>
/// A game's coins and experience reach the account once per player, however the player's game ends:
/// a finish, a leave, a log-out for not confirming the next round, a dropped connection that never comes back (paid when the room ends), a knock-out (classic or battle royale),
/// and nothing more when the room then plays on, is left again, or the player logs in again.
/// The amounts come from the written rules: 2 coins and 5 experience a find, a classic win 50 coins and
/// 25 experience, battle royale 100 coins for a first-round loss, and each player level reached pays its reward.
/// </summary>
public class GamePaysOnceTests
{
    private const int Me = 1001;

    public enum Ending { Win, Leave, Disconnect, LoggedOut, KnockedOut, RoyaleKnockedOut }

    [Theory]
    [InlineData(Ending.Win)]
    [InlineData(Ending.Leave)]
    [InlineData(Ending.Disconnect)]
    [InlineData(Ending.LoggedOut)]
    [InlineData(Ending.KnockedOut)]
    [InlineData(Ending.RoyaleKnockedOut)]
    public void A_game_pays_once_however_the_player_leaves_it(Ending ending)
    {
        // Bots that never find, except where the player is to be beaten.
        var quietBots = ending is Ending.Win or Ending.Leave or Ending.Disconnect or Ending.LoggedOut;
        using var rig = new GameRig(new GameServerOptions { Seed = 3, BotMissChance = quietBots ? 1 : 0.15 });
        const int startExp = 0;
        rig.Accounts.Set(Me, "coins", 0);
        rig.Accounts.Set(Me, "exp", startExp);
        var player = rig.Session(Me);
        var royale = ending == Ending.RoyaleKnockedOut;
        Assert.Equal("ok", rig.Queue(player, ending is Ending.KnockedOut or Ending.LoggedOut ? 20 : 1, royale));
        rig.Advance(TimeSpan.FromSeconds(2.1));
        var roomId = rig.Server.RoomOf(Me);
        Assert.NotEqual(0, roomId);
        Assert.Equal("ok", rig.Event(player, "game.ready"));

        var won = false;
        var placeCoins = 0;
        switch (ending)
        {
            case Ending.Win:
                rig.TapAll(player);
                won = true;
                break;
            case Ending.Leave or Ending.Disconnect:
                var regions = rig.CurrentRegions(player);
                for (var i = 0; i < 2; i++)
                {
                    rig.Time.Advance(GameRig.TapPace);
                    Assert.Equal("ok", rig.Event(player, "game.click", new TavrixObject { ["hit"] = true, ["idx"] = i }));
                }
                Assert.True(regions.Count > 2);
                if (ending == Ending.Leave) Assert.Equal("ok", rig.Event(player, "game.leave"));
                else
                {
                    // A dropped connection keeps its seat for a rejoin: the room plays on and the lead of two finds wins it.
                    player.IsOpen = false;
                    rig.Server.OnSessionClosed(player);
                    won = true;
                }
                break;
            case Ending.LoggedOut:
                // The first round won, the next never confirmed: logged out of the game, which is lost.
                rig.TapAll(player);
                Assert.NotNull(player.LastOrNull("game.round"));
                Until(rig, () => player.LastOrNull("room.logout") != null);
                break;
            case Ending.KnockedOut:
                // One find, then the bots take the round and the player is out.
                rig.Time.Advance(GameRig.TapPace);
                rig.Event(player, "game.click", new TavrixObject { ["hit"] = true, ["idx"] = 0 });
                Until(rig, () => player.LastOrNull("game.round") != null);
                Assert.True(Mine(RecordingSession.Data(player.Last("game.round")))["isDead"] is true, "the player was meant to be out");
                break;
            case Ending.RoyaleKnockedOut:
                // The player taps nothing: the bot friend alone loses the first round to two bots.
                Until(rig, () => player.LastOrNull("royale.round") != null || player.LastOrNull("royale.finish") != null);
                var games = ((IList<object?>)RecordingSession.Data(player.Sent.Last(m => m.SafeGetString("t", "") is "royale.round" or "royale.finish"))["games"]!).Cast<TavrixObject>();
                Assert.NotEqual(0, games.First()["winnerID"]);
                placeCoins = 100;
                break;
        }

        var finds = player.Sent.Count(m => m.SafeGetString("t", "") == "game.clicked" && RecordingSession.Data(m).SafeGetString("userID", "") == Me.ToString(CultureInfo.InvariantCulture));
        var exp = startExp + 5 * finds + (won ? 25 : 0);
        var levelRewards = rig.Server.Levels.PlayerLevels.Where(l => l.Exp > startExp && l.Exp <= exp).Sum(l => l.Reward);
        var coins = (royale ? placeCoins : 2 * finds + (won ? 50 : 0)) + levelRewards;
        void PaidOnce(string when)
        {
            Assert.True(coins == Int(rig.Accounts.Get(Me, "coins")), $"{when}: {rig.Accounts.Get(Me, "coins")} coins, the rules say {coins}");
            Assert.True(exp == Int(rig.Accounts.Get(Me, "exp")), $"{when}: {rig.Accounts.Get(Me, "exp")} experience, the rules say {exp}");
        }
        if (ending != Ending.Disconnect) PaidOnce("as the game ended for the player");

        // Leaving again and the room playing on to its end pay nothing more.
        if (player.IsOpen)
        {
            rig.Event(player, "game.leave");
            rig.Event(player, "game.leave");
            rig.Event(player, "room.leave");
        }
        Until(rig, () => rig.Server.StateOf(roomId) is null or "game_end");
        PaidOnce("once the room was over");
        var back = new RecordingSession("s1001-back", Me);
        rig.Server.OnLoggedIn(back, Me);
        rig.Event(back, "game.leave");
        rig.Advance(TimeSpan.FromSeconds(70));
        PaidOnce("after logging in again");
    }

    // Two players and a bot: the player who found nothing is out after the first round and watches the rest; the
    // game is written to each account once (one game played, not two), whoever ends it.
    [Fact]
    public void A_player_out_who_watches_the_game_to_its_end_has_it_written_once()
    {
        using var rig = new GameRig(new GameServerOptions { Seed = 3, BotMissChance = 0 });
        const int Other = 1002;
        var watcher = rig.Session(Me);
        var winner = rig.Session(Other);
        Assert.Equal("ok", rig.Queue(watcher, 20));
        Assert.Equal("ok", rig.Queue(winner, 20));
        rig.Advance(TimeSpan.FromSeconds(2.1));
        var roomId = rig.Server.RoomOf(Me);
        Assert.Equal(roomId, rig.Server.RoomOf(Other));
        Assert.Equal(new string?[] { "ok", "ok" }, rig.ReadyAll(watcher, winner));

        // The winner finds two, the bot the rest, the watcher nothing: the watcher is the round's last.
        for (var i = 0; i < 2; i++)
        {
            rig.Time.Advance(GameRig.TapPace);
            Assert.Equal("ok", rig.Event(winner, "game.click", new TavrixObject { ["hit"] = true, ["idx"] = i }));
        }
        Until(rig, () => watcher.LastOrNull("game.round") != null);
        Assert.True(Mine(RecordingSession.Data(watcher.Last("game.round")))["isDead"] is true, "the watcher was meant to be out");
        Assert.Equal(1, rig.Server.ProgressOf(Me).GamesPlayed);

        Assert.Equal("ok", rig.Event(winner, "game.ready"));
        Until(rig, () => rig.Server.StateOf(roomId) == "game");
        rig.TapAll(winner);
        Until(rig, () => rig.Server.StateOf(roomId) is null or "game_end");
        Assert.Equal((1, 1), (rig.Server.ProgressOf(Me).GamesPlayed, rig.Server.ProgressOf(Other).GamesPlayed));
    }

    private static TavrixObject Mine(TavrixObject room) =>
        ((IList<object?>)room["users"]!).Cast<TavrixObject>().Single(u => (string)u["id"]! == Me.ToString(CultureInfo.InvariantCulture));

    private static int Int(object? value) => Convert.ToInt32(value, CultureInfo.InvariantCulture);

    /// <summary>Runs the room's virtual clock until <paramref name="done"/>, at most the room's longest life.</summary>
    private static void Until(GameRig rig, Func<bool> done)
    {
        for (var i = 0; i < 36_000 && !done(); i++) rig.Advance(TimeSpan.FromMilliseconds(100));
        Assert.True(done(), "the room never got there");
    }
}
