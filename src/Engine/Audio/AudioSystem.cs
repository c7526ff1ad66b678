using System.Runtime.CompilerServices;
using Engine.Scenes;
using Engine.Tweening;

namespace Engine.Audio;

/// <summary>Where sound goes: the window's audio device, or nowhere in headless runs.</summary>
public interface IAudioOutput
{
    void PlayMusic(AudioClip clip, bool loop, float volume);
    void StopMusic();
    void SetMusicVolume(float volume);
    void PlaySound(AudioClip clip, float volume);
    void SetSoundsVolume(float volume);
    void StopSounds();
    /// <summary>Feeds streams; once per frame.</summary>
    void Update();
}

public sealed class NullAudioOutput : IAudioOutput
{
    public void PlayMusic(AudioClip clip, bool loop, float volume) { }
    public void StopMusic() { }
    public void SetMusicVolume(float volume) { }
    public void PlaySound(AudioClip clip, float volume) { }
    public void SetSoundsVolume(float volume) { }
    public void StopSounds() { }
    public void Update() { }
}

/// <summary>The music channel: one clip at a time, volume, mute, and its own playback clock.</summary>
public sealed class MusicChannel
{
    private readonly AudioSystem _audio;
    private float _volume = 1f;
    private bool _mute;

    internal MusicChannel(AudioSystem audio) => _audio = audio;

    public AudioClip? Clip { get; private set; }
    public bool IsPlaying { get; private set; }
    public bool Loop { get; set; } = true;
    /// <summary>Seconds into the clip.</summary>
    public float Time { get; private set; }
    public float Volume { get => _volume; set { _volume = Math.Clamp(value, 0f, 1f); Push(); } }
    public bool Mute { get => _mute; set { _mute = value; Push(); } }
    public float EffectiveVolume => _mute ? 0f : _volume * _audio.MasterVolume;

    public void Play(AudioClip clip, bool? loop = null)
    {
        Clip = clip;
        if (loop is { } l) Loop = l;
        Time = 0f;
        IsPlaying = true;
        _audio.Output.PlayMusic(clip, Loop, EffectiveVolume);
    }

    public void Stop()
    {
        IsPlaying = false;
        Time = 0f;
        _audio.Output.StopMusic();
    }

    internal void Push() => _audio.Output.SetMusicVolume(EffectiveVolume);

    internal void Advance(float dt)
    {
        if (!IsPlaying || Clip is null) return;
        Time += dt;
        if (Clip.Length <= 0f || Time < Clip.Length) return;
        if (Loop) Time %= Clip.Length;
        else { IsPlaying = false; Time = Clip.Length; }
    }
}

/// <summary>The effects channel: overlapping one-shots under one volume and mute.</summary>
public sealed class EffectsChannel
{
    private readonly AudioSystem _audio;
    private readonly List<(AudioClip Clip, float EndsAt)> _voices = new();
    private float _volume = 1f;
    private bool _mute;
    private double _clock;

    internal EffectsChannel(AudioSystem audio) => _audio = audio;

    public float Volume { get => _volume; set { _volume = Math.Clamp(value, 0f, 1f); Push(); } }
    public bool Mute { get => _mute; set { _mute = value; Push(); } }
    public bool IsPlaying => _voices.Count > 0;
    public int PlayingCount => _voices.Count;
    public float EffectiveVolume => _mute ? 0f : _volume * _audio.MasterVolume;

    /// <summary>Plays a clip once over whatever is already playing.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _voices.Add((clip, (float)(_clock + Math.Max(clip.Length, 0.05f))));
        _audio.Output.PlaySound(clip, Math.Clamp(volumeScale, 0f, 1f));
    }

    public void StopAll()
    {
        _voices.Clear();
        _audio.Output.StopSounds();
    }

    internal void Push() => _audio.Output.SetSoundsVolume(EffectiveVolume);

    internal void Advance(float dt)
    {
        _clock += dt;
        for (var i = _voices.Count - 1; i >= 0; i--)
            if (_voices[i].EndsAt <= _clock) _voices.RemoveAt(i);
    }
}

/// <summary>
/// Music and effects of one host. Playback time is kept here and advanced with the real frame
/// time, so headless runs play on the simulated clock exactly as a window would.
/// </summary>
public sealed class AudioSystem
{
    private static readonly ConditionalWeakTable<EngineHost, AudioSystem> Systems = new();
    private IAudioOutput _output = new NullAudioOutput();
    private float _master = 1f;

    public AudioSystem(IAudioOutput? output = null)
    {
        if (output != null) _output = output;
        Music = new MusicChannel(this);
        Effects = new EffectsChannel(this);
    }

    public static AudioSystem Of(EngineHost host)
    {
        if (Systems.TryGetValue(host, out var a)) return a;
        a = new AudioSystem();
        Systems.Add(host, a);
        var driver = host.Scenes.Survivors.CreateObject("[Audio]");
        driver.AddComponent<AudioDriver>().System = a;
        return a;
    }

    public IAudioOutput Output
    {
        get => _output;
        set
        {
            _output = value ?? new NullAudioOutput();
            Music.Push();
            Effects.Push();
        }
    }

    public MusicChannel Music { get; }
    public EffectsChannel Effects { get; }
    public float MasterVolume { get => _master; set { _master = Math.Clamp(value, 0f, 1f); Music.Push(); Effects.Push(); } }

    public void Update(float unscaledDeltaTime)
    {
        Music.Advance(unscaledDeltaTime);
        Effects.Advance(unscaledDeltaTime);
        _output.Update();
    }
}

internal sealed class AudioDriver : Component
{
    public AudioSystem System { get; set; } = null!;
    protected internal override void Awake() => Owner.SurviveSceneChanges();
    protected internal override void Update() => System.Update(Host.Time.UnscaledDeltaTime);
}

public static class AudioTweens
{
    /// <summary>Fades the music volume; the channel is the tween's target.</summary>
    public static Tween FadeVolume(this TweenRunner runner, MusicChannel channel, float to, float seconds) =>
        runner.To(() => channel.Volume, v => channel.Volume = v, to, seconds).SetEase(Ease.Linear).SetTarget(channel);

    public static Tween FadeVolume(this TweenRunner runner, EffectsChannel channel, float to, float seconds) =>
        runner.To(() => channel.Volume, v => channel.Volume = v, to, seconds).SetEase(Ease.Linear).SetTarget(channel);
}
