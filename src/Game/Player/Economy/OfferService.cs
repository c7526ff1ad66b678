namespace Game.Player.Economy;

/// <summary>The special offers and their rotation.</summary>
public interface IOfferService
{
}

/// <summary>Built at start-up; the offers come with the economy's own work.</summary>
public sealed class OfferService : IOfferService
{
}
