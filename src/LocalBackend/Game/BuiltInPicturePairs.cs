namespace LocalBackend.Game;

/// <summary>
/// The picture pairs the game server judges by when no picture content is plugged in: for every
/// difference count 5 to 10, pairs 1 to <see cref="PairsPerCount"/>, each with its differences laid
/// out as octagons on a 1024 × 768 picture, apart from each other, the same on every run.
/// </summary>
public sealed class BuiltInPicturePairs : IPicturePairSource
{
    public const int PairsPerCount = 3;
    public const int Width = 1024;
    public const int Height = 768;

    private readonly Dictionary<(int, int), IReadOnlyList<PictureRegion>> _pairs = new();

    public BuiltInPicturePairs()
    {
        for (var differences = 5; differences <= 10; differences++)
            for (var id = 1; id <= PairsPerCount; id++)
                _pairs[(differences, id)] = Layout(differences, id);
    }

    public int Count(int differences) => differences is >= 5 and <= 10 ? PairsPerCount : 0;

    public IReadOnlyList<PictureRegion>? GetRegions(int differences, int id) => _pairs.GetValueOrDefault((differences, id));

    private static List<PictureRegion> Layout(int differences, int id)
    {
        // A jittered grid keeps the regions apart without a search.
        var random = new Random(differences * 7919 + id);
        const int columns = 4, rows = 3, cell = 240, margin = 32;
        var cells = Enumerable.Range(0, columns * rows).OrderBy(_ => random.Next()).Take(differences).ToList();
        var regions = new List<PictureRegion>(differences);
        foreach (var index in cells)
        {
            var size = 50 + random.Next(60);
            var x = margin + index % columns * cell + random.Next(cell - size - margin);
            var y = margin + index / columns * cell + random.Next(Math.Max(1, cell - size - margin));
            y = Math.Min(y, Height - size - 4);
            regions.Add(new PictureRegion(x, y, size, size, Octagon(x, y, size)));
        }
        return regions;
    }

    private static List<PicturePoint> Octagon(float x, float y, float size)
    {
        var c = size * 0.3f;
        return
        [
            new(x + c, y), new(x + size - c, y), new(x + size, y + c), new(x + size, y + size - c),
            new(x + size - c, y + size), new(x + c, y + size), new(x, y + size - c), new(x, y + c),
        ];
    }
}
