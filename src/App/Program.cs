using System.Runtime.InteropServices;
using Engine;
using Engine.Logging;
using Engine.Raylib;
using Engine.Storage;

namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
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
            var (ok, message) = ImageCheck.Check(options.CheckImage);
            (ok ? Console.Out : Console.Error).WriteLine(message);
            return ok ? 0 : 1;
        }

        return Run(options);
    }

    internal static int Run(AppOptions options)
    {
        var window = options.Headless ? null : new RaylibBackend();
        using var session = new AppSession(options);
        using var host = CreateHost(options, window, () => session.Progress);
        // Ctrl+C or SIGTERM ends the loop, so the session and the local backend close; a second one ends the process.
        void OnStopSignal(PosixSignalContext signal)
        {
            signal.Cancel = !host.IsQuitRequested;
            host.Quit();
        }

        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStopSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStopSignal);
        if (options.Scene != "gallery")
        {
            session.Start(host);
        }

        if (window != null && options.Screenshot != null && options.Frames != null)
        {
            var last = options.Frames.Value;
            host.Loop.AddStep(new FrameStep(typeof(Program), () =>
            {
                if (host.Time.FrameCount == last)
                {
                    window.RequestScreenshot(options.Screenshot);
                }
            }));
        }

        try
        {
            host.Run(options.Frames);
            if (options.ExitWhenReady && session.Arrived == null)
            {
                return 1;
            }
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

        return 0;
    }

    /// <summary>The application's host with its scenes registered and the start scene loading.</summary>
    internal static EngineHost CreateHost(AppOptions options, IHostBackend? window, Func<float>? progress = null)
    {
        var host = new EngineHost(new EngineHostOptions
        {
            Backend = window,
            Audio = window != null ? new RaylibAudio() : null,
            Folders = options.DataDir != null ? AppFolders.UnderRoot(options.DataDir) : null,
        });
        if (options.Scene == "gallery")
        {
            Gallery.GalleryScene.Show(host, window != null);
            return host;
        }

        if (window != null) RaylibUiRenderer.Attach(host);
        RegisterScenes(host);
        host.Scenes.LoadSceneAsync(0);
        return host;
    }

    /// <summary>The game's four scenes.</summary>
    internal static void RegisterScenes(EngineHost host) => Game.Shell.Scenes.GameScenes.Register(host);
}
