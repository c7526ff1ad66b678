/*
 * Runs the app once for each reward screen, saves a screenshot and checks the exit code, the glyph
 * report and the picture.
 */
using App.Gallery;

namespace App.Tests;

/// <summary>The reward windows drawn in a window from their code-built views with the sample data.</summary>
public class RewardsScreensWindowTests
{
    [WindowFact]
    public void EachRewardScreenDrawsWithEveryGlyph()
    {
        var dir = Path.Combine(Path.GetTempPath(), "app-rewards-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            foreach (var screen in RewardsScreens.Names)
            {
                var shot = Path.Combine(dir, screen + ".png");
                // Each screen has its own data folder, so state saved by one run cannot change
                // what the next one draws.
                var run = AppWindow.Run(["--scene", screen, "--frames", "60", "--screenshot", shot, "--data-dir", Path.Combine(dir, screen)]);
                // Checked first, with the output in the message, since a failed run may leave no
                // screenshot to examine.
                Assert.True(run.ExitCode == 0, $"{screen}: exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
                Assert.Contains("screens missing glyphs: 0", run.Stdout);
                var (ok, message) = ImageCheck.Check(shot);
                Assert.True(ok, screen + ": " + message);
            }
        }
        finally
        {
            // Runs after a failure too, so the screenshots do not outlive the test.
            Directory.Delete(dir, recursive: true);
        }
    }
}
