using System.Globalization;
using Game.Api;

namespace Game.Rewards.Collections;

/// <summary>
/// How the collections window reads the player's collections: five items per set, collected items are the
/// badges whose string id contains "CollectionItem" (in id order), the set in progress is the set of the
/// first "CollectionItem" node, and a completed set can be chosen as the title.
/// </summary>
public static class CollectionsRules
{
    public const int MAX_ITEMS_IN_COLLECTION = 5;
    public const string ItemFragment = "CollectionItem";

    /// <summary>The collection badges in id order.</summary>
    public static List<UserBadge> CollectionBadges(IEnumerable<UserBadge>? badges, IComparer<UserBadge?> idOrder)
    {
        var items = (badges ?? []).Where(b => b.stringID != null && b.stringID.Contains(ItemFragment, StringComparison.Ordinal)).ToList();
        items.Sort(idOrder);
        return items;
    }

    /// <summary>Rows the window shows: whole sets only.</summary>
    public static int RowCount(int collectionBadges) => collectionBadges / MAX_ITEMS_IN_COLLECTION;

    /// <summary>The set number after the first underscore of "CollectionItem_{set}_{item}"; 0 when there is none.</summary>
    public static int SetOf(string? nodeName) => Part(nodeName, 1);

    public static int ItemOf(string? nodeName) => Part(nodeName, 2);

    public static string NodeName(int set, int item) => string.Format(CultureInfo.InvariantCulture, "CollectionItem_{0}_{1}", set, item);

    /// <summary>The preference the title choice stores: the first item sprite of the chosen set; none for no title.</summary>
    public static int? TitleImageId(int collectionId) => collectionId > 0 ? collectionId * 5 - 5 : null;

    /// <summary>Title options after "no title": one per completed set (the attribute "collection" / 5).</summary>
    public static int TitleOptions(int collection, int labelSprites) => Math.Min(Math.Max(0, collection / MAX_ITEMS_IN_COLLECTION), labelSprites);

    /// <summary>The look of item <paramref name="item"/> (0-based) of row <paramref name="row"/>.</summary>
    public enum ItemLook
    {
        Completed,
        InProgress,
        Locked,
    }

    public static ItemLook Look(int row, int item, int inProgressRow, IReadOnlyList<UserBadge> badges)
    {
        var b = row * MAX_ITEMS_IN_COLLECTION + item;
        if (row != inProgressRow)
            return (b < badges.Count && badges[b].level == 1) || row < inProgressRow ? ItemLook.Completed : ItemLook.Locked;
        return b < badges.Count && badges[b].level != 0 ? ItemLook.Completed : ItemLook.InProgress;
    }

    private static int Part(string? name, int index)
    {
        var parts = (name ?? "").Split('_');
        return parts.Length > index && int.TryParse(parts[index], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }
}
