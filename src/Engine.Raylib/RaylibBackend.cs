using Engine.Input;
using Engine.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Window settings of <see cref="RaylibBackend"/>.</summary>
public sealed class RaylibWindowOptions
{
    public int Width { get; set; } = 540;

    public int Height { get; set; } = 960;

    public string Title { get; set; } = "Wisp Revel";

    public bool Resizable { get; set; } = true;

    /// <summary>
    /// Opens the window as large as the display comfortably holds in the proportions of <see cref="Width"/> × <see cref="Height"/>
    /// instead of at that size (a screenshot run keeps the fixed size, so its pictures stay the same on every display).
    /// </summary>
    public bool FitDisplay { get; set; }

    /// <summary>A TrueType font for text (Latin and Cyrillic glyphs are loaded); null uses a system font when one is found, else Raylib's built-in font.</summary>
    public string? FontPath { get; set; }
}

/// <summary>
/// The window: a Raylib window that feeds the host's input, focus and pause, draws the host's renderers
/// each frame and paces frames to the target frame rate. Escape is the game's back key, so it does not
/// close the window; closing the window ends the loop cleanly.
/// </summary>
/// <example><code>
/// var backend = new RaylibBackend();
/// using var host = new EngineHost(new EngineHostOptions { Backend = backend });
/// host.Run();
/// </code></example>
public sealed class RaylibBackend : IHostBackend
{
    private static readonly string[] s_systemFonts =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "C:\\Windows\\Fonts\\segoeui.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
    ];

    private readonly RaylibWindowOptions _options;
    private readonly RaylibSurface _surface = new();
    private string? _screenshotPath;
    private int _appliedFrameRate = int.MinValue;
    private bool _open;

    public RaylibBackend(RaylibWindowOptions? options = null)
    {
        _options = options ?? new RaylibWindowOptions();
        GlfwInputHook.Prepare();
    }

    public bool CloseRequested => _open && RL.WindowShouldClose();

    public bool PacesFrames => true;

    /// <summary>The file name extensions a screenshot can be written as (the image format follows the extension).</summary>
    public static readonly IReadOnlyList<string> ScreenshotExtensions = [".png", ".bmp", ".jpg", ".jpeg", ".qoi"];

    /// <summary>Result of the last screenshot request: its path when written, null before or after a failure.</summary>
    public string? LastScreenshot { get; private set; }

    private System.Numerics.Vector2 _lastMouse;
    private bool _firstPoll = true;
    private readonly InputEventQueue _events = new();
    private bool _eventsHooked;
    private readonly IdleFrames _idle = new();
    private System.Numerics.Vector2 _heldWheel;
    private bool _polledSinceDrawn;
    private long _pacedAt;
    private readonly List<int> _heldChars = [];

    /// <summary>The longest wait between two frames that look alike: per-frame checks still run this often.</summary>
    public static readonly TimeSpan IdleInterval = TimeSpan.FromMilliseconds(100);

    private readonly LoadingFrames _loading = new();

    /// <summary>Whether the window draws with a software renderer, where every frame drawn costs the CPU.</summary>
    public bool DrawsInSoftware { get; private set; }

    /// <summary>Frames drawn and shown so far (frames left out because nothing changed are not).</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Raised on the main thread right after each drawn frame was presented.</summary>
    public event Action? FrameShown;

    /// <summary>When the first frame was presented (local time), null before.</summary>
    public DateTime? FirstFrameShownAt { get; private set; }

    /// <summary>When the last drawn frame was presented (local time), null before the first.</summary>
    public DateTime? LastFrameShownAt { get; private set; }

    /// <summary>Writes the next rendered frame to a PNG file (the folder is created when missing).</summary>
    public void RequestScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        _screenshotPath = Path.GetFullPath(path);
    }

    public void Open(EngineHost host)
    {
        OpenWindow();
        ApplyFrameRate(host);
        _surface.Font = RL.GetFontDefault();
        _surface.FontLoader = LoadFont;
        host.Renderers.Surface = _surface;
        if (_eventsHooked && GlfwInputHook.CanWait)
        {
            host.MainThread.Posted = WakeIdleWait;
        }
    }

    /// <summary>
    /// Opens the window without a host, on the thread that will run the host's frames; <see cref="Open"/> does it
    /// when it was not done. The application opens it while a worker sets up the host's scenes.
    /// </summary>
    public void OpenWindow()
    {
        if (_open)
        {
            return;
        }

        if (DisplayCheck.Problem() is { } problem)
        {
            throw new InvalidOperationException("The window could not be opened: " + problem + ".");
        }

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: software GL (a virtual display in CI) may not offer it. A window fitted to the display is
        // not opened hidden: one shown only later can stay unfocused and paused on a desktop without a window manager.
        if (_options.Resizable)
        {
            RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        }

        RL.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!RL.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (is there a display?).");
        }

        _open = true;
        if (_options.FitDisplay)
        {
            FitToDisplay();
        }

        DrawsInSoftware = SoftwareRenderer.IsActive(out var renderer);
        if (DrawsInSoftware)
        {
            EngineLog.Log("[RaylibBackend] Drawing in software (" + renderer + "): loading screens run twice as many frames and draw one in four");
        }

        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(270, 480);
        _eventsHooked = GlfwInputHook.TryInstall(_events);
    }

    public void PollEvents(EngineHost host)
    {
        ApplyFrameRate(host);
        ScreenAwake.Apply(host.Application.ScreenNeverSleeps);
        var input = host.Input;
        // The pointer follows the mouse when it moves, so a scripted pointer (a window run's scripted drag) is kept meanwhile.
        var mouse = RL.GetMousePosition();
        if (mouse != _lastMouse || _firstPoll) input.MovePointer(mouse);
        _lastMouse = mouse;
        _firstPoll = false;
        if (_eventsHooked)
        {
            _events.ApplyTo(input);
        }
        else
        {
            Button(input, MouseButton.Left, PointerButton.Primary);
            Button(input, MouseButton.Right, PointerButton.Secondary);
            Button(input, MouseButton.Middle, PointerButton.Middle);
            Keys(input);
        }

        // Input polled while waiting idle was held back for this frame.
        var wheel = _heldWheel + (_polledSinceDrawn ? default : RL.GetMouseWheelMoveV());
        _heldWheel = default;
        _polledSinceDrawn = false;
        if (wheel.X != 0 || wheel.Y != 0)
        {
            input.AddScroll(wheel);
        }

        // With the hook, typed characters came through the event queue, in their order among the keys.
        foreach (var c in _heldChars)
        {
            input.AddText(char.ConvertFromUtf32(c));
        }

        _heldChars.Clear();

        for (var c = _eventsHooked ? 0 : RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            input.AddText(char.ConvertFromUtf32(c));
        }

        host.SetFocus(RL.IsWindowFocused());
        host.SetPaused(RL.IsWindowMinimized());
    }

    public void Render(EngineHost host)
    {
        if (MayLeaveOut(host))
        {
            WaitIdle(host);
            return;
        }

        var reduced = DrawsInSoftware && host.ShowsLoadingScreen && _eventsHooked && FramesDrawn > 0 && _screenshotPath == null;
        if (_loading.LeavesOut(reduced))
        {
            // Input is polled and the frame's time waited out, as drawing would.
            PollBetweenFrames();
            WaitUntil(host, _loading.LeftOut(System.Diagnostics.Stopwatch.GetTimestamp(), FrameTicks(host)));
            return;
        }

        RL.BeginDrawing();
        host.Renderers.RenderAll(_surface);
        _surface.EndFrame();
        if (_screenshotPath != null)
        {
            Capture(_screenshotPath);
            _screenshotPath = null;
        }

        RL.EndDrawing();
        PaceDrawnFrame(host);
        WaitUntil(host, _loading.Shown(System.Diagnostics.Stopwatch.GetTimestamp(), FrameTicks(host), reduced));
        FramesDrawn++;
        LastFrameShownAt = DateTime.Now;
        FirstFrameShownAt ??= LastFrameShownAt;
        FrameShown?.Invoke();
        _idle.Drawn(host.Renderers.DrawnFingerprint());
    }

    // Polls the window without drawing, holding the wheel and the typed characters for the next frame's input
    // (a poll forgets the last one's); button and key presses come through the input hook's queue.
    private void PollBetweenFrames()
    {
        RL.PollInputEvents();
        HoldPolledInput();
    }

    // The wheel and the typed characters of the last poll, kept for the next frame's input.
    private void HoldPolledInput()
    {
        _polledSinceDrawn = true;
        _heldWheel += RL.GetMouseWheelMoveV();
        for (var c = _eventsHooked ? 0 : RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            _heldChars.Add(c);
        }
    }

    private static long FrameTicks(EngineHost host) => System.Diagnostics.Stopwatch.Frequency / Math.Max(1, host.Time.TargetFrameRate);

    // Raylib would wait out the frame inside EndDrawing (and then poll); with the input hook the frame is paced
    // here alike, one frame after the last drawn one ended, so that the wait serves workers blocked on the main
    // thread: a burst of server messages, each handed over and waited for, then no longer takes a frame each.
    private void PaceDrawnFrame(EngineHost host)
    {
        if (!OwnsPacing || host.Time.TargetFrameRate <= 0)
        {
            return;
        }

        // EndDrawing polled: what it brought is held first, or the poll after the wait would forget it.
        HoldPolledInput();
        WaitUntil(host, _pacedAt + FrameTicks(host));
        _pacedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        PollBetweenFrames();
    }

    // Without the hook, presses are read as the change between two polls: a poll of our own would lose some.
    private bool OwnsPacing => _eventsHooked;

    // Sleeps (serving blocked workers) until shortly before the time, then spins the rest, as Raylib's own wait
    // does: a sleep can end late by a millisecond or more, and the frame rate would drop with it. Where the system
    // sleeps to the microsecond, the last millisecond is slept too, but for a sliver.
    private static void WaitUntil(EngineHost host, long ticks)
    {
        var wait = System.Diagnostics.Stopwatch.GetElapsedTime(System.Diagnostics.Stopwatch.GetTimestamp(), ticks);
        if (wait <= TimeSpan.Zero || wait >= TimeSpan.FromSeconds(1))
        {
            return;
        }

        var sleep = wait - SpunWait;
        while (sleep >= TimeSpan.FromMilliseconds(1))
        {
            host.MainThread.ServeBlockedCallers(TimeSpan.FromMilliseconds(Math.Floor(sleep.TotalMilliseconds)));
            sleep = System.Diagnostics.Stopwatch.GetElapsedTime(System.Diagnostics.Stopwatch.GetTimestamp(), ticks) - SpunWait;
        }

        if (OperatingSystem.IsLinux())
        {
            var fine = System.Diagnostics.Stopwatch.GetElapsedTime(System.Diagnostics.Stopwatch.GetTimestamp(), ticks) - FinelySpunWait;
            if (fine > TimeSpan.Zero) FineSleep.For(fine);
        }

        while (System.Diagnostics.Stopwatch.GetTimestamp() < ticks)
        {
            Thread.SpinWait(20);
        }
    }

    private static readonly TimeSpan SpunWait = TimeSpan.FromMilliseconds(1);

    // What a microsecond sleep may overrun by (the kernel's timer slack is 50 µs).
    private static readonly TimeSpan FinelySpunWait = TimeSpan.FromMicroseconds(80);

    // A frame that would show what the window shows already is left out, once two drawn frames came out
    // alike; a resize, a focus change or a screenshot always draws.
    private bool MayLeaveOut(EngineHost host) =>
        _idle.MayLeaveOut(host.IdleWhenUnchanged && _eventsHooked && _screenshotPath == null, (RL.GetScreenWidth(), RL.GetScreenHeight()), host.IsFocused,
            GlfwInputHook.Exposures, () => host.Renderers.Fingerprint());

    // Waits, polling the window, until input comes, work is posted to the main thread, the next delay is
    // due or the idle interval ends; never less than one frame of the target rate.
    private void WaitIdle(EngineHost host)
    {
        var frame = TimeSpan.FromSeconds(1.0 / Math.Max(1, host.Time.TargetFrameRate));
        var longest = IdleInterval;
        if (host.Tasks.TimeToNextDelay() is { } due && due < longest)
        {
            longest = due < frame ? frame : due;
        }

        var mouse = RL.GetMousePosition();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var resized = false;
        host.NoteWaitedIdle();
        while (true)
        {
            PollBetweenFrames();
            var woken = _events.Count > 0 || _heldWheel != default || _heldChars.Count > 0 || RL.GetMousePosition() != mouse
                || _idle.ExposedSince(GlfwInputHook.Exposures) || resized
                || RL.WindowShouldClose() || RL.IsWindowResized() || host.MainThread.PendingCount > 0 || host.IsQuitRequested;
            var left = longest - watch.Elapsed;
            if ((woken && watch.Elapsed >= frame) || left <= TimeSpan.Zero)
            {
                return;
            }

            var nap = woken ? frame - watch.Elapsed : left;
            if (woken || !GlfwInputHook.CanWait)
            {
                Thread.Sleep(nap < TimeSpan.FromMilliseconds(8) ? nap : TimeSpan.FromMilliseconds(8));
                continue;
            }

            // Sleeps until the window has events or work is posted (Posted wakes it) instead of polling: an idle
            // lobby then wakes only for its frames.
            Interlocked.Exchange(ref _waitingIdle, 1);
            if (host.MainThread.PendingCount == 0)
            {
                GlfwInputHook.WaitForEvents(nap);
            }

            Interlocked.Exchange(ref _waitingIdle, 0);
            // The next poll forgets the wheel, the characters and the resize that the wait's events brought.
            HoldPolledInput();
            resized |= RL.IsWindowResized();
        }
    }

    private int _waitingIdle;

    private void WakeIdleWait()
    {
        if (Volatile.Read(ref _waitingIdle) != 0)
        {
            GlfwInputHook.Wake();
        }
    }

    public void Close(EngineHost host)
    {
        if (!_open)
        {
            return;
        }

        _open = false;
        ScreenAwake.Release();
        host.MainThread.Posted = null;
        host.Renderers.Surface = null;
        _surface.FontLoader = null;
        if (_surface.HasCustomFont)
        {
            RL.UnloadFont(_surface.Font);
        }

        RL.CloseWindow();
    }

    /// <summary>
    /// The window size on a display of <paramref name="display"/>: the largest in the proportions of <paramref name="design"/>
    /// that leaves room for the desktop's panels and the title bar, and never smaller than the design size (a start-up
    /// resize to a smaller window kept a second copy from getting back to its lobby after its host restarted).
    /// </summary>
    public static (int Width, int Height) FittedSize((int Width, int Height) design, (int Width, int Height) display)
    {
        if (display.Width <= 0 || display.Height <= 0 || design.Width <= 0 || design.Height <= 0)
        {
            return design;
        }

        var scale = Math.Min(display.Width * 0.9 / design.Width, display.Height * 0.88 / design.Height);
        if (scale <= 1)
        {
            return design;
        }

        return ((int)Math.Round(design.Width * scale), (int)Math.Round(design.Height * scale));
    }

    private void FitToDisplay()
    {
        var monitor = RL.GetCurrentMonitor();
        var display = (RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
        var (width, height) = FittedSize((_options.Width, _options.Height), display);
        if (width == _options.Width && height == _options.Height)
        {
            return;
        }

        RL.SetWindowSize(width, height);
        var origin = RL.GetMonitorPosition(monitor);
        RL.SetWindowPosition((int)origin.X + Math.Max(0, (display.Item1 - width) / 2), (int)origin.Y + Math.Max(0, (display.Item2 - height) / 2));
        EngineLog.Log($"[RaylibBackend] Window {width}x{height} on a display of {display.Item1}x{display.Item2}");
    }

    private static void Button(InputState input, MouseButton raylib, PointerButton button)
    {
        if (RL.IsMouseButtonPressed(raylib))
        {
            input.Press(button);
        }

        if (RL.IsMouseButtonReleased(raylib))
        {
            input.Release(button);
        }
    }

    private static void Keys(InputState input)
    {
        foreach (var (key, code) in KeyMap.All)
        {
            if (RL.IsKeyPressed(code))
            {
                input.PressKey(key);
            }

            if (RL.IsKeyReleased(code))
            {
                input.ReleaseKey(key);
            }
        }
    }

    private void ApplyFrameRate(EngineHost host)
    {
        var rate = host.Time.TargetFrameRate;
        if (rate != _appliedFrameRate)
        {
            _appliedFrameRate = rate;
            RL.SetTargetFPS(OwnsPacing ? 0 : Math.Max(0, rate));
        }
    }

    private void LoadFont()
    {
        var path = _options.FontPath ?? s_systemFonts.FirstOrDefault(File.Exists);
        if (path == null || !File.Exists(path))
        {
            return;
        }

        // Basic Latin, Latin-1, Latin Extended-A and the Cyrillic letters (not its combining marks) cover the game's languages.
        var codepoints = Enumerable.Range(32, 95)
            .Concat(Enumerable.Range(0xA0, 0x180 - 0xA0))
            .Concat(Enumerable.Range(0x400, 0x483 - 0x400))
            .Concat(Enumerable.Range(0x48A, 0x500 - 0x48A))
            .ToArray();
        var font = RL.LoadFontEx(path, 64, codepoints, codepoints.Length);
        if (font.Texture.Id == 0)
        {
            EngineLog.LogWarning($"[RaylibBackend] Could not load font '{path}'; using the built-in font");
            return;
        }

        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _surface.Font = font;
        _surface.HasCustomFont = true;
    }

    private void Capture(string path)
    {
        LastScreenshot = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);

            // Shapes are batched until the frame ends; draw them before reading the pixels back.
            Rlgl.DrawRenderBatchActive();
            var image = RL.LoadImageFromScreen();
            try
            {
                if (RL.ExportImage(image, path))
                {
                    LastScreenshot = path;
                }
                else
                {
                    EngineLog.LogError($"[RaylibBackend] Could not write screenshot '{path}'");
                }
            }
            finally
            {
                RL.UnloadImage(image);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError($"[RaylibBackend] Could not write screenshot '{path}': {ex.Message}");
        }
    }
}
