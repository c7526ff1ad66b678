using System.Numerics;

namespace ContentArt.Map;

/// <summary>One place on a map piece, in map units from the piece's left edge (x) and vertical middle (y, up).</summary>
public readonly record struct MapPoint(float X, float Y);

/// <summary>A level cup's place on the map.</summary>
public readonly record struct CupPlace(int Level, MapPoint At);

/// <summary>
/// Where things are on one episode's map piece: the winding path, its 15 cup places and the gate at
/// its end. Made from the episode number alone, so the lobby's level slots and the drawn pads agree.
/// The path crosses both piece edges at the middle height, running level, so pieces join without a seam.
/// Drawing coordinates (<see cref="PathPoints"/>) are map units from the top-left corner, y down.
/// </summary>
public sealed class MapGeometry
{
    public const int LevelsPerEpisode = 15;
    public const int Episodes = 18;
    /// <summary>Map units of one piece; the lobby's reference canvas is 1080 × 1920.</summary>
    public const float Width = 3240;
    public const float Height = 1920;
    /// <summary>Texture pixels per map unit of the backdrops and clouds.</summary>
    public const float BackdropScale = 0.5f;
    /// <summary>Where the gate stands, from the piece's right edge.</summary>
    public const float GateInset = 230;

    /// <summary>How far the path's turns rise above (cup places up to <see cref="MaxRise"/>) and fall below the middle.</summary>
    public const float MinRise = 90, MaxRise = 150, MinFall = 180, MaxFall = 330;

    private const int Samples = 1200;

    private MapGeometry(int episode, Vector2[] path, float[] arc, CupPlace[] cups, MapPoint gate)
    {
        Episode = episode;
        PathPoints = path;
        _arc = arc;
        Cups = cups;
        Gate = gate;
    }

    private readonly float[] _arc;

    /// <summary>Episode number, from 1.</summary>
    public int Episode { get; }

    public MapTerrain Terrain => TerrainOf(Episode);

    /// <summary>The path as a dense polyline, drawing coordinates.</summary>
    public IReadOnlyList<Vector2> PathPoints { get; }

    public IReadOnlyList<CupPlace> Cups { get; }

    public MapPoint Gate { get; }

    public float PathLength => _arc[^1];

    public static MapTerrain TerrainOf(int episode) => (MapTerrain)((episode - 1) % Enum.GetValues<MapTerrain>().Length);

    /// <summary>Drawing coordinates of a published place.</summary>
    public static Vector2 ToDrawing(MapPoint p) => new(p.X, Height / 2 - p.Y);

    public static MapPoint FromDrawing(Vector2 v) => new(MathF.Round(v.X, 1), MathF.Round(Height / 2 - v.Y, 1));

    public static MapGeometry For(int episode)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(episode, 1);
        var rnd = new PictureGen.PairRandom(0x4D41505F_50415448UL ^ ((ulong)(uint)episode * 0x9E3779B1UL));
        // Waypoints alternate above and below the middle; the ends run level into the neighbours. The path keeps
        // to the lobby's middle band (a cup stands above its place, so it rises less than it falls): the lobby's
        // top and bottom rows of widgets then never cover a cup, wherever the map is scrolled.
        var turns = rnd.Int(3, 6);
        var sign = rnd.Chance(0.5f) ? 1f : -1f;
        var knots = new List<Vector2> { new(-160, Height / 2), new(0, Height / 2), new(170, Height / 2) };
        for (var k = 0; k < turns; k++)
        {
            var x = 300 + (Width - 700) * (k + 0.5f) / turns + rnd.Range(-90, 90);
            var y = Height / 2 - sign * (sign > 0 ? rnd.Range(MinRise, MaxRise) : rnd.Range(MinFall, MaxFall));
            knots.Add(new Vector2(x, y));
            sign = -sign;
        }
        knots.Add(new Vector2(Width - GateInset - 120, Height / 2 + rnd.Range(-60, 60)));
        knots.Add(new Vector2(Width - GateInset, Height / 2));
        knots.Add(new Vector2(Width, Height / 2));
        knots.Add(new Vector2(Width + 160, Height / 2));

        var path = CatmullRom(knots, Samples);
        var arc = new float[path.Length];
        for (var i = 1; i < path.Length; i++) arc[i] = arc[i - 1] + Vector2.Distance(path[i - 1], path[i]);

        // Cups evenly along the path between the start and the gate.
        var gateAt = ArcAtX(path, arc, Width - GateInset);
        var first = ArcAtX(path, arc, 190);
        var last = gateAt - 300;
        var cups = new CupPlace[LevelsPerEpisode];
        for (var i = 0; i < LevelsPerEpisode; i++)
        {
            var s = first + (last - first) * i / (LevelsPerEpisode - 1);
            cups[i] = new CupPlace((episode - 1) * LevelsPerEpisode + i + 1, FromDrawing(PointAt(path, arc, s)));
        }
        var gate = FromDrawing(PointAt(path, arc, gateAt));
        return new MapGeometry(episode, path, arc, cups, gate);
    }

    /// <summary>Shortest distance from a drawing point to the path.</summary>
    public float DistanceToPath(Vector2 p)
    {
        var best = float.MaxValue;
        var pts = PathPoints;
        for (var i = 1; i < pts.Count; i += 1)
        {
            var d = DistanceToSegment(p, pts[i - 1], pts[i]);
            if (d < best) best = d;
        }
        return best;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / Math.Max(ab.LengthSquared(), 1e-6f), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    private static float ArcAtX(Vector2[] path, float[] arc, float x)
    {
        for (var i = 1; i < path.Length; i++)
            if (path[i].X >= x)
            {
                var t = (x - path[i - 1].X) / Math.Max(path[i].X - path[i - 1].X, 1e-6f);
                return arc[i - 1] + (arc[i] - arc[i - 1]) * Math.Clamp(t, 0, 1);
            }
        return arc[^1];
    }

    private static Vector2 PointAt(Vector2[] path, float[] arc, float s)
    {
        var i = Array.BinarySearch(arc, s);
        if (i >= 0) return path[i];
        i = ~i;
        if (i <= 0) return path[0];
        if (i >= path.Length) return path[^1];
        var t = (s - arc[i - 1]) / Math.Max(arc[i] - arc[i - 1], 1e-6f);
        return Vector2.Lerp(path[i - 1], path[i], t);
    }

    // Uniform Catmull-Rom through the inner knots (the first and last only steer the ends).
    private static Vector2[] CatmullRom(List<Vector2> k, int samples)
    {
        var segments = k.Count - 3;
        var result = new Vector2[samples + 1];
        for (var n = 0; n <= samples; n++)
        {
            var u = n * segments / (float)samples;
            var i = Math.Min((int)u, segments - 1);
            var t = u - i;
            Vector2 p0 = k[i], p1 = k[i + 1], p2 = k[i + 2], p3 = k[i + 3];
            var t2 = t * t;
            var t3 = t2 * t;
            result[n] = 0.5f * (2 * p1 + (-p0 + p2) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (-p0 + 3 * p1 - 3 * p2 + p3) * t3);
        }
        return result;
    }
}
