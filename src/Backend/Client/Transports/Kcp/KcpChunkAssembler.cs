using System.Buffers;

namespace Backend.Client.Transports.Kcp;

/// <summary>
/// Reassembles messages that arrive as chunks (id, index, count, data). Every chunk is checked
/// before a byte is copied: a bad one is reported and its message dropped, never delivered with
/// stale or missing bytes.
/// </summary>
public sealed class KcpChunkAssembler : IDisposable
{
    public const int HeaderSize = 3;
    public const int DataSize = 1171;
    public const int MaxChunks = byte.MaxValue;

    /// <summary>Bytes kept free in front of the reassembled data for the owner's frame head.</summary>
    public const int Reserve = 5;

    private readonly Dictionary<byte, Item> _items = new(1);
    private readonly int _maxMessageBytes;

    public KcpChunkAssembler(int maxMessageBytes = MaxChunks * DataSize)
    {
        _maxMessageBytes = Math.Min(maxMessageBytes, MaxChunks * DataSize);
    }

    public int Pending => _items.Count;

    public enum Result
    {
        Incomplete,
        Complete,
        Invalid,
    }

    /// <summary>
    /// Takes one chunk's content. On <see cref="Result.Complete"/> the message is in
    /// <paramref name="buffer"/> from <see cref="Reserve"/> for <paramref name="length"/> bytes; the
    /// owner gives the buffer back with <see cref="Return"/>. On <see cref="Result.Invalid"/>
    /// <paramref name="error"/> says why.
    /// </summary>
    public Result Add(ReadOnlySpan<byte> content, out byte[] buffer, out int length, out string? error)
    {
        buffer = Array.Empty<byte>();
        length = 0;
        error = null;
        if (content.Length <= HeaderSize)
        {
            error = "chunk without data";
            return Result.Invalid;
        }

        var id = content[0];
        var index = content[1];
        var count = content[2];
        var data = content[HeaderSize..];

        if (count == 0) error = "chunk count 0";
        else if (index >= count) error = $"chunk index {index} not below count {count}";
        else if (data.Length > DataSize) error = $"chunk of {data.Length} data bytes exceeds {DataSize}";
        else if (index < count - 1 && data.Length != DataSize) error = $"chunk {index} of {count} carries {data.Length} data bytes instead of {DataSize}";
        else if ((count - 1) * DataSize + (index == count - 1 ? data.Length : 1) > _maxMessageBytes) error = $"chunked message of {count} chunks exceeds {_maxMessageBytes} bytes";
        if (error != null)
        {
            Drop(id);
            return Result.Invalid;
        }

        if (!_items.TryGetValue(id, out var item))
        {
            item = new Item(ArrayPool<byte>.Shared.Rent(Reserve + count * DataSize), count);
            _items[id] = item;
        }
        else if (item.Count != count)
        {
            error = $"chunk count {count} differs from {item.Count} of message {id}";
            Drop(id);
            return Result.Invalid;
        }

        if (item.Has(index))
        {
            error = $"chunk {index} of message {id} arrived twice";
            Drop(id);
            return Result.Invalid;
        }

        data.CopyTo(item.Buffer.AsSpan(Reserve + index * DataSize));
        item.Mark(index);
        item.Length += data.Length;
        if (item.Received < count) return Result.Incomplete;

        _items.Remove(id);
        buffer = item.Buffer;
        length = item.Length;
        return Result.Complete;
    }

    public static void Return(byte[] buffer)
    {
        if (buffer.Length > 0) ArrayPool<byte>.Shared.Return(buffer);
    }

    private void Drop(byte id)
    {
        if (_items.Remove(id, out var item)) Return(item.Buffer);
    }

    public void Dispose()
    {
        foreach (var item in _items.Values) Return(item.Buffer);
        _items.Clear();
    }

    private sealed class Item(byte[] buffer, int count)
    {
        private readonly ulong[] _seen = new ulong[4];
        public readonly byte[] Buffer = buffer;
        public readonly int Count = count;
        public int Length;
        public int Received;

        public bool Has(int index) => (_seen[index >> 6] & (1UL << (index & 63))) != 0;

        public void Mark(int index)
        {
            _seen[index >> 6] |= 1UL << (index & 63);
            Received++;
        }
    }
}
