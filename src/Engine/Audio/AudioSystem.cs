using Engine.Logging;

namespace Engine.Audio;

/// <summary>A loaded sound: effects are decoded in memory, music is streamed.</summary>
public sealed class AudioClip : IDisposable
{
    internal AudioClip(string name, IAudioData data, bool streamed)
    {
        Name = name;
        Data = data;
        IsStreamed = streamed;
    }

    public string Name { get; }

    /// <summary>Length in seconds (0 when unknown).</summary>
    public double Length => Data.Length;

    public bool IsStreamed { get; }

    public bool IsDisposed { get; private set; }

    internal IAudioData Data { get; }

    public void Dispose()
    {
        if (!IsDisposed)
        {
            IsDisposed = true;
            Data.Dispose();
        }
    }
}

/// <summary>
/// A playback channel, like a speaker in the scene: one main clip (<see cref="Play"/>, optionally looping)
/// plus any number of overlapping one-shots. <see cref="Volume"/> and <see cref="Mute"/> apply to all of them.
/// </summary>
public sealed class AudioChannel
{
    private readonly AudioSystem _system;
    private readonly List<(IAudioVoice Voice, float Scale)> _oneShots = [];
    private IAudioVoice? _main;
    private float _volume = 1f;
    private bool _mute;

    internal AudioChannel(AudioSystem system) => _system = system;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
            ApplyVolume();
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    /// <summary>The main clip or a one-shot is playing.</summary>
    public bool IsPlaying => _main?.IsPlaying == true || _oneShots.Any(o => o.Voice.IsPlaying);

    /// <summary>Starts <see cref="Clip"/> from the beginning (stopping the one playing).</summary>
    public void Play()
    {
        _main?.Stop();
        _main = null;
        if (Clip is { IsDisposed: false } clip)
        {
            _main = _system.Backend.Play(clip.Data, Effective(1f), Loop);
        }
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        _main?.Stop();
        _main = null;
        foreach (var o in _oneShots)
        {
            o.Voice.Stop();
        }

        _oneShots.Clear();
    }

    /// <summary>Plays a clip once over whatever is playing, at <paramref name="volumeScale"/> × the channel volume.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.IsDisposed)
        {
            return;
        }

        var scale = Math.Clamp(volumeScale, 0f, 1f);
        _oneShots.Add((_system.Backend.Play(clip.Data, Effective(scale), false), scale));
    }

    internal void Retire() => _oneShots.RemoveAll(o => !o.Voice.IsPlaying);

    private float Effective(float scale) => _mute ? 0f : _volume * scale;

    private void ApplyVolume()
    {
        _main?.SetVolume(Effective(1f));
        foreach (var o in _oneShots)
        {
            o.Voice.SetVolume(Effective(o.Scale));
        }
    }
}

/// <summary>The host's audio: loads clips and makes channels over the platform's <see cref="IAudioBackend"/>.</summary>
public sealed class AudioSystem
{
    private readonly List<AudioChannel> _channels = [];

    internal AudioSystem(IAudioBackend backend) => Backend = backend;

    public IAudioBackend Backend { get; }

    /// <summary>Loads a clip from file bytes; null (and one warning line) when the data cannot be played.</summary>
    public AudioClip? LoadClip(string name, byte[] data, string fileExtension, bool streamed = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(data);
        IAudioData? loaded;
        try
        {
            loaded = Backend.Load(data, fileExtension ?? "", streamed);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            EngineLog.LogWarning($"[Audio] Could not load '{name}': {ex.Message}");
            return null;
        }

        if (loaded == null)
        {
            EngineLog.LogWarning($"[Audio] Could not load '{name}' ({fileExtension})");
            return null;
        }

        return new AudioClip(name, loaded, streamed);
    }

    public AudioChannel CreateChannel()
    {
        var channel = new AudioChannel(this);
        _channels.Add(channel);
        return channel;
    }

    internal void Update(double unscaledTime)
    {
        Backend.Update(unscaledTime);
        foreach (var c in _channels)
        {
            c.Retire();
        }
    }

    internal void Shutdown()
    {
        foreach (var c in _channels)
        {
            c.Stop();
        }

        Backend.Shutdown();
    }
}
