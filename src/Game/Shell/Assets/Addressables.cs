using Engine;
using Engine.Assets;
using Framework;
using Microsoft.Extensions.Logging;

namespace Game.Shell.Assets;

/// <summary>
/// The process-wide link between the game's asset references and the engine's asset-bundle system.
/// References are authored fields with no injection, so they reach the system, the frame loop and the
/// log through here; the app wiring sets <see cref="System"/> and <see cref="Host"/> once at start-up.
/// </summary>
public static class Addressables
{
    private static AssetOperation? s_catalogLoad;

    private static AssetBundleSystem? s_system;
    private static Func<string, string>? s_webRequestOverride;
    private static Action<AssetOperation?, Exception>? s_exceptionHandler;

    /// <summary>The asset-bundle system; the hooks installed before it was set are applied to it.</summary>
    public static AssetBundleSystem? System
    {
        get => s_system;
        set
        {
            s_system = value;
            ApplyHooks();
        }
    }

    /// <summary>The global hooks of the asset-bundle system: the address rewrite and the error handler.</summary>
    public static void SetHooks(Func<string, string>? webRequestOverride, Action<AssetOperation?, Exception>? exceptionHandler)
    {
        s_webRequestOverride = webRequestOverride;
        s_exceptionHandler = exceptionHandler;
        ApplyHooks();
    }

    private static void ApplyHooks()
    {
        if (s_system is null) return;
        s_system.WebRequestOverride = s_webRequestOverride;
        s_system.ExceptionHandler = s_exceptionHandler;
    }

    /// <summary>The host whose frame loop runs the waits; the current host when not set.</summary>
    public static EngineHost? Host { get; set; }

    public static ILogger Logger { get; set; } = EngineLoggerFactory.Default.CreateLogger("Addressables");

    internal static EngineHost RequireHost() =>
        Host ?? EngineHost.Current ?? throw new InvalidOperationException("No engine host runs the asset references.");

    internal static AssetBundleSystem RequireSystem() =>
        System ?? throw new InvalidOperationException("The asset-bundle system is not set up.");

    /// <summary>
    /// Loads the bundle catalog when it is not loaded; one load at a time. A failed load is tried again
    /// by the next caller, so a retry after the fallback switch reads the catalog from the fallback address.
    /// </summary>
    internal static async Task EnsureCatalogAsync()
    {
        var system = RequireSystem();
        if (system.Catalog is not null) return;
        var load = s_catalogLoad;
        if (load is null || load.IsDone)
        {
            load = system.InitializeAsync();
            s_catalogLoad = load;
        }
        await load.Task;
        if (ReferenceEquals(s_catalogLoad, load)) s_catalogLoad = null;
    }

    /// <summary>Runs the completions of the asset-bundle system until the operation is done (blocking forms).</summary>
    internal static void Block(AssetOperation op)
    {
        var system = RequireSystem();
        var limit = DateTime.UtcNow + system.RequestTimeout + TimeSpan.FromSeconds(5);
        while (!op.IsDone)
        {
            system.Update();
            if (op.IsDone) break;
            if (DateTime.UtcNow > limit)
            {
                Logger.LogText(LogLevel.Error, "[Addressables] Blocking wait for " + op.Key + " gave up");
                return;
            }
            Thread.Sleep(1);
        }
    }

    internal static void Log(LogLevel level, string text) => Logger.LogText(level, text);

    internal static void ResetForTests()
    {
        s_catalogLoad = null;
        s_webRequestOverride = null;
        s_exceptionHandler = null;
    }
}
