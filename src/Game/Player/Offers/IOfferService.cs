namespace Game.Player.Offers;

/// <summary>The special offers: availability, timing, rotation and the current offer.</summary>
public interface IOfferService
{
    bool IsOfferActive { get; }

    bool IsInitialized { get; }

    bool IsOfferAvailable();

    bool IsCooldown();

    /// <summary>Seconds of the active period left; negative once it is over.</summary>
    int GetTimeLeft();

    void CheckOfferOnActive();

    /// <summary>The current offer, or null while none has started.</summary>
    OfferData? GetCurrentOffer();
}
