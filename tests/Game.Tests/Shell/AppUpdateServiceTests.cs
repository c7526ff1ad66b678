/*
 * Checks how the startup update step reacts to what a store reports, using an in-memory store that
 * counts update starts and an analytics stub that collects error codes. `Init` is started on the
 * main thread and frames are run until its task completes, then the counters and the host's quit
 * flag are compared. The desktop store is queried directly, without a host.
 */
using Game.Shell.Startup;
using Game.Tests.Shell.Widgets;
using Microsoft.Extensions.Logging.Abstractions;

namespace Game.Tests.Shell;

[Collection(ShellWidgetsCollection.Name)]
public sealed class AppUpdateServiceTests
{
    private sealed class Store(AppUpdateInfo info) : IAppUpdateStore
    {
        public int Updates;

        public Task<AppUpdateInfo> GetUpdateInfoAsync() => Task.FromResult(info);

        public Task StartImmediateUpdateAsync()
        {
            Updates++;
            return Task.CompletedTask;
        }
    }

    private sealed class Analytics : IAppUpdateAnalytics
    {
        public List<int> Errors { get; } = [];

        public void TrackAppUpdateError(int errorCode) => Errors.Add(errorCode);
    }

    /// <summary>
    /// A zero error with an available update starts one update and requests quit. A zero error
    /// without an update does neither. A non-zero error is tracked once, and the app carries on
    /// without updating or quitting.
    /// </summary>
    [Theory]
    [InlineData(0, UpdateAvailability.UpdateAvailable, 1, true, 0)]
    [InlineData(0, UpdateAvailability.UpdateNotAvailable, 0, false, 0)]
    [InlineData(-6, UpdateAvailability.Unknown, 0, false, 1)]
    public void UpdatesAndQuitsOnlyWhenTheStoreOffersAnUpdate(int error, UpdateAvailability availability, int updates, bool quits, int errors)
    {
        using var env = new WidgetsHost();
        var store = new Store(new AppUpdateInfo(error, availability));
        var analytics = new Analytics();
        var service = new AppUpdateService(analytics, store, env.Host, NullLogger.Instance);
        Task? run = null;
        env.OnMain(() => run = service.Init());
        env.Host.RunUntil(() => run!.IsCompleted, 5);
        Assert.True(run!.IsCompletedSuccessfully);
        Assert.Equal(updates, store.Updates);
        Assert.Equal(quits, env.Host.IsQuitRequested);
        Assert.Equal(errors, analytics.Errors.Count);
    }

    [Fact]
    public async Task TheDesktopStoreNeverOffersAnUpdate()
    {
        var info = await new DesktopAppUpdateStore().GetUpdateInfoAsync();
        Assert.Equal(UpdateAvailability.UpdateNotAvailable, info.Availability);
    }
}
