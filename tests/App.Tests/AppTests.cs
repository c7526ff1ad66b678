using Engine;
using Engine.UI;

namespace App.Tests;

public class AppTests
{
    [Theory]
    [InlineData(new string[0], true, "")]
    [InlineData(new[] { "--headless", "--frames", "5" }, true, "")]
    [InlineData(new[] { "--frames", "60", "--screenshot", "a.png" }, true, "")]
    [InlineData(new[] { "--frames" }, false, "--frames")]
    [InlineData(new[] { "--frames", "0" }, false, "--frames")]
    [InlineData(new[] { "--frames", "-3" }, false, "--frames")]
    [InlineData(new[] { "--frames", "x" }, false, "--frames")]
    [InlineData(new[] { "--screenshot", "a.png" }, false, "--frames")]
    [InlineData(new[] { "--headless", "--frames", "2", "--screenshot", "a.png" }, false, "--headless")]
    [InlineData(new[] { "--bogus" }, false, "--bogus")]
    [InlineData(new[] { "--frames", "5", "--screenshot", "shot.PNG" }, true, "")]
    [InlineData(new[] { "--frames", "5", "--screenshot", "shot.jpg" }, true, "")]
    [InlineData(new[] { "--frames", "5", "--screenshot", "shot" }, false, ".png, .bmp, .jpg, .jpeg, .qoi")]
    [InlineData(new[] { "--frames", "5", "--screenshot", "shot.gif" }, false, ".png, .bmp, .jpg, .jpeg, .qoi")]
    public void OptionsParse(string[] args, bool valid, string errorMentions)
    {
        var (options, error) = AppOptions.Parse(args);
        Assert.Equal(valid, options != null);
        if (!valid)
        {
            Assert.Contains(errorMentions, error, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("--headless")]
    [InlineData("--frames")]
    [InlineData("--screenshot")]
    [InlineData("--data-dir")]
    [InlineData("--portal-user")]
    [InlineData("--exit-when-ready")]
    [InlineData("--no-local-udp")]
    [InlineData("--scene")]
    [InlineData("--check-image")]
    [InlineData("--check-gallery")]
    [InlineData("--help")]
    public void TheHelpExplainsEveryOption(string option)
    {
        var explained = AppOptions.Usage.Split('\n').Where(l => l.TrimStart().StartsWith(option + " ", StringComparison.Ordinal) || l.Contains(", " + option, StringComparison.Ordinal));
        Assert.NotEmpty(explained);
        Assert.NotNull(AppOptions.Parse(option switch
        {
            "--frames" or "--portal-user" => [option, "3"],
            "--screenshot" => [option, "a.png", "--frames", "3"],
            "--scene" => [option, "gallery"],
            "--data-dir" or "--check-image" or "--check-gallery" => [option, "x"],
            _ => [option],
        }).Options);
    }

    [Fact]
    public void AStartUpFailureIsShownOverTheStartScreenInLinesThatFit()
    {
        var dir = Path.Combine(Path.GetTempPath(), "app-failure-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = AppOptions.Parse(["--headless", "--data-dir", dir]).Options!;
            using var host = Program.CreateHost(options, null);
            host.RunFrames(30);
            var reason = "the answer to auth.registerAndLogin could not be handled: '/a/very/long/path/without/any/spaces/in/it/that/goes/on/and/on/tavrix_prefs.key' is a folder";
            Game.Shell.StartupFailureMessage.Show(host, reason);
            Game.Shell.StartupFailureMessage.Show(host, reason);
            host.RunFrame();
            var surface = ((HeadlessBackend)host.Backend).Surface;
            var texts = surface.Commands.Where(c => c.StartsWith("DrawText", StringComparison.Ordinal)).ToList();
            Assert.Single(texts, c => c.Contains('"' + Game.Shell.StartupFailureMessage.Title + '"', StringComparison.Ordinal));
            // The styled start screen stays drawn under the message.
            var ui = new RecordingRenderer();
            UiSystem.Of(host).Render(ui);
            Assert.Single(ui.TextsContaining("Wisp Revel"));
            var drawn = texts.Select(c => System.Text.RegularExpressions.Regex.Match(c, "^DrawText \"(.*)\" ([-0-9.]+),[-0-9.]+ s([0-9.]+) ")).ToList();
            Assert.Contains("tavrix_prefs.key", string.Concat(drawn.Select(m => m.Groups[1].Value)), StringComparison.Ordinal);
            Assert.All(drawn, m =>
            {
                var right = float.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture)
                    + surface.MeasureText(m.Groups[1].Value, float.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture)).X;
                Assert.True(m.Success && right <= surface.Size.X, m.Value);
            });
            Game.Shell.StartupFailureMessage.Hide(host);
            surface.Commands.Clear();
            host.RunFrame();
            Assert.DoesNotContain(surface.Commands, c => c.Contains(Game.Shell.StartupFailureMessage.Title, StringComparison.Ordinal));
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    [Fact]
    public void HeadlessRunShowsTheStartSceneLoadingScreen()
    {
        var dir = Path.Combine(Path.GetTempPath(), "app-headless-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = AppOptions.Parse(["--headless", "--data-dir", dir]).Options!;
            using var host = Program.CreateHost(options, null);
            host.RunFrames(30);
            Assert.Equal("StartScene", host.Scenes.ActiveScene.Name);
            var screen = Assert.Single(host.Scenes.FindComponents<StartSceneLoadingScreen>());
            Assert.InRange(screen.Progress, 0.01f, 0.9f);
            var rec = new RecordingRenderer();
            UiSystem.Of(host).Render(rec);
            Assert.Single(rec.TextsContaining("Wisp Revel"));
            Assert.Contains(rec.Commands, c => c.Kind == RecordingRenderer.Kind.Quad && c.Texture?.Name == "barfill");
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    [Fact]
    public void TheProgressBarShowsTheStartUpsOwnProgress()
    {
        var dir = Path.Combine(Path.GetTempPath(), "app-progress-" + Guid.NewGuid().ToString("N"));
        try
        {
            var progress = 0f;
            var options = AppOptions.Parse(["--headless", "--data-dir", dir]).Options!;
            using var host = Program.CreateHost(options, null, () => progress);
            host.RunFrames(5);
            var screen = Assert.Single(host.Scenes.FindComponents<StartSceneLoadingScreen>());
            Assert.Equal(0f, screen.Progress);
            progress = 0.4f;
            host.RunFrame();
            Assert.Equal(0.4f, screen.Progress);
            progress = 1f;
            host.RunFrame();
            Assert.Equal(1f, screen.Progress);
            var rec = new RecordingRenderer();
            UiSystem.Of(host).Render(rec);
            Assert.Single(rec.TextsContaining("100%"));
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    [Fact]
    public void HeadlessMainRunsTheRequestedFramesAndExits()
    {
        var dir = Path.Combine(Path.GetTempPath(), "app-main-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(0, Program.Main(["--headless", "--frames", "10", "--data-dir", dir]));
            Assert.Equal(2, Program.Main(["--nope"]));
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }
}
