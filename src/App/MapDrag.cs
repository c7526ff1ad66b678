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

    /// <summary>One frame of the run, counted from the arrival; true once the final screenshot is written.</summary>
    public static bool Step(EngineHost host, RaylibBackend window, string shot, long frame)
    {
        if (frame == BeforeShotFrame) window.RequestScreenshot(BeforeName(shot));
        else if (frame == DragFrame && host.Scenes.FindComponents<MapView>().FirstOrDefault()?.Screen is { } screen)
        {
            var b = screen.WorldBounds;
            var y = b.Y + b.Height * 0.55f;
            var script = host.Input.Script.PointerPress(b.X + b.Width * 0.85f, y);
            for (var i = 1; i <= 12; i++) script.Wait(1).MovePointer(b.X + b.Width * (0.85f - 0.06f * i), y);
            script.Wait(1).PointerRelease();
        }
        else if (frame == AfterShotFrame) window.RequestScreenshot(shot);
        return frame > AfterShotFrame && window.LastScreenshot == Path.GetFullPath(shot);
    }
}
