using Engine.Scenes;

namespace Game.Match;

/// <summary>A player's panel in the game scene: points, differences found and whether the player is out.</summary>
public class User : Component
{
    public int UserPoints { get; set; }

    public int FoundedDiffs { get; set; }

    public bool isDead { get; set; }
}
