using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Clears the colour of what is drawn into, and only that. Raylib's clear takes the depth buffer along, which the
/// flat drawing never tests nor writes; in software the depth half of a combined depth-stencil buffer is cleared
/// by a masked pass over every pixel, about a tenth of the software renderer's work in the lobby. Where the GL
/// library cannot be called directly, Raylib's clear is used.
/// </summary>
internal static partial class ColorClear
{
    private const uint ColorBufferBit = 0x00004000; // GL_COLOR_BUFFER_BIT

    private static bool s_fallback = !OperatingSystem.IsLinux() && !OperatingSystem.IsWindows();

    public static void Clear(Color color)
    {
        if (!s_fallback)
        {
            try
            {
                Rlgl.ClearColor(color.R, color.G, color.B, color.A);
                if (OperatingSystem.IsWindows()) GlClearWindows(ColorBufferBit);
                else GlClear(ColorBufferBit);
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                s_fallback = true;
            }
        }

        Raylib_cs.Raylib.ClearBackground(color);
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void GlClear(uint mask);

    [LibraryImport("opengl32", EntryPoint = "glClear")]
    private static partial void GlClearWindows(uint mask);
}
