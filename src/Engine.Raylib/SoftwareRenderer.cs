using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Mesa's software renderer (llvmpipe, what a machine without a GPU draws with): its threads are capped, and
/// the window asks whether it draws with it. It starts one thread per core and wakes them all for every frame;
/// a window of this game's size is drawn as fast by four, for about a tenth less CPU to the lobby. A value the
/// user set is kept; other drivers ignore it.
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

    /// <summary>Whether the current GL context draws in software; call on the thread that owns the window.</summary>
    public static bool IsActive(out string renderer)
    {
        renderer = "";
        try
        {
            renderer = Marshal.PtrToStringUTF8(OperatingSystem.IsWindows() ? GetStringWindows(Renderer) : GetString(Renderer)) ?? "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }

        return IsSoftware(renderer);
    }

    private static bool IsSoftware(string renderer) =>
        s_software.Any(name => renderer.Contains(name, StringComparison.OrdinalIgnoreCase));

    private static readonly string[] s_software = ["llvmpipe", "softpipe", "swrast", "Software Rasterizer", "GDI Generic", "SwiftShader"];

    private const uint Renderer = 0x1F01; // GL_RENDERER

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GetString(uint name);

    [LibraryImport("opengl32", EntryPoint = "glGetString")]
    private static partial IntPtr GetStringWindows(uint name);

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
