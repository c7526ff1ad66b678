using Game.Api;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Game.Services.Platform;

// The desktop store build's services. The store SDK is not in this build and no container registers these:
// each is the empty shape a store build fills in (its user data, avatars, statistics, achievements, web session).

/// <summary>The store build's shared services over the backend context; holds nothing without the store SDK.</summary>
public class SteamCommonService
{
    public SteamCommonService(ITavrixContextHolder tavrix) { }
}

/// <summary>This game's variant of the store's shared services.</summary>
public sealed class SteamWVCommonService(ITavrixContextHolder tavrix) : SteamCommonService(tavrix);

/// <summary>The store players' avatars; none without the store SDK.</summary>
public sealed class SteamAvatarFetcherService;

/// <summary>The store player's profile; none without the store SDK.</summary>
public sealed class SteamUserDataService;

/// <summary>The upload of the player statistics to the store; nothing is uploaded without the store SDK.</summary>
public sealed class SteamStatsService;

/// <summary>The collection statistics for the store; nothing is uploaded without the store SDK.</summary>
public sealed class SteamCollectionStatsService;

/// <summary>The store's achievements; none are unlocked without the store SDK.</summary>
public sealed class SteamAchievementsService;

/// <summary>The store's web session for its overlay pages; none without the store SDK.</summary>
public sealed class SteamWebSessionManager;

/// <summary>The store SDK's holder in a scene; the SDK never starts in this build.</summary>
public sealed class SteamManager : Engine.Scenes.Component
{
    public static bool Initialized => false;
}

/// <summary>The store build's debug commands.</summary>
public class SteamDebugService(ITavrixContextHolder tavrix)
{
    protected ITavrixContextHolder Tavrix { get; } = tavrix;

    /// <summary>Unlinks the store account from the backend user; there is no store account in this build.</summary>
    public void ResetBinding() { }
}

/// <summary>This game's store debug commands.</summary>
public sealed class SteamWVDebugService(ITavrixContextHolder tavrix, SteamWVCommonService commonService) : SteamDebugService(tavrix)
{
    public static ILogger Logger { get; set; } = NullLogger.Instance;

    public SteamWVCommonService CommonService { get; } = commonService;

    /// <summary>A store build wipes the player's store statistics and achievements here; this one only says so.</summary>
    public void ResetAllStatsAndAchievements() => Logger.LogInformation("<color=blue>[SteamDebugService]</color> Reset all steam stats");
}
