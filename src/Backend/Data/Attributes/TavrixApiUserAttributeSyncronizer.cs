using Backend.Client;
using Engine;
using Framework;
using Microsoft.Extensions.Logging;

namespace Backend.Data;

/// <summary>
/// The one batch of pending attribute sets of the process. The first set after a flush starts a
/// delay of <see cref="TavrixApiUserAttribute.RequestDelay"/>; when it ends, every set queued
/// meanwhile goes out, one request per backend context: "attr.set" for one key, "attr.setMulti"
/// for several, in first-change order, the last value of a key winning.
/// </summary>
public sealed class TavrixApiUserAttributeSyncronizer
{
    private static TimeProvider? s_timeProvider;

    // Sets of different backend contexts never share a request: each goes to its own account.
    private readonly List<(AbstractTavrixApiService Service, UserAttributeSetRequestsBatch Batch)> _requests = new();
    private CancellationTokenSource? _cancellation;

    private TavrixApiUserAttributeSyncronizer()
    {
    }

    public static TavrixApiUserAttributeSyncronizer Instance { get; } = new();

    /// <summary>
    /// The clock of the delay; unset, the running engine host's clock (virtual in headless runs),
    /// else the system clock.
    /// </summary>
    public static TimeProvider? TimeProvider
    {
        get => Volatile.Read(ref s_timeProvider);
        set => Volatile.Write(ref s_timeProvider, value);
    }

    public AlterSemaphore Semaphore { get; } = new(1, 1);

    public CancellationTokenSource? Cancellation => _cancellation;

    private static TimeProvider Clock => TimeProvider ?? EngineHost.Current?.TimeProvider ?? System.TimeProvider.System;

    private static ILogger Logger => DataLog.GetLogger(nameof(TavrixApiUserAttributeSyncronizer));

    /// <summary>The batch of one backend context; created when <paramref name="create"/> is true and there is none.</summary>
    public UserAttributeSetRequestsBatch? GetRequests(AbstractTavrixApiService service, bool create)
    {
        foreach (var (s, batch) in _requests)
            if (ReferenceEquals(s, service)) return batch;
        if (!create) return null;
        var created = new UserAttributeSetRequestsBatch();
        _requests.Add((service, created));
        return created;
    }

    /// <summary>Sets waiting in every batch.</summary>
    public int PendingCount
    {
        get
        {
            var count = 0;
            foreach (var (_, batch) in _requests) count += batch.Count;
            return count;
        }
    }

    public void InitCancellation() => _cancellation ??= new CancellationTokenSource();

    public void DisposeCancellation()
    {
        var source = _cancellation;
        if (source == null) return;
        _cancellation = null;
        source.Cancel();
        source.Dispose();
    }

    /// <summary>Drops every pending set of the process unsent; their callbacks are never called.</summary>
    public void Clear()
    {
        DisposeCancellation();
        foreach (var (_, batch) in _requests) batch.Clear();
    }

    /// <summary>
    /// Drops the pending sets of one backend context unsent; the delay goes on while another
    /// context's sets wait, so disposing one context never loses another's changes.
    /// </summary>
    public void Clear(AbstractTavrixApiService service)
    {
        GetRequests(service, false)?.Clear();
        if (PendingCount == 0) DisposeCancellation();
    }

    /// <summary>Queues one set; the first one after a flush starts the delay. Nobody awaits it.</summary>
    internal async Task AddSetRequest(AbstractTavrixApiService service, string key, object? val, TavrixApiUserAttribute.SetCallback? callback)
    {
        await Semaphore.WaitAsync();
        try
        {
            GetRequests(service, true)!.AddSetRequest(key, val, callback);
            if (_cancellation == null)
            {
                InitCancellation();
                _ = DelayedSendSetRequests(_cancellation!.Token);
            }
        }
        catch (Exception e)
        {
            Logger.LogError(e, "Queuing the set of {Key} failed", key);
        }
        finally
        {
            Semaphore.Release();
        }
    }

    /// <summary>
    /// A value the backend pushed for a key with a set still pending: the pending set now sends the
    /// pushed value (the backend's wins over the older local one), its callbacks kept. Taken under
    /// the permit, so a set still waiting for it is replaced too. Nobody awaits it.
    /// </summary>
    internal async Task ReplacePendingValue(AbstractTavrixApiService service, string key, object? val)
    {
        await Semaphore.WaitAsync();
        try
        {
            GetRequests(service, false)?.ReplaceValue(key, val);
        }
        catch (Exception e)
        {
            Logger.LogError(e, "Replacing the pending set of {Key} failed", key);
        }
        finally
        {
            Semaphore.Release();
        }
    }

    private async Task DelayedSendSetRequests(CancellationToken token)
    {
        try
        {
            await Task.Delay(TavrixApiUserAttribute.RequestDelay, Clock, token);
            await Semaphore.WaitAsync(token);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        try
        {
            DisposeCancellation();
            FlushRequests();
        }
        catch (Exception e)
        {
            Logger.LogError(e, "Sending the attribute sets failed");
        }
        finally
        {
            Semaphore.Release();
        }
    }

    private void FlushRequests()
    {
        foreach (var (service, batch) in _requests.ToArray())
        {
            try
            {
                FlushRequests(service, batch);
            }
            catch (Exception e)
            {
                // One context's failure must not hold back the others' sets.
                batch.Clear();
                Logger.LogError(e, "Sending the attribute sets failed");
            }
        }

        // A batch of a context that sent nothing for a while is dropped so it does not keep the context alive.
        _requests.RemoveAll(r => r.Batch.Count == 0);
    }

    private static void FlushRequests(AbstractTavrixApiService service, UserAttributeSetRequestsBatch batch)
    {
        if (batch.TryFlushSingle(out var key, out var val, out var callback))
        {
            var request = service.CreateRequest("attr.set", new TavrixObject { ["key"] = key, ["val"] = val });
            request?.Request((errorCode, data) =>
                callback?.Invoke(errorCode ?? "", data?.SafeGetString("key", "") ?? "", data?["val"]));
        }
        else if (batch.TryFlush(out var attrs, out var keys, out var callbacks))
        {
            var request = service.CreateRequest("attr.setMulti", new TavrixObject { ["data"] = attrs.Cast<object?>().ToList() });
            request?.Request((errorCode, data) => CallBackMulti(errorCode ?? "", data, keys, callbacks));
        }
    }

    /// <summary>Each key's callbacks get that key and the value the answer lists for it (none when it lists none).</summary>
    private static void CallBackMulti(string errorCode, TavrixObject? data, List<string> keys, List<TavrixApiUserAttribute.SetCallback?> callbacks)
    {
        Dictionary<string, object?>? answered = null;
        if (MessageFields.AsList(data?["data"]) is { } list)
        {
            answered = new Dictionary<string, object?>(StringComparer.Ordinal);
            foreach (var element in list)
            {
                if (element is TavrixObject entry && entry.TryGetValue("key", out string? k) && k != null)
                    answered[k] = entry["val"];
            }
        }

        for (var i = 0; i < callbacks.Count; i++)
        {
            var callback = callbacks[i];
            if (callback == null) continue;
            object? value = null;
            answered?.TryGetValue(keys[i], out value);
            callback(errorCode, keys[i], value);
        }
    }
}

/// <summary>The pending sets of one backend context, one entry per key in first-queued order.</summary>
public sealed class UserAttributeSetRequestsBatch
{
    private readonly OrderedDictionary<string, SetRequest> _setRequests = new(StringComparer.Ordinal);

    public int Count => _setRequests.Count;

    /// <summary>A later value of a key replaces the earlier one; callbacks of a key are combined in queuing order.</summary>
    public void AddSetRequest(string key, object? val, TavrixApiUserAttribute.SetCallback? callback)
    {
        if (!_setRequests.TryGetValue(key, out var request))
        {
            request = new SetRequest();
            _setRequests.Add(key, request);
        }

        request._value = val;
        if (callback != null) request._callback += callback;
    }

    /// <summary>Gives a pending key a new value; false (and nothing queued) when the key has no pending set.</summary>
    public bool ReplaceValue(string key, object? val)
    {
        if (!_setRequests.TryGetValue(key, out var request)) return false;
        request._value = val;
        return true;
    }

    public bool TryFlushSingle(out string key, out object? val, out TavrixApiUserAttribute.SetCallback? callback)
    {
        if (_setRequests.Count != 1)
        {
            key = "";
            val = null;
            callback = null;
            return false;
        }

        var (k, request) = _setRequests.GetAt(0);
        key = k;
        val = request._value;
        callback = request._callback;
        _setRequests.Clear();
        return true;
    }

    /// <summary>Entry objects {"key", "val", "action": "set"} in entry order, with their keys and callbacks (null where none).</summary>
    public bool TryFlush(out List<TavrixObject> attrs, out List<string> keys, out List<TavrixApiUserAttribute.SetCallback?> callbacks)
    {
        attrs = new List<TavrixObject>(_setRequests.Count);
        keys = new List<string>(_setRequests.Count);
        callbacks = new List<TavrixApiUserAttribute.SetCallback?>(_setRequests.Count);
        if (_setRequests.Count == 0) return false;
        foreach (var (key, request) in _setRequests)
        {
            attrs.Add(new TavrixObject { ["key"] = key, ["val"] = request._value, ["action"] = "set" });
            keys.Add(key);
            callbacks.Add(request._callback);
        }

        _setRequests.Clear();
        return true;
    }

    public void Clear() => _setRequests.Clear();

    public sealed class SetRequest
    {
        internal object? _value;
        internal TavrixApiUserAttribute.SetCallback? _callback;
    }
}
