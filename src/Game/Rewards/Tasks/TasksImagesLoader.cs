using Engine;
using Engine.Logging;
using Engine.UI;
using Framework;
using Game.Match.Pictures;
using Game.Shell.Util;

namespace Game.Rewards.Tasks;

/// <summary>
/// The large pictures of the daily task items, by name: from memory, from the disk cache or from the
/// picture content network ("{base}/TasksImages/{name}.jpg"). A failed download moves on to the next base
/// and tries again 3 s later, until it arrives, the connection drops or the lobby unloads.
/// </summary>
public sealed class TasksImagesLoader : IDisposable
{
    public const string IMAGES_FOLDER_NAME = "CachedTasksImages";
    public const string CDN_IMAGES_FOLDER_NAME = "TasksImages";
    public static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(3);

    private readonly IImagesDataLoader _imagesDataLoader;
    private readonly Dictionary<string, Sprite> _cachedSprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action<Sprite>> _cachedCallbacks = new(StringComparer.Ordinal);
    private CancellationTokenSource? _sendingRequestCancellationTokenSource = new();
    private readonly string _imagesStoragePath;

    public TasksImagesLoader(IImagesDataLoader imagesDataLoader)
    {
        _imagesDataLoader = imagesDataLoader;
        _imagesStoragePath = StoragePath(Host.Folders.PersistentDataPath);
        EventDispatcher.AddListener<DisconnectEvent>(OnDisconnect);
        Current = this;
    }

    /// <summary>The lobby's loader while the lobby scene lives; the tasks window asks it for its pictures.</summary>
    public static TasksImagesLoader? Current { get; private set; }

    public EngineHost Host { get; set; } = EngineHost.Current!;

    /// <summary>Where a failed download is reported; absent in a loader built alone.</summary>
    public Game.Match.Environment.IMatchAnalytics? Analytics { get; set; }

    /// <summary>The configuration's base address list (a JSON array), read while the picture loader has none yet.</summary>
    public Func<string?>? ConfiguredBases { get; set; }

    [Framework.Container.Resolve]
    public void Construct(Game.Match.Environment.IMatchAnalytics? analytics = null, Game.Shell.Startup.AppConfig? config = null)
    {
        Analytics = analytics;
        if (config != null) ConfiguredBases = config.GetUrlBalanceNew;
    }

    // The picture loader reads its base list when its first game starts; the window may open before that.
    private IReadOnlyList<string>? BaseAddresses()
    {
        if (_imagesDataLoader.BalanceUrls is { Count: > 0 } bases) return bases;
        var text = ConfiguredBases?.Invoke();
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            return System.Text.Json.JsonSerializer.Deserialize(text, Game.Shell.Util.GameJson.Default.ListString);
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    /// <summary>Downloads the bytes at an address, with how the request ended.</summary>
    public Func<string, CancellationToken, Task<TaskImageDownload>> Download { get; set; } = (url, token) => DownloadAsync(SharedHttp.Value, url, token);

    public int BalanceURLIndex { get; private set; }

    public static string StoragePath(string persistentDataPath) => persistentDataPath + "/" + IMAGES_FOLDER_NAME;

    /// <summary>The disk file of a picture: the downloaded bytes unchanged, without an extension.</summary>
    public static string CachePath(string persistentDataPath, string imageName) => StoragePath(persistentDataPath) + "/" + imageName;

    public static string Address(string baseUrl, string imageName) => baseUrl.TrimEnd('/') + "/" + CDN_IMAGES_FOLDER_NAME + "/" + imageName + ".jpg";

    /// <summary>The picture of a task variable: "TaskItemIcon7" asks for "TaskItemComplete7".</summary>
    public static bool IsSafeName(string name) =>
        name.Length > 0 && !name.Contains("..", StringComparison.Ordinal) && name.IndexOfAny(['/', '\\', ':', '?', '#', '%']) < 0
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    public static string PictureName(string variableName) => variableName.Replace("Icon", "Complete", StringComparison.Ordinal);

    /// <summary>Delivers the picture to <paramref name="callback"/> once; a later requester of the same name replaces a waiting one.</summary>
    public async Task GetTaskImage(string imageName, Action<Sprite> callback)
    {
        // The name comes from the backend's variable names and becomes a file name and an address part.
        if (!IsSafeName(imageName))
        {
            EngineLog.LogError("[TasksImagesLoader]: refused picture name " + imageName);
            return;
        }

        EnsureSource();
        var alreadyWaiting = _cachedCallbacks.ContainsKey(imageName);
        _cachedCallbacks[imageName] = callback;
        if (alreadyWaiting)
            return;
        if (_cachedSprites.TryGetValue(imageName, out var cached))
        {
            TryInvokeCallback(imageName, cached);
            return;
        }

        var path = _imagesStoragePath + "/" + imageName;
        if (File.Exists(path))
        {
            try
            {
                var bytes = await File.ReadAllBytesAsync(path);
                if (await CreateSprite(bytes, imageName) is { } sprite)
                {
                    TryInvokeCallback(imageName, sprite);
                    return;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.LogError("[TasksImagesLoader]: Error reading image file " + path + ": " + e.Message);
            }
        }

        LoadTaskImage(imageName).Forget();
    }

    public async Task LoadTaskImage(string imageName)
    {
        var bases = BaseAddresses();
        if (bases is not { Count: > 0 })
        {
            EngineLog.LogWarning("[TasksImagesLoader]: no content base address for " + imageName);
            return;
        }

        var url = Address(bases[Math.Clamp(BalanceURLIndex, 0, bases.Count - 1)], imageName);
        var token = _sendingRequestCancellationTokenSource?.Token ?? new CancellationToken(true);
        TaskImageDownload result;
        try
        {
            result = await Download(url, token);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        if (result.IsSuccess && result.Data is { } data)
        {
            if (await CreateSprite(data, imageName) is { } sprite)
                TryInvokeCallback(imageName, sprite);
            SaveTexture(data, imageName);
            return;
        }

        EngineLog.LogWarning("[TasksImagesLoader]: Fail SendRequestRoutine, url = " + url);
        Analytics?.TrackError("[TasksImagesLoader] Image load failed", result.Result, url);
        BalanceURLIndex = (BalanceURLIndex + 1) % bases.Count;
        var source = _sendingRequestCancellationTokenSource;
        if (source == null)
            return;
        try
        {
            await Host.Tasks.Delay(RetryDelay, ignoreTimeScale: true, cancellationToken: source.Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        LoadTaskImage(imageName).Forget();
    }

    public void TryInvokeCallback(string imageName, Sprite sprite)
    {
        if (_cachedCallbacks.Remove(imageName, out var callback))
            callback(sprite);
    }

    public async Task<Sprite?> CreateSprite(byte[] data, string imageName)
    {
        if (data.Length == 0)
            return null;
        try
        {
            if (_cachedSprites.ContainsKey(imageName))
                throw new InvalidOperationException("already cached: " + imageName);
            var image = await Engine.Assets.ImageDecoder.DecodeAsync(data);
            var sprite = Sprite.Create(new Texture(image, imageName));
            _cachedSprites[imageName] = sprite;
            return sprite;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            EngineLog.LogError("[TasksImagesLoader] CreateSprite error - " + e.Message);
            return null;
        }
    }

    public void SaveTexture(byte[] data, string imageName)
    {
        try
        {
            Directory.CreateDirectory(_imagesStoragePath);
            var path = _imagesStoragePath + "/" + imageName;
            if (File.Exists(path)) File.Delete(path);
            File.WriteAllBytes(path, data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full or read-only disk only costs the cache: the picture is shown from memory.
            EngineLog.LogError("[TasksImagesLoader] Image save error " + e.Message);
        }
    }

    private void OnDisconnect(DisconnectEvent _) => StopWaiting();

    private void StopWaiting()
    {
        if (_sendingRequestCancellationTokenSource is { } source)
        {
            source.Cancel();
            source.Dispose();
        }

        _sendingRequestCancellationTokenSource = null;
        _cachedCallbacks.Clear();
    }

    /// <summary>After a disconnection a later request starts afresh.</summary>
    private void EnsureSource() => _sendingRequestCancellationTokenSource ??= new CancellationTokenSource();

    public void Dispose()
    {
        EventDispatcher.RemoveListener<DisconnectEvent>(OnDisconnect);
        StopWaiting();
        if (Current == this) Current = null;
    }

    private static readonly Lazy<HttpClient> SharedHttp = new(() => new HttpClient { Timeout = TimeSpan.FromSeconds(30) });

    /// <summary>One GET: the body on success, else a protocol error (an answer that is not a success) or a connection error.</summary>
    public static async Task<TaskImageDownload> DownloadAsync(HttpClient http, string url, CancellationToken token)
    {
        try
        {
            using var response = await http.GetAsync(url, token);
            if (!response.IsSuccessStatusCode) return new TaskImageDownload(null, TaskImageDownload.ProtocolError);
            return new TaskImageDownload(await response.Content.ReadAsByteArrayAsync(token), TaskImageDownload.Success);
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            return new TaskImageDownload(null, TaskImageDownload.ConnectionError);
        }
        catch (TaskCanceledException) when (!token.IsCancellationRequested)
        {
            return new TaskImageDownload(null, TaskImageDownload.ConnectionError);
        }
    }
}

/// <summary>How a picture download ended, named as the error reports name it, and the bytes of a success.</summary>
public readonly record struct TaskImageDownload(byte[]? Data, string Result)
{
    public const string Success = "Success";
    public const string ConnectionError = "ConnectionError";
    public const string ProtocolError = "ProtocolError";

    public bool IsSuccess => Result == Success;
}
