/*
 * Checks that losing a royale room while in the lobby hides the team board, and that a classic
 * match leaves it alone. The test starts matchmaking in the given mode, shows the board, then
 * pushes either a refused matchmaking answer or a failed room event.
 */
using System.Numerics;
using Engine.UI;
using Game.Competitive;
using Game.Shell.Util;
using PrefKeys = Game.Player.Data.Prefs;

namespace Game.Tests.Match;

/// <summary>A royale match given up in the lobby takes its team board with it, whoever notices the lost room.</summary>
[Collection(MatchCollection.Name)]
public sealed class TeamBoardWaysOutTests
{
    private static BattleRoyaleMMPopup OpenBoard(MatchRig rig)
    {
        var board = new BattleRoyaleMMPopup(rig.Room, rig.States, rig.Tables);
        rig.Host.OnMain(() =>
        {
            var canvas = UiSystem.Of(rig.Host.Host).CreateCanvas("Popups", 10, new Vector2(1080, 1920), 0.5f).Owner;
            var view = BattleRoyaleMMPopupView.Build(canvas);
            var popup = view.Owner.GetComponent<Popup>()!;
            board.Init(view, popup, [BattleRoyaleMMPopup.RoundBriefing]);
            popup.Show(animated: false);
        });
        // Registered under its type so that code asking the rig's popups for an open board finds
        // this one.
        rig.Popups.Open[typeof(BattleRoyaleMMPopup)] = board;
        return board;
    }

    /// <summary>
    /// The two Classic rows are the counter-check: the same losses must not touch the board.
    /// </summary>
    [Theory]
    [InlineData("matchmaking refused", GameMode.Royale, false)]
    [InlineData("room event notInRoom", GameMode.Royale, false)]
    [InlineData("room event userIsDead", GameMode.Royale, false)]
    [InlineData("matchmaking refused", GameMode.Classic, true)]
    [InlineData("room event notInRoom", GameMode.Classic, true)]
    public void A_lost_royale_room_in_the_lobby_hides_the_team_board(string way, GameMode mode, bool stays)
    {
        using var rig = new MatchRig();
        rig.Prefs.SetInt(PrefKeys.TUTORIAL, 4);
        // Matchmaking comes first, because the mode given here decides whether the loss concerns
        // the board.
        rig.Host.OnMain(() => rig.Matchmaking.MatchmakingAdd(4, mode));
        var board = OpenBoard(rig);
        Assert.True(board.IsVisible);
        // For a room event, the words after the prefix are the error code itself, such as
        // notInRoom.
        if (way == "matchmaking refused") rig.Push("matchmaking.add", "{}", "serviceOffline");
        else rig.Push("room.event", "{}", way["room event ".Length..]);
        rig.Seconds(0.5);
        Assert.Equal(stays, board.IsVisible);
        // The player's info is asked for exactly once in both modes, whether or not the board
        // goes.
        Assert.Equal(1, rig.UserData.GetUserInfoCalls);
    }
}
