using System.Globalization;

namespace ContentArt.Map;

/// <summary>The catalog keys and labels of the lobby map's assets.</summary>
public static class MapAssetKeys
{
    /// <summary>Carried by every map asset.</summary>
    public const string Label = "Map";
    public const string Layout = "Map/Layout";
    public const string LevelCup = "Map/LevelCup";
    public const string Cloud = "Map/Cloud";
    public const string Marker = "Map/Marker";
    public const string MarkerShadow = "Map/Marker/Shadow";
    public const string Star = "Map/Cup/Star";
    public const string StarEmpty = "Map/Cup/StarEmpty";
    public const string CupCurrent = "Map/Cup/Current";
    public const string CupDone = "Map/Cup/Done";
    public const string CupPlate = "Map/Cup/Plate";
    public const string GateKey = "Map/Gate/Key";
    public const string GateKeySlot = "Map/Gate/KeySlot";
    public const string GateBar = "Map/Gate/Bar";
    public const string GateBarFill = "Map/Gate/BarFill";

    /// <summary>Builder names of the templates.</summary>
    public const string PieceBuilder = "MapPiece", GateBuilder = "MapGate", CupBuilder = "LevelCup", CloudBuilder = "MapCloud";

    private static string Two(int n) => n.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>The map piece template of an episode (from 1).</summary>
    public static string Piece(int episode) => "Map/Episode" + Two(episode);

    public static string PieceBackdrop(int episode) => Piece(episode) + "/Backdrop";

    /// <summary>The gate template at the end of an episode (from 1).</summary>
    public static string Gate(int episode) => "Map/Gate" + Two(episode);

    public static string GateClosed(int episode) => Gate(episode) + "/Closed";

    public static string GateOpen(int episode) => Gate(episode) + "/Open";

    /// <summary>Cup picture of a played level, by difficulty grade from 1.</summary>
    public static string CupActive(int grade) => "Map/Cup/Active" + grade.ToString(CultureInfo.InvariantCulture);

    /// <summary>Cup picture of a level not played yet, by difficulty grade from 1.</summary>
    public static string CupDisable(int grade) => "Map/Cup/Disable" + grade.ToString(CultureInfo.InvariantCulture);

    public static string CloudLayer(int layer) => "Map/Cloud/Layer" + layer.ToString(CultureInfo.InvariantCulture);
}
