namespace Engine.Storage;

/// <summary>
/// The application's folders: persistent data (preferences, saved files; created on first use), a
/// temporary cache (created on first use, may be cleared by the system) and the read-only package data
/// folder shipped beside the executable ("Data/").
/// </summary>
public sealed class AppFolders
{
    private readonly string _persistent;
    private readonly string _cache;

    public AppFolders(string persistentDataPath, string temporaryCachePath, string packageDataPath)
    {
        _persistent = Path.GetFullPath(persistentDataPath);
        _cache = Path.GetFullPath(temporaryCachePath);
        PackageDataPath = Path.GetFullPath(packageDataPath);
    }

    /// <summary>Name of the package data folder beside the executable.</summary>
    public const string PackageDataFolderName = "Data";

    /// <summary>
    /// The usual folders of an installed application: the user's local data folder and cache folder
    /// (XDG folders on Linux) under <paramref name="applicationId"/>, and "Data" beside the executable.
    /// </summary>
    public static AppFolders ForApplication(string applicationId)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(applicationId);
        var data = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(data))
        {
            data = Path.Combine(Path.GetTempPath(), "userdata");
        }

        string cache;
        if (OperatingSystem.IsWindows())
        {
            cache = Path.GetTempPath();
        }
        else if (OperatingSystem.IsMacOS())
        {
            cache = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Caches");
        }
        else
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            cache = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg
                : string.IsNullOrEmpty(home) ? Path.GetTempPath() : Path.Combine(home, ".cache");
        }

        return new AppFolders(
            Path.Combine(data, applicationId),
            Path.Combine(cache, applicationId),
            Path.Combine(AppContext.BaseDirectory, PackageDataFolderName));
    }

    /// <summary>Folders under one root (persistent "data", cache "cache"), for tests and portable runs.</summary>
    public static AppFolders UnderRoot(string root, string? packageDataPath = null) => new(
        Path.Combine(root, "data"),
        Path.Combine(root, "cache"),
        packageDataPath ?? Path.Combine(AppContext.BaseDirectory, PackageDataFolderName));

    public string PersistentDataPath => Ensure(_persistent);

    /// <summary>The persistent data folder's path without creating it.</summary>
    public string PersistentDataRoot => _persistent;

    /// <summary>The cache folder's path without creating it.</summary>
    public string TemporaryCacheRoot => _cache;

    public string TemporaryCachePath => Ensure(_cache);

    /// <summary>Read-only; may not exist when the package ships no data.</summary>
    public string PackageDataPath { get; }

    private static string Ensure(string path)
    {
        Directory.CreateDirectory(path);
        return path;
    }
}
