using Engine;
using Engine.UI;
using Game.Match;
using Game.Match.Windows;

namespace Game.Tests.Match.Round;

/// <summary>Runs only with a display (under xvfb-run): the game scene in a real window, with screenshots to look at.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "No display.";
    }
}

[Collection(MatchCollection.Name)]
public class RoundWindowShots
{
    private static string Shot(Engine.Raylib.RaylibBackend window, EngineHost host, string folder, string name)
    {
        var path = Path.Combine(folder, name);
        window.RequestScreenshot(path);
        host.RunFrames(3);
        Assert.True(File.Exists(path) && new FileInfo(path).Length > 1000, name + " was not written");
        return path;
    }

    [DisplayFact]
    public void A_short_game_in_a_window_shows_the_round_a_hit_and_the_results()
    {
        var folder = System.Environment.GetEnvironmentVariable("WISPREVEL_SHOTS") ?? Path.Combine(Path.GetTempPath(), "wr-round-shots");
        Directory.CreateDirectory(folder);
        var window = new Engine.Raylib.RaylibBackend(new Engine.Raylib.RaylibWindowOptions { Width = 540, Height = 960 });
        using var rig = new RoundRig(null, 600, 800, 5, window: window);
        var host = rig.Match.Host.Host;
        rig.Match.Host.OnMain(() => Engine.Raylib.RaylibUiRenderer.Attach(host, Path.Combine(AppContext.BaseDirectory, "assets", "fonts")));
        rig.Start();
        host.RunFrames(30);
        Shot(window, host, folder, "round-start.png");
        rig.Click(rig.ScreenOf(rig.CentreOf(1), 2));
        host.RunFrames(20);
        rig.Click(rig.ScreenOf(new System.Numerics.Vector2(-280, -380), 1));
        host.RunFrames(10);
        Shot(window, host, folder, "after-hit.png");
        rig.Match.Host.OnMain(() =>
        {
            var canvas = UiSystem.Of(host).CreateCanvas("Popups", 10, new System.Numerics.Vector2(1080, 1920));
            var view = GameWindowTemplates.RoundResults(canvas.Owner);
            rig.Match.Room.RoomData.round = 2;
            rig.Level.PreviousUsers = rig.Level.Users;
            new RoundResultsPopup(rig.Match.Room, rig.Level, rig.Match.Tables, rig.Match.Analytics, rig.Match.States, rig.Match.Backend).Open(view);
            view.Owner.GetComponent<Popup>()!.Show();
        });
        host.RunFrames(150);
        Shot(window, host, folder, "results.png");
    }
}
