/*
 * Pins the byte layout that WebSocketMessageFormat puts on the wire, and the decisions it makes
 * about that layout. A batch is a two-byte header followed by items, each behind a three-byte
 * little-endian length, and a compressed message carries a two-byte prefix of its own. The tests
 * build messages with one call, compare literal bytes, then feed them back through SplitBatch or
 * Classify, so both directions must agree. No socket or shared state is involved.
 */
using Backend.Client.Transports;

namespace Backend.Tests.Transports;

public class WebSocketMessageFormatTests
{
    /// <summary>
    /// 300 is 0x012C, so its length is written 2C 01 00, low byte first. The total is 2 header
    /// bytes, 3 + 10 for the first item and 3 + 300 for the second, which makes 318.
    /// </summary>
    [Fact]
    public void BatchOfTenAndThreeHundredBytesIsFramedWithLittleEndianLengths()
    {
        var a = Enumerable.Range(0, 10).Select(i => (byte)(i + 1)).ToArray();
        var b = Enumerable.Range(0, 300).Select(i => (byte)(255 - (i % 200))).ToArray();
        var batch = WebSocketMessageFormat.Batch([a, b]);
        Assert.Equal(2 + 13 + 303, batch.Length);
        Assert.Equal(new byte[] { 0xAA, 0xBC, 0x0A, 0x00, 0x00 }, batch[..5]);
        Assert.Equal(a, batch[5..15]);
        Assert.Equal(new byte[] { 0x2C, 0x01, 0x00 }, batch[15..18]);
        Assert.Equal(b, batch[18..]);

        var items = WebSocketMessageFormat.SplitBatch(batch);
        Assert.Equal(2, items.Count);
        Assert.Equal(a, items[0].ToArray());
        Assert.Equal(b, items[1].ToArray());
    }

    /// <summary>
    /// The item length is 5 because it counts the item's own two prefix bytes as well as the three
    /// payload bytes. Splitting leaves that prefix on, which lets Classify recognise the item
    /// afterwards.
    /// </summary>
    [Fact]
    public void ACompressedItemKeepsItsPrefixInsideABatch()
    {
        var compressed = WebSocketMessageFormat.Compressed([1, 2, 3]);
        var batch = WebSocketMessageFormat.Batch([compressed]);
        Assert.Equal(new byte[] { 0xAA, 0xBC, 5, 0, 0, 0xAA, 0xBB, 1, 2, 3 }, batch);
        var item = WebSocketMessageFormat.SplitBatch(batch).Single();
        Assert.Equal(WebSocketMessageKind.Compressed, WebSocketMessageFormat.Classify(item));
    }

    [Fact]
    public void ItemsOfThreeByteLengthLimitAreRefused()
    {
        // One byte over the limit is refused by both calls, while the limit itself still fits.
        // CanBatch answers false where Batch throws, so a caller can ask first.
        var huge = new byte[WebSocketMessageFormat.MaxBatchItemLength + 1];
        Assert.False(WebSocketMessageFormat.CanBatch([huge]));
        Assert.Throws<ArgumentException>(() => WebSocketMessageFormat.Batch([huge]));
        Assert.True(WebSocketMessageFormat.CanBatch([new byte[WebSocketMessageFormat.MaxBatchItemLength]]));
    }

    /// <summary>
    /// A lone 0xAA counts as Empty, since two bytes are needed to decide. 0xAA followed by an
    /// unknown second byte is Plain.
    /// </summary>
    [Theory]
    [InlineData(new byte[0], WebSocketMessageKind.Empty)]
    [InlineData(new byte[] { 0xAA }, WebSocketMessageKind.Empty)]
    [InlineData(new byte[] { 0x81, 0xA1 }, WebSocketMessageKind.Plain)]
    [InlineData(new byte[] { 0xAA, 0xBB }, WebSocketMessageKind.Compressed)]
    [InlineData(new byte[] { 0xAA, 0xBC, 0 }, WebSocketMessageKind.Batch)]
    [InlineData(new byte[] { 0xAA, 0x00 }, WebSocketMessageKind.Plain)]
    public void MessagesAreClassifiedByTheirFirstTwoBytes(byte[] message, WebSocketMessageKind kind) =>
        Assert.Equal(kind, WebSocketMessageFormat.Classify(message));

    [Theory]
    [InlineData(13312, true, 13312, true)]
    [InlineData(13311, true, 13312, false)]
    [InlineData(20000, false, 13312, false)]
    public void CompressionStartsExactlyAtTheThreshold(int length, bool enabled, int threshold, bool expected) =>
        Assert.Equal(expected, WebSocketMessageFormat.ShouldCompress(length, enabled, threshold));

    /// <summary>
    /// The first message announces five bytes and holds one; the second ends inside the three-byte
    /// length.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xAA, 0xBC, 5, 0, 0, 1 })]
    [InlineData(new byte[] { 0xAA, 0xBC, 5 })]
    public void CutBatchesFailToSplit(byte[] message) =>
        Assert.Throws<FormatException>(() => WebSocketMessageFormat.SplitBatch(message));

    [Fact]
    public void AnEmptyBatchHasOnlyItsHeader() => Assert.Equal(new byte[] { 0xAA, 0xBC }, WebSocketMessageFormat.Batch([]));
}
