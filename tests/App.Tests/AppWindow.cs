using System.Diagnostics;

namespace App.Tests;

/// <summary>Runs the app in a window (under xvfb-run when there is no display) and waits for it to exit.</summary>
internal static class AppWindow
{
    public static (int ExitCode, string Stdout, string Stderr) Run(IEnumerable<string> appArgs)
    {
        var app = Path.Combine(AppContext.BaseDirectory, "WispRevel.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var args = new List<string> { app };
        args.AddRange(appArgs);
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
            Assert.Fail("The app did not exit.");
        }

        return (process.ExitCode, stdout.Result, stderr.Result);
    }
}
