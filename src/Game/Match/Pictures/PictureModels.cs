using System.Numerics;
using Engine.UI;

namespace Game.Match.Pictures;

/// <summary>The content-network files of one picture pair, plus the version record.</summary>
public enum DataType
{
    ImageData = 0,
    Image0 = 1,
    Image1 = 2,
    Version = 3,
}

/// <summary>Where the current pair came from: waited for, already cached, or built in.</summary>
public enum SourceType
{
    Url = 0,
    Precache = 1,
    Assets = 2,
}

/// <summary>One difference of a picture: its bounding box and outline in picture pixels, y from the top.</summary>
public sealed class PictureDataModel
{
    public float x;
    public float y;
    public float width;
    public float height;
    public int length;
    public List<float> path = new();
}

/// <summary>An outline point in picture-centred coordinates.</summary>
public readonly struct PointModel(int x, int y)
{
    public readonly int x = x;
    public readonly int y = y;

    public static implicit operator Vector2(PointModel point) => new(point.x, point.y);
}

/// <summary>One pair the download loop has started.</summary>
public class ImagePairDataModel
{
    public List<PictureDataModel> ImageDiffsData { get; set; } = new();
    public int ImageId { get; set; }
    public int DiffAmount { get; set; }
    public int ImagePairsAmount { get; set; }
    public bool IsLoaded { get; set; }
    public SourceType Source { get; set; }
}

/// <summary>The pair on show, with its two pictures (index 0 the first).</summary>
public sealed class CurrentImagePairDataModel : ImagePairDataModel
{
    public Texture?[] Textures { get; } = new Texture?[2];
}

/// <summary>The content's version record; 0 means no version known.</summary>
public sealed class VersionModel
{
    public int version { get; set; }

    public override string ToString() => "{\"version\":" + version + "}";
}

/// <summary>A variable record of the game's vocabulary; nothing creates or reads it.</summary>
public sealed class VarModel
{
    public string type = "";
    public string name = "";
    public string stringID = "";
    public int maxValue;
    public int value;
}
