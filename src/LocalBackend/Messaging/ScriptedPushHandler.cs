using System.Collections.Concurrent;
using Backend.Client;

namespace LocalBackend.Messaging;

/// <summary>One push of a script: sent this long after the session opened.</summary>
public sealed record ScriptedPush(TimeSpan After, string MessageType, TavrixObject? Data = null, int AckId = 0);

/// <summary>
/// Wraps another handler and sends a fixed script of pushes to every session that opens, on the
/// given clock; <see cref="PushToAll"/> sends one now. The wrapped handler answers the requests.
/// </summary>
public sealed class ScriptedPushHandler : ILocalBackendMessageHandler
{
    private readonly ILocalBackendMessageHandler _inner;
    private readonly IReadOnlyList<ScriptedPush> _script;
    private readonly TimeProvider _time;
    private readonly ConcurrentDictionary<string, (ILocalBackendSession Session, CancellationTokenSource Stop)> _sessions = new();

    public ScriptedPushHandler(ILocalBackendMessageHandler inner, IEnumerable<ScriptedPush> script, TimeProvider? timeProvider = null)
    {
        _inner = inner;
        _script = script.OrderBy(p => p.After).ToList();
        _time = timeProvider ?? TimeProvider.System;
    }

    public IReadOnlyCollection<ILocalBackendSession> Sessions => _sessions.Values.Select(s => s.Session).ToList();

    public void OnSessionOpened(ILocalBackendSession session)
    {
        var stop = new CancellationTokenSource();
        _sessions[session.Id] = (session, stop);
        _inner.OnSessionOpened(session);
        if (_script.Count > 0) _ = RunScript(session, stop.Token);
    }

    public void OnMessage(ILocalBackendSession session, TavrixObject envelope) => _inner.OnMessage(session, envelope);

    public void OnSessionClosed(ILocalBackendSession session)
    {
        if (_sessions.TryRemove(session.Id, out var entry))
        {
            entry.Stop.Cancel();
            entry.Stop.Dispose();
        }
        _inner.OnSessionClosed(session);
    }

    /// <summary>Sends one push to every open session now; how many took it.</summary>
    public int PushToAll(string messageType, TavrixObject? data = null, int ackId = 0)
    {
        var sent = 0;
        foreach (var (session, _) in _sessions.Values)
        {
            if (session.SendPush(messageType, data == null ? null : new TavrixObject(data), ackId)) sent++;
        }
        return sent;
    }

    private async Task RunScript(ILocalBackendSession session, CancellationToken stop)
    {
        var start = _time.GetTimestamp();
        try
        {
            foreach (var push in _script)
            {
                var wait = push.After - _time.GetElapsedTime(start);
                if (wait > TimeSpan.Zero) await Task.Delay(wait, _time, stop).ConfigureAwait(false);
                if (!session.IsOpen) return;
                session.SendPush(push.MessageType, push.Data == null ? null : new TavrixObject(push.Data), push.AckId);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
