using System.Net;
using Backend.Client;
using Backend.Client.Platform;
using Backend.Data;
using Engine.Logging;
using LocalBackend;
using LocalBackend.Accounts;
using LocalBackend.Game;
using LocalBackend.Bundles;
using LocalBackend.Messaging;
using LocalBackend.Pictures;
using LocalBackend.Storage;
using LocalBackend.Udp;
using LocalBackend.Web;

namespace App;

/// <summary>
/// The embedded backend: started in-process when every configured endpoint is on this machine, the
/// shape of the shipped settings (one UDP port, one HTTP port for WebSocket, HTTP requests,
/// configuration strings, log upload and content). Settings that point anywhere else start nothing.
/// </summary>
internal sealed class LocalBackendHost : IAsyncDisposable
{
    private readonly LocalDatabase _database;

    private LocalBackendHost(LocalBackendServer server, LocalDatabase database, PicturePairStore pictures, GameServer game)
    {
        Server = server;
        _database = database;
        Pictures = pictures;
        Game = game;
    }

    public GameServer Game { get; }

    public LocalBackendServer Server { get; }

    /// <summary>The picture pairs the content endpoint serves; the game server judges taps against their regions.</summary>
    public PicturePairStore Pictures { get; }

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
        var content = Path.Combine(AppContext.BaseDirectory, "Data");
        var server = new LocalBackendServer(new LocalBackendOptions { UdpPort = udpPort, HttpPort = httpPort, ContentFolder = content });
        // Kept beside the accounts, in the local backend's own data folder.
        var pictures = new PicturePairStore(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(accountsFile))!, "content", "pictures"));
        var pictureContent = new PicturePairContentFeature(pictures);
        var bundles = new ContentBundleStore(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(accountsFile))!, "content", "bundles"), LogSinkProvider.Shared.CreateLogger("LocalBackend"),
            shippedFolder: ContentBundleStore.ShippedFolder);
        pictureContent.SetModes(Environment.GetEnvironmentVariable(PictureBaseModesVariable));
        var tokens = new PortalTokens();
        var logger = LogSinkProvider.Shared.CreateLogger("LocalBackend");
        var dataFolder = Path.GetDirectoryName(Path.GetFullPath(accountsFile))!;
        var database = LocalDatabase.Open(Path.Combine(dataFolder, LocalDatabase.FileName), logger);
        SqliteAccountStore store;
        try
        {
            LegacyJsonImport.ImportOnce(database, dataFolder);
            store = new SqliteAccountStore(database);
        }
        catch
        {
            database.Dispose();
            throw;
        }
        var game = new GameServer(new GameServerOptions
        {
            Levels = GameLevelTables.Load(content, EngineLog.LogWarning),
            Database = database,
            Pictures = pictures,
        });
        var unknown = new UnknownMessageHandler(Framework.EngineLoggerFactory.Default.CreateLogger<UnknownMessageHandler>());
        var boards = new LocalBackend.Boards.BoardsMessageHandler(new GameApiMessageHandler(unknown, game),
            new LocalBackend.Boards.CompetitionBoards(new LocalBackend.Boards.BoardsOptions { Database = database }), game);
        var state = new UserStateMessageHandler(boards, new LocalUserStateSeed { LogicTable = BuiltInLogic(content), Badges = LocalBackend.Rewards.RewardsMessageHandler.CollectionBadges() }, accountStore: store);
        boards.UserState = state;
        game.Accounts = new UserStatePlayerAccounts(state, store);
        var login = new LoginMessageHandler(
            store,
            tokens,
            new LocalBackend.Housing.HousingMessageHandler(
                new LocalBackend.Rewards.RewardsMessageHandler(Economy(state, store, content), state, store, game, BuiltInLogic(content),
                    LocalBackend.Rewards.RewardsMessageHandler.LoadDailyQuests(content, EngineLog.LogWarning)),
                state, store, LocalBackend.Housing.HouseCatalog.Load(content, EngineLog.LogWarning), game),
            new LoginHandlerOptions
            {
                ClientKey = clientKey.Length > 0 ? clientKey : null,
                DevelopmentClientKey = developmentClientKey.Length > 0 ? developmentClientKey : null,
                ServeDebugActions = serveDebugActions,
                LoginListener = game,
            },
            logger);
        var handler = new EnvelopeMessageHandler(login);
        var http = new HttpRequestEndpoint(null, handler);
        if (withUdp) server.Add(new KcpUdpEndpoint(null, handler));
        server.Add(new WebSocketEndpoint(null, handler))
            .Add(http)
            .Add(new ConfigStringsFeature(ConfigStringsFeature.DefaultDataFile, Framework.EngineLoggerFactory.Default.CreateLogger<ConfigStringsFeature>()))
            .Add(new LogBatchFeature
            {
                Logger = Framework.EngineLoggerFactory.Default.CreateLogger<LogBatchFeature>(),
                ClientKeys = new[] { clientKey, developmentClientKey },
                IsSessionToken = token => http.Sessions.Any(s => s.IsOpen && s.Token == token && s.Items.ContainsKey(UserStateMessageHandler.AccountItem)),
            })
            .Add(new AnalyticsCollectorFeature(Path.Combine(Path.GetDirectoryName(accountsFile) ?? ".", "analytics")) 
            {
                ClientKeys = new[] { clientKey, developmentClientKey },
                AccountExists = id => store.Read(accounts => accounts.Any(a => a.Id == id)),
                Logger = Framework.EngineLoggerFactory.Default.CreateLogger<AnalyticsCollectorFeature>(),
            })
            .Add(new TablesContentFeature())
            .Add(pictureContent)
            .Add(new ContentBundleFeature(bundles, logger) { WarmUp = true })
            .Add(new TaskPictureFeature(bundles))
            .Add(new PortalHandshakeFeature(tokens));
        try
        {
            await server.StartAsync().ConfigureAwait(false);
        }
        catch
        {
            // A port taken after the HTTP one was bound would leave half a backend listening.
            await server.DisposeAsync().ConfigureAwait(false);
            game.Dispose();
            database.Dispose();
            throw;
        }

        RizozaSdk.HandshakeUrl = new Uri(server.HttpBaseAddress, PortalHandshakeFeature.Path.TrimStart('/'));
        EngineLog.Log($"[App] Local backend on 127.0.0.1 (UDP {(withUdp ? udpPort.ToString(System.Globalization.CultureInfo.InvariantCulture) : "off")}, HTTP {server.HttpPort})");
        return new LocalBackendHost(server, database, pictures, game);
    }

    private static EconomyMessageHandler Economy(UserStateMessageHandler userState, IAccountStore store, string content) => new(userState, store, BuiltInLogic(content));

    /// <summary>The package's own Logic table, so the players' trees start at their entry nodes; none when it cannot be read.</summary>
    private static List<TavrixTableLogicItem>? BuiltInLogic(string folder)
    {
        try
        {
            var newest = Directory.Exists(folder)
                ? Directory.EnumerateFiles(folder, "*_logic.jsongz")
                    .Select(path => (Path: path, Version: long.TryParse(Path.GetFileName(path).Split('_')[0], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : long.MinValue))
                    .OrderByDescending(f => f.Version).FirstOrDefault().Path
                : null;
            if (newest == null) return null;
            var items = new Dictionary<int, TavrixTableLogicItem>();
            using var stream = File.OpenRead(newest);
            if (!TavrixTableGZipReader.TryRead(typeof(TavrixTableItemsListWrapper<TavrixTableLogicItem>), items, stream)) return null;
            return items.Values.ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            EngineLog.LogWarning("[App] Local backend starts without logic trees: " + e.Message);
            return null;
        }
    }

    public async ValueTask DisposeAsync()
    {
        RizozaSdk.HandshakeUrl = null;
        Game.Dispose();
        await Server.DisposeAsync().ConfigureAwait(false);
        _database.Dispose();
    }
}
