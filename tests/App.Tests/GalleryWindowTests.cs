using App.Gallery;

namespace App.Tests;

public class GalleryWindowTests
{
    [WindowFact]
    public void GalleryDrawsInAWindowWithEveryGlyphAndPassesItsPixelCheck()
    {
        var dir = Path.Combine(Path.GetTempPath(), "app-gallery-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var shot = Path.Combine(dir, "gallery.png");
            var (exitCode, stdout, stderr) = AppWindow.Run(["--scene", "gallery", "--frames", "60", "--screenshot", shot, "--data-dir", dir]);
            Assert.True(exitCode == 0, $"exit {exitCode}\n{stdout}\n{stderr}");
            Assert.Contains("gallery missing glyphs: 0", stdout);
            var (ok, message) = GalleryCheck.Check(shot);
            Assert.True(ok, message);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
