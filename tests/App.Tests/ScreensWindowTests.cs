/*
 * Runs the executable once per name in EconomyScreens.Names, each run with its own data folder and
 * screenshot under one temporary directory. A run must exit with 0, print a missing-glyph count of
 * zero and pass ImageCheck; then one pixel at a screen-specific probe point is compared with the
 * panel colour. The probe is given in reference coordinates, which PixelAt maps onto the
 * screenshot.
 */
using System.Numerics;
using App.Gallery;
using Engine.Rendering;

namespace App.Tests;

/// <summary>The shop, the settings (both tabs) and the level-up screen drawn in a window from their code-built views.</summary>
public class ScreensWindowTests
{
    [WindowFact]
    public void EachScreenDrawsItsPanelWithEveryGlyph()
    {
        var dir = Path.Combine(Path.GetTempPath(), "app-screens-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            foreach (var screen in EconomyScreens.Names)
            {
                var shot = Path.Combine(dir, screen + ".png");
                var (exitCode, stdout, stderr) = RunScreen(screen, shot, Path.Combine(dir, screen));
                Assert.True(exitCode == 0, $"{screen}: exit {exitCode}\n{stdout}\n{stderr}");
                Assert.Contains("screens missing glyphs: 0", stdout);
                var (ok, message) = ImageCheck.Check(shot);
                Assert.True(ok, message);
                // The cream face of the screen's panel, where the layout leaves it bare.
                var probe = screen switch { "shop" => new Vector2(0, 560), "profile" => new Vector2(-440, -300), _ => Vector2.Zero };
                var pixel = PixelAt(shot, probe);
                Assert.True(GalleryCheck.IsShadeOf(pixel, Game.Shell.Style.Palette.Panel), $"{screen}: {pixel} at {probe} is not the panel's colour");
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static (int ExitCode, string Stdout, string Stderr) RunScreen(string screen, string shot, string dataDir) =>
        AppWindow.Run(["--scene", screen, "--frames", "60", "--screenshot", shot, "--data-dir", dataDir]);

    /// <summary>
    /// Reference coordinates start at the image centre with y pointing up, so y is subtracted;
    /// taking the smaller ratio keeps the whole reference area inside the image. At scale 0.5 in a
    /// 960 by 540 image, (-440, -300) lands on pixel (260, 420), whose bytes start at (420 * 960 +
    /// 260) * 4.
    /// </summary>
    private static (byte R, byte G, byte B) PixelAt(string path, Vector2 reference)
    {
        var img = ImageData.TryDecode(File.ReadAllBytes(path))!;
        var scale = MathF.Min(img.Width / GalleryScene.Reference.X, img.Height / GalleryScene.Reference.Y);
        var x = Math.Clamp((int)(img.Width / 2f + reference.X * scale), 0, img.Width - 1);
        var y = Math.Clamp((int)(img.Height / 2f - reference.Y * scale), 0, img.Height - 1);
        var i = (y * img.Width + x) * 4;
        return (img.Rgba[i], img.Rgba[i + 1], img.Rgba[i + 2]);
    }
}
