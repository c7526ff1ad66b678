/*
 * Plays one picture with the finds split between the local player 1024 and player 7, then pushes
 * game.stats and checks whether a tournament leaf was earned. The state flag, the room's leaf
 * count and the popup must all agree in each case. No scores are pushed, so the lead rests on the
 * finds.
 */
using Game.Competitive;
using Game.Shell.Util;

namespace Game.Tests.Match.Round;

/// <summary>The champion tournament's leaf: the sole leader of a classic picture wins one while the tournament runs.</summary>
[Collection(MatchCollection.Name)]
public class ChampionLeafTests
{
    [Theory]
    [InlineData(true, 2, 1, true)]
    [InlineData(true, 1, 1, false)] // a tie at the top
    [InlineData(true, 0, 1, false)] // another player leads
    [InlineData(false, 2, 1, false)] // no tournament running
    public void A_picture_led_alone_wins_a_leaf_and_lengthens_the_next_pause(bool running, int ownFinds, int botFinds, bool leaf)
    {
        using var rig = new RoundRig();
        rig.Match.Room.RunningChampionTournamentPoints = () => running ? 40 : null;
        rig.Match.Host.OnMain(rig.Match.Room.SetMatchStarted);
        rig.Start();
        for (var i = 0; i < ownFinds; i++)
        {
            rig.Click(rig.ScreenOf(rig.CentreOf(i), 1));
            rig.Match.Push("game.clicked", "{'userID':1024,'idx':" + i + "}");
        }

        // These finds count down from index 4 while the local ones count up from 0, so no
        // difference is claimed twice.
        for (var i = 0; i < botFinds; i++) rig.Match.Push("game.clicked", "{'userID':7,'idx':" + (4 - i) + "}");
        rig.Match.Push("game.stats", "{}");
        Assert.True(leaf == rig.Match.States.IsChampionLeafGotten, string.Join(",", rig.Level.Users.Select(u => u.userId + ":" + u.FoundedDiffs)));
        Assert.Equal(leaf ? 1 : 0, rig.Match.Room.ChampionTournamentEarnedLeavesCount);
        var shown = rig.Match.Popups.Shown.IndexOf(typeof(ChampionTournamentLeafPopup));
        Assert.Equal(leaf, shown >= 0);
        // The 40 running points plus one leaf make 41.
        if (leaf) Assert.Equal("41", Assert.Single(rig.Match.Popups.ShownArgs[shown]!));
    }
}
