using Engine;

namespace App.Tests;

[Collection(ProcessWideBackendCollection.Name)]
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
    public void HeadlessRunShowsTheStartScreenWithItsPreloader()
    {
        var dir = Path.Combine(Path.GetTempPath(), "app-headless-" + Guid.NewGuid().ToString("N"));
        using var ports = new ClosedLoopbackSettings();
        try
        {
            var options = AppOptions.Parse(["--headless", "--data-dir", dir]).Options!;
            using var host = Program.CreateHost(options, null);
            host.RunFrames(30);
            Assert.Equal("StartScene", host.Scenes.ActiveScene.Name);
            var preloader = Assert.Single(host.Scenes.FindComponents<Game.Shell.Startup.PreloaderView>());
            // No backend answers: the configuration and the portal segments are the ones that can be ready.
            Assert.Matches(@"^\d+%$|^LOADING_", preloader.Text);
            Assert.Contains(host.Scenes.FindComponents<Engine.UI.Label>(), l => l.Text == Game.Shell.Scenes.GameScenes.Title);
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
        using var ports = new ClosedLoopbackSettings();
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

/// <summary>Points the process's build settings at loopback ports nothing listens on, for the life of the object.</summary>
internal sealed class ClosedLoopbackSettings : IDisposable
{
    private readonly Backend.Client.TavrixBuildSettings _saved = Backend.Client.TavrixBuildSettings.Current;

    public ClosedLoopbackSettings()
    {
        using var tcp = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        tcp.Start();
        using var udp = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        Backend.Client.TavrixBuildSettings.Current = Backend.Client.TavrixBuildSettings.ForLoopback(
            ((System.Net.IPEndPoint)udp.Client.LocalEndPoint!).Port, ((System.Net.IPEndPoint)tcp.LocalEndpoint).Port);
    }

    public void Dispose() => Backend.Client.TavrixBuildSettings.Current = _saved;
}
