namespace Game.Player.Offers;

/// <summary>The text slots of the offer popup; the names of all but <see cref="Timer"/> are keys of <see cref="OfferData.Data"/>.</summary>
public enum OfferKey
{
    CoinsOld,
    CoinsNew,
    Timer,
    Benefit,
}

/// <summary>One special offer: its id, the ordinary and the offered coin amounts, and the benefit label.</summary>
public sealed class OfferData
{
    public const string COINS_NEW_KEY = "CoinsNew";

    public OfferData(string offerId, int coinsOld, int coinsNew, int benefit)
    {
        Data = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            ["OfferID"] = offerId,
            [nameof(OfferKey.CoinsOld)] = coinsOld,
            [COINS_NEW_KEY] = coinsNew,
            [nameof(OfferKey.Benefit)] = string.Format(System.Globalization.CultureInfo.InvariantCulture, "+{0}%", benefit),
        };
    }

    public Dictionary<string, object> Data { get; }

    public string OfferID => (string)Data["OfferID"];

    /// <summary>The entry under the key's name as text, or null when the offer has none (the timer).</summary>
    public string? TextOf(OfferKey key) =>
        Data.TryGetValue(key.ToString(), out var value) ? Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) : null;
}

/// <summary>
/// The nine offers in their fixed order; an offer's number is its position from 1. The benefit numbers
/// are fixed labels, not computed from the two amounts.
/// </summary>
public sealed class OfferDataHolder
{
    public List<OfferData> OffersData { get; } =
    [
        new("offer1", 160, 320, 100),
        new("offer2", 110, 200, 80),
        new("offer3", 70, 125, 75),
        new("offer4", 30, 45, 50),
        new("offer5", 90, 135, 50),
        new("offer6", 260, 415, 60),
        new("offer7", 530, 930, 75),
        new("offer8", 1100, 1980, 80),
        new("offer9", 2300, 4370, 90),
    ];
}
