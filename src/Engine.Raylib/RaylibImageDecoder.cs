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
        if (!TryLoad(data, format, width, height, out var image))
        {
            return null;
        }

        try
        {
            var rgba = GC.AllocateUninitializedArray<byte>(width * height * 4);
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            return new DecodedImage(width, height, rgba);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>The decoder's own buffer handed on as it is: no managed copy is made.</summary>
    public unsafe NativeImage? TryDecodeNative(byte[] data, Assets.ImageFormat format, int width, int height) =>
        TryLoad(data, format, width, height, out var image)
            ? new NativeImage(width, height, NativePixels.Adopt(image.Data, width * height * 4, &FreeImageData))
            : null;

    private static unsafe void FreeImageData(void* data) => RL.MemFree(data);

    // The picture as RGBA in Raylib's memory (the caller frees it), or false when this decoder cannot read it.
    private static unsafe bool TryLoad(byte[] data, Assets.ImageFormat format, int width, int height, out Image image)
    {
        image = default;
        if (format != Assets.ImageFormat.Png || s_unavailable)
        {
            return false;
        }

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
            return false;
        }

        if (image.Data == null)
        {
            return false;
        }

        if (image.Width == width && image.Height == height)
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                fixed (Image* converted = &image)
                {
                    RL.ImageFormat(converted, PixelFormat.UncompressedR8G8B8A8);
                }
            }

            if (image.Data != null && image.Format == PixelFormat.UncompressedR8G8B8A8)
            {
                return true;
            }
        }

        if (image.Data != null) RL.UnloadImage(image);
        image = default;
        return false;
    }
}
