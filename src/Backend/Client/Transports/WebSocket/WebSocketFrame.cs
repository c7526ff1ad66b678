using System.Buffers.Binary;

namespace Backend.Client.Transports;

public enum WebSocketOpcode : byte
{
    Continuation = 0x0,
    Text = 0x1,
    Binary = 0x2,
    Close = 0x8,
    Ping = 0x9,
    Pong = 0xA,
}

/// <summary>A parsed frame header (RFC 6455 section 5.2).</summary>
public readonly record struct WebSocketFrameHeader(
    bool Fin, byte Reserved, WebSocketOpcode Opcode, bool Masked, uint MaskKey, long PayloadLength, int HeaderLength)
{
    public bool IsControl => ((byte)Opcode & 0x8) != 0;
}

/// <summary>Writing and parsing of WebSocket frame headers, and payload masking.</summary>
public static class WebSocketFrame
{
    public const int MaxHeaderLength = 14;
    public const int MaxControlPayload = 125;

    /// <summary>The 258EAFA5... GUID appended to the key for Sec-WebSocket-Accept.</summary>
    public const string AcceptGuid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

    public static int GetHeaderLength(long payloadLength, bool masked) =>
        (payloadLength <= 125 ? 2 : payloadLength <= ushort.MaxValue ? 4 : 10) + (masked ? 4 : 0);

    /// <summary>Writes a frame header; the mask key bytes are written in network order.</summary>
    public static int WriteHeader(Span<byte> destination, bool fin, WebSocketOpcode opcode, long payloadLength, uint? maskKey)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(payloadLength);
        destination[0] = (byte)((fin ? 0x80 : 0) | (byte)opcode);
        var maskBit = maskKey.HasValue ? 0x80 : 0;
        int pos;
        if (payloadLength <= 125)
        {
            destination[1] = (byte)(maskBit | (int)payloadLength);
            pos = 2;
        }
        else if (payloadLength <= ushort.MaxValue)
        {
            destination[1] = (byte)(maskBit | 126);
            BinaryPrimitives.WriteUInt16BigEndian(destination[2..], (ushort)payloadLength);
            pos = 4;
        }
        else
        {
            destination[1] = (byte)(maskBit | 127);
            BinaryPrimitives.WriteUInt64BigEndian(destination[2..], (ulong)payloadLength);
            pos = 10;
        }
        if (maskKey.HasValue)
        {
            BinaryPrimitives.WriteUInt32BigEndian(destination[pos..], maskKey.Value);
            pos += 4;
        }
        return pos;
    }

    /// <summary>
    /// Parses a header from the start of <paramref name="source"/>. Returns false when more bytes are
    /// needed; throws <see cref="WebSocketProtocolException"/> on a header no endpoint may send.
    /// </summary>
    public static bool TryParseHeader(ReadOnlySpan<byte> source, out WebSocketFrameHeader header)
    {
        header = default;
        if (source.Length < 2) return false;
        var b0 = source[0];
        var b1 = source[1];
        var masked = (b1 & 0x80) != 0;
        long length = b1 & 0x7F;
        var pos = 2;
        if (length == 126)
        {
            if (source.Length < 4) return false;
            length = BinaryPrimitives.ReadUInt16BigEndian(source[2..]);
            pos = 4;
        }
        else if (length == 127)
        {
            if (source.Length < 10) return false;
            var raw = BinaryPrimitives.ReadUInt64BigEndian(source[2..]);
            if (raw > long.MaxValue) throw new WebSocketProtocolException(1002, "Frame length has its top bit set");
            length = (long)raw;
            pos = 10;
        }
        uint key = 0;
        if (masked)
        {
            if (source.Length < pos + 4) return false;
            key = BinaryPrimitives.ReadUInt32BigEndian(source[pos..]);
            pos += 4;
        }
        var opcode = (WebSocketOpcode)(b0 & 0x0F);
        header = new WebSocketFrameHeader((b0 & 0x80) != 0, (byte)((b0 >> 4) & 0x7), opcode, masked, key, length, pos);
        if (!Enum.IsDefined(opcode)) throw new WebSocketProtocolException(1002, $"Unknown opcode {(int)opcode}");
        if (header.Reserved != 0) throw new WebSocketProtocolException(1002, "Reserved bits set without an extension");
        if (header.IsControl && (!header.Fin || length > MaxControlPayload))
            throw new WebSocketProtocolException(1002, "Control frame fragmented or longer than 125 bytes");
        return true;
    }

    /// <summary>XORs <paramref name="data"/> with the key; <paramref name="offset"/> is the position of data[0] in the payload.</summary>
    public static void Mask(Span<byte> data, uint maskKey, long offset = 0)
    {
        Span<byte> key = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(key, maskKey);
        var shift = (int)(offset & 3);
        var i = 0;
        // Align to the key so the bulk can go eight bytes at a time.
        for (; i < data.Length && ((i + shift) & 3) != 0; i++) data[i] ^= key[(i + shift) & 3];
        if (data.Length - i >= 8)
        {
            var k = BinaryPrimitives.ReadUInt32LittleEndian(key);
            var k64 = k | ((ulong)k << 32);
            for (; i + 8 <= data.Length; i += 8)
            {
                var chunk = data.Slice(i, 8);
                BinaryPrimitives.WriteUInt64LittleEndian(chunk, BinaryPrimitives.ReadUInt64LittleEndian(chunk) ^ k64);
            }
        }
        for (; i < data.Length; i++) data[i] ^= key[(i + shift) & 3];
    }

    public static string ComputeAccept(string secWebSocketKey)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(secWebSocketKey + AcceptGuid);
        return Convert.ToBase64String(System.Security.Cryptography.SHA1.HashData(bytes));
    }
}

/// <summary>A peer broke the framing rules; <see cref="CloseCode"/> is what we close with.</summary>
public sealed class WebSocketProtocolException(ushort closeCode, string message) : Exception(message)
{
    public ushort CloseCode { get; } = closeCode;
}
