using BenchmarkDotNet.Attributes;
using ContentArt.Map;
using Engine.Assets;

namespace Benchmarks;

/// <summary>
/// A full-screen bundle picture (the lobby's cloud layer, 1700x960): decoded from its PNG with the native
/// decoder the app uses and with the managed one, against reading it back as kept decoded.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class PictureCacheBenchmarks
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "wr-bench-pictures-" + Guid.NewGuid().ToString("N"));
    private readonly Engine.Raylib.RaylibImageDecoder _native = new();
    private byte[] _png = [];
    private DecodedPictureCache _cache = null!;
    private string _hash = "";

    [GlobalSetup]
    public void Setup()
    {
        _png = MapSprites.CloudLayer(0);
        _hash = AssetCatalog.HashOf(_png);
        _cache = new DecodedPictureCache(_folder);
        _cache.Write(_hash, ImageDecoder.Decode(_png, null, _native));
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true)]
    public int DecodeNative() => ImageDecoder.Decode(_png, null, _native).Width;

    [Benchmark]
    public int DecodeManaged() => ImageDecoder.Decode(_png, null, null).Width;

    [Benchmark]
    public int ReadKept() => _cache.TryRead(_hash)!.Width;
}
