using System.Text.Json.Nodes;
using Engine.Rendering;

namespace App.Tests;

/// <summary>
/// The real executable in a (virtual) window down the start-up road: a new player into the first
/// game, a returning player into the lobby; each run ends with a screenshot of where it arrived.
/// </summary>
public sealed class RoadWindowTests : IDisposable
{
    private static readonly (byte R, byte G, byte B) s_lobby = Rgb(Game.Shell.Scenes.GameScenes.LobbyBackground);

    private static (byte R, byte G, byte B) Rgb(Engine.UI.Color c) => (c.R8, c.G8, c.B8);

    private readonly string _root = Path.Combine(Path.GetTempPath(), "wr-road-window-" + Guid.NewGuid().ToString("N"));
    private readonly Dictionary<string, string?> _env = new();

    public RoadWindowTests()
    {
        Directory.CreateDirectory(_root);
        // One settings file for both runs: the second run meets the account the first registered.
        _env[Backend.Client.TavrixBuildSettings.PathEnvironmentVariable] = AppProcess.WriteFreePortSettings(_root);
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private (int ExitCode, string Stdout, string Stderr, ImageData Shot) Run(string data, string name, string screen)
    {
        var shot = Path.Combine(_root, name + ".png");
        var (exitCode, stdout, stderr) = AppWindow.Run(["--frames", "3600", "--exit-when-ready", "--screenshot", shot, "--data-dir", data], _env);
        Assert.True(exitCode == 0, $"exit {exitCode}\n{stdout}\n{stderr}");
        var (ok, message) = ImageCheck.Check(shot, screen);
        Assert.True(ok, message);
        return (exitCode, stdout, stderr, ImageData.TryDecode(File.ReadAllBytes(shot))!);
    }

    private static double Share(ImageData image, (byte R, byte G, byte B) colour)
    {
        var hits = 0;
        for (var i = 0; i + 3 < image.Rgba.Length; i += 4)
            if (Math.Abs(image.Rgba[i] - colour.R) <= 2 && Math.Abs(image.Rgba[i + 1] - colour.G) <= 2 && Math.Abs(image.Rgba[i + 2] - colour.B) <= 2) hits++;
        return hits / (image.Rgba.Length / 4.0);
    }

    [WindowFact]
    public void ANewPlayerReachesTheFirstGameAndAReturningPlayerTheLobbyWithTheCurtainsOpen()
    {
        var data = Path.Combine(_root, "data");
        // The shot is of the game out from behind the curtains, not of the curtains it waited under.
        var first = Run(data, "first-game", "game");
        Assert.Contains(AppSession.ArrivedLine + "first game", first.Stdout, StringComparison.Ordinal);
        Assert.Matches("\"t\":\"matchmaking.add\",\"data\":\\{\"typeID\":\"game\",\"levelID\":1,", first.Stdout);

        // The player has since finished the tutorial.
        var prefsPath = Path.Combine(data, "data", "prefs.json");
        var prefs = JsonNode.Parse(File.ReadAllText(prefsPath))!;
        prefs["values"]!["com.corvane.app.Tutorial"] = new JsonObject { ["int"] = 4 };
        File.WriteAllText(prefsPath, prefs.ToJsonString());

        var second = Run(data, "lobby", "lobby");
        Assert.Contains(AppSession.ArrivedLine + "lobby", second.Stdout, StringComparison.Ordinal);
        Assert.Contains("=== Bootstrap info ===", second.Stdout, StringComparison.Ordinal);
        Assert.Contains("[ServerService]: Logged in as user", second.Stdout, StringComparison.Ordinal);
        // The lobby map: its piece built from the downloaded template.
        Assert.Contains("MapAsset InstantiateAsync Map[0]", second.Stdout, StringComparison.Ordinal);
        Assert.True(Share(second.Shot, s_lobby) < 0.2, "the flat placeholder still covers " + Share(second.Shot, s_lobby));

    }
}
