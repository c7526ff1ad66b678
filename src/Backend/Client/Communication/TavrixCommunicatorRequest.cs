/*
 * Holds a request back until its conditions are met. Without a login, OnWillReconnect subscribes
 * to LoginSucceeded, and OnLoginSucceeded then goes on to OnCommunicatorReady or waits again.
 * OnCommunicatorReady sends at once, or sets WaitingForRoomJoined and leaves the sending to
 * OnMessageReceived. When waiting for the login is not allowed or there is no auth subsystem, the
 * callback gets "notReady" instead.
 */
using Microsoft.Extensions.Logging;

namespace Backend.Client;

/// <summary>
/// The game's request: waits for the login before it is sent and, for room requests other than
/// "room.join" and "room.leave", until the room is joined.
/// </summary>
public class TavrixCommunicatorRequest : AbstractCommunicatorRequest
{
    private static ILogger? s_logger;
    private AuthSubsystem? _authSubsystem;

    public TavrixCommunicatorRequest(TavrixCommunicator? communicator, AuthSubsystem? authSubsystem, string? messageType, TavrixObject? data)
        : base(communicator, messageType, data)
    {
        _authSubsystem = authSubsystem;
    }

    public bool WaitingForRoomJoined { get; set; }

    protected override ILogger Logger => RequestLogger(ref s_logger, "TavrixCommunicatorRequest");

    private bool IsRoomLeave => MessageType == TavrixMessageTypes.ROOM_LEAVE;

    protected override bool CheckCommunicatorValid()
    {
        var communicator = _communicator;
        if (communicator == null) return false;
        // Leaving is pointless once the room state is known to be false. A state of null is
        // unknown, so the request stays valid.
        return !(IsRoomLeave && communicator.LoggedIn && communicator.RoomJoined == false);
    }

    protected override bool CheckCommunicatorReady() => _communicator?.Client is { LoggedIn: true };

    protected override void OnCommunicatorReady()
    {
        var communicator = _communicator;
        if (communicator == null) return;
        // An unknown room state (null) makes the request wait just as false does.
        if (MessageType.StartsWith(TavrixMessageTypes.PREFIX_ROOM, StringComparison.Ordinal)
            && MessageType != TavrixMessageTypes.ROOM_JOIN && !IsRoomLeave
            && (!communicator.LoggedIn || communicator.RoomJoined != true))
        {
            WaitingForRoomJoined = true;
        }
        ListenConnectionFailed(communicator);
        // A request without a callback must listen too while it waits for the room, because an
        // incoming message is what triggers its sending.
        if ((HasCallback || WaitingForRoomJoined) && !IsRoomLeave)
        {
            _waitingForResponse = true;
            ListenMessages(communicator);
        }
        // Sent only after the listeners are attached, so that a quick answer is not missed.
        if (!WaitingForRoomJoined) DoSendRequest();
    }

    protected override void OnMessageReceived(string messageType, string errorCode, TavrixObject? data, int requestId)
    {
        var communicator = _communicator;
        if (communicator == null) return;
        // Looks at the room state and not at the message type, so any message can release the
        // request. That message came before the sending and cannot be its answer, so the base
        // class does not see it.
        if (WaitingForRoomJoined && communicator.LoggedIn && communicator.RoomJoined == true)
        {
            Logger.LogTrace("OnMessageReceived - Room joined. Send {0}, id = {1}", MessageType, _requestId);
            WaitingForRoomJoined = false;
            DoSendRequest();
            return;
        }
        base.OnMessageReceived(messageType, errorCode, data, requestId);
    }

    protected override void OnWillReconnect()
    {
        var communicator = _communicator;
        if (communicator == null) return;
        // All subscriptions are removed first, because this method can run repeatedly for one
        // request and would otherwise subscribe twice.
        StopListeningConnection(communicator);
        if (_authSubsystem != null) _authSubsystem.LoginSucceeded -= OnLoginSucceeded;
        StopListeningMessages(communicator);
        if (!communicator.AllowRequestsToWaitForLogin || _authSubsystem == null)
        {
            InvokeCallback(TavrixErrorCodes.NOT_READY, EMPTY_DATA);
            return;
        }
        if (Logger.IsEnabled(LogLevel.Trace))
            Logger.LogTrace("Waiting for login - " + MessageType + " - " + TavrixLogText.ToMaskedJson(Data));
        _authSubsystem.LoginSucceeded += OnLoginSucceeded;
        ListenConnectionFailed(communicator);
    }

    private void OnLoginSucceeded()
    {
        if (_authSubsystem != null) _authSubsystem.LoginSucceeded -= OnLoginSucceeded;
        if (_communicator == null) return;
        // Seen as ready only once the client agrees; else keep waiting for the next login.
        if (CheckCommunicatorReady()) OnCommunicatorReady();
        else OnWillReconnect();
    }

    protected override void Dispose(bool disposing)
    {
        // Must precede clearing the field; otherwise the auth subsystem would keep the disposed
        // request alive and call it at the next login.
        if (_authSubsystem != null) _authSubsystem.LoginSucceeded -= OnLoginSucceeded;
        _authSubsystem = null;
        base.Dispose(disposing);
    }

    public override bool Equals(object? obj) => obj is TavrixCommunicatorRequest && base.Equals(obj);

    public override int GetHashCode() => base.GetHashCode();
}
