using Engine.Storage;

namespace App;

/// <summary>The data folders cannot be used; the message names the folder and the cause.</summary>
internal sealed class DataFolderException(string message) : Exception(message);

/// <summary>
/// The app's data and cache folders, made and tried for writing before anything else uses them, and
/// the lock that keeps one data folder to one copy of the app: two copies on one folder would log
/// each other out of the same account over and over. The lock is the operating system's, so it goes
/// with the process however that ends.
/// </summary>
internal sealed class DataFolders : IDisposable
{
    public const string LockFileName = "wisprevel.lock";

    private readonly FileStream? _lock;

    private DataFolders(AppFolders folders, FileStream? lockFile)
    {
        Folders = folders;
        _lock = lockFile;
    }

    public AppFolders Folders { get; }

    /// <summary>The folders under <paramref name="dataDir"/> (or the user's usual ones), ready and, with <paramref name="exclusive"/>, locked.</summary>
    /// <exception cref="DataFolderException">A folder cannot be made or written, or another copy holds the lock.</exception>
    public static DataFolders Open(string? dataDir, bool exclusive)
    {
        if (dataDir != null && File.Exists(dataDir))
        {
            throw new DataFolderException($"cannot use '{Path.GetFullPath(dataDir)}' as the data folder (--data-dir): it is a file, not a folder");
        }

        var folders = dataDir != null ? AppFolders.UnderRoot(dataDir) : AppFolders.ForApplication("wisp-revel");
        var data = Ready(() => folders.PersistentDataPath, folders, "data");
        var cache = Ready(() => folders.TemporaryCachePath, folders, "cache");
        TryWriting(cache, "cache");
        if (!exclusive)
        {
            TryWriting(data, "data");
            return new DataFolders(folders, null);
        }

        var lockPath = Path.Combine(data, LockFileName);
        try
        {
            // FileShare.None is an exclusive advisory lock on Unix and a sharing lock on Windows.
            return new DataFolders(folders, new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (UnauthorizedAccessException)
        {
            throw new DataFolderException($"cannot write to the data folder '{data}': permission denied");
        }
        catch (IOException) when (File.Exists(lockPath) && !Directory.Exists(lockPath))
        {
            throw new DataFolderException($"the data folder '{data}' is in use by another copy of the game; close it first, or give this copy its own folder with --data-dir");
        }
        catch (IOException e)
        {
            throw new DataFolderException($"cannot write to the data folder '{data}': {e.Message}");
        }
    }

    private static string Ready(Func<string> make, AppFolders folders, string kind)
    {
        try
        {
            return make();
        }
        catch (UnauthorizedAccessException)
        {
            throw new DataFolderException($"cannot create the {kind} folder '{Planned(folders, kind)}': permission denied");
        }
        catch (IOException e)
        {
            var planned = Planned(folders, kind);
            throw new DataFolderException($"cannot create the {kind} folder '{planned}': " + (File.Exists(planned) ? "it is a file, not a folder" : e.Message));
        }
    }

    private static string Planned(AppFolders folders, string kind) => kind == "data" ? folders.PersistentDataRoot : folders.TemporaryCacheRoot;

    private static void TryWriting(string folder, string kind)
    {
        try
        {
            using var probe = new FileStream(Path.Combine(folder, ".write-test-" + Environment.ProcessId), FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
        }
        catch (UnauthorizedAccessException)
        {
            throw new DataFolderException($"cannot write to the {kind} folder '{folder}': permission denied");
        }
        catch (IOException e)
        {
            throw new DataFolderException($"cannot write to the {kind} folder '{folder}': {e.Message}");
        }
    }

    public void Dispose() => _lock?.Dispose();
}
