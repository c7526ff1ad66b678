/*
 * Plays one round in a real window, where user 7 finds difference 2 through a pushed event and the
 * local player finds difference 0 by clicking. The captured window is checked first, then the
 * marks and panels behind it. Only the local find may change the pictures, while the other one
 * shows up in user 7's panel alone.
 */
using Game.Match;

namespace Game.Tests.Match.Round;

/// <summary>Runs only with a display: another player's find in their panel, the local player's own find outlined.</summary>
[Collection(MatchCollection.Name)]
public class OthersFindShots
{
    [DisplayFact]
    public void A_bots_find_marks_its_panel_and_leaves_the_pictures_open()
    {
        using var texts = AppTexts.Use("en");
        var folder = System.Environment.GetEnvironmentVariable("WISPREVEL_SHOTS") ?? Path.Combine(Path.GetTempPath(), "wr-round-shots");
        Directory.CreateDirectory(folder);
        var window = new Engine.Raylib.RaylibBackend(new Engine.Raylib.RaylibWindowOptions { Width = 540, Height = 960 });
        using var rig = new RoundRig(null, 600, 800, 5, window: window);
        var host = rig.Match.Host.Host;
        // Attached on the main thread before the round starts, so the frames run below are already
        // drawn by it.
        rig.Match.Host.OnMain(() => Engine.Raylib.RaylibUiRenderer.Attach(host, Path.Combine(AppContext.BaseDirectory, "assets", "fonts")));
        rig.Start();
        host.RunFrames(30);
        rig.Match.Push("game.clicked", "{'userID':7,'idx':2}");
        rig.Click(rig.ScreenOf(rig.CentreOf(0), 1));
        host.RunFrames(90);
        // Taken before the mark and panel assertions, so a failure there still leaves a shot to
        // look at.
        var shot = WindowShot.Take(window, host, folder, "others-find.png");
        WindowShot.AssertPairShown(shot, rig, "others-find.png");
        var marks = rig.View.MarkPrefabs.ToDictionary(m => m.index);
        Assert.True(marks[0].IsClicked && marks[0].line!.Enabled);
        Assert.False(marks[2].IsClicked || marks[2].line!.Enabled);
        Assert.True(rig.Level.Users.Single(u => u.userId == "7").IsFound(0, 2));
    }
}
