using Backend.Client;
using Backend.Data;
using static Backend.Data.MessageFields;

namespace Game.Api;

/// <summary>
/// Rooms: join, leave, broadcast, the player's in-game actions ("room.event" with "actionID"
/// last) and the room and game pushes. Every tap of a round goes out through <see cref="GameClick"/>.
/// </summary>
public sealed class TavrixApiModuleRoom : TavrixApiModule
{
    public const string EventMessageType = "room.event";

    /// <summary>Both the <see cref="Join"/> callback and the <see cref="OnJoin"/> event: the room id comes first.</summary>
    public delegate void JoinCallback(int roomID, string errorCode, string subtype, string state, int round, int rounds, int imageIndex, int imageID, int imagesAmount, List<UserOut> users, object? levelRow, List<RoyaleTeam> royaleTeams, List<RoyaleGame> royaleGames, object? royaleRow, int version);
    public delegate void LeaveCallback();
    public delegate void BroadcastCallback(string errorCode, string msg);
    public delegate void DebugLoseCallback(string errorCode);
    public delegate void DebugWinRoyaleCallback(string errorCode);
    public delegate void GameClickCallback(string errorCode, int imageID);
    public delegate void GameClickV2Callback(string errorCode, bool hit, int idx, Polygon polygon, int imageID);
    public delegate void GameLeaveCallback(string errorCode);
    public delegate void GameReadyCallback(string errorCode);

    public delegate void LeftHandler(string errorCode, int userID);
    public delegate void DeadHandler(string errorCode);
    public delegate void ImageNextIDHandler(int imageID);
    public delegate void GameFinishHandler(string errorCode, List<UserFinish> users, int time, List<Polygon> remainingPolys, List<Polygon> remainingPolysV1);
    public delegate void GameHintHandler(string errorCode, int idx, Polygon polygon);
    public delegate void GameStatsHandler(int imageID, int hitsImage, int missesImage, int paymentsImage, int time, bool finished);
    public delegate void ImageLoopedHandler(int diffAmount);

    public TavrixApiModuleRoom(AbstractTavrixApiService tavrixApiService) : base(tavrixApiService)
    {
        SubscribeOnMessageReceived(OnMessageReceived);
    }

    public event JoinCallback? OnJoin;
    public event LeftHandler? OnLeft;
    public event BroadcastCallback? OnBroadcast;
    public event DeadHandler? OnDead;
    public event ImageNextIDHandler? OnImageNextID;
    public event GameFinishHandler? OnGameFinish;
    public event GameHintHandler? OnGameHint;
    public event GameStatsHandler? OnGameStats;
    public event ImageLoopedHandler? OnImageLooped;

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
            var polygon = new Polygon(d["polygon"] as TavrixObject);
            var imageID = Int(d, "imageID");
            callback?.Invoke(e, hit, idx, polygon, imageID);
        });

    public bool GameLeave(GameLeaveCallback? callback = null) => Event("game.leave", null, (e, _) => callback?.Invoke(e));

    public bool GameReady(GameReadyCallback? callback = null) => Event("game.ready", null, (e, _) => callback?.Invoke(e));

    private bool Event(string actionID, TavrixObject? arguments, Action<string, TavrixObject> onAnswer)
    {
        var body = arguments ?? new TavrixObject();
        body["actionID"] = actionID;
        return Send(EventMessageType, body, onAnswer);
    }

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
        var levelRow = Value(d, "levelRow");
        var royaleTeams = Items(d, "royaleTeams", static o => new RoyaleTeam(o));
        var royaleGames = Items(d, "royaleGames", static o => new RoyaleGame(o));
        var royaleRow = Value(d, "royaleRow");
        var version = Int(d, "version");
        callback?.Invoke(roomID, errorCode, subtype, state, round, rounds, imageIndex, imageID, imagesAmount, users, levelRow, royaleTeams, royaleGames, royaleRow, version);
    }

    private void OnMessageReceived(string messageType, string errorCode, TavrixObject? data, int requestId)
    {
        switch (messageType)
        {
            case "room.join":
                ReadRoom(errorCode, data ?? new TavrixObject(), OnJoin);
                break;
            case "room.left":
                {
                    var userID = Int(data ?? new TavrixObject(), "userID");
                    OnLeft?.Invoke(errorCode, userID);
                    break;
                }

            case "room.broadcast":
                {
                    var msg = Text(data ?? new TavrixObject(), "msg");
                    OnBroadcast?.Invoke(errorCode, msg);
                    break;
                }

            case "room.dead":
                OnDead?.Invoke(errorCode);
                break;
            case "image.nextID":
                {
                    var imageID = Int(data ?? new TavrixObject(), "imageID");
                    OnImageNextID?.Invoke(imageID);
                    break;
                }

            case "game.finish":
                {
                    var d = data ?? new TavrixObject();
                    var users = Items(d, "users", static o => new UserFinish(o));
                    var time = Int(d, "time");
                    var remainingPolys = Items(d, "remainingPolys", static o => new Polygon(o));
                    var remainingPolysV1 = Items(d, "remainingPolysV1", static o => new Polygon(o));
                    OnGameFinish?.Invoke(errorCode, users, time, remainingPolys, remainingPolysV1);
                    break;
                }

            case "game.hint":
                {
                    var d = data ?? new TavrixObject();
                    var idx = Int(d, "idx");
                    var polygon = new Polygon(d["polygon"] as TavrixObject);
                    OnGameHint?.Invoke(errorCode, idx, polygon);
                    break;
                }

            case "game.stats":
                {
                    var d = data ?? new TavrixObject();
                    var imageID = Int(d, "imageID");
                    var hitsImage = Int(d, "hitsImage");
                    var missesImage = Int(d, "missesImage");
                    var paymentsImage = Int(d, "paymentsImage");
                    var time = Int(d, "time");
                    var finished = Bool(d, "finished");
                    OnGameStats?.Invoke(imageID, hitsImage, missesImage, paymentsImage, time, finished);
                    break;
                }

            case "image.looped":
                {
                    var diffAmount = Int(data ?? new TavrixObject(), "diffAmount");
                    OnImageLooped?.Invoke(diffAmount);
                    break;
                }
        }
    }
}
