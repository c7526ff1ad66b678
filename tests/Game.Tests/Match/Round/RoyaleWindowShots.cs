/*
 * Draws a royale round and then the team board in a real window and saves a picture of each. The
 * round is brought up through pushed backend messages and one real click, and the board is then
 * opened over it. The first picture is kept in memory because the second is checked against it.
 */
using Engine;
using Engine.UI;
using Game.Competitive;

namespace Game.Tests.Match.Round;

/// <summary>Runs only with a display (under xvfb-run): a battle royale round and the team board in a real window.</summary>
[Collection(MatchCollection.Name)]
public class RoyaleWindowShots
{
    [DisplayFact]
    public void A_royale_round_shows_both_teams_and_the_board_shows_the_next_pairing()
    {
        // The pictures go to the folder named by the environment variable, or to one under the
        // system's temp path if it is not set.
        var folder = System.Environment.GetEnvironmentVariable("WISPREVEL_SHOTS") ?? Path.Combine(Path.GetTempPath(), "wr-round-shots");
        Directory.CreateDirectory(folder);
        var window = new Engine.Raylib.RaylibBackend(new Engine.Raylib.RaylibWindowOptions { Width = 540, Height = 960 });
        using var rig = new RoundRig(null, 600, 800, 5, window: window);
        var host = rig.Match.Host.Host;
        // The renderer is attached on the main thread before any frame runs, with fonts taken from
        // the test's output folder.
        rig.Match.Host.OnMain(() => Engine.Raylib.RaylibUiRenderer.Attach(host, Path.Combine(AppContext.BaseDirectory, "assets", "fonts")));
        rig.Match.Tables.RoyaleRow.imagesAmount = 3;
        rig.Match.Host.OnMain(rig.Match.Room.SetMatchStarted);
        rig.Match.Push("room.join", MatchRig.Join(state: "game", subtype: "royale", users:
            "{'id':'1024','name':'Wren','maxMisses':6,'avatarID':3},{'id':'5','name':'Mira','isFriend':true,'avatarID':7},{'id':'7','name':'Tobin','avatarID':11},{'id':'8','name':'Noor','avatarID':15}",
            extra: ",'round':1,'rounds':2,'royaleGames':[{'id':1,'teamID1':0,'teamID2':1,'round':1,'winnerID':-1},{'id':2,'teamID1':2,'teamID2':3,'round':1,'winnerID':-1}]"));
        rig.Match.Dispatch(new Game.Shell.Util.SceneLoadedEvent(3));
        host.RunFrames(30);
        // The click is the player's own tap; the four messages after it play the backend's part,
        // giving 10 points and a found place to foe 7 and then to the player.
        rig.Click(rig.ScreenOf(rig.CentreOf(1), 2));
        rig.Match.Push("game.score", "{'userID':7,'val':10,'src':'hit'}");
        rig.Match.Push("game.clicked", "{'userID':7,'idx':3}");
        rig.Match.Push("game.score", "{'userID':1024,'val':10,'src':'hit'}");
        rig.Match.Push("game.clicked", "{'userID':1024,'idx':1}");
        // Ninety frames pass before the picture is taken, so the marks and scores have time to
        // appear.
        host.RunFrames(90);
        var round = WindowShot.Take(window, host, folder, "royale-round.png");
        WindowShot.AssertPairShown(round, rig, "royale-round.png");

        rig.Match.Host.OnMain(() =>
        {
            var canvas = UiSystem.Of(host).CreateCanvas("Popups", 10, new System.Numerics.Vector2(1080, 1920));
            var view = BattleRoyaleMMPopupView.Build(canvas.Owner);
            var room = rig.Match.Room.RoomData;
            // Teams 0 and 2 have won their first pairings and meet in pairing 3, whose winner -1
            // leaves it open; that is the next pairing the board has to show.
            room.games = [new() { id = 1, teamID1 = 0, teamID2 = 1, round = 1, winnerID = 0 }, new() { id = 2, teamID1 = 2, teamID2 = 3, round = 1, winnerID = 2 },
                new() { id = 3, teamID1 = 0, teamID2 = 2, round = 2, winnerID = -1 }];
            var board = new BattleRoyaleMMPopup(rig.Match.Room, rig.Match.States, rig.Match.Tables);
            var popup = view.Owner.GetComponent<Popup>()!;
            // Init and Show are called separately here so that the popup can appear without its
            // opening animation.
            board.Init(view, popup, [BattleRoyaleMMPopup.RoundResults]);
            popup.Show(animated: false);
            board.BattleRoyaleTeamsUpdate();
        });
        host.RunFrames(150);
        // Compared with the round's picture, this one must show the board covering the game.
        WindowShot.AssertCovered(WindowShot.Take(window, host, folder, "royale-board.png"), round, "royale-board.png");
    }
}
