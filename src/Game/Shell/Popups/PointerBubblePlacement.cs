using System.Numerics;
using Engine;
using Engine.Scenes;
using Engine.UI;

namespace Game.Shell.Popups;

/// <summary>
/// Puts a bubble opened by a press where the finger is: the pointer's point on the popup canvas, moved by an
/// offset in canvas units, so the offset looks the same on every screen size.
/// </summary>
public static class PointerBubblePlacement
{
    /// <summary>The point of a canvas of <paramref name="canvas"/> units under a pointer at <paramref name="pointer"/> on a screen of <paramref name="screen"/> pixels, moved by <paramref name="offset"/>.</summary>
    public static Vector2 CanvasPoint(Vector2 canvas, Vector2 pointer, Vector2 screen, Vector2 offset) =>
        new(canvas.X * pointer.X / Math.Max(1, screen.X) + offset.X, canvas.Y * pointer.Y / Math.Max(1, screen.Y) + offset.Y);

    /// <summary>Moves the bubble to the pointer's canvas point plus <paramref name="offset"/>; without a canvas size the screen's is used.</summary>
    public static void Place(SceneObject? bubble, Vector2 canvas, Vector2 offset)
    {
        if (bubble == null || EngineHost.Current is not { } host) return;
        var ui = UiSystem.Of(host);
        var screen = ui.ScreenSize;
        if (canvas.X <= 0 || canvas.Y <= 0) canvas = screen;
        var point = CanvasPoint(canvas, ui.Input.PointerPosition, screen, offset);
        bubble.Rect().Position = new Vector2(point.X * screen.X / canvas.X, point.Y * screen.Y / canvas.Y);
    }
}
