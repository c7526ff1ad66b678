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
        folder ??= DefaultFolder;
        var clips = new AudioClip?[AudioManager.ClipCount];
        if (!Directory.Exists(folder))
        {
            EngineLog.LogWarning($"[SoundLibrary] No sounds folder at {folder}; the game plays silently");
            return clips;
        }

        var missing = new List<string>();
        foreach (var name in Enum.GetValues<SoundNames>())
        {
            var index = (int)name;
            if (index < 0 || index >= clips.Length)
                continue;
            var path = Path.Combine(folder, FileNameOf(name));
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                missing.Add(FileNameOf(name));
                continue;
            }

            clips[index] = audio.LoadClip(name.ToString(), bytes, Extension, streamed: IsMusic(name));
        }

        if (missing.Count > 0)
            EngineLog.LogWarning($"[SoundLibrary] Missing in {folder}: {string.Join(", ", missing)}");
        return clips;
    }
}
