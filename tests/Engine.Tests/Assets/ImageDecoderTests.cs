/*
 * Checks ImageDecoder on images built in memory: TryProbe reads format and size from the header,
 * and Decode yields RGBA bytes. Oversized, overlong, unrecognisable or cut-off input must end in
 * ImageDecodeException exactly, as Assert.Throws rejects other types. TestPng supplies valid PNGs,
 * which some tests then patch or cut.
 */
using TestSupport;
using Engine.Assets;
using Engine.Tests.Support;

namespace Engine.Tests.Assets;

[Collection(Engine.Tests.Support.UiCollection.Name)]
public class ImageDecoderTests
{
    [Fact]
    public void DecodesPngToRgba()
    {
        var png = TestPng.Encode(3, 2, (x, y) => ((byte)(x * 100), (byte)(y * 200), 7, 255));
        Assert.True(ImageDecoder.TryProbe(png, out var f, out var w, out var h));
        Assert.Equal((ImageFormat.Png, 3, 2), (f, w, h));
        var img = ImageDecoder.Decode(png);
        Assert.Equal(3, img.Width);
        // Rows are packed without padding, so pixel (2, 1) starts at byte 20; its red is 2 * 100
        // and its green 1 * 200.
        var i = (1 * 3 + 2) * 4;
        Assert.Equal(new byte[] { 200, 200, 7, 255 }, img.Rgba[i..(i + 4)]);
    }

    [Fact]
    public void ReadsJpegFrameHeader()
    {
        // SOI, APP0 (length 16), SOF0 with height 480 and width 640
        byte[] jpeg =
        [
            0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, .. new byte[14], 0xFF, 0xC0, 0x00, 0x11, 0x08, 0x01, 0xE0, 0x02, 0x80, 0x03,
        ];
        Assert.True(ImageDecoder.TryProbe(jpeg, out var f, out var w, out var h));
        Assert.Equal((ImageFormat.Jpeg, 640, 480), (f, w, h));
    }

    [Theory]
    [InlineData(100_000, 10)]
    [InlineData(10, 100_000)]
    [InlineData(8000, 8000)]
    public void RefusesOversizedHeadersBeforeDecoding(int w, int h)
    {
        var png = TestPng.Encode(1, 1, (_, _) => (0, 0, 0, 255));
        // IHDR keeps width at offset 16 and height at 20. 8000 x 8000 is 64,000,000 pixels, over
        // the 16,777,216 allowed below, but 100,000 x 10 is only 1,000,000, so another limit must
        // refuse it.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), h);
        var e = Assert.Throws<ImageDecodeException>(() => ImageDecoder.Decode(png, new ImageLimits(MaxPixels: 4096L * 4096)));
        Assert.Contains("limit", e.Message);
    }

    [Fact]
    public void RefusesTooManyBytes()
    {
        var png = TestPng.Encode(8, 8, (_, _) => (1, 2, 3, 4));
        Assert.Throws<ImageDecodeException>(() => ImageDecoder.Decode(png, new ImageLimits(MaxBytes: 10)));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 })]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xD9 })]
    public void GarbageIsAClearError(byte[] data) =>
        Assert.Throws<ImageDecodeException>(() => ImageDecoder.Decode(data));

    [Fact]
    public void TruncatedPngIsAClearError()
    {
        var png = TestPng.Encode(16, 16, (x, y) => ((byte)x, (byte)y, 0, 255));
        // Signature and IHDR take 33 bytes, so the header survives and the failure comes from the
        // data after it.
        Assert.Throws<ImageDecodeException>(() => ImageDecoder.Decode(png[..40]));
    }
}
