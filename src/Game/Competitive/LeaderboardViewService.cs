namespace Game.Competitive;

/// <summary>The lobby's weekly tournament panel. So far the part the lobby needs: the own-place move, which has no panel to play on yet.</summary>
public sealed class LeaderboardViewService : Game.Shell.SceneBoundService
{
    /// <summary>Times the lobby asked for the own-place animation.</summary>
    public int PlaceAnimations { get; private set; }

    public void ChangePlaceAnim() => PlaceAnimations++;
}
