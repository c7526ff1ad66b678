using System.Runtime.InteropServices;
using Engine;
using Engine.Logging;
using Engine.Raylib;
using Engine.Storage;
using Game.Shell.Style;

namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
        NativeHeap.SetUp();
        SoftwareRenderer.LimitThreads();
        var (options, error) = AppOptions.Parse(args);
        if (options == null)
        {
            Console.Error.WriteLine("WispRevel: " + error);
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }

        if (options.Help)
        {
            Console.WriteLine(AppOptions.Usage);
            return 0;
        }

        if (options.CheckGallery != null)
        {
            var (ok, message) = Gallery.GalleryCheck.Check(options.CheckGallery);
            (ok ? Console.Out : Console.Error).WriteLine(message);
            return ok ? 0 : 1;
        }

        if (options.CheckImage != null)
        {
            var (ok, message) = ImageCheck.Check(options.CheckImage, options.CheckScreen);
            (ok ? Console.Out : Console.Error).WriteLine(message);
            return ok ? 0 : 1;
        }

        return Run(options);
    }

    internal static int Run(AppOptions options)
    {
        var game = options.Scene == null;
        // Before the window library loads: without a display it takes the process down with it. The display is
        // asked on a worker while the build settings are read.
        var displayCheck = options.Headless ? null : Task.Run(DisplayCheck.Problem);
        string? settingsProblem = null;
        if (game)
        {
            try
            {
                _ = Backend.Client.TavrixBuildSettings.Current;
            }
            catch (Backend.Client.TavrixBuildSettingsException e)
            {
                settingsProblem = e.Message;
            }
        }

        if (displayCheck?.GetAwaiter().GetResult() is { } noDisplay)
        {
            Console.Error.WriteLine($"WispRevel: no window can be opened: {noDisplay}. On a machine without a display run it " +
                "under a virtual one (xvfb-run -a dotnet run --project src/App), or without a window (--headless).");
            return 1;
        }

        if (settingsProblem != null)
        {
            Console.Error.WriteLine("WispRevel: " + settingsProblem);
            return 1;
        }

        DataFolders folders;
        try
        {
            folders = DataFolders.Open(options.DataDir, exclusive: game);
        }
        catch (DataFolderException e)
        {
            Console.Error.WriteLine("WispRevel: " + e.Message);
            return 1;
        }

        using (folders)
        {
            return Run(options, folders.Folders);
        }
    }

    private static int Run(AppOptions options, AppFolders folders)
    {
        Engine.Assets.ImageDecoder.Preferred ??= new RaylibImageDecoder();
        // Headless runs (tests and probes, some in-process beside other hosts) keep no pictures.
        StyleSprites.Store = options.Headless ? null : new StylePictureStore(Path.Combine(folders.TemporaryCacheRoot, "style"));
        var prepared = Task.CompletedTask;
        if (options.Scene == null)
        {
            prepared = StyleSprites.PrepareStartUp();
            Game.Shell.Widgets.SoundLibrary.ReadAhead();
            // The first HTTP client loads its stack (a few hundredths of a second) while the window opens.
            _ = Task.Run(() => s_bundleHttp.Value);
        }

        try
        {
            return RunHost(options, folders);
        }
        finally
        {
            // Pictures still being made ahead are kept before the data folder is let go, and none after it.
            try
            {
                prepared.Wait(TimeSpan.FromSeconds(10));
            }
            catch (AggregateException e)
            {
                Console.Error.WriteLine("WispRevel: a picture made ahead failed: " + e.InnerException?.Message);
            }

            StyleSprites.Store = null;
        }
    }

    private static int RunHost(AppOptions options, AppFolders folders)
    {
        var window = options.Headless ? null : new RaylibBackend(WindowOptions(options));
        using var session = new AppSession(options);
        using var host = NewHost(options, window, folders);
        if (window != null && options.Scene == null)
        {
            // Opening the window is most of the time to the first frame: the scenes are registered and the session
            // starts on a worker meanwhile (galleries build their objects at once, so they wait). The frames wait for both.
            var preparing = Task.Run(() =>
            {
                PrepareHost(host, options, window);
                session.Start(host);
            });
            try
            {
                window.OpenWindow();
            }
            catch (InvalidOperationException ex)
            {
                try
                {
                    preparing.Wait();
                }
                catch (AggregateException)
                {
                    // The window's failure is the one told.
                }

                EngineLog.LogError("[App] " + ex.Message);
                return 1;
            }

            preparing.GetAwaiter().GetResult();
        }
        else
        {
            PrepareHost(host, options, window);
            if (options.Scene == null)
            {
                session.Start(host);
            }
        }

        // Ctrl+C or SIGTERM ends the loop, so the session and the local backend close; a second one ends the process.
        void OnStopSignal(PosixSignalContext signal)
        {
            signal.Cancel = !host.IsQuitRequested;
            host.Quit();
        }

        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStopSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStopSignal);
        if (window != null)
        {
            FollowFrames(host, window, session);
            NativeHeap.TrimAfterSceneChanges(host);
        }

        if (options.Soak > 0 && options.Scene == null)
        {
            SoakRun.Attach(host, session, options.Soak);
        }

        PlayThrough? playThrough = null;
        if (window != null && options.Screenshot != null && options.Frames != null)
        {
            var last = options.Frames.Value;
            var shotRequested = false;
            playThrough = options.Play == "through" ? new PlayThrough(host, window, options.Screenshot) : null;
            host.Loop.AddStep(new FrameStep(typeof(Program), () =>
            {
                if (playThrough != null && !shotRequested)
                {
                    if (session.Arrived != null) playThrough.Frame();
                    if (playThrough.IsDone || playThrough.Failure != null || session.Failure != null)
                    {
                        shotRequested = true;
                        window.RequestScreenshot(options.Screenshot);
                    }
                }
                // With --exit-when-ready the picture is of the screen the start-up arrived at, a second after it came
                // out from behind the curtains.
                else if (options.DragMap && options.ExitWhenReady && session.ShownFrame is { } at && !shotRequested)
                {
                    if (MapDrag.Step(host, window, options.Screenshot!, host.Time.FrameCount - at)) shotRequested = true;
                }
                else if (options.ExitWhenReady && session.ShownFrame is { } shown && host.Time.FrameCount >= shown + 60 && !shotRequested)
                {
                    shotRequested = true;
                    window.RequestScreenshot(options.Screenshot);
                }
                else if (shotRequested && window.LastScreenshot == Path.GetFullPath(options.Screenshot))
                {
                    host.Quit();
                }

                if (host.Time.FrameCount == last)
                {
                    window.RequestScreenshot(options.Screenshot);
                }
            }));
            session.QuitOnArrival = false;
        }

        try
        {
            host.Run(options.Frames);
        }
        catch (InvalidOperationException ex) when (window != null && host.Time.FrameCount == 0)
        {
            EngineLog.LogError("[App] " + ex.Message);
            return 1;
        }

        if (options.Screenshot != null)
        {
            if (window?.LastScreenshot == null)
            {
                EngineLog.LogError("[App] No screenshot was written");
                return 1;
            }

            Console.WriteLine("screenshot: " + window.LastScreenshot);
        }

        if (window != null && options.ExitWhenReady && options.Screenshot != null && session.Arrived != null && session.ShownFrame == null)
        {
            EngineLog.LogError("[App] The " + session.Arrived + " never came out from behind the curtains: the screenshot shows the curtains");
            return 1;
        }

        // A run that ends with start-up failed is a failed run, however it was asked to end.
        if (session.Failure != null || (options.ExitWhenReady && session.Arrived == null) || (playThrough != null && !playThrough.IsDone))
        {
            return 1;
        }

        return 0;
    }

    /// <summary>The window's size: the one asked for, the fixed design size for screenshots, else fitted to the display.</summary>
    internal static RaylibWindowOptions WindowOptions(AppOptions options) => options.WindowSize is var (width, height)
        ? new RaylibWindowOptions { Width = width, Height = height }
        : new RaylibWindowOptions { FitDisplay = options.Screenshot == null };

    // The lobby leaves out frames that would look like the last one and waits meanwhile; start-up and a game
    // run every frame, start-up drawing one in four of twice as many in software. For the window benchmark: the first frame
    // shown, and with WISPREVEL_FRAME_LOG=1 the frames drawn and run each second.
    private static void FollowFrames(EngineHost host, RaylibBackend window, AppSession session)
    {
        long? startScreenFrame = null;
        var frameLog = Environment.GetEnvironmentVariable("WISPREVEL_FRAME_LOG") == "1";
        var second = System.Diagnostics.Stopwatch.StartNew();
        long drawnBefore = 0, runBefore = 0;
        // Told as soon as the frame is presented: the frame after it may be a long one.
        void OnFrameShown()
        {
            if (window.FramesDrawn == 1 && window.FirstFrameShownAt is { } shown)
            {
                Console.WriteLine(AppSession.FirstFrameLine + " after " + AppSession.SinceStart(shown) + " ms since process start");
            }

            if (startScreenFrame is { } frame && frame > 0 && window.FramesDrawn >= frame && window.LastFrameShownAt is { } at)
            {
                startScreenFrame = 0;
                Console.WriteLine(AppSession.StartScreenLine + " after " + AppSession.SinceStart(at) + " ms since process start");
            }
        }

        window.FrameShown += OnFrameShown;
        host.Loop.AddStep(new FrameStep(typeof(Program), () =>
        {
            host.IdleWhenUnchanged = session.Arrived != null && host.Scenes.ActiveScene.Name == Game.Shell.Startup.ScenesInfo.MainSceneName;
            // Loading screens (the start screen shown, the way into the lobby) may draw fewer frames in software; a game never does.
            host.ShowsLoadingScreen = session.Arrived == null && startScreenFrame == 0 && host.Scenes.ActiveScene.Name != Game.Shell.Startup.ScenesInfo.GameSceneName;

            // The start screen is told in the first frame drawn once its scene is active (the window's first, as it is built there).
            if (startScreenFrame == null && host.Scenes.ActiveScene.Name == Game.Shell.Startup.ScenesInfo.StartSceneName)
            {
                startScreenFrame = window.FramesDrawn + 1;
            }

            if (frameLog && second.Elapsed >= TimeSpan.FromSeconds(1))
            {
                second.Restart();
                Console.WriteLine($"[App] frames: {window.FramesDrawn - drawnBefore} drawn, {host.Time.FrameCount - runBefore} run");
                drawnBefore = window.FramesDrawn;
                runBefore = host.Time.FrameCount;
            }
        }));
    }

    /// <summary>The application's host with its scenes registered and the start scene loading.</summary>
    internal static EngineHost CreateHost(AppOptions options, IHostBackend? window, AppFolders? folders = null)
    {
        var host = NewHost(options, window, folders);
        PrepareHost(host, options, window);
        return host;
    }

    /// <summary>The host alone, made on the thread that will run its frames.</summary>
    private static EngineHost NewHost(AppOptions options, IHostBackend? window, AppFolders? folders) => new(new EngineHostOptions
    {
        Backend = window,
        Audio = window != null ? new RaylibAudio() : null,
        Folders = folders ?? (options.DataDir != null ? AppFolders.UnderRoot(options.DataDir) : null),
    });

    /// <summary>The host's scenes registered and the first one loading; runs before the first frame, on any thread.</summary>
    private static void PrepareHost(EngineHost host, AppOptions options, IHostBackend? window)
    {
        // The texts in the player's (or the system's) language, loaded in the first frame on the main thread; a
        // styled screen loads them itself in its own language.
        if (options.Scene is null or "gallery")
            host.MainThread.Post(() => Game.Shell.Startup.GameLocale.ApplyAsync(host.Preferences).Forget());
        if (options.Scene == "gallery")
        {
            Gallery.GalleryScene.Show(host, window != null);
            return;
        }

        if (options.Scene != null)
        {
            Gallery.ScreensScene.Show(host, window != null, options.Scene);
            return;
        }

        if (window != null)
        {
            RaylibUiRenderer.Attach(host);
            host.Renderers.ClearColor = new Engine.Rendering.Color(Game.Shell.Style.Palette.BackgroundTop.R8, Game.Shell.Style.Palette.BackgroundTop.G8, Game.Shell.Style.Palette.BackgroundTop.B8);
        }

        AttachBundles(host);
        RegisterScenes(host);
        host.Scenes.LoadStartScene(0);
    }

    private static readonly Lazy<HttpClient> s_bundleHttp = new(() => new HttpClient());

    /// <summary>The downloadable art: the bundle system of this host, cached under its cache folder, with the map's template builders.</summary>
    internal static void AttachBundles(EngineHost host)
    {
        var system = new Engine.Assets.AssetBundleSystem(s_bundleHttp.Value, Path.Combine(host.Folders.TemporaryCachePath, "bundles"),
            Framework.EngineLoggerFactory.Default.CreateLogger("AssetBundles")).AttachTo(host);
        // A window uploads the pictures and lets go of their pixels; headless runs keep them.
        system.DecodesToUnmanagedMemory = !host.IsHeadless;
        Game.Lobby.Map.MapTemplates.RegisterBuilders(system);
        Game.Shell.Assets.Addressables.Host = host;
        Game.Shell.Assets.Addressables.System = system;
    }

    /// <summary>The game's four scenes.</summary>
    internal static void RegisterScenes(EngineHost host) => Game.Shell.Scenes.GameScenes.Register(host);
}
