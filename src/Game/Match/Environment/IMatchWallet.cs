using Game.Player.Data;

namespace Game.Match.Environment;

/// <summary>
/// The coins side of the player data that a game's paid help reads: the balance of record, the hint
/// prices with the index of the next one, the other prices a shortfall can be about, and the refresh.
/// </summary>
public interface IMatchWallet
{
    /// <summary>The backend's coin balance (attribute "coins").</summary>
    int Coins { get; }

    IReadOnlyList<int> HintPrices { get; }

    /// <summary>Index into <see cref="HintPrices"/> of the next hint's price; reset at every round set-up.</summary>
    int HintPriceIndex { get; set; }

    int TimeoutPayPrice { get; }

    IReadOnlyList<int> WinnerChestReplayPrice { get; }

    int WinnerChest { get; }

    /// <summary>Requests all user attributes, which bring the backend's coin balance.</summary>
    void GetAllAttrs();
}

/// <summary>The wallet over the player data service.</summary>
public sealed class UserDataMatchWallet(UserDataService userData) : IMatchWallet
{
    public int Coins => userData.Coins;

    public IReadOnlyList<int> HintPrices => userData.HintPrices;

    public int HintPriceIndex
    {
        get => userData.HintPriceIndex;
        set => userData.HintPriceIndex = value;
    }

    public int TimeoutPayPrice => userData.TimeoutPayPrice;

    public IReadOnlyList<int> WinnerChestReplayPrice => userData.WinnerChestReplayPrices;

    public int WinnerChest => userData.WinnerChest;

    public void GetAllAttrs() => userData.GetAllAttrs();
}
