/*
 * Checks the user panels of a three-player round: a rebuild for the next round reuses the same
 * heights and leaves no old panel alive, and the empty slots carry the sprite meant for the own
 * panel or for the others. Both tests read the panels from rig.Level.Users after a normal start.
 */
using Engine.UI;
using Game.Match.Rooms;

namespace Game.Tests.Match.Round;

[Collection(MatchCollection.Name)]
public class PanelRebuildTests
{
    [Fact]
    public void The_panels_of_the_next_round_take_the_places_of_the_last_ones()
    {
        using var rig = new RoundRig();
        rig.Start();
        var first = rig.Level.Users.Select(u => u.Owner.Rect().AnchoredPosition.Y).ToList();
        Assert.Equal(3, first.Count);
        rig.Match.Host.OnMain(() =>
        {
            // This empties the list of users; the count of live children at the end shows that the
            // three old panel objects are gone as well.
            rig.Level.Users.Clear();
            rig.Level.InitUsers(new RoomModel { users = [new UserModel { id = "1024" }, new UserModel { id = "7" }] });
        });
        rig.Match.Seconds(0.2);
        Assert.Equal(first.Take(2), rig.Level.Users.Select(u => u.Owner.Rect().AnchoredPosition.Y));
        Assert.Equal(2, rig.LevelView.usersParent!.Children.Count(c => !c.IsDestroyed));
    }

    [Fact]
    public void The_own_panel_and_the_others_show_their_own_empty_slot_pictures()
    {
        using var rig = new RoundRig(diffs: 5);
        rig.Start();
        var panels = rig.Level.Users;
        Assert.Equal(3, panels.Count);
        var own = panels.Single(u => u.userId == "1024");
        Assert.NotNull(own.counterEmptySlot);
        Assert.NotNull(own.counterEmptySlot2);
        // Were both sprites the same, the loop below could not tell the own panel's look from the
        // others'.
        Assert.NotSame(own.counterEmptySlot, own.counterEmptySlot2);
        foreach (var panel in panels)
        {
            var expected = panel == own ? panel.counterEmptySlot : panel.counterEmptySlot2;
            foreach (var row in panel.slotsList)
            {
                // The differences of the pair have the empty look; the slots past them stay hidden.
                Assert.All(row.Slots.Take(5), slot => Assert.Same(expected, slot.GetComponent<Image>()!.Sprite));
                Assert.All(row.Slots.Skip(5), slot => Assert.False(slot.ActiveSelf));
            }
        }
    }
}
