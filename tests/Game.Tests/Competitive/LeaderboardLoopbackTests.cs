/*
 * Runs one leaderboard week end to end: a real client talks over UDP loopback to an in-process
 * server whose boards read a fake clock. A finished game is recorded and the clock moved before
 * the client connects, so the first board reads already find a closed week with a prize. Server
 * messages are dispatched on the event bus, where the leaderboard service turns them into boards
 * and popups and the panel service handles the claim. Coins are compared in the server's own
 * account state, not in the client's view.
 */
using Backend.Client;
using Framework;
using Game.Api;
using Game.Competitive;
using Game.Match.Rooms;
using Game.Player.Data;
using Game.Shell;
using Game.Shell.Util;
using Game.Tests.Api;
using LocalBackend;
using LocalBackend.Accounts;
using LocalBackend.Boards;
using LocalBackend.Game;
using LocalBackend.Messaging;
using LocalBackend.Udp;
using Microsoft.Extensions.Time.Testing;

namespace Game.Tests.Competitive;

/// <summary>The leaderboard service of a real client over KCP against the local backend's boards, the server on a test clock.</summary>
[Collection(TavrixServicesCollection.Name)]
public sealed class LeaderboardLoopbackTests
{
    [Fact]
    public async Task A_week_rolled_over_on_the_server_clock_brings_the_prize_popups_and_the_prize_is_claimed_once()
    {
        var root = Path.Combine(Path.GetTempPath(), "wisp-boards-" + Guid.NewGuid().ToString("N"));
        // This clock moves only through Advance, so the week cannot change while the test waits on
        // the network.
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.Zero));
        using var game = new GameServer(new GameServerOptions { Seed = 5 }, timeProvider: time);
        var store = new MemoryAccountStore();
        var messages = new LocalBackendMessages(new LocalBackendMessagesOptions { Store = store, Game = game, Boards = new CompetitionBoards(new BoardsOptions(), time) });
        var boards = messages.Boards!;
        var state = messages.State;
        var login = messages.Login;
        var account = login.CreateAccount("weekly", "secret", "Weekly Winner");
        await using var server = new LocalBackendServer(LocalBackendOptions.ForTests()).Add(new KcpUdpEndpoint(handler: login));
        await server.StartAsync();

        // Last week's game, then the week ends on the server's clock.
        boards.Boards.OnPlayerFinished(new PlayerGameFinish(account.Id, 1, 3, false, true, 1, 5, 3, 20, 4000, 1, 1, []));
        time.Advance(TimeSpan.FromDays(7));

        // Assigned inside the start callback below; the backend is given a lambda that reads the
        // variable at call time, so it sees the finished object.
        TavrixApiService api = null!;
        using var client = LoopbackClient.Start(root, server.Get<KcpUdpEndpoint>()!.Port, "weekly", "secret", (communicator, auth) =>
        {
            api = new TavrixApiService(communicator, auth);
            // Each message goes out as a server response, and a reward push goes out a second time
            // as its own event, because the service's prize handling listens for that type.
            communicator.MessageReceived += (type, code, data, _) =>
            {
                EventDispatcher.Dispatch(new ServerResponseEvent(data, type, code));
                if (type == "leaderboard.reward") EventDispatcher.Dispatch(new LeaderboardRewardEvent(data));
            };
        });
        var backend = new ApiCompetitiveBackend(() => (api, client.Communicator, client.Auth));
        var popups = new QueueRecordingPopups();
        var gameState = new GameStateService();
        var service = new LeaderboardService(new FakeCompetitivePlayer(), gameState, new RoomStatesService(), popups, backend, new FakeCompetitiveScenes())
        {
            Host = client.Host,
            ReadLastPeriod = () => "",
            WriteLastPeriod = _ => { },
        };
        var panel = new LeaderboardViewService(service, new FakeCompetitivePlayer(), backend, new FakeCompetitiveScenes(), popups);
        try
        {
            client.OnMain(service.Init);
            Assert.True(client.Pump(() => popups.Queued.Count == 2 && service.WeeklyLeaderboard != null && service.PrevLeaderboard != null && service.FameHallLeaderboard != null));
            Assert.Equal([typeof(TournamentPrizePopup), typeof(LastTournamentPopup)], popups.Queued);
            Assert.Equal((1, 4000), (service.LeaderboardReward!.place, service.LeaderboardReward.score));
            // The current week came with its own answer although its read is contained in the pending previous-week read.
            Assert.Equal(service.PrevLeaderboard!.period + 1, service.WeeklyLeaderboard!.period);
            Assert.Null(service.WeeklyLeaderboard.self);
            Assert.Equal(1, service.PrevLeaderboard.self!.place);

            // The balance is read before claiming, so the final check measures only the gain: the
            // first claim adds 1000 for place 1 and the second adds nothing.
            var coins = state.AttributeValue(account.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "coins") as int? ?? 0;
            client.OnMain(() => EventDispatcher.Dispatch(new GetLBRewardEvent()));
            Assert.True(client.Pump(() => panel.LastClaimedReward == 1000));
            string? again = null;
            // The second claim bypasses the panel and calls the api directly, so the refusal comes
            // from the server and not from a client-side guard.
            client.OnMain(() => api.Action.LbClaimReward((e, _) => again = e));
            Assert.True(client.Pump(() => again != null));
            Assert.Equal("noReward", again);
            Assert.Equal(coins + 1000, state.AttributeValue(account.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "coins") as int? ?? 0);
            Assert.Equal(2, popups.Queued.Count);
        }
        finally
        {
            client.OnMain(() =>
            {
                panel.Dispose();
                service.Dispose();
            });
            // The client and server are declared outside the try and are still open here, so a
            // file in use may block the delete; an IOException then leaves the temporary folder
            // behind without failing the test.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
