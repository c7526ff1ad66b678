using SkiaSharp;

namespace PictureGen;

/// <summary>What a scene shows; each theme has its own backdrop and its own mix of items.</summary>
public enum SceneTheme
{
    Countryside,
    Garden,
    Street,
    Farm,
    Sky,
    Winter,
    Room,
    StillLife,
    Underwater,
}

/// <summary>
/// A composed scene: its size, theme, hour and palette, the backdrop's own seed, the items of the first
/// picture and spare items that a difference may add to the second.
/// </summary>
public sealed record Scene(
    int Width,
    int Height,
    SceneTheme Theme,
    TimeOfDay Time,
    Palette Palette,
    ulong BackdropSeed,
    float Horizon,
    IReadOnlyList<SceneItem> Items,
    IReadOnlyList<SceneItem> Spares)
{
    public static IEnumerable<SceneItem> DrawingOrder(IEnumerable<SceneItem> items) =>
        items.Select((item, index) => (item, index)).OrderBy(p => p.item.Layer).ThenBy(p => p.item.Y).ThenBy(p => p.index).Select(p => p.item);
}
