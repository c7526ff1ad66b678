using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace LocalBackend.Accounts;

/// <summary>One account of the loopback backend. The password is kept only as a salted hash.</summary>
public sealed class LocalAccount
{
    public int Id { get; set; }
    public string Uid { get; set; } = "";
    public string Name { get; set; } = "";
    public string PasswordSalt { get; set; } = "";
    public string PasswordHash { get; set; } = "";

    /// <summary>Provider id → provider login.</summary>
    public Dictionary<string, string> Bindings { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Public attributes other players may read.</summary>
    public Dictionary<string, JsonElement> Attributes { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Hash of a one-time restore token, when one was issued.</summary>
    public string? RestoreTokenHash { get; set; }
}

/// <summary>Where the loopback backend keeps its accounts.</summary>
public interface IAccountStore
{
    /// <summary>Runs <paramref name="work"/> with the accounts held; changes are kept when it returns.</summary>
    T Use<T>(Func<List<LocalAccount>, T> work);
}

/// <summary>Accounts for the lifetime of the process.</summary>
public sealed class MemoryAccountStore : IAccountStore
{
    private readonly List<LocalAccount> _accounts = new();
    private readonly Lock _lock = new();

    public T Use<T>(Func<List<LocalAccount>, T> work)
    {
        lock (_lock) return work(_accounts);
    }
}

/// <summary>Accounts kept in one JSON file, rewritten whole (through a temporary file) after each change.</summary>
public sealed class FileAccountStore : IAccountStore
{
    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull };
    private readonly string _path;
    private readonly Lock _lock = new();
    private List<LocalAccount>? _accounts;

    public FileAccountStore(string path)
    {
        _path = Path.GetFullPath(path);
    }

    public string FilePath => _path;

    public T Use<T>(Func<List<LocalAccount>, T> work)
    {
        lock (_lock)
        {
            _accounts ??= Load();
            var before = JsonSerializer.Serialize(_accounts, s_json);
            var result = work(_accounts);
            var after = JsonSerializer.Serialize(_accounts, s_json);
            if (before != after) Save(after);
            return result;
        }
    }

    private List<LocalAccount> Load()
    {
        if (!File.Exists(_path)) return new List<LocalAccount>();
        try
        {
            return JsonSerializer.Deserialize<List<LocalAccount>>(File.ReadAllText(_path), s_json) ?? new List<LocalAccount>();
        }
        catch (JsonException)
        {
            // A damaged file is kept aside, not overwritten.
            File.Move(_path, _path + ".damaged-" + DateTime.UtcNow.Ticks, overwrite: false);
            return new List<LocalAccount>();
        }
    }

    private void Save(string json)
    {
        var folder = Path.GetDirectoryName(_path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var temp = _path + ".tmp";
        File.WriteAllText(temp, json, Encoding.UTF8);
        File.Move(temp, _path, overwrite: true);
    }
}

/// <summary>Salted PBKDF2 hashes of passwords and tokens, compared in constant time.</summary>
public static class SecretHash
{
    private const int Iterations = 10_000;

    public static (string Salt, string Hash) Create(string secret)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        return (Convert.ToBase64String(salt), Convert.ToBase64String(Derive(secret, salt)));
    }

    public static bool Verify(string? secret, string salt, string hash)
    {
        if (string.IsNullOrEmpty(secret) || string.IsNullOrEmpty(salt) || string.IsNullOrEmpty(hash)) return false;
        byte[] saltBytes, expected;
        try
        {
            saltBytes = Convert.FromBase64String(salt);
            expected = Convert.FromBase64String(hash);
        }
        catch (FormatException)
        {
            return false;
        }
        return CryptographicOperations.FixedTimeEquals(Derive(secret, saltBytes), expected);
    }

    /// <summary>Unsalted SHA-256, for one-time random tokens (already high entropy).</summary>
    public static string OfToken(string token) => Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static byte[] Derive(string secret, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(secret), salt, Iterations, HashAlgorithmName.SHA256, 32);

    public static string NewSecret(int bytes = 24) => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(bytes));
}
