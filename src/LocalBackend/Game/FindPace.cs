namespace LocalBackend.Game;

/// <summary>
/// How quickly a person can find differences: finds the server refuses as no one's (SCORING.md).
/// The limits sit well below a quick player's pace; the bots are not held to them.
/// </summary>
public sealed class FindPace
{
    /// <summary>
    /// No find counts this soon after a picture has started: the player has not seen it yet. A
    /// "game.clickV2" tap this soon after a picture change is judged against the picture before.
    /// </summary>
    public TimeSpan FirstFindAfter { get; init; } = TimeSpan.FromMilliseconds(400);

    /// <summary>Two finds of one player at least this far apart.</summary>
    public TimeSpan MinGap { get; init; } = TimeSpan.FromMilliseconds(40);

    /// <summary>At most this many finds of one player within <see cref="BurstWindow"/>.</summary>
    public int BurstFinds { get; init; } = 3;

    public TimeSpan BurstWindow { get; init; } = TimeSpan.FromMilliseconds(300);

    /// <summary>
    /// A miss this soon after the next picture of a round started, before the player's first find on it, was
    /// tapped on the picture before (its client still shows it through the pauses and the shutter): it counts
    /// in the totals, not toward the new picture's warnings.
    /// </summary>
    public TimeSpan PictureChangeOver { get; init; } = TimeSpan.FromSeconds(6);

    /// <summary>No limits at all (tools that play for a player).</summary>
    public static FindPace None { get; } = new() { FirstFindAfter = TimeSpan.Zero, MinGap = TimeSpan.Zero, BurstFinds = 0, PictureChangeOver = TimeSpan.Zero };
}
