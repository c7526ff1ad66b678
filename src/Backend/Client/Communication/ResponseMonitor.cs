/*
 * Keeps a table of request ids with the time and type of each request, shared between callers and
 * one background loop. Add fills it and starts the loop when none runs; Remove takes the entry out
 * when the answer comes and compares the types; the loop calls ProcessItems after each delay to
 * report and drop entries that are too old. Stop empties the table and ends the loop, and a later
 * Add starts a new one. After Dispose, Add throws for the types it monitors.
 */
using System.Collections.Concurrent;

namespace Backend.Client;

/// <summary>
/// Reports to analytics each request a client sent alone that has gone unanswered for more than
/// 3 s of the frame clock, and each answer whose type differs from its request's. Measures only:
/// it never retries or fails a request.
/// </summary>
public sealed class ResponseMonitor : IDisposable
{
    public const int MAX_RESPONSE_MILLISECONDS = 3000;
    internal const int CheckIntervalMs = 1000;

    public readonly record struct ResponseMonitoringItem(TimeSpan Time, string MessageType);

    private IStopwatch? _stopwatch;
    private CancellationTokenSource? _cancellation;
    private readonly ConcurrentDictionary<int, ResponseMonitoringItem> _items = new();
    private readonly TavrixAnalyticsTracker _analytics;
    private readonly TimeProvider _loopTime;
    private readonly Lock _loopLock = new();
    private int _checks;

    public ResponseMonitor(TavrixAnalyticsTracker analytics)
        : this(analytics, TavrixServices.FuzzyStopwatchFactory.Create(), TimeProvider.System)
    {
    }

    /// <param name="loopTime">Clock of the once-a-second check (virtual in tests).</param>
    internal ResponseMonitor(TavrixAnalyticsTracker analytics, IStopwatch stopwatch, TimeProvider loopTime)
    {
        _analytics = analytics;
        _loopTime = loopTime;
        _stopwatch = stopwatch;
        _stopwatch.Start();
    }

    internal int Count => _items.Count;

    /// <summary>Checks the loop has finished (tests wait for one before they assert on what it reported).</summary>
    internal int Checks => Volatile.Read(ref _checks);

    internal bool Running
    {
        get { lock (_loopLock) return _cancellation != null; }
    }

    public void Add(int requestID, string messageType)
    {
        // Logins are not timed. This test comes before the disposal test, so a login passes
        // quietly even after Dispose.
        if (messageType == TavrixMessageTypes.USER_LOGIN) return;
        var stopwatch = _stopwatch ?? throw new ObjectDisposedException(nameof(ResponseMonitor));
        // Adding an id that is still in the table replaces its entry, so its waiting time starts
        // again.
        _items[requestID] = new ResponseMonitoringItem(stopwatch.Elapsed, messageType);
        // The check and the start form one step under the lock, so two concurrent calls cannot
        // start two loops.
        lock (_loopLock)
        {
            if (_cancellation != null) return;
            _cancellation = new CancellationTokenSource();
            // The loop gets its own copy of the token, because Stop sets the field to null while
            // the loop may still be running.
            var token = _cancellation.Token;
            Framework.AlterTask.RunAndForget(() => MonitoringLoop(token), token);
        }
    }

    public void Remove(int requestID, string messageType)
    {
        // An id that is not in the table, such as one already reported as unanswered, is ignored.
        if (!_items.TryRemove(requestID, out var item)) return;
        if (string.Equals(item.MessageType, messageType, StringComparison.Ordinal)) return;
        try
        {
            _analytics.TrackEvent("Wrong response type", new Dictionary<string, object?>
            {
                ["request_id"] = requestID,
                ["request_type"] = item.MessageType,
                ["response_type"] = messageType,
            });
        }
        catch (Exception)
        {
            // Analytics must never break the receive path.
        }
    }

    public void Stop()
    {
        _items.Clear();
        CancellationTokenSource? cancellation;
        lock (_loopLock)
        {
            // Taking the source out under the lock means that, of two concurrent calls, only one
            // cancels and disposes it.
            cancellation = _cancellation;
            _cancellation = null;
        }
        if (cancellation == null) return;
        cancellation.Cancel();
        cancellation.Dispose();
    }

    public void Dispose()
    {
        Stop();
        var stopwatch = _stopwatch;
        _stopwatch = null;
        (stopwatch as IDisposable)?.Dispose();
    }

    private async Task MonitoringLoop(CancellationToken cancellation)
    {
        while (!cancellation.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(TimeSpan.FromMilliseconds(CheckIntervalMs), _loopTime, cancellation).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            if (_stopwatch == null) return;
            ProcessItems();
            // Counted after the pass, so a higher number means that its reports have been made.
            Interlocked.Increment(ref _checks);
        }
    }

    internal void ProcessItems()
    {
        var stopwatch = _stopwatch;
        if (stopwatch == null) return;
        var now = stopwatch.Elapsed;
        List<int>? expired = null;
        foreach (var (id, item) in _items)
        {
            // An age of exactly 3000 ms is still in time. With both clocks in step, a request
            // added 400 ms before a check is seen at 400, 1400, 2400 and 3400 ms, and is reported
            // at the fourth check.
            if ((now - item.Time).TotalMilliseconds <= MAX_RESPONSE_MILLISECONDS) continue;
            try
            {
                _analytics.TrackEvent("Response not found", new Dictionary<string, object?>
                {
                    ["request_id"] = id,
                    ["message_type"] = item.MessageType,
                });
            }
            catch (Exception)
            {
                // Reporting is best effort.
            }
            (expired ??= new List<int>()).Add(id);
        }
        if (expired == null) return;
        // Ids are listed even when the tracker threw, so a failed report is not tried again at the
        // next check.
        foreach (var id in expired) _items.TryRemove(id, out _);
    }
}
