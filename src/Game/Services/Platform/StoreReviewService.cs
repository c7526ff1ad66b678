using Game.Services.Analytics;
using Microsoft.Extensions.Logging;

namespace Game.Services.Platform;

/// <summary>The store's in-app review as the review service calls it: a request, then a launch, each ending with an error code or none.</summary>
public interface IReviewStore
{
    Task<(object? Info, string? Error)> RequestReviewFlowAsync();

    Task<string?> LaunchReviewFlowAsync(object? info);
}

/// <summary>The desktop has no store review dialog: every request is declined.</summary>
public sealed class DesktopReviewStore : IReviewStore
{
    public const string NotSupported = "ReviewNotSupportedOnDesktop";

    public Task<(object? Info, string? Error)> RequestReviewFlowAsync() => Task.FromResult<(object?, string?)>((null, NotSupported));

    public Task<string?> LaunchReviewFlowAsync(object? info) => Task.FromResult<string?>(NotSupported);
}

/// <summary>Asks the store for its review dialog and reports each request to analytics first.</summary>
public sealed class StoreReviewService(IStoreReviewAnalyticsTracker? analyticsTracker, Func<IReviewStore> createReviewManager, AnalyticsEnvironment environment)
{
    private IReviewStore? _reviewManager;

    public void ShowReviewDialog()
    {
        analyticsTracker?.TrackStoreReview();
        _ = ShowGooglePlayReviewDialog();
    }

    internal async Task ShowGooglePlayReviewDialog()
    {
        var logger = environment.Logger;
        logger.LogInformation("[StoreReviewService] ShowGooglePlayReviewDialog");
        _reviewManager ??= createReviewManager();
        var request = _reviewManager.RequestReviewFlowAsync();
        while (!request.IsCompleted) await environment.Delay(100, CancellationToken.None);
        var (info, error) = await request;
        if (error != null)
        {
            logger.LogError("[StoreReviewService] ShowGooglePlayReviewDialog RequestReviewFlow failed: {0}", error);
            return;
        }
        var launch = _reviewManager.LaunchReviewFlowAsync(info);
        while (!launch.IsCompleted) await environment.Delay(100, CancellationToken.None);
        var launchError = await launch;
        if (launchError != null) logger.LogError("[StoreReviewService] ShowGooglePlayReviewDialog LaunchReviewFlow failed: {0}", launchError);
    }
}
