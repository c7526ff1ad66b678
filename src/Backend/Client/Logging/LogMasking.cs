using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Backend.Client;

/// <summary>
/// Removes credentials and device identities from log text before it is stored: the values under
/// the credential keys (JSON members or key=value pairs, at any depth) become "***", and every
/// registered identity (device id, advertising id, client keys) is replaced by a short hash.
/// </summary>
public static partial class LogMasking
{
    public const string Mask = "***";

    private static readonly object s_lock = new();
    private static string[] s_secrets = Array.Empty<string>();

    private const string Keys = "ckey|auth|authInt|loginInt|password|token|deviceID|DeviceID|advertisingId";

    // "key" : "text" | number | literal
    [GeneratedRegex("(?<pre>(?<!\\\\)\"(?:" + Keys + ")\"\\s*:\\s*)(?<val>\"(?:[^\"\\\\]|\\\\.)*\"|[^,\\}\\]\\s\"]+)", RegexOptions.CultureInvariant)]
    private static partial Regex JsonMemberPattern();

    // The same inside a JSON string, where the quotes are escaped: \"key\":\"text\"
    [GeneratedRegex("(?<pre>\\\\\"(?:" + Keys + ")\\\\\"\\s*:\\s*)(?<val>\\\\\"(?:(?!\\\\\").)*\\\\\"|[^,\\}\\]\\s\\\\\"]+)", RegexOptions.CultureInvariant)]
    private static partial Regex EscapedJsonMemberPattern();

    // key=value or key: value outside JSON
    [GeneratedRegex("(?<pre>(?<![\\w\"])(?:ckey|auth|authInt|loginInt|password|token)\\s*[=:]\\s*)(?<val>[^\\s,;\"\\}\\]]+)", RegexOptions.CultureInvariant)]
    private static partial Regex PairPattern();

    /// <summary>Adds a value that must never appear in stored log text (ignored when shorter than 4).</summary>
    public static void RegisterSecret(string? value)
    {
        if (string.IsNullOrEmpty(value) || value.Length < 4) return;
        lock (s_lock)
        {
            if (Array.IndexOf(s_secrets, value) >= 0) return;
            var next = new string[s_secrets.Length + 1];
            s_secrets.CopyTo(next, 0);
            next[^1] = value;
            // Longest first so a value containing another is replaced whole.
            Array.Sort(next, (a, b) => b.Length.CompareTo(a.Length));
            s_secrets = next;
        }
    }

    /// <summary>A stable, non-reversible stand-in for an identity: "#" and 8 hex digits of its SHA-256.</summary>
    public static string Fingerprint(string value)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(value), hash);
        return "#" + Convert.ToHexStringLower(hash[..4]);
    }

    public static string Apply(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var result = text;
        var secrets = s_secrets;
        foreach (var secret in secrets)
            if (result.Contains(secret, StringComparison.Ordinal))
                result = result.Replace(secret, Fingerprint(secret), StringComparison.Ordinal);
        if (MayHoldCredential(result))
        {
            result = JsonMemberPattern().Replace(result, m => m.Groups["pre"].Value + "\"" + Mask + "\"");
            result = EscapedJsonMemberPattern().Replace(result, m => m.Groups["pre"].Value + "\\\"" + Mask + "\\\"");
            result = PairPattern().Replace(result, m => m.Groups["pre"].Value + Mask);
        }
        return result;
    }

    private static bool MayHoldCredential(string text) =>
        text.Contains("key", StringComparison.OrdinalIgnoreCase)
        || text.Contains("auth", StringComparison.OrdinalIgnoreCase)
        || text.Contains("loginInt", StringComparison.Ordinal)
        || text.Contains("password", StringComparison.OrdinalIgnoreCase)
        || text.Contains("token", StringComparison.OrdinalIgnoreCase)
        || text.Contains("deviceID", StringComparison.OrdinalIgnoreCase)
        || text.Contains("advertisingId", StringComparison.Ordinal);
}
