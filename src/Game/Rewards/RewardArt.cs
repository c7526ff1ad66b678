using Engine.UI;

namespace Game.Rewards;

/// <summary>
/// The reward art the windows show by name ("CollectionItem_3_2", "TaskItemIcon7", "Chests/Mystic/Closed"):
/// whatever sprite source the app hands in (the downloaded bundles, or art drawn for sample screens). A
/// name it does not know shows the window's drawn icon instead.
/// </summary>
public static class RewardArt
{
    /// <summary>By default the sprites the round has loaded from the bundles.</summary>
    public static Func<string, Sprite?> Sprite { get; set; } = Collectables.RoundItemArt.Find;

    /// <summary>Puts the named sprite on the image; false (image untouched) when there is none.</summary>
    public static bool Apply(Image? image, string name)
    {
        if (image == null || Sprite(name) is not { } sprite)
            return false;
        image.Sprite = sprite;
        image.Color = Color.White;
        return true;
    }
}
