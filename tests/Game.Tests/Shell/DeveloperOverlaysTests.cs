/*
 * Covers the developer aids drawn over the game: the version and user id overlay, the log viewer's
 * gesture setting and the list of resolved services. Each test builds the component's objects by
 * hand on a UI host, acts through OnMain or scripted keys, and then steps frames or seconds before
 * checking labels and flags. The debug flag and the overlay's Instance are static, so the class
 * belongs to a shared collection and Dispose resets the flag. Configuration files go to a
 * temporary folder unique to each test.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Scenes;
using Engine.UI;
using Framework.Configuration;
using Game.Shell.Startup;
using Game.Shell.Util;
using Game.Tests.Shell.Widgets;
using Microsoft.Extensions.Logging.Abstractions;

namespace Game.Tests.Shell;

[Collection(ShellWidgetsCollection.Name)]
public sealed class DeveloperOverlaysTests : IDisposable
{
    private readonly UiHost _ui = new();
    private readonly string _root = Path.Combine(Path.GetTempPath(), "overlays-" + Guid.NewGuid().ToString("N"));

    public DeveloperOverlaysTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        DebugRoot.debug = false;
        _ui.Dispose();
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }

    private EngineHost Host => _ui.Env.Host;

    private ExtraInfoOverlayManager CreateOverlay()
    {
        var o = Host.Scenes.CreateObject("ExtraInfo");
        // The object stays inactive while its labels are attached, so the component's start-up
        // code runs at SetActive(true) and finds both fields set.
        o.SetActive(false);
        var overlay = o.AddComponent<ExtraInfoOverlayManager>();
        overlay._versionText = o.CreateUiChild("Version").AddComponent<Label>();
        overlay._userIdText = o.CreateUiChild("User").AddComponent<Label>();
        // A leftover text, so that the empty string expected later proves the overlay clears it.
        overlay._userIdText.Text = "old";
        o.SetActive(true);
        return overlay;
    }

    [Fact]
    public void TheOverlayIsOnePerRunAndStartsHidden()
    {
        var first = CreateOverlay();
        Assert.Same(first, ExtraInfoOverlayManager.Instance);
        Assert.False(first._versionText!.Enabled);
        Assert.False(first._userIdText!.Enabled);
        Assert.Equal("", first._userIdText.Text);

        // The second overlay finds Instance taken and destroys its own object; the frame below
        // lets that happen. The first stays in charge.
        var second = CreateOverlay();
        _ui.Frames(1);
        Assert.True(second.Owner.IsDestroyed);
        Assert.Same(first, ExtraInfoOverlayManager.Instance);

        // The number is larger than a 32-bit integer can hold, so an id cut to int would show a
        // different text.
        first.SetUserID(1234567890123);
        Assert.Equal("1234567890123", first._userIdText.Text);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void TheVersionShowsOnlyInADeveloperBuild(bool debug, bool shown)
    {
        var overlay = CreateOverlay();
        DebugRoot.debug = debug;
        // The handler is static and reaches the overlay through Instance. It gets null for the
        // configuration, so the outcome here depends on the debug flag alone.
        ExtraInfoOverlayManager.OnConfigInitialized(null!);
        Assert.Equal(shown, overlay._versionText!.Enabled);
        if (shown)
            Assert.Equal(Host.Application.Version, overlay._versionText.Text);
    }

    [Fact]
    public void TheUserIdShowsUntilTheLobbyIsOnScreen()
    {
        var overlay = CreateOverlay();
        Task? wait = null;
        _ui.Env.OnMain(() => wait = overlay.ActivateUserIdText());
        // The text must still be visible after some frames, since only the arrival of the main
        // scene may end the wait.
        _ui.Frames(3);
        Assert.True(overlay._userIdText!.Enabled);
        _ui.Env.OnMain(() => Host.Scenes.LoadSceneAsync(ScenesInfo.MainSceneIndex));
        // RunUntil can also stop at its limit, so completion is asserted separately on the next
        // line.
        Host.RunUntil(() => wait!.IsCompleted, 30);
        Assert.True(wait!.IsCompleted);
        Assert.False(overlay._userIdText.Enabled);
        Assert.False(overlay.Owner.IsDestroyed); // kept across the scene load
    }

    private sealed class Viewer : IInGameLogViewer
    {
        /// <summary>
        /// Starts at a value that neither test case expects, so a service that never sets it fails
        /// the test.
        /// </summary>
        public int NumOfCircleToShow { get; set; } = -1;
    }

    /// <summary>
    /// Builds a configuration whose remote values come straight from the dictionary. The local file
    /// name points into the fresh temporary folder, where nothing creates it, so no local file
    /// supplies values.
    /// </summary>
    private AppConfig Config(Dictionary<string, object?> remote) =>
        new(new FixedProvider(remote, answers: true), new ConfigFile(_root, "1.0.0", Path.Combine(_root, "none.json"), NullLogger.Instance),
            Host, NullLogger.Instance);

    private void RunUntil(Func<bool> condition)
    {
        // The limit is in real time, not frame time, because the awaited work may finish on other
        // threads however many frames are stepped.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromMinutes(4), "condition not reached");
            Host.RunFrame();
            // The second check avoids a needless pause when the frame has just met the condition;
            // otherwise the short sleep gives background work a chance to run.
            if (!condition()) Thread.Sleep(1);
        }
    }

    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 8)]
    public void TheLogViewersGestureFollowsTheBackendKind(bool dev, int circles)
    {
        var viewer = new Viewer();
        var config = Config(new Dictionary<string, object?> { ["tavrixDev"] = dev });
        ReporterService? reporter = null;
        _ui.Env.OnMain(() => reporter = new ReporterService(config, Host, viewer));
        RunUntil(() => reporter!.Initialization.IsCompleted);
        Assert.True(config.Initialized);
        // A development backend asks for 3 circles and any other for 8, so the gesture is harder
        // to make by accident outside development.
        Assert.Equal(circles, viewer.NumOfCircleToShow);
        reporter!.Dispose();
    }

    [Fact]
    public void AMissingLogViewerEndsTheSetUpQuietly()
    {
        var config = Config(new Dictionary<string, object?>());
        ReporterService? reporter = null;
        _ui.Env.OnMain(() => reporter = new ReporterService(config, Host));
        RunUntil(() => reporter!.Initialization.IsCompleted);
        // IsCompleted is also true for a task that threw, so the absence of a fault needs its own
        // check.
        Assert.False(reporter!.Initialization.IsFaulted);
    }

    private VisualDI CreateVisualDI()
    {
        var o = _ui.Canvas.Owner.CreateUiChild("VisualDI");
        var di = o.AddComponent<VisualDI>();
        var canvasObject = o.CreateUiChild("Canvas");
        di.Canvas = canvasObject.AddComponent<Canvas>();
        di.ListRoot = canvasObject.CreateUiChild("List");
        var template = o.CreateUiChild("Item");
        var item = template.AddComponent<ServiceItem>();
        item._serviceInfo = template.AddComponent<Label>();
        item._indicator = template.AddComponent<Image>();
        // The template is only a pattern for rows, so it is kept inactive and does not appear as a
        // row itself.
        template.SetActive(false);
        di.ItemTemplate = item;
        return di;
    }

    [Fact]
    public void VTogglesTheContainerOverlay()
    {
        var di = CreateVisualDI();
        Assert.True(di.IsShown);
        Host.Input.Script.PressKey(Key.V);
        // A scripted key press is read while frames run, so the state is checked only after a few
        // of them.
        _ui.Frames(3);
        Assert.False(di.IsShown);
        Host.Input.Script.PressKey(Key.V);
        _ui.Frames(3);
        Assert.True(di.IsShown);
    }

    [Fact]
    public void ResolvedServicesListNewestFirstAndDisposedOnesLeaveAfter600Ms()
    {
        var di = CreateVisualDI();
        _ui.Env.OnMain(() =>
        {
            di.OnServiceResolved(typeof(string));
            di.OnServiceResolved(typeof(int));
        });
        Assert.Equal(2, di.Items.Count);
        // Items keeps the order of arrival, while SiblingIndex gives the place on screen. String
        // came first and is Items[0]; int came last and stands on top at index 0.
        var first = di.Items[0];
        Assert.Equal($"System.String | {Host.Scenes.ActiveScene.BuildIndex}", first._serviceInfo!.Text);
        Assert.Equal(0, di.Items[1].Owner.SiblingIndex);

        // Resolving a type again reuses its row and moves it to the top, so the count stays at 2.
        _ui.Env.OnMain(() => di.OnServiceResolved(typeof(string)));
        Assert.Equal(2, di.Items.Count);
        Assert.Equal(0, first.Owner.SiblingIndex);

        first.OnTrackMethod(typeof(string), "Init");
        Assert.Equal($"System.String | {Host.Scenes.ActiveScene.BuildIndex} | Init", first._serviceInfo.Text);
        // A row ignores calls tracked for a type other than its own, so the text keeps Init.
        first.OnTrackMethod(typeof(int), "Other");
        Assert.EndsWith("| Init", first._serviceInfo.Text);

        _ui.Env.OnMain(() => di.OnServiceDisposed(typeof(string)));
        Assert.True(first.Disposed);
        // Half a second is inside the 600 ms, so the row is still listed but already has the
        // disposed colour.
        _ui.Env.Seconds(0.5);
        Assert.Equal(2, di.Items.Count);
        Assert.Equal(ServiceItem.DisposedColor.A, first._indicator!.Color.A, 3);
        Assert.Equal(ServiceItem.DisposedColor.R, first._indicator.Color.R, 3);

        _ui.Env.OnMain(() => di.OnServiceResolved(typeof(string))); // a disposed row is not reused
        // Three rows for the moment: the disposed string, int and the new string. Another 0.2 s
        // brings the total to 0.7 s, past the 600 ms, and only the disposed row goes.
        Assert.Equal(3, di.Items.Count);
        _ui.Env.Seconds(0.2);
        Assert.Equal(2, di.Items.Count);
        Assert.True(first.Owner.IsDestroyed);
        Assert.All(di.Items, i => Assert.False(i.Disposed));

        _ui.Env.OnMain(() => di.OnServiceDisposed(typeof(double))); // unknown: nothing
        Assert.Equal(2, di.Items.Count);
    }
}
