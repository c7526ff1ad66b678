/*
 * Puts a real client and a real backend in one process for the connection tests. ConnectionHarness
 * builds a headless engine, installs the client's services over it and starts a loopback server
 * whose messages go through ScriptedPushHandler to LoginMessageHandler. A test takes a
 * communicator from Context or LoggedIn and moves it along by pumping frames, while the backend
 * answers over sockets in real time. TavrixServices and RizozaSdk hold static state, so two
 * harnesses must not be alive at once and each has to be disposed. Disposal also searches the
 * captured logs for secrets.
 */
using System.Collections.Concurrent;
using Backend.Client;
using Backend.Client.Platform;
using Backend.Client.Transports;
using Backend.Tests.Client;
using Engine;
using Framework;
using LocalBackend;
using LocalBackend.Accounts;
using LocalBackend.Messaging;
using LocalBackend.Udp;
using LocalBackend.Web;
using Microsoft.Extensions.Logging;

namespace Backend.Tests.Connection;

/// <summary>The app's analytics as a recorder of the backend client's events.</summary>
internal sealed class RecordingAnalytics : ITavrixCommunicatorAnalyticsTracker
{
    public ConcurrentQueue<(string Name, IDictionary<string, object?> Properties)> Events { get; } = new();

    public bool IsInitialized => true;

    public void SetUserId(string uid)
    {
    }

    public void SetUserProperty(string name, string value)
    {
    }

    /// <summary>
    /// A string under "event_type" replaces the name: TrackEvent("x") with event_type "login" is
    /// kept as "login", while a missing or non-string value leaves "x".
    /// </summary>
    public void TrackEvent(string name, IDictionary<string, object?> properties) =>
        Events.Enqueue((properties.TryGetValue("event_type", out var type) ? type as string ?? name : name, properties));

    public void TrackError(string name, Exception? exception, IDictionary<string, object?> properties) =>
        Events.Enqueue((name, properties));

    /// <summary>
    /// Accepts every type and code, so the tracker itself filters no error out.
    /// </summary>
    public bool CheckErrorCodeTracking(string messageType, string errorCode) => true;

    public List<string> Names => Events.Select(e => e.Name).ToList();
}

internal sealed class SwitchableInternet : IInternetReachabilityProvider
{
    /// <summary>
    /// The factory hands out this same instance, so a test can flip the value while the client
    /// runs.
    /// </summary>
    public bool IsInternetAvailable { get; set; } = true;
}

/// <summary>Backend services over one headless engine: its main thread, its frame clock, protected preferences and captured logs.</summary>
internal sealed class LoopbackServicesFactory(EngineHost host, ISharedPrefs prefs, CapturingLoggerFactory logs, SwitchableInternet internet) : ITavrixServiceLocatorFactory
{
    /// <summary>
    /// Returns one shared instance, which is how credentials stored by one context are found by the
    /// next.
    /// </summary>
    public ISharedPrefs CreateSharedPrefs() => prefs;
    public ILogService CreateLogService() => new FactoryLogService(logs);
    /// <summary>
    /// Starts without a tracker; the harness sets its recorder right after the services are
    /// initialized.
    /// </summary>
    public ITavrixAnalyticsService CreateAnalyticsService() => new TavrixAnalyticsService(null);
    public IMainThreadRunner CreateMainThreadRunner() => new MainThreadRunner(host);
    public IApplicationInfo CreateApplicationInfo() => new EngineApplicationInfo(TestServicesFactory.Facts, new SystemInformation("TestMaker", "Linux", "Linux 6.1"));
    public IStopwatchFactory CreateFuzzyStopwatchFactory() => new FuzzyStopwatchFactory(host);
    public Framework.IHttpClientFactory CreateHttpClientFactory() => new DefaultHttpClientFactory();
    public IInternetReachabilityProvider CreateInternetReachabilityProvider() => internet;
}

/// <summary>
/// One headless engine whose test thread is the main thread, the backend services over it, and the
/// local backend on loopback with the login vocabulary (other types echoed).
/// </summary>
internal sealed class ConnectionHarness : IDisposable
{
    /// <summary>
    /// Used both in the client's project info and in the default login options, so the two sides
    /// agree. Dispose counts it among the values that must not be logged.
    /// </summary>
    public const string ClientKey = "ck-wisp-revel-7f3a9c";

    /// <summary>Envelopes the backend keeps for the tests to look at.</summary>
    public const int KeptEnvelopes = 100_000;

    public readonly EngineHost Host = new();
    public readonly CapturingLoggerFactory Logs = new();
    /// <summary>
    /// Holds the values as they are stored beneath the protecting wrapper, so a test can check that
    /// a password is not kept in plain text.
    /// </summary>
    public readonly MemorySharedPrefs RawPrefs = new();
    public readonly ProtectedSharedPrefs Prefs;
    public readonly SwitchableInternet Internet = new();
    public readonly RecordingAnalytics Analytics = new();
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "wr-conn-" + Guid.NewGuid().ToString("N"));
    public readonly PortalTokens PortalTokens = new();
    /// <summary>
    /// Not readonly, because a restart test swaps it. Pushes wraps it and is what the server is
    /// given, so both must be replaced together before StartServer.
    /// </summary>
    public LoginMessageHandler Backend;
    public ScriptedPushHandler Pushes;
    public LocalBackendServer? Server;
    public KcpUdpEndpoint? Udp;
    public PortalHandshakeFeature? Portal;
    /// <summary>
    /// Disposed in the order added, after the communicators and before the server stops.
    /// </summary>
    private readonly List<IDisposable> _owned = new();
    private readonly List<TavrixCommunicator> _communicators = new();

    /// <summary>
    /// Options passed in replace the defaults as a whole, so they must carry their own ClientKey
    /// and KeptEnvelopes. With startServer false, Udp stays null and only Config with an explicit
    /// port can be used.
    /// </summary>
    public ConnectionHarness(ILocalBackendMessageHandler? inner = null, LoginHandlerOptions? options = null, IAccountStore? store = null, bool startServer = true)
    {
        // The folder must exist first, as the key file of the protected preferences lives in it.
        Directory.CreateDirectory(Folder);
        Prefs = new ProtectedSharedPrefs(RawPrefs, Path.Combine(Folder, ProtectedSharedPrefs.KeyFileName));
        // The services are static, so whatever an earlier test left is dropped before new ones are
        // installed.
        TavrixServices.Dispose();
        TavrixServices.Initialize(new LoopbackServicesFactory(Host, Prefs, Logs, Internet));
        TavrixServices.Analytics.SetTracker(Analytics);
        Host.RunFrame();
        Backend = new LoginMessageHandler(store, PortalTokens, inner ?? new EchoMessageHandler(), options ?? new LoginHandlerOptions { ClientKey = ClientKey, KeptEnvelopes = KeptEnvelopes });
        Pushes = new ScriptedPushHandler(Backend, Array.Empty<ScriptedPush>());
        // Also static: a portal user left over from another test would otherwise join this one's
        // registration.
        RizozaSdk.CurrentUserId = 0;
        RizozaSdk.HandshakeUrl = null;
        if (startServer) StartServer();
    }

    /// <summary>
    /// Builds a new server around the current Pushes and blocks until it runs. The addresses are
    /// read only after that, so a config made before a restart keeps the old port.
    /// </summary>
    public void StartServer()
    {
        Portal = new PortalHandshakeFeature(PortalTokens);
        Server = new LocalBackendServer(LocalBackendOptions.ForTests()).AddTransportEndpoints(Pushes).Add(Portal);
        // Handshake tokens come from this store and the login handler checks against its own, so a
        // swapped Backend has to be built with the same one.
        Assert.Same(Backend.PortalTokens, PortalTokens);
        Server.StartAsync().GetAwaiter().GetResult();
        Udp = Server.Get<KcpUdpEndpoint>();
        // A path with a leading slash would replace any path in the base address; trimmed, it is
        // resolved beneath it.
        RizozaSdk.HandshakeUrl = new Uri(Server.HttpBaseAddress, PortalHandshakeFeature.Path.TrimStart('/'));
    }

    public int UdpPort => Udp!.Port;

    /// <summary>Settings of context 0 with only the loopback UDP address (or the given port).</summary>
    public TavrixConfig Config(int? udpPort = null)
    {
        var config = new TavrixConfig(0, new TavrixBuildSettings());
        config.InitializeDefault(new TavrixProjectInfo("wisp-revel", ClientKey, TavrixProjectMode.Live));
        // Clears what InitializeDefault filled in, so the client can reach loopback only.
        config.ServerWebSocketUrls.Clear();
        config.ServerHttpUrls.Clear();
        config.ServerUdpUrls.Clear();
        config.ServerUdpUrls.Add(new TavrixConfig.UdpAddress("127.0.0.1", (ushort)(udpPort ?? UdpPort)));
        return config;
    }

    /// <summary>Settings with only the given transport's loopback address.</summary>
    public TavrixConfig Config(TransportProtocol protocol)
    {
        // Reads the UDP port even for the other transports, so the server must have been started.
        var config = Config();
        if (protocol != TransportProtocol.Kcp) config.ServerUdpUrls.Clear();
        if (protocol == TransportProtocol.WebSocket) config.ServerWebSocketUrls.Add($"ws://127.0.0.1:{Server!.HttpPort}/wss_16000/");
        if (protocol == TransportProtocol.Http) config.ServerHttpUrls.Add($"http://127.0.0.1:{Server!.HttpPort}/");
        return config;
    }

    /// <summary>
    /// Creates the pair without starting it, which leaves room to attach handlers and bindings
    /// first. The harness disposes the communicator at its end, even if the test already did.
    /// </summary>
    public (TavrixCommunicator Communicator, EngineAuthSubsystem Auth) Context(TavrixConfig? config = null, bool defaultBindings = true)
    {
        config ??= Config();
        var communicator = new TavrixCommunicator(config);
        var auth = new EngineAuthSubsystem(communicator, config) { UseDefaultBindings = defaultBindings };
        _communicators.Add(communicator);
        return (communicator, auth);
    }

    /// <summary>A context over the given transport, set up by <paramref name="before"/>, started and logged in.</summary>
    public (TavrixCommunicator Communicator, EngineAuthSubsystem Auth) LoggedIn(Action<TavrixCommunicator, EngineAuthSubsystem>? before = null,
        TransportProtocol protocol = TransportProtocol.Kcp)
    {
        var (communicator, auth) = Context(Config(protocol), defaultBindings: false);
        before?.Invoke(communicator, auth);
        var logins = 0;
        // Subscribed before Start, so the login cannot be missed.
        auth.LoginSucceeded += () => logins++;
        communicator.Start();
        Assert.True(PumpUntil(() => logins > 0), "login did not succeed");
        return (communicator, auth);
    }

    /// <summary>Runs frames, about one per millisecond of real time, until the condition holds.</summary>
    public bool PumpUntil(Func<bool> condition, double seconds = 15, int sleepMs = 1)
    {
        // The limit is real time, not engine time. The condition is tested before each frame, so
        // one that already holds runs none, and once more at the end to count the last frame.
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            Host.RunFrame();
            if (sleepMs > 0) Thread.Sleep(sleepMs);
        }
        return condition();
    }

    /// <summary>Runs frames for this much engine time (virtual), with real time passing too.</summary>
    public void PumpFor(TimeSpan engineTime, int sleepMs = 1)
    {
        // Measured on the engine clock, so the real time spent depends on how many frames that
        // takes; zero runs no frame.
        var end = Host.Time.UnscaledTime + engineTime.TotalSeconds;
        while (Host.Time.UnscaledTime < end)
        {
            Host.RunFrame();
            if (sleepMs > 0) Thread.Sleep(sleepMs);
        }
    }

    public double Now => Host.Time.UnscaledTime;

    /// <summary>
    /// Looks only at the current Backend, so the count starts afresh when a test replaces it.
    /// </summary>
    public List<TavrixObject> ReceivedOfType(string type) => Backend.Received.Where(e => e.SafeGetString("t", "") == type).ToList();

    /// <summary>
    /// Ends the links from the server's side while the server keeps listening, so the client can
    /// reconnect.
    /// </summary>
    public void KillLinks()
    {
        foreach (var session in Backend.Sessions) session.Close();
    }

    /// <summary>
    /// Does nothing when no server is held, so a test may stop it and Dispose can still call this.
    /// </summary>
    public void StopServer()
    {
        Server?.StopAsync().GetAwaiter().GetResult();
        Server = null;
    }

    public void Own(IDisposable disposable) => _owned.Add(disposable);

    /// <summary>Every captured log line that holds one of the given secrets.</summary>
    public List<string> LinesWithSecrets(IEnumerable<string?> secrets)
    {
        // Values under four characters are dropped, since something like "77" would turn up in
        // harmless lines.
        var list = secrets.Where(s => !string.IsNullOrEmpty(s) && s!.Length >= 4).ToList();
        return Logs.Lines.Select(l => l.Text).Where(t => list.Any(s => t.Contains(s!, StringComparison.Ordinal))).ToList();
    }

    /// <summary>Secrets that must never reach a log line, checked when the harness ends.</summary>
    public List<string?> Secrets { get; } = new();

    public void Dispose()
    {
        // Collected first, while the preferences still work, and into a copy that leaves the
        // Secrets list as it was.
        var secrets = new List<string?>(Secrets)
        {
            ClientKey,
            TestServicesFactory.Facts.DeviceIdentifier,
            Prefs.GetString(TavrixPrefs.GetAuthKey(0), null),
        };
        // Issue gives the same token again for the same user, so this is the one the client sent.
        if (RizozaSdk.CurrentUserId != 0) secrets.Add(PortalTokens.Issue(RizozaSdk.CurrentUserId));
        foreach (var communicator in _communicators)
        {
            // An exception is swallowed so that the remaining cleanup still runs.
            try { communicator.Dispose(); } catch (Exception) { }
        }
        foreach (var owned in _owned) owned.Dispose();
        try { StopServer(); } catch (Exception) { }
        Host.Dispose();
        TavrixServices.Dispose();
        // Puts the static hooks back to their defaults for the next test.
        Corvane.Utils.AdvertisingIdFetcher.PlatformQuery = Corvane.Utils.AdvertisingIdFetcher.DesktopQuery;
        SocialLogin.Existing = null;
        RizozaSdk.CurrentUserId = 0;
        RizozaSdk.HandshakeUrl = RizozaSdk.DefaultHandshakeUrl;
        try { Directory.Delete(Folder, true); } catch (IOException) { }
        // Checked last, so lines written during shutdown are searched too and the static state is
        // already restored when this throws.
        var leaks = LinesWithSecrets(secrets);
        if (leaks.Count > 0) throw new Xunit.Sdk.XunitException("A log line holds a secret: " + leaks[0]);
    }
}

/// <summary>A session that keeps what the backend sends it, for calls straight into a handler.</summary>
internal sealed class RecordingSession(string remoteAddress = "127.0.0.1") : ILocalBackendSession
{
    public string Id { get; } = "rec-" + Guid.NewGuid().ToString("N")[..8];
    public TransportProtocol Protocol => TransportProtocol.Kcp;
    public bool IsOpen { get; private set; } = true;
    public string RemoteAddress => remoteAddress;
    public ConcurrentDictionary<string, object?> Items { get; } = new();
    public List<TavrixObject> Sent { get; } = new();

    public bool Send(TavrixObject envelope)
    {
        // A handler may send from several threads, and List does not allow concurrent adds.
        lock (Sent) Sent.Add(envelope);
        return true;
    }

    public void Close() => IsOpen = false;
}
