using System.Collections.Concurrent;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Engine.UI;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Engine.Assets;

/// <summary>Makes tests meet slow or failing servers on purpose.</summary>
public sealed class FailureInjection
{
    private int _failures;

    /// <summary>The next <paramref name="count"/> file requests fail before reaching the server.</summary>
    public void FailNext(int count) => Interlocked.Exchange(ref _failures, Math.Max(0, count));

    /// <summary>Waited before every file request.</summary>
    public TimeSpan Delay { get; set; }

    internal bool TakeFailure()
    {
        while (true)
        {
            var n = Volatile.Read(ref _failures);
            if (n <= 0) return false;
            if (Interlocked.CompareExchange(ref _failures, n - 1, n) == n) return true;
        }
    }
}

/// <summary>
/// Downloadable asset bundles: a catalog of keys and labels fetched from a base address, files
/// cached on disk under their hash, loads that decode on workers, instances built from view
/// templates by registered builders. Workers hand their results to the main thread through
/// <see cref="Update"/>, which the frame loop calls once per frame.
/// </summary>
public sealed class AssetBundleSystem : IDisposable
{
    private readonly HttpClient _http;
    private readonly ILogger _log;
    private readonly ConcurrentQueue<Action> _mainThread = new();
    private readonly Dictionary<string, Func<TemplateAsset, object?, object>> _builders = new(StringComparer.Ordinal);
    private readonly Dictionary<object, (AssetOperation Op, string Key)> _instances = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, LoadedAsset> _loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<AssetOperation, AssetOperation[]> _groups = new(ReferenceEqualityComparer.Instance);
    // Loads that have not finished yet, by key and type: later requests wait on the first one's decode.
    private readonly Dictionary<(string Key, Type Type), List<AssetOperation>> _inFlight = new();
    private readonly CancellationTokenSource _disposed = new();

    private sealed class LoadedAsset
    {
        public object? Value;
        public int Refs;
    }

    public AssetBundleSystem(HttpClient http, string cacheFolder, ILogger? logger = null)
    {
        _http = http;
        CacheFolder = cacheFolder;
        _log = logger ?? NullLogger.Instance;
        Directory.CreateDirectory(cacheFolder);
        Pictures = new DecodedPictureCache(cacheFolder, _log);
    }

    /// <summary>Address of the bundle folder; file names of the catalog are relative to it.</summary>
    public string BaseUrl { get; set; } = "";
    public string CacheFolder { get; }
    public AssetCatalog? Catalog { get; private set; }
    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(30);
    /// <summary>Clock of the request time-outs.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;
    public FailureInjection Failures { get; } = new();

    /// <summary>Rewrites the address of every web request before it is sent.</summary>
    public Func<string, string>? WebRequestOverride { get; set; }

    /// <summary>Gets every error the system reports, with the failed operation.</summary>
    public Action<AssetOperation?, Exception>? ExceptionHandler { get; set; }

    /// <summary>Turns a sound file into the clip type asked for (set by the host wiring); without it loads give <see cref="AudioFile"/>.</summary>
    public Func<AudioFile, object?>? AudioLoader { get; set; }

    /// <summary>Decodes pictures ahead of the managed decoder; null uses <see cref="ImageDecoder.Preferred"/>.</summary>
    public IImageDecoder? Decoder { get; set; }

    /// <summary>
    /// Pictures are decoded (or read back) into unmanaged memory where the decoder can, and their textures free it once
    /// a drawing backend has uploaded them; for a window's backend, which lets go of the pixels after the upload. Off,
    /// textures keep managed pixels (headless runs and tests read them).
    /// </summary>
    public bool DecodesToUnmanagedMemory { get; set; }

    /// <summary>Large pictures as decoded before, read instead of decoding their files again; null decodes every time.</summary>
    public DecodedPictureCache? Pictures { get; set; }

    /// <summary>Destroys an instance made from a template (set by the UI layer).</summary>
    public Action<object>? InstanceDestroyer { get; set; } = static o => (o as Engine.Scenes.SceneObject)?.Destroy();

    public void RegisterBuilder(string name, Func<TemplateAsset, object?, object> build) => _builders[name] = build;

    /// <summary>
    /// Runs <see cref="Update"/> at the end of every frame of <paramref name="host"/> and loads sound
    /// files as the host's audio clips.
    /// </summary>
    public AssetBundleSystem AttachTo(EngineHost host)
    {
        host.Loop.AddStep(new FrameStep(typeof(AssetBundleSystem), Update));
        AudioLoader ??= f => host.Audio.LoadClip(f.Key, f.Data, f.FileType);
        return this;
    }

    /// <summary>Hands finished worker results to their operations; call once per frame on the main thread.</summary>
    public void Update()
    {
        // Only what was queued before this call runs now, so a callback that queues more cannot spin here.
        var n = _mainThread.Count;
        for (var i = 0; i < n && _mainThread.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                _log.LogError(e, "[AssetBundleSystem] A completion callback failed");
            }
        }
    }

    public AssetOperation InitializeAsync(string catalogFile = "catalog.json")
    {
        var op = new AssetOperation(catalogFile);
        var pictures = Pictures;
        RunWorker(op, async ct =>
        {
            var bytes = await FetchAsync(op, catalogFile, ct).ConfigureAwait(false);
            var catalog = AssetCatalog.Parse(Encoding.UTF8.GetString(bytes));
            pictures?.KeepOnly(catalog.Entries.Select(e => e.Hash));
            return catalog;
        }, result => { Catalog = (AssetCatalog)result!; return Catalog; });
        return op;
    }

    /// <summary>Total bytes of a key's or label's files (dependencies included) that are not cached yet.</summary>
    public long GetDownloadSize(string keyOrLabel) =>
        Catalog is null ? 0 : Catalog.ResolveWithDependencies(keyOrLabel).Where(e => !IsCached(e)).Sum(e => e.Size);

    public bool IsCached(CatalogEntry e) => File.Exists(CachePath(e));

    /// <summary>Downloads into the cache every file of a key or label, and of the assets they depend on, that is not cached yet.</summary>
    public AssetOperation DownloadDependenciesAsync(string keyOrLabel)
    {
        var op = new AssetOperation(keyOrLabel);
        if (!TryResolve(op, keyOrLabel, out _)) return op;
        var entries = Catalog!.ResolveWithDependencies(keyOrLabel);
        op.Total = entries.Sum(e => e.Size);
        RunWorker(op, async ct =>
        {
            foreach (var e in entries) await EnsureCachedAsync(op, e, ct, contentsNeeded: false).ConfigureAwait(false);
            return true;
        }, r => r);
        return op;
    }

    /// <summary>Loads one asset: Texture, Sprite, AudioClip, string (text or JSON), JsonDocument, byte[] or TemplateAsset.</summary>
    public AssetOperation<T> LoadAssetAsync<T>(string key)
    {
        var op = new AssetOperation<T>(key);
        if (!TryResolve(op, key, out var entries)) return op;
        var entry = entries[0];
        if (entries.Count != 1 || entry.Key != key)
        {
            FailSoon(op, new KeyNotFoundException($"'{key}' is a label, not an asset key."));
            return op;
        }
        if (_loaded.TryGetValue(key, out var held) && held.Value is T ready)
        {
            held.Refs++;
            _mainThread.Enqueue(() => op.Finish(ready, null));
            return op;
        }
        if (_inFlight.TryGetValue((key, typeof(T)), out var waiting))
        {
            op.Total = entry.Size;
            waiting.Add(op);
            return op;
        }

        var sharers = new List<AssetOperation>();
        _inFlight[(key, typeof(T))] = sharers;
        op.Total = entry.Size;
        var decoder = Decoder ?? ImageDecoder.Preferred;
        var picture = entry.Kind is AssetKind.Texture or AssetKind.Sprite && typeof(T) != typeof(byte[]);
        var pictures = picture ? Pictures : null;
        var unmanaged = picture && DecodesToUnmanagedMemory;
        RunWorker(op, async ct =>
        {
            if ((unmanaged ? pictures?.TryReadNative(entry.Hash) : (object?)pictures?.TryRead(entry.Hash)) is { } kept)
            {
                Interlocked.Add(ref op.Downloaded, entry.Size);
                return kept;
            }
            var bytes = (await EnsureCachedAsync(op, entry, ct).ConfigureAwait(false))!;
            var decoded = Decode(entry, bytes, typeof(T), decoder, unmanaged);
            if (decoded is DecodedImage image) pictures?.Write(entry.Hash, image);
            else if (decoded is NativeImage native) pictures?.Write(entry.Hash, native);
            return decoded;
        }, decoded =>
        {
            var value = Materialize(entry, decoded, typeof(T));
            if (value is not T) throw new InvalidCastException($"Asset '{key}' of kind {entry.Kind} cannot be loaded as {typeof(T).Name}.");
            if (!_loaded.TryGetValue(key, out var slot)) _loaded[key] = slot = new LoadedAsset();
            if (slot.Value is null || slot.Refs == 0) slot.Value = value;
            slot.Refs += 1 + sharers.Count;
            return slot.Value is T ? slot.Value : value;
        }, (result, error) =>
        {
            _inFlight.Remove((key, typeof(T)));
            foreach (var other in sharers)
            {
                Interlocked.Exchange(ref other.Downloaded, other.Total);
                other.Finish(result, error);
            }
        });
        return op;
    }

    /// <summary>
    /// Loads every asset of a label in key order (a sprite list); it fails when one of them does. Releasing
    /// the operation releases each asset.
    /// </summary>
    public AssetOperation<IReadOnlyList<T>> LoadAssetsAsync<T>(string label)
    {
        var op = new AssetOperation<IReadOnlyList<T>>(label);
        if (!TryResolve(op, label, out var entries)) return op;
        var parts = new AssetOperation<T>[entries.Count];
        for (var i = 0; i < parts.Length; i++) parts[i] = LoadAssetAsync<T>(entries[i].Key);
        _groups[op] = parts;
        var left = parts.Length;
        foreach (var part in parts)
        {
            part.Completed += _ =>
            {
                if (--left > 0) return;
                var failed = Array.Find(parts, x => x.Status != OperationStatus.Succeeded);
                if (failed is null)
                {
                    op.Finish(Array.ConvertAll(parts, x => x.Result!), null);
                    return;
                }
                // Nothing of a failed list stays held.
                _groups.Remove(op);
                foreach (var x in parts) Release(x);
                op.Finish(null, failed.OperationException ?? new InvalidOperationException($"'{failed.Key}' did not load."));
            };
        }
        return op;
    }

    /// <summary>Builds an instance of a view template under <paramref name="parent"/>.</summary>
    public AssetOperation<object> InstantiateAsync(string key, object? parent = null)
    {
        ForgetDestroyedInstances();
        var op = new AssetOperation<object>(key);
        var load = LoadAssetAsync<TemplateAsset>(key);
        load.Completed += l =>
        {
            if (l.Status != OperationStatus.Succeeded || load.Result is null)
            {
                op.Finish(null, l.OperationException ?? new InvalidOperationException($"Template '{key}' did not load."));
                return;
            }
            try
            {
                if (!_builders.TryGetValue(load.Result.Builder, out var build))
                    throw new InvalidOperationException($"No builder named '{load.Result.Builder}' is registered for template '{key}'.");
                var instance = build(load.Result, parent);
                _instances[instance] = (op, key);
                op.Finish(instance, null);
            }
            catch (Exception e)
            {
                Report(op, e);
                op.Finish(null, e);
                Release(load);
            }
        };
        return op;
    }

    public IReadOnlyCollection<object> Instances => _instances.Keys;

    /// <summary>Releases what an operation holds; an instantiation's instance is destroyed.</summary>
    public void Release(AssetOperation op)
    {
        if (!op.IsValid) return;
        op.IsValid = false;
        if (_groups.Remove(op, out var parts))
        {
            foreach (var part in parts) Release(part);
            return;
        }
        if (op.Result is { } result && _instances.Remove(result, out var inst))
        {
            InstanceDestroyer?.Invoke(result);
            ReleaseKey(inst.Key);
            return;
        }
        if (op.IsDone && op.Status == OperationStatus.Succeeded && _loaded.ContainsKey(op.Key) && op.Result is not AssetCatalog and not bool)
            ReleaseKey(op.Key);
    }

    // An instance destroyed with its scene (or its parent) was never released: it would keep its whole tree and
    // its template's hold on the cache for the rest of the session, one more each time the scene is built again.
    private void ForgetDestroyedInstances()
    {
        List<object>? gone = null;
        foreach (var instance in _instances.Keys)
        {
            if (instance is Scenes.SceneObject { IsDestroyed: true }) (gone ??= []).Add(instance);
        }

        if (gone == null) return;
        foreach (var instance in gone)
        {
            _instances.Remove(instance, out var inst);
            inst.Op.IsValid = false;
            ReleaseKey(inst.Key);
        }
    }

    /// <summary>Destroys an instance made by <see cref="InstantiateAsync"/>; false for other objects.</summary>
    public bool ReleaseInstance(object instance)
    {
        if (!_instances.TryGetValue(instance, out var inst)) return false;
        Release(inst.Op);
        return true;
    }

    private void ReleaseKey(string key)
    {
        if (!_loaded.TryGetValue(key, out var slot)) return;
        if (--slot.Refs > 0) return;
        _loaded.Remove(key);
        switch (slot.Value)
        {
            case Sprite s: s.Destroy(); s.Texture.Destroy(); break;
            case Texture t: t.Destroy(); break;
            case IDisposable d: d.Dispose(); break;
        }
    }

    public void Dispose()
    {
        _disposed.Cancel();
        _disposed.Dispose();
    }

    private bool TryResolve(AssetOperation op, string keyOrLabel, out IReadOnlyList<CatalogEntry> entries)
    {
        entries = [];
        if (Catalog is null)
        {
            FailSoon(op, new InvalidOperationException("The asset catalog is not loaded yet."));
            return false;
        }
        entries = Catalog.Resolve(keyOrLabel);
        if (entries.Count == 0)
        {
            FailSoon(op, new KeyNotFoundException($"No asset has the key or label '{keyOrLabel}'."));
            return false;
        }
        return true;
    }

    private void FailSoon(AssetOperation op, Exception e)
    {
        Report(op, e);
        _mainThread.Enqueue(() => op.Finish(null, e));
    }

    private void Report(AssetOperation? op, Exception e)
    {
        _log.LogWarning("[AssetBundleSystem] {Key}: {Error}", op?.Key, e.Message);
        try
        {
            ExceptionHandler?.Invoke(op, e);
        }
        catch (Exception hookError)
        {
            _log.LogError(hookError, "[AssetBundleSystem] The exception hook failed");
        }
    }

    private void RunWorker(AssetOperation op, Func<CancellationToken, Task<object?>> work, Func<object?, object?> onMain,
        Action<object?, Exception?>? afterFinish = null)
    {
        var ct = _disposed.Token;
        void Done(object? value, Exception? error)
        {
            op.Finish(value, error);
            afterFinish?.Invoke(value, error);
        }

        _ = Task.Run(async () =>
        {
            try
            {
                var r = await work(ct).ConfigureAwait(false);
                _mainThread.Enqueue(() =>
                {
                    object? value;
                    try
                    {
                        value = onMain(r);
                    }
                    catch (Exception e)
                    {
                        Report(op, e);
                        Done(null, e);
                        return;
                    }
                    Done(value, null);
                });
            }
            catch (Exception e)
            {
                _mainThread.Enqueue(() =>
                {
                    Report(op, e);
                    Done(null, e);
                });
            }
        }, CancellationToken.None);
    }

    private string CachePath(CatalogEntry e) => Path.Combine(CacheFolder, e.Hash + Path.GetExtension(e.File));

    // A download only makes sure the file is there: a cached file of the catalog's size counts without being read
    // (a returning player's start would otherwise read and hash every bundle), and its hash is checked when it loads.
    private async Task<byte[]?> EnsureCachedAsync(AssetOperation op, CatalogEntry e, CancellationToken ct, bool contentsNeeded = true)
    {
        var path = CachePath(e);
        if (!contentsNeeded && new FileInfo(path) is { Exists: true } info && info.Length == e.Size)
        {
            Interlocked.Add(ref op.Downloaded, e.Size);
            return null;
        }

        if (File.Exists(path))
        {
            var cached = await File.ReadAllBytesAsync(path, ct).ConfigureAwait(false);
            if (AssetCatalog.HashOf(cached) == e.Hash)
            {
                Interlocked.Add(ref op.Downloaded, e.Size);
                return cached;
            }
            _log.LogWarning("[AssetBundleSystem] Cached file of '{Key}' is corrupt; downloading it again", e.Key);
            TryDelete(path);
        }
        var bytes = await FetchAsync(op, e.File, ct).ConfigureAwait(false);
        var hash = AssetCatalog.HashOf(bytes);
        if (hash != e.Hash) throw new InvalidDataException($"Downloaded '{e.File}' does not match its catalog hash.");
        var tmp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        await File.WriteAllBytesAsync(tmp, bytes, ct).ConfigureAwait(false);
        try
        {
            File.Move(tmp, path, overwrite: true);
        }
        catch (IOException)
        {
            TryDelete(tmp); // another download of the same file won the race
        }
        return bytes;
    }

    private async Task<byte[]> FetchAsync(AssetOperation op, string file, CancellationToken ct)
    {
        var url = CombineUrl(BaseUrl, file);
        if (WebRequestOverride is { } rewrite) url = rewrite(url);
        if (Failures.Delay > TimeSpan.Zero) await Task.Delay(Failures.Delay, ct).ConfigureAwait(false);
        if (Failures.TakeFailure()) throw new DownloadException($"GET {url} failed (injected failure).");
        var download = new WebDownload(_http, url, RequestTimeout, Time);
        var before = Interlocked.Read(ref op.Downloaded);
        using var poll = new CancellationTokenSource();
        var progress = Task.Run(async () =>
        {
            while (!poll.IsCancellationRequested)
            {
                Interlocked.Exchange(ref op.Downloaded, before + download.ReceivedBytes);
                try { await Task.Delay(15, poll.Token).ConfigureAwait(false); } catch (OperationCanceledException) { }
            }
        }, CancellationToken.None);
        try
        {
            var bytes = await download.RunAsync(ct).ConfigureAwait(false);
            return bytes;
        }
        finally
        {
            poll.Cancel();
            await progress.ConfigureAwait(false);
            Interlocked.Exchange(ref op.Downloaded, before + download.ReceivedBytes);
        }
    }

    private static string CombineUrl(string baseUrl, string file)
    {
        if (string.IsNullOrEmpty(baseUrl)) return file;
        return baseUrl.EndsWith('/') ? baseUrl + file : baseUrl + "/" + file;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // Runs on a worker: everything that does not need the main thread.
    private static object? Decode(CatalogEntry e, byte[] bytes, Type wanted, IImageDecoder? decoder, bool unmanaged)
    {
        if (wanted == typeof(byte[])) return bytes;
        return e.Kind switch
        {
            AssetKind.Texture or AssetKind.Sprite when unmanaged => ImageDecoder.DecodeNative(bytes, null, decoder),
            AssetKind.Texture or AssetKind.Sprite => ImageDecoder.Decode(bytes, null, decoder),
            AssetKind.Audio => new AudioFile(e.Key, bytes, Path.GetExtension(e.File).ToLowerInvariant()),
            AssetKind.Text or AssetKind.Json when wanted == typeof(JsonDocument) => JsonDocument.Parse(bytes),
            AssetKind.Text or AssetKind.Json => Encoding.UTF8.GetString(bytes),
            AssetKind.Template => ParseTemplate(e.Key, bytes),
            _ => bytes,
        };
    }

    private static TemplateAsset ParseTemplate(string key, byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        if (!doc.RootElement.TryGetProperty("builder", out var b) || b.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(b.GetString()))
            throw new FormatException($"Template '{key}' does not name a builder.");
        var data = doc.RootElement.TryGetProperty("data", out var d) ? d.Clone() : default;
        return new TemplateAsset(key, b.GetString()!, data);
    }

    // Runs on the main thread: textures and sound clips are made here.
    private object? Materialize(CatalogEntry e, object? decoded, Type wanted)
    {
        if (decoded is AudioFile file && wanted != typeof(AudioFile) && AudioLoader is { } load) return load(file);
        var tex = decoded switch
        {
            DecodedImage img => new Texture(img, e.Key),
            NativeImage native => new Texture(native, e.Key),
            _ => null,
        };
        if (tex is null) return decoded;
        if (wanted == typeof(Texture)) return tex;
        return new Sprite(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), name: e.Key);
    }
}
