using Backend.Client;
using Backend.Data;

namespace Game.Tests.Player.Economy;

/// <summary>The package's own Logic table (the daily bonus is tree 1), and nodes as a "logic.get" answer gives them.</summary>
internal static class PackageLogic
{
    private static TavrixTable<TavrixTableLogicItem>? s_table;

    public static TavrixTable<TavrixTableLogicItem> Table
    {
        get
        {
            if (s_table != null)
                return s_table;
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "WispRevel.slnx")))
                dir = dir.Parent;
            var path = Directory.GetFiles(Path.Combine(dir!.FullName, "src", "App", "Data"), "*_logic.jsongz").Single();
            var table = new TavrixTable<TavrixTableLogicItem>();
            using (var stream = File.OpenRead(path))
                Assert.True(TavrixTableGZipReader.TryRead(typeof(TavrixTableItemsListWrapper<TavrixTableLogicItem>), table.GetItems(), stream));
            table.Loaded = true;
            return s_table = table;
        }
    }

    public static List<TavrixTableLogicItem> Items => Table.Values.ToList();

    /// <summary>Node <paramref name="id"/> of the table with a timeout variable of <paramref name="timeout"/> seconds when given.</summary>
    public static Dictionary<int, LogicNode> Nodes(int id, int? timeout = null)
    {
        var vars = new List<object?>();
        if (timeout != null)
            vars.Add(new TavrixObject { ["type"] = "timeout", ["name"] = "", ["value"] = timeout.Value, ["maxValue"] = 86400 });
        return new Dictionary<int, LogicNode> { [id] = new LogicNode(new TavrixObject { ["id"] = id, ["vars"] = vars }, Table) };
    }
}
