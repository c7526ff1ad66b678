using Engine.Audio;
using Engine.Logging;

namespace Game.Shell.Widgets;

/// <summary>
/// Finds the game's clips by sound name: "&lt;name&gt;.wav" in the sounds folder beside the executable
/// (written by tools/SoundForge). Music is streamed; effects are loaded whole.
/// </summary>
public static class SoundLibrary
{
    public const string Extension = ".wav";

    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "assets", "sounds");

    public static string FileNameOf(SoundNames name) => name + Extension;

    public static bool IsMusic(SoundNames name) => name is SoundNames.Music_gameplay_1 or SoundNames.Music_gameplay_2 or SoundNames.Music_win;

    /// <summary>Every named clip, indexed by its <see cref="SoundNames"/> value; a missing or broken file leaves its place empty.</summary>
    public static AudioClip?[] Load(AudioSystem audio, string? folder = null)
    {
        ArgumentNullException.ThrowIfNull(audio);
        folder = Path.GetFullPath(folder ?? DefaultFolder);
        var clips = new AudioClip?[AudioManager.ClipCount];
        var files = TakeReadAhead(folder) ?? Read(folder);
        if (files == null)
        {
            EngineLog.LogWarning($"[SoundLibrary] No sounds folder at {folder}; the game plays silently");
            return clips;
        }

        foreach (var name in Enum.GetValues<SoundNames>())
        {
            var index = (int)name;
            if (index >= 0 && index < clips.Length && files.Bytes[index] is { } bytes)
                clips[index] = audio.LoadClip(name.ToString(), bytes, Extension, streamed: IsMusic(name));
        }

        if (files.Missing.Count > 0)
            EngineLog.LogWarning($"[SoundLibrary] Missing in {folder}: {string.Join(", ", files.Missing)}");
        return clips;
    }

    /// <summary>
    /// Starts reading the clips' files on a worker, for the next <see cref="Load"/> of the same folder (reading them
    /// took a good part of the first frame). Once: a later load reads the files itself.
    /// </summary>
    public static void ReadAhead(string? folder = null)
    {
        folder = Path.GetFullPath(folder ?? DefaultFolder);
        var reading = Task.Run(() => Read(folder));
        lock (s_readAheadLock)
            s_readAhead = (folder, reading);
    }

    private static readonly object s_readAheadLock = new();
    private static (string Folder, Task<SoundFiles?> Reading)? s_readAhead;

    private static SoundFiles? TakeReadAhead(string folder)
    {
        Task<SoundFiles?> reading;
        lock (s_readAheadLock)
        {
            if (s_readAhead is not { } ahead || ahead.Folder != folder)
                return null;
            reading = ahead.Reading;
            s_readAhead = null;
        }

        try
        {
            return reading.GetAwaiter().GetResult();
        }
        catch (Exception ex)
        {
            EngineLog.LogWarning($"[SoundLibrary] Reading the sounds ahead failed ({ex.Message}); reading them now");
            return Read(folder);
        }
    }

    private sealed record SoundFiles(byte[]?[] Bytes, List<string> Missing);

    // The files' bytes by sound index; null when there is no sounds folder.
    private static SoundFiles? Read(string folder)
    {
        if (!Directory.Exists(folder))
            return null;
        var files = new SoundFiles(new byte[]?[AudioManager.ClipCount], []);
        foreach (var name in Enum.GetValues<SoundNames>())
        {
            var index = (int)name;
            if (index < 0 || index >= files.Bytes.Length)
                continue;
            try
            {
                files.Bytes[index] = File.ReadAllBytes(Path.Combine(folder, FileNameOf(name)));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                files.Missing.Add(FileNameOf(name));
            }
        }

        return files;
    }
}
