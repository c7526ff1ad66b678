/*
 * Checks the app's command line, its window sizing and short headless runs, calling the app's code
 * directly in the test process. The parsing and sizing tests are pure calls with expected values.
 * The headless tests parse options, create a host, run frames and then inspect the scenes and the
 * recorded draw commands. Two of them first swap the process-wide build settings for loopback
 * ports that were just released, through the helper at the end, which restores the old settings on
 * disposal. Headless runs write under a uniquely named temporary folder that is deleted
 * afterwards.
 */
using Engine;
using Engine.UI;

namespace App.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another. That matters here because
/// ClosedLoopbackSettings replaces a static value, which a test running at the same time would also
/// see.
/// </summary>
[Collection(ProcessWideBackendCollection.Name)]
public class AppTests
{
    /// <summary>
    /// The last column is read only for rows that must be refused, where the error has to contain
    /// it. Several rows pin rules between options: a screenshot needs a frame count, so
    /// "--screenshot a.png" alone must name --frames, and "--play through" with 9 frames but no
    /// screenshot is refused as well.
    /// </summary>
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
    [InlineData(new[] { "--play", "royale" }, true, "")]
    [InlineData(new[] { "--play", "classic" }, false, "--play")]
    [InlineData(new[] { "--play" }, false, "--play")]
    [InlineData(new[] { "--play", "through", "--frames", "9", "--screenshot", "road.png" }, true, "")]
    [InlineData(new[] { "--play", "through", "--frames", "9" }, false, "--play through")]
    [InlineData(new[] { "--play", "through", "--frames", "9", "--screenshot", "road.png", "--exit-when-ready" }, false, "--play through")]
    [InlineData(new[] { "--window-size", "720x1280" }, true, "")]
    [InlineData(new[] { "--window-size", "200x300" }, false, "--window-size")]
    [InlineData(new[] { "--window-size", "720-1280" }, false, "--window-size")]
    [InlineData(new[] { "--window-size", "-720x1280" }, false, "--window-size")]
    [InlineData(new[] { "--check-image", "a.png", "--screen", "game" }, true, "")]
    [InlineData(new[] { "--check-image", "a.png", "--screen", "curtains" }, false, "--screen")]
    [InlineData(new[] { "--screen", "lobby" }, false, "--check-image")]
    public void OptionsParse(string[] args, bool valid, string errorMentions)
    {
        var (options, error) = AppOptions.Parse(args);
        // A refused command line is recognised by null options, not by the error text.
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
    [InlineData("--local-backend-debug")]
    [InlineData("--scene")]
    [InlineData("--play")]
    [InlineData("--window-size")]
    [InlineData("--check-image")]
    [InlineData("--check-gallery")]
    [InlineData("--screen")]
    [InlineData("--help")]
    public void TheHelpExplainsEveryOption(string option)
    {
        // An option counts as explained when a usage line opens with it or lists it after a comma
        // as a second name. The space after the name keeps a line that opens with --screenshot
        // from passing for --screen.
        var explained = AppOptions.Usage.Split('\n').Where(l => l.TrimStart().StartsWith(option + " ", StringComparison.Ordinal) || l.Contains(", " + option, StringComparison.Ordinal));
        Assert.NotEmpty(explained);
        // Options that need a value or a companion get one here, since alone they would be refused
        // whatever the help says: --screen, for instance, is valid only together with
        // --check-image.
        Assert.NotNull(AppOptions.Parse(option switch
        {
            "--frames" or "--portal-user" => [option, "3"],
            "--screenshot" => [option, "a.png", "--frames", "3"],
            "--scene" => [option, "gallery"],
            "--play" => [option, "royale"],
            "--window-size" => [option, "540x960"],
            "--screen" => [option, "game", "--check-image", "x"],
            "--data-dir" or "--check-image" or "--check-gallery" => [option, "x"],
            _ => [option],
        }).Options);
    }

    /// <summary>
    /// The larger displays expect about 88% of their height: 1440 gives 1267, and 9/16 of that is
    /// 713 wide. At 1080 the same share would be 950, under the base height of 960, so the base
    /// size 540x960 is expected. Smaller displays, and one reported as 0x0, expect the base size
    /// too.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 540, 960)]
    [InlineData(2560, 1440, 713, 1267)]
    [InlineData(3840, 2160, 1069, 1901)]
    [InlineData(1366, 768, 540, 960)]
    [InlineData(800, 480, 540, 960)]
    [InlineData(0, 0, 540, 960)]
    public void TheWindowFitsTheDisplayInTheGamesProportions(int displayWidth, int displayHeight, int width, int height)
    {
        Assert.Equal((width, height), Engine.Raylib.RaylibBackend.FittedSize((540, 960), (displayWidth, displayHeight)));
    }

    [Theory]
    [InlineData(new string[0], false, true)]
    [InlineData(new[] { "--frames", "5", "--screenshot", "a.png" }, false, false)]
    [InlineData(new[] { "--frames", "5", "--screenshot", "a.png", "--window-size", "720x1280" }, true, false)]
    public void AScreenshotRunKeepsItsSize(string[] args, bool sizeGiven, bool fits)
    {
        // Only the run without a screenshot may adapt to the display, so a picture's size does not
        // depend on the machine that takes it.
        var window = Program.WindowOptions(AppOptions.Parse(args).Options!);
        Assert.Equal(fits, window.FitDisplay);
        Assert.Equal(sizeGiven ? (720, 1280) : (540, 960), (window.Width, window.Height));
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
            // The path holds a long stretch without spaces, so breaking lines at spaces alone
            // could not make it fit.
            var reason = "the answer to auth.registerAndLogin could not be handled: '/a/very/long/path/without/any/spaces/in/it/that/goes/on/and/on/tavrix_prefs.key' is a folder";
            Game.Shell.StartupFailureMessage.Show(host, reason);
            // The second call checks that a repeated failure does not stack messages: the title
            // must be drawn once in the frame that follows.
            Game.Shell.StartupFailureMessage.Show(host, reason);
            host.RunFrame();
            var surface = ((HeadlessBackend)host.Backend).Surface;
            var texts = surface.Commands.Where(c => c.StartsWith("DrawText", StringComparison.Ordinal)).ToList();
            Assert.Single(texts, c => c.Contains('"' + Game.Shell.StartupFailureMessage.Title + '"', StringComparison.Ordinal));
            // The styled start screen stays drawn under the message.
            var ui = new RecordingRenderer();
            UiSystem.Of(host).Render(ui);
            Assert.Single(ui.TextsContaining("Wisp Revel"));
            // Splits each recorded command into the text, its x position and its font size; y is
            // matched but not kept.
            var drawn = texts.Select(c => System.Text.RegularExpressions.Regex.Match(c, "^DrawText \"(.*)\" ([-0-9.]+),[-0-9.]+ s([0-9.]+) ")).ToList();
            // Wrapping may cut the file name in two, so the pieces are joined without a separator
            // before the search.
            Assert.Contains("tavrix_prefs.key", string.Concat(drawn.Select(m => m.Groups[1].Value)), StringComparison.Ordinal);
            Assert.All(drawn, m =>
            {
                // The right edge is x plus the text's width measured at the size it was drawn
                // with; it must not pass the surface's width.
                var right = float.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture)
                    + surface.MeasureText(m.Groups[1].Value, float.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture)).X;
                Assert.True(m.Success && right <= surface.Size.X, m.Value);
            });
            Game.Shell.StartupFailureMessage.Hide(host);
            // Drops the commands recorded so far, so the title can be found only if the next frame
            // draws it again.
            surface.Commands.Clear();
            host.RunFrame();
            Assert.DoesNotContain(surface.Commands, c => c.Contains(Game.Shell.StartupFailureMessage.Title, StringComparison.Ordinal));
        }
        finally
        {
            // A run that fails early may not have made the folder, and deleting a missing one
            // would throw from the finally block and hide the real failure.
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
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
            // Declared inside the try, the host is disposed before the finally block deletes its
            // data folder; the loopback settings, declared outside, are restored last.
            using var host = Program.CreateHost(options, null);
            host.RunFrames(30);
            Assert.Equal("StartScene", host.Scenes.ActiveScene.Name);
            var preloader = Assert.Single(host.Scenes.FindComponents<Game.Shell.Startup.PreloaderView>());
            // No backend answers: the configuration and the portal segments are the ones that can be ready.
            Assert.Matches(@"^\d+%$|^LOADING_", preloader.Text);
            var rec = new RecordingRenderer();
            UiSystem.Of(host).Render(rec);
            Assert.Single(rec.TextsContaining("Wisp Revel"));
            // Looks for the bar's own quad, because the texts could be right with the progress bar
            // missing.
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
    public void HeadlessMainRunsTheRequestedFramesAndExits()
    {
        var dir = Path.Combine(Path.GetTempPath(), "app-main-" + Guid.NewGuid().ToString("N"));
        using var ports = new ClosedLoopbackSettings();
        try
        {
            // Main is called in this process and its return value stands for the exit code: 0
            // after the ten frames, 2 for an option the parser does not know.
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
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the settings as they were
    /// before the replacement.
    /// </summary>
    private readonly Backend.Client.TavrixBuildSettings _saved = Backend.Client.TavrixBuildSettings.Current;

    public ClosedLoopbackSettings()
    {
        // Port 0 lets the system pick a free port, known only once the socket is bound, hence
        // Start before the port is read. Both sockets are closed when the constructor returns,
        // which leaves two ports that had no other listener a moment ago.
        using var tcp = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        tcp.Start();
        using var udp = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        Backend.Client.TavrixBuildSettings.Current = Backend.Client.TavrixBuildSettings.ForLoopback(
            ((System.Net.IPEndPoint)udp.Client.LocalEndPoint!).Port, ((System.Net.IPEndPoint)tcp.LocalEndpoint).Port);
    }

    /// <summary>
    /// Puts back what was current at construction, so objects whose lives overlap must be disposed
    /// in reverse order.
    /// </summary>
    public void Dispose() => Backend.Client.TavrixBuildSettings.Current = _saved;
}
