using System.Globalization;
using Backend.Client;
using Game.Match.Requests;
using Game.Shell.Util;
using PrefKeys = Game.Player.Data.Prefs;

namespace Game.Tests.Match.Round;

/// <summary>A connection dropped mid-round against the local backend, over real sockets: the round comes back and every hit counts once.</summary>
[Collection(MatchCollection.Name)]
public class LocalBackendRestoreTests
{
    // Level 16: three players, two pictures of five differences per round.
    private const int Level = 16;

    private static bool Playable(LocalBackendGame game) =>
        game.Rig.Level.IsLevelInited && game.Rig.Match.Room.IsGameReady && !game.Rig.View.IsShutterClosed() &&
        game.Rig.LevelView.shutterImageProgressor!.Value == 0f;

    // A quick person's time to the next find.
    private static readonly TimeSpan Pace = TimeSpan.FromMilliseconds(450);

    private static int TapOpen(LocalBackendGame game)
    {
        var rig = game.Rig;
        var open = rig.View.MarkPrefabs.First(m => !m.IsClicked);
        var index = open.index;
        rig.Click(rig.ScreenOf(rig.CentreOf(rig.View.MarkPrefabs.IndexOf(open)), 1));
        Assert.True(rig.View.MarkPrefabs.Single(m => m.index == index).IsClicked);
        return index;
    }

    private static List<int> OwnClicked(LocalBackendGame game, int id) =>
        game.Messages.Where(m => m.Type == "game.clicked" && m.Data.SafeGetValue("userID", 0) == id).Select(m => m.Data.SafeGetValue("idx", -1)).ToList();

    private static bool IsClick(TavrixObject envelope, int index) =>
        envelope.SafeGetString("t", "") == "room.event" && envelope["data"] is TavrixObject data
        && data.SafeGetString("actionID", "") == "game.click" && data.SafeGetValue("idx", -1) == index;

    [Fact]
    public async Task A_round_whose_socket_dropped_comes_back_and_the_backend_counts_each_hit_once()
    {
        using var game = await LocalBackendGame.StartAsync(Level, "dropper");
        var id = game.Backend.UserID;
        var rig = game.Rig;
        rig.Match.Host.OnMain(() => rig.Match.Room.SetMatchStarted());
        rig.Match.Host.OnMain(() => game.Backend.Matchmaking!.Add("game", Level, "", false, 1, _ => { }));
        Assert.True(game.AdvanceUntil(() => rig.Match.Room.LevelID == Level), "no room");
        rig.Match.Dispatch(new SceneLoadedEvent(3));
        Assert.True(game.AdvanceUntil(() => Playable(game)), "the picture never opened");
        Assert.True(rig.View.MarkPrefabs.Count(m => !m.IsClicked) >= 4);

        // Two finds the backend confirms, at a quick person's pace on the server's clock.
        var confirmed = new int[2];
        for (var i = 0; i < confirmed.Length; i++)
        {
            game.Time.Advance(Pace);
            confirmed[i] = TapOpen(game);
            Assert.True(game.Pump(() => OwnClicked(game, id).Contains(confirmed[i])), "no confirmation");
        }
        Assert.All(confirmed, i => Assert.Equal(RequestStatus.ClickVer, rig.Match.Offline.OfflineRequest[i]));

        // A third reaches the backend and the socket drops before its answer is read (no client frame runs
        // in between); a fourth is tapped with no connection.
        game.Time.Advance(Pace);
        var unread = TapOpen(game);
        Assert.True(SpinWait.SpinUntil(() => game.Handled.Any(e => IsClick(e, unread)), TimeSpan.FromSeconds(30)), "the third tap never reached the backend");
        // The player is away a while before the next tap.
        game.Time.Advance(Pace);
        game.DropSocket();
        var offline = TapOpen(game);
        Assert.Equal(RequestStatus.Click, rig.Match.Offline.OfflineRequest[offline]);
        var cached = rig.Match.Prefs.GetString(PrefKeys.CACHED_REQUEST);
        Assert.Contains("\"" + offline.ToString(CultureInfo.InvariantCulture) + "\":4", cached, StringComparison.Ordinal);

        // The full reconnect: the session is reset, the game scene reloads and the room is joined again.
        rig.Match.Dispatch(new DisconnectEvent());
        var seen = game.Messages.Count;
        rig.ReloadScene();
        game.Reconnect();
        Assert.True(game.Pump(() => game.Messages.Skip(seen).Any(m => m.Type == "room.join")), "no room after the login");
        var rejoin = game.Messages.Skip(seen).First(m => m.Type == "room.join");
        Assert.Equal("game", rejoin.Data["state"]);
        rig.Match.Dispatch(new SceneLoadedEvent(3));
        Assert.True(game.Pump(() => rig.Level.IsLevelInited && rig.Level.ResendTask is { IsCompleted: true }), "the round was not restored");

        // Every own find is on screen again, and the one the backend never saw has been sent and confirmed.
        foreach (var i in confirmed.Append(unread).Append(offline))
            Assert.True(rig.View.MarkPrefabs.Single(m => m.index == i).IsClicked, "mark " + i);
        Assert.True(game.Pump(() => OwnClicked(game, id).Contains(offline)), "the cached hit was not resent");
        game.Advance(TimeSpan.FromMilliseconds(300));
        // What the backend holds: the three finds it had when the room was joined again; since then only the
        // offline one is confirmed, and the unread one resent by the client is not counted twice.
        var me = ((IList<object?>)rejoin.Data["users"]!).Cast<TavrixObject>().Single(u => (string)u["id"]! == id.ToString(CultureInfo.InvariantCulture));
        var held = ((IList<object?>)me["hits"]!).Select((h, i) => (h, i)).Where(x => x.h is true).Select(x => x.i).ToList();
        Assert.Equal(new[] { confirmed[0], confirmed[1], unread }.Order(), held.Order());
        var since = game.Messages.Skip(seen).Where(m => m.Data.SafeGetValue("userID", 0) == id).ToList();
        var confirmedSince = since.Where(m => m.Type == "game.clicked").Select(m => m.Data.SafeGetValue("idx", -1)).ToList();
        Assert.Equal(new[] { offline }, confirmedSince);
        Assert.Single(since, m => m.Type == "game.score" && m.Data.SafeGetString("src", "") == "hit");
        Assert.True(rig.Match.Room.IsGameReady);
    }
}
