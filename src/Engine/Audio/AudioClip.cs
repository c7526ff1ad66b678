using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>Encoded sound data; the backend decodes it when it first plays it.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float lengthSeconds, byte[]? data = null, string fileType = ".wav")
    {
        Name = name;
        Length = Math.Max(0f, lengthSeconds);
        Data = data;
        FileType = fileType;
    }

    public string Name { get; }
    /// <summary>Seconds; headless playback ends a clip after this long.</summary>
    public float Length { get; set; }
    public byte[]? Data { get; }
    /// <summary>".wav", ".ogg", ".mp3" …, as the decoder needs it.</summary>
    public string FileType { get; }
    public object? BackendHandle { get; set; }

    /// <summary>A clip from file bytes; the length is read from WAV headers, else left 0 for the backend to fill.</summary>
    public static AudioClip FromFile(string name, byte[] data, string fileType)
    {
        var len = string.Equals(fileType, ".wav", StringComparison.OrdinalIgnoreCase) ? WavLength(data) : 0f;
        return new AudioClip(name, len, data, fileType.ToLowerInvariant());
    }

    public static float WavLength(ReadOnlySpan<byte> d)
    {
        if (d.Length < 12 || !d[..4].SequenceEqual("RIFF"u8) || !d.Slice(8, 4).SequenceEqual("WAVE"u8)) return 0f;
        var pos = 12;
        var byteRate = 0u;
        while (pos + 8 <= d.Length)
        {
            var id = d.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(pos + 4, 4));
            if (id.SequenceEqual("fmt "u8) && pos + 20 <= d.Length) byteRate = BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(pos + 16, 4));
            if (id.SequenceEqual("data"u8)) return byteRate == 0 ? 0f : Math.Min(size, (uint)(d.Length - pos - 8)) / (float)byteRate;
            pos += 8 + (int)Math.Min(size + (size & 1), int.MaxValue - 16);
        }
        return 0f;
    }
}
