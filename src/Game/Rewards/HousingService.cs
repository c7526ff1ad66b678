namespace Game.Rewards;

/// <summary>The housing feature of the lobby. So far the part the lobby needs: its check and the house-money flight after a win, which need housing open.</summary>
public sealed class HousingService : Game.Shell.SceneBoundService
{
    /// <summary>Sets up the housing button when housing is open; it is not open yet here.</summary>
    public Task CheckHousing() => Task.CompletedTask;

    /// <summary>Plays the house money from a level cup when every house object is owned, then calls back; with housing closed it calls back at once.</summary>
    public void HousingPointsAnimation(int levelIndex, Action? callback) => callback?.Invoke();
}
