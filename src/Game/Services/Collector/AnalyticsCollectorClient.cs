/*
 * Carries analytics records from the game's threads to an HTTP collector. GetStream hands out one
 * Stream per service name, and its Send only stamps and queues a record, without waiting for the
 * network. RunAsync wakes on a timer or when a stream reaches a full batch, takes the _posting
 * semaphore and lets each stream build its batches and post them through PostAsync. FlushAsync
 * follows the same path under the same semaphore but skips the back-off. Dispose and DisposeAsync
 * first stop intake and worker, then try to flush what is left.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Backend.Client;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Game.Services.Collector;

public sealed class AnalyticsCollectorOptions
{
    /// <summary>The collector's address (a build setting); only https or this machine, anything else sends nothing.</summary>
    public string? Endpoint { get; init; }

    /// <summary>Sent as the bearer token, only to an address that may carry credentials.</summary>
    public string? BearerToken { get; init; }

    /// <summary>Records kept per stream while the collector cannot be reached; the oldest go first past it.</summary>
    public int MaxQueuedPerStream { get; init; } = 10_000;

    /// <summary>
    /// Also the queue length at which Send wakes the worker before the interval ends.
    /// </summary>
    public int MaxBatch { get; init; } = 500;

    public TimeSpan FlushInterval { get; init; } = TimeSpan.FromSeconds(2);

    public TimeSpan MinBackoff { get; init; } = TimeSpan.FromSeconds(1);

    public TimeSpan MaxBackoff { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Limits each single request, and also the whole last flush in DisposeAsync.
    /// </summary>
    public TimeSpan PostTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Drives record times, the flush interval and the back-off; the request timeout and the
    /// shutdown limits run on real time.
    /// </summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    public HttpMessageHandler? Handler { get; init; }

    public ILogger Logger { get; init; } = NullLogger.Instance;

    /// <summary>Starts the background poster; off for tests that flush by hand.</summary>
    public bool AutoFlush { get; init; } = true;
}

/// <summary>
/// The desktop analytics transport: each service's records go to a bounded in-memory queue of their
/// own and a worker posts them in batches as JSON to the backend's analytics collector. A failed post
/// keeps the batch and tries again after a growing pause; only records past a stream's cap are
/// dropped, with a log line. Every batch is masked like a log line before it leaves.
/// </summary>
public sealed class AnalyticsCollectorClient : IAnalyticsCollector, IAsyncDisposable, IDisposable
{
    private readonly AnalyticsCollectorOptions _options;
    private readonly ConcurrentDictionary<string, Stream> _streams = new(StringComparer.Ordinal);
    private readonly Uri? _endpoint;
    private readonly HttpClient? _http;
    private readonly SemaphoreSlim _wake = new(0, int.MaxValue);
    /// <summary>
    /// Held by whoever posts, worker or FlushAsync. The streams' _inFlight, _failures and
    /// _nextAttempt have no lock of their own and rely on it.
    /// </summary>
    private readonly SemaphoreSlim _posting = new(1, 1);
    /// <summary>
    /// Its cancelled state doubles as the disposed flag: Send discards records from then on, and a
    /// second dispose returns at once.
    /// </summary>
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _worker;
    /// <summary>
    /// Volatile because callers set it on their own threads while the poster reads it.
    /// </summary>
    private volatile string? _account;

    public AnalyticsCollectorClient(AnalyticsCollectorOptions options)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        if (TavrixEndpointPolicy.IsSafeForCredentials(options.Endpoint))
        {
            _endpoint = new Uri(options.Endpoint!.Trim());
            // The false keeps a handler from the options alive when the client is disposed; it
            // stays with whoever supplied it.
            _http = options.Handler != null ? new HttpClient(options.Handler, false) : new HttpClient();
            _http.Timeout = options.PostTimeout;
        }
        else if (!string.IsNullOrWhiteSpace(options.Endpoint))
        {
            options.Logger.LogWarning("[AnalyticsCollector] '{0}' is neither https nor on this machine: analytics records stay on the device", LogMasking.Apply(options.Endpoint));
        }
        // Started last, because the worker uses the fields set above. Without an endpoint a
        // completed task stands in, so disposal can wait on it without a check.
        _worker = options.AutoFlush && _endpoint != null ? Task.Run(RunAsync) : Task.CompletedTask;
    }

    public string? Account
    {
        get => _account;
        set => _account = value;
    }

    public bool HasEndpoint => _endpoint != null;

    /// <summary>
    /// Names are case-sensitive. Two threads racing on a new name may both build a Stream, but
    /// GetOrAdd returns the stored one to both, so no records land in a lost queue.
    /// </summary>
    public IAnalyticsStream GetStream(string service) => _streams.GetOrAdd(service, name => new Stream(this, name));

    /// <summary>Records waiting to be posted, over every stream.</summary>
    public int Pending => _streams.Values.Sum(s => s.Count);

    /// <summary>Records dropped past the cap since start, over every stream.</summary>
    public long Dropped => _streams.Values.Sum(s => Interlocked.Read(ref s.DroppedTotal));

    /// <summary>Posts everything now, ignoring the back-off; true when nothing is left waiting.</summary>
    public async Task<bool> FlushAsync(CancellationToken cancellationToken = default)
    {
        // Without an endpoint the result is false although nothing waits, since Send discards
        // records in that case.
        if (_endpoint == null) return false;
        await _posting.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            var all = true;
            // The &= does not short-circuit, so a failing stream does not keep the later ones from
            // being tried.
            foreach (var stream in _streams.Values)
                all &= await stream.PostAllAsync(ignoreBackoff: true, cancellationToken).ConfigureAwait(false);
            return all;
        }
        finally
        {
            _posting.Release();
        }
    }

    private async Task RunAsync()
    {
        var token = _stop.Token;
        while (!token.IsCancellationRequested)
        {
            try
            {
                using var interval = CancellationTokenSource.CreateLinkedTokenSource(token);
                var delay = Task.Delay(_options.FlushInterval, _options.Clock, interval.Token);
                await Task.WhenAny(delay, _wake.WaitAsync(interval.Token)).ConfigureAwait(false);
                // Ends whichever wait lost. A leftover _wake wait would swallow the next release,
                // and the early wake-up it stands for would be missed.
                interval.Cancel();
                // WhenAny does not throw when its tasks are cancelled, so a stop has to be checked
                // for here.
                if (token.IsCancellationRequested) break;
                await _posting.WaitAsync(token).ConfigureAwait(false);
                try
                {
                    foreach (var stream in _streams.Values) await stream.PostAllAsync(ignoreBackoff: false, token).ConfigureAwait(false);
                }
                finally
                {
                    _posting.Release();
                }
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e)
            {
                // Any other exception ends only this round; the loop goes on with the next
                // interval.
                _options.Logger.LogError("[AnalyticsCollector] Poster failed: {0}", LogUtil.GetReducedException(e));
            }
        }
    }

    private async Task<(bool Ok, string Problem)> PostAsync(string body, CancellationToken cancellationToken)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, _endpoint) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            if (!string.IsNullOrEmpty(_options.BearerToken)) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _options.BearerToken);
            using var response = await _http!.SendAsync(request, cancellationToken).ConfigureAwait(false);
            return response.IsSuccessStatusCode ? (true, "") : (false, "HTTP " + (int)response.StatusCode);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or ObjectDisposedException)
        {
            // A request timeout and a stop both arrive as TaskCanceledException. The token tells
            // them apart: a stop is rethrown and does not count as a failure, a timeout is
            // returned as a problem and leads to back-off.
            if (cancellationToken.IsCancellationRequested) throw;
            return (false, e.GetType().Name);
        }
    }

    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        try
        {
            // Blocks the caller for up to 2 s here and up to 3 s for the flush below.
            _worker.Wait(TimeSpan.FromSeconds(2));
            // One last bounded try, so a clean shutdown keeps what the collector can still take.
            if (_endpoint != null && Pending > 0)
            {
                using var last = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                // The wait is longer than the token's 2 s, so a slow flush normally ends by
                // cancellation, which surfaces as the AggregateException caught below.
                Task.Run(() => FlushAsync(last.Token)).Wait(TimeSpan.FromSeconds(3));
            }
        }
        catch (AggregateException)
        {
        }
        _http?.Dispose();
    }

    public async ValueTask DisposeAsync()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        // Awaited without a limit, unlike in Dispose; the cancelled token also aborts a request in
        // progress, and its batch stays in _inFlight for the last try.
        await _worker.ConfigureAwait(false);
        // One last try, so a clean shutdown keeps what the collector can still take.
        try
        {
            using var last = new CancellationTokenSource(_options.PostTimeout);
            await FlushAsync(last.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        _http?.Dispose();
    }

    /// <summary>
    /// Data is held by reference and enumerated only when a batch is built, again for each retry,
    /// so the sender must not change the collection after Send.
    /// </summary>
    private readonly record struct PendingRecord(DateTimeOffset Time, string Kind, string Name, IEnumerable<KeyValuePair<string, object?>>? Data);

    private sealed class Stream(AnalyticsCollectorClient owner, string service) : IAnalyticsStream
    {
        private readonly ConcurrentQueue<PendingRecord> _queue = new();
        /// <summary>
        /// The batch being posted. It is cleared only after success, so after a failure or a stop
        /// the next call sends these records first and tops them up to MaxBatch.
        /// </summary>
        private readonly List<PendingRecord> _inFlight = new();
        /// <summary>
        /// Counts queued and in-flight records together, which the queue's own count would not.
        /// </summary>
        private int _count;
        private int _failures;
        private DateTimeOffset _nextAttempt = DateTimeOffset.MinValue;
        private long _droppedSinceLog;
        public long DroppedTotal;

        public string Service { get; } = service;

        public int Count => Volatile.Read(ref _count);

        public void Send(string kind, string name, IEnumerable<KeyValuePair<string, object?>>? data = null)
        {
            if (owner._endpoint == null || owner._stop.IsCancellationRequested) return;
            // Stamped at Send, so a record that waits out an outage keeps the time it happened.
            _queue.Enqueue(new PendingRecord(owner._options.Clock.GetUtcNow(), kind, name, data));
            var count = Interlocked.Increment(ref _count);
            // Drops from the old end until the count fits the cap. In-flight records count towards
            // it but cannot be dropped, so the loop also ends when the queue is empty.
            while (count > owner._options.MaxQueuedPerStream && _queue.TryDequeue(out _))
            {
                count = Interlocked.Decrement(ref _count);
                Interlocked.Increment(ref DroppedTotal);
                Interlocked.Increment(ref _droppedSinceLog);
            }
            // Equality wakes the worker as the count reaches the batch size, 500 by default, and
            // not again for each record of a longer backlog.
            if (count == owner._options.MaxBatch) owner._wake.Release();
        }

        /// <summary>Posts batches until the queue is empty or a post fails; true when nothing is left.</summary>
        public async Task<bool> PostAllAsync(bool ignoreBackoff, CancellationToken cancellationToken)
        {
            var clock = owner._options.Clock;
            var logger = owner._options.Logger;
            // Reads and zeroes in one step, so a drop counted meanwhile shows up in the next
            // warning. This runs before the back-off check, so drops are logged during a pause
            // too.
            var dropped = Interlocked.Exchange(ref _droppedSinceLog, 0);
            if (dropped > 0)
                logger.LogWarning("[AnalyticsCollector] {0}: {1} records dropped past the cap of {2}", Service, dropped, owner._options.MaxQueuedPerStream);
            if (!ignoreBackoff && clock.GetUtcNow() < _nextAttempt) return false;
            while (true)
            {
                while (_inFlight.Count < owner._options.MaxBatch && _queue.TryDequeue(out var item)) _inFlight.Add(item);
                if (_inFlight.Count == 0) return true;
                var body = BuildBody(_inFlight);
                var (ok, problem) = await owner.PostAsync(body, cancellationToken).ConfigureAwait(false);
                if (!ok)
                {
                    _failures++;
                    // Doubles the pause per failure in a row: with the defaults 1, 2, 4, 8, 16, 32
                    // s, then 60 s because 64 exceeds the maximum. Capping the shift at 20 keeps
                    // the default tick count from overflowing during a long outage.
                    var pause = TimeSpan.FromTicks(Math.Min(owner._options.MaxBackoff.Ticks, owner._options.MinBackoff.Ticks << Math.Min(_failures - 1, 20)));
                    _nextAttempt = clock.GetUtcNow() + pause;
                    logger.LogWarning("[AnalyticsCollector] {0}: post failed ({1}); {2} records kept, next try in {3:F0} s", Service, problem, Count, pause.TotalSeconds);
                    return false;
                }
                if (_failures > 0) logger.LogInformation("[AnalyticsCollector] {0}: collector reached again", Service);
                _failures = 0;
                _nextAttempt = DateTimeOffset.MinValue;
                // Subtracted atomically, since Send may raise the count during the post.
                Interlocked.Add(ref _count, -_inFlight.Count);
                _inFlight.Clear();
            }
        }

        private string BuildBody(List<PendingRecord> items)
        {
            var buffer = new ArrayBufferWriter<byte>(4096);
            // The writer must be disposed before the buffer is read, because disposal flushes its
            // remaining bytes.
            using (var writer = new Utf8JsonWriter(buffer))
            {
                writer.WriteStartObject();
                writer.WriteString("service", Service);
                // Read when the batch is built, so one account covers the whole batch, including
                // records queued before it was set.
                writer.WriteString("account", owner._account ?? "");
                writer.WriteStartArray("events");
                foreach (var item in items)
                {
                    writer.WriteStartObject();
                    writer.WriteString("time", item.Time.UtcDateTime.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
                    writer.WriteString("kind", item.Kind);
                    writer.WriteString("name", item.Name);
                    // Null data leaves out the "data" key, while an empty collection writes an
                    // empty object.
                    if (item.Data != null)
                    {
                        writer.WriteStartObject("data");
                        foreach (var pair in item.Data)
                        {
                            writer.WritePropertyName(pair.Key);
                            AnalyticsRecordJson.WriteValue(writer, pair.Value);
                        }
                        writer.WriteEndObject();
                    }
                    writer.WriteEndObject();
                }
                writer.WriteEndArray();
                writer.WriteEndObject();
            }
            // Masking runs over the finished JSON text, so names, keys and the account pass
            // through it as well as values.
            return LogMasking.Apply(Encoding.UTF8.GetString(buffer.WrittenSpan));
        }
    }
}
