using Engine;
using Microsoft.Extensions.Logging;

namespace Game.Shell.Startup;

public enum UpdateAvailability
{
    Unknown = 0,
    UpdateNotAvailable = 1,
    UpdateAvailable = 2,
    DeveloperTriggeredUpdateInProgress = 3,
}

/// <summary>What the store answers about the installed build; <see cref="ErrorCode"/> 0 means the request worked.</summary>
public readonly record struct AppUpdateInfo(int ErrorCode, UpdateAvailability Availability);

/// <summary>The platform store's in-app update interface.</summary>
public interface IAppUpdateStore
{
    Task<AppUpdateInfo> GetUpdateInfoAsync();

    Task StartImmediateUpdateAsync();
}

/// <summary>Desktop builds have no store to update from: it never reports an update.</summary>
public sealed class DesktopAppUpdateStore : IAppUpdateStore
{
    public Task<AppUpdateInfo> GetUpdateInfoAsync() => Task.FromResult(new AppUpdateInfo(0, UpdateAvailability.UpdateNotAvailable));

    public Task StartImmediateUpdateAsync() => Task.CompletedTask;
}

/// <summary>The analytics call the update check reports its failures through.</summary>
public interface IAppUpdateAnalytics
{
    /// <summary>Event "App update error" with the store's error code.</summary>
    void TrackAppUpdateError(int errorCode);
}

/// <summary>Runs the store's immediate update when the remote configuration disabled the installed build.</summary>
public sealed class AppUpdateService(IAppUpdateAnalytics? _analyticsService, IAppUpdateStore store, EngineHost host, ILogger logger)
{
    public async Task Init()
    {
        logger.LogInformation("[ServerService]: AppUpdate getting info start");
        AppUpdateInfo info;
        try
        {
            info = await store.GetUpdateInfoAsync();
        }
        catch (Exception e)
        {
            info = new AppUpdateInfo(-1, UpdateAvailability.Unknown);
            logger.LogWarning(e, "[ServerService]: AppUpdate request threw");
        }

        logger.LogInformation("[ServerService]: AppUpdate getting info end");
        if (info.ErrorCode != 0)
        {
            _analyticsService?.TrackAppUpdateError(info.ErrorCode);
            logger.LogError("[ServerService]: Update Error = {Code}", info.ErrorCode);
            return;
        }

        logger.LogInformation("[ServerService]: appUpdateInfoResult = {Availability}", info.Availability);
        if (info.Availability != UpdateAvailability.UpdateAvailable)
            return;
        try
        {
            await store.StartImmediateUpdateAsync();
        }
        catch (Exception e)
        {
            logger.LogError(e, "[ServerService]: Update Error = immediate update failed");
            return;
        }

        await host.Tasks.NextFrame();
        host.Application.Quit();
    }
}
