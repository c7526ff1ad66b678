using System.Globalization;
using Backend.Data;
using Engine.UI;
using Game.Player.Data;
using Game.Shell.Assets;

namespace Game.Rewards.Chests;

/// <summary>
/// The collection items a golden, mystic or winner chest adds to its coins: items of the set in progress
/// (the first collection node's set) whose tested variable is still below its maximum, two of them drawn at
/// random when there are more. A prize's name is the logic variable its take increments.
/// </summary>
public static class CollectionPrizeChoice
{
    public const string CollectionNodeName = "CollectionItem";
    public const string TakeFragment = "take";

    public readonly record struct Prize(int Set, int Item)
    {
        public string Name => BundleKeys.CollectionItem(Set, Item);

        /// <summary>The item's place in the collection item sprite list.</summary>
        public int SpriteIndex => (Set - 1) * 5 + (Item - 1);
    }

    /// <summary>Whether any collection node is current (without one the chest shows no prize images).</summary>
    public static bool HasCollectionNodes(IReadOnlyDictionary<int, LogicNode>? nodes) =>
        KvpLogicNodeUtils.GetKvpLogicNodeByName(nodes, CollectionNodeName).Value != null;

    /// <param name="testTake">
    /// True to test the item's prize take (the variable naming "take"); false to test its progress (the
    /// first variable not naming it).
    /// </param>
    public static IReadOnlyList<Prize> Choose(IReadOnlyDictionary<int, LogicNode>? nodes, bool testTake, Random random)
    {
        var list = KvpLogicNodeUtils.GetKvpLogicNodesListByName(nodes, CollectionNodeName, true);
        if (list.Count == 0 || Parse(list[0].Value.name) is not { } first) return [];
        // Only the set in progress is scanned; every node of that set counts, not only the first of set 5.
        var candidates = new List<int>();
        foreach (var pair in list)
        {
            if (Parse(pair.Value.name) is not { } item || item.Set != first.Set) continue;
            var tested = pair.Value.vars?.FirstOrDefault(v => v.name != null && v.name.Contains(TakeFragment, StringComparison.Ordinal) == testTake);
            if (tested != null && tested.value < tested.maxValue) candidates.Add(item.Item);
        }

        if (candidates.Count == 0) return [];
        if (candidates.Count == 1) return [new Prize(first.Set, candidates[0])];
        int a = 0, b = 1;
        if (candidates.Count > 2)
        {
            a = random.Next(candidates.Count);
            do b = random.Next(candidates.Count); while (b == a);
        }

        return [new Prize(first.Set, candidates[a]), new Prize(first.Set, candidates[b])];
    }

    /// <summary>
    /// Puts the prizes on the chest's two images: each prize's art on its image, an image without a prize
    /// disabled. Returns the names the take increments, in image order.
    /// </summary>
    public static IReadOnlyList<string> Show(IReadOnlyList<Prize> prizes, IReadOnlyList<Image?> images)
    {
        var names = new List<string>(prizes.Count);
        for (var i = 0; i < images.Count; i++)
        {
            if (images[i] is not { } image) continue;
            image.Owner.SetActive(i < prizes.Count);
            if (i >= prizes.Count) continue;
            RewardArt.Apply(image, prizes[i].Name);
            names.Add(prizes[i].Name);
        }

        return names;
    }

    /// <summary>"CollectionItem_{set}_{item}" parsed; null for any other name.</summary>
    public static Prize? Parse(string? name)
    {
        var parts = name?.Split('_');
        return parts is { Length: >= 3 } && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var set)
               && int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var item)
               && set > 0 && item is >= 1 and <= 5
            ? new Prize(set, item)
            : null;
    }
}
