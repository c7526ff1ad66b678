namespace Game.Match;

/// <summary>What the round loop tells the items hidden in the pictures: the round's size, new pictures and the local player's finds.</summary>
public interface IRoundCollectables
{
    void SetImagesPairAmount(int imagesPairAmount);

    /// <summary>Round start: the plan is built or read back.</summary>
    Task InitCollectables(Action? onComplete);

    /// <summary>A new picture pair is on screen.</summary>
    void UpdateCollectables();

    /// <summary>The local player found difference <paramref name="indexForSlot"/> of picture pair <paramref name="imagePairId"/> (0-based).</summary>
    void SetCollectableInUserSlot(int imagePairId, int imageIndex, int indexForSlot);

    /// <summary>Credits the item of the last find.</summary>
    void UpdateServerCollectablesInfo();

    /// <summary>A find replayed before the level is set up: shown, not credited.</summary>
    void SetCollectableInMainSlot(int indexForSlot);
}
