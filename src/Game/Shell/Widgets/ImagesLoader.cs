using Engine;
using Engine.Assets;
using Engine.UI;
using Framework;
using Microsoft.Extensions.Logging;

namespace Game.Shell.Widgets;

/// <summary>
/// Turns avatar URLs into sprites: a 500-entry memory cache, one download per URL however many widgets
/// ask, the caller's placeholder when a download fails, and withdrawal of a recycled widget's request.
/// Main thread only; callers start <see cref="LoadImage"/> without awaiting it.
/// </summary>
public static class ImagesLoader
{
    public const int MaxCachedAvatarsCount = 500;
    public static readonly TimeSpan DownloadTimeout = TimeSpan.FromSeconds(5);

    private static readonly int _maxCachedAvatarsCount = MaxCachedAvatarsCount;
    private static readonly OrderedDictionary<string, Sprite> _cachedImages = new(MaxCachedAvatarsCount, StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Action<Sprite>?>> _cachedCallbacks = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> _cachedLoadingImagesKeys = new(StringComparer.Ordinal);

    // Sprites this loader made; a caller's placeholder standing in the cache is never destroyed here.
    private static readonly HashSet<Sprite> s_ownSprites = new(ReferenceEqualityComparer.Instance);
    private static HttpClient? s_http;
    private static ILogger? s_logger;

    /// <summary>The client downloads go through; replaceable for tests and proxies.</summary>
    public static HttpClient Http
    {
        get => s_http ??= new HttpClient();
        set => s_http = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static int CachedCount => _cachedImages.Count;

    internal static int PendingCount => _cachedCallbacks.Count;

    private static ILogger Logger => s_logger ??= EngineLoggerFactory.Default.CreateLogger("ImagesLoader");

    public static async Task LoadImage(string? url, Action<Sprite>? callback, string? id = "", Sprite? fallbackImage = null)
    {
        if (string.IsNullOrEmpty(url))
            return;
        ClearCallbackById(id);

        if (_cachedImages.TryGetValue(url, out var cached))
        {
            callback?.Invoke(cached);
            return;
        }

        if (_cachedCallbacks.TryGetValue(url, out var waiting))
        {
            waiting.Add(callback);
            return;
        }

        var callbacks = new List<Action<Sprite>?> { callback };
        _cachedCallbacks[url] = callbacks;
        if (!string.IsNullOrEmpty(id))
            _cachedLoadingImagesKeys[id] = url;

        var host = EngineHost.Current ?? throw new InvalidOperationException("No engine host is running.");
        byte[]? bytes = null;
        try
        {
            bytes = await new WebDownload(Http, url, DownloadTimeout, host.TimeProvider).RunAsync();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A failed avatar is not worth a log line: the placeholder or the widget's old picture stays.
        }

        if (!IsCurrent(url, callbacks))
            return;

        Sprite? sprite = null;
        if (bytes != null)
        {
            DecodedImage? image = null;
            try
            {
                image = await ImageDecoder.DecodeAsync(bytes);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
            }

            if (image != null)
            {
                var texture = new Texture(image, url);
                sprite = Sprite.Create(texture);
                s_ownSprites.Add(sprite);
            }
        }

        // The download may have been withdrawn while the picture was decoding.
        if (!IsCurrent(url, callbacks))
        {
            if (sprite != null)
            {
                s_ownSprites.Remove(sprite);
                await DestroyTexture(sprite.Texture, sprite);
            }

            return;
        }

        sprite ??= fallbackImage;
        if (sprite != null)
        {
            _cachedImages.TryAdd(url, sprite);
            foreach (var cb in callbacks)
            {
                if (cb == null)
                    continue;
                try
                {
                    cb(sprite);
                }
                catch (Exception e)
                {
                    Logger.LogWarning("[ImagesLoader]: Invoke callback error = {0}", e.ToString());
                }
            }
        }

        _cachedCallbacks.Remove(url);
        if (!string.IsNullOrEmpty(id) && _cachedLoadingImagesKeys.TryGetValue(id, out var recorded) && recorded == url)
            _cachedLoadingImagesKeys.Remove(id);

        if (_cachedImages.Count >= _maxCachedAvatarsCount)
        {
            var oldSprite = _cachedImages.GetAt(0).Value;
            _cachedImages.RemoveAt(0);
            if (s_ownSprites.Remove(oldSprite))
                await DestroyTexture(oldSprite.Texture, oldSprite);
        }
    }

    // A withdrawn download, or one whose URL was requested afresh after the withdrawal, drops its result.
    private static bool IsCurrent(string url, List<Action<Sprite>?> callbacks) =>
        _cachedCallbacks.TryGetValue(url, out var current) && ReferenceEquals(current, callbacks);

    /// <summary>Withdraws the download started under <paramref name="id"/>: every caller waiting for its URL is dropped.</summary>
    public static void ClearCallbackById(string? id)
    {
        if (string.IsNullOrEmpty(id) || !_cachedLoadingImagesKeys.Remove(id, out var url))
            return;
        _cachedCallbacks.Remove(url);
    }

    public static Sprite? GetImageById(string key) => key != null && _cachedImages.TryGetValue(key, out var sprite) ? sprite : null;

    /// <summary>Frees a texture (and its sprite), then lets the frame finish before the next one goes.</summary>
    public static async Task DestroyTexture(Texture? texture, Sprite? sprite)
    {
        sprite?.Destroy();
        texture?.Destroy();
        var host = EngineHost.Current;
        if (host != null)
            await host.Tasks.EndOfFrame();
    }

    /// <summary>Forgets every cached sprite and pending download (tests and a full restart).</summary>
    internal static void Clear()
    {
        foreach (var sprite in s_ownSprites)
        {
            sprite.Destroy();
            sprite.Texture.Destroy();
        }

        s_ownSprites.Clear();
        _cachedImages.Clear();
        _cachedCallbacks.Clear();
        _cachedLoadingImagesKeys.Clear();
    }
}
