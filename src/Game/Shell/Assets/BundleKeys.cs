using System.Globalization;

namespace Game.Shell.Assets;

/// <summary>
/// The catalog keys and labels of the generated bundles, and the authoring of the asset container's
/// references with them. The sprite lists are labels: load them with the bundle system's list load. Map pieces, gates and the level cup are view templates (their builders:
/// "MapPiece", "MapGate", "LevelCup", "MapCloud"); their data names the sprites they show, which a
/// download of the template fetches too.
/// </summary>
public static class BundleKeys
{
    public const int Episodes = 18;

    public const string MapLabel = "Map";
    public const string MapLayout = "Map/Layout";
    public const string LevelCup = "Map/LevelCup";
    public const string Cloud = "Map/Cloud";
    public const string Marker = "Map/Marker";
    public const string MarkerShadow = "Map/Marker/Shadow";

    // Labels of the reward features: each carries every asset of its feature.
    public const string TasksLabel = "Tasks";
    public const string CollectionsLabel = "Collections";
    public const string HousingLabel = "Housing";
    public const string BattleRoyaleLabel = "BattleRoyale";
    public const string ChestsLabel = "Chests";

    // Sprite lists, in key order; the game looks their sprites up by name.
    public const string TaskItemsLabel = "TaskItems";
    public const string CollectionItemsLabel = "CollectionItems";
    public const string CollectionFramesLabel = "CollectionFrames";
    public const string CollectionLabelsLabel = "CollectionLabels";
    public const string HousingItemsLabel = "HousingItems";

    public const string MysticChestKey = "MysticChestKey";
    public const string HousingLayout = "Housing/Layout";

    /// <summary>A task item's icon, by the variable name "TaskItemIcon{n}".</summary>
    public static string TaskItemIcon(int n) => "TaskItemIcon" + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>A collection item's sprite, set and item from 1.</summary>
    public static string CollectionItem(int set, int item) => string.Create(CultureInfo.InvariantCulture, $"CollectionItem_{set}_{item}");

    /// <summary>A house object's picture, by its HouseObjects id.</summary>
    public static string HouseObject(int id) => "HouseObject" + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>A chest picture: kind "Episode", "Golden", "Mystic" or "Winner".</summary>
    public static string Chest(string kind, bool open) => "Chests/" + kind + (open ? "/Open" : "/Closed");

    /// <summary>The map piece template of an episode, from 0 like the container's list.</summary>
    public static string MapPiece(int episodeIndex) => "Map/Episode" + Two(episodeIndex + 1);

    /// <summary>The gate template at the end of an episode, from 0.</summary>
    public static string Gate(int episodeIndex) => "Map/Gate" + Two(episodeIndex + 1);

    /// <summary>Gives the container's lobby map references their keys: one map piece and one gate per episode, the cup and the cloud.</summary>
    public static void AssignMap(AddressablesContainer container, int episodes = Episodes)
    {
        container.MapAssetReferencesList = Enumerable.Range(0, episodes).Select(i => new FastAssetReferenceGameObject(MapPiece(i))).ToArray();
        container.GateAssetReferences = Enumerable.Range(0, episodes).Select(i => new FastAssetReferenceGameObject(Gate(i))).ToArray();
        container.LevelCupReference = new FastAssetReferenceGameObject(LevelCup);
        container.CloudReference = new FastAssetReferenceGameObject(Cloud);
    }

    /// <summary>Gives the container's feature labels and the mystic key sprite their names.</summary>
    public static void AssignRewards(AddressablesContainer container)
    {
        container.TaskAssets = new FastAssetLabelReference(TasksLabel);
        container.CollectionAssets = new FastAssetLabelReference(CollectionsLabel);
        container.HousingAssets = new FastAssetLabelReference(HousingLabel);
        container.BattleRoyaleAssets = new FastAssetLabelReference(BattleRoyaleLabel);
        container.MysticChestKeySprite = new FastAssetReferenceSprite(MysticChestKey);
    }

    private static string Two(int n) => n.ToString("00", CultureInfo.InvariantCulture);
}
