/*
 * Launches the app in a real window, has it save a screenshot and judges the picture with
 * GalleryCheck. One test expects the gallery to pass, the other expects a different screen to be
 * refused for its button colour. Both use a uniquely named temporary folder for data and picture,
 * deleted even when an assertion fails.
 */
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

    [WindowFact]
    public void TheCheckTellsAnotherStyledScreenFromTheGallery()
    {
        var dir = Path.Combine(Path.GetTempPath(), "app-screen-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var shot = Path.Combine(dir, "disconnect.png");
            var (exitCode, stdout, stderr) = AppWindow.Run(["--scene", "disconnect", "--frames", "30", "--screenshot", shot, "--data-dir", dir]);
            Assert.True(exitCode == 0, $"exit {exitCode}\n{stdout}\n{stderr}");
            // The general image check must pass first: it shows the picture is usable, so the
            // refusal below comes from the gallery's own rules and not from a blank or missing
            // file.
            Assert.True(ImageCheck.Check(shot).Ok);
            var (ok, message) = GalleryCheck.Check(shot);
            Assert.False(ok);
            Assert.Contains("button colour", message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
