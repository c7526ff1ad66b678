using System.Collections.Concurrent;

namespace LocalBackend.Game;

/// <summary>What the game server reads and writes of the players' accounts: names and attributes.</summary>
public interface IPlayerAccounts
{
    string NameOf(int accountId);

    object? Get(int accountId, string key);

    /// <summary>A change made by the backend; the account's sessions hear of it ("attr.changed").</summary>
    void Set(int accountId, string key, object? value);
}

/// <summary>Accounts for the lifetime of the server, when none are plugged in.</summary>
public sealed class MemoryPlayerAccounts : IPlayerAccounts
{
    private readonly ConcurrentDictionary<(int, string), object?> _values = new();

    public string NameOf(int accountId) => "Player " + accountId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public object? Get(int accountId, string key) => _values.GetValueOrDefault((accountId, key));

    public void Set(int accountId, string key, object? value) => _values[(accountId, key)] = value;
}
