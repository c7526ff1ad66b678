/*
 * Loads sound effects and music from memory and plays them as voices on Raylib's audio device.
 * Load decodes an effect whole or opens a stream over the caller's bytes, and Play wraps either in
 * a Voice kept in a shared list. Update has to run regularly: it feeds the streams, restarts
 * looping effects and drops voices that have ended. Loaded data belongs to whoever disposes it,
 * while a voice owns just its alias. Without a device, loads and the plays that follow go to the
 * silent fallback.
 */
using System.Runtime.InteropServices;
using System.Text;
using Engine.Audio;
using Engine.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Speakers through Raylib's audio device, opened on a worker as soon as this is made (probing the sound
/// system takes a fifth of a second, which the start screen should not wait for); the first load waits for
/// it. Without a sound device it logs one warning and plays nothing (loads still succeed, so the game runs the same).
/// </summary>
public sealed class RaylibAudio : IAudioBackend
{
    private readonly SilentAudioBackend _fallback = new();
    private readonly List<Voice> _voices = [];
    private readonly Task<bool> _opening;
    /// <summary>
    /// Null until the first load has waited for the opening, then its result; Shutdown sets it to
    /// false, which sends later loads to the fallback without another warning.
    /// </summary>
    private bool? _ready;

    public RaylibAudio()
    {
        _opening = Task.Run(() =>
        {
            RL.InitAudioDevice();
            return (bool)RL.IsAudioDeviceReady();
        });
    }

    public IAudioData? Load(byte[] data, string fileExtension, bool streamed)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!EnsureDevice())
        {
            // The fallback's data is neither SoundData nor MusicData, so Play's default case hands
            // it back to the fallback.
            return _fallback.Load(data, fileExtension, streamed);
        }

        if (data.Length == 0 || string.IsNullOrEmpty(fileExtension))
        {
            return null;
        }

        // Raylib reads the type as a C string, so the closing zero is added by hand: ".OGG"
        // becomes the four bytes of ".ogg" and a zero.
        var type = Encoding.ASCII.GetBytes(fileExtension.ToLowerInvariant() + "\0");
        return streamed ? LoadMusic(data, type) : LoadSound(data, type);
    }

    public IAudioVoice Play(IAudioData data, float volume, bool loop)
    {
        switch (data)
        {
            case SoundData sound:
            {
                // An alias shares the samples, so the same effect can overlap itself.
                var alias = RL.LoadSoundAlias(sound.Sound);
                RL.SetSoundVolume(alias, volume);
                RL.PlaySound(alias);
                var voice = new Voice(alias, null, loop);
                _voices.Add(voice);
                return voice;
            }

            case MusicData music:
            {
                // Music is a struct, so the loop flag is set on a copy that must be stored back
                // for later calls to see it.
                var m = music.Music;
                m.Looping = loop;
                music.Music = m;
                RL.SetMusicVolume(m, volume);
                // Stopping rewinds the stream, so play starts at the beginning. Unlike aliased
                // effects, voices of the same music share one stream.
                RL.StopMusicStream(m);
                RL.PlayMusicStream(m);
                var voice = new Voice(default, music, loop);
                _voices.Add(voice);
                return voice;
            }

            default:
                return _fallback.Play(data, volume, loop);
        }
    }

    public void Update(double unscaledTime)
    {
        _fallback.Update(unscaledTime);
        if (_ready != true)
        {
            return;
        }

        // Walks backwards so that RemoveAt shifts only voices already visited.
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (!v.Tick())
            {
                v.Release();
                _voices.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// Voices go first, as their aliases must be unloaded while the device is open. When nothing
    /// was ever loaded, this still waits for the worker, or the device could open after the
    /// shutdown and stay open.
    /// </summary>
    public void Shutdown()
    {
        _fallback.Shutdown();
        foreach (var v in _voices)
        {
            v.Release();
        }

        _voices.Clear();
        // Closed once: a second shutdown, or one after a load found no device, has nothing to close.
        if (_ready != false && _opening.GetAwaiter().GetResult())
        {
            RL.CloseAudioDevice();
        }

        _ready = false;
    }

    private bool EnsureDevice()
    {
        if (_ready == null)
        {
            _ready = _opening.GetAwaiter().GetResult();
            if (_ready != true)
            {
                EngineLog.LogWarning("[RaylibAudio] No sound device; audio is silent");
            }
        }

        return _ready == true;
    }

    private static unsafe SoundData? LoadSound(byte[] data, byte[] type)
    {
        Wave wave;
        fixed (byte* t = type)
        fixed (byte* d = data)
        {
            wave = RL.LoadWaveFromMemory((sbyte*)t, d, data.Length);
        }

        if (!RL.IsWaveValid(wave))
        {
            return null;
        }

        // The cast keeps fractions of a second: 22050 samples at a rate of 44100 give 0.5. A rate
        // of zero gives length 0 instead of a division by zero.
        var length = wave.SampleRate > 0 ? wave.SampleCount / (double)wave.SampleRate : 0;
        // The sound gets its own copy of the samples, so the wave can be unloaded right away.
        var sound = RL.LoadSoundFromWave(wave);
        RL.UnloadWave(wave);
        return RL.IsSoundValid(sound) ? new SoundData(sound, length) : null;
    }

    private static unsafe MusicData? LoadMusic(byte[] data, byte[] type)
    {
        // The stream decodes from this buffer while it plays, so it stays pinned until unloaded.
        var handle = GCHandle.Alloc(data, GCHandleType.Pinned);
        Music music;
        fixed (byte* t = type)
        {
            music = RL.LoadMusicStreamFromMemory((sbyte*)t, (byte*)handle.AddrOfPinnedObject(), data.Length);
        }

        if (!RL.IsMusicValid(music))
        {
            // No MusicData will exist to free the pin, and the array would stay pinned for good.
            handle.Free();
            return null;
        }

        return new MusicData(music, handle);
    }

    private sealed class SoundData(Sound sound, double length) : IAudioData
    {
        private bool _disposed;

        public Sound Sound { get; } = sound;

        public double Length { get; } = length;

        public void Dispose()
        {
            if (!_disposed)
            {
                _disposed = true;
                RL.UnloadSound(Sound);
            }
        }
    }

    private sealed class MusicData(Music music, GCHandle pin) : IAudioData
    {
        private bool _disposed;

        public Music Music { get; set; } = music;

        public double Length => RL.GetMusicTimeLength(Music);

        public bool IsDisposed => _disposed;

        public void Dispose()
        {
            // The guard matters because freeing a GCHandle twice throws. The stream is unloaded
            // before the pin is freed, since it reads from the pinned buffer until then.
            if (!_disposed)
            {
                _disposed = true;
                RL.UnloadMusicStream(Music);
                pin.Free();
            }
        }
    }

    /// <summary>
    /// Plays either an alias or a music stream: a null music means the alias is the one in use. The
    /// music can be disposed while its voice is still listed, so each call on the stream checks
    /// IsDisposed first.
    /// </summary>
    private sealed class Voice(Sound alias, MusicData? music, bool loop) : IAudioVoice
    {
        private bool _stopped;
        private bool _released;

        public bool IsPlaying => !_stopped && !_released && (music != null ? !music.IsDisposed && (bool)RL.IsMusicStreamPlaying(music.Music) : (bool)RL.IsSoundPlaying(alias));

        public void SetVolume(float volume)
        {
            if (_released)
            {
                return;
            }

            if (music != null)
            {
                if (!music.IsDisposed)
                {
                    RL.SetMusicVolume(music.Music, volume);
                }
            }
            else
            {
                RL.SetSoundVolume(alias, volume);
            }
        }

        public void Stop()
        {
            if (_stopped || _released)
            {
                return;
            }

            // Only marks the voice as ended; the next Update sees Tick return false, then releases
            // and removes it.
            _stopped = true;
            if (music != null)
            {
                if (!music.IsDisposed)
                {
                    RL.StopMusicStream(music.Music);
                }
            }
            else
            {
                RL.StopSound(alias);
            }
        }

        /// <summary>Feeds a music stream; false once the voice has ended.</summary>
        public bool Tick()
        {
            if (_stopped)
            {
                return false;
            }

            if (music != null)
            {
                if (music.IsDisposed)
                {
                    return false;
                }

                RL.UpdateMusicStream(music.Music);
                // A looping music voice lives until it is stopped or its music disposed; a
                // one-shot ends when its stream stops playing.
                return loop || RL.IsMusicStreamPlaying(music.Music);
            }

            // Aliases have no loop flag as music has, so a finished effect is started again here,
            // at the first Update after its end.
            if (loop && !RL.IsSoundPlaying(alias))
            {
                RL.PlaySound(alias);
            }

            return IsPlaying;
        }

        public void Release()
        {
            if (_released)
            {
                return;
            }

            // A music stream is left alone, since MusicData unloads it and may be played again.
            if (music == null)
            {
                RL.StopSound(alias);
                RL.UnloadSoundAlias(alias);
            }

            _released = true;
        }
    }
}
