using System.Globalization;
using Engine.Assets;
using PictureGen;

namespace ContentArt.Rewards;

/// <summary>
/// The reward features' art: the daily task items (an icon for the rounds and a large picture for the
/// tasks window), the collection items with a frame and a label per collection, the chests and the
/// mystic chest key, and the battle royale button's icon. Sprites are keyed by the names the game
/// looks them up by ("TaskItemIcon7", "CollectionItem_3_2").
/// </summary>
public static class RewardsBundle
{
    /// <summary>Task item variables "TaskItemIcon1" … "TaskItemIcon90" of the logic table.</summary>
    public const int TaskItems = 90;
    public const int Collections = 37;
    public const int ItemsPerCollection = 5;

    public const string TasksLabel = "Tasks", TaskItemsLabel = "TaskItems", TaskPicturesLabel = "TaskPictures";
    public const string CollectionsLabel = "Collections", CollectionItemsLabel = "CollectionItems", CollectionFramesLabel = "CollectionFrames", CollectionLabelsLabel = "CollectionLabels";
    public const string ChestsLabel = "Chests", BattleRoyaleLabel = "BattleRoyale";
    public const string MysticChestKey = "MysticChestKey";
    public const string BattleRoyaleIcon = "BattleRoyale/Icon";

    /// <summary>The content network folder of the task pictures.</summary>
    public const string TaskPictureFolder = "TasksImages";

    public static string TaskIcon(int n) => "TaskItemIcon" + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The task picture's name: the variable's name with "Icon" turned into "Complete".</summary>
    public static string TaskPicture(int n) => "TaskItemComplete" + n.ToString(CultureInfo.InvariantCulture);

    public static string TaskPictureFile(int n) => TaskPictureFolder + "/" + TaskPicture(n) + ".jpg";

    public static string CollectionItem(int set, int item) => string.Create(CultureInfo.InvariantCulture, $"CollectionItem_{set}_{item}");

    public static string CollectionFrame(int set) => "CollectionFrame_" + set.ToString(CultureInfo.InvariantCulture);

    public static string CollectionLabel(int set) => "CollectionLabel_" + set.ToString(CultureInfo.InvariantCulture);

    public static string Chest(ChestKind kind, bool open) => "Chests/" + kind + (open ? "/Open" : "/Closed");

    public static IEnumerable<BundleFile> Files()
    {
        var files = new List<BundleFile>();
        var tasks = new BundleFile[TaskItems * 2];
        Parallel.For(0, TaskItems, i =>
        {
            var n = i + 1;
            var hue = n * 137.5f % 360;
            var look = ItemArt.Look(ItemArt.IconKinds[i % ItemArt.IconKinds.Length], hue, n);
            tasks[2 * i] = new BundleFile(TaskIcon(n), $"tasks/task_item_icon{n}.png", AssetKind.Sprite, [TasksLabel, TaskItemsLabel], ItemArt.Icon(look, 128));
            tasks[2 * i + 1] = new BundleFile(TaskPicture(n), TaskPictureFile(n), AssetKind.Sprite, [TaskPicturesLabel], ItemArt.Picture(look, 512, hue));
        });
        files.AddRange(tasks);

        var sets = new BundleFile[Collections][];
        Parallel.For(0, Collections, i => sets[i] = Collection(i + 1).ToArray());
        foreach (var set in sets) files.AddRange(set);

        foreach (var kind in Enum.GetValues<ChestKind>())
            foreach (var open in new[] { false, true })
            {
                string[] labels = kind == ChestKind.Golden ? [ChestsLabel, CollectionsLabel] : [ChestsLabel];
                files.Add(new BundleFile(Chest(kind, open), $"chests/{kind.ToString().ToLowerInvariant()}_{(open ? "open" : "closed")}.png", AssetKind.Sprite, labels, ChestArt.Chest(kind, open)));
            }
        files.Add(new BundleFile(MysticChestKey, "chests/mystic_key.png", AssetKind.Sprite, [ChestsLabel], ChestArt.MysticKey()));
        files.Add(new BundleFile(BattleRoyaleIcon, "royale/icon.png", AssetKind.Sprite, [BattleRoyaleLabel], ChestArt.Crown()));
        return files;
    }

    /// <summary>One collection: five items of one family of kinds in one colour range, its frame and its label.</summary>
    private static IEnumerable<BundleFile> Collection(int set)
    {
        var hue = set * 97.3f % 360;
        for (var item = 1; item <= ItemsPerCollection; item++)
        {
            var kind = ItemArt.IconKinds[((set - 1) * ItemsPerCollection + item - 1) * 7 % ItemArt.IconKinds.Length];
            var look = ItemArt.Look(kind, hue + item * 14, set * 100 + item);
            yield return new BundleFile(CollectionItem(set, item), $"collections/item_{set}_{item}.png", AssetKind.Sprite, [CollectionsLabel, CollectionItemsLabel], ItemArt.Icon(look, 160));
        }
        yield return new BundleFile(CollectionFrame(set), $"collections/frame_{set}.png", AssetKind.Sprite, [CollectionsLabel, CollectionFramesLabel], ChestArt.Frame(hue));
        yield return new BundleFile(CollectionLabel(set), $"collections/label_{set}.png", AssetKind.Sprite, [CollectionsLabel, CollectionLabelsLabel], ChestArt.Ribbon(hue));
    }

    internal static ItemLook TaskLook(int n) => ItemArt.Look(ItemArt.IconKinds[(n - 1) % ItemArt.IconKinds.Length], n * 137.5f % 360, n);
}
