using System.Text;

namespace Backend.Client;

/// <summary>
/// Messages repeat the same few short keys ("t", "id", "data", ...): this small shared cache turns
/// their bytes (or characters) back into the same string instead of a new one each time.
/// Lock-free; a lost race or a collision only costs one extra string.
/// </summary>
internal static class KeyCache
{
    private const int MaxKeyLength = 24;
    private const int Size = 1024;
    private static readonly Utf8Entry?[] Utf8Entries = new Utf8Entry?[Size];
    private static readonly string?[] TextEntries = new string?[Size];

    public static string Get(ReadOnlySpan<byte> utf8)
    {
        if (utf8.IsEmpty)
        {
            return string.Empty;
        }

        if (utf8.Length > MaxKeyLength)
        {
            return Encoding.UTF8.GetString(utf8);
        }

        var hash = 2166136261u;
        foreach (var b in utf8)
        {
            hash = (hash ^ b) * 16777619u;
        }

        ref var slot = ref Utf8Entries[hash % Size];
        var entry = Volatile.Read(ref slot);
        if (entry is not null && utf8.SequenceEqual(entry.Bytes))
        {
            return entry.Text;
        }

        var text = Encoding.UTF8.GetString(utf8);
        Volatile.Write(ref slot, new Utf8Entry(utf8.ToArray(), text));
        return text;
    }

    public static string Get(ReadOnlySpan<char> chars)
    {
        if (chars.IsEmpty)
        {
            return string.Empty;
        }

        if (chars.Length > MaxKeyLength)
        {
            return chars.ToString();
        }

        var hash = 2166136261u;
        foreach (var c in chars)
        {
            hash = (hash ^ c) * 16777619u;
        }

        ref var slot = ref TextEntries[hash % Size];
        var cached = Volatile.Read(ref slot);
        if (cached is not null && chars.SequenceEqual(cached))
        {
            return cached;
        }

        var text = chars.ToString();
        Volatile.Write(ref slot, text);
        return text;
    }

    private sealed record Utf8Entry(byte[] Bytes, string Text);
}
