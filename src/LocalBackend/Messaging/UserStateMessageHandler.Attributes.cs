/*
 * Answers reads and writes of the attributes each account holds in memory, and keeps the account
 * store in step with them. A write is checked against the seed's rules first; then Store compares
 * the value with the held one, mirrors a change to the account store and updates memory. The
 * asking session gets its answer before PushChanged tells the account what changed.
 * ImportFromAccount goes the other way and fills memory from the stored JSON. Without an account
 * store, or when the account name is not an integer, the attributes live in memory only.
 */
using LocalBackend.Storage;
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Backend.Client;

namespace LocalBackend.Messaging;

/// <summary>The attributes: reads, the client's writes and what it may write, the copy kept in the account store.</summary>
public sealed partial class UserStateMessageHandler
{
    // ---- attributes ----

    private void AnswerGet(ILocalBackendSession session, TavrixObject envelope, TavrixObject data)
    {
        var key = data.SafeGetString("key", "");
        // The answer carries the resolved userID, so a read of the caller's own attribute returns
        // the caller's id and not the 0 it sent.
        var (owner, userId) = ReadOwner(session, data);
        var state = StateOf(owner);
        var answer = new TavrixObject
        {
            ["key"] = key,
            ["login"] = data.SafeGetString("login", ""),
            ["provider"] = data.SafeGetString("provider", ""),
            ["userID"] = userId,
            ["val"] = state.Attributes.TryGetValue(key, out var v) ? v : null,
        };
        session.SendAnswer(envelope, "ok", answer);
    }

    private void AnswerGetMulti(ILocalBackendSession session, TavrixObject envelope, TavrixObject data)
    {
        // One owner serves the whole list; keys that are not strings are dropped below, and a
        // missing list gives an empty answer.
        var (owner, userId) = ReadOwner(session, data);
        var keys = new List<string>();
        if (data["keys"] is IList list and not IDictionary)
            foreach (var k in list)
                if (k is string text) keys.Add(text);
        var answer = new TavrixObject
        {
            ["data"] = AttributeList(StateOf(owner), keys),
            ["key"] = data.SafeGetString("key", ""),
            ["login"] = data.SafeGetString("login", ""),
            ["provider"] = data.SafeGetString("provider", ""),
            ["tag"] = data.SafeGetString("tag", ""),
            ["userID"] = userId,
        };
        session.SendAnswer(envelope, "ok", answer);
    }

    /// <summary>Whose attributes a read asks for: the given user's, or with a key alone the caller's own.</summary>
    private (string Owner, int UserId) ReadOwner(ILocalBackendSession session, TavrixObject data)
    {
        // A missing userID reads as 0 and means the caller. With 42 the result is ("42", 42); a
        // caller whose account name is not a number gets its own state with userID 0.
        var userId = data.SafeGetValue("userID", 0);
        if (userId != 0) return (userId.ToString(CultureInfo.InvariantCulture), userId);
        var own = AccountOf(session)!;
        return (own, int.TryParse(own, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 0);
    }

    private void AnswerSet(ILocalBackendSession session, TavrixObject envelope, LocalUserState state, TavrixObject data)
    {
        if (!data.TryGetValue("key", out string? key) || string.IsNullOrEmpty(key))
        {
            session.SendAnswer(envelope, "paramsWrong");
            return;
        }
        var value = data["val"];
        // Runs before the server-decided check, so even a write that will not be stored must have
        // a permitted key and a fitting value.
        if (RefusedWrite(key, value, counter: false) is { } refused)
        {
            session.SendAnswer(envelope, refused, new TavrixObject { ["key"] = key });
            return;
        }

        // The write is answered "ok" but not stored: the client gets the value the backend holds,
        // or null when there is none, and no push follows.
        if (_seed.ServerDecidedAttributes.Contains(key))
        {
            session.SendAnswer(envelope, "ok", new TavrixObject { ["key"] = key, ["val"] = state.Attributes.GetValueOrDefault(key) });
            return;
        }

        // Store must come before the answer, so that "ok" is sent only once the value is kept.
        // Writing an equal value is still answered, but pushes nothing.
        var changed = Store(state, key, value);
        session.SendAnswer(envelope, "ok", new TavrixObject { ["key"] = key, ["val"] = value });
        if (changed) PushChanged(state, new List<object?> { Entry(key, value) });
    }

    private void AnswerSetMulti(ILocalBackendSession session, TavrixObject envelope, LocalUserState state, TavrixObject data)
    {
        if (data["data"] is not IList entries || entries is IDictionary)
        {
            session.SendAnswer(envelope, "paramsWrong");
            return;
        }

        // Checked in full first: a refused entry leaves every attribute as it was.
        var sets = new List<(string Key, object? Value)>();
        // An entry without an "action" counts as "set"; another action fails the whole request. An
        // empty list passes and is answered "ok" with no results.
        foreach (var element in entries)
        {
            if (element is not TavrixObject entry || !entry.TryGetValue("key", out string? key) || string.IsNullOrEmpty(key)
                || entry.SafeGetString("action", "set") != "set")
            {
                session.SendAnswer(envelope, "paramsWrong");
                return;
            }
            if (RefusedWrite(key, entry["val"], counter: false) is { } refused)
            {
                session.SendAnswer(envelope, refused, new TavrixObject { ["key"] = key });
                return;
            }
            sets.Add((key, entry["val"]));
        }

        var results = new List<object?>();
        var changed = new List<object?>();
        // Entries apply in request order, so for a repeated key the last value stays, while the
        // results hold one entry per request entry.
        foreach (var (key, value) in sets)
        {
            if (_seed.ServerDecidedAttributes.Contains(key))
            {
                results.Add(Entry(key, state.Attributes.GetValueOrDefault(key)));
                continue;
            }
            if (Store(state, key, value)) changed.Add(Entry(key, value));
            results.Add(Entry(key, value));
        }
        session.SendAnswer(envelope, "ok", new TavrixObject { ["data"] = results });
        PushChanged(state, changed);
    }

    private void AnswerIncDec(ILocalBackendSession session, TavrixObject envelope, LocalUserState state, TavrixObject data, int sign)
    {
        if (!data.TryGetValue("key", out string? key) || string.IsNullOrEmpty(key) || !data.TryGetValue("val", out long delta))
        {
            session.SendAnswer(envelope, "paramsWrong");
            return;
        }
        // Unlike a set, a counter change of a server-decided key is refused outright. No value is
        // passed, since RefusedWrite looks only at the key's kind for counters.
        if ((_seed.ServerDecidedAttributes.Contains(key) ? "accessDenied" : RefusedWrite(key, null, counter: true)) is { } refused)
        {
            session.SendAnswer(envelope, refused, new TavrixObject { ["key"] = key });
            return;
        }

        // A missing or null attribute counts from 0: a decrement by 3 then stores -3. A held value
        // that does not convert to an integer is left alone and answered "wrongState".
        var current = 0L;
        if (state.Attributes.TryGetValue(key, out var held) && held != null && !ValueConversion.TryGet(held, out current))
        {
            session.SendAnswer(envelope, "wrongState", new TavrixObject { ["key"] = key });
            return;
        }

        var next = current + sign * delta;
        // Counters are stored as int, so the sum is made in long and checked before the cast:
        // 2147483647 plus 1 is refused and the old value stays.
        if (next is > int.MaxValue or < int.MinValue)
        {
            session.SendAnswer(envelope, "paramsWrong", new TavrixObject { ["key"] = key });
            return;
        }

        var value = (int)next;
        Store(state, key, value);
        session.SendAnswer(envelope, "ok", new TavrixObject { ["key"] = key, ["val"] = value });
        PushChanged(state, new List<object?> { Entry(key, value) });
    }

    /// <summary>
    /// Why a client may not write the key: "accessDenied" for the backend's own attributes,
    /// "paramsWrong" for a key the game does not have, a value not of its kind or too large, or a
    /// counter change of an attribute that is not an integer; null when the write may go ahead.
    /// </summary>
    private string? RefusedWrite(string key, object? value, bool counter)
    {
        // The order decides the code: a backend-owned key gives "accessDenied" even when it is
        // also too long or not in the writable table.
        if (_seed.ServerOwnedAttributes.Contains(key)) return "accessDenied";
        if (key.Length > MaxKeyLength) return "paramsWrong";
        var writable = _seed.ClientWritableAttributes;
        // Without a writable table every remaining key is open: counters pass, and values need
        // only fit the Any kind.
        if (writable == null) return counter || LocalAttributeValues.Fits(LocalAttributeKind.Any, value) ? null : "paramsWrong";
        if (!writable.TryGetValue(key, out var kind)) return "paramsWrong";
        if (counter) return kind == LocalAttributeKind.Integer ? null : "paramsWrong";
        return LocalAttributeValues.Fits(kind, value) ? null : "paramsWrong";
    }

    private bool Store(LocalUserState state, string key, object? value)
    {
        var had = state.Attributes.TryGetValue(key, out var old);
        // A missing key set to null counts as a change, because presence is compared as well as
        // value.
        var changed = !had || !SameValue(old, value);
        // Kept first: a write the store refuses leaves the value the player had.
        if (changed) MirrorToAccount(state.Account, key, value);
        // Assigned even when unchanged, so memory takes the new value's type, for example a long 5
        // over an int 5, without a mirror or a push.
        state.Attributes[key] = value;
        return changed;
    }

    private void MirrorToAccount(string account, string key, object? value)
    {
        if (_accountStore == null || !int.TryParse(account, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) return;
        var element = JsonSerializer.SerializeToElement(value, LocalBackendJson.Default.Object);
        // An account the store does not have is skipped, not created. The returned 0 only
        // satisfies the callback's signature.
        _accountStore.UseAccount(id, stored =>
        {
            if (stored != null) stored.Attributes[key] = element;
            return 0;
        });
    }

    private void ImportFromAccount(LocalUserState state)
    {
        if (_accountStore == null || !int.TryParse(state.Account, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) return;
        // The entries are copied to a list inside the callback, so the loop below does not walk
        // the account's own collection after the read has ended.
        var stored = _accountStore.ReadAccount(id, a => a?.Attributes.ToList());
        if (stored == null) return;
        // Stored values replace those in memory under the same key; keys found only in memory
        // stay.
        foreach (var (key, element) in stored) state.Attributes[key] = FromJson(element);
    }

    /// <summary>
    /// Numbers take the first type that holds them: 5 becomes int, 3000000000 long, 2.5 double.
    /// Arrays and objects convert recursively, and JSON null becomes null.
    /// </summary>
    private static object? FromJson(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.String => element.GetString(),
        JsonValueKind.Number when element.TryGetInt32(out var i) => i,
        JsonValueKind.Number when element.TryGetInt64(out var l) => l,
        JsonValueKind.Number => element.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Array => element.EnumerateArray().Select(FromJson).ToList(),
        JsonValueKind.Object => new TavrixObject(element.EnumerateObject().Select(p => new KeyValuePair<string, object?>(p.Name, FromJson(p.Value)))),
        _ => null,
    };

    /// <summary>
    /// Decides whether a write is a change, and so whether it is mirrored and pushed. Lists match
    /// element by element in order; dictionaries are left to their own Equals.
    /// </summary>
    private static bool SameValue(object? a, object? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a == null || b == null) return false;
        if (a is IList la && b is IList lb && a is not IDictionary && b is not IDictionary)
        {
            if (la.Count != lb.Count) return false;
            for (var i = 0; i < la.Count; i++)
                if (!SameValue(la[i], lb[i])) return false;
            return true;
        }
        // Boxed numbers of different types are never Equals, so they are compared as doubles: int
        // 5 and double 5.0 are the same value.
        if (IsNumber(a) && IsNumber(b)) return Convert.ToDouble(a, System.Globalization.CultureInfo.InvariantCulture) == Convert.ToDouble(b, System.Globalization.CultureInfo.InvariantCulture);
        return a.Equals(b);
    }

    private static bool IsNumber(object value) => value is sbyte or byte or short or ushort or int or uint or long or ulong or float or double or decimal;

    private static List<object?> AttributeList(LocalUserState state, IEnumerable<string> keys)
    {
        var list = new List<object?>();
        // Keeps the order and repeats of the request; a key the account lacks is listed with a
        // null value, so each asked key gets an entry.
        foreach (var key in keys)
            list.Add(Entry(key, state.Attributes.TryGetValue(key, out var v) ? v : null));
        return list;
    }

    private static TavrixObject Entry(string key, object? value) => new() { ["key"] = key, ["val"] = value };

    private void PushChanged(LocalUserState state, List<object?> changed)
    {
        // A multi-write that changed nothing arrives here with an empty list and sends no push.
        if (changed.Count == 0) return;
        var data = new TavrixObject { ["list"] = changed };
        // Told once kept: a change that is part of a larger one (a game's finish) is told when the whole is committed.
        if (_accountStore == null) PushToAccount(state.Account, "attr.changed", data);
        else _accountStore.AfterCommit(() =>
        {
            // The callback takes the lock itself, so it does not depend on the caller still
            // holding it when the commit comes.
            lock (_lock) PushToAccount(state.Account, "attr.changed", data);
        });
    }
}
