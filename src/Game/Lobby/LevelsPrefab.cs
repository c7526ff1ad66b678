using Engine.Scenes;

namespace Game.Lobby;

/// <summary>A map piece's list of its level cups; the map finds its cups itself, so nothing reads this.</summary>
public sealed class LevelsPrefab : Component
{
    public List<Level> levels = new();
}
