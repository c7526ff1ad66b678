namespace LocalBackend.Game;

/// <summary>
/// The picture pairs the local backend knows: how many there are for each difference count and where
/// their differences lie, so the game server judges taps against the same regions the client draws.
/// </summary>
public interface IPicturePairSource
{
    /// <summary>How many pair ids (1..N) exist for this difference count; 0 when none.</summary>
    int Count(int differences);

    /// <summary>The difference regions of pair (differences, id) in the first picture's pixels, y from
    /// the top; null when the pair is unknown.</summary>
    IReadOnlyList<PictureRegion>? GetRegions(int differences, int id);
}

/// <summary>One difference: its bounding box and its outline polygon, in picture pixels.</summary>
public sealed record PictureRegion(float X, float Y, float Width, float Height, IReadOnlyList<PicturePoint> Path);

/// <summary>A point of a region outline.</summary>
public readonly record struct PicturePoint(float X, float Y);
