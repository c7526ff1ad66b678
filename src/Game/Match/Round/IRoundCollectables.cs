using Engine.Scenes;
using Engine.UI;

namespace Game.Match;

/// <summary>What the round loop tells the items hidden in the pictures: the round's size, new pictures, the panels and the local player's finds.</summary>
public interface IRoundCollectables
{
    /// <summary>The item sprites are loaded for this game.</summary>
    bool IsCollectablesLoaded { get; }

    /// <summary>The collection item sprites, set by set in item order; the title badges are drawn from them.</summary>
    IReadOnlyList<Sprite> CollectionItemSprites { get; }

    /// <summary>The collection frames, one per set.</summary>
    IReadOnlyList<Sprite> CollectionFrameSprites { get; }

    void SetImagesPairAmount(int imagesPairAmount);

    /// <summary>Round start: the item sprites are loaded and the plan is built or read back.</summary>
    Task InitCollectables(Action? onComplete);

    /// <summary>A new picture pair is on screen.</summary>
    void UpdateCollectables();

    /// <summary>Switches off the item widgets of the slot bar.</summary>
    void ClearSlots();

    /// <summary>The silhouettes and counters of the picture on show, and the tasks button.</summary>
    void UpdateCollectablesSlots(bool resetCollectables);

    /// <summary>Ends the slot jumps still running, landing each at once.</summary>
    void KillSlotEffectTweens();

    /// <summary>The silhouettes of the round's items in the local player's panel.</summary>
    void SetCollectablesIconToUser(IReadOnlyList<User> users);

    /// <summary>The local player found difference <paramref name="indexForSlot"/> of picture pair <paramref name="imagePairId"/> (0-based).</summary>
    void SetCollectableInUserSlot(int imagePairId, int imageIndex, int indexForSlot, User? user);

    /// <summary>Credits the item of the last find.</summary>
    void UpdateServerCollectablesInfo();

    /// <summary>Takes over the effect of a find: it jumps into its slot of the slot bar and lights it.</summary>
    void SetSlot(int indexForSlot, SceneObject clickFX, bool isReconnecting);

    /// <summary>A find replayed before the level is set up: shown, not credited.</summary>
    void SetCollectableInMainSlot(int indexForSlot);
}
