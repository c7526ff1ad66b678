/*
 * Maps the leaderboard, chat and clan parts of backend messages to typed objects and back.
 * Incoming data enters through the constructor that takes a TavrixObject, which reads the keys by
 * name with MessageFields helpers; the implicit conversion only calls that constructor.
 * ConvertToTavrixObject writes the same keys, so a renamed key has to change in both places. Null
 * text goes out as an empty string, so null and empty look alike once written. The classes hold
 * plain mutable fields and share no state.
 */
using Backend.Client;
using Backend.Data;

namespace Game.Api;

/// <summary>Elements of "list", and "self", in the "leaderboard.get" and "leaderboard.getByScore" answers.</summary>
public sealed class LeaderboardRecord : ITavrixObjectConvertable
{
    public int id;
    public int place;
    /// <summary>
    /// A float holds whole numbers exactly only up to 16,777,216, so a score of 16,777,217 is kept
    /// as 16,777,216.
    /// </summary>
    public float score;
    public string? info;
    public string? customInfo;

    public LeaderboardRecord()
    {
    }

    public LeaderboardRecord(TavrixObject? data)
    {
        // With null data the fields keep their defaults: id, place and score are 0 and both texts
        // are null. No exception tells the caller that data was missing.
        if (data is null) return;
        id = MessageFields.Int(data, "id");
        place = MessageFields.Int(data, "place");
        score = MessageFields.Float(data, "score");
        info = MessageFields.Text(data, "info");
        customInfo = MessageFields.Text(data, "customInfo");
    }

    /// <summary>
    /// A null TavrixObject variable becomes a record with default fields, not a null reference, so
    /// test the source and not the result. A bare null literal does not pass through here and stays
    /// null.
    /// </summary>
    public static implicit operator LeaderboardRecord(TavrixObject? data) => new(data);

    public TavrixObject ConvertToTavrixObject() => new()
    {
        ["id"] = id,
        ["place"] = place,
        ["score"] = score,
        ["info"] = info ?? "",
        ["customInfo"] = customInfo ?? "",
    };
}

/// <summary>Body of the "leaderboard.reward" push.</summary>
public sealed class LeaderboardRewardReturnType : ITavrixObjectConvertable
{
    public string? boardID;
    public int place;
    public float score;

    public LeaderboardRewardReturnType()
    {
    }

    public LeaderboardRewardReturnType(TavrixObject? data)
    {
        if (data is null) return;
        boardID = MessageFields.Text(data, "boardID");
        place = MessageFields.Int(data, "place");
        score = MessageFields.Float(data, "score");
    }

    public static implicit operator LeaderboardRewardReturnType(TavrixObject? data) => new(data);

    /// <summary>
    /// A reward without a board still writes the boardID key, with an empty string, so the result
    /// has the same three keys whatever the fields hold.
    /// </summary>
    public TavrixObject ConvertToTavrixObject() => new()
    {
        ["boardID"] = boardID ?? "",
        ["place"] = place,
        ["score"] = score,
    };
}

/// <summary>Elements of "list" in the "chat.last" answer.</summary>
public sealed class ChatMessage : ITavrixObjectConvertable
{
    public string? info;
    public string? line;
    public int ts;
    public bool isSystem;

    public ChatMessage()
    {
    }

    public ChatMessage(TavrixObject? data)
    {
        // A message made from null data has ts 0 and isSystem false, so it reads as an ordinary
        // message, not a system one.
        if (data is null) return;
        info = MessageFields.Text(data, "info");
        line = MessageFields.Text(data, "line");
        ts = MessageFields.Int(data, "ts");
        isSystem = MessageFields.Bool(data, "isSystem");
    }

    public static implicit operator ChatMessage(TavrixObject? data) => new(data);

    public TavrixObject ConvertToTavrixObject() => new()
    {
        ["info"] = info ?? "",
        ["line"] = line ?? "",
        ["ts"] = ts,
        ["isSystem"] = isSystem,
    };
}

/// <summary>Elements of "list" in the "clan.last" answer.</summary>
public sealed class ClanChatMessage : ITavrixObjectConvertable
{
    /// <summary>
    /// The one key that ChatMessage lacks; the other four match it. The two classes share no base
    /// type, so a change to a common key must be made in both.
    /// </summary>
    public int userID;
    public string? info;
    public string? line;
    public int ts;
    public bool isSystem;

    public ClanChatMessage()
    {
    }

    public ClanChatMessage(TavrixObject? data)
    {
        if (data is null) return;
        userID = MessageFields.Int(data, "userID");
        info = MessageFields.Text(data, "info");
        line = MessageFields.Text(data, "line");
        ts = MessageFields.Int(data, "ts");
        isSystem = MessageFields.Bool(data, "isSystem");
    }

    public static implicit operator ClanChatMessage(TavrixObject? data) => new(data);

    public TavrixObject ConvertToTavrixObject() => new()
    {
        ["userID"] = userID,
        ["info"] = info ?? "",
        ["line"] = line ?? "",
        ["ts"] = ts,
        ["isSystem"] = isSystem,
    };
}

/// <summary>"data" of the "clan.get" answer.</summary>
public sealed class ClanData : ITavrixObjectConvertable
{
    public string? name;

    public ClanData()
    {
    }

    public ClanData(TavrixObject? data)
    {
        if (data is null) return;
        // Other keys of the incoming object are not kept, so reading a clan and writing it back
        // yields the name alone.
        name = MessageFields.Text(data, "name");
    }

    public static implicit operator ClanData(TavrixObject? data) => new(data);

    public TavrixObject ConvertToTavrixObject() => new()
    {
        ["name"] = name ?? "",
    };
}

/// <summary>"info" of the "clan.info" answer; elements of "results" in the "clan.search" answer.</summary>
public sealed class ClanInfo : ITavrixObjectConvertable
{
    public int id;

    public ClanInfo()
    {
    }

    public ClanInfo(TavrixObject? data)
    {
        if (data is null) return;
        id = MessageFields.Int(data, "id");
    }

    public static implicit operator ClanInfo(TavrixObject? data) => new(data);

    public TavrixObject ConvertToTavrixObject() => new()
    {
        ["id"] = id,
    };
}

/// <summary>Elements of "info" in the "clan.get" answer and of "userInfos" in the "clan.info" answer.</summary>
public sealed class UserInfo : ITavrixObjectConvertable
{
    /// <summary>
    /// Same shape as ClanInfo, but a distinct type, so the compiler rejects a clan entry where a
    /// user entry is expected.
    /// </summary>
    public int id;

    public UserInfo()
    {
    }

    public UserInfo(TavrixObject? data)
    {
        if (data is null) return;
        id = MessageFields.Int(data, "id");
    }

    public static implicit operator UserInfo(TavrixObject? data) => new(data);

    public TavrixObject ConvertToTavrixObject() => new()
    {
        ["id"] = id,
    };
}

/// <summary>Elements of the "fields" list of the "clan.search" request.</summary>
public sealed class ClanSearchField : ITavrixObjectConvertable
{
    public string? name;
    public string? oper;
    /// <summary>
    /// Typed as object, so the compiler does not check what is assigned; it must be something a
    /// TavrixObject can carry.
    /// </summary>
    public object? value;

    public ClanSearchField()
    {
    }

    public ClanSearchField(TavrixObject? data)
    {
        if (data is null) return;
        name = MessageFields.Text(data, "name");
        oper = MessageFields.Text(data, "oper");
        value = MessageFields.Value(data, "value");
    }

    public static implicit operator ClanSearchField(TavrixObject? data) => new(data);

    /// <summary>
    /// A null name or oper becomes an empty string, but a null value is written as null.
    /// </summary>
    public TavrixObject ConvertToTavrixObject() => new()
    {
        ["name"] = name ?? "",
        ["oper"] = oper ?? "",
        ["value"] = value,
    };
}
