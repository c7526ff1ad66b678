using SkiaSharp;

namespace ContentArt;

/// <summary>
/// Bitmaps the art is drawn on and the files they become: PNG for sprites with transparency, JPEG
/// (the picture generator's settings) for opaque backdrops. Skia's encoders give the same bytes for
/// the same pixels, so a drawing made twice is the same file.
/// </summary>
internal static class Raster
{
    public static SKBitmap Transparent(int width, int height)
    {
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        bitmap.Erase(SKColors.Transparent);
        return bitmap;
    }

    public static SKBitmap Opaque(int width, int height) =>
        new(new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Opaque));

    public static byte[] Png(SKBitmap bitmap)
    {
        using var pixmap = bitmap.PeekPixels();
        using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 6))
            ?? throw new InvalidOperationException("PNG encoding failed");
        return data.ToArray();
    }

    public static byte[] Jpeg(SKBitmap bitmap, int quality = 88)
    {
        using var pixmap = bitmap.PeekPixels();
        using var data = pixmap.Encode(new SKJpegEncoderOptions(quality, SKJpegEncoderDownsample.Downsample444, SKJpegEncoderAlphaOption.Ignore))
            ?? throw new InvalidOperationException("JPEG encoding failed");
        return data.ToArray();
    }

    /// <summary>Draws into a new transparent bitmap of the given size and returns its PNG.</summary>
    public static byte[] DrawPng(int width, int height, Action<SKCanvas> draw)
    {
        using var bitmap = Transparent(width, height);
        using (var canvas = new SKCanvas(bitmap)) draw(canvas);
        return Png(bitmap);
    }
}
