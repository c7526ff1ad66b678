namespace Engine;

/// <summary>Settings of one <see cref="EngineHost"/>; every member has a working default.</summary>
public sealed class EngineHostOptions
{
    /// <summary>
    /// Virtual time: each frame lasts exactly one frame of the target rate and frames run back to back.
    /// Defaults to true when no <see cref="Backend"/> is given.
    /// </summary>
    public bool? Headless { get; set; }

    /// <summary>The platform; null gives <see cref="HeadlessBackend"/>.</summary>
    public IHostBackend? Backend { get; set; }

    public int TargetFrameRate { get; set; } = 60;

    /// <summary>The sound device; null gives <see cref="Audio.SilentAudioBackend"/>.</summary>
    public Audio.IAudioBackend? Audio { get; set; }

    /// <summary>Application folders; null gives <see cref="Storage.AppFolders.ForApplication"/> of "wisp-revel".</summary>
    public Storage.AppFolders? Folders { get; set; }

    public string ApplicationIdentifier { get; set; } = "com.corvane.wisprevel";

    public string ProductName { get; set; } = "Wisp Revel";

    /// <summary>Version text; null reads the entry assembly's version.</summary>
    public string? Version { get; set; }

    /// <summary>Replaces the system browser for <see cref="ApplicationInfo.OpenUrl"/> (tests); only http/https addresses reach it.</summary>
    public Func<Uri, bool>? UrlOpener { get; set; }

    /// <summary>Scene names by build index; null gives <see cref="Scenes.SceneManager.DefaultBuildList"/>.</summary>
    public IReadOnlyList<string>? SceneBuildList { get; set; }

    /// <summary>
    /// The clock behind <see cref="EngineHost.TimeProvider"/> and realtime. Headless hosts default to a new
    /// <see cref="VirtualTimeProvider"/> that the host advances per frame; windowed hosts to the system clock.
    /// </summary>
    public TimeProvider? TimeProvider { get; set; }
}
