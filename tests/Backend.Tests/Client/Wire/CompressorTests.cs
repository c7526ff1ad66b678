/*
 * Checks a message compressor that writes raw deflate and inflates into a buffer it reuses, up to
 * a configurable cap. Decompress returns a view of that buffer, valid until the next call, so the
 * tests copy it with ToArray before comparing. Broken or oversized input must surface as
 * TavrixDecodeException and leave the compressor usable. The platform's DeflateStream serves as
 * the independent counterpart in both directions.
 */
using System.IO.Compression;
using Backend.Client;

namespace Backend.Tests.Client;

public class CompressorTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(1024)]
    [InlineData(100_000)]
    public void Round_trip(int length)
    {
        var data = new byte[length];
        // Seeding with the length makes each case repeatable. Only the first half is random and
        // the rest stays zero, so the data mixes parts that compress badly and well; for length 1
        // the half is 0 and the byte stays zero.
        new Random(length).NextBytes(data.AsSpan(0, length / 2));
        var compressor = new TavrixMessageCompressor();
        var packed = compressor.Compress(data);
        var unpacked = compressor.Decompress(packed);
        Assert.Equal(data, unpacked.ToArray());
        Assert.Equal(0, unpacked.Offset);
        // The buffer keeps at least 1024 bytes beyond the output, so 100,000 bytes need 101,024 or
        // more.
        Assert.True(compressor.BufferLength >= length + 1024);
    }

    [Fact]
    public void Exactly_one_kilobyte_leaves_room_for_the_final_read()
    {
        var data = Enumerable.Range(0, 1024).Select(i => (byte)(i * 31 % 251)).ToArray();
        var compressor = new TavrixMessageCompressor();
        var unpacked = compressor.Decompress(compressor.Compress(data));
        Assert.Equal(data, unpacked.ToArray());
        // The data alone fills 1024 bytes, and the read that detects the end of the stream needs
        // free space after it: 1024 + 1024 = 2048.
        Assert.True(compressor.BufferLength >= 2048);
    }

    /// <summary>
    /// Near int.MaxValue, adding spare room to the cap would overflow an int, so the size
    /// arithmetic must cope. A cap of 0 must still accept an empty message.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(int.MaxValue - 1)]
    [InlineData(0)]
    public void Any_cap_inflates_what_fits_under_it(int cap)
    {
        var compressor = new TavrixMessageCompressor(cap);
        var data = cap == 0 ? Array.Empty<byte>() : "hello hello hello"u8.ToArray();
        Assert.Equal(data, compressor.Decompress(compressor.Compress(data)).ToArray());
    }

    [Fact]
    public void Output_is_raw_deflate_without_a_zlib_header()
    {
        var packed = new TavrixMessageCompressor().Compress("hello hello hello"u8);
        // A zlib stream would begin 0x78; raw deflate begins with block bits and reads back raw.
        Assert.NotEqual(0x78, packed[0]);
        using var inflate = new DeflateStream(new MemoryStream(packed), CompressionMode.Decompress);
        using var output = new MemoryStream();
        inflate.CopyTo(output);
        Assert.Equal("hello hello hello"u8.ToArray(), output.ToArray());
    }

    [Fact]
    public void Reads_what_a_standard_deflater_wrote()
    {
        var data = Enumerable.Range(0, 5000).Select(i => (byte)(i % 7)).ToArray();
        using var output = new MemoryStream();
        // The inner block closes the deflater, which writes its final bytes, before the output is
        // read; the last argument leaves the memory stream open.
        using (var deflate = new DeflateStream(output, CompressionLevel.SmallestSize, true))
        {
            deflate.Write(data);
        }

        var compressed = output.ToArray();
        var padded = new byte[compressed.Length + 10];
        // Placing the data at offset 5 with padding on both sides proves that the segment's bounds
        // are respected.
        compressed.CopyTo(padded, 5);
        Assert.Equal(data, new TavrixMessageCompressor().Decompress(new ArraySegment<byte>(padded, 5, compressed.Length)).ToArray());
    }

    [Fact]
    public void A_second_call_overwrites_the_first_view()
    {
        var compressor = new TavrixMessageCompressor();
        var first = compressor.Decompress(compressor.Compress("aaaa"u8));
        compressor.Decompress(compressor.Compress("bbbb"u8));
        // The first result is a view and not a copy, so it now shows the second message. Equal
        // lengths make the overwrite complete.
        Assert.Equal("bbbb"u8.ToArray(), first.ToArray());
    }

    [Fact]
    public void Output_past_the_cap_is_a_decode_error_and_the_compressor_stays_usable()
    {
        var compressor = new TavrixMessageCompressor(maxDecompressedBytes: 10_000);
        // A million zero bytes shrink to a small input, so the cap has to act on the inflated
        // size. Compress itself is not limited by it.
        var bomb = compressor.Compress(new byte[1_000_000]);
        var e = Assert.Throws<TavrixDecodeException>(() => compressor.Decompress(bomb));
        Assert.Contains("10000", e.Message);
        // Growth stops near the cap, at 11,025 bytes at most, instead of following the full
        // output.
        Assert.True(compressor.BufferLength <= 10_000 + 1024 + 1);
        Assert.Equal(10_000, compressor.Decompress(compressor.Compress(new byte[10_000])).Count);
    }

    [Fact]
    public void Default_cap_is_sixteen_mebibytes()
    {
        var compressor = new TavrixMessageCompressor();
        Assert.Equal(16 * 1024 * 1024, compressor.MaxDecompressedBytes);
        Assert.Throws<TavrixDecodeException>(() => compressor.Decompress(compressor.Compress(new byte[16 * 1024 * 1024 + 1])));
    }

    [Fact]
    public void Garbage_is_a_decode_error()
    {
        var compressor = new TavrixMessageCompressor();
        // The low three bits of 0xff announce a final block of type 3, which deflate reserves, so
        // decoding fails at the start.
        Assert.Throws<TavrixDecodeException>(() => compressor.Decompress(new byte[] { 0xff, 0xff, 0xff, 0xff }));
        // Input with no bytes at all is an error too, whereas a compressed empty message is a
        // valid stream.
        Assert.Throws<TavrixDecodeException>(() => compressor.Decompress(default));
    }
}
