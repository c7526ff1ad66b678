using System.Net;
using Backend.Client;
using Backend.Client.Platform;
using Engine.Logging;
using LocalBackend;
using LocalBackend.Accounts;
using LocalBackend.Game;
using LocalBackend.Pictures;

namespace App;

/// <summary>
/// The embedded backend: started in-process when every configured endpoint is on this machine, the
/// shape of the shipped settings (one UDP port, one HTTP port for WebSocket, HTTP requests,
/// configuration strings, log upload and content). Settings that point anywhere else start nothing.
/// </summary>
internal sealed class LocalBackendHost : IAsyncDisposable
{
    private readonly LocalBackendApplication _backend;

    private LocalBackendHost(LocalBackendApplication backend)
    {
        _backend = backend;
    }

    public GameServer Game => _backend.Game;

    public LocalBackendServer Server => _backend.Server;

    /// <summary>The picture pairs the content endpoint serves; the game server judges taps against their regions.</summary>
    public PicturePairStore Pictures => _backend.Pictures;

    /// <summary>Picture base modes for trying the client's failover by hand, e.g. "fail" or "normal,stall".</summary>
    public const string PictureBaseModesVariable = "WISPREVEL_PICTURE_BASE_MODES";

    /// <summary>The loopback ports the settings name, or none (with the reason) when they point elsewhere.</summary>
    public static (int UdpPort, int HttpPort)? LoopbackPorts(TavrixBuildSettings settings, bool dev, out string reason)
    {
        var endpoints = settings.For(dev);
        if (!IsLoopbackHost(endpoints.UdpHost) || endpoints.UdpPort == 0)
        {
            reason = "the UDP endpoint is " + (endpoints.UdpHost.Length == 0 ? "not set" : endpoints.UdpHost);
            return null;
        }

        var urls = endpoints.WebSocketUrls.Concat(endpoints.HttpUrls).Concat(endpoints.ContentUrls)
            .Append(endpoints.LogReporterUrl).Append(settings.ConfigStringsUrl).ToList();
        int? httpPort = null;
        foreach (var text in urls)
        {
            if (!Uri.TryCreate(text, UriKind.Absolute, out var url) || !IsLoopbackHost(url.Host))
            {
                reason = "'" + text + "' is not on this machine";
                return null;
            }
            if (url.Scheme is not ("http" or "ws") || (httpPort != null && httpPort != url.Port))
            {
                reason = "'" + text + "' is not on the one plain HTTP port of a local backend";
                return null;
            }
            httpPort = url.Port;
        }

        if (httpPort == null)
        {
            reason = "no HTTP endpoint is set";
            return null;
        }
        reason = "";
        return (endpoints.UdpPort, httpPort.Value);
    }

    /// <summary>Whether the settings' development endpoints are the same local backend as the live ones.</summary>
    public static bool ServesDevelopment(TavrixBuildSettings settings) =>
        LoopbackPorts(settings, dev: false, out _) is { } live && LoopbackPorts(settings, dev: true, out _) is { } dev && live == dev;

    private static bool IsLoopbackHost(string host) =>
        string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)
        || (IPAddress.TryParse(host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address));

    /// <summary>
    /// Starts every local backend feature on the given ports. Accounts, progress and boards are
    /// kept in the database beside <paramref name="accountsFile"/>, so a later run logs in to the
    /// account it registered; the JSON files earlier versions kept there are imported on the first run.
    /// </summary>
    /// <param name="developmentClientKey">
    /// The development backend's client key, accepted too when the settings' development endpoints
    /// are this same backend (<see cref="ServesDevelopment"/>); empty for none.
    /// </param>
    /// <param name="serveDebugActions">Started for development: the development client key's sessions may run the debug actions.</param>
    public static async Task<LocalBackendHost> StartAsync(int udpPort, int httpPort, string accountsFile, string clientKey, bool withUdp, string developmentClientKey = "",
        bool serveDebugActions = false)
    {
        var logger = LogSinkProvider.Shared.CreateLogger("LocalBackend");
        var backend = await LocalBackendApplication.StartAsync(new LocalBackendApplicationOptions
        {
            UdpPort = udpPort,
            HttpPort = httpPort,
            WithUdp = withUdp,
            ContentFolder = Path.Combine(AppContext.BaseDirectory, "Data"),
            // The backend's own data folder, beside the accounts.
            DataFolder = Path.GetDirectoryName(Path.GetFullPath(accountsFile))!,
            ClientKey = clientKey,
            DevelopmentClientKey = developmentClientKey,
            ServeDebugActions = serveDebugActions,
            PictureBaseModes = Environment.GetEnvironmentVariable(PictureBaseModesVariable),
            Logger = logger,
            LoggerFactory = Framework.EngineLoggerFactory.Default,
            Warn = EngineLog.LogWarning,
        }).ConfigureAwait(false);

        RizozaSdk.HandshakeUrl = new Uri(backend.Server.HttpBaseAddress, PortalHandshakeFeature.Path.TrimStart('/'));
        EngineLog.Log($"[App] Local backend on 127.0.0.1 (UDP {(withUdp ? udpPort.ToString(System.Globalization.CultureInfo.InvariantCulture) : "off")}, HTTP {backend.Server.HttpPort})");
        return new LocalBackendHost(backend);
    }

    public async ValueTask DisposeAsync()
    {
        RizozaSdk.HandshakeUrl = null;
        await _backend.DisposeAsync().ConfigureAwait(false);
    }
}
