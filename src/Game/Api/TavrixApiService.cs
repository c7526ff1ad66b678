using Backend.Client;
using Backend.Data;

namespace Game.Api;

/// <summary>The game's server API: one request module per backend module, in a fixed order.</summary>
public sealed class TavrixApiService : AbstractTavrixApiService
{
    public TavrixApiService(TavrixCommunicator communicator, AuthSubsystem authSubsystem)
        : base(communicator, authSubsystem)
    {
        Action = new TavrixApiModuleAction(this);
        Badge = new TavrixApiModuleBadge(this);
        BadgeV2 = new TavrixApiModuleBadgeV2(this);
        Logic = new TavrixApiModuleLogic(this);
        Matchmaking = new TavrixApiModuleMatchmaking(this);
        UserAttr = new TavrixApiModuleUserAttr(this);
        Vars = new TavrixApiModuleVars(this);
        Room = new TavrixApiModuleRoom(this);
        Leaderboard = new TavrixApiModuleLeaderboard(this);
        Ack = new TavrixApiModuleAck(this);
        Graph = new TavrixApiModuleGraph(this);
        Chat = new TavrixApiModuleChat(this);
        Clan = new TavrixApiModuleClan(this);
        Proxy = new TavrixApiModuleProxy(this);
    }

    public TavrixApiModuleAction Action { get; }
    public TavrixApiModuleBadge Badge { get; }
    public TavrixApiModuleBadgeV2 BadgeV2 { get; }
    public TavrixApiModuleLogic Logic { get; }
    public TavrixApiModuleMatchmaking Matchmaking { get; }
    public TavrixApiModuleUserAttr UserAttr { get; }
    public TavrixApiModuleVars Vars { get; }
    public TavrixApiModuleRoom Room { get; }
    public TavrixApiModuleLeaderboard Leaderboard { get; }
    public TavrixApiModuleAck Ack { get; }
    public TavrixApiModuleGraph Graph { get; }

    // Replacing one of these leaves the earlier module registered and subscribed.
    public TavrixApiModuleChat Chat { get; set; }
    public TavrixApiModuleClan Clan { get; set; }
    public TavrixApiModuleProxy Proxy { get; set; }

    /// <summary>Reads whose pending copies share one answer; runs before the modules exist.</summary>
    protected override void InitMergeableRequestTypes()
    {
        foreach (var type in MergeableTypes)
            AddMergeableRequestType(SameBodyOnlyTypes.Contains(type) ? new TavrixRequestDescriptor(type) { SameBodyOnly = true } : type);
        foreach (var actionId in MergeableActions)
            AddMergeableRequestType(new TavrixRequestDescriptor("action.run", new TavrixObject { ["actionID"] = actionId }));
    }

    internal static readonly string[] MergeableTypes =
    {
        "attr.get", "attr.getAll", "attr.getMulti", "attr.getPrivate", "attr.getPublic", "badge.get", "graph.get", "logic.get",
        "vars.getAll", "leaderboard.get", "leaderboard.place", "chat.last", "clan.last", "clan.get", "clan.info", "clan.search",
    };

    // A board read with more keys asks for another week or window: only identical reads share an answer.
    internal static readonly string[] SameBodyOnlyTypes = { "leaderboard.get", "leaderboard.place" };

    internal static readonly string[] MergeableActions = { "champ.get", "house.get", "royale.get", "user.info" };
}

/// <summary>The game's backend context: the API context with the game's service and tables.</summary>
public sealed class TavrixApiContext : BaseTavrixApiContext
{
    public TavrixApiContext(int id, TavrixConfig config, TavrixCommunicator communicator, AuthSubsystem auth, LogReporter? logReporter,
        TavrixApiService api, TavrixTables tables, TimeZoneInfo serverTimeZone)
        : base(id, config, communicator, auth, logReporter, api, tables, serverTimeZone)
    {
        Api = api;
        Tables = tables;
    }

    public TavrixApiService Api { get; }

    public TavrixTables Tables { get; }
}

/// <summary>Builds the game's backend context for a context id.</summary>
public sealed class TavrixApiContextFactory : AbstractTavrixApiContextFactory
{
    public const string ServerTimeZoneId = "server time";
    public static readonly TimeSpan ServerTimeOffset = TimeSpan.FromHours(3);

    /// <summary>The backend's fixed zone, three hours ahead of UTC all year.</summary>
    public static TimeZoneInfo CreateServerTimeZone() =>
        TimeZoneInfo.CreateCustomTimeZone(ServerTimeZoneId, ServerTimeOffset, ServerTimeZoneId, ServerTimeZoneId);

    protected override TavrixContext InternalCreateContext(int id, TavrixConfig config, TavrixCommunicator communicator, AuthSubsystem auth, LogReporter logReporter)
    {
        var api = new TavrixApiService(communicator, auth);
        var tables = new TavrixTables();
        return new TavrixApiContext(id, config, communicator, auth, logReporter, api, tables, CreateServerTimeZone());
    }
}
