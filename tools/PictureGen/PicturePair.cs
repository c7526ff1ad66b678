using System.Globalization;
using System.Text;

namespace PictureGen;

/// <summary>One difference: its outline polygon in the first picture's pixels (y from the top) and its box.</summary>
public sealed record DifferenceRegion(float X, float Y, float Width, float Height, IReadOnlyList<(float X, float Y)> Path, string Change);

/// <summary>
/// A generated pair: both pictures as baseline JPEGs of the same size and the regions where they differ,
/// with the difference list as the content network serves it.
/// </summary>
public sealed record PicturePair(int Differences, int Id, int Width, int Height, byte[] Image0, byte[] Image1, IReadOnlyList<DifferenceRegion> Regions)
{
    /// <summary>The "_data.json" text: one object per difference with "x", "y", "width", "height", "length", "path".</summary>
    public string DataJson()
    {
        var sb = new StringBuilder("[");
        for (var i = 0; i < Regions.Count; i++)
        {
            var r = Regions[i];
            if (i > 0) sb.Append(',');
            sb.Append(CultureInfo.InvariantCulture, $"{{\"x\":{F(r.X)},\"y\":{F(r.Y)},\"width\":{F(r.Width)},\"height\":{F(r.Height)},\"length\":{r.Path.Count},\"path\":[");
            for (var p = 0; p < r.Path.Count; p++)
            {
                if (p > 0) sb.Append(',');
                sb.Append(F(r.Path[p].X)).Append(',').Append(F(r.Path[p].Y));
            }
            sb.Append("]}");
        }
        return sb.Append(']').ToString();
    }

    private static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
