using Engine.Scenes;
using Engine.UI;

namespace Game.Shell.Style;

/// <summary>Turns its node steadily on unscaled time: waiting spinners that keep turning while the game is paused.</summary>
public sealed class Spin : Component
{
    /// <summary>Degrees per second; negative turns clockwise on screen.</summary>
    public float DegreesPerSecond { get; set; } = -180f;

    protected override void Update()
    {
        var rt = Owner.Rect();
        rt.LocalRotation = (rt.LocalRotation + DegreesPerSecond * Host.Time.UnscaledDeltaTime) % 360f;
    }
}
