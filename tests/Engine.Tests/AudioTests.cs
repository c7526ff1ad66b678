/*
 * Checks clip loading and channel playback without real sound files or real waiting. Wav builds
 * silent clips of a chosen length, which are measured directly by SilentAudioBackend or loaded
 * through an EngineHost. Playback then advances only as the test runs frames.
 */
using Engine.Audio;
using Engine.Logging;

namespace Engine.Tests;

public class AudioTests
{
    /// <summary>
    /// Builds a 16-bit mono PCM file of zero samples. Each sample takes two bytes, so 0.5 s at 8000
    /// Hz gives 4000 samples, 8000 data bytes and a RIFF size of 8036, which counts everything
    /// after its own field.
    /// </summary>
    internal static byte[] Wav(double seconds, int rate = 8000)
    {
        var n = (int)(rate * seconds);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + n * 2);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(n * 2);
        w.Write(new byte[n * 2]);
        w.Flush();
        return ms.ToArray();
    }

    [Theory]
    [InlineData(1.0, 1.0)]
    [InlineData(0.25, 0.25)]
    public void WavLengthComesFromTheHeader(double seconds, double expected) =>
        Assert.Equal(expected, SilentAudioBackend.WavLength(Wav(seconds)), 3);

    [Fact]
    public void EmptyDataGivesNoClipAndAWarning()
    {
        using var capture = new LogCapture();
        using var host = new EngineHost();
        Assert.Null(host.Audio.LoadClip("bad-clip-71ab", [], ".wav"));
        Assert.Single(capture.Containing("bad-clip-71ab"), l => l.Type == LogType.Warning);
    }

    [Fact]
    public void ChannelsPlayForTheClipLengthOnFrameTime()
    {
        using var host = new EngineHost();
        var clip = host.Audio.LoadClip("beep", Wav(0.5), ".wav")!;
        var effects = host.Audio.CreateChannel();
        effects.PlayOneShot(clip);
        effects.PlayOneShot(clip, 0.5f);
        var music = host.Audio.CreateChannel();
        music.Clip = clip;
        music.Loop = true;
        music.Play();
        // At 60 frames a second the 0.5 s clip lasts 30 frames: still playing after 29, over by
        // 31. The looping channel carries on.
        host.RunFrames(29);
        Assert.True(effects.IsPlaying);
        host.RunFrames(2);
        Assert.False(effects.IsPlaying);
        Assert.True(music.IsPlaying);
        music.Mute = true;
        music.Volume = 7;
        // Volume is capped at 1, so the 7 set above reads back as 1.
        Assert.Equal(1, music.Volume);
        music.Stop();
        Assert.False(music.IsPlaying);
    }
}
