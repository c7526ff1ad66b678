/*
 * Adds coins, a wallet and hints to a RoundRig that the caller has built and still owns. One
 * FastBuyService and one wallet are shared by the level's payments and the hint service, so both
 * work from the same balance.
 */
using Game.Match;
using Game.Match.Environment;
using Game.Player.Currency;
using Game.Shell.Startup;

namespace Game.Tests.Match.Round;

/// <summary>The round rig with the game scene's coins and hints: the local balance, a wallet and the hint service.</summary>
internal sealed class HelpRig : IDisposable
{
    public HelpRig(RoundRig round)
    {
        Round = round;
        Economy = new Game.Tests.Player.Economy.FakeUserData();
        FastBuy = new FastBuyService(Economy, new AppConfig());
        var m = round.Match;
        Hints = new HintService(m.MatchBackend, round.View, m.Room, m.GameState, m.States, FastBuy, m.Analytics, new AppConfig(), Wallet, m.Popups, m.Scenes)
        {
            Host = m.Host.Host,
        };
        // The level gets its payments before the hint service is tied to the level view, both on
        // the host's main thread.
        m.Host.OnMain(() =>
        {
            round.Level.ConstructPayments(FastBuy, Wallet, hints: Hints);
            Hints.Construct(round.LevelView);
        });
    }

    public RoundRig Round { get; }
    public Game.Tests.Player.Economy.FakeUserData Economy { get; }
    public FakeWallet Wallet { get; } = new();
    public FastBuyService FastBuy { get; }
    public HintService Hints { get; }

    /// <summary>Sets the game scene's local balance.</summary>
    public void LocalCoins(int coins)
    {
        // FastBuy was built before these coins were set, so Init runs again after each change.
        Economy.Coins = coins;
        FastBuy.Init();
    }

    /// <summary>
    /// Releases only the services made here. Tests declare this rig after the round, so using
    /// disposes it first.
    /// </summary>
    public void Dispose()
    {
        Hints.Dispose();
        FastBuy.Dispose();
    }
}

/// <summary>
/// Holds plain settable values; GetAllAttrs only counts its calls and changes no price or balance.
/// </summary>
internal sealed class FakeWallet : IMatchWallet
{
    public int Coins { get; set; }
    public List<int> Prices { get; set; } = [10, 20, 30];
    public IReadOnlyList<int> HintPrices => Prices;
    public int HintPriceIndex { get; set; }
    public int TimeoutPayPrice { get; set; } = 50;
    public IReadOnlyList<int> WinnerChestReplayPrice { get; set; } = [20, 40];
    public int WinnerChest { get; set; }
    public int GetAllAttrsCalls { get; private set; }
    public void GetAllAttrs() => GetAllAttrsCalls++;
}
