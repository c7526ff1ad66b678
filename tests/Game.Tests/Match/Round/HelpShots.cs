/*
 * Draws the hint effects in a real window and saves a screenshot at chosen moments, checking each
 * time that the picture pair is shown. Both tests attach the renderer on the main thread before
 * the round starts, push game.hint with a difference's own outline, and run a set number of frames
 * before each shot.
 */
using Game.Api;

namespace Game.Tests.Match.Round;

/// <summary>Runs only with a display (under xvfb-run): hint lights in a real window, with screenshots to look at.</summary>
[Collection(MatchCollection.Name)]
public class HelpShots
{
    [DisplayFact]
    public void A_hint_runs_round_its_difference_and_the_unfound_ones_glow_red_at_the_end()
    {
        // Without the variable the shots go to the temp folder, under the same names each run, and
        // are left there to be looked at.
        var folder = System.Environment.GetEnvironmentVariable("WISPREVEL_SHOTS") ?? Path.Combine(Path.GetTempPath(), "wr-round-shots");
        Directory.CreateDirectory(folder);
        var window = new Engine.Raylib.RaylibBackend(new Engine.Raylib.RaylibWindowOptions { Width = 540, Height = 960 });
        using var rig = new RoundRig(null, 600, 800, 5, window: window);
        using var help = new HelpRig(rig);
        var host = rig.Match.Host.Host;
        rig.Match.Host.OnMain(() => Engine.Raylib.RaylibUiRenderer.Attach(host, Path.Combine(AppContext.BaseDirectory, "assets", "fonts")));
        rig.Start();
        host.RunFrames(30);
        // Needs a current pair, so it is called after Start. The invariant culture matters because
        // a decimal comma would split 1.5 into the two numbers 1 and 5.
        string Poly(int i)
        {
            var d = rig.Pairs.CurrentImagePair!.ImageDiffsData[i];
            return "{'length':4,'path':[" + string.Join(",", d.path.Select(v => v.ToString(System.Globalization.CultureInfo.InvariantCulture))) + "]}";
        }

        rig.Match.Push("game.hint", "{'idx':1,'polygon':" + Poly(1) + "}");
        // The frame counts pick the stage of the animation: 30 for the flight, another 80 for the
        // outline.
        host.RunFrames(30);
        WindowShot.AssertPairShown(WindowShot.Take(window, host, folder, "hint-flight.png"), rig, "hint-flight.png");
        host.RunFrames(80);
        WindowShot.AssertPairShown(WindowShot.Take(window, host, folder, "hint-outline.png"), rig, "hint-outline.png");
        // The finish is handed straight to the hint service, with differences 3 and 4 as the ones
        // left unfound.
        rig.Match.Host.OnMain(() => help.Hints.RoomOnOnGameFinish("ok", [new Polygon(MatchRig.Json(Poly(3))), new Polygon(MatchRig.Json(Poly(4)))]));
        host.RunFrames(40);
        WindowShot.AssertPairShown(WindowShot.Take(window, host, folder, "finish-remaining.png"), rig, "finish-remaining.png");
    }

    [DisplayFact]
    public void The_first_tutorial_game_points_at_its_hinted_difference()
    {
        var folder = System.Environment.GetEnvironmentVariable("WISPREVEL_SHOTS") ?? Path.Combine(Path.GetTempPath(), "wr-round-shots");
        Directory.CreateDirectory(folder);
        var window = new Engine.Raylib.RaylibBackend(new Engine.Raylib.RaylibWindowOptions { Width = 540, Height = 960 });
        using var rig = new RoundRig(null, 600, 800, 5, window: window);
        using var help = new HelpRig(rig);
        var host = rig.Match.Host.Host;
        rig.Match.Host.OnMain(() => Engine.Raylib.RaylibUiRenderer.Attach(host, Path.Combine(AppContext.BaseDirectory, "assets", "fonts")));
        // Set before Start, so that the round already begins at tutorial step 0.
        rig.Match.Prefs.SetInt(Game.Player.Data.Prefs.TUTORIAL, 0);
        rig.Start();
        var d = rig.Pairs.CurrentImagePair!.ImageDiffsData[4];
        rig.Match.Push("game.hint", "{'idx':4,'polygon':{'length':4,'path':[" + string.Join(",", d.path.Select(v => v.ToString(System.Globalization.CultureInfo.InvariantCulture))) + "]}}");
        host.RunFrames(40);
        WindowShot.AssertPairShown(WindowShot.Take(window, host, folder, "tutorial-hint.png"), rig, "tutorial-hint.png");
    }
}
