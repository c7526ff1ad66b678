/*
 * Wraps another preference store so that credential values are encrypted with AES-GCM before they
 * reach it. SetString and GetString ask TavrixPrefs.IsProtectedKey which path a key takes, and
 * Protect and Unprotect do the conversion with the key from GetKey. That key is loaded or created
 * on first need and cached, so a store that never handles a credential never touches the key file.
 * MemorySharedPrefs implements the same interface on a dictionary and encrypts nothing.
 */
using System.Security.Cryptography;
using System.Text;

namespace Backend.Client;

/// <summary>
/// Keeps credential values (<see cref="TavrixPrefs.IsProtectedKey"/>) encrypted at rest with a
/// per-installation key held in a separate owner-only file; everything else passes through. A
/// plain value stored by an older build is still read and is rewritten encrypted.
/// </summary>
public sealed class ProtectedSharedPrefs : ISharedPrefs
{
    public const string KeyFileName = "tavrix_prefs.key";
    /// <summary>
    /// Marks a stored text as encrypted; GetString treats a protected value without it as plain
    /// text to migrate. Changing it would make existing encrypted values look plain.
    /// </summary>
    private const string Prefix = "tvx1:";
    private const int NonceSize = 12;
    private const int TagSize = 16;

    private readonly ISharedPrefs _inner;
    private readonly string _keyFilePath;
    private readonly Action<string>? _warn;
    private byte[]? _key;

    public ProtectedSharedPrefs(ISharedPrefs inner, string keyFilePath, Action<string>? warn = null)
    {
        _inner = inner;
        _keyFilePath = keyFilePath;
        _warn = warn;
    }

    public ISharedPrefs Inner => _inner;

    public void DeleteKey(string key) => _inner.DeleteKey(key);

    public void Save() => _inner.Save();

    public int GetInt(string key, int defaultValue) => _inner.GetInt(key, defaultValue);

    public void SetInt(string key, int value) => _inner.SetInt(key, value);

    public string? GetString(string key, string? defaultValue)
    {
        // Asking with null tells an absent key apart from a stored value, so the caller's default
        // is never mistaken for stored text and encrypted.
        var stored = _inner.GetString(key, null);
        if (stored == null) return defaultValue;
        if (!TavrixPrefs.IsProtectedKey(key)) return stored;
        if (!stored.StartsWith(Prefix, StringComparison.Ordinal))
        {
            // Written in the clear by an older build: migrate it now.
            if (stored.Length > 0) _inner.SetString(key, Protect(key, stored));
            return stored;
        }
        try
        {
            return Unprotect(key, stored);
        }
        catch (Exception e) when (e is CryptographicException or FormatException or IOException or UnauthorizedAccessException)
        {
            // The stored text is left in place, so a value that failed only because the key file
            // was out of reach can be read again later. The warning names the preference and the
            // exception type, not the value.
            _warn?.Invoke("[SharedPrefs] Stored credential for " + key + " cannot be read: " + e.GetType().Name);
            return defaultValue;
        }
    }

    public void SetString(string key, string value)
    {
        // Empty values are stored as they are, without prefix, which matches GetString returning
        // an empty text unmigrated.
        if (TavrixPrefs.IsProtectedKey(key) && !string.IsNullOrEmpty(value)) _inner.SetString(key, Protect(key, value));
        else _inner.SetString(key, value);
    }

    /// <summary>
    /// The layout is nonce, tag, ciphertext, then Base64 behind the prefix. For "abc" that is 12 +
    /// 16 + 3 = 31 bytes, 44 Base64 characters and 49 with the prefix. Unprotect depends on the
    /// same order and sizes.
    /// </summary>
    private string Protect(string key, string value)
    {
        var plain = Encoding.UTF8.GetBytes(value);
        var output = new byte[NonceSize + TagSize + plain.Length];
        var nonce = output.AsSpan(0, NonceSize);
        // A fresh nonce for each call is essential: GCM loses its protection when a nonce repeats
        // under the same key.
        RandomNumberGenerator.Fill(nonce);
        using (var aes = new AesGcm(GetKey(), TagSize))
            aes.Encrypt(nonce, plain, output.AsSpan(NonceSize + TagSize), output.AsSpan(NonceSize, TagSize), Encoding.UTF8.GetBytes(key));
        return Prefix + Convert.ToBase64String(output);
    }

    private string Unprotect(string key, string stored)
    {
        var data = Convert.FromBase64String(stored[Prefix.Length..]);
        // Exactly 28 bytes is allowed and means an empty text; anything less cannot hold the nonce
        // and tag.
        if (data.Length < NonceSize + TagSize) throw new FormatException("protected value is too short");
        var plain = new byte[data.Length - NonceSize - TagSize];
        // The preference name is authenticated along with the data, so a value copied under
        // another name fails with a CryptographicException, as does one written with a different
        // key.
        using (var aes = new AesGcm(GetKey(), TagSize))
            aes.Decrypt(data.AsSpan(0, NonceSize), data.AsSpan(NonceSize + TagSize), data.AsSpan(NonceSize, TagSize), plain, Encoding.UTF8.GetBytes(key));
        return Encoding.UTF8.GetString(plain);
    }

    /// <summary>
    /// Separates two failures: false means the content is not Base64 of exactly 32 bytes and GetKey
    /// may replace the file, while an exception means it could not be read and must be kept.
    /// </summary>
    private bool TryReadKey(out byte[] key)
    {
        key = Array.Empty<byte>();
        string text;
        try
        {
            text = File.ReadAllText(_keyFilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not damaged, only out of reach: replacing it would lose every credential it protects.
            throw new IOException($"The credential key file '{_keyFilePath}' cannot be read: {e.Message}", e);
        }
        try
        {
            key = Convert.FromBase64String(text.Trim());
            return key.Length == 32;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    private byte[] GetKey()
    {
        if (_key != null) return _key;
        // File.Exists is false for a folder, so without this test the code would go on and try to
        // create a file of that name.
        if (Directory.Exists(_keyFilePath))
            throw new IOException($"The credential key file '{_keyFilePath}' is a folder, not a file");
        if (File.Exists(_keyFilePath))
        {
            if (TryReadKey(out var existing)) return _key = existing;
            // Values under a damaged key are lost either way; a new key keeps new credentials protected.
            _warn?.Invoke("[SharedPrefs] The preference key file is damaged; a new key is made");
            // The damaged file has to go first, since CreateNew below refuses to open an existing
            // one.
            File.Delete(_keyFilePath);
        }
        var key = RandomNumberGenerator.GetBytes(32);
        var folder = Path.GetDirectoryName(_keyFilePath);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        // Restricts the file to its owner from the moment it is created. The property is not
        // supported on Windows, hence the check.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using var stream = new FileStream(_keyFilePath, options);
            stream.Write(Encoding.ASCII.GetBytes(Convert.ToBase64String(key)));
        }
        catch (IOException) when (File.Exists(_keyFilePath))
        {
            // Another instance created it first: use that one.
            return GetKey();
        }
        // Cached only after the write went through, so no value gets encrypted with a key that was
        // not written out.
        return _key = key;
    }
}

/// <summary>An in-memory store (tests, and a fallback when no engine store exists).</summary>
public sealed class MemorySharedPrefs : ISharedPrefs
{
    /// <summary>
    /// Numbers and texts share one dictionary, so setting either kind replaces the other under the
    /// same key. A read of the wrong kind gives the default: after SetInt("a", 1), GetString("a",
    /// null) is null.
    /// </summary>
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public int SaveCount { get; private set; }

    public IReadOnlyDictionary<string, object> Values => _values;

    public void DeleteKey(string key) => _values.Remove(key);

    /// <summary>
    /// Nothing is written anywhere; the count lets a caller see how often saving was requested.
    /// </summary>
    public void Save() => SaveCount++;

    public int GetInt(string key, int defaultValue) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public string? GetString(string key, string? defaultValue) => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => _values[key] = value;

    public void SetString(string key, string value) => _values[key] = value;
}
