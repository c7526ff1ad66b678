using StbImageSharp;

namespace Engine.Rendering;

/// <summary>Decoded pixels: RGBA, 4 bytes per pixel, rows top to bottom.</summary>
public sealed class ImageData
{
    public ImageData(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba == null || rgba.Length != width * height * 4)
        {
            throw new ArgumentException("The pixel data does not match the size.", nameof(rgba));
        }

        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    /// <summary>Decodes PNG, JPEG, BMP, TGA or GIF bytes; null (not an exception) for data that is not an image.</summary>
    public static ImageData? TryDecode(ReadOnlySpan<byte> encoded)
    {
        if (encoded.IsEmpty)
        {
            return null;
        }

        try
        {
            var image = ImageResult.FromMemory(encoded.ToArray(), ColorComponents.RedGreenBlueAlpha);
            return image.Width > 0 && image.Height > 0 ? new ImageData(image.Width, image.Height, image.Data) : null;
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
        {
            return null;
        }
    }
}

public static class DrawSurfaceExtensions
{
    /// <summary>Makes a texture of decoded pixels.</summary>
    public static ITexture CreateTexture(this IDrawSurface surface, ImageData image)
    {
        ArgumentNullException.ThrowIfNull(surface);
        ArgumentNullException.ThrowIfNull(image);
        return surface.CreateTexture(image.Width, image.Height, image.Rgba);
    }
}
