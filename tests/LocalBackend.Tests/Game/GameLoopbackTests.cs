using Backend.Client;
using Backend.Client.Transports;

namespace LocalBackend.Tests.Game;

/// <summary>Games played against the local backend by real clients over real sockets, the server on a virtual clock.</summary>
[Collection(GameClientsCollection.Name)]
public sealed class GameLoopbackTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(2.1);
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(200);

    private static int Coins(LoopbackGame game, int id) => game.State.AttributeValue(id.ToString(System.Globalization.CultureInfo.InvariantCulture), "coins") is int c ? c : 0;

    [Theory]
    [InlineData(TransportProtocol.Kcp)]
    [InlineData(TransportProtocol.WebSocket)]
    public async Task A_classic_game_is_played_from_matchmaking_to_the_finish(TransportProtocol protocol)
    {
        await using var game = await LoopbackGame.StartAsync();
        var player = game.Join("quick", protocol);
        var coinsBefore = Coins(game, player.Id);

        // Level 16: three players, two rounds of two pictures with five differences.
        Assert.Equal("ok", player.Await<string>(set => player.Api.Matchmaking.Add("game", 16, "", false, 1, e => set(e))));
        Assert.True(game.AdvanceUntil(() => player.Last("room.join") != null, Wait));
        var join = player.Last("room.join")!;
        Assert.Equal("", join["state"]);
        Assert.Equal(3, ((IList<object?>)join["users"]!).Count);
        Assert.True(player.Communicator.RoomJoined);

        player.Ready();
        // A quick player: a tap, then a little time for the bots.
        player.Play(5, () => player.Last("game.finish") != null, TimeSpan.FromMilliseconds(300));
        Assert.True(player.Last("game.finish") != null, string.Join(",", player.Types().Take(80)));
        var rounds = player.Count("game.round");

        var types = player.Types();
        // Points come before the find they are for; a picture's statistics before the next picture.
        var firstClick = types.IndexOf("game.clicked");
        Assert.Equal("game.score", types[firstClick - 1]);
        var stats = types.IndexOf("game.stats");
        Assert.Equal("image.nextID", types.Skip(stats).First(t => t is "image.nextID" or "game.round"));
        Assert.Equal(1, rounds);

        var finish = player.Last("game.finish")!;
        var users = ((IList<object?>)finish["users"]!).Cast<TavrixObject>().ToList();
        var me = users.Single(u => (string)u["id"]! == player.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.False((bool)me["isDead"]!, string.Join(",", player.Messages.Select(m => m.Type + ":" + m.Code + (m.Type == "game.clicked" ? m.Data.SafeGetValue("userID", 0).ToString() : ""))));
        Assert.True(me.SafeGetValue("hitsTotal", 0) >= 10);
        Assert.True(finish.ContainsKey("time") && finish.ContainsKey("remainingPolys") && finish.ContainsKey("moneyboxCoins"));

        // The account shows the game: coins, stars in the episode, the next level.
        var coins = player.Await<int>(set => player.Api.UserAttr.GetAll((e, attrs) => set(attrs.coins)));
        Assert.True(coins > coinsBefore, $"coins {coinsBefore} -> {coins}");
        var stars = player.Await<int>(set => player.Api.Action.UserInfo((e, _, _, _, _, episodes, _, _) => set(episodes.Count > 1 ? episodes[1].starsArray![0] : -1)));
        Assert.Equal(2, stars);
    }
}
