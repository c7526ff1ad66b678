/*
 * Maps a terrain value to the colours, palette and scenery list that go with it. MapTheme.Of is
 * the way in: its switch picks an arm, looks the palette up by name through P, turns the colour
 * literals into SKColor through C and returns a new record. No theme is cached here, and since the
 * item array is compared by reference, two themes of the same terrain do not count as equal.
 */
using PictureGen;
using SkiaSharp;

namespace ContentArt.Map;

/// <summary>The scenery kinds of the map; the episodes go through them in turn.</summary>
public enum MapTerrain
{
    /// <summary>
    /// Numbers follow from the order, Meadow 0 to Beach 5, so a member put in the middle renumbers
    /// those after it.
    /// </summary>
    Meadow,
    Forest,
    Lake,
    Village,
    Snow,
    Beach,
}

/// <summary>How one kind of scenery looks: its ground, path and gate colours and what grows on it.</summary>
internal sealed record MapTheme(
    MapTerrain Terrain,
    Palette Palette,
    SKColor Ground,
    SKColor GroundDark,
    SKColor Path,
    SKColor PathEdge,
    SKColor Gate,
    (ItemKind Kind, float Weight, float MinSize, float MaxSize)[] Items)
{
    private static SKColor C(uint argb) => new(argb);

    /// <summary>
    /// Matches the name exactly, case included. First throws when no palette matches, so a renamed
    /// palette shows up as a failure when Of runs.
    /// </summary>
    private static Palette P(string name) => Palette.All.First(p => p.Name == name);

    /// <summary>
    /// Beach has no arm of its own: it and values outside the enum fall to the last one, so a new
    /// terrain without an arm gets beach scenery. Weights are not shares of one; Meadow's add up to
    /// 16.6, of which Flower has 6.
    /// </summary>
    public static MapTheme Of(MapTerrain terrain) => terrain switch
    {
        MapTerrain.Meadow => new(terrain, P("spring"), C(0xFF8CCB5E), C(0xFF6FB24A), C(0xFFEBD29A), C(0xFFB8945A), C(0xFFB5473A),
        [
            (ItemKind.RoundTree, 3, 190, 270), (ItemKind.Bush, 3, 70, 110), (ItemKind.Flower, 6, 34, 52), (ItemKind.Sheep, 1.2f, 70, 90),
            (ItemKind.Fence, 1, 60, 80), (ItemKind.Rock, 1, 45, 75), (ItemKind.House, 0.6f, 210, 260), (ItemKind.Butterfly, 0.8f, 28, 38),
        ]),
        MapTerrain.Forest => new(terrain, P("autumn"), C(0xFFA7B457), C(0xFF879A3E), C(0xFFD9B77E), C(0xFF9C7446), C(0xFF6B3E2E),
        [
            (ItemKind.PineTree, 5, 220, 330), (ItemKind.RoundTree, 3, 190, 260), (ItemKind.Mushroom, 2.5f, 40, 60), (ItemKind.Rock, 1.5f, 50, 90),
            (ItemKind.Bush, 2, 70, 100), (ItemKind.Flower, 1.5f, 32, 46),
        ]),
        MapTerrain.Lake => new(terrain, P("pastel"), C(0xFFA6DB9E), C(0xFF86C48B), C(0xFFF1DDB0), C(0xFFC2A070), C(0xFF7FB6D5),
        [
            (ItemKind.RoundTree, 2.5f, 180, 250), (ItemKind.Bush, 3, 70, 100), (ItemKind.Flower, 5, 34, 50), (ItemKind.Rock, 1.2f, 45, 70),
            (ItemKind.Chicken, 0.8f, 50, 64), (ItemKind.Butterfly, 1, 28, 36),
        ]),
        MapTerrain.Village => new(terrain, P("vivid"), C(0xFF7CC35A), C(0xFF5FA843), C(0xFFE6D3B3), C(0xFFA38B6A), C(0xFFD7263D),
        [
            (ItemKind.House, 3, 220, 290), (ItemKind.RoundTree, 2.5f, 180, 250), (ItemKind.StreetLamp, 1.2f, 150, 190), (ItemKind.Fence, 1.5f, 60, 80),
            (ItemKind.Bush, 2, 70, 100), (ItemKind.Flower, 3, 34, 48), (ItemKind.Cat, 0.6f, 50, 62), (ItemKind.Car, 0.5f, 80, 100),
        ]),
        MapTerrain.Snow => new(terrain, P("winter"), C(0xFFEEF3F8), C(0xFFD3DEEA), C(0xFFC9D3DF), C(0xFF8FA0B5), C(0xFF34495E),
        [
            (ItemKind.PineTree, 5, 220, 320), (ItemKind.House, 1.2f, 210, 260), (ItemKind.Rock, 1.5f, 50, 85), (ItemKind.StreetLamp, 0.7f, 150, 180),
            (ItemKind.Fence, 0.8f, 60, 76),
        ]),
        _ => new(terrain, P("vivid"), C(0xFFF0DCA0), C(0xFFE2C684), C(0xFFFBEFD0), C(0xFFC9A56A), C(0xFF1B998B),
        [
            (ItemKind.Shell, 3, 36, 54), (ItemKind.Starfish, 2.5f, 36, 52), (ItemKind.Rock, 2, 50, 85), (ItemKind.Bush, 1.5f, 60, 90),
            (ItemKind.RoundTree, 1, 170, 220), (ItemKind.Flower, 1, 32, 44),
        ]),
    };
}
