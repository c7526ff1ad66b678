namespace Game.Player.Economy;

/// <summary>The coins a round may spend before the backend confirms them (fast buy).</summary>
public sealed class FastBuyService : Game.Shell.SceneBoundService
{
    public int LocalCoinsCount { get; set; }

    public void Init(int coins) => LocalCoinsCount = coins;

    public void CheckLocalCoinsForFastBuy()
    {
    }
}
