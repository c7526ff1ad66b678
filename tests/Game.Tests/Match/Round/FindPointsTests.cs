/*
 * Checks the floating labels against the player's total by pushing a score message and then a
 * confirmation for each find. The two local finds give labels of 15 and 10 while the total reaches
 * 25; player 7's find changes neither.
 */
using Engine.UI;
using Game.Match;

namespace Game.Tests.Match.Round;

/// <summary>The points that float up from a confirmed own find: each find's own gain, never the running total.</summary>
[Collection(MatchCollection.Name)]
public class FindPointsTests
{
    private static List<string> Floating(RoundRig rig) =>
        rig.LevelView.InputSystem.checkParent!.Owner.GetComponentsInChildren<CheckPrefab>(true)
            .Where(c => c.points is not null && !c.Owner.IsDestroyed).Select(c => c.points!.Text).ToList();

    [Fact]
    public void Each_confirmed_own_find_floats_its_own_points_and_another_player_s_find_floats_none()
    {
        using var rig = new RoundRig();
        rig.Start();
        rig.Click(rig.ScreenOf(rig.CentreOf(0), 1));
        // The gain comes in game.score, while game.clicked names only the difference, so the label
        // must take its 15 from the message before the confirmation.
        rig.Match.Push("game.score", "{'userID':1024,'val':15,'src':'hit'}");
        rig.Match.Push("game.clicked", "{'userID':1024,'idx':0}");
        Assert.Equal(["+ 15"], Floating(rig));
        var own = rig.Level.Users.Single(u => u.userId == "1024");
        Assert.Equal(15, own.UserPoints);

        rig.Click(rig.ScreenOf(rig.CentreOf(1), 1));
        rig.Match.Push("game.score", "{'userID':1024,'val':10,'src':'hit'}");
        rig.Match.Push("game.clicked", "{'userID':1024,'idx':1}");
        // A second label of + 25 would mean the running total was shown.
        Assert.Equal(["+ 15", "+ 10"], Floating(rig));
        Assert.Equal(25, own.UserPoints);

        rig.Match.Push("game.score", "{'userID':7,'val':10,'src':'hit'}");
        rig.Match.Push("game.clicked", "{'userID':7,'idx':2}");
        Assert.Equal(["+ 15", "+ 10"], Floating(rig));
        Assert.Equal(25, own.UserPoints);
    }
}
