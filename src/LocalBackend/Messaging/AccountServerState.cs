using LocalBackend.Storage;
using Engine.Storage;
using System.Globalization;
using System.Text.Json;
using LocalBackend.Accounts;

namespace LocalBackend.Messaging;

/// <summary>
/// The backend's own per-account records (trees, chests, timers) kept next to the account in the store:
/// a record that is missing or no longer parses reads as none, so a damaged entry starts over.
/// </summary>
internal static class AccountServerState
{
    public static T? Read<T>(IAccountStore store, string account, string key) where T : class
    {
        if (!int.TryParse(account, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
            return null;
        var element = store.ReadAccount(id, a => a?.ServerState.GetValueOrDefault(key));
        if (element is not { ValueKind: JsonValueKind.Object } value)
            return null;
        try
        {
            return value.Deserialize(LocalBackendJson.Default.Options.For<T>());
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static void Write<T>(IAccountStore store, string account, string key, T value)
    {
        if (!int.TryParse(account, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
            return;
        var element = JsonSerializer.SerializeToElement(value, LocalBackendJson.Default.Options.For<T>());
        store.UseAccount(id, stored =>
        {
            if (stored != null) stored.ServerState[key] = element;
            return 0;
        });
    }
}
