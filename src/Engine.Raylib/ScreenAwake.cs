using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Holds the system's screen saver and display sleep off while the application asks for it: on X11 the
/// screen saver's idle time is reset now and then, on Windows the display is marked as required.
/// Where neither is available the request changes nothing.
/// </summary>
internal static partial class ScreenAwake
{
    // The X server's shortest screen-saver timeout is a minute; resetting well within it is enough.
    private static readonly TimeSpan ResetEvery = TimeSpan.FromSeconds(20);
    private const uint EsContinuous = 0x80000000, EsDisplayRequired = 0x00000002;

    private static IntPtr s_display;
    private static bool s_x11Unavailable;
    private static bool s_held;
    private static long s_lastReset;

    /// <summary>Called once a frame with the application's wish.</summary>
    public static void Apply(bool neverSleep)
    {
        if (OperatingSystem.IsWindows())
        {
            if (neverSleep == s_held) return;
            s_held = neverSleep;
            TrySetExecutionState(neverSleep ? EsContinuous | EsDisplayRequired : EsContinuous);
            return;
        }

        if (!neverSleep || !OperatingSystem.IsLinux() || s_x11Unavailable) return;
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (s_lastReset != 0 && System.Diagnostics.Stopwatch.GetElapsedTime(s_lastReset, now) < ResetEvery) return;
        s_lastReset = now;
        try
        {
            if (s_display == IntPtr.Zero) s_display = XOpenDisplay(IntPtr.Zero);
            if (s_display == IntPtr.Zero)
            {
                s_x11Unavailable = true;
                return;
            }

            XResetScreenSaver(s_display);
            XFlush(s_display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_x11Unavailable = true;
        }
    }

    /// <summary>Gives the display back to the system's idle rules.</summary>
    public static void Release()
    {
        if (OperatingSystem.IsWindows() && s_held)
        {
            s_held = false;
            TrySetExecutionState(EsContinuous);
        }

        if (s_display == IntPtr.Zero) return;
        XCloseDisplay(s_display);
        s_display = IntPtr.Zero;
    }

    private static void TrySetExecutionState(uint state)
    {
        try
        {
            SetThreadExecutionState(state);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XResetScreenSaver(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("kernel32")]
    private static partial uint SetThreadExecutionState(uint state);
}
