namespace Game.Rewards.Collectables;

/// <summary>One variable the plan draws from: its name and how many units are already found of how many.</summary>
public readonly record struct PlanVariable(string Name, int Value, int MaxValue)
{
    public int Left => MaxValue - Value;
}

/// <summary>What a plan is built from. A section whose input is none (or empty) is skipped.</summary>
public sealed class CollectablesPlanInput
{
    /// <summary>Picture pairs of the round.</summary>
    public int PairCount { get; init; }

    /// <summary>Differences of the picture pair on screen, used for every pair.</summary>
    public int DiffCount { get; init; }

    /// <summary>Task items of today's task node, in node order; none without a task node or on a waiting node.</summary>
    public IReadOnlyList<PlanVariable>? TaskItems { get; init; }

    /// <summary>Progress variables of the collection nodes, in their kept order.</summary>
    public IReadOnlyList<PlanVariable> CollectionItems { get; init; } = [];

    /// <summary>Collection items per pair (3; all differences under the developer's debug switch).</summary>
    public int CollectionDrawSize { get; init; } = 3;

    /// <summary>Keys still missing toward the mystic chest; none when the mystic chest is off or has no node.</summary>
    public int? MissingKeys { get; init; }
}

/// <summary>
/// Decides which item hides behind which difference of which picture pair: task items at two fixed
/// places per pair, collection items at up to three, one key per pair, then at most three items per pair.
/// </summary>
public static class CollectablesPlan
{
    public const int MaxItemsPerPair = 3;

    /// <param name="range">Uniform integer from the first (inclusive) to the second (exclusive) bound.</param>
    public static CollectablesListModel Build(CollectablesPlanInput input, Func<int, int, int> range, out bool anyPlaced)
    {
        var plan = new CollectablesListModel();
        var list = plan.collectablesList;
        anyPlaced = false;
        var pairs = input.PairCount;
        var diffs = input.DiffCount;
        // A picture pair without differences hides nothing; fewer differences than a draw shrink the draw.
        if (pairs < 1 || diffs < 1)
            return plan;

        if (input.TaskItems is { } tasks)
        {
            var places = Places(diffs, Math.Min(3, diffs), range);
            list.Add(new());
            int p = 0, k = 0;
            var stop = false;
            foreach (var v in tasks)
            {
                var n = v.Left;
                if (n < 1) continue;
                if (stop) break;
                if (k >= 2 * pairs) continue;
                for (var u = 0; ;)
                {
                    Ensure(list, p);
                    if (k >= 2)
                    {
                        p++;
                        k = -1;
                        stop = true;
                        if (p >= pairs) break;
                    }
                    else
                    {
                        Place(list, p, places[k], v.Name, CollectablesModel.CollectableType.DailyTask);
                        anyPlaced = true;
                    }

                    u++;
                    stop = false;
                    k++;
                    if (u >= n || k >= 2 * pairs) break;
                }
            }
        }

        if (input.CollectionItems.Count > 0)
        {
            var r = Math.Max(1, Math.Min(input.CollectionDrawSize, diffs));
            var places = Places(diffs, r, range);
            list.Add(new());
            int p = 0, k = 0;
            var stop = false;
            foreach (var v in input.CollectionItems)
            {
                var n = v.Left;
                if (n < 1) continue;
                if (stop) break;
                if (k >= r * pairs) continue;
                for (var u = 0; ;)
                {
                    Ensure(list, p);
                    if (k >= r)
                    {
                        p++;
                        k = -1;
                        stop = true;
                        if (p >= pairs) break;
                    }
                    else
                    {
                        anyPlaced = true;
                        Place(list, p, places[k], v.Name, CollectablesModel.CollectableType.Collection);
                        // A node with fewer units than the draw ends its pair: the next node starts a new one.
                        if (u == n - 1 && n < r) k = r - 1;
                    }

                    u++;
                    stop = false;
                    k++;
                    if (u >= n || k >= r * pairs) break;
                }
            }
        }

        if (input.MissingKeys is { } missing)
        {
            var places = Places(diffs, 1, range);
            list.Add(new());
            int p = 0, k = 0;
            for (var u = 0; u < missing; u++)
            {
                if (k < pairs)
                {
                    Ensure(list, p);
                    if (k >= 1)
                    {
                        p++;
                        if (p >= pairs) break;
                        k = -1;
                    }
                    else
                    {
                        anyPlaced = true;
                        Place(list, p, places[k], null, CollectablesModel.CollectableType.MysticKey);
                    }
                }

                k++;
            }
        }

        foreach (var entry in list)
            while (entry.Count > MaxItemsPerPair)
                entry.RemoveAt(range(0, entry.Count));
        return plan;
    }

    /// <summary>
    /// With <paramref name="basedOnListSize"/> a Fisher-Yates shuffle of the list itself; otherwise
    /// <paramref name="rangeSize"/> elements drawn without replacement into a new list (taken from the input).
    /// </summary>
    public static List<T> ShuffleList<T>(List<T> inputList, bool basedOnListSize, int rangeSize, Func<int, int, int> range)
    {
        if (inputList.Count == 0)
            return new List<T>();
        if (basedOnListSize)
        {
            for (var i = 0; i < inputList.Count; i++)
            {
                var j = range(i, inputList.Count);
                (inputList[i], inputList[j]) = (inputList[j], inputList[i]);
            }

            return inputList;
        }

        var result = new List<T>(rangeSize);
        while (result.Count < rangeSize && inputList.Count > 0)
        {
            var index = range(0, inputList.Count);
            result.Add(inputList[index]);
            inputList.RemoveAt(index);
        }

        return result;
    }

    public static bool NoneHasPlace(List<CollectablesModel>? list, int place) => list == null || !list.Exists(m => m.Place == place);

    public static bool ContainsPlace(List<CollectablesModel>? list, int place) => !NoneHasPlace(list, place);

    /// <summary>Two draws of <paramref name="size"/> distinct difference indices, one after the other.</summary>
    private static List<int> Places(int diffs, int size, Func<int, int, int> range)
    {
        var first = ShuffleList(Enumerable.Range(0, diffs).ToList(), false, size, range);
        first.AddRange(ShuffleList(Enumerable.Range(0, diffs).ToList(), false, size, range));
        return first;
    }

    private static void Ensure(List<List<CollectablesModel>> list, int pair)
    {
        while (list.Count <= pair)
            list.Add(new());
    }

    private static void Place(List<List<CollectablesModel>> list, int pair, int place, string? spriteName, CollectablesModel.CollectableType type)
    {
        var entry = list[pair];
        var item = entry.Find(m => m.Place == place);
        if (item == null)
        {
            item = new CollectablesModel { Place = place };
            entry.Add(item);
        }

        if (spriteName != null) item.SpriteName = spriteName;
        item.Place = place;
        item.CollectablesType = type;
    }
}
