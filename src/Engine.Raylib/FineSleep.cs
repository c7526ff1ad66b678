using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>A sleep shorter than a millisecond, which the runtime's own sleeps cannot take (Linux only).</summary>
internal static partial class FineSleep
{
    public static void For(TimeSpan time)
    {
        var ns = (long)(time.TotalMilliseconds * 1_000_000);
        if (ns <= 0) return;
        var request = new TimeSpec { Seconds = ns / 1_000_000_000, Nanoseconds = ns % 1_000_000_000 };
        _ = NanoSleep(in request, 0);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    // An interrupted sleep (a signal) ends early; the caller spins out what is left.
    [LibraryImport("libc", EntryPoint = "nanosleep")]
    private static partial int NanoSleep(in TimeSpec request, nint remaining);
}
