/*
 * Sends the "attr" requests and holds the attribute set that the rest of the game reads. Most
 * methods build a body, leave out the optional filters that were not given, and unpack the answer
 * for the callback without touching the set. GetAll is the exception: it marks the module as
 * initialized, and its callback receives the set itself, posted through PostToMainLoop so that the
 * set's own handler can apply the answer first. Callers who need the attributes should therefore
 * wait for that callback.
 */
using Backend.Client;
using Backend.Data;
using Engine;
using static Backend.Data.MessageFields;

namespace Game.Api;

/// <summary>
/// The backend's "attr" requests, and the owner of the game's attribute set. <see cref="Set"/>,
/// <see cref="Inc"/> and <see cref="Dec"/> go at once, outside the batching of local changes, and
/// leave the local copy to the backend's "attr.changed" push.
/// </summary>
public sealed class TavrixApiModuleUserAttr : TavrixApiModule
{
    public delegate void GetCallback(string errorCode, string key, string login, string provider, int userID, object? val);
    public delegate void SetCallback(string errorCode, string key, object? val);
    public delegate void IncCallback(string errorCode, string key, int val);
    public delegate void DecCallback(string errorCode, string key, int val);
    public delegate void GetMultiCallback(string errorCode, List<UserAttribute> o_data, string key, string login, string provider, string tag, int userID);
    public delegate void SetMultiCallback(string errorCode, List<UserAttribute> o_data, string key);
    public delegate void GetAllCallback(string errorCode, UserAttributes data);
    public delegate void GetPrivateCallback(string errorCode, List<UserAttribute> o_data);
    public delegate void GetPublicCallback(string errorCode, List<UserAttribute> o_data);

    public TavrixApiModuleUserAttr(AbstractTavrixApiService tavrixApiService) : base(tavrixApiService)
    {
        // The set is given the same service as this module, so it can follow that service's
        // messages by itself; the methods here never write to it.
        UserAttributes = new UserAttributes(tavrixApiService);
    }

    public UserAttributes UserAttributes { get; set; }

    /// <summary>True once any "attr.getAll" has been answered, whatever the answer.</summary>
    public bool Initialized { get; set; }

    public bool Get(string key, string? login = null, string? provider = null, int userID = 0, GetCallback? callback = null)
    {
        var body = new TavrixObject { ["key"] = key };
        // Only null counts as "not given" for the texts, so an empty login is still sent, while
        // for the user id 0 means "not given".
        if (login != null) body["login"] = login;
        if (provider != null) body["provider"] = provider;
        if (userID != 0) body["userID"] = userID;
        return Send("attr.get", body, (e, d) =>
        {
            // The callback gets the values found in the answer, not the arguments of the request.
            // The short names are needed because the lambda cannot redeclare the method's
            // parameters.
            var k = Text(d, "key");
            var l = Text(d, "login");
            var p = Text(d, "provider");
            var u = Int(d, "userID");
            // The value stays untyped, since an attribute can hold different kinds of data; Inc
            // and Dec read theirs as an integer.
            var v = Value(d, "val");
            callback?.Invoke(e, k, l, p, u, v);
        });
    }

    /// <summary>
    /// A null value is still sent, under "val".
    /// </summary>
    public bool Set(string key, object? val, SetCallback? callback = null) =>
        Send("attr.set", new TavrixObject { ["key"] = key, ["val"] = val }, (e, d) =>
        {
            var k = Text(d, "key");
            var v = Value(d, "val");
            callback?.Invoke(e, k, v);
        });

    public bool Inc(string key, int val, IncCallback? callback = null) =>
        Send("attr.inc", new TavrixObject { ["key"] = key, ["val"] = val }, (e, d) =>
        {
            var k = Text(d, "key");
            // This is the number the answer reports under "val", which the caller should use
            // instead of adding the step to a local copy.
            var v = Int(d, "val");
            callback?.Invoke(e, k, v);
        });

    public bool Dec(string key, int val, DecCallback? callback = null) =>
        Send("attr.dec", new TavrixObject { ["key"] = key, ["val"] = val }, (e, d) =>
        {
            var k = Text(d, "key");
            var v = Int(d, "val");
            callback?.Invoke(e, k, v);
        });

    public bool GetMulti(List<string> keys, string? login = null, string? provider = null, string? tag = null, int userID = 0, GetMultiCallback? callback = null)
    {
        var body = new TavrixObject { ["keys"] = keys };
        if (login != null) body["login"] = login;
        if (provider != null) body["provider"] = provider;
        if (tag != null) body["tag"] = tag;
        if (userID != 0) body["userID"] = userID;
        return Send("attr.getMulti", body, (e, d) =>
        {
            // The list is built before the callback check, so a malformed attribute raises even
            // without a callback.
            var list = Items(d, "data", static o => new UserAttribute(o));
            callback?.Invoke(e, list, Text(d, "key"), Text(d, "login"), Text(d, "provider"), Text(d, "tag"), Int(d, "userID"));
        });
    }

    public bool SetMulti(List<UserAttributeSetMulti> data, SetMultiCallback? callback = null) =>
        Send("attr.setMulti", new TavrixObject { ["data"] = data }, (e, d) =>
        {
            var list = Items(d, "data", static o => new UserAttribute(o));
            callback?.Invoke(e, list, Text(d, "key"));
        });

    /// <summary>
    /// Asks for every attribute; the set's own handler applies the answer. The callback runs one
    /// main-loop turn later, after every other handler of the same answer.
    /// </summary>
    public bool GetAll(GetAllCallback? callback = null)
    {
        // Bypasses Send and ignores the answer's data, because the attribute set reads the same
        // answer itself.
        var request = CreateRequest("attr.getAll", new TavrixObject());
        // With no request there will be no answer: Initialized stays as it was and the callback is
        // not called.
        if (request is null) return false;
        request.Request((errorCode, _) =>
        {
            // Set before the callback check and without looking at the error code, so it says that
            // an answer came, not that the attributes were loaded.
            Initialized = true;
            if (callback == null) return;
            var code = errorCode ?? "";
            // The property is read when the posted action runs, so a set assigned in the meantime
            // is the one handed over.
            PostToMainLoop(() => callback(code, UserAttributes));
        });
        return true;
    }

    public bool GetPrivate(GetPrivateCallback? callback = null) =>
        Send("attr.getPrivate", new TavrixObject(), (e, d) =>
        {
            var list = Items(d, "data", static o => new UserAttribute(o));
            callback?.Invoke(e, list);
        });

    public bool GetPublic(string? login = null, string? provider = null, int userID = 0, GetPublicCallback? callback = null)
    {
        // With no argument given the body stays empty, and the request names no user.
        var body = new TavrixObject();
        if (login != null) body["login"] = login;
        if (provider != null) body["provider"] = provider;
        if (userID != 0) body["userID"] = userID;
        return Send("attr.getPublic", body, (e, d) =>
        {
            var list = Items(d, "data", static o => new UserAttribute(o));
            callback?.Invoke(e, list);
        });
    }

    // Answers arrive on the main thread inside a frame, whose context is the engine's main-thread queue.
    private static void PostToMainLoop(Action action)
    {
        // The current thread's context is tried first and the engine's queue second; both postpone
        // the action so that the handlers still due for this answer can finish.
        if (SynchronizationContext.Current is { } context)
        {
            // The action travels as the state argument, so the static lambda captures nothing.
            context.Post(static state => ((Action)state!)(), action);
            return;
        }

        if (EngineHost.Current is { } host)
        {
            host.MainThread.Post(action);
            return;
        }

        // With neither a context nor an engine host there is no queue to post to, so the action
        // runs at once, inside the caller's own call.
        action();
    }
}
