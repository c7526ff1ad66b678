/*
 * Holds the Raylib image decoder to the managed one: the same size and pixels for a good PNG, and
 * an `ImageDecodeException` for a broken one.
 */
using Engine.Assets;
using Engine.Raylib;
using TestSupport;

namespace App.Tests;

public class RaylibImageDecoderTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void NativeDecodingGivesTheManagedDecodersPixels(bool withAlpha)
    {
        // Unequal sides and a different formula per channel expose swapped dimensions, rows or
        // colour channels.
        var png = TestPng.Encode(37, 21, (x, y) => ((byte)(x * 7), (byte)(y * 11), (byte)(x ^ y), (byte)(255 - x)), withAlpha);
        var native = ImageDecoder.Decode(png, null, new RaylibImageDecoder());
        var managed = ImageDecoder.Decode(png, null, null);
        Assert.Equal((managed.Width, managed.Height), (native.Width, native.Height));
        Assert.Equal(managed.Rgba, native.Rgba);
    }

    [Fact]
    public void ABrokenFileIsRefusedAsTheManagedDecoderRefusesIt()
    {
        var png = TestPng.Encode(8, 8, (_, _) => (1, 2, 3, 4));
        // Offset 41 follows the 8-byte signature, the 25-byte IHDR chunk and the next chunk's 8
        // bytes of length and type.
        png[41] = 0xFF; // the compressed data's header
        Assert.Throws<ImageDecodeException>(() => ImageDecoder.Decode(png, null, new RaylibImageDecoder()));
    }
}
