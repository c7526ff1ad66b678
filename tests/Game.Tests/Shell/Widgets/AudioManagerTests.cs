/*
 * Tests the music loop, the sound effects and the animation event listener against a host whose
 * clock the tests step by hand. Create adds the manager and fills its clip slots with generated
 * WAV data of known length, then a test changes it on the main thread, steps some seconds and
 * reads the audio sources. Stored preferences must be written before InitMusicLoop, because that
 * call reads them. The manager is reached through a static Instance, so the tests also pin who
 * owns it when a second manager or a second host appears.
 */
using Engine;
using Engine.Audio;
using Engine.Storage;
using Game.Player.Data;
using Game.Shell.Util;
using Game.Shell.Widgets;

namespace Game.Tests.Shell.Widgets;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here because
/// AudioManager.Instance and the Prefs keys are static.
/// </summary>
[Collection(ShellWidgetsCollection.Name)]
public sealed class AudioManagerTests : IDisposable
{
    private readonly WidgetsHost _env = new();
    private AudioManager _audio = null!;

    public AudioManagerTests()
    {
        // Both calls act on static state that outlives a test, so they run before a test uses a
        // Prefs key.
        DebugRoot.debug = false;
        Prefs.UpdatePrefs();
    }

    public void Dispose() => _env.Dispose();

    /// <summary>A PCM WAV header over silence: the silent backend reads its length from it.</summary>
    internal static byte[] Wav(double seconds)
    {
        // One channel of 8-bit samples at 100 per second makes 100 bytes a second, so 120 seconds
        // take 12000 bytes and the clips stay small.
        const int byteRate = 100;
        var data = (int)(seconds * byteRate);
        using var s = new MemoryStream();
        using var w = new BinaryWriter(s);
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 4 for "WAVE", 24 for the fmt chunk and 8
        // for the data chunk's header make 36, plus the samples.
        w.Write(36 + data);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        // From here the fmt fields must keep this order and width: format 1 (PCM), channels,
        // sample rate, bytes per second, bytes per sample frame, bits per sample.
        w.Write((short)1);
        w.Write((short)1);
        w.Write(100);
        w.Write(byteRate);
        w.Write((short)1);
        w.Write((short)8);
        w.Write("data"u8);
        w.Write(data);
        w.Write(new byte[data]);
        return s.ToArray();
    }

    /// <summary>
    /// Slot i holds the clip for the SoundNames value i. The two gameplay tracks last musicSeconds
    /// and the other clips one second, so a test can work out when a sound ends. InitMusicLoop is
    /// left to the test, which may first store preferences.
    /// </summary>
    private void Create(double musicSeconds = 120)
    {
        _env.OnMain(() =>
        {
            _audio = _env.Host.Scenes.CreateObject("Audio").AddComponent<AudioManager>();
            for (var i = 0; i < AudioManager.ClipCount; i++)
            {
                var music = i is (int)SoundNames.Music_gameplay_1 or (int)SoundNames.Music_gameplay_2;
                _audio.AudioClips[i] = _env.Host.Audio.LoadClip(((SoundNames)i).ToString(), Wav(music ? musicSeconds : 1), ".wav", music);
            }
        });
    }

    private string Pref(string key) => _env.Host.Preferences.GetString(key);

    [Fact]
    public void FirstRunStoresOnForEverySettingAndBothChannelsComeOn()
    {
        Create();
        _env.OnMain(() => _audio.InitMusicLoop());
        // Nothing was stored beforehand, so "1" is the default written for these keys, including
        // the vibration and notification settings.
        Assert.Equal(["1", "1", "1", "1"], new[] { Pref(Prefs.MUSIC_ON), Pref(Prefs.SOUND_EFFECTS_ON), Pref(Prefs.VIBRATION_ON), Pref(Prefs.NOTIFY_TOGGLE) });
        Assert.True(_audio.IsMusicEnabled);
        Assert.True(_audio.IsSoundEffectsEnabled);
        Assert.False(_audio.MusicAudioSource.Mute);
        Assert.Equal(1f, _audio.SoundEffectsAudioSource.Volume);
        Assert.True(_audio.IsMusicLoopInitialized);
        Assert.Same(_audio.AudioClips[(int)SoundNames.Music_gameplay_1], _audio.MusicAudioSource.Clip);
    }

    [Fact]
    public void StoredMusicOffRunsTheLoopMutedAndSwitchingOnResumesMidTrack()
    {
        Create();
        _env.OnMain(() =>
        {
            // Must come before InitMusicLoop, which takes the setting from here.
            _env.Host.Preferences.SetString(Prefs.MUSIC_ON, "0");
            _audio.InitMusicLoop();
        });
        // Music that is off still plays, just muted. Time goes on in the track, so switching on
        // needs no restart.
        Assert.True(_audio.MusicAudioSource.Mute);
        Assert.True(_audio.MusicAudioSource.IsPlaying);
        _env.Seconds(30);
        _env.OnMain(() => _audio.SwitchMusicVolume(true));
        Assert.False(_audio.MusicAudioSource.Mute);
        Assert.Same(_audio.AudioClips[(int)SoundNames.Music_gameplay_1], _audio.MusicAudioSource.Clip);
        // SwitchMusicVolume changes the sound but does not store the choice. Saving it is left to
        // the caller.
        Assert.Equal("0", Pref(Prefs.MUSIC_ON));
    }

    [Fact]
    public void EffectsOffNeitherPlayNorRemember()
    {
        Create();
        _env.OnMain(() =>
        {
            // InitMusicLoop has not run, so effects are still off and the request is dropped.
            _audio.PlaySoundEffect(SoundNames.Coins, 1f);
            Assert.Equal(SoundNames.Unknown, _audio.IsSoundEffectPlaying());
            _audio.SwitchSoundEffectsVolume(true);
            _audio.PlaySoundEffect(SoundNames.Coins, 0.5f);
            Assert.Equal(SoundNames.Coins, _audio.IsSoundEffectPlaying());
            _audio.SwitchSoundEffectsVolume(false);
            _audio.PlaySoundEffect(SoundNames.Hint, 1f);
            // Hint was refused while effects were off, so the last accepted sound is still
            // reported. Coins lasts one second, which is why 1.5 seconds later the answer is
            // Unknown.
            Assert.Equal(SoundNames.Coins, _audio.IsSoundEffectPlaying());
        });
        _env.Seconds(1.5);
        Assert.Equal(SoundNames.Unknown, _audio.IsSoundEffectPlaying());
    }

    /// <summary>
    /// Either setting being off is enough to cancel the fade. The volume stays 1 even with music
    /// off, because that setting works through Mute.
    /// </summary>
    [Theory]
    [InlineData("0", "1")]
    [InlineData("1", "0")]
    public void FadeDoesNothingWithMusicOrEffectsOff(string music, string effects)
    {
        Create();
        _env.OnMain(() =>
        {
            _env.Host.Preferences.SetString(Prefs.MUSIC_ON, music);
            _env.Host.Preferences.SetString(Prefs.SOUND_EFFECTS_ON, effects);
            _audio.InitMusicLoop();
        });
        _env.Seconds(6);
        _env.OnMain(() => _audio.FadeMusicVolume(0.1f, 0));
        _env.Seconds(2);
        Assert.Equal(1f, _audio.MusicAudioSource.Volume, 3);
    }

    [Fact]
    public void FadeDucksTheMusicAndBringsItBack()
    {
        Create();
        _env.OnMain(() => _audio.InitMusicLoop());
        // Lets the track's opening settle, so that a change in volume afterwards can come just
        // from the fade.
        _env.Seconds(6);
        _env.OnMain(() => _audio.FadeMusicVolume(0.1f, 5));
        _env.Seconds(2);
        // Two seconds after the call the volume is down at 0.1, and at seven seconds it is back at
        // 1.
        Assert.Equal(0.1f, _audio.MusicAudioSource.Volume, 3);
        _env.Seconds(5);
        Assert.Equal(1f, _audio.MusicAudioSource.Volume, 3);
    }

    [Fact]
    public void SecondInitNeitherRestartsNorRereads()
    {
        Create();
        _env.OnMain(() => _audio.InitMusicLoop());
        _env.Seconds(20);
        _env.OnMain(() =>
        {
            _env.Host.Preferences.SetString(Prefs.MUSIC_ON, "0");
            _env.Host.Preferences.SetString(Prefs.SOUND_EFFECTS_ON, "0");
            _audio.InitMusicLoop();
        });
        Assert.True(_audio.IsMusicEnabled);
        Assert.True(_audio.IsSoundEffectsEnabled);
        Assert.Same(_audio.AudioClips[(int)SoundNames.Music_gameplay_1], _audio.MusicAudioSource.Clip);
        // Still the first track: a restart would have begun the two minutes again.
        _env.Seconds(101);
        Assert.Same(_audio.AudioClips[(int)SoundNames.Music_gameplay_2], _audio.MusicAudioSource.Clip);
    }

    [Fact]
    public void TwoMinuteTrackFadesOutFromOneFiftyAndTheNextStartsAtTwo()
    {
        Create(120);
        _env.OnMain(() => _audio.InitMusicLoop());
        // Timeline for a 120-second track: full volume at 109.5, partly faded at 111, nearly
        // silent at 119.8, the second clip at 120.2 and full volume again by 126.2. A steady fade
        // over the last ten seconds would give about 0.9 at 111 and 0.02 at 119.8, inside both
        // checks.
        _env.Seconds(109.5);
        Assert.Equal(1f, _audio.MusicAudioSource.Volume, 3);
        _env.Seconds(1.5);
        Assert.InRange(_audio.MusicAudioSource.Volume, 0.5f, 0.99f);
        _env.Seconds(8.8);
        Assert.Same(_audio.AudioClips[(int)SoundNames.Music_gameplay_1], _audio.MusicAudioSource.Clip);
        Assert.True(_audio.MusicAudioSource.Volume < 0.05f);
        _env.Seconds(0.4);
        Assert.Same(_audio.AudioClips[(int)SoundNames.Music_gameplay_2], _audio.MusicAudioSource.Clip);
        _env.Seconds(6);
        Assert.Equal(1f, _audio.MusicAudioSource.Volume, 3);
    }

    [Fact]
    public void SecondInstanceDestroysItself()
    {
        Create();
        var first = _audio;
        AudioManager? second = null;
        _env.OnMain(() => second = _env.Host.Scenes.CreateObject("Audio again").AddComponent<AudioManager>());
        // The frames give the duplicate time to be destroyed before the check.
        _env.Host.RunFrames(2);
        Assert.Same(first, AudioManager.Instance);
        Assert.True(second!.IsDestroyed);
    }

    [Fact]
    public void AManagerOfADisposedHostLeavesTheInstanceToTheNextHost()
    {
        // Made before the host ran a frame, as a screen built at start-up does.
        var earlier = new EngineHost(new EngineHostOptions { Folders = AppFolders.UnderRoot(Directory.CreateTempSubdirectory().FullName) });
        var old = earlier.Scenes.CreateObject("Audio").AddComponent<AudioManager>();
        Assert.Same(old, AudioManager.Instance);
        earlier.Dispose();
        // Disposing the host must clear the static Instance. Otherwise the manager made by Create
        // would find an owner already there and remove itself as a duplicate.
        Assert.Null(AudioManager.Instance);

        Create();
        Assert.Same(_audio, AudioManager.Instance);
        Assert.True(_audio.IsLive);
    }

    [Fact]
    public void AnimationEventPlaysThroughTheInstanceUnlessMuted()
    {
        Create();
        AudioEventListener? listener = null;
        _env.OnMain(() =>
        {
            _audio.SwitchSoundEffectsVolume(true);
            listener = _env.Host.Scenes.CreateObject("Animated").AddComponent<AudioEventListener>();
            // The cases that must stay silent come first. Once Coins has started it is reported
            // for a second and would hide a wrong result.
            listener.IsMuted = true;
            listener.PlaySoundEffect("19|0.5");
            Assert.Equal(SoundNames.Unknown, _audio.IsSoundEffectPlaying());
            listener.IsMuted = false;
            // Text that cannot be parsed is ignored without an exception.
            listener.PlaySoundEffect("not a sound");
            Assert.Equal(SoundNames.Unknown, _audio.IsSoundEffectPlaying());
            listener.PlaySoundEffect("19|0.5");
            Assert.Equal(SoundNames.Coins, _audio.IsSoundEffectPlaying());
        });
    }

    /// <summary>
    /// The text is a sound number, a bar and a volume, with spaces allowed around the bar. Exactly
    /// two parts are needed, so "19" and "1|2|3" fail.
    /// </summary>
    [Theory]
    [InlineData("19|0.5", true, SoundNames.Coins, 0.5f)]
    [InlineData("0|1", true, SoundNames.Curtains_close, 1f)]
    [InlineData("35 | 0.25", true, SoundNames.Leaderboard_scroll_2, 0.25f)]
    [InlineData("19", false, SoundNames.Unknown, 0f)]
    [InlineData("x|1", false, SoundNames.Unknown, 0f)]
    [InlineData("1|y", false, SoundNames.Unknown, 0f)]
    [InlineData("1|2|3", false, SoundNames.Unknown, 0f)]
    [InlineData("", false, SoundNames.Unknown, 0f)]
    public void EffectTexts(string text, bool ok, SoundNames sound, float volume)
    {
        Assert.Equal(ok, AudioEventListener.TryParse(text, out var s, out var v));
        // After a failed parse the out values are not part of the contract, so they are not
        // compared.
        if (ok)
            Assert.Equal((sound, volume), (s, v));
    }
}
