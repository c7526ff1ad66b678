using System.IO.Compression;

namespace Backend.Client;

/// <summary>
/// Raw DEFLATE (no zlib or gzip header, no checksum) for large message payloads. Incoming
/// messages inflate into one buffer that is reused for the life of the compressor.
/// </summary>
/// <remarks>
/// <see cref="Decompress"/> is not safe for concurrent calls (shared output buffer);
/// <see cref="Compress"/> touches no state and may run beside it.
/// </remarks>
public sealed class TavrixMessageCompressor
{
    /// <summary>Default cap on one inflated message: 16 MiB.</summary>
    public const int DefaultMaxDecompressedBytes = 16 * 1024 * 1024;

    private const int Step = 1024;

    private byte[]? _decompressionBuffer;

    /// <param name="maxDecompressedBytes">
    /// Largest inflated message accepted; a stream that inflates further is a decode error, so a
    /// small hostile payload cannot claim unbounded memory.
    /// </param>
    public TavrixMessageCompressor(int maxDecompressedBytes = DefaultMaxDecompressedBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxDecompressedBytes);
        MaxDecompressedBytes = maxDecompressedBytes;
    }

    public int MaxDecompressedBytes { get; }

    /// <summary>Current size of the reusable output buffer (0 before the first inflate).</summary>
    public int BufferLength => _decompressionBuffer?.Length ?? 0;

    /// <summary>The complete raw DEFLATE stream of the input at the fastest setting; a new array each call.</summary>
    public byte[] Compress(ReadOnlySpan<byte> msgData)
    {
        using var output = new MemoryStream(Math.Max(64, msgData.Length / 2));
        using (var deflate = new DeflateStream(output, CompressionLevel.Fastest, leaveOpen: true))
        {
            deflate.Write(msgData);
        }

        return output.ToArray();
    }

    /// <summary>
    /// Inflates a raw DEFLATE stream. The result is a view of the reused buffer from offset 0,
    /// valid until the next call. A stream that does not inflate, or inflates past
    /// <see cref="MaxDecompressedBytes"/>, raises <see cref="TavrixDecodeException"/>.
    /// </summary>
    public ArraySegment<byte> Decompress(ArraySegment<byte> compressed)
    {
        if (compressed.Array is null)
        {
            throw new TavrixDecodeException("Compressed message has no bytes");
        }

        var total = 0;
        try
        {
            using var input = new MemoryStream(compressed.Array, compressed.Offset, compressed.Count, writable: false);
            using var inflate = new DeflateStream(input, CompressionMode.Decompress);
            while (true)
            {
                EnsureRoom(total);
                // Never read past cap + 1 bytes: one byte over is enough to know the cap is broken.
                // Long arithmetic: the cap may be int.MaxValue.
                var room = (int)Math.Min(_decompressionBuffer!.Length - total, (long)MaxDecompressedBytes + 1 - total);
                var read = inflate.Read(_decompressionBuffer, total, room);
                if (read == 0)
                {
                    break;
                }

                total += read;
                if (total > MaxDecompressedBytes)
                {
                    throw new TavrixDecodeException(
                        "Compressed message inflates past the limit of " + MaxDecompressedBytes + " bytes");
                }
            }
        }
        catch (InvalidDataException e)
        {
            throw new TavrixDecodeException("Compressed message is not a valid DEFLATE stream: " + e.Message, e);
        }

        return new ArraySegment<byte>(_decompressionBuffer!, 0, total);
    }

    private void EnsureRoom(int total)
    {
        // Always keep a full step free past the data. Growth doubles, so inflating a large
        // message costs a few copies rather than one per kilobyte.
        var needed = (long)total + Step;
        if (_decompressionBuffer is null)
        {
            _decompressionBuffer = new byte[Step];
        }

        if (_decompressionBuffer.Length < needed)
        {
            var size = Math.Min(Math.Max(needed, (long)_decompressionBuffer.Length * 2), (long)MaxDecompressedBytes + Step + 1);
            size = Math.Min(Math.Max(size, needed), Array.MaxLength);
            if (size <= _decompressionBuffer.Length)
            {
                throw new TavrixDecodeException("Compressed message inflates past the largest buffer this process can hold");
            }

            Array.Resize(ref _decompressionBuffer, (int)size);
        }
    }
}
