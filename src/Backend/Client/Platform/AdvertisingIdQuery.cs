using Backend.Client;
using Microsoft.Extensions.Logging;

namespace Corvane.Utils;

/// <summary>The platform's advertising-identifier query (the desktop has none).</summary>
public static class AdvertisingIdFetcher
{
    /// <summary>The platform query: (id, tracking enabled, error). The desktop answers no id.</summary>
    public static Func<(string? Id, bool TrackingEnabled, string? Error)> PlatformQuery { get; set; } = DesktopQuery;

    public static (string? Id, bool TrackingEnabled, string? Error) DesktopQuery() =>
        (null, false, "The advertising id is not available on this platform");

    /// <summary>
    /// Calls <paramref name="callback"/> exactly once with the query's answer. With a time-out of at
    /// least 1 ms the query runs on a worker and is abandoned when the time-out passes (then the
    /// answer has no id and an error); with less it runs at once on the calling thread.
    /// </summary>
    public static void RequestAdvertisingId(Action<string?, bool, string?> callback, int timeoutMilliseconds)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var query = PlatformQuery;
        if (timeoutMilliseconds < 1)
        {
            var (id, tracking, error) = RunQuery(query);
            callback(id, tracking, error);
            return;
        }

        var answered = 0;
        void Answer(string? id, bool tracking, string? error)
        {
            if (Interlocked.Exchange(ref answered, 1) != 0) return;
            try
            {
                callback(id, tracking, error);
            }
            catch (Exception e)
            {
                Logger()?.LogError("[AdvertisingIdFetcher] callback failed: {0}", LogUtil.GetReducedException(e));
            }
        }

        var work = Task.Run(() => RunQuery(query));
        _ = Task.WhenAny(work, Task.Delay(timeoutMilliseconds)).ContinueWith(first =>
        {
            if (first.Result == work)
            {
                var (id, tracking, error) = work.Result;
                Answer(id, tracking, error);
                return;
            }
            Logger()?.LogTrace("[AdvertisingIdFetcher] Cancelled by timeout");
            Answer(null, false, "Cancelled by timeout");
        }, TaskScheduler.Default);
    }

    private static (string? Id, bool TrackingEnabled, string? Error) RunQuery(Func<(string? Id, bool TrackingEnabled, string? Error)> query)
    {
        try
        {
            return query();
        }
        catch (Exception e)
        {
            return (null, false, e.Message);
        }
    }

    private static ILogger? Logger() => TavrixServices.IsInitialized ? TavrixServices.LogService.GetLogger("AdvertisingIdFetcher") : null;
}
