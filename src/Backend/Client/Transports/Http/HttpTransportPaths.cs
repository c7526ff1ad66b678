using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Backend.Client.Transports;

/// <summary>Addresses and message shapes of the HTTP transport.</summary>
public static partial class HttpTransportPaths
{
    public const string API_PATH = "api/v1/request/";
    public const string HANDSHAKE_PATH = "test_connect.html?t=";

    [GeneratedRegex("^[A-Za-z0-9_.]+$", RegexOptions.CultureInvariant)]
    private static partial Regex MessageTypePattern();

    /// <summary>
    /// True for a type that can only name a path segment below the request path: letters, digits,
    /// "_" and ".", and not a bare "." or ".." (which would climb out of it).
    /// </summary>
    public static bool IsValidMessageType(string? type) =>
        !string.IsNullOrEmpty(type) && MessageTypePattern().IsMatch(type) && type.Trim('.').Length > 0;

    /// <summary>The address with a "/" ensured at its end, then "api/v1/request/".</summary>
    public static Uri GetBaseUrl(string address) =>
        new((address.EndsWith('/') ? address : address + "/") + API_PATH, UriKind.Absolute);

    /// <summary>The handshake resolved against the address unchanged (a last segment without "/" is replaced).</summary>
    public static Uri GetHandshakeUri(string address, long unixSeconds) =>
        new(new Uri(address, UriKind.Absolute), HANDSHAKE_PATH + unixSeconds.ToString(CultureInfo.InvariantCulture));

    /// <summary>The request URI of a type; only for types that pass <see cref="IsValidMessageType"/>.</summary>
    public static Uri GetRequestUri(Uri baseUrl, string type)
    {
        if (!IsValidMessageType(type)) throw new ArgumentException($"Message type '{type}' cannot form a request path", nameof(type));
        return new Uri(baseUrl, type);
    }

    /// <summary>
    /// The messages inside a "server.responses" container: its "data" as a list, or the "list" of a
    /// "data" map; elements that are not maps are skipped. Any other message is itself the one message.
    /// </summary>
    public static List<TavrixObject> UnpackResponses(TavrixObject message)
    {
        var result = new List<TavrixObject>();
        if (message.SafeGetString("t", "") != "server.responses")
        {
            result.Add(message);
            return result;
        }
        var list = message["data"] switch
        {
            // A TavrixObject is an IList too: test it first.
            TavrixObject map => map["list"] is IList inner and not TavrixObject ? inner : null,
            IList direct => direct,
            _ => null,
        };
        if (list == null) return result;
        foreach (var item in list)
            if (item is TavrixObject one) result.Add(one);
        return result;
    }

    /// <summary>The login answer's "token", or the "token" of its "data" when it has none at the top.</summary>
    public static string ExtractAuthToken(TavrixObject message)
    {
        if (message.ContainsKey("token")) return message.SafeGetString("token", "") ?? "";
        return message["data"] is TavrixObject data ? data.SafeGetString("token", "") ?? "" : "";
    }
}
