/*
 * Pins the byte order and the bounds behaviour of the BytesUtil integer writers, for arrays and
 * for spans.
 */
using Backend.Client.Transports;

namespace Backend.Tests.Kcp;

public class BytesUtilTests
{
    [Theory]
    [InlineData(0x04030201, new byte[] { 0xAA, 0x01, 0x02, 0x03, 0x04, 0xAA })]
    [InlineData(-1, new byte[] { 0xAA, 0xFF, 0xFF, 0xFF, 0xFF, 0xAA })]
    public void WriteIntIsLittleEndian(int value, byte[] expected)
    {
        // The 0xAA filler on both sides would reveal a write outside the four target bytes.
        var array = Enumerable.Repeat((byte)0xAA, 6).ToArray();
        BytesUtil.WriteInt(array, 1, value);
        Assert.Equal(expected, array);

        Span<byte> span = stackalloc byte[6];
        span.Fill(0xAA);
        BytesUtil.WriteInt(span, 1, value);
        Assert.Equal(expected, span.ToArray());
    }

    [Fact]
    public void WriteInt3KeepsTheLowThreeBytes()
    {
        var array = new byte[4];
        // The top byte 0x7F is dropped and the fourth array byte stays zero.
        BytesUtil.WriteInt3(array, 0, 0x7F030201);
        Assert.Equal(new byte[] { 0x01, 0x02, 0x03, 0x00 }, array);
    }

    [Fact]
    public void WritePastTheEndFailsAtThatByteWithEarlierBytesWritten()
    {
        var array = new byte[3];
        // Indexes 1 and 2 receive the two lowest bytes before index 3 throws, so a failed write
        // leaves partial data behind.
        Assert.Throws<IndexOutOfRangeException>(() => BytesUtil.WriteInt(array, 1, 0x04030201));
        Assert.Equal(new byte[] { 0x00, 0x01, 0x02 }, array);
    }
}
