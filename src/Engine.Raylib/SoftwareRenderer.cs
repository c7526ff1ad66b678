using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Caps the threads of Mesa's software renderer (llvmpipe, what a machine without a GPU draws with). It
/// starts one per core and wakes them all for every frame; a window of this game's size is drawn as fast by
/// four, for about a tenth less CPU to the lobby. A value the user set is kept; other drivers ignore it.
/// </summary>
public static partial class SoftwareRenderer
{
    private const string ThreadsVariable = "LP_NUM_THREADS";
    private const int MaxThreads = 4;

    /// <summary>Call first thing, before any thread of the process could read the environment.</summary>
    public static void LimitThreads()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(ThreadsVariable) != null) return;
        try
        {
            // The renderer reads the C library's environment, which the runtime's own copy does not reach.
            _ = SetEnv(ThreadsVariable, Math.Min(Environment.ProcessorCount, MaxThreads).ToString(CultureInfo.InvariantCulture), 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
