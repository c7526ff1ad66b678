namespace Engine.Audio;

/// <summary>Decoded or streamable audio data held by a backend.</summary>
public interface IAudioData : IDisposable
{
    /// <summary>Length in seconds (0 when the backend cannot tell).</summary>
    double Length { get; }
}

/// <summary>One playing instance of a clip.</summary>
public interface IAudioVoice
{
    bool IsPlaying { get; }

    void SetVolume(float volume);

    void Stop();
}

/// <summary>
/// The sound device: the window backend plays through the speakers, <see cref="SilentAudioBackend"/>
/// plays nothing but keeps time. Called on the main thread.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Loads WAV, OGG, MP3 or FLAC bytes (<paramref name="fileExtension"/> such as ".ogg"); <paramref name="streamed"/> for long music. Null when the data cannot be played.</summary>
    IAudioData? Load(byte[] data, string fileExtension, bool streamed);

    IAudioVoice Play(IAudioData data, float volume, bool loop);

    /// <summary>Once per frame: feeds streams and retires finished voices.</summary>
    void Update(double unscaledTime);

    void Shutdown();
}

/// <summary>Plays nothing; a voice lasts its clip's length (WAV lengths are read from the header) on the host's unscaled clock, loops forever.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly List<SilentVoice> _voices = [];
    private double _now;

    public IAudioData? Load(byte[] data, string fileExtension, bool streamed)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0)
        {
            return null;
        }

        return new SilentData(string.Equals(fileExtension, ".wav", StringComparison.OrdinalIgnoreCase) ? WavLength(data) : 0);
    }

    public IAudioVoice Play(IAudioData data, float volume, bool loop)
    {
        var voice = new SilentVoice(loop ? double.PositiveInfinity : _now + data.Length);
        _voices.Add(voice);
        return voice;
    }

    public void Update(double unscaledTime)
    {
        _now = unscaledTime;
        _voices.RemoveAll(v => v.Finish(_now));
    }

    public void Shutdown() => _voices.Clear();

    /// <summary>Seconds of a PCM WAV file from its header; 0 when the header is not understood.</summary>
    internal static double WavLength(ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return 0;
        }

        var byteRate = 0;
        for (var pos = 12; pos + 8 <= wav.Length;)
        {
            var id = wav.Slice(pos, 4);
            var size = BitConverter.ToInt32(wav.Slice(pos + 4, 4));
            if (size < 0)
            {
                return 0;
            }

            if (id.SequenceEqual("fmt "u8) && pos + 20 <= wav.Length)
            {
                byteRate = BitConverter.ToInt32(wav.Slice(pos + 16, 4));
            }
            else if (id.SequenceEqual("data"u8))
            {
                return byteRate > 0 ? Math.Min(size, wav.Length - pos - 8) / (double)byteRate : 0;
            }

            pos += 8 + size + (size & 1);
        }

        return 0;
    }

    private sealed class SilentData(double length) : IAudioData
    {
        public double Length { get; } = length;

        public void Dispose()
        {
        }
    }

    private sealed class SilentVoice(double end) : IAudioVoice
    {
        private bool _stopped;
        private bool _finished;

        public bool IsPlaying => !_stopped && !_finished;

        public void SetVolume(float volume)
        {
        }

        public void Stop() => _stopped = true;

        public bool Finish(double now)
        {
            _finished |= now >= end;
            return !IsPlaying;
        }
    }
}
