using System.Diagnostics;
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
            var app = Path.Combine(AppContext.BaseDirectory, "WispRevel.dll");
            var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
            var args = new List<string> { app, "--scene", "gallery", "--frames", "60", "--screenshot", shot, "--data-dir", dir };
            ProcessStartInfo info;
            if (Display.HasDisplay)
            {
                info = new ProcessStartInfo(dotnet);
            }
            else
            {
                info = new ProcessStartInfo(Display.XvfbRun!);
                args.InsertRange(0, ["-a", "-s", "-screen 0 1280x1024x24", dotnet]);
            }

            foreach (var a in args)
            {
                info.ArgumentList.Add(a);
            }

            info.RedirectStandardOutput = true;
            info.RedirectStandardError = true;
            using var process = Process.Start(info)!;
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail("The gallery did not exit.");
            }

            Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}\n{stdout.Result}\n{stderr.Result}");
            Assert.Contains("gallery missing glyphs: 0", stdout.Result);
            var (ok, message) = GalleryCheck.Check(shot);
            Assert.True(ok, message);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
