using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace LocalBackend;

/// <summary>
/// The loopback backend: one Kestrel host for every HTTP and WebSocket endpoint, plus whatever
/// listeners its features start. Bound to loopback only.
/// </summary>
public sealed class LocalBackendServer : IAsyncDisposable
{
    private readonly List<ILocalBackendFeature> _features = new();
    private readonly ILoggerFactory _loggerFactory;
    private WebApplication? _app;

    public LocalBackendServer(LocalBackendOptions options, ILoggerFactory? loggerFactory = null)
    {
        Options = options;
        _loggerFactory = loggerFactory ?? Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance;
        if (!IPAddress.TryParse(options.Host, out var address) || !IPAddress.IsLoopback(address))
            throw new ArgumentException($"The local backend binds to loopback only, not '{options.Host}'.", nameof(options));
        HostAddress = address;
    }

    public LocalBackendOptions Options { get; }
    public IPAddress HostAddress { get; }
    public ILoggerFactory LoggerFactory => _loggerFactory;

    /// <summary>The bound HTTP port (the real one when the options asked for 0).</summary>
    public int HttpPort { get; private set; }

    /// <summary>"http://127.0.0.1:port/"</summary>
    public Uri HttpBaseAddress => new($"http://{Options.Host}:{HttpPort}/");

    public bool IsRunning => _app != null;

    public IReadOnlyList<ILocalBackendFeature> Features => _features;

    public LocalBackendServer Add(ILocalBackendFeature feature)
    {
        if (_app != null) throw new InvalidOperationException("Features are added before the server starts.");
        _features.Add(feature);
        return this;
    }

    public T? Get<T>() where T : class, ILocalBackendFeature => _features.OfType<T>().FirstOrDefault();

    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        if (_app != null) return;
        RaiseThreadFloor();
        // The server reads no settings files. By default the host would look for them in the process's working
        // directory and watch that directory and every folder under it for changes: a costly start-up in a big
        // folder, and a stray appsettings.json there would configure the server.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = ["--hostBuilder:reloadConfigOnChange=false"],
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton(_loggerFactory);
        // The embedding process decides when it ends: the console lifetime would take its Ctrl+C and SIGTERM.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.WebHost.ConfigureKestrel(k => k.Listen(HostAddress, Options.HttpPort));
        var app = builder.Build();
        app.UseWebSockets();
        if (!string.IsNullOrEmpty(Options.MirrorPathBase))
        {
            // Routing runs after the prefix is taken off, so every endpoint also answers under it.
            app.UsePathBase(Options.MirrorPathBase);
            app.UseRouting();
        }
        foreach (var feature in _features) feature.MapEndpoints(app);
        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>();
        HttpPort = new Uri(addresses!.Addresses.First()).Port;
        _app = app;
        foreach (var feature in _features) await feature.StartAsync(this, cancellationToken).ConfigureAwait(false);
        SettleLoadedHeap();
    }

    /// <summary>Above this much live memory at start the start-up's heap is settled before the first player.</summary>
    internal const long SettleAbove = 128L << 20;

    /// <summary>
    /// A large database loads into the youngest generations: left there, the first collections of play copy all of
    /// it (a pause of a second at a hundred thousand accounts, in the middle of games). One full collection here
    /// moves it to the old generation while no one waits; later collections see only what play allocates.
    /// </summary>
    private static void SettleLoadedHeap()
    {
        if (GC.GetTotalMemory(forceFullCollection: false) < SettleAbove) return;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    /// <summary>Blocked handlers the pool may hold at once before it waits to add a thread.</summary>
    internal static int ThreadFloor => Math.Max(128, Environment.ProcessorCount * 8);

    /// <summary>
    /// A message is handled on a pool thread that waits for its commit to reach the disk; with many players at once
    /// those waits would hold every thread the pool starts with, and a tap that waits for none would queue behind them
    /// while the pool adds threads one by one. The floor lets that many wait and the rest go on.
    /// </summary>
    private static void RaiseThreadFloor()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        if (workers < ThreadFloor) ThreadPool.SetMinThreads(ThreadFloor, io);
    }

    public async Task StopAsync()
    {
        var app = _app;
        if (app == null) return;
        _app = null;
        for (var i = _features.Count - 1; i >= 0; i--)
        {
            try { await _features[i].StopAsync().ConfigureAwait(false); }
            catch (Exception e) { _loggerFactory.CreateLogger<LocalBackendServer>().LogError(e, "[LocalBackendServer] Feature stop failed"); }
        }
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
