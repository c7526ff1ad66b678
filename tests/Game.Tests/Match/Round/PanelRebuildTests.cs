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
            rig.Level.Users.Clear();
            rig.Level.InitUsers(new RoomModel { users = [new UserModel { id = "1024" }, new UserModel { id = "7" }] });
        });
        rig.Match.Seconds(0.2);
        Assert.Equal(first.Take(2), rig.Level.Users.Select(u => u.Owner.Rect().AnchoredPosition.Y));
        Assert.Equal(2, rig.LevelView.usersParent!.Children.Count(c => !c.IsDestroyed));
    }
}
