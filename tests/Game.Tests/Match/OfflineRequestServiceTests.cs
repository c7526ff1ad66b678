/*
 * Checks the table of hits that is kept while the connection is unreliable, and the sending of
 * unconfirmed hits after a reconnect. Each hit index has a status that moves on a click and on its
 * confirmation, and the table is written to the preferences as JSON. A resend takes three steps in
 * order: a game scene has loaded, a short drop arms it, and an accepted room join starts it; a
 * full disconnect in between cancels it.
 */
using Game.Match.Requests;
using Game.Shell.Util;
using PrefKeys = Game.Player.Data.Prefs;

namespace Game.Tests.Match;

[Collection(MatchCollection.Name)]
public class OfflineRequestServiceTests
{
    [Fact]
    public void A_hit_and_its_confirmation_store_the_documented_table()
    {
        using var rig = new MatchRig();
        rig.Host.OnMain(() =>
        {
            // Five hits in round 3 get the indexes 10 to 14, because the two earlier rounds take 0
            // to 9.
            rig.Offline.CreateOfflineRequestList(5, 3);
            Assert.Equal([10, 11, 12, 13, 14], rig.Offline.OfflineRequest.Keys);
            rig.Offline.AddCachedClickRequest(11);
        });
        // A click turns 0 into 4, and the confirmation below turns 4 into 5; the other entries
        // stay 0.
        Assert.Equal("{\"10\":0,\"11\":4,\"12\":0,\"13\":0,\"14\":0}", rig.Prefs.GetString(PrefKeys.CACHED_REQUEST));
        rig.Host.OnMain(() => rig.Offline.RemoveCachedClickRequest(11));
        Assert.Equal("{\"10\":0,\"11\":5,\"12\":0,\"13\":0,\"14\":0}", rig.Prefs.GetString(PrefKeys.CACHED_REQUEST));
        // Index 3 belongs to an earlier round and is not in the table, so it is ignored and the
        // stored text does not change.
        rig.Host.OnMain(() => rig.Offline.AddCachedClickRequest(3));
        Assert.Equal("{\"10\":0,\"11\":5,\"12\":0,\"13\":0,\"14\":0}", rig.Prefs.GetString(PrefKeys.CACHED_REQUEST));
    }

    /// <summary>
    /// A click on a hinted spot keeps the hint in the combined state, while a paid hint becomes a
    /// plain click. States that already include the click are left alone, so a repeated hit cannot
    /// undo a confirmation.
    /// </summary>
    [Theory]
    [InlineData(RequestStatus.Null, RequestStatus.Click)]
    [InlineData(RequestStatus.Hint, RequestStatus.HintAndClick)]
    [InlineData(RequestStatus.HintPayed, RequestStatus.Click)]
    [InlineData(RequestStatus.HintAndClick, RequestStatus.HintAndClick)]
    [InlineData(RequestStatus.ClickVer, RequestStatus.ClickVer)]
    public void A_hit_moves_a_restored_state(RequestStatus before, RequestStatus after)
    {
        using var rig = new MatchRig();
        // The status goes in as its number, just as the stored text holds it, so reading the text
        // back is tested along with the move.
        var restored = OfflineRequestService.FromStoredText("{\"5\":" + (int)before + ",\"6\":0}")!;
        rig.Host.OnMain(() =>
        {
            rig.Offline.SetOfflineRequest(restored);
            rig.Offline.AddCachedClickRequest(5);
        });
        Assert.Equal(after, rig.Offline.OfflineRequest[5]);
    }

    [Fact]
    public void Unconfirmed_hits_are_sent_again_once_after_a_short_drop_and_rejoin_a_quarter_second_apart()
    {
        using var rig = new MatchRig();
        // Without a loaded game scene the drop would arm nothing, as the last test of this class
        // shows.
        rig.Dispatch(new SceneLoadedEvent(3));
        rig.Host.OnMain(() =>
        {
            rig.Offline.CreateOfflineRequestList(5, 3);
            foreach (var hit in new[] { 11, 12, 13, 14 }) rig.Offline.AddCachedClickRequest(hit);
            // 13 is confirmed before the drop, so only 11, 12 and 14 are left to send.
            rig.Offline.RemoveCachedClickRequest(13);
        });
        rig.Dispatch(new AttemptsToReconnectEvent());
        // A refused join must neither send the hits nor use up the armed resend, since the
        // accepted join that follows still has to start it.
        rig.Push("room.join", "{}", "notInRoom");
        Assert.Empty(rig.Backend.Sent("room.event"));
        rig.Push("room.join", MatchRig.Join());
        string[] Sent() => rig.Backend.Sent("room.event").Select(r => r.Body).ToArray();
        static string Click(int idx) => "{\"hit\":true,\"idx\":" + idx + ",\"actionID\":\"game.click\"}";
        // Sent together, the server would take all but the first for a machine's finds.
        Assert.Equal([Click(11)], Sent());
        // After 0.2 seconds the quarter second has not passed; after 0.3 it has, and 12 goes out.
        rig.Seconds(0.2);
        Assert.Equal([Click(11)], Sent());
        rig.Seconds(0.1);
        Assert.Equal([Click(11), Click(12)], Sent());
        // Confirmed before its turn: not sent.
        rig.Host.OnMain(() => rig.Offline.RemoveCachedClickRequest(14));
        rig.Seconds(1);
        // The second join comes without a new drop, so nothing is armed and 11 and 12 are not
        // repeated, although neither was confirmed.
        rig.Push("room.join", MatchRig.Join());
        rig.Seconds(1);
        Assert.Equal([Click(11), Click(12)], Sent());
    }

    [Fact]
    public void A_full_disconnect_cancels_the_resend()
    {
        using var rig = new MatchRig();
        rig.Dispatch(new SceneLoadedEvent(3));
        rig.Host.OnMain(() =>
        {
            rig.Offline.CreateOfflineRequestList(5, 1);
            rig.Offline.AddCachedClickRequest(2);
        });
        rig.Dispatch(new AttemptsToReconnectEvent());
        // Comes after the drop has armed the resend; the accepted join then finds nothing to send.
        rig.Dispatch(new DisconnectEvent());
        rig.Push("room.join", MatchRig.Join());
        Assert.DoesNotContain("game.click", rig.Backend.Actions());
    }

    [Fact]
    public void A_short_drop_before_any_game_scene_arms_nothing()
    {
        using var rig = new MatchRig();
        // The same steps as in a working resend but with no SceneLoadedEvent before them, so the
        // missing scene is the only reason nothing is sent.
        rig.Host.OnMain(() =>
        {
            rig.Offline.CreateOfflineRequestList(5, 1);
            rig.Offline.AddCachedClickRequest(2);
        });
        rig.Dispatch(new AttemptsToReconnectEvent());
        rig.Push("room.join", MatchRig.Join());
        Assert.DoesNotContain("game.click", rig.Backend.Actions());
    }
}
