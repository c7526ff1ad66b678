using Framework;
using Game.Api;
using Game.Player.Data;
using Game.Services.Analytics;
using Game.Services.Platform;

namespace Game.Shell.Startup;

// The game's start-up segments. Each waits, polled once per frame, for its own condition.

/// <summary>Ready once the remote configuration is initialised; reports "AppConfig Init" then.</summary>
public sealed class AppConfigLoadingSegment : LoadingSegment
{
    private readonly AppConfig _appConfig;

    public AppConfigLoadingSegment(AppConfig appConfig, AnalyticsService analyticsService)
    {
        _appConfig = appConfig;
        appConfig.AddOnInitializedCallback(_ => analyticsService.TrackAppConfigInit());
    }

    protected override Task Init() => Host.Tasks.WaitUntil(() => _appConfig.Initialized);
}

/// <summary>Ready once the portal user is logged in and the newer-build check has ended.</summary>
public sealed class RizozaLoadingSegment(RizozaService rizozaService) : LoadingSegment
{
    protected override Task Init() => Host.Tasks.WaitUntil(() => rizozaService.IsLoggedIn && rizozaService.InNewVersionChecked);
}

/// <summary>Starts the server session (after the portal login) and is ready at its first login.</summary>
public sealed class TavrixLoadingSegment(IServerService serverService) : LoadingSegment
{
    protected override Task Init()
    {
        serverService.ConnectionStart();
        return Host.Tasks.WaitUntil(() => serverService.Ready);
    }
}

/// <summary>Ready once the backend context exists and its static tables have loaded.</summary>
public sealed class TablesLoadingSegment(ITavrixContextHolder holder, GameStateService gameStateService) : LoadingSegment
{
    protected override Task Init() =>
        Host.Tasks.WaitUntil(() => gameStateService.ContextInitialized && holder.TryGetContext(out var context) && context!.Tables is { Loaded: true });
}

/// <summary>Ready once the player data service has all five of its answers.</summary>
public sealed class UserDataLoadingSegment(UserDataService userDataService) : LoadingSegment
{
    protected override Task Init() => Host.Tasks.WaitUntil(userDataService.IsReady);
}
