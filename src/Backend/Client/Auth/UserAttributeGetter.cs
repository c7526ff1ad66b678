/*
 * Reads user attributes through UnauthorizedRequest, which needs a connection but no login, and
 * hands each result to a callback. The overloads taking a user id or a provider and login only
 * build the request body; the overloads taking a TavrixObject send it and unpack the answer.
 * UnauthorizedUserAttributeGetter follows the same path with its own message type and also passes
 * on the name found in the answer.
 */
using System.Collections;

namespace Backend.Client;

/// <summary>Reads other players' user attributes ("attr.get", "attr.getMulti"), also before login.</summary>
public sealed class UserAttributeGetter
{
    public delegate void GetUserAttributeCallback(string errorCode, string key, object? value);

    public delegate void GetUserAttributesCallback(string errorCode, TavrixObject? values);

    private readonly TavrixCommunicator? _communicator;

    public UserAttributeGetter(TavrixCommunicator? communicator)
    {
        _communicator = communicator;
    }

    public void GetUserAttribute(int userId, string key, GetUserAttributeCallback callback) =>
        GetUserAttribute(new TavrixObject { ["userID"] = userId }, key, callback);

    public void GetUserAttribute(string providerId, string loginId, string key, GetUserAttributeCallback callback) =>
        GetUserAttribute(new TavrixObject { ["provider"] = providerId, ["login"] = loginId }, key, callback);

    /// <summary>
    /// Writes the key into the caller's requestData, which the request then holds by reference and
    /// sends again on a retry, so give each call its own object.
    /// </summary>
    public void GetUserAttribute(TavrixObject requestData, string key, GetUserAttributeCallback callback)
    {
        // Without a communicator the callback runs before this method returns, and what it throws
        // reaches the caller; exceptions thrown while handling an answer are caught and logged by
        // the request.
        if (_communicator == null)
        {
            callback("error", key, null);
            return;
        }
        requestData["key"] = key;
        // The request adds itself to the communicator's list and disposes itself when done, so no
        // reference is kept here. While disconnected it waits for the connection.
        new UnauthorizedRequest(_communicator, TavrixMessageTypes.ATTR_GET, requestData).Request((code, data) =>
        {
            // Only an answer without a body lands here and loses its own code. Local failures such
            // as NOT_READY carry an empty body, not null.
            if (data == null)
            {
                callback("error", key, null);
                return;
            }
            callback(code, data.SafeGetString("key", ""), data["val"]);
        });
    }

    /// <summary>
    /// The keys are copied, so later changes to the caller's list don't alter a waiting request; a
    /// null list throws.
    /// </summary>
    public void GetUserAttributes(int userId, IList<string> keys, GetUserAttributesCallback callback) =>
        GetUserAttributes(new TavrixObject { ["userID"] = userId, ["keys"] = new List<object?>(keys) }, callback);

    public void GetUserAttributes(string providerId, string loginId, IList<string> keys, GetUserAttributesCallback callback) =>
        GetUserAttributes(new TavrixObject { ["provider"] = providerId, ["login"] = loginId, ["keys"] = new List<object?>(keys) }, callback);

    public void GetUserAttributes(TavrixObject requestData, GetUserAttributesCallback callback)
    {
        if (_communicator == null)
        {
            callback("error", null);
            return;
        }
        new UnauthorizedRequest(_communicator, TavrixMessageTypes.ATTR_GET_MULTI, requestData).Request((code, data) =>
        {
            if (data?["data"] is not IList list)
            {
                callback("error", null);
                return;
            }
            // Entries {key "a", val 1} and {key "b"} give a = 1 and b = null; a key missing from
            // the answer stays absent.
            var values = new TavrixObject();
            foreach (var item in list)
            {
                // A key listed twice keeps its last value.
                if (item is IDictionary<string, object?> entry) values[TavrixObject.SafeGetString(entry, "key", "")] = entry.TryGetValue("val", out var v) ? v : null;
            }
            callback(code, values);
        });
    }
}

/// <summary>Reads a user attribute by provider login before login ("auth.getAttr").</summary>
public sealed class UnauthorizedUserAttributeGetter
{
    public delegate void GetUserAttributeCallback(string errorCode, string userName, string key, object? value);

    private readonly TavrixCommunicator? _communicator;

    public UnauthorizedUserAttributeGetter(TavrixCommunicator? communicator)
    {
        _communicator = communicator;
    }

    public void GetUserAttribute(string providerId, string userId, string key, GetUserAttributeCallback callback)
    {
        if (_communicator == null)
        {
            callback("error", "", key, null);
            return;
        }
        // The userId argument is sent as "login", so it must be the provider's login.
        var body = new TavrixObject { ["provider"] = providerId, ["login"] = userId, ["key"] = key };
        new UnauthorizedRequest(_communicator, TavrixMessageTypes.AUTH_ATTR_GET, body).Request((code, data) =>
        {
            if (data == null)
            {
                callback("error", "", key, null);
                return;
            }
            callback(code, data.SafeGetString("name", ""), data.SafeGetString("key", ""), data["val"]);
        });
    }
}
