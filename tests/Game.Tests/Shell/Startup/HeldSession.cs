using Backend.Client;
using Backend.Data;
using Backend.Tests.Connection;
using Game.Api;

namespace Game.Tests.Shell.Startup;

/// <summary>
/// The game's backend context built by hand over a transport the test drives: it logs in when the test
/// answers the login, and its tables count as loaded only once the test says so. Needs the backend services.
/// </summary>
internal sealed class HeldSession : ITavrixContextHolder, IDisposable
{
    private FakeTransport? _transport;

    public HeldSession()
    {
        var config = new TavrixConfig(1, new TavrixBuildSettings());
        config.ServerWebSocketUrls.Clear();
        config.ServerHttpUrls.Clear();
        config.ServerUdpUrls.Clear();
        // Never dialled: the transport below stands in for it.
        config.ServerUdpUrls.Add(new TavrixConfig.UdpAddress("127.0.0.1", 9));
        var communicator = new TavrixCommunicator(config) { TransportFactoryOverride = p => _transport = new FakeTransport(p) };
        var auth = new EngineAuthSubsystem(communicator, config) { AutoLogin = false };
        Context = new TavrixApiContext(1, config, communicator, auth, null, new TavrixApiService(communicator, auth), Tables,
            TavrixApiContextFactory.CreateServerTimeZone());
    }

    public event Action? ContextInitialized { add { } remove { } }

    public event Action? ContextDisposing { add { } remove { } }

    public event Action<string>? LoggedIn { add { } remove { } }

    public TavrixTables Tables { get; } = new();

    public TavrixApiContext Context { get; }

    public bool TryGetContext(out TavrixApiContext? context)
    {
        context = Context.IsDisposed ? null : Context;
        return context != null;
    }

    /// <summary>Connects and takes the backend's login answer.</summary>
    public void LogIn()
    {
        // Straight to the client: the reachability check of a start looks at the machine's network, not at this transport.
        Context.Communicator.InitClient();
        _transport!.Deliver(new TavrixObject { ["t"] = "user.login", ["errorCode"] = "ok", ["id"] = 0, ["data"] = new TavrixObject { ["id"] = 5 } });
    }

    /// <summary>Every table but <paramref name="except"/> loaded.</summary>
    public void LoadTables(TavrixTable? except = null)
    {
        foreach (var table in Tables.Tables) table.Loaded = !ReferenceEquals(table, except);
    }

    public void Dispose() => Context.Dispose();
}
