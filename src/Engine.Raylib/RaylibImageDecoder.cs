using System.Runtime.InteropServices;
using Engine.Assets;
using Engine.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// PNG decoding with Raylib's native decoder, about twice as fast as the managed one; it needs no window
/// and may run on any thread. Files it does not read (JPEG in this build of Raylib) are left to the managed decoder.
/// </summary>
public sealed class RaylibImageDecoder : IImageDecoder
{
    private static volatile bool s_unavailable;

    public unsafe DecodedImage? TryDecode(byte[] data, Assets.ImageFormat format, int width, int height)
    {
        if (format != Assets.ImageFormat.Png || s_unavailable)
        {
            return null;
        }

        Image image;
        try
        {
            fixed (byte* bytes = data)
            fixed (byte* type = ".png\0"u8)
            {
                image = RL.LoadImageFromMemory((sbyte*)type, bytes, data.Length);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            s_unavailable = true;
            EngineLog.LogWarning("[RaylibImageDecoder] The native decoder is not available; pictures are decoded managed: " + ex.Message);
            return null;
        }

        try
        {
            if (image.Data == null || image.Width != width || image.Height != height)
            {
                return null;
            }

            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                RL.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            }

            var rgba = GC.AllocateUninitializedArray<byte>(width * height * 4);
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            return new DecodedImage(width, height, rgba);
        }
        finally
        {
            if (image.Data != null) RL.UnloadImage(image);
        }
    }
}
