using Backend.Data;
using LocalBackend.Accounts;
using LocalBackend.Bundles;
using LocalBackend.Game;
using LocalBackend.Messaging;
using LocalBackend.Pictures;
using LocalBackend.Storage;
using LocalBackend.Udp;
using LocalBackend.Web;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace LocalBackend;

/// <summary>Where the whole local backend listens, what it serves and where it keeps its data.</summary>
public sealed class LocalBackendApplicationOptions
{
    public int UdpPort { get; init; } = LocalBackendOptions.DefaultUdpPort;
    public int HttpPort { get; init; } = LocalBackendOptions.DefaultHttpPort;
    public bool WithUdp { get; init; } = true;

    /// <summary>The package's content: level tables, Logic table, daily quests, houses; the content endpoint serves it.</summary>
    public required string ContentFolder { get; init; }

    /// <summary>The backend's own folder: the database, the pictures, the bundles and the analytics records.</summary>
    public required string DataFolder { get; init; }

    public string ClientKey { get; init; } = "";

    /// <summary>Accepted too, when the development endpoints are this same backend; empty for none.</summary>
    public string DevelopmentClientKey { get; init; } = "";

    /// <summary>The development client key's sessions may run the debug actions.</summary>
    public bool ServeDebugActions { get; init; }

    /// <summary>Picture base modes for trying the client's failover by hand, e.g. "fail" or "normal,stall"; none serves normally.</summary>
    public string? PictureBaseModes { get; init; }

    /// <summary>The backend's own log (storage, bundles, login).</summary>
    public ILogger Logger { get; init; } = NullLogger.Instance;

    /// <summary>The loggers of the single features and handlers.</summary>
    public ILoggerFactory LoggerFactory { get; init; } = NullLoggerFactory.Instance;

    /// <summary>Where a table that cannot be read is reported.</summary>
    public Action<string>? Warn { get; init; }
}

/// <summary>
/// The local backend as the app runs it, composed once: the database and the stores, the game server,
/// the messages' route table and every HTTP feature on one server. Disposing it stops the server and closes the database.
/// </summary>
public sealed class LocalBackendApplication : IAsyncDisposable
{
    private readonly LocalDatabase _database;

    private LocalBackendApplication(LocalBackendServer server, LocalDatabase database, PicturePairStore pictures, GameServer game, LocalBackendMessages messages)
    {
        Server = server;
        _database = database;
        Pictures = pictures;
        Game = game;
        Messages = messages;
    }

    public LocalBackendServer Server { get; }

    public GameServer Game { get; }

    /// <summary>The picture pairs the content endpoint serves; the game server judges taps against their regions.</summary>
    public PicturePairStore Pictures { get; }

    public LocalBackendMessages Messages { get; }

    /// <summary>
    /// Opens the database (importing the JSON files earlier versions kept in the data folder on the first
    /// run), composes every feature and starts them; nothing is left open when a start fails.
    /// </summary>
    public static async Task<LocalBackendApplication> StartAsync(LocalBackendApplicationOptions options)
    {
        var content = options.ContentFolder;
        var dataFolder = options.DataFolder;
        var server = new LocalBackendServer(new LocalBackendOptions { UdpPort = options.UdpPort, HttpPort = options.HttpPort, ContentFolder = content });
        var pictures = new PicturePairStore(Path.Combine(dataFolder, "content", "pictures"));
        var pictureContent = new PicturePairContentFeature(pictures);
        var bundles = new ContentBundleStore(Path.Combine(dataFolder, "content", "bundles"), options.Logger, shippedFolder: ContentBundleStore.ShippedFolder);
        pictureContent.SetModes(options.PictureBaseModes);
        var tokens = new PortalTokens();
        var database = LocalDatabase.Open(Path.Combine(dataFolder, LocalDatabase.FileName), options.Logger);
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
            Levels = GameLevelTables.Load(content, options.Warn),
            Database = database,
            Pictures = pictures,
        });
        var logic = BuiltInLogic(content, options.Warn);
        var messages = new LocalBackendMessages(new LocalBackendMessagesOptions
        {
            Store = store,
            PortalTokens = tokens,
            Game = game,
            Fallback = new UnknownMessageHandler(options.LoggerFactory.CreateLogger<UnknownMessageHandler>()),
            Boards = new Boards.CompetitionBoards(new Boards.BoardsOptions { Database = database }),
            Seed = new LocalUserStateSeed { LogicTable = logic, Badges = Rewards.RewardsMessageHandler.CollectionBadges() },
            Economy = true,
            Logic = logic,
            DailyQuests = Rewards.RewardsMessageHandler.LoadDailyQuests(content, options.Warn),
            Houses = Housing.HouseCatalog.Load(content, options.Warn),
            Login = new LoginHandlerOptions
            {
                ClientKey = options.ClientKey.Length > 0 ? options.ClientKey : null,
                DevelopmentClientKey = options.DevelopmentClientKey.Length > 0 ? options.DevelopmentClientKey : null,
                ServeDebugActions = options.ServeDebugActions,
                LoginListener = game,
            },
            LoginLogger = options.Logger,
        });
        var handler = new EnvelopeMessageHandler(messages.Login);
        var http = new HttpRequestEndpoint(null, handler);
        var clientKeys = new[] { options.ClientKey, options.DevelopmentClientKey };
        if (options.WithUdp) server.Add(new KcpUdpEndpoint(null, handler));
        server.Add(new WebSocketEndpoint(null, handler))
            .Add(http)
            .Add(new ConfigStringsFeature(ConfigStringsFeature.DefaultDataFile, options.LoggerFactory.CreateLogger<ConfigStringsFeature>()))
            .Add(new LogBatchFeature
            {
                Logger = options.LoggerFactory.CreateLogger<LogBatchFeature>(),
                ClientKeys = clientKeys,
                IsSessionToken = token => http.Sessions.Any(s => s.IsOpen && s.Token == token && s.Items.ContainsKey(UserStateMessageHandler.AccountItem)),
            })
            .Add(new AnalyticsCollectorFeature(Path.Combine(dataFolder, "analytics"))
            {
                ClientKeys = clientKeys,
                AccountExists = id => store.ReadAccount(id, a => a != null),
                Logger = options.LoggerFactory.CreateLogger<AnalyticsCollectorFeature>(),
            })
            .Add(new TablesContentFeature())
            .Add(pictureContent)
            .Add(new ContentBundleFeature(bundles, options.Logger) { WarmUp = true })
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
        return new LocalBackendApplication(server, database, pictures, game, messages);
    }

    /// <summary>The package's own Logic table, so the players' trees start at their entry nodes; none when it cannot be read.</summary>
    private static List<TavrixTableLogicItem>? BuiltInLogic(string folder, Action<string>? warn)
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
            warn?.Invoke("[LocalBackendApplication] Local backend starts without logic trees: " + e.Message);
            return null;
        }
    }

    public async ValueTask DisposeAsync()
    {
        Game.Dispose();
        await Server.DisposeAsync().ConfigureAwait(false);
        _database.Dispose();
    }
}
