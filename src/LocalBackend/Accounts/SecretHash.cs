/*
 * Turns a secret into a salted, iterated hash for storing and later checks a candidate by
 * repeating that derivation with the stored salt; random secrets are also made here, with an
 * unsalted hash for them.
 */
using System.Security.Cryptography;
using System.Text;

namespace LocalBackend.Accounts;

/// <summary>Salted PBKDF2 hashes of passwords and tokens, compared in constant time.</summary>
public static class SecretHash
{
    /// <summary>
    /// Not kept beside the salt and hash, so changing it makes Verify reject pairs created under
    /// the old count.
    /// </summary>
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
            // Malformed Base64 counts as a mismatch, so the caller gets false rather than an
            // exception.
            return false;
        }
        // Derive yields 32 bytes; an expected hash of another length compares as false.
        return CryptographicOperations.FixedTimeEquals(Derive(secret, saltBytes), expected);
    }

    /// <summary>Unsalted SHA-256, for one-time random tokens (already high entropy).</summary>
    public static string OfToken(string token) => Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static byte[] Derive(string secret, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(secret), salt, Iterations, HashAlgorithmName.SHA256, 32);

    /// <summary>
    /// Each byte becomes two hex digits, so the default 24 bytes give 48 characters.
    /// </summary>
    public static string NewSecret(int bytes = 24) => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(bytes));
}
