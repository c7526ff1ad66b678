using System.Text.RegularExpressions;
using Engine.Rendering;

namespace App.Tests;

/// <summary>
/// The real executable in a (virtual) window, played from a fresh data folder as a new player would:
/// the first game at one find every eight seconds, the lobby, a second game from its Play button, a
/// battle royale game to its end and back to the lobby, each step photographed.
/// </summary>
public sealed partial class PlayThroughWindowTests : IDisposable
{
    private static readonly (byte R, byte G, byte B) s_lobby = Rgb(Game.Shell.Scenes.GameScenes.LobbyBackground);

    private readonly string _root = Path.Combine(Path.GetTempPath(), "wr-play-through-" + Guid.NewGuid().ToString("N"));

    public PlayThroughWindowTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private static (byte R, byte G, byte B) Rgb(Engine.UI.Color c) => (c.R8, c.G8, c.B8);

    private static double Share(ImageData image, (byte R, byte G, byte B) colour)
    {
        var hits = 0;
        for (var i = 0; i + 3 < image.Rgba.Length; i += 4)
            if (Math.Abs(image.Rgba[i] - colour.R) <= 2 && Math.Abs(image.Rgba[i + 1] - colour.G) <= 2 && Math.Abs(image.Rgba[i + 2] - colour.B) <= 2) hits++;
        return hits / (image.Rgba.Length / 4.0);
    }

    [GeneratedRegex("""play-through: tap difference (\d+) |"hit":true,"idx":(\d+),"actionID":"game\.click"|play-through: first-game ended""")]
    private static partial Regex TapsAndHits();

    [WindowFact]
    public void ANewPlayerWinsTheFirstGamePlaysASecondAndABattleRoyaleAndComesBackToTheLobby()
    {
        // CI keeps the shots to look at; a run elsewhere keeps them with its other files.
        var shots = Environment.GetEnvironmentVariable("WISPREVEL_SHOTS") is { Length: > 0 } kept ? kept : _root;
        var shot = Path.Combine(shots, "road.png");
        var (exitCode, stdout, stderr) = AppWindow.Run(
            ["--play", "through", "--frames", "10000000", "--screenshot", shot, "--data-dir", Path.Combine(_root, "data")],
            limit: TimeSpan.FromMinutes(15));
        Assert.True(exitCode == 0, $"exit {exitCode}\n{Tail(stdout)}\n{stderr}");

        foreach (var step in new[] { "first-game ended (won", "first-lobby shown", "second-game ended", "second-lobby shown", "royale-game ended", "royale-lobby shown", "done" })
            Assert.Contains(PlayThrough.StepLine + step, stdout, StringComparison.Ordinal);
        foreach (var name in PlayThrough.Shots.Append("").Select(n => n.Length == 0 ? shot : PlayThrough.ShotPath(shot, n)))
        {
            var (ok, message) = ImageCheck.Check(name);
            Assert.True(ok, name + ": " + message);
        }

        // The lobby after the first game shows its map, not the flat colour under it.
        var lobby = ImageData.TryDecode(File.ReadAllBytes(PlayThrough.ShotPath(shot, "first-lobby")))!;
        Assert.True(Share(lobby, s_lobby) < 0.2, "the flat placeholder covers " + Share(lobby, s_lobby));

        // In the first game every hit sent is the difference the player just tapped, and nothing else.
        var tapped = -1;
        var hits = 0;
        foreach (Match m in TapsAndHits().Matches(stdout))
        {
            if (m.Value.EndsWith("first-game ended", StringComparison.Ordinal)) break;
            if (m.Groups[1].Success)
            {
                tapped = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
                continue;
            }

            var idx = int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(idx == tapped, $"a hit on {idx} was sent after a tap on {tapped}");
            tapped = -1;
            hits++;
        }

        Assert.True(hits >= 5, "the first game sent " + hits + " hits");
    }

    private static string Tail(string text) => text.Length > 20000 ? text[^20000..] : text;
}
