using Backend.Client;
using Engine.Logging;
using Framework;
using Game.Api;

namespace Game.Shell;

/// <summary>One message of the backend, republished on the event bus.</summary>
public readonly record struct ServerResponseEvent(TavrixObject? Data, string MessageType, string ErrorCode) : IEvent;

public interface IServerService : IDisposable
{
    TavrixApiContext Context { get; }

    void StartCommunicator();
}

/// <summary>
/// The server session as far as start-up needs it: takes the holder's context, follows its
/// connection and login, starts the communicator and the first tables load, refreshes the game
/// variables at every login and republishes every message as a <see cref="ServerResponseEvent"/>.
/// </summary>
public sealed class ServerService : IServerService
{
    private readonly TavrixApiContext _context;
    private bool _disposed;

    public ServerService(ITavrixContextHolder holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        _context = holder.Context;
        _context.Communicator.MessageReceived += OnMessageReceived;
        _context.Communicator.ConnectionSucceeded += OnConnectionSucceeded;
        _context.Communicator.ConnectionFailed += OnConnectionFailed;
        _context.Auth.LoginRequested += OnLoginRequested;
        _context.Auth.LoginSucceeded += OnLoginSucceeded;
    }

    public TavrixApiContext Context => _context;

    /// <summary>Raised on the main thread when the connection is lost for good.</summary>
    public event Action? ConnectionLost;

    public void StartCommunicator()
    {
        // Every caller of "attr.getAll" gets an answer of its own.
        _context.Communicator.MergeableRequestTypes.Remove("attr.getAll");
        _context.Communicator.Start();
        BaseTavrixApiContext.StartTablesLoad(_context.Tables);
    }

    private void OnLoginRequested() => _context.Api.Vars.GetAll();

    private void OnLoginSucceeded() => EngineLog.Log("[ServerService]: Login succeeded, user " + _context.Auth.UserID);

    private void OnConnectionSucceeded() => EngineLog.Log("[ServerService]: Connected");

    private void OnConnectionFailed(bool willRestore)
    {
        EngineLog.LogWarning("[ServerService]: Connection failed" + (willRestore ? ", restoring" : ""));
        if (!willRestore) ConnectionLost?.Invoke();
    }

    private void OnMessageReceived(string messageType, string errorCode, TavrixObject? data, int requestId) =>
        EventDispatcher.Dispatch(new ServerResponseEvent(data, messageType, errorCode));

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _context.Communicator.MessageReceived -= OnMessageReceived;
        _context.Communicator.ConnectionSucceeded -= OnConnectionSucceeded;
        _context.Communicator.ConnectionFailed -= OnConnectionFailed;
        _context.Auth.LoginRequested -= OnLoginRequested;
        _context.Auth.LoginSucceeded -= OnLoginSucceeded;
    }
}
