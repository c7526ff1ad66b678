/*
 * Keeps the bundle base address and places the lobby's maps, gates and clouds. Once the
 * configuration is ready, ReadBundlesPath fills the static address list; a failed load switches to
 * the second address, and RewriteAddress then redirects requests. LoadAndCreateMap starts
 * LoadMaps, which releases maps outside the window and handles one id at a time, waiting until a
 * callback reaches MapLoaded and sets a shared flag. Construct must supply the asset container
 * before maps or clouds can be placed. Unloading the lobby cancels the run and releases its maps;
 * Dispose does so too and removes the event listeners.
 */
using System.Text.Json;
using Engine;
using Engine.Assets;
using Engine.Scenes;
using Framework;
using Framework.Container;
using Game.Lobby;
using Game.Player.Data;
using Game.Shell.Startup;
using Game.Shell.Util;
using Microsoft.Extensions.Logging;

namespace Game.Shell.Assets;

/// <summary>The analytics call the bundle service makes when a fallback download fails too.</summary>
public interface IAssetErrorTracker
{
    /// <summary>
    /// OnAssetError passes a message naming the fallback address as the result and the whole error
    /// text, inner exceptions included, as the url.
    /// </summary>
    void TrackError(string result, string type, string url);
}

/// <summary>
/// Between the game and the asset-bundle system: the bundle base addresses from the configuration with
/// one switch to the fallback, the address rewrite and error report of every bundle request, the scene's
/// asset container, the window of three lobby map episodes, and the release of feature assets when the
/// lobby or the game scene unloads.
/// </summary>
public class AddressablesService : IDisposable
{
    /// <summary>
    /// Clouds from this episode index on need every level completed before they vanish; see
    /// CheckCloud.
    /// </summary>
    private const int CloudsKeptUntilAllLevelsCompleted = 18;

    // One copy for the whole process, shared by every asset reference.
    private static string s_defaultBundlesPath = "";
    /// <summary>
    /// Zero until the fallback switch is used, then 1. SetBundlesPathFallback acts only on zero,
    /// which is what limits it to one switch.
    /// </summary>
    private static int s_bundlesPathIndex;
    /// <summary>
    /// Null until a configuration value has passed all checks; after that it is kept, and a later
    /// service instance reuses it without parsing.
    /// </summary>
    private static List<string>? s_bundlesPathList;

    private readonly GameStateService _gameStateService;
    private readonly IAssetErrorTracker? _analyticsService;
    private readonly AppConfig _appConfig;
    /// <summary>
    /// Cancels the waits of the current LoadMaps run. Each LoadAndCreateMap that starts a run
    /// replaces it, and StopMapLoading sets it to null.
    /// </summary>
    private CancellationTokenSource? _mapLoading;
    /// <summary>
    /// The signal between the asset callbacks and LoadMaps: cleared before each map, set through
    /// MapLoaded.
    /// </summary>
    private bool _assetsLoaded;

    public AddressablesService(AppConfig appConfig, GameStateService gameStateService, IAssetErrorTracker? analyticsService)
    {
        Clouds = [];
        _appConfig = appConfig;
        _gameStateService = gameStateService;
        _analyticsService = analyticsService;
        // The callback may run inside this call and reads _appConfig, so the fields above must be
        // assigned first.
        appConfig.AddOnInitializedCallback(_ => OnConfigInitialized());
        // Works before the asset-bundle system exists: Addressables stores the hooks and applies
        // them when the system is set.
        Addressables.SetHooks(RewriteAddress, OnAssetError);
        EventDispatcher.AddListener<SceneUnloadedEvent>(OnSceneUnloaded);
        EventDispatcher.AddListener<OnAddressableLoadFailed>(OnAddressableLoadFailed);
    }

    /// <summary>The base address in use; asset references wait while it is blank.</summary>
    public static string BundlesPath { get; private set; } = "";

    public IAddressablesContainer? AddressablesContainer { get; private set; }

    /// <summary>
    /// Read by episode index, with the endless cloud at the end. Emptied when the lobby unloads.
    /// </summary>
    public List<Cloud> Clouds { get; }

    /// <summary>
    /// True once the first id of the window is in place, or when there is no map to load; the two
    /// neighbours are not waited for. Unloading the lobby sets it back to false.
    /// </summary>
    public bool IsMapLoaded { get; private set; }

    /// <summary>
    /// The reference of the window's first id, set at the start of a run, before its map is loaded.
    /// </summary>
    public FastAssetReferenceGameObject? CurrentMap { get; private set; }

    /// <summary>Tells whether the lobby is the active loaded scene; replaced in tests.</summary>
    internal Func<bool> IsOnMainScene { get; set; } = () => ScenesInfo.IsOnMainScene();

    private static ILogger Log => Addressables.Logger;

    /// <summary>
    /// Until this has run the container is null: LoadAndCreateMap then finishes at once without a
    /// map, and CreateClouds throws.
    /// </summary>
    [Resolve]
    public void Construct(AddressablesContainer addressablesContainer) => AddressablesContainer = addressablesContainer;

    /// <summary>The platform word of the bundle folders.</summary>
    public static string PlatformWord(string platform) => platform switch
    {
        "WindowsPlayer" => "Windows",
        "IPhonePlayer" => "iOS",
        "WSAPlayerX64" => "UWP",
        _ => "Android",
    };

    // A configuration that is initialised already calls back inside this constructor: a bad value
    // must not fail the container's build, so the failure ends here as its error line.
    private void OnConfigInitialized()
    {
        // ReadBundlesPath turns each kind of bad value into an InvalidCastException, so this one
        // catch covers them; other exceptions pass through.
        try
        {
            ReadBundlesPath();
        }
        catch (InvalidCastException e)
        {
            Log.LogText(LogLevel.Error, "[AddressablesService] " + e.Message);
        }
    }

    /// <summary>
    /// Turns the configured JSON array of address templates into the address list and makes the
    /// first entry current. An entry such as "base/{platform}" becomes "base/iOS" on IPhonePlayer.
    /// Without a host the platform word falls to "Android" and the version to an empty text.
    /// </summary>
    private void ReadBundlesPath()
    {
        if (s_bundlesPathList is null)
        {
            var value = _appConfig.GetBundlesPath();
            JsonElement root;
            try
            {
                using var doc = JsonDocument.Parse(value);
                // The clone outlives the document, which is disposed at the end of this block
                // while the root is still read below.
                root = doc.RootElement.Clone();
            }
            catch (JsonException)
            {
                Log.LogText(LogLevel.Error, "Failed to parse bundles_path. Value = " + value);
                throw new InvalidCastException("Failed to parse bundles_path. Invalid JSON array format.");
            }
            if (root.ValueKind != JsonValueKind.Array || root.GetArrayLength() == 0)
            {
                Log.LogText(LogLevel.Error, "Failed to parse bundles_path. Value = " + value);
                throw new InvalidCastException("Failed to parse bundles_path. Invalid JSON array format.");
            }
            var host = Addressables.Host ?? EngineHost.Current;
            var platform = PlatformWord(host?.Application.Platform ?? "");
            var version = host?.Application.Version ?? "";
            var list = new List<string>(root.GetArrayLength());
            foreach (var element in root.EnumerateArray())
            {
                // Unusable entries are skipped, not fatal: one good address is enough, and the
                // first good one becomes the default.
                if (element.ValueKind != JsonValueKind.String) continue;
                var entry = element.GetString();
                if (string.IsNullOrEmpty(entry)) continue;
                list.Add(entry.Replace("{platform}", platform, StringComparison.Ordinal).Replace("{version}", version, StringComparison.Ordinal));
            }
            if (list.Count == 0)
            {
                // Only empty or non-string entries: nothing to fetch from, so the references keep waiting.
                Log.LogText(LogLevel.Error, "Failed to parse bundles_path. Value = " + value);
                throw new InvalidCastException("Failed to parse bundles_path. Invalid JSON array format.");
            }
            // Stored only after all checks, so a bad value leaves the list null and a later call
            // parses again.
            s_bundlesPathList = list;
        }
        // Both start equal, which makes RewriteAddress return addresses unchanged until the
        // fallback switch changes BundlesPath alone.
        BundlesPath = s_bundlesPathList[0];
        s_defaultBundlesPath = s_bundlesPathList[0];
        if (Addressables.System is { } system) system.BaseUrl = s_defaultBundlesPath;
    }

    private void OnAddressableLoadFailed(OnAddressableLoadFailed _) => SetBundlesPathFallback();

    /// <summary>
    /// Moves to the second address, once. With the list A, B, C the first failure selects B, and
    /// later failures return at the first line, so C is not reached. Before the list is read the
    /// index stays zero, which keeps the switch for later. The default path is left alone because
    /// RewriteAddress searches for it.
    /// </summary>
    private static void SetBundlesPathFallback()
    {
        if (s_bundlesPathIndex != 0) return;
        // A single address has no fallback: the switch is spent and the address stays.
        if (s_bundlesPathList is not { Count: > 1 } list)
        {
            if (s_bundlesPathList is not null) s_bundlesPathIndex = 1;
            return;
        }
        s_bundlesPathIndex = 1;
        BundlesPath = list[1];
        Log.LogText(LogLevel.Warning, "[AddressablesService] SetBundlesPathFallback BundlesPath changed = " + BundlesPath);
    }

    /// <summary>
    /// Swaps the default base for the current one in each request. With default "A/" and current
    /// "B/", "A/x.bundle" becomes "B/x.bundle". A blank default returns early because Replace
    /// throws on an empty search text.
    /// </summary>
    internal static string RewriteAddress(string url)
    {
        if (s_defaultBundlesPath == BundlesPath || string.IsNullOrEmpty(s_defaultBundlesPath)) return url;
        return url.Replace(s_defaultBundlesPath, BundlesPath, StringComparison.Ordinal);
    }

    private void OnAssetError(AssetOperation? operation, Exception error)
    {
        var text = error.ToString();
        // Only an error that names the fallback address is final and goes to analytics. With a
        // single address the index is 1 and the count 1, so the range check fails and the error
        // stays a warning.
        if (s_bundlesPathIndex > 0 && s_bundlesPathList is { } list && s_bundlesPathIndex < list.Count && text.Contains(list[s_bundlesPathIndex], StringComparison.Ordinal))
        {
            var fallback = list[s_bundlesPathIndex];
            Log.LogText(LogLevel.Error, string.Format(System.Globalization.CultureInfo.InvariantCulture, "[AddressablesService] Error - Failed On Fallback!: {0}", error));
            _analyticsService?.TrackError("Addressable Error - Failed On Fallback! [" + fallback + "]", "", text);
            return;
        }
        Log.LogText(LogLevel.Warning, string.Format(System.Globalization.CultureInfo.InvariantCulture, "[AddressablesService] Error: {0}", error));
    }

    /// <summary>
    /// Looks for the endless cloud on the first child of its parent; gives null outside the lobby,
    /// without children or when that child has no Cloud.
    /// </summary>
    public Cloud? GetCloudMapInfinity(SceneObject? parent)
    {
        if (parent is null || !IsOnMainScene() || parent.Children.Count == 0) return null;
        return parent.Children[0].GetComponent<Cloud>();
    }

    /// <summary>
    /// Shows the episode mapsID[0] and keeps the inclusive range mapsID[1] to mapsID[2]. For 4, 3,
    /// 5 it releases a loaded map 2, then loads 4, 3 and 5 in that order. The callback comes once
    /// for each map in place, not once at the end, so it must bear repeated calls.
    /// </summary>
    public void LoadAndCreateMap(List<int> mapsID, List<SceneObject> mapParents, List<SceneObject> gateParents, bool isAllLevelsFullyCompleted, Action? callback)
    {
        // A lobby whose container names no map for the episode shown has nothing to wait for.
        if (AddressablesContainer is not { } named || mapsID.Count == 0 || mapsID[0] >= named.MapAssetReferencesListField.Length || mapsID[0] >= mapParents.Count)
        {
            Log.LogText(LogLevel.Information, "[AddressablesService] No map piece to load for episode " + (mapsID.Count > 0 ? mapsID[0] : -1));
            IsMapLoaded = true;
            callback?.Invoke();
            return;
        }
        // Two runs would share _assetsLoaded, so the earlier one is stopped first. Cancelling ends
        // its waits only; a download already started still calls OnMapDownloaded.
        _mapLoading?.Cancel();
        _mapLoading?.Dispose();
        _mapLoading = new CancellationTokenSource();
        // The parent lists are copied, but mapsID is read across later frames, so the caller must
        // not change it during the run.
        LoadMaps(mapsID, mapParents.ToArray(), gateParents.ToArray(), isAllLevelsFullyCompleted, callback, _mapLoading.Token).Forget();
    }

    private async Task LoadMaps(List<int> mapsID, SceneObject[] mapParents, SceneObject[] gateParents, bool isAllLevelsFullyCompleted, Action? callback, CancellationToken ct)
    {
        var container = AddressablesContainer ?? throw new InvalidOperationException("The asset container is not constructed.");
        var tasks = Addressables.RequireHost().Tasks;
        try
        {
            await tasks.EndOfFrame(ct);
            CurrentMap = container.MapAssetReferencesListField[mapsID[0]];
            // ReleaseMap removes keys during this loop, so it goes over a copy.
            foreach (var (episode, _) in container.LoadedMapListField.ToArray())
            {
                if (episode >= mapsID[1] && episode <= mapsID[2]) continue;
                Log.LogText(LogLevel.Information, $"[AddressablesContainer] : ReleaseAsset Map.Key[{episode}]");
                ReleaseMap(container, episode);
                ReleaseGate(container, episode);
                // There may be fewer clouds than episodes, as when they are not created yet, and a
                // hidden cloud is not animated.
                if (episode < Clouds.Count && Clouds[episode].Owner.ActiveInHierarchy) Clouds[episode].PlayFogAnimation();
            }

            foreach (var id in mapsID)
            {
                // Cleared before the download starts: a callback that ran at once would otherwise
                // have its signal wiped, and the wait below would not end.
                _assetsLoaded = false;
                // A map kept from an earlier run needs no download but still reports itself like a
                // new one.
                if (container.LoadedMapListField.ContainsKey(id))
                {
                    Log.LogText(LogLevel.Information, $"[AddressablesContainer] : Map[{id}] - already created ");
                    _assetsLoaded = true;
                    MapLoaded(id, mapsID);
                    callback?.Invoke();
                    continue;
                }
                var map = container.MapAssetReferencesListField[id];
                map.Download(ok => OnMapDownloaded(container, map, id, ok, mapsID, mapParents, gateParents, isAllLevelsFullyCompleted, callback)).Forget();
                // One map at a time. A failed download does not set the flag, so the run stays
                // here until it is cancelled.
                await tasks.WaitUntil(() => _assetsLoaded, ct);
            }
            Log.LogText(LogLevel.Information, "[" + nameof(AddressablesService) + "]: All required maps loaded");
        }
        catch (OperationCanceledException)
        {
        }
    }

    private void OnMapDownloaded(IAddressablesContainer container, FastAssetReferenceGameObject map, int id, bool success, List<int> mapsID,
        SceneObject[] mapParents, SceneObject[] gateParents, bool isAllLevelsFullyCompleted, Action? callback)
    {
        Log.LogText(LogLevel.Information, $"[AddressablesContainer] : MapAsset Download Map[{id}], scene in load = {_gameStateService.IsSceneInLoad}");
        if (!success && IsOnMainScene())
        {
            // The reference has used its retries: without this the intermediate scene waits for the map for ever.
            Log.LogText(LogLevel.Error, $"[AddressablesService] Map[{id}] failed to download");
            EventDispatcher.Dispatch(new MapLoadFailedEvent(id));
            return;
        }
        // The lobby is gone, so its parents are not used and nothing is reported.
        if (!IsOnMainScene()) return;
        map.InstantiateAsync(mapParents[id], handle =>
        {
            var onMain = IsOnMainScene();
            Log.LogText(LogLevel.Information, $"[AddressablesContainer] : MapAsset InstantiateAsync Map[{id}], scene in load = {_gameStateService.IsSceneInLoad}, is main scene {onMain}");
            // The scene may have changed while the instance was made; it is then given back before
            // anything records it.
            if (!onMain || _gameStateService.IsSceneInLoad)
            {
                Destroy(handle);
                return;
            }
            // This entry is what lets a later run skip the map and lets the release steps find it.
            if (handle.IsValid && !container.LoadedMapListField.ContainsKey(id)) container.LoadedMapListField[id] = handle.Result;
            // The gate loads on its own; the map is reported below without waiting for it.
            if (id < container.GateAssetReferencesList.Length)
            {
                var gate = container.GateAssetReferencesList[id];
                gate.Download(ok => OnGateDownloaded(gate, id, ok, mapsID, gateParents)).Forget();
            }
            // Marked before the callback, so a callback that reads IsMapLoaded already sees the
            // first map as loaded.
            MapLoaded(id, mapsID);
            callback?.Invoke();
            CheckCloud(id, isAllLevelsFullyCompleted);
        });
    }

    private void OnGateDownloaded(FastAssetReferenceGameObject gate, int id, bool success, List<int> mapsID, SceneObject[] gateParents)
    {
        // A missing gate leaves the map in place: the failure only switches the base address and
        // is not reported to the caller.
        if (!success)
        {
            SetBundlesPathFallback();
            return;
        }
        gate.InstantiateAsync(gateParents[id], handle =>
        {
            var onMain = IsOnMainScene();
            Log.LogText(LogLevel.Information, $"[AddressablesContainer] : MapAsset InstantiateAsync Gate[{id}], scene in load = {_gameStateService.IsSceneInLoad}, is main scene {onMain}");
            if (!onMain || _gameStateService.IsSceneInLoad)
            {
                Destroy(handle);
                return;
            }
            MapLoaded(id, mapsID);
            if (handle.IsValid && handle.Status == OperationStatus.Succeeded && handle.Result is SceneObject o && o.GetComponent<Gate>() is { } g)
                g.Init(id);
        });
    }

    // The instance goes with its handle, so the reference does not keep a dead entry.
    private static void Destroy(AssetOperation handle)
    {
        if (handle.IsValid) Addressables.System?.Release(handle);
        else if (handle.Result is SceneObject o) o.Destroy();
    }

    /// <summary>
    /// Frees the wait in LoadMaps for each id, but only the window's first id marks the lobby map
    /// as loaded: with 4, 3, 5 that is 4.
    /// </summary>
    private void MapLoaded(int id, List<int> mapsID)
    {
        _assetsLoaded = true;
        if (id == mapsID[0]) IsMapLoaded = true;
    }

    private void CheckCloud(int index, bool isAllLevelsFullyCompleted)
    {
        if (index >= Clouds.Count) return;
        // Without a host the value is 0, so only the cloud of episode 0 can pass the next check.
        var lastOpened = (Addressables.Host ?? EngineHost.Current)?.Preferences.GetInt(Prefs.LAST_OPENED_EPISODE, 0) ?? 0;
        // With last opened 18, cloud 17 vanishes at once, cloud 18 only when all levels are
        // completed, and cloud 19 stays because its episode is not opened.
        if (lastOpened >= index && Clouds[index].Owner.ActiveInHierarchy && (index < CloudsKeptUntilAllLevelsCompleted || isAllLevelsFullyCompleted))
            Clouds[index].PlayVanishAnimation();
    }

    /// <summary>
    /// Removes the key even when the episode lies outside the reference array, so the dictionary
    /// keeps no stale entry.
    /// </summary>
    private static void ReleaseMap(IAddressablesContainer container, int episode)
    {
        if (episode >= 0 && episode < container.MapAssetReferencesListField.Length) container.MapAssetReferencesListField[episode].ReleaseAsset();
        container.LoadedMapListField.Remove(episode);
        Log.LogText(LogLevel.Information, $"[AddressablesContainer]: Release map asset with key - [{episode}]");
    }

    /// <summary>
    /// Has its own bounds check because an episode may have a map but no gate.
    /// </summary>
    private static void ReleaseGate(IAddressablesContainer container, int episode)
    {
        if (episode < 0 || episode >= container.GateAssetReferencesList.Length) return;
        container.GateAssetReferencesList[episode].ReleaseAsset();
        Log.LogText(LogLevel.Information, $"[AddressablesContainer]: Release gate asset with key - [{episode}]");
    }

    private void StopMapLoading()
    {
        // Cancelled before the releases below, so the run does not go on to load maps that have
        // just been freed. The null afterwards makes a second call harmless.
        _mapLoading?.Cancel();
        _mapLoading?.Dispose();
        _mapLoading = null;
        if (AddressablesContainer is not { } container) return;
        // The keys are copied because ReleaseMap removes them during the loop.
        foreach (var episode in container.LoadedMapListField.Keys.ToArray())
        {
            ReleaseMap(container, episode);
            ReleaseGate(container, episode);
        }
        container.LoadedMapListField.Clear();
    }

    public void CreateClouds(List<SceneObject> cloudsParent, Action? callback)
    {
        var container = AddressablesContainer ?? throw new InvalidOperationException("The asset container is not constructed.");
        var cloud = container.CloudAssetReference;
        cloud.Download(ok =>
        {
            if (!ok || !IsOnMainScene()) return;
            // The last parent holds the endless cloud, so it gets no instance. With 20 parents,
            // indexes 0 to 18 are filled and parent 19 is only looked up.
            var last = cloudsParent.Count - 2;
            // Instances may complete out of order; Clouds is read by episode index, so it is kept in
            // parent order with the endless cloud after them.
            var made = new Cloud?[Math.Max(0, last + 1)];
            Cloud? endless = null;
            for (var i = 0; i <= last; i++)
            {
                var index = i;
                cloud.InstantiateAsync(cloudsParent[i], handle =>
                {
                    if (!handle.IsValid || handle.Status != OperationStatus.Succeeded) return;
                    if (handle.Result is SceneObject o && o.GetComponent<Cloud>() is { } c)
                    {
                        made[index] = c;
                        // Rebuilt from the slots on each completion, so the order follows the
                        // parents whatever finishes first. Empty slots are left out, so positions
                        // match episodes only once the slots before them are filled.
                        Clouds.Clear();
                        Clouds.AddRange(made.OfType<Cloud>());
                        if (endless != null) Clouds.Add(endless);
                    }
                    // The instance at the last index looks up the endless cloud and calls back. A
                    // cloud that finishes after it is still put in by the rebuild above, which
                    // places the endless one at the end again.
                    if (index != last) return;
                    endless = GetCloudMapInfinity(cloudsParent[^1]);
                    if (endless != null) Clouds.Add(endless);
                    Log.LogText(LogLevel.Information, "[AddressablesService]: All Clouds created");
                    callback?.Invoke();
                });
            }
        }).Forget();
    }

    private void OnSceneUnloaded(SceneUnloadedEvent e)
    {
        // May be null when no container was given yet; hence the null-conditional calls below.
        var container = AddressablesContainer;
        switch (e.Scene)
        {
            case ScenesInfo.GameSceneIndex:
                container?.TasksCorePopupView.ReleaseAsset();
                container?.ReleaseCollections();
                Log.LogText(LogLevel.Information, "[AddressablesContainer]: Release collections assets");
                // The asset-bundle system frees an asset with its last release: nothing else to unload.
                break;
            case ScenesInfo.MainSceneIndex:
                // Reset so that the next visit to the lobby waits for its own map instead of
                // seeing the old result.
                IsMapLoaded = false;
                Clouds.Clear();
                StopMapLoading();
                container?.BattleRoyaleMMPopupView.ReleaseAsset();
                container?.BattleRoyaleButtonPrefab.ReleaseAsset();
                container?.HousingButtonPrefab.ReleaseAsset();
                break;
        }
    }

    public void Dispose()
    {
        // Ends the map run and frees its assets first; removing the listeners then stops the
        // dispatcher from calling this instance.
        StopMapLoading();
        EventDispatcher.RemoveListener<SceneUnloadedEvent>(OnSceneUnloaded);
        EventDispatcher.RemoveListener<OnAddressableLoadFailed>(OnAddressableLoadFailed);
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Clears the process-wide address state, so the next test parses its own configuration. The
    /// system and the host set on Addressables stay.
    /// </summary>
    internal static void ResetForTests()
    {
        BundlesPath = "";
        s_defaultBundlesPath = "";
        s_bundlesPathIndex = 0;
        s_bundlesPathList = null;
        Addressables.ResetForTests();
    }
}
