using Engine.Scenes;

namespace Game.Lobby;

/// <summary>Removes a flown key once its flight's last frame is shown.</summary>
public sealed class KeyFlightEnd : Component
{
    public void OnKeyFlightEnd() => Owner.Destroy();
}
