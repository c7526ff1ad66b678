/*
 * Answers a client that reads another account's attributes. FindTarget picks the account from the
 * request, AttrGet returns one key and AttrGetMulti a list, and both turn stored JSON into plain
 * values through AttributeValue. Nothing here changes the store.
 */
using System.Collections;
using System.Text.Json;
using Backend.Client;
using LocalBackend.Messaging;

namespace LocalBackend.Accounts;

/// <summary>Other players' attributes, read without a login.</summary>
public sealed partial class LoginMessageHandler
{
    /// <summary>
    /// A nonzero userID decides alone: when no account has it, the provider login is not tried.
    /// Overlong provider or login text becomes "", which finds nobody.
    /// </summary>
    private LocalAccount? FindTarget(TavrixObject data)
    {
        if (data.TryGetValue("userID", out int userId) && userId != 0) return FindAccount(userId);
        return FindByProvider(Text(data, "provider") ?? "", Text(data, "login") ?? "");
    }

    private void AttrGet(ILocalBackendSession session, TavrixObject envelope, TavrixObject data, bool withName)
    {
        var account = FindTarget(data);
        if (account == null)
        {
            session.SendAnswer(envelope, withName ? "noSuchAuth" : "userNotFound");
            return;
        }
        var key = data.SafeGetString("key", "") ?? "";
        var answer = new TavrixObject { ["key"] = key, ["val"] = AttributeValue(account, key) };
        if (withName) answer["name"] = account.Name;
        session.SendAnswer(envelope, "ok", answer);
    }

    private void AttrGetMulti(ILocalBackendSession session, TavrixObject envelope, TavrixObject data)
    {
        var account = FindTarget(data);
        if (account == null)
        {
            session.SendAnswer(envelope, "userNotFound");
            return;
        }
        var list = new List<object?>();
        if (data["keys"] is IList keys)
        {
            // The cap counts every entry, including those the loop below skips.
            if (keys.Count > _options.MaxAttributeKeys)
            {
                session.SendAnswer(envelope, "paramsWrong");
                return;
            }
            // Entries that are not strings are dropped, so the answer can be shorter than the
            // request; repeated keys are answered each time.
            foreach (var key in keys.OfType<string>())
                list.Add(new TavrixObject { ["key"] = key, ["val"] = AttributeValue(account, key) });
        }
        session.SendAnswer(envelope, "ok", new TavrixObject { ["data"] = list });
    }

    /// <summary>
    /// A missing key gives null. A stored 5 comes back as a long and 2.5 as a double; arrays and
    /// objects come back as their JSON text.
    /// </summary>
    private static object? AttributeValue(LocalAccount account, string key)
    {
        if (!account.Attributes.TryGetValue(key, out var element)) return null;
        return element.ValueKind switch
        {
            JsonValueKind.String => element.GetString(),
            JsonValueKind.Number when element.TryGetInt64(out var l) => l,
            JsonValueKind.Number => element.GetDouble(),
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => element.GetRawText(),
        };
    }
}
