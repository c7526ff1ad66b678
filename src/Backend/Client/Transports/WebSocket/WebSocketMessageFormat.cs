namespace Backend.Client.Transports;

public enum WebSocketMessageKind
{
    /// <summary>0 or 1 bytes: carries nothing.</summary>
    Empty,
    Plain,
    Compressed,
    Batch,
}

/// <summary>
/// The three binary message forms on the WebSocket: a plain MessagePack envelope, 0xAA 0xBB and raw
/// DEFLATE of it, and 0xAA 0xBC followed by items of a 3-byte little-endian length and one envelope
/// message in either of the first two forms.
/// </summary>
public static class WebSocketMessageFormat
{
    public const byte HeaderByte = 0xAA;
    public const byte CompressedMarker = 0xBB;
    public const byte BatchMarker = 0xBC;

    /// <summary>Batch items carry a 24-bit length.</summary>
    public const int MaxBatchItemLength = 0xFFFFFF;

    public static bool ShouldCompress(int encodedLength, bool compressionEnabled, int minBytesToCompress) =>
        compressionEnabled && encodedLength >= minBytesToCompress;

    public static byte[] Plain(ReadOnlySpan<byte> encoded) => encoded.ToArray();

    public static byte[] Compressed(ReadOnlySpan<byte> deflated)
    {
        var message = new byte[2 + deflated.Length];
        message[0] = HeaderByte;
        message[1] = CompressedMarker;
        deflated.CopyTo(message.AsSpan(2));
        return message;
    }

    /// <summary>True when every item fits the 24-bit length of a batch.</summary>
    public static bool CanBatch(IReadOnlyList<byte[]> items)
    {
        foreach (var item in items)
            if (item.Length > MaxBatchItemLength) return false;
        return true;
    }

    public static byte[] Batch(IReadOnlyList<byte[]> items)
    {
        var length = 2L;
        foreach (var item in items)
        {
            if (item.Length > MaxBatchItemLength)
                throw new ArgumentException($"A batch item of {item.Length} bytes does not fit a 24-bit length", nameof(items));
            length += 3 + item.Length;
        }
        var buffer = new byte[length];
        buffer[0] = HeaderByte;
        buffer[1] = BatchMarker;
        var pos = 2;
        foreach (var item in items)
        {
            buffer[pos] = (byte)item.Length;
            buffer[pos + 1] = (byte)(item.Length >> 8);
            buffer[pos + 2] = (byte)(item.Length >> 16);
            item.CopyTo(buffer, pos + 3);
            pos += 3 + item.Length;
        }
        return buffer;
    }

    public static WebSocketMessageKind Classify(ReadOnlySpan<byte> message)
    {
        if (message.Length < 2) return WebSocketMessageKind.Empty;
        if (message[0] != HeaderByte) return WebSocketMessageKind.Plain;
        return message[1] switch
        {
            CompressedMarker => WebSocketMessageKind.Compressed,
            BatchMarker => WebSocketMessageKind.Batch,
            _ => WebSocketMessageKind.Plain,
        };
    }

    /// <summary>The items of a batch message, each a view into <paramref name="message"/>.</summary>
    /// <exception cref="FormatException">An item length runs past the end.</exception>
    public static List<ArraySegment<byte>> SplitBatch(ArraySegment<byte> message)
    {
        var span = message.AsSpan();
        if (Classify(span) != WebSocketMessageKind.Batch) throw new FormatException("Not a batch message");
        var items = new List<ArraySegment<byte>>();
        var pos = 2;
        while (pos < span.Length)
        {
            if (span.Length - pos < 3) throw new FormatException("Batch item length cut short");
            var length = span[pos] | (span[pos + 1] << 8) | (span[pos + 2] << 16);
            pos += 3;
            if (length > span.Length - pos) throw new FormatException($"Batch item of {length} bytes runs past the end");
            items.Add(message.Slice(pos, length));
            pos += length;
        }
        return items;
    }
}
