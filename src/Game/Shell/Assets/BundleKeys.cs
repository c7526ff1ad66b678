using System.Globalization;

namespace Game.Shell.Assets;

/// <summary>
/// The catalog keys and labels of the generated bundles, and the authoring of the asset container's
/// references with them. Map pieces, gates and the level cup are view templates (their builders:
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

    private static string Two(int n) => n.ToString("00", CultureInfo.InvariantCulture);
}
