/*
 * Drives whole games through the client's own API and sockets: matchmaking, room join, ready,
 * taps, finish, and the account afterwards. The players' messages are recorded in order, and the
 * tests judge by their contents, their counts and their sequence. Two kinds of waiting alternate:
 * AdvanceUntil lets game time pass, for rooms that fill with bots, while Pump waits for messages
 * already on their way. Levels above the first have to be opened with Reach before a player queues
 * for them. The tests run one after another, as xUnit does within one collection.
 */
using Backend.Client;
using Backend.Client.Transports;

namespace LocalBackend.Tests.Game;

/// <summary>Games played against the local backend by real clients over real sockets, the server on a virtual clock.</summary>
[Collection(GameClientsCollection.Name)]
public sealed class GameLoopbackTests
{
    // Game time a room may take to fill with bots.
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(6);
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(200);

    /// <summary>
    /// An attribute that is missing or not an int counts as 0 coins.
    /// </summary>
    private static int Coins(LoopbackGame game, int id) => game.State.AttributeValue(id.ToString(System.Globalization.CultureInfo.InvariantCulture), "coins") is int c ? c : 0;

    /// <summary>
    /// The same game runs over each transport, so the order of messages checked below has to hold
    /// whichever one carries them.
    /// </summary>
    [Theory]
    [InlineData(TransportProtocol.Kcp)]
    [InlineData(TransportProtocol.WebSocket)]
    [InlineData(TransportProtocol.Http)]
    public async Task A_classic_game_is_played_from_matchmaking_to_the_finish(TransportProtocol protocol)
    {
        await using var game = await LoopbackGame.StartAsync();
        var player = game.Join("quick", protocol);
        // Taken before the game, so that the reward is checked as a gain and not as a fixed sum.
        var coinsBefore = Coins(game, player.Id);

        // Level 16: three players, two rounds of two pictures with five differences.
        player.Reach(16);
        // The callback's code only says that the player is queued; the room comes later as a
        // room.join message.
        Assert.Equal("ok", player.Await<string>(set => player.Api.Matchmaking.Add("game", 16, "", false, 1, e => set(e))));
        Assert.True(game.AdvanceUntil(() => player.Last("room.join") != null, Wait));
        var join = player.Last("room.join")!;
        // A room that has not started has an empty state; a player who rejoins a running game gets
        // "game" instead.
        Assert.Equal("", join["state"]);
        Assert.Equal(3, ((IList<object?>)join["users"]!).Count);
        // The client has to have taken in the join itself, not just received the message.
        Assert.True(player.Communicator.RoomJoined);

        player.Ready();
        // A quick player: a tap, then a little time for the bots.
        player.Play(5, () => player.Last("game.finish") != null, TimeSpan.FromMilliseconds(300));
        // On failure the first 80 message types show how far the game came.
        Assert.True(player.Last("game.finish") != null, string.Join(",", player.Types().Take(80)));
        var rounds = player.Count("game.round");

        var types = player.Types();
        // Points come before the find they are for; a picture's statistics before the next picture.
        var firstClick = types.IndexOf("game.clicked");
        // The score push directly precedes its find, so a client that handles messages in order
        // has the points before it shows the hit.
        Assert.Equal("game.score", types[firstClick - 1]);
        var stats = types.IndexOf("game.stats");
        // The first statistics close picture one of two in the round, so a picture change must
        // follow before any round change.
        Assert.Equal("image.nextID", types.Skip(stats).First(t => t is "image.nextID" or "game.round"));
        // Two rounds give one message: it marks the change between rounds, and the end of the last
        // is told by game.finish.
        Assert.Equal(1, rounds);

        var finish = player.Last("game.finish")!;
        var users = ((IList<object?>)finish["users"]!).Cast<TavrixObject>().ToList();
        var me = users.Single(u => (string)u["id"]! == player.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // A player still in at the finish has isDead false. On failure the text lists the messages
        // in order, with the finder's ID beside each find.
        Assert.False((bool)me["isDead"]!, string.Join(",", player.Messages.Select(m => m.Type + ":" + m.Code + (m.Type == "game.clicked" ? m.Data.SafeGetValue("userID", 0).ToString() : ""))));
        // The four pictures hold 20 differences, but a picture ends once any one player has found
        // all of it, so the player may have fewer than 20 and still win.
        Assert.True(me.SafeGetValue("hitsTotal", 0) >= 10);
        Assert.True(finish.ContainsKey("time") && finish.ContainsKey("remainingPolys") && finish.ContainsKey("moneyboxCoins"));

        // The account shows the game: coins, stars in the episode, the next level.
        var coins = player.Await<int>(set => player.Api.UserAttr.GetAll((e, attrs) => set(attrs.coins)));
        Assert.True(coins > coinsBefore, $"coins {coinsBefore} -> {coins}");
        // The stars are looked up in the second entry of the episode list. With fewer entries the
        // callback yields -1, so the check below fails on a value instead of on an index error.
        var stars = player.Await<int>(set => player.Api.Action.UserInfo((e, _, _, _, _, episodes, _, _) => set(episodes.Count > 1 ? episodes[1].starsArray![0] : -1)));
        Assert.Equal(2, stars);
    }

    /// <summary>
    /// Both clients queue for the same level before any game time passes, so they meet in one room
    /// and are not each given a room of bots. They use different transports, which must make no
    /// difference to what they see.
    /// </summary>
    [Fact]
    public async Task Two_players_matched_into_one_room_see_each_others_taps()
    {
        await using var game = await LoopbackGame.StartAsync();
        var first = game.Join("first");
        var second = game.Join("second", TransportProtocol.WebSocket);
        first.Reach(100);
        Assert.Equal("ok", first.Await<string>(set => first.Api.Matchmaking.Add("game", 100, "", false, 1, e => set(e))));
        second.Reach(100);
        Assert.Equal("ok", second.Await<string>(set => second.Api.Matchmaking.Add("game", 100, "", false, 1, e => set(e))));
        Assert.True(game.AdvanceUntil(() => first.Last("room.join") != null && second.Last("room.join") != null, Wait));
        Assert.Equal(first.Last("room.join")!["roomID"], second.Last("room.join")!["roomID"]);
        var ids = ((IList<object?>)first.Last("room.join")!["users"]!).Cast<TavrixObject>().Select(u => (string)u["id"]!).ToList();
        Assert.Contains(first.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), ids);
        Assert.Contains(second.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), ids);
        // Two of the four seats are the players'; the other two were filled while game time
        // passed.
        Assert.Equal(4, ids.Count);

        first.Ready();
        second.Ready();
        // Checked on the server, because a tap sent before the picture is running would not count.
        Assert.True(game.Pump(() => game.Game.StateOf(game.Game.RoomOf(first.Id)) == "game"));
        // A find in the instant the picture appears is refused as too fast, so the first look has
        // to pass before anyone taps.
        game.Advance(LoopbackGame.Player.FirstLook);
        Assert.Equal(1, first.TapOpenDifferences(7, max: 1));
        Assert.True(game.Pump(() => second.Messages.Any(m => m.Type == "game.clicked" && m.Data.SafeGetValue("userID", 0) == first.Id)));
        // A first find brings both its own points and a bonus for being first; the push with
        // source "hit" comes ahead of the bonus.
        var scored = second.Messages.First(m => m.Type == "game.score");
        Assert.Equal(first.Id, scored.Data.SafeGetValue("userID", 0));
        Assert.Equal("hit", scored.Data["src"]);

        // The second player's tap on another difference reaches the first; the found one is no longer theirs to take.
        Assert.Equal(1, second.TapOpenDifferences(7, max: 1));
        Assert.True(game.Pump(() => first.Messages.Any(m => m.Type == "game.clicked" && m.Data.SafeGetValue("userID", 0) == second.Id)));
        // Distinct indexes show that the taps went to different differences. The server does not
        // enforce this in a classic game, where several players may find the same one.
        var clicks = first.Messages.Where(m => m.Type == "game.clicked").Select(m => m.Data.SafeGetValue("idx", -1)).ToList();
        Assert.Equal(clicks.Count, clicks.Distinct().Count());
    }

    /// <summary>
    /// Dropping the connection is not leaving: the server keeps the seat and the finds, and the new
    /// login leads back into the same room without queueing again.
    /// </summary>
    [Fact]
    public async Task A_player_who_drops_mid_round_rejoins_the_running_game_and_finishes_it()
    {
        await using var game = await LoopbackGame.StartAsync();
        var player = game.Join("dropper");
        player.Reach(16);
        Assert.Equal("ok", player.Await<string>(set => player.Api.Matchmaking.Add("game", 16, "", false, 1, e => set(e))));
        Assert.True(game.AdvanceUntil(() => player.Last("room.join") != null, Wait));
        player.Ready();
        Assert.True(game.Pump(() => player.Count("room.event") > 0));
        // At least two finds are made before the drop, so there is something to recognise after
        // the rejoin.
        player.Play(5, () => player.FoundThisRound().Count >= 2, TimeSpan.FromMilliseconds(100));
        // Remembered from the server before the drop, to compare with the room handed out later.
        var roomId = game.Game.RoomOf(player.Id);

        player.Drop();
        // The game goes on without the player for a moment.
        game.Advance(TimeSpan.FromSeconds(3));
        Assert.Equal("game", game.Game.StateOf(roomId));
        // Marks where the old connection's messages end. Without it the searches below would find
        // the first login and the first room.join.
        var seen = player.Messages.Count;
        player.Connect();
        Assert.True(game.Pump(() => player.Messages.Skip(seen).Any(m => m.Type == "room.join")), "no room after the login");

        var after = player.Messages.Skip(seen).ToList();
        var login = after.First(m => m.Type == "user.login");
        Assert.True(login.Data.SafeGetValue("isInRoom", false));
        // The login tells the client that it is in a room, so it has to arrive before the room
        // itself.
        Assert.True(after.FindIndex(m => m.Type == "user.login") < after.FindIndex(m => m.Type == "room.join"));
        var rejoin = after.First(m => m.Type == "room.join");
        Assert.Equal("ok", rejoin.Code);
        Assert.Equal("game", rejoin.Data["state"]);
        Assert.Equal(roomId, rejoin.Data.SafeGetValue("roomID", 0));
        var me = ((IList<object?>)rejoin.Data["users"]!).Cast<TavrixObject>().Single(u => (string)u["id"]! == player.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The finds made before the drop are still marked as the player's own.
        Assert.True(((IList<object?>)me["hits"]!).Count(h => h is true) >= 2);
        Assert.True(player.Communicator.RoomJoined);

        // It plays on from where it stands.
        player.Play(5, () => player.Last("game.finish") != null, TimeSpan.FromMilliseconds(300));
        Assert.NotNull(player.Last("game.finish"));
    }

    /// <summary>
    /// Four teams play two games in the first round, and the winners meet in a third, so the match
    /// takes two rounds.
    /// </summary>
    [Fact]
    public async Task A_royale_match_is_played_by_teams_to_its_finish()
    {
        await using var game = await LoopbackGame.StartAsync();
        var player = game.Join("royal");
        Assert.Equal("ok", player.Await<string>(set => player.Api.Matchmaking.Add("game", 1, "royale", false, 1, e => set(e))));
        // A royale room needs no game time to fill, unlike a classic one, so pumping messages is
        // enough.
        Assert.True(game.Pump(() => player.Last("room.join") != null));
        var join = player.Last("room.join")!;
        Assert.Equal("royale", join["subtype"]);
        Assert.Equal(1, ((TavrixObject)join["royaleRow"]!)["id"]);
        Assert.Equal(4, ((IList<object?>)join["royaleTeams"]!).Count);
        // Only the first round's games exist at the join; the deciding one is added later, which
        // makes three at the finish.
        Assert.Equal(2, ((IList<object?>)join["royaleGames"]!).Count);

        var finishes = new List<(string Code, int State)>();
        // Subscribed before the match starts, so the finish event cannot be missed.
        player.OnMain(() => player.Api.Action.OnRoyaleFinish += (e, state) => finishes.Add((e, state)));
        player.Ready();
        Assert.True(game.Pump(() => player.Count("room.event") > 0));
        player.Play(5, () => player.Last("royale.finish") != null, TimeSpan.FromMilliseconds(300));

        // Like game.round in a classic game, the message marks the step between two rounds, so two
        // rounds give one.
        Assert.Equal(1, player.Count("royale.round"));
        var finish = player.Last("royale.finish")!;
        var games = ((IList<object?>)finish["games"]!).Cast<TavrixObject>().ToList();
        Assert.Equal(3, games.Count);
        // The deciding game is the latest with team 0 in it, and team 0 won it.
        var deciding = games.Where(g => (int)g["teamID1"]! == 0 || (int)g["teamID2"]! == 0).OrderByDescending(g => (int)g["id"]!).First();
        Assert.Equal(0, deciding["winnerID"]);
        Assert.Equal(2, deciding["round"]);
        // The client raises its event separately from the recorded message, so it gets its own
        // wait; a count of exactly one also rules out a double call.
        Assert.True(game.Pump(() => finishes.Count == 1));
        Assert.Equal("ok", finishes[0].Code);
        // The match was queued at level 1 and won, and the account now stands at level 2.
        var royale = player.Await<int>(set => player.Api.Action.RoyaleGet((e, _, _, levelID, _, _, _, _) => set(levelID)));
        Assert.Equal(2, royale);
    }
}
