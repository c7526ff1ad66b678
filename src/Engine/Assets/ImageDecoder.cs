using System.Buffers.Binary;
using StbImageSharp;

namespace Engine.Assets;

public enum ImageFormat { Unknown, Png, Jpeg }

/// <summary>Caps checked from the image header before any pixel is decoded.</summary>
public sealed record ImageLimits(int MaxWidth = 8192, int MaxHeight = 8192, long MaxPixels = 8192L * 4096, int MaxBytes = 64 << 20)
{
    public static readonly ImageLimits Default = new();
}

public sealed class ImageDecodeException(string message) : Exception(message);

/// <summary>Decoded RGBA pixels, top row first.</summary>
public sealed class DecodedImage(int width, int height, byte[] rgba)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Rgba { get; } = rgba;
}

/// <summary>
/// PNG and JPEG decoding. The size in the header is checked against the limits first, so a small
/// file that claims a huge picture is refused before memory is spent on it.
/// </summary>
public static class ImageDecoder
{
    /// <summary>Tried before the managed decoder (set once by the platform at start-up); null decodes managed only.</summary>
    public static IImageDecoder? Preferred { get; set; }

    public static bool TryProbe(ReadOnlySpan<byte> data, out ImageFormat format, out int width, out int height)
    {
        format = ImageFormat.Unknown;
        width = height = 0;
        ReadOnlySpan<byte> png = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (data.Length >= 24 && data[..8].SequenceEqual(png) && data.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            var w = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(16, 4));
            var h = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(20, 4));
            if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue) return false;
            format = ImageFormat.Png;
            width = (int)w;
            height = (int)h;
            return true;
        }
        if (data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8)
        {
            var i = 2;
            while (i + 4 <= data.Length)
            {
                if (data[i] != 0xFF) return false;
                var marker = data[i + 1];
                if (marker == 0xFF) { i++; continue; }
                if (marker is 0xD8 or 0x01 || marker is >= 0xD0 and <= 0xD7) { i += 2; continue; }
                if (marker == 0xD9 || marker == 0xDA) return false; // no frame header before the data
                var len = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(i + 2, 2));
                if (len < 2) return false;
                var isFrame = marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC);
                if (isFrame)
                {
                    if (i + 9 > data.Length) return false;
                    height = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(i + 5, 2));
                    width = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(i + 7, 2));
                    if (width == 0 || height == 0) return false;
                    format = ImageFormat.Jpeg;
                    return true;
                }
                i += 2 + len;
            }
        }
        return false;
    }

    /// <summary>Checks the limits, then decodes to RGBA. Throws <see cref="ImageDecodeException"/> on refusal or bad data.</summary>
    public static DecodedImage Decode(byte[] data, ImageLimits? limits = null) => Decode(data, limits, Preferred);

    /// <summary>As <see cref="Decode(byte[], ImageLimits?)"/>, trying <paramref name="decoder"/> before the managed decoder.</summary>
    public static DecodedImage Decode(byte[] data, ImageLimits? limits, IImageDecoder? decoder)
    {
        var (format, w, h) = Check(data, limits);
        return Decode(data, format, w, h, decoder);
    }

    /// <summary>
    /// As <see cref="Decode(byte[], ImageLimits?, IImageDecoder?)"/>, into unmanaged memory when <paramref name="decoder"/>
    /// decodes there: a <see cref="NativeImage"/>, else a <see cref="DecodedImage"/>.
    /// </summary>
    public static object DecodeNative(byte[] data, ImageLimits? limits, IImageDecoder? decoder)
    {
        var (format, w, h) = Check(data, limits);
        if (decoder?.TryDecodeNative(data, format, w, h) is { } native)
        {
            if (native.Width == w && native.Height == h && native.Pixels.Length >= w * h * 4) return native;
            native.Pixels.Dispose();
            throw new ImageDecodeException($"{format} image could not be decoded.");
        }

        return Decode(data, format, w, h, decoder);
    }

    private static (ImageFormat Format, int Width, int Height) Check(byte[] data, ImageLimits? limits)
    {
        limits ??= ImageLimits.Default;
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length > limits.MaxBytes) throw new ImageDecodeException($"Image file of {data.Length} bytes is over the limit of {limits.MaxBytes}.");
        if (!TryProbe(data, out var format, out var w, out var h)) throw new ImageDecodeException("Not a PNG or JPEG image.");
        if (w > limits.MaxWidth || h > limits.MaxHeight || (long)w * h > limits.MaxPixels)
            throw new ImageDecodeException($"{format} image of {w}x{h} is over the size limit.");
        return (format, w, h);
    }

    private static DecodedImage Decode(byte[] data, ImageFormat format, int w, int h, IImageDecoder? decoder)
    {
        if (decoder?.TryDecode(data, format, w, h) is { } fast)
        {
            if (fast.Width != w || fast.Height != h || fast.Rgba.Length < w * h * 4)
                throw new ImageDecodeException($"{format} image could not be decoded.");
            return fast;
        }

        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new ImageDecodeException($"{format} image could not be decoded: {e.Message}");
        }
        if (result is null || result.Data is null || result.Width != w || result.Height != h || result.Data.Length < w * h * 4)
            throw new ImageDecodeException($"{format} image could not be decoded.");
        return new DecodedImage(w, h, result.Data);
    }

    /// <summary>Decodes on a worker thread.</summary>
    public static Task<DecodedImage> DecodeAsync(byte[] data, ImageLimits? limits = null, CancellationToken ct = default) =>
        Task.Run(() => Decode(data, limits), ct);
}
