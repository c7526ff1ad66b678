using Engine;
using Engine.Audio;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;
using Game.Player.Data;

namespace Game.Shell.Widgets;

/// <summary>
/// Background music (two gameplay tracks alternating with fades) and one-shot sound effects, under the
/// player's stored on/off choices. One instance lives for the whole run.
/// </summary>
public sealed class AudioManager : Component
{
    public const string SETTING_ENABLED_STRING = "1";
    public const string SETTING_DISABLED_STRING = "0";
    public const int ClipCount = 36;

    private const float TrackFadeInSeconds = 5f;
    private const float TrackFadeOutSeconds = 9f;
    private const double TrackOverlapSeconds = 10;
    private const float DuckFadeSeconds = 1f;

    private readonly CancellationTokenSource _lifetime = new();
    private AudioChannel? _soundEffectsAudioSource;
    private AudioChannel? _musicAudioSource;
    private bool _isMusicEnabled;
    private bool _isSoundEffectsEnabled;
    private SoundNames _currentSoundEffects = SoundNames.Unknown;

    public static AudioManager? Instance { get; private set; }

    /// <summary>Clips by <see cref="SoundNames"/> value (authored content); a missing clip plays nothing.</summary>
    public AudioClip?[] AudioClips { get; set; } = new AudioClip?[ClipCount];

    public AudioChannel SoundEffectsAudioSource => _soundEffectsAudioSource ??= Host.Audio.CreateChannel();

    public AudioChannel MusicAudioSource => _musicAudioSource ??= CreateMusicChannel();

    public bool IsMusicLoopInitialized { get; private set; }

    public bool IsMusicEnabled => _isMusicEnabled;

    public bool IsSoundEffectsEnabled => _isSoundEffectsEnabled;

    private TweenRunner Tweens => UiSystem.Of(Host).Tweens;

    /// <summary>Loads every clip by its sound name from <paramref name="folder"/> (the game's sounds folder by default).</summary>
    public void LoadClips(string? folder = null) => AudioClips = SoundLibrary.Load(Host.Audio, folder);

    public void PlaySoundEffect(SoundNames soundName, float volume = 1f)
    {
        if (!_isSoundEffectsEnabled)
            return;
        var clip = ClipOf(soundName);
        if (clip == null)
            return;
        SoundEffectsAudioSource.PlayOneShot(clip, volume);
        _currentSoundEffects = soundName;
    }

    public SoundNames IsSoundEffectPlaying() => SoundEffectsAudioSource.IsPlaying ? _currentSoundEffects : SoundNames.Unknown;

    public void SwitchSoundEffectsVolume(bool isEnabled)
    {
        SoundEffectsAudioSource.Volume = isEnabled ? 1f : 0f;
        _isSoundEffectsEnabled = isEnabled;
    }

    /// <summary>Mutes rather than stops, so the track plays on silently and resumes where it is.</summary>
    public void SwitchMusicVolume(bool isEnabled)
    {
        MusicAudioSource.Mute = !isEnabled;
        _isMusicEnabled = isEnabled;
    }

    public void PlayMusic(SoundNames[] soundNames, float volume) => GameplayMusicLoop(soundNames, volume).Forget();

    /// <summary>Starts the music once per run; the lobby and the game scene both call it.</summary>
    public void InitMusicLoop()
    {
        if (IsMusicLoopInitialized)
            return;
        SetOptionsDefaultsIfNeeded();
        PlayMusic([SoundNames.Music_gameplay_1, SoundNames.Music_gameplay_2], 1f);
        var prefs = Host.Preferences;
        SwitchMusicVolume(prefs.GetString(Prefs.MUSIC_ON) == SETTING_ENABLED_STRING);
        SwitchSoundEffectsVolume(prefs.GetString(Prefs.SOUND_EFFECTS_ON) == SETTING_ENABLED_STRING);
        IsMusicLoopInitialized = true;
    }

    /// <summary>A first run has music, effects, vibration and notifications on.</summary>
    public void SetOptionsDefaultsIfNeeded()
    {
        var prefs = Host.Preferences;
        foreach (var key in new[] { Prefs.MUSIC_ON, Prefs.SOUND_EFFECTS_ON, Prefs.VIBRATION_ON, Prefs.NOTIFY_TOGGLE })
        {
            if (string.IsNullOrEmpty(prefs.GetString(key)))
                prefs.SetString(key, SETTING_ENABLED_STRING);
        }
    }

    /// <summary>Ducks the music to <paramref name="fadeTo"/>, and back after <paramref name="secToFadeBack"/> seconds when that is positive.</summary>
    public void FadeMusicVolume(float fadeTo, float secToFadeBack)
    {
        if (!_isMusicEnabled || !_isSoundEffectsEnabled)
            return;
        var channel = MusicAudioSource;
        if (secToFadeBack > 0)
            Fade(channel, channel.Volume, DuckFadeSeconds).SetDelay(secToFadeBack);
        Fade(channel, fadeTo, DuckFadeSeconds);
    }

    protected override void Awake()
    {
        if (Instance != null && !ReferenceEquals(Instance, this) && Instance.IsLive)
        {
            // A scene holding the manager was loaded again: the first one stays the only one.
            Owner.Destroy();
            return;
        }

        Instance = this;
        _currentSoundEffects = SoundNames.Unknown;
        Owner.SurviveSceneChanges();
        if (Array.TrueForAll(AudioClips, c => c == null))
            LoadClips();
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(Instance, this))
            return;
        Instance = null;
        _lifetime.Cancel();
        if (_musicAudioSource != null)
            Tweens.Kill(_musicAudioSource);
    }

    private async Task GameplayMusicLoop(SoundNames[] soundNames, float volume)
    {
        if (soundNames == null || soundNames.Length == 0)
            return;
        var token = _lifetime.Token;
        var channel = MusicAudioSource;
        try
        {
            for (var i = 0; !token.IsCancellationRequested; i++)
            {
                if (i >= soundNames.Length)
                    i = 0;
                Fade(channel, 1f, TrackFadeInSeconds);
                var clip = ClipOf(soundNames[i]);
                if (clip != null && !ReferenceEquals(channel.Clip, clip))
                {
                    channel.Clip = clip;
                    channel.Play();
                    channel.Volume = volume;
                }

                var length = clip?.Length ?? 0;
                await Host.Tasks.Delay(TimeSpan.FromSeconds(Math.Max(0, length - TrackOverlapSeconds)), cancellationToken: token);
                if (!Tweens.IsTweening(channel))
                    Fade(channel, 0f, TrackFadeOutSeconds);
                await Host.Tasks.Delay(TimeSpan.FromSeconds(TrackOverlapSeconds), cancellationToken: token);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private Tween Fade(AudioChannel channel, float to, float seconds) =>
        Tweens.To(() => channel.Volume, v => channel.Volume = v, to, seconds).SetEase(Ease.Linear).SetTarget(channel);

    private AudioClip? ClipOf(SoundNames name)
    {
        var index = (int)name;
        return index >= 0 && index < AudioClips.Length ? AudioClips[index] : null;
    }

    private AudioChannel CreateMusicChannel()
    {
        var channel = Host.Audio.CreateChannel();
        // One track given alone keeps playing; two or more are switched by the loop.
        channel.Loop = true;
        return channel;
    }
}

/// <summary>Lets authored animations play effects through text events of the form "id|volume".</summary>
public sealed class AudioEventListener : Component
{
    public bool IsMuted { get; set; }

    public void PlaySoundEffect(string data)
    {
        if (IsMuted || !TryParse(data, out var sound, out var volume))
            return;
        AudioManager.Instance?.PlaySoundEffect(sound, volume);
    }

    public static bool TryParse(string? data, out SoundNames sound, out float volume)
    {
        sound = SoundNames.Unknown;
        volume = 0;
        var parts = data?.Split('|');
        if (parts is not { Length: 2 }
            || !int.TryParse(parts[0].Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var id)
            || !float.TryParse(parts[1].Trim(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out volume)
            || !float.IsFinite(volume))
            return false;
        sound = (SoundNames)id;
        return true;
    }
}
