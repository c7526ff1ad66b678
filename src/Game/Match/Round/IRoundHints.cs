using Game.Match.Rooms;

namespace Game.Match;

/// <summary>What the round presenter needs of the hints: hiding a found difference's hint and showing bought hints again.</summary>
public interface IRoundHints
{
    void DisableHint(int index);

    /// <summary>Takes every hint of the round off the pictures (a round has ended).</summary>
    void ReleaseAllHints();

    /// <summary>Shows again every hint of the member whose difference is not among <paramref name="found"/>.</summary>
    void RestoreHints(UserModel member, IReadOnlyList<bool> found);
}
