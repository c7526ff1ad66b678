/*
 * Stores downloaded picture pairs, their difference lists and the version record on disk, and
 * turns a stored pair into textures for the match. The download loop passes each body through
 * CheckBody before SaveDiffsData, SaveTexture or SaveVersion writes it, and a failed picture or
 * list write restarts that loop. ParseDiffsData and ParseVersion serve both the check on arrival
 * and the later read, so the same rules hold at both ends. BuildCurrentPair and
 * RemoveLevelDataRoutine share CurrentImagePair: when either replaces it, a decode still under way
 * for the earlier pair drops its result.
 */
using Engine.Storage;
using System.Text;
using System.Text.Json;
using Engine;
using Engine.Assets;
using Engine.UI;
using Framework;
using Game.Match.Rooms;
using Game.Shell.Util;
using Microsoft.Extensions.Logging;
using PrefKeys = Game.Player.Data.Prefs;

namespace Game.Match.Pictures;

// The disk cache: version record, saves, pruning at start, the built-in picture copy, and building
// the current pair from the cache with its pictures decoded off the main thread.
public sealed partial class ImagesDataLoader
{
    /// <summary>Files a cache folder may hold before its oldest are pruned at start.</summary>
    public const int RemoveImageDataMaxCount = 40;

    /// <summary>
    /// Difference lists and the version record pass through ASCII both ways, so a character outside
    /// that range becomes a question mark.
    /// </summary>
    private static readonly Encoding Ascii = Encoding.ASCII;

    /// <summary>
    /// Takes the version from the stored record. If that file is missing or unreadable, the package
    /// copy is tried in the background, so the method can return before VersionModel has been
    /// filled.
    /// </summary>
    private void LoadVersion()
    {
        try
        {
            var text = Ascii.GetString(File.ReadAllBytes(ImagesDataLoaderInfo.GetImagesVersionFilePath(_imagesVersionPath)));
            VersionModel = ParseVersion(text);
            _logger.LogInformation("[ImagesDataLoader]: VersionModel = {Version}", VersionModel);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            _logger.LogInformation("[ImagesDataLoader]: VersionModel load from storage failed, try load streaming assets file...\nexception {Error}", e.Message);
            Guard(TryLoadImageVersionsFromStreamingAssets(), "TryLoadImageVersionsFromStreamingAssets").Forget();
        }
    }

    /// <summary>
    /// Fallback for LoadVersion. A missing folder, missing text or an unreadable record leaves
    /// VersionModel as it was; while its version is 0, the download loop requests a record itself.
    /// </summary>
    private async Task TryLoadImageVersionsFromStreamingAssets()
    {
        await _host.Tasks.WaitUntil(() => _packageReader.IsInitialized);
        if (!_packageReader.DirectoryExists(ImagesDataLoaderInfo.ImagesVersionFolderName))
        {
            _logger.LogInformation("[ImagesDataLoader]: the package carries no picture version");
            return;
        }

        var text = await _packageReader.ReadTextAsync(_packageReader.GetFullPath(_packageVersionFilePath), CancellationToken.None);
        if (text is null) return;
        try
        {
            VersionModel = ParseVersion(text);
            _logger.LogInformation("[ImagesDataLoader]: VersionModel = {Version}", VersionModel);
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            _logger.LogInformation("[ImagesDataLoader]: package version unreadable: {Message}", e.Message);
        }
    }

    /// <summary>
    /// JSON text consisting of null deserializes without an exception, so it is turned into a
    /// FormatException here and callers can treat it like any other bad record.
    /// </summary>
    private static VersionModel ParseVersion(string text) =>
        JsonSerializer.Deserialize(text, MatchJson.Options.For<VersionModel>()) ?? throw new FormatException("Empty version record.");

    /// <summary>
    /// Parsing comes before any disk work, so bad text leaves the stored file alone. VersionModel
    /// is assigned before the write, so the new version holds for this session even if the write
    /// fails, which is only reported.
    /// </summary>
    public void SaveVersion(string versionText)
    {
        try
        {
            VersionModel = ParseVersion(versionText);
            var path = ImagesDataLoaderInfo.GetImagesVersionFilePath(_imagesVersionPath);
            Directory.CreateDirectory(_imagesVersionPath);
            if (File.Exists(path)) File.Delete(path);
            File.WriteAllBytes(path, Ascii.GetBytes(versionText));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            _analyticsService.TrackException("Version deserialization error", e.ToString(), "Version | ver " + versionText);
        }
    }

    /// <summary>
    /// Replaces the stored list for this id and amount. Without a model the file name uses 0 for
    /// both, and a failed write is reported but starts no reload.
    /// </summary>
    public void SaveDiffsData(string json, ImagePairDataModel? imagePairDataModel)
    {
        try
        {
            Directory.CreateDirectory(_imageDiffsDataPath);
            var path = ImagesDataLoaderInfo.GetImageDiffsDataFilePath(_imageDiffsDataPath, imagePairDataModel?.ImageId ?? 0, imagePairDataModel?.DiffAmount ?? 0);
            if (File.Exists(path)) File.Delete(path);
            File.WriteAllBytes(path, Ascii.GetBytes(json));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _analyticsService.TrackException("Image Data Save Error", e.ToString(), "LevelData | json " + json);
            // ReloadMainLoop runs up to its delay within this call, so the present loop is already
            // cancelled when control returns to it. The restart skips files that did reach the
            // disk.
            if (imagePairDataModel is not null) Guard(ReloadMainLoop(true, true), "ReloadMainLoop").Forget();
        }
    }

    public void SaveTexture(byte[] data, ImagePairDataModel? imagePairDataModel, DataType type)
    {
        try
        {
            Directory.CreateDirectory(_imagesPath);
            // Image0 gets file index 0 and any other type index 1; SendRequestAsync calls this
            // only for the two picture types.
            var path = ImagesDataLoaderInfo.GetImageFilePath(_imagesPath, imagePairDataModel?.ImageId ?? 0, imagePairDataModel?.DiffAmount ?? 0,
                type == DataType.Image0 ? 0 : 1);
            if (File.Exists(path)) File.Delete(path);
            File.WriteAllBytes(path, data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _analyticsService.TrackException("Image Save Error", e.ToString(), "");
            if (imagePairDataModel is not null) Guard(ReloadMainLoop(true, true), "ReloadMainLoop").Forget();
        }
    }

    /// <summary>Reads a difference list; throws <see cref="FormatException"/> for text that is not one.</summary>
    public static List<PictureDataModel> ParseDiffsData(string json)
    {
        List<PictureDataModel>? list;
        try
        {
            list = JsonSerializer.Deserialize(json, MatchJson.Options.For<List<PictureDataModel>>());
        }
        catch (JsonException e)
        {
            // Rethrown as FormatException because CheckBody and BuildCurrentPair catch that type
            // for malformed lists, not JsonException.
            throw new FormatException("Difference list is not valid JSON: " + e.Message, e);
        }

        if (list is null) throw new FormatException("Difference list is empty.");
        foreach (var diff in list)
        {
            if (diff is null) throw new FormatException("Difference list holds a null entry.");
            // A missing outline becomes an empty list, which then passes only with a length of 0.
            diff.path ??= new List<float>();
            // The outline is flat, two coordinates to a point: a length of 4 needs 8 values, so 6
            // are refused while 10 pass.
            if (diff.length < 0 || diff.length * 2 > diff.path.Count)
                throw new FormatException($"Difference outline of {diff.length} points has {diff.path.Count} coordinates.");
            if (diff.path.Any(v => !float.IsFinite(v)) || !float.IsFinite(diff.x) || !float.IsFinite(diff.y))
                throw new FormatException("Difference outline holds a coordinate that is not a number.");
        }

        return list;
    }

    /// <summary>Why a downloaded body may not be kept, or null when it may.</summary>
    internal static string? CheckBody(DataType type, byte[] body)
    {
        // Problems come back as text instead of exceptions, because SendRequestAsync uses the text
        // as the error of a failed download. A type without a case is accepted unchecked.
        switch (type)
        {
            case DataType.ImageData:
                try
                {
                    ParseDiffsData(Ascii.GetString(body));
                    return null;
                }
                catch (FormatException e)
                {
                    return e.Message;
                }

            case DataType.Image0:
            case DataType.Image1:
                if (!ImageDecoder.TryProbe(body, out var format, out var w, out var h) || format == ImageFormat.Unknown)
                    return "Picture is not a JPEG or PNG image.";
                // The product is taken in long because an int would wrap: 50,000 by 50,000 is 2.5
                // billion, past the int maximum of about 2.1 billion, and would come out negative
                // and pass the limit.
                if (w > PictureLimits.MaxWidth || h > PictureLimits.MaxHeight || (long)w * h > PictureLimits.MaxPixels)
                    return $"Picture of {w}x{h} is over the size limit.";
                return null;
            case DataType.Version:
                try
                {
                    ParseVersion(Ascii.GetString(body));
                    return null;
                }
                catch (Exception e) when (e is JsonException or FormatException)
                {
                    return "Version record unreadable: " + e.Message;
                }

            default:
                return null;
        }
    }

    private async Task RemoveImagesFromStorage()
    {
        // Pictures and difference lists are pruned independently of each other. The version folder
        // is only created, never pruned here.
        await Task.WhenAll(RemoveImages(_imagesPath), RemoveImages(_imageDiffsDataPath));
        Directory.CreateDirectory(_imagesVersionPath);
    }

    private Task RemoveImages(string path)
    {
        if (!Directory.Exists(path))
        {
            Directory.CreateDirectory(path);
            return Task.CompletedTask;
        }

        // Any difference from the stored version counts as older, a downgrade included, and so
        // does a missing entry, which reads as "0". The preference is read before the work moves
        // to a pool thread.
        var olderVersion = _host.Preferences.GetString(PrefKeys.GAME_VERSION, "0") != _host.Application.Version;
        return Task.Run(() => PruneFolder(path, olderVersion));
    }

    /// <summary>Deletes the 40 oldest files of a folder holding 40 or more, or of any folder left by an older version.</summary>
    internal static int PruneFolder(string path, bool olderVersion)
    {
        // Sorted oldest write first, so deleting from the front keeps the newest files.
        var files = new DirectoryInfo(path).GetFiles().OrderBy(f => f.LastWriteTimeUtc).ToList();
        if (files.Count < RemoveImageDataMaxCount && !olderVersion) return 0;
        // With the limit of 40, a folder of 39 files from the same version is left alone, one of
        // 40 is emptied and one of 55 keeps its newest 15. After a version change a folder of 12
        // loses all 12, but one of 55 still loses only 40.
        var count = Math.Min(files.Count, RemoveImageDataMaxCount);
        for (var i = 0; i < count; i++) files[i].Delete();
        return count;
    }

    /// <summary>
    /// Copies the built-in pictures into the cache folders once the package is ready, so that they
    /// count as cached like downloaded ones.
    /// </summary>
    private async Task MoveCachedTutorialImages(Task packageReady)
    {
        await packageReady;
        await _host.Tasks.WaitUntil(() => _packageReader.IsInitialized);
        // Pictures and difference lists are copied only when the package has both folders, since a
        // pair needs files from each. The version folder below is handled separately.
        if (_packageReader.DirectoryExists(ImagesDataLoaderInfo.ImagesFolderName) && _packageReader.DirectoryExists(ImagesDataLoaderInfo.ImageDiffsDataFolderName))
        {
            await CopyPackageFolder(ImagesDataLoaderInfo.ImagesFolderName);
            await CopyPackageFolder(ImagesDataLoaderInfo.ImageDiffsDataFolderName);
        }
        else
        {
            _logger.LogWarning("[ImagesDataLoader]: the package carries no built-in pictures");
        }

        if (_packageReader.DirectoryExists(ImagesDataLoaderInfo.ImagesVersionFolderName))
            await CopyPackageFolder(ImagesDataLoaderInfo.ImagesVersionFolderName);
    }

    private async Task CopyPackageFolder(string folder)
    {
        foreach (var entry in _packageReader.GetFiles(folder, null, SearchOption.TopDirectoryOnly))
        {
            var name = Path.GetFileName(entry);
            // An entry ending in a slash has no file name and is skipped, as is any entry with
            // "meta" anywhere in its path.
            if (name.Length == 0 || entry.Contains("meta", StringComparison.Ordinal)) continue;
            var target = _host.Folders.PersistentDataPath + "/" + folder + "/" + name;
            // A file already in the cache wins over the package copy, so later starts copy only
            // what is missing.
            if (File.Exists(target)) continue;
            var bytes = await _packageReader.ReadBytesAsync(_packageReader.GetFullPath(folder + "/" + name), CancellationToken.None);
            if (bytes is null) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Written aside first so a copy cut short never leaves a half file that counts as cached.
            var part = target + ".part";
            await File.WriteAllBytesAsync(part, bytes);
            File.Move(part, target, overwrite: false);
        }
    }

    /// <summary>
    /// Makes the given pair current, decodes it on a pool thread and then invokes the callback. The
    /// callback is not run if the pair was replaced meanwhile or its files could not be read.
    /// </summary>
    private async Task BuildCurrentPair(int imageId, int diffAmount, int imagePairsAmount, Action? callback, SourceType sourceType)
    {
        var pair = new CurrentImagePairDataModel
        {
            ImageId = imageId,
            DiffAmount = diffAmount,
            ImagePairsAmount = Math.Max(2, imagePairsAmount),
            Source = diffAmount == 5 && imageId <= ImagesDataLoaderInfo.PreloadImagesCount ? SourceType.Assets : sourceType,
            IsLoaded = true,
        };
        // Published before decoding, so a reader can see the pair while its textures are still
        // empty. This reference is also what the check after the decode compares against.
        CurrentImagePair = pair;
        var jsonPath = ImagesDataLoaderInfo.GetImageDiffsDataFilePath(_imageDiffsDataPath, imageId, diffAmount);
        var paths = new[]
        {
            ImagesDataLoaderInfo.GetImageFilePath(_imagesPath, imageId, diffAmount, 0),
            ImagesDataLoaderInfo.GetImageFilePath(_imagesPath, imageId, diffAmount, 1),
        };
        try
        {
            var token = DisconnectToken;
            var decoded = await Task.Run(() =>
            {
                var diffs = ParseDiffsData(Ascii.GetString(File.ReadAllBytes(jsonPath)));
                var first = ImageDecoder.Decode(File.ReadAllBytes(paths[0]), PictureLimits);
                var second = ImageDecoder.Decode(File.ReadAllBytes(paths[1]), PictureLimits);
                return (diffs, first, second);
            }, token);
            // During the decode another build or RemoveLevelDataRoutine may have changed the
            // current pair; creating textures now would attach them to a pair nobody holds.
            if (!ReferenceEquals(CurrentImagePair, pair)) return;
            pair.ImageDiffsData = decoded.diffs;
            pair.Textures[0] = new Texture(decoded.first, "___ !!! " + paths[0]);
            pair.Textures[1] = new Texture(decoded.second, "___ !!! " + paths[1]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ImageDecodeException)
        {
            // A damaged cached pair is dropped so it downloads again; this match cannot show it.
            _logger.LogError("[ImagesDataLoader]: cached pair {Diff}_{Id} is unreadable and is deleted: {Message}", diffAmount, imageId, e.Message);
            _analyticsService.TrackException("Image decode error", e.Message, diffAmount + "_" + imageId);
            // All three files go, even if just one is damaged, because Load skips any file that
            // exists and would otherwise keep the bad one.
            foreach (var path in paths.Append(jsonPath)) TryDelete(path);
            var entry = GetImagePairModel(imageId, diffAmount);
            if (entry is not null) entry.IsLoaded = false;
            EventDispatcher.Dispatch(new GameResetEvent());
            return;
        }

        callback?.Invoke();
    }

    /// <summary>
    /// A failed delete is logged and swallowed so that the caller still tries the remaining files
    /// and goes on to its reset.
    /// </summary>
    private void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _logger.LogError("[ImagesDataLoader]: could not delete {Path}: {Message}", path, e.Message);
        }
    }

    /// <summary>
    /// Everything before the first await runs within the call, so the caller finds CurrentImagePair
    /// already null. Only the callback is put off, by two frame ends.
    /// </summary>
    private async Task RemoveLevelDataRoutine(Action? callback)
    {
        if (CurrentImagePair is { } current)
        {
            for (var i = 0; i < current.Textures.Length; i++)
            {
                // Textures are destroyed explicitly and their slots cleared, so that code still
                // holding the pair does not find a destroyed texture in it.
                current.Textures[i]?.Destroy();
                current.Textures[i] = null;
            }

            CurrentImagePair = null;
        }

        await _host.Tasks.EndOfFrame(DisconnectToken);
        await _host.Tasks.EndOfFrame(DisconnectToken);
        callback?.Invoke();
    }
}
