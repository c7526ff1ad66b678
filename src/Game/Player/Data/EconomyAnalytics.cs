namespace Game.Player.Data;

/// <summary>The analytics events that the economy's and the shell's screens send.</summary>
public interface IEconomyAnalytics
{
    void TrackShopOpen(string mode);

    void TrackSpecialOfferOpen(string offerID, string productID);

    void TrackDailyBonus();

    void TrackSupport(string value);
}

/// <summary>
/// Where those screens send their events: the app's analytics service once the app has built it; none
/// before that or in screens built alone (samples, tests that do not look).
/// </summary>
public static class EconomyAnalytics
{
    public static IEconomyAnalytics? Current { get; set; }
}
