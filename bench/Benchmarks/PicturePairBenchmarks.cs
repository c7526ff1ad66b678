using BenchmarkDotNet.Attributes;
using LocalBackend.Pictures;
using PictureGen;

namespace Benchmarks;

/// <summary>
/// Picture content: making one pair (scene, every tried change, both JPEGs) for the fewest and the most
/// differences, and the local backend's disk-cache hit for a pair it made before.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class PicturePairBenchmarks
{
    private readonly PicturePairGenerator _generator = new();
    private string _root = "";

    [Params(5, 10)]
    public int Differences { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "picture-bench-" + Guid.NewGuid().ToString("N"));
        new PicturePairStore(_root).EnsureAsync(Differences, 1).GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, true);

    [Benchmark]
    public PicturePair Generate() => _generator.Generate(Differences, 3);

    /// <summary>A fresh store, as after a restart: the pair is read back and checked, not made again.</summary>
    [Benchmark]
    public int CacheHit() => new PicturePairStore(_root).EnsureAsync(Differences, 1).GetAwaiter().GetResult().Count;
}
