using Engine;
using Engine.Raylib;
using Game.Lobby;

namespace App;

/// <summary>
/// The window run's look at the lobby map (--drag-map): a screenshot of the map as it arrived, a
/// scripted drag to the left across it, and the final screenshot once the glide has settled.
/// </summary>
internal static class MapDrag
{
    public const int BeforeShotFrame = 60;
    public const int DragFrame = 80;
    public const int AfterShotFrame = 240;

    /// <summary>The first screenshot's name: the final one's with "-before" added.</summary>
    public static string BeforeName(string shot) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(shot))!, Path.GetFileNameWithoutExtension(shot) + "-before" + Path.GetExtension(shot));

    /// <summary>The rightmost share of the width, along the window row <paramref name="y"/>, where a press lands on the map.</summary>
    private static float? OnMap(EngineHost host, Engine.UI.RectTransform screen, float y, Engine.UI.Rect b)
    {
        var ui = Engine.UI.UiSystem.Of(host);
        for (var share = 0.85f; share >= 0.3f; share -= 0.05f)
        {
            // The window's y runs down, the UI's up.
            var hit = ui.Raycast(new System.Numerics.Vector2(b.X + b.Width * share, ui.ScreenSize.Y - y))?.Owner;
            for (var o = hit; o != null; o = o.Parent)
                if (o == screen.Owner) return share;
        }
        return null;
    }

    /// <summary>One frame of the run, counted from the arrival; true once the final screenshot is written.</summary>
    public static bool Step(EngineHost host, RaylibBackend window, string shot, long frame)
    {
        if (frame == BeforeShotFrame) window.RequestScreenshot(BeforeName(shot));
        else if (frame == DragFrame && host.Scenes.FindComponents<MapView>().FirstOrDefault()?.Screen is { } screen)
        {
            var b = screen.WorldBounds;
            var y = b.Y + b.Height * 0.55f;
            // Pressed on the map itself: a drag that begins on a lobby widget over it does not scroll it.
            var start = OnMap(host, screen, y, b) ?? 0.85f;
            var step = Math.Min(0.72f, start - 0.05f) / 12;
            var script = host.Input.Script.PointerPress(b.X + b.Width * start, y);
            for (var i = 1; i <= 12; i++) script.Wait(1).MovePointer(b.X + b.Width * (start - step * i), y);
            script.Wait(1).PointerRelease();
        }
        else if (frame == AfterShotFrame) window.RequestScreenshot(shot);
        return frame > AfterShotFrame && window.LastScreenshot == Path.GetFullPath(shot);
    }
}
