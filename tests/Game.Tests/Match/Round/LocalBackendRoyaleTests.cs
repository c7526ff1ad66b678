using Engine.UI;
using Game.Match;
using Game.Shell.Util;
using PrefKeys = Game.Player.Data.Prefs;

namespace Game.Tests.Match.Round;

/// <summary>Battle royale matches against the local backend's bots on both sides, over real sockets, taps through the engine's input.</summary>
[Collection(MatchCollection.Name)]
public class LocalBackendRoyaleTests
{
    private const int Level = 1;

    private static void Matchmake(LocalBackendGame game)
    {
        var rig = game.Rig;
        rig.Match.Host.OnMain(() => rig.Match.Room.SetMatchStarted());
        rig.Match.Host.OnMain(() => game.Backend.Matchmaking!.Add("game", Level, "royale", false, 1, _ => { }));
        Assert.True(game.AdvanceUntil(() => rig.Match.Room.LevelID == Level && rig.Match.Room.CurrentGameMode == GameMode.Royale), "no royale room");
        rig.Match.Dispatch(new SceneLoadedEvent(3));
    }

    /// <summary>Taps an open difference whenever the picture is playable, the server's clock moving on by the pause after each.</summary>
    private static void Play(LocalBackendGame game, TimeSpan? pause, int maxSteps = 6000)
    {
        var rig = game.Rig;
        for (var step = 0; step < maxSteps && game.Last("royale.finish") is null && !rig.Match.Room.IsGameLeft; step++)
        {
            rig.Match.Host.Host.RunFrames(3);
            Thread.Sleep(1);
            var shown = rig.Level.IsLevelInited && rig.Match.Room.IsGameReady && !rig.View.IsShutterClosed() && rig.LevelView.shutterImageProgressor!.Value == 0f;
            var open = shown && pause is not null ? rig.View.MarkPrefabs.FirstOrDefault(m => !m.IsClicked) : null;
            if (open is null)
            {
                game.Advance(TimeSpan.FromMilliseconds(100));
                continue;
            }

            rig.Click(rig.ScreenOf(rig.CentreOf(rig.View.MarkPrefabs.IndexOf(open)), 1));
            // The tap is sent and answered before the server's clock moves on: on a busy machine the bots
            // would otherwise play on while it is still on its way.
            rig.Match.Host.Host.RunFrames(3);
            game.Settle();
            game.Advance(pause!.Value);
        }

        game.Pump(() => rig.Match.States.IsGameFinished, 5);
        rig.Match.Host.Host.RunFrames(300);
    }

    [Fact]
    public async Task A_quick_team_wins_its_rounds_and_the_crown()
    {
        using var game = await LocalBackendGame.StartAsync(Level, "crown", royale: true);
        var rig = game.Rig;
        Matchmake(game);
        Play(game, TimeSpan.FromMilliseconds(150));

        Assert.Equal(1, game.Count("royale.round"));
        Assert.NotNull(game.Last("royale.finish"));
        Assert.True(rig.Match.States.IsGameFinished);
        Assert.False(rig.Match.States.GameWasLost);
        Assert.True(rig.Match.States.IsRoundWon);
        Assert.True(rig.Match.GameState.GameWasWon);
        Assert.Equal(1, rig.Match.Prefs.GetInt(PrefKeys.WON_LEVELS_AMOUNT));
        // Round two was set up anew: the next pairing's players, fresh team rows, and the own side ahead.
        Assert.Equal(2, rig.Match.Room.RoomData.round);
        Assert.Equal(3, rig.Match.Room.RoomData.games!.Count);
        Assert.Equal(rig.Level.ImagesPairAmount, rig.LevelView.battleRoyaleDiffSlots!.slotsList.Count);
        // The rebuilt rows stand where the first round's stood, one under the other.
        Assert.Equal(Enumerable.Range(0, rig.Level.ImagesPairAmount).Select(p => -30f - p * 60),
            rig.LevelView.battleRoyaleDiffSlots.slotsList.Select(r => r.Owner.Rect().AnchoredPosition.Y));
        var nextPairing = ((IList<object?>)game.Last("royale.round")!["users"]!).Cast<Backend.Client.TavrixObject>().Select(u => (string)u["id"]!);
        Assert.Equal(nextPairing, rig.Match.Room.RoomData.users!.Select(u => u.id));
        Assert.True(rig.Level.BattleRoyaleTeams[0].Score > rig.Level.BattleRoyaleTeams[1].Score);
        Assert.Contains(typeof(Game.Competitive.BattleRoyaleMMPopup), rig.Match.Popups.Shown);
    }

    [Fact]
    public async Task A_player_who_never_taps_ends_the_match_as_the_backend_decides_it()
    {
        using var game = await LocalBackendGame.StartAsync(Level, "idle", royale: true);
        var rig = game.Rig;
        var id = game.Backend.UserID;
        Matchmake(game);
        Play(game, pause: null);

        // Whatever the bot partner makes of it, the client reads the verdict off the player's latest pairing.
        var last = game.Messages.Last(m => m.Type is "royale.round" or "royale.finish");
        var pairings = ((IList<object?>)last.Data["games"]!).Cast<Backend.Client.TavrixObject>()
            .Where(g => (int)g["teamID1"]! == 0 || (int)g["teamID2"]! == 0).OrderByDescending(g => (int)g["id"]!).ToList();
        var deciding = last.Type == "royale.round" ? pairings.First(g => (int)g["winnerID"]! != -1) : pairings.First();
        var lost = (int)deciding["winnerID"]! != 0;
        Assert.True(lost || last.Type == "royale.finish", "a won round must lead on to the finish");
        Assert.True(rig.Match.States.IsGameFinished);
        Assert.Equal(lost, rig.Match.States.GameWasLost);
        Assert.Equal(!lost, rig.Match.GameState.GameWasWon);
        Assert.Equal(lost ? 0 : 1, rig.Match.Prefs.GetInt(PrefKeys.WON_LEVELS_AMOUNT));
        if (last.Type == "royale.round")
        {
            // Out between rounds: "game.leave" goes at once and the seat is free.
            Assert.True(rig.Match.Room.IsGameLeft);
            Assert.True(game.Pump(() => game.Server.RoomOf(id) == 0), "still seated after the leave");
        }
    }
}
