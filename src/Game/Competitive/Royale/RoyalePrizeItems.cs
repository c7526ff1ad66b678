namespace Game.Competitive;

/// <summary>A collection item's logic node: its collection and item (from 1) and its progress, none when the node has no progress variable.</summary>
public readonly record struct CollectionItemNode(int Collection, int Item, int? Value, int? MaxValue)
{
    /// <summary>"CollectionItem_{collection}_{item}"; null for a name of another shape.</summary>
    public static CollectionItemNode? Parse(string? name, int? value, int? maxValue)
    {
        var parts = name?.Split('_') ?? [];
        if (parts.Length < 3 || !int.TryParse(parts[1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var collection)
            || !int.TryParse(parts[2], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var item))
            return null;
        return new CollectionItemNode(collection, item, value, maxValue);
    }
}

/// <summary>Which collection items come with a battle royale prize: up to two unfinished items of the first node's collection.</summary>
public static class RoyalePrizeItems
{
    public const int LastCollection = 5;

    /// <summary>The (collection, item) pairs the two prize images show, in image order.</summary>
    public static IReadOnlyList<(int Collection, int Item)> Choose(IReadOnlyList<CollectionItemNode> nodes, Random random)
    {
        if (nodes.Count == 0) return [];
        var first = nodes[0].Collection;
        var candidates = new List<int>();
        foreach (var node in nodes)
        {
            if (node.Collection == first && node.Value is { } value && node.MaxValue is { } max && value < max) candidates.Add(node.Item);
            if (node.Collection == LastCollection) break;
        }
        if (candidates.Count <= 2) return candidates.Select(item => (first, item)).ToList();
        var a = random.Next(candidates.Count);
        var b = random.Next(candidates.Count - 1);
        if (b >= a) b++;
        return [(first, candidates[a]), (first, candidates[b])];
    }
}
