/*
 * Plays finds through a RoundRig and checks the places where a find is kept: the mark on the
 * pictures, the finder's panel, the slots and the count of marks left. Another player's find
 * arrives as a pushed "game.clicked" event. The local player's find is a click that shows at once
 * and sends a "room.event" request, whose recorded answer then confirms it or takes it back. The
 * arrow tests use the same two routes to show which of them restarts the wait for the hint arrow.
 */
using Engine.UI;
using Game.Shell.Util;
using Backend.Client;
using Game.Tests.Api;

namespace Game.Tests.Match.Round;

/// <summary>Whose a find is in a classic game, and a find the server refuses.</summary>
[Collection(MatchCollection.Name)]
public class OthersFindsTests
{
    /// <summary>
    /// The room.event name is shared by several actions, so filtering on actionID keeps the others
    /// out of the counts.
    /// </summary>
    private static List<RecordingRequest> Clicks(RoundRig rig) =>
        rig.Match.Backend.Sent("room.event").Where(r => r.Data!.SafeGetString("actionID", "") == "game.click").ToList();

    /// <summary>
    /// Throws when the id has no panel or more than one, so a duplicated panel fails the test too.
    /// </summary>
    private static Game.Match.User Panel(RoundRig rig, string id) => rig.Level.Users.Single(u => u.userId == id);

    [Fact]
    public void Another_players_find_shows_in_their_panel_only_and_the_local_player_may_still_find_it()
    {
        using var rig = new RoundRig();
        rig.Start();
        // The event carries the user id as a number, while the panels hold it as the string "7".
        rig.Match.Push("game.clicked", "{'userID':7,'idx':2}");
        Assert.Equal(1, Panel(rig, "7").FoundedDiffs);
        Assert.True(Panel(rig, "7").IsFound(0, 2));
        var mark = rig.View.MarkPrefabs.Single(m => m.index == 2);
        Assert.False(mark.IsClicked);
        Assert.False(mark.line!.Enabled);
        // Read after the other player's find, so the last assertion measures the local find alone,
        // which must lower it by exactly one.
        var left = rig.Level.MarksLeftInRound;

        rig.Click(rig.ScreenOf(rig.CentreOf(2), 1));
        var sent = Assert.Single(Clicks(rig));
        Assert.True(sent.Data!.SafeGetValue("hit", false));
        Assert.Equal(2, sent.Data!.SafeGetValue("idx", -1));
        Assert.True(mark.IsClicked);
        Assert.Equal(1, Panel(rig, "1024").FoundedDiffs);
        Assert.Equal(left - 1, rig.Level.MarksLeftInRound);
    }

    [Theory]
    [InlineData("tooFast", false)]
    [InlineData("tooManyMisses", false)]
    [InlineData("ok", true)]
    public void A_find_the_server_refuses_is_taken_back_from_the_pictures_the_panel_and_the_slot_bar(string answer, bool kept)
    {
        using var rig = new RoundRig();
        rig.Start();
        var left = rig.Level.MarksLeftInRound;
        rig.Click(rig.ScreenOf(rig.CentreOf(0), 1));
        var mark = rig.View.MarkPrefabs.Single(m => m.index == 0);
        // The find shows before any answer has come; the answer given next only decides whether it
        // stays.
        Assert.True(mark.IsClicked);
        rig.Match.Host.OnMain(() => Assert.Null(Assert.Single(Clicks(rig)).Answer(answer, new TavrixObject())));
        rig.Match.Seconds(1.5);
        Assert.Equal(kept, mark.IsClicked);
        Assert.Equal(kept, mark.line!.Enabled);
        // A refusal has to bring the counters back to their state before the click: 0 finds in the
        // panel and the old number of marks left, against 1 and one fewer after "ok".
        Assert.Equal(kept ? 1 : 0, Panel(rig, "1024").FoundedDiffs);
        // The own panel's slot and the pending "+ points" marker of the find go with it.
        Assert.Equal(kept, Panel(rig, "1024").IsFound(0, 0));
        Assert.Equal(kept, rig.View.CheckList.Any(c => c.index == 0));
        Assert.Equal(kept ? left - 1 : left, rig.Level.MarksLeftInRound);
        var slot = rig.LevelView.slots[0];
        Assert.Equal(kept, slot.Children[0].ActiveSelf);
        if (!kept)
        {
            // Taken back, the difference is open again: a later tap finds it.
            rig.Click(rig.ScreenOf(rig.CentreOf(0), 1));
            Assert.Equal(2, Clicks(rig).Count);
            Assert.True(mark.IsClicked);
        }
    }

    [Fact]
    public void A_royale_find_the_server_refuses_empties_its_team_slot_so_the_next_tap_finds_it()
    {
        using var rig = new RoundRig();
        // The royale room is set up by hand here in place of rig.Start: the match is marked
        // started, the join with one friend and two foes is pushed, and only then is the scene
        // reported as loaded.
        rig.Match.Host.OnMain(rig.Match.Room.SetMatchStarted);
        // Nobody has found anything at the join, so whatever the team slot shows later comes from
        // the click.
        var none = "[false,false,false,false,false]";
        rig.Match.Push("room.join", MatchRig.Join(state: "game", imageIndex: 1, subtype: "royale", users:
            "{'id':'1024','name':'me','hits':" + none + "},{'id':'5','name':'mate','isFriend':true,'hits':" + none +
            "},{'id':'7','name':'foe','hits':" + none + "},{'id':'8','name':'foe2','hits':" + none + "}"));
        rig.Match.Dispatch(new SceneLoadedEvent(3));
        rig.Match.Seconds(0.3);
        var mark = rig.View.MarkPrefabs.Single(m => m.index == 0);
        // The slot's first child is active while difference 0 counts as found by the team. Single
        // also demands that there is just one row.
        var teamSlot = rig.LevelView.battleRoyaleDiffSlots!.slotsList.Single().Slots[0].Children[0];

        rig.Click(rig.ScreenOf(rig.CentreOf(0), 1));
        Assert.True(mark.IsClicked);
        Assert.True(teamSlot.ActiveSelf);
        rig.Match.Host.OnMain(() => Assert.Null(Clicks(rig)[0].Answer("tooFast", new TavrixObject())));
        rig.Match.Seconds(0.5);
        Assert.False(mark.IsClicked);
        Assert.False(teamSlot.ActiveSelf);

        rig.Click(rig.ScreenOf(rig.CentreOf(0), 1));
        // A second request proves that the refusal left nothing behind that makes difference 0
        // count as already found.
        Assert.Equal(2, Clicks(rig).Count);
        Assert.True(mark.IsClicked);
        Assert.True(mark.line!.Enabled);
        Assert.True(teamSlot.ActiveSelf);
    }
}

/// <summary>The hint arrow's wait after the local player's own find.</summary>
[Collection(MatchCollection.Name)]
public class OwnFindArrowTests
{
    [Fact]
    public void An_own_find_hides_the_hint_arrow_and_starts_its_twenty_second_wait_again()
    {
        using var rig = new RoundRig();
        // Declared after the rig it is built on, so it is disposed before it.
        using var help = new HelpRig(rig);
        rig.Start();
        var arrow = rig.LevelView.InputSystem.arrowAnim!;
        rig.Match.Seconds(15);
        // Shown by force, as the 20 second wait is not over after 15; otherwise the check that the
        // find hides the arrow would pass without the find doing anything.
        rig.Match.Host.OnMain(() => arrow.SetActive(true));
        rig.Click(rig.ScreenOf(rig.CentreOf(0), 1));
        Assert.False(arrow.ActiveSelf);
        // The wait the round set-up started would have ended by now; the find started a new one.
        rig.Match.Seconds(10);
        Assert.False(arrow.ActiveSelf);
        // This makes 21 seconds since the find, just past the new wait, while the check before it
        // stood at 10 seconds after the find and 25 after the start.
        rig.Match.Seconds(11);
        Assert.True(arrow.ActiveSelf);
    }

    [Fact]
    public void Another_players_find_leaves_the_hint_arrow_as_it_is()
    {
        using var rig = new RoundRig();
        using var help = new HelpRig(rig);
        rig.Start();
        var arrow = rig.LevelView.InputSystem.arrowAnim!;
        // Shown by force first, so a find by user 7 that hid the arrow would be noticed.
        rig.Match.Host.OnMain(() => arrow.SetActive(true));
        rig.Match.Push("game.clicked", "{'userID':7,'idx':1}");
        Assert.True(arrow.ActiveSelf);
    }
}
