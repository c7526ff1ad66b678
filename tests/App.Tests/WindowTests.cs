/*
 * Runs the app in a window for 30 frames with its data and screenshot in a temp folder of its own,
 * and checks the exit code before the image so that a crash shows its output.
 */
namespace App.Tests;

public class WindowTests
{
    [WindowFact]
    public void AppDrawsTheStartSceneAndTheScreenshotIsNotBlank()
    {
        var dir = Path.Combine(Path.GetTempPath(), "app-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var shot = Path.Combine(dir, "start.png");
            var (exitCode, stdout, stderr) = AppWindow.Run(["--frames", "30", "--screenshot", shot, "--data-dir", dir]);
            Assert.True(exitCode == 0, $"exit {exitCode}\n{stdout}\n{stderr}");
            var (ok, message) = ImageCheck.Check(shot);
            Assert.True(ok, message);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
