/*
 * Maps user progress, the moneybox, chest rewards, attributes and game variables to typed objects
 * and back. Constructors that take a TavrixObject read the fields by key, and
 * ConvertToTavrixObject writes them under the same keys; the implicit conversions lead to those
 * constructors. Attribute and variable values have no fixed type, so they are held as object and
 * passed on as they are. The two royal battle classes describe the structured value of one game
 * variable each, not a whole message.
 */
using Backend.Client;
using Backend.Data;

namespace Game.Api;

/// <summary>Elements of "episodes" in the "user.info" answer.</summary>
public sealed class Episode : ITavrixObjectConvertable
{
    public int id;
    public int keys;
    public int stars;
    /// <summary>
    /// Read from its own key, apart from stars, and nothing keeps the two in step. With stars 5 and
    /// a list of 3 and 2, adding a 1 to the list leaves stars at 5.
    /// </summary>
    public List<int>? starsArray;
    public int goldChest;

    public Episode()
    {
    }

    public Episode(TavrixObject? data)
    {
        if (data is null) return;
        id = MessageFields.Int(data, "id");
        keys = MessageFields.Int(data, "keys");
        stars = MessageFields.Int(data, "stars");
        // If the source object is null this line is not reached and the list stays null, so
        // callers should not assume an empty list.
        starsArray = MessageFields.Scalars<int>(data, "starsArray");
        goldChest = MessageFields.Int(data, "goldChest");
    }

    public static implicit operator Episode(TavrixObject? data) => new(data);

    /// <summary>
    /// Writes stars and starsArray as they stand, so code that changes one must update the other
    /// before calling this.
    /// </summary>
    public TavrixObject ConvertToTavrixObject() => new()
    {
        ["id"] = id,
        ["keys"] = keys,
        ["stars"] = stars,
        ["starsArray"] = starsArray,
        ["goldChest"] = goldChest,
    };
}

/// <summary>"moneybox" of the "user.info" answer.</summary>
public sealed class MoneyboxInfo : ITavrixObjectConvertable
{
    /// <summary>
    /// Free text as far as this class goes: it is not checked against a set of known states, so a
    /// consumer needs a branch for unexpected or null text.
    /// </summary>
    public string? state;
    /// <summary>
    /// A snapshot from the time of the message; it does not count down here, so a running timer has
    /// to note when the value arrived.
    /// </summary>
    public int timeLeft;
    public int skinID;
    public int coins;

    public MoneyboxInfo()
    {
    }

    public MoneyboxInfo(TavrixObject? data)
    {
        if (data is null) return;
        state = MessageFields.Text(data, "state");
        timeLeft = MessageFields.Int(data, "timeLeft");
        skinID = MessageFields.Int(data, "skinID");
        coins = MessageFields.Int(data, "coins");
    }

    public static implicit operator MoneyboxInfo(TavrixObject? data) => new(data);

    public TavrixObject ConvertToTavrixObject() => new()
    {
        ["state"] = state ?? "",
        ["timeLeft"] = timeLeft,
        ["skinID"] = skinID,
        ["coins"] = coins,
    };
}

/// <summary>Body of the "user.level" push.</summary>
public sealed class UserLevelReturnType : ITavrixObjectConvertable
{
    public int level;
    public int coins;

    public UserLevelReturnType()
    {
    }

    public UserLevelReturnType(TavrixObject? data)
    {
        // Null data gives level 0 and coins 0, so an update should not be applied without checking
        // that a body came.
        if (data is null) return;
        level = MessageFields.Int(data, "level");
        coins = MessageFields.Int(data, "coins");
    }

    public static implicit operator UserLevelReturnType(TavrixObject? data) => new(data);

    public TavrixObject ConvertToTavrixObject() => new()
    {
        ["level"] = level,
        ["coins"] = coins,
    };
}

/// <summary>Body of the "mysticChestReward" push.</summary>
public sealed class MysticChestRewardReturnType : ITavrixObjectConvertable
{
    /// <summary>
    /// A single number with no item or currency named beside it; which chest it belongs to is known
    /// only from the type of this object.
    /// </summary>
    public int reward;

    public MysticChestRewardReturnType()
    {
    }

    public MysticChestRewardReturnType(TavrixObject? data)
    {
        if (data is null) return;
        reward = MessageFields.Int(data, "reward");
    }

    public static implicit operator MysticChestRewardReturnType(TavrixObject? data) => new(data);

    public TavrixObject ConvertToTavrixObject() => new()
    {
        ["reward"] = reward,
    };
}

/// <summary>Body of the "winnerChestReward" push.</summary>
public sealed class WinnerChestRewardReturnType : ITavrixObjectConvertable
{
    /// <summary>
    /// Same shape as MysticChestRewardReturnType. The separate type is what keeps the two rewards
    /// apart once the push name is gone.
    /// </summary>
    public int reward;

    public WinnerChestRewardReturnType()
    {
    }

    public WinnerChestRewardReturnType(TavrixObject? data)
    {
        if (data is null) return;
        reward = MessageFields.Int(data, "reward");
    }

    public static implicit operator WinnerChestRewardReturnType(TavrixObject? data) => new(data);

    public TavrixObject ConvertToTavrixObject() => new()
    {
        ["reward"] = reward,
    };
}

/// <summary>Elements of "data" in the "attr.getMulti", "attr.setMulti", "attr.getPrivate" and "attr.getPublic" answers.</summary>
public sealed class UserAttribute : ITavrixObjectConvertable
{
    public string? key;
    /// <summary>
    /// The type depends on the attribute, so test the runtime type before casting; a direct
    /// unboxing cast to int fails when the boxed value is a long or a double.
    /// </summary>
    public object? val;

    public UserAttribute()
    {
    }

    public UserAttribute(TavrixObject? data)
    {
        if (data is null) return;
        key = MessageFields.Text(data, "key");
        val = MessageFields.Value(data, "val");
    }

    public static implicit operator UserAttribute(TavrixObject? data) => new(data);

    /// <summary>
    /// A null key becomes an empty string, but a null val stays null, so an attribute without a
    /// value differs from one holding empty text.
    /// </summary>
    public TavrixObject ConvertToTavrixObject() => new()
    {
        ["key"] = key ?? "",
        ["val"] = val,
    };
}

/// <summary>Elements of the "data" list of the "attr.setMulti" request.</summary>
public sealed class UserAttributeSetMulti : ITavrixObjectConvertable
{
    public string? key;
    public object? val;
    /// <summary>
    /// The one field that UserAttribute lacks. It is plain text that is not checked here, so a
    /// misspelled action goes out unchanged.
    /// </summary>
    public string? action;

    public UserAttributeSetMulti()
    {
    }

    public UserAttributeSetMulti(TavrixObject? data)
    {
        if (data is null) return;
        key = MessageFields.Text(data, "key");
        val = MessageFields.Value(data, "val");
        action = MessageFields.Text(data, "action");
    }

    public static implicit operator UserAttributeSetMulti(TavrixObject? data) => new(data);

    /// <summary>
    /// An action left unset is still written, as an empty string, and not left out.
    /// </summary>
    public TavrixObject ConvertToTavrixObject() => new()
    {
        ["key"] = key ?? "",
        ["val"] = val,
        ["action"] = action ?? "",
    };
}

/// <summary>Elements of "data" in the "vars.getAll" answer.</summary>
public sealed class GameVariable : ITavrixObjectConvertable
{
    public string? key;
    /// <summary>
    /// To get a royal battle variable from this, cast val to TavrixObject first: the implicit
    /// conversions of those classes are chosen at compile time and do not apply to a value typed as
    /// object.
    /// </summary>
    public object? val;

    public GameVariable()
    {
    }

    public GameVariable(TavrixObject? data)
    {
        if (data is null) return;
        key = MessageFields.Text(data, "key");
        val = MessageFields.Value(data, "val");
    }

    public static implicit operator GameVariable(TavrixObject? data) => new(data);

    public TavrixObject ConvertToTavrixObject() => new()
    {
        ["key"] = key ?? "",
        ["val"] = val,
    };
}

/// <summary>Value of the game variable "royalBattleRewardCollectionItems".</summary>
public sealed class RoyalBattleRewardCollectionItemsGameVar : ITavrixObjectConvertable
{
    /// <summary>
    /// Each prize is a separate key, not a list, so a further place needs a new field, a read in
    /// the constructor and a write in ConvertToTavrixObject.
    /// </summary>
    public int place1;
    public int place2;
    public int place3;
    public int crown;

    public RoyalBattleRewardCollectionItemsGameVar()
    {
    }

    public RoyalBattleRewardCollectionItemsGameVar(TavrixObject? data)
    {
        // Null data yields 0 for all four values, the same as a variable that really sets them to
        // 0.
        if (data is null) return;
        place1 = MessageFields.Int(data, "place1");
        place2 = MessageFields.Int(data, "place2");
        place3 = MessageFields.Int(data, "place3");
        crown = MessageFields.Int(data, "crown");
    }

    public static implicit operator RoyalBattleRewardCollectionItemsGameVar(TavrixObject? data) => new(data);

    public TavrixObject ConvertToTavrixObject() => new()
    {
        ["place1"] = place1,
        ["place2"] = place2,
        ["place3"] = place3,
        ["crown"] = crown,
    };
}

/// <summary>Value of the game variable "royalBattleRewardGold".</summary>
public sealed class RoyalBattleRewardGoldGameVar : ITavrixObjectConvertable
{
    /// <summary>
    /// The same four keys as RoyalBattleRewardCollectionItemsGameVar, with crown first instead of
    /// last. Reading goes by key name, so the order of the fields has no effect on it, but the two
    /// objects add their keys in different order when written.
    /// </summary>
    public int crown;
    public int place1;
    public int place2;
    public int place3;

    public RoyalBattleRewardGoldGameVar()
    {
    }

    public RoyalBattleRewardGoldGameVar(TavrixObject? data)
    {
        if (data is null) return;
        crown = MessageFields.Int(data, "crown");
        place1 = MessageFields.Int(data, "place1");
        place2 = MessageFields.Int(data, "place2");
        place3 = MessageFields.Int(data, "place3");
    }

    /// <summary>
    /// Lets a TavrixObject be assigned directly. Since both royal battle classes accept the same
    /// keys, the compiler cannot notice when the gold variable is read into the collection items
    /// type; choose the type by the variable's key.
    /// </summary>
    public static implicit operator RoyalBattleRewardGoldGameVar(TavrixObject? data) => new(data);

    public TavrixObject ConvertToTavrixObject() => new()
    {
        ["crown"] = crown,
        ["place1"] = place1,
        ["place2"] = place2,
        ["place3"] = place3,
    };
}
