using System.Globalization;
using Engine.Storage;
using Game.Player.Data;

namespace Game.Rewards.Tasks;

/// <summary>
/// What one "logic.get" answer means for the day's tasks: whether the tasks window is due (three items
/// found on a task node), which item and day completions are reported for the first time (stored
/// markers), and the markers' reset when the 30th day's reward is taken.
/// </summary>
public static class DailyTasksProgress
{
    public sealed record Outcome(bool ShowTasksWindow, IReadOnlyList<string> CompletedTasks, string? CompletedQuest, bool CycleReset);

    public static Outcome Check(string? nodeName, IReadOnlyList<DailyTaskTree.TaskItem> items, bool isRoyale, Preferences prefs)
    {
        var waiting = nodeName?.Contains(DailyTaskTree.WaitFragment, StringComparison.Ordinal) == true;
        var show = !waiting && !isRoyale && items.Count(i => i.IsDone) >= 3;
        var tasks = new List<string>();
        foreach (var item in items)
        {
            if (!item.IsDone) continue;
            var key = TaskKey(item.Name);
            if (prefs.GetInt(key) != 0) continue;
            tasks.Add(item.Name);
            prefs.SetInt(key, 1);
        }

        string? quest = null;
        var reset = false;
        if (waiting)
        {
            var day = DailyTaskTree.Day(nodeName);
            var dayKey = DayKey(day);
            if (prefs.GetInt(dayKey) == 0)
            {
                quest = string.Format(CultureInfo.InvariantCulture, "TASKNAME{0}", day);
                prefs.SetInt(dayKey, 1);
            }

            if (day == DailyTaskTree.CycleDays)
            {
                // The cycle starts over: every day and item is reported again.
                for (var d = 1; d <= DailyTaskTree.CycleDays; d++) prefs.SetInt(DayKey(d), 0);
                for (var i = 1; i <= DailyTaskTree.ItemsPerCycle; i++)
                    prefs.SetInt(string.Format(CultureInfo.InvariantCulture, "{0}_TaskItemIcon{1}", Prefs.TASKICON, i), 0);
                reset = true;
            }
        }

        return new Outcome(show, tasks, quest, reset);
    }

    public static string TaskKey(string variableName) => Prefs.TASKICON + "_" + variableName;

    public static string DayKey(int day) => Prefs.TASKNAME + day.ToString(CultureInfo.InvariantCulture);
}
