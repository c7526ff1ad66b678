/*
 * Builds the names under which per-context login, key and endpoint values are stored, by passing
 * each suffix through GetPrefixedString, and recognises credential names by their text alone.
 */
using System.Globalization;

namespace Backend.Client;

/// <summary>Preference keys of the backend client, scoped by context id (none for context 0).</summary>
public static class TavrixPrefs
{
    public const string PREFIX = "com.corvane.tavrix.";

    /// <summary>
    /// Does not start with PREFIX and takes no context id, so contexts share it and IsProtectedKey
    /// returns false for it.
    /// </summary>
    public const string HttpPersistentClientId = "Tavrix.Http.PersistentClientId";

    public static string GetLoginUserID(int contextID) => GetPrefixedString(contextID, "LoginUserID");
    public static string GetAuthUID(int contextID) => GetPrefixedString(contextID, "AuthUID");
    /// <summary>
    /// IsProtectedKey matches on this ending, so changing the suffix here alone would end the
    /// protection. Context 3 gives PREFIX + "3AuthKey", which still matches.
    /// </summary>
    public static string GetAuthKey(int contextID) => GetPrefixedString(contextID, "AuthKey");
    public static string GetAuthBindDone(int contextID) => GetPrefixedString(contextID, "AuthBinded_");
    public static string GetUdpUrlIndex(int contextID) => GetPrefixedString(contextID, "UdpUrlIndex");
    public static string GetWebSocketUrlIndex(int contextID) => GetPrefixedString(contextID, "WebSocketUrlIndex");
    public static string GetHttpUrlIndex(int contextID) => GetPrefixedString(contextID, "HttpUrlIndex");

    public static string GetPrefixedString(int contextID, string value) =>
        contextID == 0 ? PREFIX + value : PREFIX + contextID.ToString(CultureInfo.InvariantCulture) + value;

    /// <summary>Keys whose values are credentials and are kept protected at rest.</summary>
    public static bool IsProtectedKey(string key) =>
        key.StartsWith(PREFIX, StringComparison.Ordinal) && key.EndsWith("AuthKey", StringComparison.Ordinal);
}
