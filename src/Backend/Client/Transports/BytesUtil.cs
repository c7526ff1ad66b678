namespace Backend.Client.Transports;

/// <summary>Little-endian length writers of the transports' own formats.</summary>
public static class BytesUtil
{
    /// <summary>The low 4 bytes of value, least significant first. An index past the end fails at that byte.</summary>
    public static void WriteInt(byte[] buffer, int offset, int value) => WriteInt(buffer.AsSpan(), offset, value);

    public static void WriteInt(Span<byte> buffer, int offset, int value) => Write(buffer, offset, value, 4);

    /// <summary>The low 3 bytes of value, least significant first.</summary>
    public static void WriteInt3(byte[] buffer, int offset, int value) => WriteInt3(buffer.AsSpan(), offset, value);

    public static void WriteInt3(Span<byte> buffer, int offset, int value) => Write(buffer, offset, value, 3);

    private static void Write(Span<byte> buffer, int offset, int value, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var index = offset + i;
            if ((uint)index >= (uint)buffer.Length) throw new IndexOutOfRangeException($"Byte {index} lies outside a buffer of {buffer.Length} bytes.");
            buffer[index] = (byte)(value >> (8 * i));
        }
    }
}
