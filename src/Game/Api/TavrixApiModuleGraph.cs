/*
 * Holds four independent backend modules: graphs, channel chat, clans and numbered byte blobs.
 * Each request method fills a TavrixObject, hands it to the inherited Send under its own message
 * type, and unpacks the answer for an optional callback. The graph, chat and clan modules also
 * register a push handler in their constructors, which ignores foreign message types and raises an
 * event for its own; the blob module only answers requests. The clan module differs in its data,
 * since several of its values arrive as JSON text inside the message and need a second parse.
 */
using Backend.Client;
using Backend.Data;
using static Backend.Data.MessageFields;

namespace Game.Api;

/// <summary>The player's graphs: read, change or set a value, choose a branch, and the graph pushes.</summary>
public sealed class TavrixApiModuleGraph : TavrixApiModule
{
    public delegate void GetCallback(string errorCode, List<UserGraph> o_list);
    /// <summary>
    /// The name comes before the error code here and in SetCallback, the reverse of the other
    /// callbacks. Both are strings, so a handler with them swapped still compiles.
    /// </summary>
    public delegate void ChangeCallback(string name, string errorCode);
    public delegate void SetCallback(string name, string errorCode);
    public delegate void ChooseCallback(string errorCode);
    public delegate void AbortedHandler(int id);
    public delegate void FinishedHandler(int id);
    public delegate void RestartedHandler(int id);
    public delegate void ShortHandler(List<UserGraphShortState> o_list);

    public TavrixApiModuleGraph(AbstractTavrixApiService tavrixApiService) : base(tavrixApiService)
    {
        SubscribeOnMessageReceived(OnMessageReceived);
    }

    public event AbortedHandler? OnAborted;
    public event FinishedHandler? OnFinished;
    public event RestartedHandler? OnRestarted;
    public event ShortHandler? OnShort;

    public bool Get(GetCallback? callback = null) =>
        Send("graph.get", new TavrixObject(), (e, d) =>
        {
            var list = Items(d, "list", static o => new UserGraph(o));
            callback?.Invoke(e, list);
        });

    /// <summary>"val" goes only when not 0.</summary>
    public bool Change(string? name, int graphID, int val = 0, ChangeCallback? callback = null) =>
        Send("graph.change", NameBody(name, graphID, val), (e, d) =>
        {
            // The name comes from the answer, not from the argument, so the callback sees what the
            // backend returned.
            var answered = Text(d, "name");
            callback?.Invoke(answered, e);
        });

    /// <summary>
    /// Sends the same body as Change, so only the message type tells the backend to set and not to
    /// change. A val of 0 is left out here too.
    /// </summary>
    public bool Set(string? name, int graphID, int val = 0, SetCallback? callback = null) =>
        Send("graph.set", NameBody(name, graphID, val), (e, d) =>
        {
            var answered = Text(d, "name");
            callback?.Invoke(answered, e);
        });

    public bool Choose(int graphID, int choice, ChooseCallback? callback = null) =>
        Send("graph.choose", new TavrixObject { ["graphID"] = graphID, ["choice"] = choice }, (e, _) => callback?.Invoke(e));

    /// <summary>
    /// Shared by Change and Set. With graphID 3 and val 5 the body holds "name", "graphID" = 3 and
    /// "val" = 5; with val 0 it holds just the first two. A null name keeps its key.
    /// </summary>
    private static TavrixObject NameBody(string? name, int graphID, int val)
    {
        var body = new TavrixObject { ["name"] = name, ["graphID"] = graphID };
        if (val != 0) body["val"] = val;
        return body;
    }

    private void OnMessageReceived(string messageType, string errorCode, TavrixObject? data, int requestId)
    {
        switch (messageType)
        {
            case "graph.aborted":
                // The pattern reads the event once into a local, so the null check and the call
                // use the same delegate even if a subscriber leaves in between. Without
                // subscribers the body is not read.
                if (OnAborted is { } aborted) aborted(Int(data ?? new TavrixObject(), "id"));
                break;
            case "graph.finished":
                if (OnFinished is { } finished) finished(Int(data ?? new TavrixObject(), "id"));
                break;
            case "graph.restarted":
                if (OnRestarted is { } restarted) restarted(Int(data ?? new TavrixObject(), "id"));
                break;
            case "graph.short":
                {
                    // Unlike the three cases above, the list is parsed before the subscriber
                    // check, so a malformed element can fail even when nobody listens.
                    var list = Items(data ?? new TavrixObject(), "list", static o => new UserGraphShortState(o));
                    OnShort?.Invoke(list);
                    break;
                }
        }
    }
}

/// <summary>Channel chat: the last lines, join and leave, say, mute, and the new-line push.</summary>
public sealed class TavrixApiModuleChat : TavrixApiModule
{
    public delegate void LastCallback(string errorCode, List<ChatMessage> o_list);
    public delegate void LeaveCallback(string errorCode);
    public delegate void JoinCallback(string errorCode, int muteTimeLeft, int channelID, bool isModerator);
    public delegate void SayCallback(string errorCode, int muteTimeLeft);
    public delegate void MuteCallback(string errorCode);
    public delegate void MsgHandler(string errorCode, bool isSystem, int channelID, string info, string line, int ts);

    public TavrixApiModuleChat(AbstractTavrixApiService tavrixApiService) : base(tavrixApiService)
    {
        SubscribeOnMessageReceived(OnMessageReceived);
    }

    public event MsgHandler? OnMsg;

    public bool Last(LastCallback? callback = null) =>
        Send("chat.last", new TavrixObject(), (e, d) =>
        {
            var list = Items(d, "list", static o => new ChatMessage(o));
            callback?.Invoke(e, list);
        });

    public bool Leave(LeaveCallback? callback = null) =>
        Send("chat.leave", new TavrixObject(), (e, _) => callback?.Invoke(e));

    /// <summary>
    /// The channel reported to the callback is the one in the answer. The fields are read as
    /// arguments of the conditional call, so with no callback they are not read at all.
    /// </summary>
    public bool Join(int channelID, JoinCallback? callback = null) =>
        Send("chat.join", new TavrixObject { ["channelID"] = channelID }, (e, d) =>
            callback?.Invoke(e, Int(d, "muteTimeLeft"), Int(d, "channelID"), Bool(d, "isModerator")));

    public bool Say(string? line, SayCallback? callback = null) =>
        Send("chat.say", new TavrixObject { ["line"] = line }, (e, d) => callback?.Invoke(e, Int(d, "muteTimeLeft")));

    /// <summary>
    /// The time and reason are sent as given, with no range or null check here, and the answer is
    /// reduced to its error code.
    /// </summary>
    public bool Mute(int userID, int time, string? reason, MuteCallback? callback = null) =>
        Send("chat.mute", new TavrixObject { ["userID"] = userID, ["time"] = time, ["reason"] = reason }, (e, _) => callback?.Invoke(e));

    private void OnMessageReceived(string messageType, string errorCode, TavrixObject? data, int requestId)
    {
        // Other message types, and chat lines nobody listens for, leave here before the body is
        // touched. The captured delegate is then called directly, needing no second null check.
        if (messageType != "chat.msg" || OnMsg is not { } handlers) return;
        var d = data ?? new TavrixObject();
        handlers(errorCode, Bool(d, "isSystem"), Int(d, "channelID"), Text(d, "info"), Text(d, "line"), Int(d, "ts"));
    }
}

/// <summary>Clans: the clan service login, the clan chat, the player's clan, a clan's information and the search.</summary>
public sealed class TavrixApiModuleClan : TavrixApiModule
{
    public delegate void LoginCallback(string errorCode);
    public delegate void LastCallback(string errorCode, List<ClanChatMessage> o_list);
    public delegate void SayCallback(string errorCode);
    /// <summary>
    /// The clan and its members come as two values: data is built from a nested object, o_info from
    /// a list of JSON texts.
    /// </summary>
    public delegate void GetCallback(string errorCode, ClanData data, List<UserInfo> o_info);
    public delegate void InfoCallback(string errorCode, ClanInfo info, List<UserInfo> o_userInfos);
    public delegate void SearchCallback(string errorCode, List<ClanInfo> o_results);
    public delegate void MsgHandler(string errorCode, bool isSystem, string info, string line, int ts);

    public TavrixApiModuleClan(AbstractTavrixApiService tavrixApiService) : base(tavrixApiService)
    {
        SubscribeOnMessageReceived(OnMessageReceived);
    }

    public event MsgHandler? OnMsg;

    public bool Login(LoginCallback? callback = null) =>
        Send("clan.login", new TavrixObject(), (e, _) => callback?.Invoke(e));

    public bool Last(LastCallback? callback = null) =>
        Send("clan.last", new TavrixObject(), (e, d) =>
        {
            var list = Items(d, "list", static o => new ClanChatMessage(o));
            callback?.Invoke(e, list);
        });

    public bool Say(string? line, SayCallback? callback = null) =>
        Send("clan.say", new TavrixObject { ["line"] = line }, (e, _) => callback?.Invoke(e));

    public bool Get(GetCallback? callback = null) =>
        Send("clan.get", new TavrixObject(), (e, d) =>
        {
            // Parsed before the callback check, so an element that is not a JSON text throws even
            // when no callback was given; the ClanData below is built only for a callback.
            var info = JsonItems(d, "info", static o => new UserInfo(o));
            if (callback is null) return;
            // "data" is a nested object and not JSON text, so a cast is enough. Any other type
            // gives null, which the ClanData constructor receives.
            callback(e, new ClanData(d["data"] as TavrixObject), info);
        });

    public bool Info(int id, InfoCallback? callback = null) =>
        Send("clan.info", new TavrixObject { ["id"] = id }, (e, d) =>
        {
            var userInfos = JsonItems(d, "userInfos", static o => new UserInfo(o));
            if (callback is null) return;
            // Here the clan itself is JSON text, unlike "data" in Get. If the value is null or not
            // a string, JsonObject throws and the callback is not run.
            callback(e, new ClanInfo(JsonObject(d["info"])), userInfos);
        });

    /// <summary>
    /// The field list goes into the body as the caller's own list, null included. The results are
    /// ClanInfo objects parsed from JSON texts, like the one in Info.
    /// </summary>
    public bool Search(List<ClanSearchField>? fields, SearchCallback? callback = null) =>
        Send("clan.search", new TavrixObject { ["fields"] = fields }, (e, d) =>
        {
            var results = JsonItems(d, "results", static o => new ClanInfo(o));
            callback?.Invoke(e, results);
        });

    /// <summary>Elements that are texts of JSON objects, read strictly.</summary>
    private static List<T> JsonItems<T>(TavrixObject d, string key, Func<TavrixObject?, T> parse)
    {
        var result = new List<T>();
        // When AsList yields null the result stays an empty list, so callbacks get a list and
        // never null.
        if (AsList(d[key]) is { } items)
        {
            // Elements keep their order. One that cannot be parsed ends the whole read with an
            // exception; it is not skipped.
            foreach (var item in items) result.Add(parse(JsonObject(item)));
        }

        return result;
    }

    /// <summary>
    /// A string goes to the parser with its second argument true, the strict reading. Anything else
    /// throws InvalidCastException naming the actual type, or "nothing" for null, so a wrongly
    /// encoded field shows up at once.
    /// </summary>
    private static TavrixObject? JsonObject(object? value) => value is string text
        ? TavrixObject.FromJSONString(text, true)
        : throw new InvalidCastException($"Expected the JSON text of an object, not {(value is null ? "nothing" : value.GetType().FullName)}.");

    private void OnMessageReceived(string messageType, string errorCode, TavrixObject? data, int requestId)
    {
        // Same filter as in the chat module, but for "clan.msg"; the clan event has no channelID,
        // so none is read.
        if (messageType != "clan.msg" || OnMsg is not { } handlers) return;
        var d = data ?? new TavrixObject();
        handlers(errorCode, Bool(d, "isSystem"), Text(d, "info"), Text(d, "line"), Int(d, "ts"));
    }
}

/// <summary>Numbered byte blobs kept by the backend.</summary>
public sealed class TavrixApiModuleProxy : TavrixApiModule
{
    public delegate void GetCallback(string errorCode, byte[]? data);
    public delegate void SetCallback(string errorCode);

    /// <summary>
    /// Registers no push handler: this module only gets answers to its own requests.
    /// </summary>
    public TavrixApiModuleProxy(AbstractTavrixApiService tavrixApiService) : base(tavrixApiService)
    {
    }

    /// <summary>
    /// Null is the fallback for "data", so a callback must be ready for a null array as well as an
    /// empty one.
    /// </summary>
    public bool Get(int i, GetCallback? callback = null) =>
        Send("blob.get", new TavrixObject { ["i"] = i }, (e, d) => callback?.Invoke(e, d.SafeGetValue<byte[]?>("data", null)));

    /// <summary>
    /// The array is put in the body without a copy or a length check, and null is accepted. The
    /// answer gives only the error code, so stored bytes are read back with Get and the same i.
    /// </summary>
    public bool Set(int i, byte[]? data, SetCallback? callback = null) =>
        Send("blob.set", new TavrixObject { ["i"] = i, ["data"] = data }, (e, _) => callback?.Invoke(e));
}
