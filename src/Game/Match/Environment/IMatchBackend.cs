using Game.Api;

namespace Game.Match.Environment;

/// <summary>
/// What the match services need of the backend context: the room and matchmaking modules, the
/// communicator's room state and the logged-in user. Kept narrow so the services can be driven
/// without a connection.
/// </summary>
public interface IMatchBackend
{
    /// <summary>The room module of the live context, or null while there is none.</summary>
    TavrixApiModuleRoom? Room { get; }

    TavrixApiModuleMatchmaking? Matchmaking { get; }

    /// <summary>The action module ("action.run") of the live context, or null while there is none.</summary>
    TavrixApiModuleAction? Action => null;

    /// <summary>The logged-in user's id (0 before a login).</summary>
    int UserID { get; }

    /// <summary>The communicator is logged in and in a room.</summary>
    bool RoomJoined { get; }

    /// <summary>The static tables have been loaded.</summary>
    bool TablesLoaded { get; }

    /// <summary>The user attributes have been received at least once.</summary>
    bool AttributesInitialized { get; }

    /// <summary>Drops every pending request whose type starts with "room.".</summary>
    void DisposeRoomRequests();

    void Disconnect();
}

/// <summary>The match backend over the game's context holder.</summary>
public sealed class ContextMatchBackend(ITavrixContextHolder holder) : IMatchBackend
{
    private TavrixApiContext? Context => holder.TryGetContext(out var context) ? context : null;

    public TavrixApiModuleRoom? Room => Context?.Api.Room;

    public TavrixApiModuleMatchmaking? Matchmaking => Context?.Api.Matchmaking;

    public TavrixApiModuleAction? Action => Context?.Api.Action;

    public int UserID => Context?.Auth.UserID ?? 0;

    public bool RoomJoined => Context?.Communicator.RoomJoined == true;

    public bool TablesLoaded => Context?.Tables.Loaded == true;

    public bool AttributesInitialized => Context?.Api.UserAttr.Initialized == true;

    public void DisposeRoomRequests() => Context?.Communicator.DisposeRoomRequests();

    public void Disconnect() => Context?.Communicator.Disconnect();
}
