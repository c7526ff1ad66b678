using Game.Api;

namespace Game.Rewards.Housing;

/// <summary>
/// The house's arithmetic: slots and places of object ids, the level bar and its animation, new
/// locations, the free bills row and the chest bar. Object n (from 1) has item index n − 1, sits in slot
/// (n − 1) div 3 at place (n − 1) mod 3; slot k is open below house level k + 1.
/// </summary>
public static class HousingRules
{
    public const int PlacesPerSlot = 3;
    public const int Bills = 5;

    public static int SlotOf(int objectId) => (objectId - 1) / PlacesPerSlot;

    public static int PlaceOf(int objectId) => objectId - 1 - PlacesPerSlot * SlotOf(objectId);

    public static int ObjectId(int slot, int place) => PlacesPerSlot * slot + place + 1;

    public static bool IsSlotOpen(int slot, int houseLevel) => slot < houseLevel;

    /// <summary>The house level that opens a locked slot, as its notice names it.</summary>
    public static int OpeningLevel(int slot) => slot + 1;

    /// <summary>Points the current level starts at and the points of the next one (the same at the top level).</summary>
    public static (int Start, int Next) LevelSpan(IReadOnlyDictionary<int, (int Points, int Location)> levels, int houseLevel)
    {
        var start = levels.TryGetValue(houseLevel, out var row) ? row.Points : 0;
        var next = levels.TryGetValue(houseLevel + 1, out var up) ? up.Points : start;
        return (start, next);
    }

    /// <summary>
    /// The bar's fill toward the next level, 0 to 1. At the top level, where the span is empty, the bar is
    /// full; points under the level's start (a new house) show an empty bar.
    /// </summary>
    public static float LevelProgress(IReadOnlyDictionary<int, (int Points, int Location)> levels, int houseLevel, int housePoints)
    {
        var (start, next) = LevelSpan(levels, houseLevel);
        if (next <= start) return 1f;
        return Math.Clamp((float)(housePoints - start) / (next - start), 0f, 1f);
    }

    /// <summary>The number of open locations: the location of the current level's row (at least 1).</summary>
    public static int OpenLocations(IReadOnlyDictionary<int, (int Points, int Location)> levels, int houseLevel) =>
        levels.TryGetValue(houseLevel, out var row) ? Math.Max(1, row.Location) : 1;

    /// <summary>The lowest level of a location (from 1): the first of its (level, row) pairs in the given order; 0 when no level belongs to it.</summary>
    public static int FirstLevelOf(IReadOnlyDictionary<int, (int Points, int Location)> levels, int location,
        IComparer<KeyValuePair<int, TavrixTableHouseLevelsItem>> levelOrder)
    {
        var pairs = levels.Where(p => p.Value.Location == location)
            .Select(p => new KeyValuePair<int, TavrixTableHouseLevelsItem>(p.Key, new TavrixTableHouseLevelsItem { points = p.Value.Points, location = p.Value.Location }))
            .ToList();
        pairs.Sort(levelOrder);
        return pairs.Count > 0 ? pairs[0].Key : 0;
    }

    /// <summary>Whether buying an object worth <paramref name="points"/> lifts the house into the next level's location.</summary>
    public static bool OpensNewLocation(IReadOnlyDictionary<int, (int Points, int Location)> levels, int houseLevel, int housePoints, int points) =>
        levels.TryGetValue(houseLevel + 1, out var next) && housePoints + points >= next.Points
        && levels.TryGetValue(houseLevel, out var current) && next.Location != current.Location;

    /// <summary>One tween of the level bar: to a fill over seconds, linear or eased; a step that ends full writes the level it reached.</summary>
    public readonly record struct BarStep(float To, float Seconds, bool Linear, int LevelAfter);

    /// <summary>
    /// How an animated redraw moves the bar: without a level change one 1 s tween to the new fill; with
    /// levels gained, a linear 0.5 s fill to full per level (each writing the level reached) and a 0.5 s fill
    /// to the new fraction.
    /// </summary>
    public static IReadOnlyList<BarStep> BarSteps(int previousLevel, int houseLevel, float newValue)
    {
        if (previousLevel == houseLevel || previousLevel <= 0)
            return [new BarStep(newValue, 1f, false, 0)];
        var steps = new List<BarStep>();
        for (var i = 0; i < houseLevel - previousLevel; i++)
            steps.Add(new BarStep(1f, 0.5f, true, previousLevel + i + 1));
        steps.Add(new BarStep(newValue, 0.5f, false, 0));
        return steps;
    }

    /// <summary>What one free bill shows.</summary>
    public enum BillState
    {
        /// <summary>Its amount, waiting its turn.</summary>
        Open,
        /// <summary>Its amount with the countdown: the next one to claim.</summary>
        Counting,
        /// <summary>Already claimed in this row.</summary>
        Completed,
    }

    /// <summary>The five bills for the next bill's index: the claimed ones before it, the counting one when its time is not up.</summary>
    public static BillState[] BillStates(int prizeId, bool timeLeft)
    {
        var states = new BillState[Bills];
        var last = prizeId >= 1 ? prizeId - 1 : Bills - 1;
        for (var i = 0; i < Bills; i++)
        {
            if (last == Bills - 1 || i > last)
                states[i] = i == prizeId && timeLeft ? BillState.Counting : BillState.Open;
            else
                states[i] = BillState.Completed;
        }

        return states;
    }

    /// <summary>The chest bar: purchases so far and the target of the current chest (the last target once past the list's end).</summary>
    public static (int Count, int Target) ChestProgress(IReadOnlyList<int> targets, int taken, int count)
    {
        if (targets.Count == 0) return (count, Math.Max(1, count));
        var target = targets[Math.Clamp(taken, 0, targets.Count - 1)];
        return (count, Math.Max(1, target));
    }

    /// <summary>A collection item node: its set and item (from 1) and its "take" variable (null when it has none).</summary>
    public sealed record CollectionNode(int Set, int Item, int? Value, int? Max)
    {
        /// <summary>"CollectionItem_{set}_{item}", or null for any other name.</summary>
        public static CollectionNode? Parse(string? name, int? value, int? max)
        {
            var parts = name?.Split('_');
            return parts is { Length: >= 3 } && int.TryParse(parts[1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var set)
                && int.TryParse(parts[2], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var item)
                ? new CollectionNode(set, item, value, max) : null;
        }
    }

    /// <summary>
    /// The collection items a housing chest offers: items of the first node's set still to take (their
    /// variable below its maximum), two of them at random when there are more, in the order drawn.
    /// </summary>
    public static IReadOnlyList<(int Set, int Item)> ChestPrizes(IReadOnlyList<CollectionNode> nodes, Random random)
    {
        if (nodes.Count == 0) return [];
        var set = nodes[0].Set;
        var candidates = nodes.Where(n => n.Set == set && n.Value is { } v && n.Max is { } m && v < m).Select(n => n.Item).ToList();
        if (candidates.Count == 0) return [];
        int first = 0, second = 1;
        if (candidates.Count > 2)
        {
            first = random.Next(candidates.Count);
            do second = random.Next(candidates.Count); while (second == first);
        }

        return candidates.Count == 1 ? [(set, candidates[0])] : [(set, candidates[first]), (set, candidates[second])];
    }

    /// <summary>
    /// The house's analytics user properties in the order they are set: location, level, money, points, and the
    /// share of all objects owned (three per level row) in whole percent, halves to the even neighbour; 0 without rows.
    /// </summary>
    public static IReadOnlyList<(string Name, int Value)> UserProperties(int location, int level, int money, int points, int ownedCount, int levelRows) =>
    [
        ("houseCurrentLocation", location),
        ("houseLevel", level),
        ("houseMoney", money),
        ("housePoints", points),
        ("houseProgress", levelRows <= 0 ? 0 : (int)MathF.Round(ownedCount / (float)(levelRows * PlacesPerSlot) * 100f, MidpointRounding.ToEven)),
    ];
}
