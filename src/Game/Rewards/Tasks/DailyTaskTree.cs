using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Backend.Data;
using Game.Api;

namespace Game.Rewards.Tasks;

/// <summary>
/// The daily-task logic tree as the game reads it: tree 98 when "dailytaskRewardVariant" is 2, else tree 3;
/// a task node counts its "TaskItemIcon" variables, a waiting node keeps the day's items in its note;
/// the day number is the third part of the node's name.
/// </summary>
public static class DailyTaskTree
{
    public const int DefaultTreeId = 3;
    public const int SecondVariantTreeId = 98;
    public const int DailyBonusTreeId = 1;
    public const int CycleDays = 30;
    public const int ItemsPerCycle = 90;
    public const string WaitFragment = "wait";
    public const string TakeVariable = "TaskItemTake";

    public static int TreeId(IReadOnlyList<GameVariable>? gameVars) =>
        GameVariables.Int(gameVars, "dailytaskRewardVariant") == 2 ? SecondVariantTreeId : DefaultTreeId;

    public static bool IsWaiting(LogicNode? node) => node?.name?.Contains(WaitFragment, StringComparison.Ordinal) == true;

    /// <summary>The integer in the third "_" part of the name ("DailyTasks_day_7", "DailyTasks_wait_7" give 7); 0 when there is none.</summary>
    public static int Day(string? nodeName)
    {
        var parts = (nodeName ?? "").Split('_');
        return parts.Length > 2 && int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var day) ? day : 0;
    }

    /// <summary>One task item: its variable's name, found count and goal.</summary>
    public readonly record struct TaskItem(string Name, int Value, int MaxValue)
    {
        public bool IsDone => Value == MaxValue;
    }

    /// <summary>The day's items: from the note of a waiting node, else the node's "TaskItemIcon" variables in order.</summary>
    public static List<TaskItem> Items(LogicNode? node)
    {
        if (node == null)
            return new();
        if (IsWaiting(node))
            return FromNote(node.node?.note);
        return (node.vars ?? []).Where(v => v.name != null && v.name.Contains("TaskItemIcon", StringComparison.Ordinal))
            .Select(v => new TaskItem(v.name!, v.value, v.maxValue)).ToList();
    }

    /// <summary>The note's JSON list of variable models, its backslash escapes resolved first; empty when it is not one.</summary>
    public static List<TaskItem> FromNote(string? note)
    {
        if (string.IsNullOrWhiteSpace(note))
            return new();
        try
        {
            using var doc = JsonDocument.Parse(Regex.Unescape(note));
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
                return new();
            var items = new List<TaskItem>();
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object) continue;
                var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() ?? "" : "";
                items.Add(new TaskItem(name, Number(e, "value"), Number(e, "maxValue")));
            }

            return items;
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            return new();
        }
    }

    /// <summary>The day's reward: "reward2" of the DailyQuests row on the second variant, else "reward".</summary>
    public static int Reward(TavrixTableDailyQuestsItem? row, int treeId) => row == null ? 0 : treeId == SecondVariantTreeId ? row.reward2 : row.reward;

    private static int Number(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : 0;
}
