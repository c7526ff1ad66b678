namespace Backend.Client;

/// <summary>Result codes of the backend, compared as exact text; codes not listed pass through unchanged.</summary>
public static class TavrixErrorCodes
{
    public const string OK = "ok";
    public const string WRONG_TOKEN = "wrongToken";
    public const string USER_NOT_FOUND = "userNotFound";
    public const string ALREADY_IN_ROOM = "alreadyInRoom";
    public const string ALREADY_LOGGED_IN = "alreadyLoggedIn";
    public const string NOT_INITIALIZED = "notInitialized";
    public const string NO_SUCH_USER = "noSuchUser";
    public const string NO_SUCH_AUTH = "noSuchAuth";
    public const string PARAMS_WRONG = "paramsWrong";
    public const string USER_ONLINE = "userOnline";
    public const string LOGOUT_IN_PROGRESS = "logoutInProgress";
    public const string LOGIN_DATA_WRONG = "loginDataWrong";

    /// <summary>Produced locally: the request could not be sent or its connection was lost.</summary>
    public const string NOT_READY = "notReady";

    /// <summary>Produced locally: the request has no message type.</summary>
    public const string INVALID_DATA = "invalidData";

    public const string SERVICE_OFFLINE = "serviceOffline";
    public const string GAME_SERVERS_OFFLINE = "gameServersOffline";
}

/// <summary>The backend message types the connection layer itself names.</summary>
public static class TavrixMessageTypes
{
    public const string USER_LOGIN = "user.login";
    public const string AUTH_BIND = "auth.bind";
    public const string AUTH_CONNECT = "auth.connect";
    public const string AUTH_EXISTS = "auth.exists";
    public const string AUTH_REGISTER = "auth.register";
    public const string AUTH_RESTORE = "auth.restore";
    public const string AUTH_RESET = "auth.reset";
    public const string AUTH_ATTR_GET = "auth.getAttr";
    public const string AUTH_ATTR_GET_MULTI = "auth.getAttrMulti";
    public const string ATTR_GET = "attr.get";
    public const string ATTR_GET_MULTI = "attr.getMulti";
    public const string AUTH_REGISTER_AND_LOGIN = "auth.registerAndLogin";
    public const string ACTION_RUN = "action.run";
    public const string PREFIX_ROOM = "room.";
    public const string ROOM_JOIN = "room.join";
    public const string ROOM_DEAD = "room.dead";
    public const string ROOM_LEAVE = "room.leave";
    public const string LOGIC_GET = "logic.get";
    public const string LOGIC_INC_VAR = "logic.incVar";
    public const string AB_ENTER = "ab.enter";
    public const string ACK_ACK = "ack.ack";
}

/// <summary>One received message: type, error code, body (none when missing) and the id of the request it answers (0 for a push).</summary>
public delegate void MessageReceivedHandler(string messageType, string errorCode, TavrixObject? data, int requestId);
