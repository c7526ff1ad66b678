using Backend.Client;
using LocalBackend.Game;

namespace LocalBackend.Tests.Game;

/// <summary>A player who drops mid-round and comes back: the room ran on, and the hits the client sends again count once.</summary>
public class RejoinTests
{
    private static TavrixObject Click(int idx) => new() { ["hit"] = true, ["idx"] = idx };

    private static TavrixObject Me(TavrixObject room, int id) =>
        ((IList<object?>)room["users"]!).Cast<TavrixObject>().Single(u => (string)u["id"]! == id.ToString(System.Globalization.CultureInfo.InvariantCulture));

    [Fact]
    public void Hits_sent_again_after_a_rejoin_count_once_and_the_unseen_ones_are_taken()
    {
        using var rig = new GameRig(new GameServerOptions { Seed = 3, BotMissChance = 1 });
        var first = rig.Session(1001);
        rig.Queue(first, 1);
        rig.Advance(TimeSpan.FromSeconds(2));
        rig.Event(first, "game.ready");
        var roomId = rig.Server.RoomOf(1001);
        rig.Time.Advance(GameRig.TapPace);
        Assert.Equal("ok", rig.Event(first, "game.click", Click(0)));
        rig.Time.Advance(GameRig.TapPace);
        Assert.Equal("ok", rig.Event(first, "game.click", Click(1)));

        // The connection goes; the room does not wait for it.
        first.IsOpen = false;
        rig.Server.OnSessionClosed(first);
        rig.Advance(TimeSpan.FromSeconds(3));
        Assert.Equal("game", rig.Server.StateOf(roomId));

        var back = new RecordingSession("s1001-back", 1001);
        rig.Server.OnLoggedIn(back, 1001);
        var rejoin = RecordingSession.Data(back.Last("room.join"));
        Assert.Equal("game", rejoin["state"]);
        Assert.Equal(roomId, rejoin["roomID"]);
        Assert.Equal([true, true, false, false, false], ((IList<object?>)Me(rejoin, 1001)["hits"]!).Cast<bool>());

        // The cache sends 1 (seen before the drop) and 2 (tapped while away); a stray repeat of 2 changes nothing either.
        foreach (var idx in new[] { 1, 2, 2 }) Assert.Equal("ok", rig.Event(back, "game.click", Click(idx)));
        var clicked = back.Sent.Where(m => m.SafeGetString("t", "") == "game.clicked").Select(RecordingSession.Data).ToList();
        Assert.Equal([2], clicked.Select(c => (int)c["idx"]!));
        var probe = new RecordingSession("s1001-probe", 1001);
        rig.Server.OnLoggedIn(probe, 1001);
        var now = Me(RecordingSession.Data(probe.Last("room.join")), 1001);
        Assert.Equal(3, now["hitsRound"]);
        Assert.Equal(3 * 10 + 5, now["score"]);
    }
}
