/*
 * Sends the room requests and the player's actions inside a game, and unpacks each answer for the
 * caller's callback. Join, Leave and Broadcast each have a message type of their own, while the
 * debug and game actions go through Event, which stamps an action id on the body and sends them
 * all under one type. Join's large answer is unpacked by ReadRoom. The module subscribes to no
 * pushes and adds no state of its own.
 */
using Backend.Client;
using Backend.Data;
using static Backend.Data.MessageFields;

namespace Game.Api;

/// <summary>
/// Rooms: join, leave, broadcast and the player's in-game actions ("room.event" with "actionID" last).
/// Every tap of a round goes out through <see cref="GameClick"/>. The room and game pushes are read once,
/// by the match services from <c>ServerResponseEvent</c>; this module raises none of them.
/// </summary>
public sealed class TavrixApiModuleRoom : TavrixApiModule
{
    /// <summary>
    /// Shared by all the actions sent through Event, so the message type alone does not tell them
    /// apart; "actionID" does.
    /// </summary>
    public const string EventMessageType = "room.event";

    /// <summary>The <see cref="Join"/> callback: the room id comes first.</summary>
    public delegate void JoinCallback(int roomID, string errorCode, string subtype, string state, int round, int rounds, int imageIndex, int imageID, int imagesAmount, List<UserOut> users, object? levelRow, List<RoyaleTeam> royaleTeams, List<RoyaleGame> royaleGames, object? royaleRow, int version);
    public delegate void LeaveCallback();
    public delegate void BroadcastCallback(string errorCode, string msg);
    public delegate void DebugLoseCallback(string errorCode);
    public delegate void DebugWinRoyaleCallback(string errorCode);
    public delegate void GameClickCallback(string errorCode, int imageID);
    public delegate void GameClickV2Callback(string errorCode, bool hit, int idx, Polygon polygon, int imageID);
    public delegate void GameLeaveCallback(string errorCode);
    public delegate void GameReadyCallback(string errorCode);

    public TavrixApiModuleRoom(AbstractTavrixApiService tavrixApiService) : base(tavrixApiService)
    {
    }

    public bool Join(string? typeID, int roomID, JoinCallback? callback = null) =>
        Send("room.join", new TavrixObject { ["typeID"] = typeID, ["roomID"] = roomID }, (e, d) => ReadRoom(e, d, callback));

    /// <summary>The callback is never called: the request layer does not wait for a "room.leave" answer.</summary>
    public bool Leave(LeaveCallback? callback = null) =>
        Send("room.leave", new TavrixObject(), static (_, _) => { });

    public bool Broadcast(string? msg, BroadcastCallback? callback = null) =>
        Send("room.broadcast", new TavrixObject { ["msg"] = msg }, (e, d) =>
        {
            var text = Text(d, "msg");
            callback?.Invoke(e, text);
        });

    public bool DebugLose(DebugLoseCallback? callback = null) => Event("debug.lose", null, (e, _) => callback?.Invoke(e));

    public bool DebugWinRoyale(DebugWinRoyaleCallback? callback = null) => Event("debug.winRoyale", null, (e, _) => callback?.Invoke(e));

    /// <summary>
    /// The caller has already decided whether the tap hit and which index it hit; the answer adds
    /// only the image id. GameClickV2 instead sends the coordinates and takes hit and index from
    /// the answer.
    /// </summary>
    public bool GameClick(bool hit, int idx, GameClickCallback? callback = null) =>
        Event("game.click", new TavrixObject { ["hit"] = hit, ["idx"] = idx }, (e, d) =>
        {
            var imageID = Int(d, "imageID");
            callback?.Invoke(e, imageID);
        });

    public bool GameClickV2(int x, int y, GameClickV2Callback? callback = null) =>
        Event("game.clickV2", new TavrixObject { ["x"] = x, ["y"] = y }, (e, d) =>
        {
            var hit = Bool(d, "hit");
            var idx = Int(d, "idx");
            // A "polygon" that is null or of another type becomes null through the cast, so the
            // callback still gets a Polygon, built from that null.
            var polygon = new Polygon(d["polygon"] as TavrixObject);
            var imageID = Int(d, "imageID");
            callback?.Invoke(e, hit, idx, polygon, imageID);
        });

    public bool GameLeave(GameLeaveCallback? callback = null) => Event("game.leave", null, (e, _) => callback?.Invoke(e));

    public bool GameReady(GameReadyCallback? callback = null) => Event("game.ready", null, (e, _) => callback?.Invoke(e));

    /// <summary>
    /// Adds the action id to the caller's own object, so callers must pass one they do not reuse.
    /// GameClick(true, 3) ends up sending "hit" true, "idx" 3 and "actionID" "game.click"; an
    /// action without arguments sends the id alone.
    /// </summary>
    private bool Event(string actionID, TavrixObject? arguments, Action<string, TavrixObject> onAnswer)
    {
        var body = arguments ?? new TavrixObject();
        body["actionID"] = actionID;
        return Send(EventMessageType, body, onAnswer);
    }

    /// <summary>
    /// Reads the whole answer before checking for a callback, so an unreadable element raises
    /// either way. The error code does not stop the reading, so the callback must check it first.
    /// </summary>
    private static void ReadRoom(string errorCode, TavrixObject d, JoinCallback? callback)
    {
        var roomID = Int(d, "roomID");
        var subtype = Text(d, "subtype");
        var state = Text(d, "state");
        var round = Int(d, "round");
        var rounds = Int(d, "rounds");
        var imageIndex = Int(d, "imageIndex");
        var imageID = Int(d, "imageID");
        var imagesAmount = Int(d, "imagesAmount");
        var users = Items(d, "users", static o => new UserOut(o));
        // This row and "royaleRow" are handed on as untyped values, so the receiver has to check
        // their type.
        var levelRow = Value(d, "levelRow");
        var royaleTeams = Items(d, "royaleTeams", static o => new RoyaleTeam(o));
        var royaleGames = Items(d, "royaleGames", static o => new RoyaleGame(o));
        var royaleRow = Value(d, "royaleRow");
        var version = Int(d, "version");
        // Many neighbouring arguments are integers, so a changed order would compile unnoticed;
        // keep it in step with JoinCallback.
        callback?.Invoke(roomID, errorCode, subtype, state, round, rounds, imageIndex, imageID, imagesAmount, users, levelRow, royaleTeams, royaleGames, royaleRow, version);
    }
}
