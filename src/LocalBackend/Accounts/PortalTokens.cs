using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace LocalBackend.Accounts;

/// <summary>
/// The tokens the portal stand-in's handshake hands out: an HMAC of the portal user id under a key
/// made at start, so the login handler can check that a "nuta" login is the portal's own.
/// </summary>
public sealed class PortalTokens
{
    private readonly byte[] _key = RandomNumberGenerator.GetBytes(32);

    public string Issue(string portalUserId) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(portalUserId)));

    public string Issue(long portalUserId) => Issue(portalUserId.ToString(CultureInfo.InvariantCulture));

    public bool Check(string? portalUserId, string? token)
    {
        if (string.IsNullOrEmpty(portalUserId) || string.IsNullOrEmpty(token)) return false;
        var expected = Encoding.ASCII.GetBytes(Issue(portalUserId));
        var given = Encoding.ASCII.GetBytes(token);
        return given.Length == expected.Length && CryptographicOperations.FixedTimeEquals(given, expected);
    }
}
