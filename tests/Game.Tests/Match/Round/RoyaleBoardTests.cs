/*
 * Opens the battle royale team board on prepared pairings and lets time pass to see where it
 * leads. In results mode it either ends its countdown for the next round or raises a leave event,
 * depending on whether the last pairing is decided; in briefing mode it starts the game and loads
 * the scene. Each test checks just before and just after the expected moment.
 */
using Engine.UI;
using Game.Competitive;
using Game.Match.Rooms;
using Game.Shell.Util;

namespace Game.Tests.Match.Round;

/// <summary>The plain team board: its countdowns and where each of its modes leads.</summary>
[Collection(MatchCollection.Name)]
public class RoyaleBoardTests
{
    /// <summary>
    /// Room data and the lost flag are set before the board opens, as it reads its state from them.
    /// The caller receives the rig undisposed and must dispose it.
    /// </summary>
    private static (MatchRig Rig, BattleRoyaleMMPopup Board, BattleRoyaleMMPopupView View) Open(string mode, bool lost, params RoyaleGameModel[] games)
    {
        var rig = new MatchRig();
        BattleRoyaleMMPopup board = null!;
        BattleRoyaleMMPopupView view = null!;
        rig.Host.OnMain(() =>
        {
            rig.Room.RoomData = new RoomModel { round = 2, rounds = 2, imageID = 3, games = games.ToList(), users = [new UserModel { id = "1024", name = "Wren" }, new UserModel { id = "9", name = "Ada" }] };
            rig.States.GameWasLost = lost;
            view = BattleRoyaleMMPopupView.Build(UiSystem.Of(rig.Host.Host).CreateCanvas("Popups", 10).Owner);
            board = new BattleRoyaleMMPopup(rig.Room, rig.States, rig.Curtains, rig.Scenes, rig.Backend);
            board.Open(view, [mode]);
            board.BattleRoyaleTeamsUpdate();
        });
        return (rig, board, view);
    }

    [Fact]
    public void Between_rounds_the_countdown_of_three_ends_the_board_for_the_next_round()
    {
        // Team 0, the player's, has won pairing 1, and pairing 2 has winner -1, meaning undecided.
        // There is still a game to play, so the board must not leave.
        var (rig, board, view) = Open(BattleRoyaleMMPopup.RoundResults, false,
            new RoyaleGameModel { id = 1, teamID1 = 0, teamID2 = 1, winnerID = 0 }, new RoyaleGameModel { id = 2, teamID1 = 0, teamID2 = 2, winnerID = -1 });
        using var _ = rig;
        using var leaves = new EventCounter<GameLeaveEvent>();
        Assert.Equal("Next: round 2 of 2", view.roundText!.Text);
        Assert.Equal(["Wren", ""], view.teams[0].Names.Select(n => n.Text));
        Assert.Equal(["Ada", ""], view.teams[1].Names.Select(n => n.Text));
        // Checked at 2.9 and 3.2 seconds, on both sides of the three-second end. The last text
        // stays at 1 and no 0 is shown.
        rig.Seconds(2.9);
        Assert.False(board.IsCountdownEnd);
        rig.Seconds(0.3);
        Assert.True(board.IsCountdownEnd);
        Assert.EndsWith(" 1", view.countdownText!.Text, StringComparison.Ordinal);
        Assert.Equal(0, leaves.Count);
    }

    [Theory]
    [InlineData(true, "Your team is out")]
    [InlineData(false, "Your team wins the battle royale!")]
    public void Out_or_crowned_the_board_takes_the_player_back_after_three_seconds(bool lost, string status)
    {
        // The only pairing is decided, for team 2 when lost and for team 0 otherwise, so no next
        // round is left in either case.
        var (rig, board, view) = Open(BattleRoyaleMMPopup.RoundResults, lost, new RoyaleGameModel { id = 3, teamID1 = 0, teamID2 = 2, winnerID = lost ? 2 : 0 });
        using var _ = rig;
        using var leaves = new EventCounter<GameLeaveEvent>();
        Assert.Equal(status, view.statusText!.Text);
        Assert.Equal(!lost, view.winScreen!.ActiveSelf);
        rig.Seconds(2.8);
        Assert.Equal(0, leaves.Count);
        rig.Seconds(0.4);
        Assert.Equal("RoundResults", Assert.Single(leaves.Seen).Reason);
        // Leaving is a separate way out: the flag that announces the next round stays false.
        Assert.False(board.IsCountdownEnd);
    }

    [Fact]
    public void The_briefing_counts_five_then_starts_the_game_and_loads_the_game_scene()
    {
        var (rig, _, _) = Open(BattleRoyaleMMPopup.RoundBriefing, false);
        using var __ = rig;
        // Nothing may load by 3.9 seconds; by 5.2 the five-second count is over, and the game must
        // be started and the scene loaded exactly once.
        rig.Seconds(3.9);
        Assert.Empty(rig.Scenes.Loads);
        rig.Seconds(1.3);
        Assert.True(rig.Room.IsGameStarted);
        Assert.Equal(["GameScene"], rig.Scenes.Loads);
    }
}
