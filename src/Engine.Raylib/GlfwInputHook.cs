using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Input;
using Engine.Logging;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Sees every mouse button, key and typed character of the window as GLFW reports it, ahead of Raylib's
/// own handling (which is then called as before), so presses and releases that fall between two frames
/// are queued rather than lost in Raylib's once-a-frame state, and characters keep their place among the
/// keys. It also counts the window's exposures and focus changes (<see cref="Exposures"/>): a window
/// uncovered on a display without a compositor shows what was over it until it is drawn again. Raylib carries GLFW inside its library
/// without exporting it; the two callback setters are found through the library's symbol table.
/// Where that table is missing (another platform, a stripped build) <see cref="TryInstall"/> says no
/// and the window reads the per-frame state instead.
/// </summary>
internal static unsafe class GlfwInputHook
{
    private static InputEventQueue? s_queue;
    private static delegate* unmanaged<nint, int, int, int, void> s_nextButton;
    private static delegate* unmanaged<nint, int, int, int, int, void> s_nextKey;
    private static delegate* unmanaged<nint, uint, void> s_nextChar;
    private static delegate* unmanaged<nint, void> s_nextRefresh;
    private static delegate* unmanaged<nint, int, void> s_nextFocus;
    private static Dictionary<int, Key>? s_keys;
    private static Task<Setters?>? s_finding;
    private static int s_exposures;

    private static delegate* unmanaged<double, void> s_waitEventsTimeout;
    private static delegate* unmanaged<void> s_postEmptyEvent;

    private readonly record struct Setters(nint Button, nint Key, nint Char, nint Refresh, nint Focus, nint WaitEventsTimeout, nint PostEmptyEvent);

    /// <summary>How often the window was exposed (asked to be drawn again) or gained or lost the focus.</summary>
    public static int Exposures => Volatile.Read(ref s_exposures);

    /// <summary>Starts looking for the setters on a worker (reading the library's symbol table takes a while) before the window opens.</summary>
    public static void Prepare() => s_finding ??= Task.Run(FindSetters);

    public static bool TryInstall(InputEventQueue queue)
    {
        try
        {
            var setters = s_finding != null ? s_finding.GetAwaiter().GetResult() : FindSetters();
            var window = (nint)RL.GetWindowHandle();
            if (setters is not { } s || window == 0)
            {
                EngineLog.LogWarning("[RaylibBackend] Input events are read once a frame: the window's event callbacks are out of reach");
                return false;
            }

            s_keys = KeyMap.All.ToDictionary(k => (int)k.Code, k => k.Key);
            s_queue = queue;
            var setButton = (delegate* unmanaged<nint, nint, nint>)s.Button;
            var setKey = (delegate* unmanaged<nint, nint, nint>)s.Key;
            s_nextButton = (delegate* unmanaged<nint, int, int, int, void>)setButton(window, (nint)(delegate* unmanaged<nint, int, int, int, void>)&OnButton);
            s_nextKey = (delegate* unmanaged<nint, int, int, int, int, void>)setKey(window, (nint)(delegate* unmanaged<nint, int, int, int, int, void>)&OnKey);
            var setChar = (delegate* unmanaged<nint, nint, nint>)s.Char;
            s_nextChar = (delegate* unmanaged<nint, uint, void>)setChar(window, (nint)(delegate* unmanaged<nint, uint, void>)&OnChar);
            var setRefresh = (delegate* unmanaged<nint, nint, nint>)s.Refresh;
            s_nextRefresh = (delegate* unmanaged<nint, void>)setRefresh(window, (nint)(delegate* unmanaged<nint, void>)&OnRefresh);
            var setFocus = (delegate* unmanaged<nint, nint, nint>)s.Focus;
            s_nextFocus = (delegate* unmanaged<nint, int, void>)setFocus(window, (nint)(delegate* unmanaged<nint, int, void>)&OnFocus);
            if (s.WaitEventsTimeout != 0 && s.PostEmptyEvent != 0)
            {
                s_waitEventsTimeout = (delegate* unmanaged<double, void>)s.WaitEventsTimeout;
                s_postEmptyEvent = (delegate* unmanaged<void>)s.PostEmptyEvent;
            }

            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException or ArgumentException)
        {
            EngineLog.LogWarning($"[RaylibBackend] Input events are read once a frame: {ex.Message}");
            return false;
        }
    }

    /// <summary>Whether <see cref="WaitForEvents"/> can sleep until the window has events.</summary>
    public static bool CanWait => s_waitEventsTimeout != null;

    /// <summary>
    /// Sleeps until the window has events (handling them, as a poll does), <see cref="Wake"/> is called or the time
    /// is up. Main thread only, with the hook installed.
    /// </summary>
    public static void WaitForEvents(TimeSpan most)
    {
        if (s_waitEventsTimeout != null && most > TimeSpan.Zero) s_waitEventsTimeout(most.TotalSeconds);
    }

    /// <summary>Ends a <see cref="WaitForEvents"/> under way; any thread.</summary>
    public static void Wake()
    {
        if (s_postEmptyEvent != null) s_postEmptyEvent();
    }

    [UnmanagedCallersOnly]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (button is >= 0 and <= 2 && action is 0 or 1)
        {
            // GLFW numbers left, right, middle as the engine does.
            s_queue?.Add(InputEvent.Button((PointerButton)button, action == 1, RL.GetMousePosition()));
        }

        if (s_nextButton != null) s_nextButton(window, button, action, mods);
    }

    [UnmanagedCallersOnly]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        // A repeat (action 2) is no new press, but a text field takes it as one: a held Backspace deletes on, and
        // presses quicker than the platform tells from its auto-repeat (X11 merges them) are not lost.
        if (action is 0 or 1 or 2 && s_keys != null && s_keys.TryGetValue(key, out var k))
        {
            s_queue?.Add(action == 2 ? InputEvent.ForKeyRepeat(k) : InputEvent.ForKey(k, action == 1));
        }

        if (s_nextKey != null) s_nextKey(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly]
    private static void OnChar(nint window, uint codePoint)
    {
        if (codePoint is > 0 and <= 0x10FFFF) s_queue?.Add(InputEvent.ForCharacter((int)codePoint));
        if (s_nextChar != null) s_nextChar(window, codePoint);
    }

    [UnmanagedCallersOnly]
    private static void OnRefresh(nint window)
    {
        Interlocked.Increment(ref s_exposures);
        if (s_nextRefresh != null) s_nextRefresh(window);
    }

    [UnmanagedCallersOnly]
    private static void OnFocus(nint window, int focused)
    {
        Interlocked.Increment(ref s_exposures);
        if (s_nextFocus != null) s_nextFocus(window, focused);
    }

    private static readonly string[] s_setterNames =
        ["InitWindow", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetCharCallback", "glfwSetWindowRefreshCallback", "glfwSetWindowFocusCallback"];

    // Wanted too, but the hook works without them (the idle window then naps between polls).
    private static readonly string[] s_waitNames = ["glfwWaitEventsTimeout", "glfwPostEmptyEvent"];

    private static Setters? FindSetters()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("raylib", typeof(RL).Assembly, null, out var handle)
            || !NativeLibrary.TryGetExport(handle, "InitWindow", out var exported))
        {
            return null;
        }

        var path = MappedFile(exported);
        if (path == null)
        {
            return null;
        }

        var symbols = ElfSymbols.Read(File.ReadAllBytes(path), [.. s_setterNames, .. s_waitNames]);
        if (!s_setterNames.All(symbols.ContainsKey))
        {
            return null;
        }

        var bias = exported - (nint)symbols["InitWindow"];
        nint At(string name) => symbols.TryGetValue(name, out var at) ? bias + (nint)at : 0;
        return new Setters(At("glfwSetMouseButtonCallback"), At("glfwSetKeyCallback"), At("glfwSetCharCallback"), At("glfwSetWindowRefreshCallback"),
            At("glfwSetWindowFocusCallback"), At("glfwWaitEventsTimeout"), At("glfwPostEmptyEvent"));
    }

    /// <summary>The file mapped at <paramref name="address"/> in this process.</summary>
    private static string? MappedFile(nint address)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var dash = line.IndexOf('-');
            var space = line.IndexOf(' ');
            if (dash <= 0 || space <= dash) continue;
            var start = ulong.Parse(line.AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber);
            var end = ulong.Parse(line.AsSpan(dash + 1, space - dash - 1), System.Globalization.NumberStyles.HexNumber);
            var a = (ulong)address;
            if (a < start || a >= end) continue;
            var slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..];
        }

        return null;
    }
}
