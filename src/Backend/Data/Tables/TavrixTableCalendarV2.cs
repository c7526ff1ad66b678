/*
 * Loads calendar events from parsed table JSON and answers typed lookups of their named variables.
 * TavrixTableParser calls FromTableData when it meets this item type, and the resulting items end
 * up in the table that CalendarV2Manager searches. A lookup goes from the manager to the event
 * with the given id, then to the variable with the given name, which converts its text on demand.
 * Through the manager, a development value needs both the caller's flag and the event's
 * DevOverride.
 */
using System.Collections;
using System.Globalization;

namespace Backend.Data;

public class TavrixTableCalendarV2Item : TavrixTableItem
{
    public string? Name { get; set; }
    public string? StringID { get; set; }
    /// <summary>The event's development values may be used.</summary>
    public bool DevOverride { get; set; }
    public List<TavrixTableCalendarV2ItemVariable> Vars { get; set; } = new();

    /// <summary>
    /// The first variable whose StringID matches exactly, case included, wins. An unknown name
    /// gives default(T), so for int a missing variable looks the same as a stored 0. DevOverride is
    /// not consulted here; the manager applies it before calling.
    /// </summary>
    public T GetValueByName<T>(string? name, bool dev)
    {
        foreach (var variable in Vars)
            if (string.Equals(variable.StringID, name, StringComparison.Ordinal)) return variable.GetValue<T>(dev);
        return default!;
    }
}

public class TavrixTableCalendarV2ItemVariable
{
    public string? StringID { get; set; }
    /// <summary>The declared type; values are converted to what the caller asks for.</summary>
    public string? Type { get; set; }
    public string? Value { get; set; }
    public string? ValueDev { get; set; }

    public T GetValue<T>(bool dev) => ChangeType<T>(dev);

    /// <summary>Culture-invariant, so "1.5" reads the same on every device.</summary>
    public T ChangeType<T>(bool dev)
    {
        // An empty ValueDev falls back to Value: with dev true and Value "10", ValueDev "3" reads
        // as 3 and ValueDev "" as 10.
        var text = dev && !string.IsNullOrEmpty(ValueDev) ? ValueDev : Value;
        // Text that does not parse as T throws, and so does null text when T is a value type.
        return (T)Convert.ChangeType(text, typeof(T), CultureInfo.InvariantCulture)!;
    }
}

public class TavrixTableCalendarV2ItemsWrapper : TavrixTableItemsListWrapper<TavrixTableCalendarV2Item>
{
    public static TavrixTableCalendarV2ItemsWrapper? FromTableData(IReadOnlyDictionary<string, object?>? table_data)
    {
        // Null tells the parser that the file has no usable list, which it reports as invalid
        // data; an empty list is still a valid table.
        if (table_data == null || !table_data.TryGetValue("list", out var listValue) || listValue is not IList)
            return null;
        var wrapper = new TavrixTableCalendarV2ItemsWrapper { list = new List<TavrixTableCalendarV2Item>() };
        foreach (var e in TableValue.Objects(listValue, "list"))
        {
            var item = new TavrixTableCalendarV2Item();
            wrapper.list.Add(item);
            if (e.TryGetValue("id", out var v)) item.id = TableValue.ToInt(v);
            if (e.TryGetValue("name", out v)) item.Name = TableValue.ToText(v);
            if (e.TryGetValue("stringID", out v)) item.StringID = TableValue.ToText(v);
            if (e.TryGetValue("devOverride", out v)) item.DevOverride = TableValue.ToBool(v);
            if (e.TryGetValue("vars", out v))
            {
                foreach (var x in TableValue.Objects(v, "vars"))
                {
                    var variable = new TavrixTableCalendarV2ItemVariable();
                    item.Vars.Add(variable);
                    if (x.TryGetValue("stringID", out var y)) variable.StringID = TableValue.ToText(y);
                    if (x.TryGetValue("type", out y)) variable.Type = TableValue.ToText(y);
                    if (x.TryGetValue("value", out y)) variable.Value = TableValue.ToText(y);
                    if (x.TryGetValue("valueDev", out y)) variable.ValueDev = TableValue.ToText(y);
                }
            }
        }
        return wrapper;
    }
}

public class CalendarV2Manager : IDisposable
{
    private ITavrixTable<TavrixTableCalendarV2Item>? _calendarTable;

    public CalendarV2Manager(ITavrixTable<TavrixTableCalendarV2Item>? calendarTable, TimeZoneInfo serverTimeZone)
    {
        _calendarTable = calendarTable;
        ServerTimeZone = serverTimeZone;
    }

    public TimeZoneInfo ServerTimeZone { get; }

    public T GetValueByName<T>(int eventID, string? name, bool dev)
    {
        // The local copy keeps a scan going on the same table if Dispose clears the field
        // meanwhile.
        var table = _calendarTable;
        if (table == null) return default!;
        // Matches on item.id by scanning, and the first match ends the search even when that event
        // lacks the variable.
        foreach (var (_, item) in table)
            if (item != null && item.id == eventID) return item.GetValueByName<T>(name, item.DevOverride && dev);
        return default!;
    }

    public virtual void Dispose()
    {
        // Only the reference is dropped; the table itself is not disposed, and later lookups
        // return default.
        _calendarTable = null;
        GC.SuppressFinalize(this);
    }
}
