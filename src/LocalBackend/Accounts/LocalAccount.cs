using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace LocalBackend.Accounts;

/// <summary>
/// One account of the loopback backend. Nothing in it lets a reader of the file log in: passwords
/// are salted hashes (one per installation that registered or was handed the account), provider
/// logins are digests, the restore token is a digest.
/// </summary>
public sealed class LocalAccount
{
    public int Id { get; set; }
    public string Uid { get; set; } = "";
    public string Name { get; set; } = "";

    /// <summary>The single password of files written before each installation had its own; moved into <see cref="Credentials"/> on load.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public string? PasswordSalt { get; set; }

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public string? PasswordHash { get; set; }

    /// <summary>One password per installation, most recently used last.</summary>
    public List<LocalCredential> Credentials { get; set; } = new();

    /// <summary>Provider id → digest of the provider login (<see cref="BindingDigest"/>).</summary>
    public Dictionary<string, string> Bindings { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Public attributes other players may read.</summary>
    [JsonConverter(typeof(Storage.SharedElementsConverter))]
    public Dictionary<string, JsonElement> Attributes { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The backend's own state of the player that no client reads directly (moneybox, logic positions).</summary>
    [JsonConverter(typeof(Storage.SharedElementsConverter))]
    public Dictionary<string, JsonElement> ServerState { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Hash of a one-time restore token, when one was given out.</summary>
    public string? RestoreTokenHash { get; set; }

    public bool HasBinding(string provider, string login) =>
        Bindings.TryGetValue(provider, out var digest) && digest == BindingDigest(provider, login);

    public void Bind(string provider, string login) => Bindings[provider] = BindingDigest(provider, login);

    private const string DigestPrefix = "h1:";

    /// <summary>What is stored of a provider login: a login that leaks from the file cannot be replayed.</summary>
    public static string BindingDigest(string provider, string login)
    {
        // A search for one login over every account asks for the same digest once per account.
        var last = t_lastDigest;
        if (last != null && last.Provider == provider && last.Login == login) return last.Digest;
        var digest = DigestPrefix + Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(provider + "\n" + login)));
        t_lastDigest = new LastDigest(provider, login, digest);
        return digest;
    }

    private sealed record LastDigest(string Provider, string Login, string Digest);

    [ThreadStatic]
    private static LastDigest? t_lastDigest;

    /// <summary>Brings an entry read from an older file to the current form; false when it is unusable.</summary>
    internal bool Normalize()
    {
        if (Id <= 0 || string.IsNullOrEmpty(Uid)) return false;
        Name ??= "";
        Credentials ??= new List<LocalCredential>();
        Credentials.RemoveAll(c => c == null || string.IsNullOrEmpty(c.Salt) || string.IsNullOrEmpty(c.Hash));
        if (!string.IsNullOrEmpty(PasswordSalt) && !string.IsNullOrEmpty(PasswordHash) && Credentials.All(c => c.Id.Length > 0))
            Credentials.Insert(0, new LocalCredential { Id = "", Salt = PasswordSalt, Hash = PasswordHash });
        PasswordSalt = null;
        PasswordHash = null;
        var bindings = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (provider, value) in Bindings ?? new Dictionary<string, string>())
        {
            if (string.IsNullOrEmpty(provider) || string.IsNullOrEmpty(value)) continue;
            bindings[provider] = value.StartsWith(DigestPrefix, StringComparison.Ordinal) ? value : BindingDigest(provider, value);
        }
        Bindings = bindings;
        Attributes = Attributes == null ? new(StringComparer.Ordinal) : new(Attributes, StringComparer.Ordinal);
        ServerState = ServerState == null ? new(StringComparer.Ordinal) : new(ServerState, StringComparer.Ordinal);
        return true;
    }
}

/// <summary>The password of one installation: "{Id}.{secret}" is handed out, only the hash of the whole is kept.</summary>
public sealed class LocalCredential
{
    /// <summary>Names the installation; "" for the password of an older file.</summary>
    public string Id { get; set; } = "";
    public string Salt { get; set; } = "";
    public string Hash { get; set; } = "";
}
