namespace Engine.Assets;

/// <summary>
/// Turns a PNG or JPEG file, already probed and checked against the limits, into RGBA pixels. A platform
/// with a faster decoder of its own offers it through <see cref="ImageDecoder.Preferred"/>.
/// </summary>
public interface IImageDecoder
{
    /// <summary>The pixels, or null when this decoder cannot read the file (the managed decoder is tried then).</summary>
    DecodedImage? TryDecode(byte[] data, ImageFormat format, int width, int height);

    /// <summary>The pixels in unmanaged memory, or null when this decoder does not decode there (<see cref="TryDecode"/> is tried then).</summary>
    NativeImage? TryDecodeNative(byte[] data, ImageFormat format, int width, int height) => null;
}
