/*
 * Covers logic trees, two forms of badges and matchmaking, each as a module that sends requests
 * and reads their answers. Data comes back on two paths: an answer goes to the callback given with
 * the request, while a push reaches OnMessageReceived, which picks it by message type and raises a
 * typed event. The modules that have pushes subscribe in their constructors, so they must be
 * constructed before a push arrives for it to be seen. Listeners attach to the events separately,
 * and a push without a listener is read and then dropped.
 */
using Backend.Client;
using Backend.Data;
using static Backend.Data.MessageFields;

namespace Game.Api;

/// <summary>The backend's logic trees (daily bonus, daily tasks): reads, variable increments and the node pushes.</summary>
public sealed class TavrixApiModuleLogic : TavrixApiModule
{
    public delegate void ExitNodeHandler(int id, int treeID, string name, List<TavrixObject?> results);
    public delegate void ProgressHandler(int id, string name, int treeID, int oldValue, int value, int maxValue);
    public delegate void ExitReadyHandler(int id, int treeID);

    public delegate void GetCallback(string errorCode, List<UserLogicTree> logic);
    public delegate void IncVarCallback(string name, string errorCode);
    public delegate void FailCallback(string errorCode);
    public delegate void ConfirmCallback(string errorCode);

    public TavrixApiModuleLogic(AbstractTavrixApiService tavrixApiService) : base(tavrixApiService)
    {
        // Without this subscription the three events below would never fire, since
        // OnMessageReceived is their only source.
        SubscribeOnMessageReceived(OnMessageReceived);
    }

    public event ExitNodeHandler? OnExitNode;
    public event ProgressHandler? OnProgress;
    public event ExitReadyHandler? OnExitReady;

    public bool Get(bool noDump, GetCallback? callback = null) =>
        Send("logic.get", new TavrixObject { ["noDump"] = noDump }, (e, d) =>
        {
            // The list is built before the callback is looked at, so an element that cannot be
            // read raises even when nobody asked for the result.
            var logic = Items(d, "logic", static o => new UserLogicTree(o));
            callback?.Invoke(e, logic);
        });

    /// <summary>"treeID" and "amount" go only when not 0.</summary>
    public bool IncVar(string? name, int treeID = 0, int amount = 0, IncVarCallback? callback = null)
    {
        // The name is sent even when null, whereas a zero amount is left out of the body, so
        // IncVar("x") sends "name" alone and states no amount.
        var body = new TavrixObject { ["name"] = name };
        if (treeID != 0) body["treeID"] = treeID;
        if (amount != 0) body["amount"] = amount;
        return Send("logic.incVar", body, (e, d) =>
        {
            // The callback gets the name found in the answer, not the one passed to IncVar. It
            // also comes before the error code here, the reverse of the other callbacks in this
            // class.
            var answered = Text(d, "name");
            callback?.Invoke(answered, e);
        });
    }

    public bool Fail(int treeID, FailCallback? callback = null) =>
        Send("logic.fail", new TavrixObject { ["treeID"] = treeID }, (e, _) => callback?.Invoke(e));

    public bool Confirm(int treeID, ConfirmCallback? callback = null) =>
        Send("logic.confirm", new TavrixObject { ["treeID"] = treeID }, (e, _) => callback?.Invoke(e));

    /// <summary>
    /// Receives messages of every type the subscription delivers, so a type without a case falls
    /// through silently. The error code and request id are not handed on to the events.
    /// </summary>
    private void OnMessageReceived(string messageType, string errorCode, TavrixObject? data, int requestId)
    {
        switch (messageType)
        {
            case "logic.exitNode":
                {
                    // A push without a body is read as an empty object, so the event is still
                    // raised instead of the handler failing on null.
                    var d = data ?? new TavrixObject();
                    var id = Int(d, "id");
                    var treeID = Int(d, "treeID");
                    var name = Text(d, "name");
                    var results = Objects(d, "results");
                    // Every field is read before the event is raised, so a read that throws stops
                    // the push before any listener has seen part of it.
                    OnExitNode?.Invoke(id, treeID, name, results);
                    break;
                }

            case "logic.progress":
                {
                    var d = data ?? new TavrixObject();
                    var id = Int(d, "id");
                    var name = Text(d, "name");
                    // Here the name comes before the tree id, as in ProgressHandler;
                    // ExitNodeHandler has them the other way round. Both ids are integers, so
                    // swapping them would still compile.
                    var treeID = Int(d, "treeID");
                    var oldValue = Int(d, "oldValue");
                    var value = Int(d, "value");
                    var maxValue = Int(d, "maxValue");
                    OnProgress?.Invoke(id, name, treeID, oldValue, value, maxValue);
                    break;
                }

            case "logic.exitReady":
                {
                    var d = data ?? new TavrixObject();
                    var id = Int(d, "id");
                    var treeID = Int(d, "treeID");
                    OnExitReady?.Invoke(id, treeID);
                    break;
                }
        }
    }
}

/// <summary>The player's badges; no pushes.</summary>
public sealed class TavrixApiModuleBadge : TavrixApiModule
{
    public delegate void GetCallback(string errorCode, List<UserBadge> list);

    public TavrixApiModuleBadge(AbstractTavrixApiService tavrixApiService) : base(tavrixApiService)
    {
    }

    public bool Get(GetCallback? callback = null) =>
        Send("badge.get", new TavrixObject(), (e, d) =>
        {
            // The request body is empty, and the badges are taken from the answer's "list" key,
            // whatever the error code says.
            var list = Items(d, "list", static o => new UserBadge(o));
            callback?.Invoke(e, list);
        });
}

/// <summary>The second form of badges, with level and progress pushes.</summary>
public sealed class TavrixApiModuleBadgeV2 : TavrixApiModule
{
    public delegate void GetCallback(string errorCode, List<UserBadgeV2> list);
    public delegate void LevelHandler(int id, int level);
    public delegate void ProgressHandler(int id, int level, int progress);

    public TavrixApiModuleBadgeV2(AbstractTavrixApiService tavrixApiService) : base(tavrixApiService)
    {
        // Connects both badge pushes to the events; the plain badge module has no such step
        // because it raises nothing.
        SubscribeOnMessageReceived(OnMessageReceived);
    }

    public event LevelHandler? OnLevel;
    public event ProgressHandler? OnProgress;

    public bool Get(GetCallback? callback = null) =>
        Send("badgeV2.get", new TavrixObject(), (e, d) =>
        {
            var list = Items(d, "list", static o => new UserBadgeV2(o));
            callback?.Invoke(e, list);
        });

    /// <summary>
    /// Works like the handler of the logic module: unknown types are ignored, a missing body is
    /// read as an empty object, and the error code is not passed on.
    /// </summary>
    private void OnMessageReceived(string messageType, string errorCode, TavrixObject? data, int requestId)
    {
        switch (messageType)
        {
            case "badgeV2.level":
                {
                    var d = data ?? new TavrixObject();
                    var id = Int(d, "id");
                    var level = Int(d, "level");
                    OnLevel?.Invoke(id, level);
                    break;
                }

            case "badgeV2.progress":
                {
                    var d = data ?? new TavrixObject();
                    var id = Int(d, "id");
                    var level = Int(d, "level");
                    var progress = Int(d, "progress");
                    OnProgress?.Invoke(id, level, progress);
                    break;
                }
        }
    }
}

/// <summary>Queueing for a game.</summary>
public sealed class TavrixApiModuleMatchmaking : TavrixApiModule
{
    public delegate void AddCallback(string errorCode);
    /// <summary>
    /// The callback type selects the overload: a lambda with one parameter binds to AddCallback,
    /// one with two parameters binds here, and a call without a callback takes the first form.
    /// </summary>
    public delegate void AddAnswerCallback(string errorCode, bool hasBody);
    public delegate void RemoveCallback(string errorCode);
    public delegate void StartHandler(string errorCode, int roomID, List<TavrixObject?> users);

    public TavrixApiModuleMatchmaking(AbstractTavrixApiService tavrixApiService) : base(tavrixApiService)
    {
        SubscribeOnMessageReceived(OnMessageReceived);
    }

    public event StartHandler? OnStart;

    /// <summary>Every key is sent, a null subtype as a null value.</summary>
    public bool Add(string? typeID, int levelID, string? subtype, bool isRaceEvent, int v2, AddCallback? callback = null) =>
        Send("matchmaking.add", AddBody(typeID, levelID, subtype, isRaceEvent, v2), (e, _) => callback?.Invoke(e));

    /// <summary>As the other <c>Add</c>; the callback also learns whether the answer carried a body.</summary>
    public bool Add(string? typeID, int levelID, string? subtype, bool isRaceEvent, int v2, AddAnswerCallback callback)
    {
        // The request is made directly because a handler given to Send receives a data object that
        // is declared non-null, which would hide whether the answer had a body.
        var request = CreateRequest("matchmaking.add", AddBody(typeID, levelID, subtype, isRaceEvent, v2));
        // No request could be created, so nothing is sent, false is returned and the callback will
        // not run.
        if (request is null) return false;
        // A null error code becomes an empty string, so the callback can compare it without a null
        // check.
        request.Request((errorCode, data) => callback(errorCode ?? "", data is not null));
        return true;
    }

    /// <summary>
    /// Shared by both overloads so that their requests stay identical; each call makes a new
    /// object.
    /// </summary>
    private static TavrixObject AddBody(string? typeID, int levelID, string? subtype, bool isRaceEvent, int v2) => new()
    {
        ["typeID"] = typeID,
        ["levelID"] = levelID,
        ["subtype"] = subtype,
        ["isRaceEvent"] = isRaceEvent,
        ["v2"] = v2,
    };

    public bool Remove(RemoveCallback? callback = null) =>
        Send("matchmaking.remove", new TavrixObject(), (e, _) => callback?.Invoke(e));

    /// <summary>
    /// Has a single message type to handle. Unlike the other push handlers here, it hands the error
    /// code to the listeners, who must check it before relying on the room id and users.
    /// </summary>
    private void OnMessageReceived(string messageType, string errorCode, TavrixObject? data, int requestId)
    {
        if (messageType != "matchmaking.start") return;
        var d = data ?? new TavrixObject();
        var roomID = Int(d, "roomID");
        var users = Objects(d, "users");
        OnStart?.Invoke(errorCode, roomID, users);
    }
}
