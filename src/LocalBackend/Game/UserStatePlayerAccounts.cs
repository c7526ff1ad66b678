using System.Globalization;
using LocalBackend.Accounts;
using LocalBackend.Messaging;

namespace LocalBackend.Game;

/// <summary>The login handler's accounts as the game server sees them: names from the account store, attributes through the user state handler.</summary>
public sealed class UserStatePlayerAccounts : IPlayerAccounts
{
    private readonly UserStateMessageHandler _state;
    private readonly IAccountStore? _store;

    public UserStatePlayerAccounts(UserStateMessageHandler state, IAccountStore? store = null)
    {
        _state = state;
        _store = store;
    }

    public string NameOf(int accountId)
    {
        var name = _store?.ReadAccount(accountId, a => a?.Name);
        return string.IsNullOrWhiteSpace(name) ? "Player " + Text(accountId) : name;
    }

    public object? Get(int accountId, string key) => _state.AttributeValue(Text(accountId), key);

    public void Set(int accountId, string key, object? value) => _state.SetAttribute(Text(accountId), key, value);

    private static string Text(int id) => id.ToString(CultureInfo.InvariantCulture);
}
