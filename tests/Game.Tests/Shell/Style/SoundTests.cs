/*
 * Ties together the game's SoundNames enum, the generator's list of names and the committed wav
 * files. One group of tests renders each sound and compares it with the file on disk; the other
 * loads folders through SoundLibrary and checks which clips are filled. Clips are looked up by the
 * number of their SoundNames value, so names, order and count must agree. The loading tests that
 * need odd folders build them under the temporary path and delete them again.
 */
using Engine;
using Game.Shell.Widgets;
using SoundForge;

namespace Game.Tests.Shell.Style;

public sealed class SoundTests
{
    /// <summary>The repository's assets/sounds, found upwards from the test's folder.</summary>
    internal static string SoundsFolder
    {
        // Walks up from the test's output folder until the solution file turns up. At the top of
        // the drive Parent is null and the loop ends in the exception.
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "WispRevel.slnx")))
                    return Path.Combine(dir.FullName, "assets", "sounds");
            throw new DirectoryNotFoundException("The repository root was not found.");
        }
    }

    public static TheoryData<string> AllNames() => new(Sounds.Names);

    [Fact]
    public void TheGeneratorKnowsEverySoundNameInTheGamesOrder()
    {
        // Negative values are left out because they cannot index a clip. Sorting by number
        // matters: the generator's position n has to be the clip that the game finds at index n.
        var names = Enum.GetValues<SoundNames>().Where(n => n >= 0).OrderBy(n => (int)n).Select(n => n.ToString());
        Assert.Equal(names, Sounds.Names);
        Assert.Equal(AudioManager.ClipCount, Sounds.Names.Length);
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void TheCommittedFileIsWhatTheGeneratorWrites(string name)
    {
        var path = Path.Combine(SoundsFolder, name + ".wav");
        Assert.True(File.Exists(path), $"{path} is missing: run tools/SoundForge");
        // The sound is rendered twice first, so a generator that is not repeatable fails here and
        // is not mistaken for an outdated file.
        var written = Wav.Encode(Sounds.Render(name), Synth.Rate);
        Assert.Equal(written, Wav.Encode(Sounds.Render(name), Synth.Rate));
        // The comparison is byte for byte, so any change to the synthesis or the encoder needs the
        // files written again.
        Assert.True(written.AsSpan().SequenceEqual(File.ReadAllBytes(path)), $"{name}.wav differs from the generator's output: run tools/SoundForge");
    }

    [Fact]
    public void EveryClipLoadsByNameAndTheMusicFitsTheLoop()
    {
        using var host = new EngineHost();
        var clips = SoundLibrary.Load(host.Audio, SoundsFolder);
        foreach (var name in Enum.GetValues<SoundNames>().Where(n => n >= 0))
        {
            // The index is the enum's number and the name comes from the file, so this catches a
            // clip that was stored in the wrong slot.
            var clip = clips[(int)name];
            Assert.NotNull(clip);
            Assert.Equal(name.ToString(), clip.Name);
            Assert.Equal(SoundLibrary.IsMusic(name), clip.IsStreamed);
        }
        // The music loop fades the next track in 10 s before one ends; both tracks are longer than that and at most 30 s.
        foreach (var track in new[] { SoundNames.Music_gameplay_1, SoundNames.Music_gameplay_2 })
            Assert.InRange(clips[(int)track]!.Length, 12, 30);
        // The length is in seconds: this sound has to stay within half a second.
        Assert.InRange(clips[(int)SoundNames.Leaderboard_scroll_1]!.Length, 0.01, 0.5);
        // All the wav files together may take at most 5 MiB, which is 5,242,880 bytes.
        var total = Directory.GetFiles(SoundsFolder, "*.wav").Sum(f => new FileInfo(f).Length);
        Assert.InRange(total, 1, 5 * 1024 * 1024);
    }

    [Fact]
    public void AReadAheadServesOnlyTheNextLoadOfItsOwnFolder()
    {
        using var host = new EngineHost();
        var folder = Path.Combine(Path.GetTempPath(), "ahead-sounds-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.Copy(Path.Combine(SoundsFolder, "Coins.wav"), Path.Combine(folder, "Coins.wav"));
            // At this moment the folder holds only Coins.wav, so that is all the read-ahead can
            // contain.
            SoundLibrary.ReadAhead(folder);
            // Another folder's load is not served by it.
            Assert.NotNull(SoundLibrary.Load(host.Audio, SoundsFolder)[(int)SoundNames.Hint]);
            Assert.Single(SoundLibrary.Load(host.Audio, folder), c => c != null);
            // Files changed after that load are read again, not taken from what was read ahead.
            File.Copy(Path.Combine(SoundsFolder, "Hint.wav"), Path.Combine(folder, "Hint.wav"));
            // Hint.wav was added after the previous load. If the read-ahead were used a second
            // time, Hint would still be empty here.
            var later = SoundLibrary.Load(host.Audio, folder);
            Assert.NotNull(later[(int)SoundNames.Hint]);
            Assert.NotNull(later[(int)SoundNames.Coins]);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void AMissingFolderOrFileLeavesOnlyThoseClipsEmpty()
    {
        using var host = new EngineHost();
        // A missing folder gives an array of nulls, not an exception.
        Assert.All(SoundLibrary.Load(host.Audio, Path.Combine(Path.GetTempPath(), "no-sounds-" + Guid.NewGuid().ToString("N"))), Assert.Null);
        var partial = Path.Combine(Path.GetTempPath(), "some-sounds-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(partial);
        try
        {
            File.Copy(Path.Combine(SoundsFolder, "Coins.wav"), Path.Combine(partial, "Coins.wav"));
            // A file of zero bytes must count like a missing one: its own slot stays null and
            // Coins still loads.
            File.WriteAllBytes(Path.Combine(partial, "Hint.wav"), []);
            var clips = SoundLibrary.Load(host.Audio, partial);
            Assert.NotNull(clips[(int)SoundNames.Coins]);
            Assert.Null(clips[(int)SoundNames.Hint]);
            Assert.Single(clips, c => c != null);
        }
        finally
        {
            Directory.Delete(partial, true);
        }
    }
}
