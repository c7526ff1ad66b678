/*
 * Keeps an account's daily-task and collection trees in the account store and decides whether a
 * day's pay or a collection step may go ahead. RestoreTaskTrees and RestoreBadges run when the
 * account is first seen and rebuild the live state from the saved records. IncVar then asks PayDay
 * or CollectionFind before it passes a step on, and calls SaveTaskTrees (and MarkCollected for a
 * take) once the step is done. The live trees are reached through _userState.ChangeLogic, and the
 * checks and saves work on copies taken there.
 */
using System.Globalization;
using LocalBackend.Messaging;

namespace LocalBackend.Rewards;

/// <summary>The daily tasks and the collections: their trees kept across restarts, their items held to the finds behind them.</summary>
public sealed partial class RewardsMessageHandler
{
    // ---- daily tasks ----

    /// <summary>Pays the day's coins once: only while a task tree stands on a day whose items are all found.</summary>
    private bool PayDay(string account)
    {
        lock (_lock)
        {
            LocalLogicTree? due = null;
            // A target of 0 is read as 1, so an untouched take still counts as due. With both
            // trees due, the lowest id wins and one reward is paid. Nothing here ends the day:
            // IncVar must pass the step on under the same _takeLock, or the next call would pay
            // again.
            _userState.ChangeLogic(account, trees => due = trees
                .Where(t => TaskTreeIds.Contains(t.TreeId) && t.Vars.Exists(v => v.Name == "TaskItemTake" && v.Value < Math.Max(1, v.MaxValue)))
                .Where(t => t.Vars.Where(v => v.Name.StartsWith("TaskItemIcon", StringComparison.Ordinal)).All(v => v.Value >= v.MaxValue))
                .OrderBy(t => t.TreeId).FirstOrDefault()?.Copy());
            if (due == null)
                return false;
            var day = Day(due.Name);
            // A day without a row pays 0 coins but still returns true, so the step that ends the
            // day goes ahead.
            var coins = _dailyQuests.TryGetValue(day, out var row) ? (due.TreeId == 98 ? row.Reward2 : row.Reward) : 0;
            _userState.SetAttribute(account, "coins", Balance.Add(Coins(account), coins));
            return true;
        }
    }

    /// <summary>
    /// The day is the third part of the node name: "x_y_7" gives 7, and a name with fewer parts or
    /// no number there gives 0.
    /// </summary>
    private static int Day(string name)
    {
        var parts = name.Split('_');
        return parts.Length > 2 && int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var d) ? d : 0;
    }

    /// <summary>
    /// The timer start is kept as wall-clock seconds, because a TimeProvider timestamp means
    /// nothing after a restart.
    /// </summary>
    internal sealed record TaskTreeRecord(int NodeId, Dictionary<string, int> Values, long TimerStartUnix);

    private void RestoreTaskTrees(string account)
    {
        foreach (var treeId in KeptTreeIds)
        {
            var saved = ReadState<TaskTreeRecord>(account, "logic." + treeId.ToString(CultureInfo.InvariantCulture));
            var node = saved == null ? null : _logicTable?.FirstOrDefault(t => t.id == treeId)?.nodes.Find(n => n.id == saved.NodeId);
            // A saved node the table no longer holds is skipped, which leaves the live tree as it
            // stands.
            if (saved == null || node == null)
                continue;
            _userState.ChangeLogic(account, trees =>
            {
                var tree = trees.Find(t => t.TreeId == treeId);
                if (tree == null)
                {
                    tree = new LocalLogicTree { TreeId = treeId };
                    trees.Add(tree);
                }

                // The move comes first, so that the saved values land on the variables of the
                // restored node; saved names the tree lacks are dropped.
                tree.MoveTo(node);
                foreach (var v in tree.Vars)
                    if (saved.Values.TryGetValue(v.Name, out var value)) v.Value = value;
                if (tree.TimerSeconds >= 0)
                {
                    // Turns the saved start back into a timestamp: saved at 1000 and restored at
                    // 1090, the timer starts 90 seconds before now. A clock set back counts as 0
                    // elapsed.
                    var elapsed = Math.Max(0, UnixNow - saved.TimerStartUnix);
                    tree.TimerStartTimestamp = _time.GetTimestamp() - (long)(elapsed * (double)_time.TimestampFrequency);
                }
            });
        }
    }

    private void SaveTaskTrees(string account)
    {
        foreach (var treeId in KeptTreeIds)
        {
            LocalLogicTree? tree = null;
            _userState.ChangeLogic(account, trees => tree = trees.Find(t => t.TreeId == treeId)?.Copy());
            if (tree == null)
                continue;
            var key = "logic." + treeId.ToString(CultureInfo.InvariantCulture);
            // Variable names must be unique within a tree, as ToDictionary throws on a duplicate.
            var values = tree.Vars.ToDictionary(v => v.Name, v => v.Value, StringComparer.Ordinal);
            var saved = ReadState<TaskTreeRecord>(account, key);
            // The start stays the same while the tree remains on its node; a new node starts from
            // the time of this save.
            var start = saved != null && saved.NodeId == tree.NodeId ? saved.TimerStartUnix : UnixNow;
            // Equal counts and no saved pair missing from the current values mean nothing changed,
            // so the store is not written.
            if (saved != null && saved.NodeId == tree.NodeId && saved.Values.Count == values.Count && !saved.Values.Except(values).Any())
                continue;
            WriteState(account, key, new TaskTreeRecord(tree.NodeId, values, start));
        }
    }

    // ---- collections ----

    /// <summary>Every collection item's badge, not collected yet: badge (set − 1) × 5 + item, string id "CollectionItem_{set}_{item}".</summary>
    public static List<LocalBadge> CollectionBadges()
    {
        var badges = new List<LocalBadge>(Collections * ItemsPerCollection);
        for (var set = 1; set <= Collections; set++)
            for (var item = 1; item <= ItemsPerCollection; item++)
                badges.Add(new LocalBadge { Id = BadgeId(set, item), StringId = ItemName(set, item), Level = 0, Progress = 0, Start = 0, Target = 1 });
        return badges;
    }

    /// <summary>
    /// Ids stay unique only while item is 1 to 5: set 2 item 3 gives 8, set 37 item 5 gives 185.
    /// </summary>
    public static int BadgeId(int set, int item) => (set - 1) * ItemsPerCollection + item;

    public static string ItemName(int set, int item) => string.Create(CultureInfo.InvariantCulture, $"CollectionItem_{set}_{item}");

    internal sealed class CollectedRecord
    {
        public List<int> Badges { get; set; } = new();
    }

    /// <summary>
    /// Whether a collection increment may go on: a find only for the earliest set in progress, a take only once the
    /// item's finds are complete. Null refuses it; for a take the item's badge id, else 0.
    /// </summary>
    private int? CollectionFind(string account, string name)
    {
        var take = name.EndsWith("_take", StringComparison.Ordinal);
        // "CollectionItem_2_3_take" is checked as item "CollectionItem_2_3", set 2, slot 3.
        var item = take ? name[..^"_take".Length] : name;
        var parts = item.Split('_');
        if (parts.Length != 3 || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var set)
            || !int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var slot))
            return null;
        List<LocalLogicTree> trees = new();
        _userState.ChangeLogic(account, all => trees = all.Where(t => CollectionTreeIds.Contains(t.TreeId)).Select(t => t.Copy()).ToList());
        // The item must be the node one of the trees stands on now; any other set or slot is
        // refused.
        var tree = trees.Find(t => t.Name == item);
        if (tree == null)
            return null;
        if (!take)
        {
            // With trees on sets 4, 3 and 4, a find for set 3 passes and one for set 4 is refused.
            // Node names without a set number are left out, or their 0 would be the minimum.
            var earliest = trees.Select(t => SetOf(t.Name)).Where(v => v > 0).DefaultIfEmpty(0).Min();
            return set <= earliest ? 0 : null;
        }

        var progress = tree.Vars.Find(v => v.Name == item);
        return progress != null && progress.Value >= progress.MaxValue ? BadgeId(set, slot) : null;
    }

    private static int SetOf(string nodeName)
    {
        var parts = nodeName.Split('_');
        return parts.Length == 3 && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var set) ? set : 0;
    }

    private void MarkCollected(string account, int badgeId)
    {
        lock (_lock)
        {
            var record = ReadState<CollectedRecord>(account, CollectedStateKey) ?? new CollectedRecord();
            if (!record.Badges.Contains(badgeId)) record.Badges.Add(badgeId);
            WriteState(account, CollectedStateKey, record);
        }

        // Runs after the record is stored, so RestoreBadges can repeat this same update later.
        _userState.UpdateBadge(account, badgeId, 1, 1, 0, 1);
    }

    private void RestoreBadges(string account)
    {
        foreach (var id in ReadState<CollectedRecord>(account, CollectedStateKey)?.Badges ?? [])
            _userState.UpdateBadge(account, id, 1, 1, 0, 1);
    }
}
