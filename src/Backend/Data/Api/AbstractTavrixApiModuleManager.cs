using Backend.Client;
using Engine;
using Engine.Logging;

namespace Backend.Data;

/// <summary>
/// Base of the managers that follow one backend module's answers and pushes (whoever sent the
/// request). Lives until disposed by its owner or by the communicator's teardown.
/// </summary>
public abstract class AbstractTavrixApiModuleManager : IDisposable
{
    protected ITavrixApiLink? _tavrixCommunicator;
    protected readonly AbstractTavrixApiService.RequestFactoryMethod _requestFactory;

    protected AbstractTavrixApiModuleManager(TavrixCommunicator communicator, AbstractTavrixApiService.RequestFactoryMethod requestFactory)
        : this(new TavrixCommunicatorLink(communicator), requestFactory)
    {
    }

    protected AbstractTavrixApiModuleManager(ITavrixApiLink communicator, AbstractTavrixApiService.RequestFactoryMethod requestFactory)
    {
        _tavrixCommunicator = communicator ?? throw new ArgumentNullException(nameof(communicator));
        _requestFactory = requestFactory ?? throw new ArgumentNullException(nameof(requestFactory));
        communicator.MessageReceived += OnTavrixMessageReceived;
        communicator.PreDestroy += OnTavrixCommunicatorPreDestroy;
    }

    public virtual void Dispose()
    {
        ClearCommunicatorReference();
        GC.SuppressFinalize(this);
    }

    protected virtual void OnTavrixCommunicatorPreDestroy() => Dispose();

    /// <summary>Every message of the communicator.</summary>
    protected abstract void OnTavrixMessageReceived(string messageType, string errorCode, TavrixObject? data, int requestId);

    protected void ClearCommunicatorReference()
    {
        var communicator = _tavrixCommunicator;
        if (communicator is null) return;
        communicator.MessageReceived -= OnTavrixMessageReceived;
        communicator.PreDestroy -= OnTavrixCommunicatorPreDestroy;
        _tavrixCommunicator = null;
    }

    protected sealed record QueuedMessage(string _messageType, string _errorCode, TavrixObject? _data);
}

/// <summary>
/// A manager that cannot read messages before its static table has loaded: messages that come
/// earlier are queued and replayed oldest first, with request id 0, once the table is there.
/// </summary>
public abstract class AbstractTavrixApiModuleManagerWithTable : AbstractTavrixApiModuleManager
{
    public static readonly TimeSpan TablePollInterval = TimeSpan.FromMilliseconds(100);

    protected ITavrixTable? _table;
    protected CancellationTokenSource? _waitingTableCancellation;
    protected Queue<QueuedMessage>? _waitingTableMessages;

    protected AbstractTavrixApiModuleManagerWithTable(
        TavrixCommunicator communicator,
        AbstractTavrixApiService.RequestFactoryMethod requestFactory,
        ITavrixTable? table,
        EngineHost? host = null)
        : this(new TavrixCommunicatorLink(communicator), requestFactory, table, host)
    {
    }

    /// <param name="host">The frame loop the wait polls on; null takes the running host.</param>
    protected AbstractTavrixApiModuleManagerWithTable(
        ITavrixApiLink communicator,
        AbstractTavrixApiService.RequestFactoryMethod requestFactory,
        ITavrixTable? table,
        EngineHost? host = null)
        : base(communicator, requestFactory)
    {
        _table = table;
        if (table is not null && !table.Loaded)
        {
            var loop = host ?? EngineHost.Current ?? throw new InvalidOperationException("No engine host is running.");
            _waitingTableCancellation = new CancellationTokenSource();
            var token = _waitingTableCancellation.Token;
            MainLoopTask.Start(loop, () => WaitForTable(loop, token));
        }
    }

    /// <summary>Messages still waiting for the table.</summary>
    protected int QueuedMessageCount => _waitingTableMessages?.Count ?? 0;

    /// <summary>Runs the handler now when the table has loaded, queues the message while it has not, drops it once disposed.</summary>
    protected void ProcessMessage(string messageType, string errorCode, TavrixObject? data, Action<string, TavrixObject?> handler)
    {
        var table = _table;
        if (table is null) return;
        if (table.Loaded)
        {
            handler(errorCode, data);
            return;
        }

        (_waitingTableMessages ??= new Queue<QueuedMessage>()).Enqueue(new QueuedMessage(messageType, errorCode, data));
    }

    public override void Dispose()
    {
        var wait = _waitingTableCancellation;
        _waitingTableCancellation = null;
        if (wait is not null)
        {
            wait.Cancel();
            wait.Dispose();
        }

        ClearCommunicatorReference();
        _table = null;
        base.Dispose();
    }

    protected override void OnTavrixCommunicatorPreDestroy() => Dispose();

    private async Task WaitForTable(EngineHost host, CancellationToken token)
    {
        try
        {
            while (_table is { Loaded: false })
            {
                await host.Tasks.Delay(TablePollInterval, cancellationToken: token);
                if (token.IsCancellationRequested) return;
            }
        }
        catch (OperationCanceledException)
        {
            return;
        }

        try
        {
            while (_waitingTableMessages is { Count: > 0 } queue && !token.IsCancellationRequested)
            {
                var message = queue.Dequeue();
                OnTavrixMessageReceived(message._messageType, message._errorCode, message._data, 0);
            }
        }
        catch (Exception e)
        {
            // What is left stays queued; the table is loaded, so later messages are handled live.
            EngineLog.LogException(e);
        }
    }
}
