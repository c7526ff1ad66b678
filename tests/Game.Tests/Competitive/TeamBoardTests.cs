using System.Numerics;
using Engine.UI;
using Framework;
using Game.Competitive;
using Game.Match.Rooms;
using Game.Shell.Util;
using Game.Tests.Match;

namespace Game.Tests.Competitive;

/// <summary>The royale team board over the match's room service, on the engine clock.</summary>
// The competitive services talk through the static event bus: their tests run alone, with the match services' tests.
[Collection(Game.Tests.Match.MatchCollection.Name)]
public sealed class TeamBoardTests : IDisposable
{
    private readonly MatchRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static RoyaleGameModel G(int id, int a, int b, int winner, int round) => new() { id = id, teamID1 = a, teamID2 = b, winnerID = winner, round = round };

    private (BattleRoyaleMMPopup Board, BattleRoyaleMMPopupView View) Open(string mode)
    {
        var board = new BattleRoyaleMMPopup(_rig.Room, _rig.States, _rig.Tables);
        BattleRoyaleMMPopupView view = null!;
        _rig.Host.OnMain(() =>
        {
            var canvas = UiSystem.Of(_rig.Host.Host).CreateCanvas("Popups", 10, new Vector2(1080, 1920), 0.5f).Owner;
            view = BattleRoyaleMMPopupView.Build(canvas);
            var popup = view.Owner.GetComponent<Popup>()!;
            board.Init(view, popup, [mode]);
            popup.Show(animated: false);
            board.BattleRoyaleTeamsUpdate();
        });
        return (board, view);
    }

    [Fact]
    public void Between_rounds_the_winners_move_into_the_new_pairings_then_the_countdown_ends()
    {
        // Eight players: two pairings played, the final waiting.
        _rig.Room.RoomData = new RoomModel { games = [G(0, 0, 1, 0, 1), G(1, 2, 3, 3, 1), G(2, 0, 3, -1, 2)] };
        var (board, view) = Open("RoundResults");
        Assert.Equal([true, true, false, false], view.Games.Select(g => g!.ActiveSelf));
        // A versus badge shows with its game panel only (no badges over the empty rows).
        Assert.Equal([true, true, false, false], view.VersusIcons.Select(v => v!.ActiveInHierarchy));
        _rig.Seconds(0.2);
        Assert.Equal([0, 1, 2, 3], view.TeamItems.Take(4).Select(t => t.TeamID));
        Assert.Equal([true, false, false], view.TeamItems[1].PlayerBackground.Select(b => b!.ActiveSelf).Reverse());
        Assert.False(board.IsCountdownEnd);
        // The transition's second, two seconds of rest, then the winners' half-second moves.
        _rig.Seconds(4.4);
        // One new pairing: the second game panel goes, the two winners stand in the first.
        Assert.False(view.Games[1]!.ActiveSelf);
        Assert.False(view.VersusIcons[1]!.ActiveInHierarchy);
        Assert.Equal(view.TeamPositions[0], view.TeamItems[0].RectTransform.AnchoredPosition);
        Assert.Equal(view.TeamPositions[1], view.TeamItems[3].RectTransform.AnchoredPosition);
        Assert.EndsWith(" 3", board.CountdownText, StringComparison.Ordinal);
        _rig.Seconds(2.2);
        Assert.True(board.IsCountdownEnd);
        Assert.EndsWith(" 1", board.CountdownText, StringComparison.Ordinal);
    }

    [Fact]
    public void A_lost_match_leaves_through_the_round_results_instead_of_counting_down()
    {
        _rig.Room.RoomData = new RoomModel { games = [G(0, 0, 1, 1, 1), G(1, 2, 3, 3, 1), G(2, 1, 3, -1, 2)] };
        _rig.States.GameWasLost = true;
        var reasons = new List<string>();
        Action<GameLeaveEvent> heard = e => reasons.Add(e.Reason);
        EventDispatcher.AddListener(heard);
        try
        {
            var (board, view) = Open("RoundResults");
            _rig.Seconds(0.2);
            Assert.Equal([0, 1], view.TeamItems.Take(2).Select(t => t.TeamID));
            // The team that beat the player stays in play.
            Assert.True(view.TeamItems[1].PlayerBackground[1]!.ActiveSelf);
            _rig.Seconds(6);
            Assert.Equal(["RoundResults"], reasons);
            Assert.False(board.IsCountdownEnd);
        }
        finally
        {
            EventDispatcher.RemoveListener(heard);
        }
    }

    [Fact]
    public void The_briefing_counts_five_down_and_starts_the_game()
    {
        _rig.Room.RoomData = new RoomModel { royaleGames = [G(0, 0, 1, -1, 1), G(1, 2, 3, -1, 1)], games = [] };
        var (board, _) = Open("RoundBriefing");
        Assert.True(board.IsRoundBriefing);
        _rig.Seconds(0.3);
        Assert.EndsWith(" 5", board.CountdownText, StringComparison.Ordinal);
        _rig.Seconds(2.05);
        Assert.EndsWith(" 3", board.CountdownText, StringComparison.Ordinal);
        Assert.False(_rig.Room.IsGameStarted);
        _rig.Seconds(2.2);
        Assert.True(_rig.Room.IsGameStarted);
    }
}
