using BenchmarkDotNet.Attributes;
using ContentArt.Map;

namespace Benchmarks;

/// <summary>
/// Map art: the geometry of one episode (path, cup places, gate) and one whole map piece backdrop
/// (geometry, ground, water, path, pads, scenery and its JPEG), for a plain and a lake episode.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class MapArtBenchmarks
{
    [Params(1, 3)]
    public int Episode { get; set; }

    [Benchmark]
    public int Geometry() => MapGeometry.For(Episode).Cups.Count;

    [Benchmark]
    public int MapPiece() => EpisodeMapPainter.Draw(MapGeometry.For(Episode)).Length;
}

/// <summary>The whole generated set (map, rewards, house, catalog) as the local backend makes it on the first request.</summary>
[SimpleJob(BenchmarkDotNet.Engines.RunStrategy.ColdStart, launchCount: 1, warmupCount: 0, iterationCount: 3)]
[MemoryDiagnoser]
public class ContentSetBenchmarks
{
    [Benchmark]
    public int WholeSet() => ContentArt.ContentBundle.Create(ContentArt.ContentBundles.All()).Files.Count;
}
