/*
 * Turns the parsed JSON of the Badges table into typed items with nested levels, and holds a
 * player's progress on one badge in a separate record. FromTableData walks the list once and
 * converts the known keys through TableValue. UserBadge goes both ways, from a TavrixObject
 * through Update and back through ConvertToTavrixObject.
 */
using System.Collections;
using Backend.Client;

namespace Backend.Data;

/// <summary>One badge of the Badges table with its levels.</summary>
public class TavrixTableBadgesItem : TavrixTableItem
{
    public string? stringID;
    public string? name;
    public bool isDown;
    public int start;
    public List<TavrixTableBadgeLevel> levels = new();
}

public class TavrixTableBadgeLevel
{
    public int id;
    public string? name;
    public int target;
}

/// <summary>A dedicated reader of the Badges table; level elements that are not objects are skipped.</summary>
public class TavrixTableBadgesItemsWrapper : TavrixTableItemsListWrapper<TavrixTableBadgesItem>
{
    /// <summary>
    /// Null tells the caller that there is no usable "list"; an empty list gives a wrapper without
    /// items. A missing key leaves the field's default, such as id 0 or a null name.
    /// </summary>
    public static TavrixTableBadgesItemsWrapper? FromTableData(IReadOnlyDictionary<string, object?>? table_data)
    {
        if (table_data == null || !table_data.TryGetValue("list", out var listValue) || listValue is not IList)
            return null;
        var wrapper = new TavrixTableBadgesItemsWrapper { list = new List<TavrixTableBadgesItem>() };
        foreach (var e in TableValue.Objects(listValue, "list"))
        {
            var item = new TavrixTableBadgesItem();
            wrapper.list.Add(item);
            if (e.TryGetValue("id", out var v)) item.id = TableValue.ToInt(v);
            if (e.TryGetValue("name", out v)) item.name = TableValue.ToText(v);
            if (e.TryGetValue("stringID", out v)) item.stringID = TableValue.ToText(v);
            if (e.TryGetValue("isDown", out v)) item.isDown = TableValue.ToBool(v);
            if (e.TryGetValue("start", out v)) item.start = TableValue.ToInt(v);
            // The item is already in the wrapper, so a badge without a levels list stays in the
            // result with empty levels.
            if (!e.TryGetValue("levels", out v) || v is not IList levels) continue;
            foreach (var element in levels)
            {
                if (element is not IReadOnlyDictionary<string, object?> l) continue;
                var level = new TavrixTableBadgeLevel();
                item.levels.Add(level);
                if (l.TryGetValue("id", out var x)) level.id = TableValue.ToInt(x);
                if (l.TryGetValue("name", out x)) level.name = TableValue.ToText(x);
                if (l.TryGetValue("target", out x)) level.target = TableValue.ToInt(x);
            }
        }
        return wrapper;
    }
}

/// <summary>The badges manager's record of one of the player's badges.</summary>
public class UserBadge : ITavrixObjectConvertable
{
    public int id;
    public string? stringID;
    public int level;
    public int currentValue;
    public int startValue;
    public int targetValue;

    /// <summary>
    /// Null data leaves the field defaults, with a null stringID, whereas an empty data object sets
    /// the empty text.
    /// </summary>
    public UserBadge(TavrixObject? data)
    {
        Update(data);
    }

    /// <summary>Every field from its key: a missing key sets 0 or the empty text.</summary>
    public void Update(TavrixObject? data)
    {
        if (data == null) return;
        id = data.SafeGetValue("id", 0);
        stringID = data.SafeGetString("stringID", "");
        level = data.SafeGetValue("level", 0);
        currentValue = data.SafeGetValue("progress", 0);
        startValue = data.SafeGetValue("start", 0);
        targetValue = data.SafeGetValue("target", 0);
    }

    /// <summary>
    /// A null data object converts to a new record of defaults, not to null, so a null check after
    /// the conversion does not reveal missing data.
    /// </summary>
    public static implicit operator UserBadge(TavrixObject? data) => new(data);

    /// <summary>
    /// Writes the keys that Update reads, so both must change together; currentValue, for example,
    /// travels as "progress". A null stringID comes back as empty text.
    /// </summary>
    public TavrixObject ConvertToTavrixObject() => new()
    {
        ["id"] = id,
        ["stringID"] = stringID ?? "",
        ["level"] = level,
        ["progress"] = currentValue,
        ["start"] = startValue,
        ["target"] = targetValue,
    };
}
