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
    public void OptionsParse(string[] args, bool valid, string errorMentions)
    {
        var (options, error) = AppOptions.Parse(args);
        Assert.Equal(valid, options != null);
        if (!valid)
        {
            Assert.Contains(errorMentions, error, StringComparison.Ordinal);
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
