/*
 * Holds a social identity and converts it to and from the JSON shape used for storage.
 * ToJSONString goes through the virtual ToObject, so a subclass chooses its own members, while
 * FromJSON hands the parsed map to FromObject, which accepts several key spellings and falls back
 * to an empty profile of unknown network. Identity is the id plus the network code, joined in a
 * combined id that must be refreshed whenever either part changes. Reading and cloning both give
 * the base type, even when the source was a FacebookUserProfile.
 */
using System.Globalization;
using Backend.Client;

namespace Game.Services.Social;

/// <summary>The network codes a profile may carry; anything else is "__".</summary>
public static class SocialNetworkType
{
    public const string Unknown = "__";

    /// <summary>
    /// Letter case is ignored, so "fb" gives "FB". Null, empty text and codes outside the list give
    /// "__"; spaces are not trimmed, so " FB" does too.
    /// </summary>
    public static string GetCorrectValue(string? id)
    {
        var code = id?.ToUpperInvariant();
        return code is "VK" or "MM" or "OD" or "FB" ? code : Unknown;
    }
}

/// <summary>
/// One player's social-network identity with its JSON form: the player's own profile is the user
/// attribute "facebook", other players' profiles arrive in room, tournament and team data.
/// </summary>
public class SocialUserProfile
{
    private string mID = "";
    private string mSocialNetworkType = "";
    /// <summary>
    /// Derived from the two fields above. Code that writes those fields directly must call
    /// UpdateCombinedID afterwards, or the hash code and cache key go stale.
    /// </summary>
    private string mCombinedID = "";

    /// <summary>
    /// The network type is taken as given, unlike in the NetworkType setter: "fb" stays "fb" here
    /// but becomes "FB" there. Null becomes empty text for both arguments.
    /// </summary>
    public SocialUserProfile(string? id, string? networkType)
    {
        Id = id ?? "";
        mSocialNetworkType = networkType ?? "";
        UpdateCombinedID();
    }

    public string Id
    {
        get => mID;
        set
        {
            mID = value ?? "";
            UpdateCombinedID();
        }
    }

    public string NetworkType
    {
        get => mSocialNetworkType;
        set
        {
            mSocialNetworkType = SocialNetworkType.GetCorrectValue(value);
            UpdateCombinedID();
        }
    }

    public string CombinedUserID => mCombinedID;

    public string? FirstName { get; set; }

    public string? LastName { get; set; }

    /// <summary>The social network's graph address; a profile's pictures hang below it by profile id.</summary>
    public const string GraphApiBaseAddress = "https://graph.facebook.com/";

    /// <summary>The 50 by 50 picture of a profile, by its id.</summary>
    public static string SmallPictureAddress(string profileId) => GraphApiBaseAddress + profileId + "/picture/?width=50&height=50";

    public string? PhotoSmallURL { get; set; }

    public string? PhotoMediumURL { get; set; }

    public string? Link { get; set; }

    public int Gender { get; set; }

    public bool Online { get; set; }

    public bool Silhouette { get; set; }

    public bool Invitable { get; set; }

    /// <summary>
    /// The space stays when a part is missing: "Ann" without a last name gives "Ann " with a
    /// trailing space.
    /// </summary>
    public string Name => FirstName + " " + LastName;

    /// <summary>
    /// The code comes first, so "FB" and "42" give "FB42"; an empty profile of unknown network
    /// gives "__".
    /// </summary>
    public void UpdateCombinedID() => mCombinedID = mSocialNetworkType + mID;

    /// <summary>
    /// Compares exactly, without correcting the code first, so "fb" does not match a profile
    /// holding "FB".
    /// </summary>
    public bool Equals(string? id, string? networkType) => id == mID && networkType == mSocialNetworkType;

    /// <summary>
    /// Names, photos and flags do not count, and a FacebookUserProfile equals a base profile with
    /// the same id and network. Callers that look for changed content must compare the members
    /// themselves.
    /// </summary>
    public override bool Equals(object? obj) => obj is SocialUserProfile other && other.mID == mID && other.mSocialNetworkType == mSocialNetworkType;

    /// <summary>
    /// Equal profiles have the same combined id and so the same hash. The id can change, so a
    /// profile used as a hash key must not be altered while it is in the collection.
    /// </summary>
    public override int GetHashCode() => mCombinedID.GetHashCode(StringComparison.Ordinal);

    public override string ToString() => mCombinedID;

    /// <summary>
    /// Copies each settable member into a base profile. A cloned FacebookUserProfile therefore
    /// writes photo addresses in its short form too.
    /// </summary>
    public SocialUserProfile Clone() => new(mID, mSocialNetworkType)
    {
        FirstName = FirstName, LastName = LastName, PhotoSmallURL = PhotoSmallURL, PhotoMediumURL = PhotoMediumURL, Link = Link,
        Gender = Gender, Online = Online, Silhouette = Silhouette, Invitable = Invitable,
    };

    /// <summary>
    /// Builds a new map on each call, and the caller disposes it, as ToJSONString does. The key
    /// "networktype" is one of the spellings FromObject reads back.
    /// </summary>
    public virtual TavrixObject ToObject(bool full)
    {
        var map = new TavrixObject
        {
            ["id"] = mID,
            ["networktype"] = mSocialNetworkType,
            ["first_name"] = FirstName,
            ["last_name"] = LastName,
            ["photo_small"] = PhotoSmallURL,
            ["photo_medium"] = PhotoMediumURL,
        };
        if (full) AddFullMembers(map);
        return map;
    }

    /// <summary>
    /// Shared by both ToObject versions, so a member added here reaches the full form of each.
    /// </summary>
    protected void AddFullMembers(TavrixObject map)
    {
        map["link"] = Link;
        map["gender"] = Gender;
        map["online"] = Online;
        map["silhouette"] = Silhouette;
        map["invitable"] = Invitable;
    }

    public string ToJSONString(bool full)
    {
        using var map = ToObject(full);
        return map.ToJSONString();
    }

    /// <summary>
    /// Does not return null: blank text, or text that fails with one of the listed exceptions, goes
    /// on as null and comes back as an empty profile of unknown network.
    /// </summary>
    public static SocialUserProfile FromJSON(string? text)
    {
        object? parsed = null;
        if (!string.IsNullOrWhiteSpace(text))
        {
            try
            {
                parsed = TavrixObject.FromJSONString(text, false);
            }
            catch (Exception e) when (e is TavrixDecodeException or JSONParseException or FormatException or InvalidOperationException or ArgumentException)
            {
                parsed = null;
            }
        }
        return FromObject(parsed);
    }

    public static SocialUserProfile FromObject(object? raw)
    {
        // A ready profile is copied, so later changes to the result do not reach the source.
        if (raw is SocialUserProfile profile) return profile.Clone();
        var result = new SocialUserProfile("", SocialNetworkType.Unknown);
        if (raw is not IDictionary<string, object?> map) return result;
        // "networkid" is tried only when "id" is absent or not convertible. An "id" that is
        // present but null already counts as empty text. A number such as 42 becomes "42".
        result.mID = Text(map, "id") ?? Text(map, "networkid") ?? "";
        // The first key present decides, even if its value is not a known code: "network_type" of
        // "xx" beside "nt" of "FB" gives "__".
        foreach (var key in new[] { "network_type", "networktype", "nt", "netid" })
        {
            if (!map.ContainsKey(key)) continue;
            result.mSocialNetworkType = SocialNetworkType.GetCorrectValue(Text(map, key));
            break;
        }
        // An absent member stays null, while one that is present with a null value becomes empty
        // text.
        if (map.ContainsKey("first_name")) result.FirstName = Text(map, "first_name");
        if (map.ContainsKey("last_name")) result.LastName = Text(map, "last_name");
        if (map.ContainsKey("photo_small")) result.PhotoSmallURL = Text(map, "photo_small");
        if (map.ContainsKey("photo_medium")) result.PhotoMediumURL = Text(map, "photo_medium");
        if (map.ContainsKey("link")) result.Link = Text(map, "link");
        if (map.TryGetValue("gender", out var gender)) result.Gender = ToInt(gender);
        if (map.TryGetValue("online", out var online)) result.Online = ToBool(online);
        if (map.TryGetValue("silhouette", out var silhouette)) result.Silhouette = ToBool(silhouette);
        if (map.TryGetValue("invitable", out var invitable)) result.Invitable = ToBool(invitable);
        // The id and network were written to the fields directly, past the setters, so the
        // combined id is rebuilt here.
        result.UpdateCombinedID();
        return result;
    }

    /// <summary>A member as text: text unchanged, null as empty, anything else converted; none when absent or not convertible.</summary>
    private static string? Text(IDictionary<string, object?> map, string key)
    {
        if (!map.TryGetValue(key, out var value)) return null;
        return value switch
        {
            null => "",
            string s => s,
            bool b => b ? "True" : "False",
            IConvertible c => c.ToString(CultureInfo.InvariantCulture),
            _ => null,
        };
    }

    /// <summary>
    /// Falls back to 0 instead of failing. Text must be a whole number, so "12" gives 12 and "1.5"
    /// gives 0; a numeric 2.5 is rounded to the even 2, and a number outside the int range gives 0.
    /// </summary>
    private static int ToInt(object? value)
    {
        try
        {
            return value switch
            {
                null => 0,
                string s => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0,
                _ => Convert.ToInt32(value, CultureInfo.InvariantCulture),
            };
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            return 0;
        }
    }

    /// <summary>
    /// Text counts as true when it reads "true" in any letter case or is exactly "1"; "yes" is
    /// false. Nonzero long, int and double values are true, and null or another type is false.
    /// </summary>
    private static bool ToBool(object? value) => value switch
    {
        bool b => b,
        string s => bool.TryParse(s, out var b) ? b : s == "1",
        long l => l != 0,
        int i => i != 0,
        double d => d != 0,
        _ => false,
    };
}

/// <summary>The social network's own profile kind: its short JSON carries no photo members.</summary>
public sealed class FacebookUserProfile(string? id, string? networkType) : SocialUserProfile(id, networkType)
{
    /// <summary>
    /// The short form stops before the photos, so a profile that must be read back with its
    /// pictures needs full set to true. The full form has the same keys as the base class.
    /// </summary>
    public override TavrixObject ToObject(bool full)
    {
        var map = new TavrixObject
        {
            ["id"] = Id,
            ["networktype"] = NetworkType,
            ["first_name"] = FirstName,
            ["last_name"] = LastName,
        };
        if (!full) return map;
        map["photo_small"] = PhotoSmallURL;
        map["photo_medium"] = PhotoMediumURL;
        AddFullMembers(map);
        return map;
    }
}
