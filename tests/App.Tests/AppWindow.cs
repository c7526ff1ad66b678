namespace App.Tests;

/// <summary>Runs the app in a window (under xvfb-run when there is no display) and waits for it to exit.</summary>
internal static class AppWindow
{
    /// <summary>The backend settings are on free ports of their own unless the test names some.</summary>
    public static (int ExitCode, string Stdout, string Stderr) Run(IEnumerable<string> appArgs, IReadOnlyDictionary<string, string?>? environment = null, TimeSpan? limit = null)
    {
        var settingsFolder = Path.Combine(Path.GetTempPath(), "app-window-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            var env = new Dictionary<string, string?>(environment ?? new Dictionary<string, string?>());
            if (!env.ContainsKey(Backend.Client.TavrixBuildSettings.PathEnvironmentVariable))
                env[Backend.Client.TavrixBuildSettings.PathEnvironmentVariable] = AppProcess.WriteFreePortSettings(settingsFolder);
            var args = appArgs.ToArray();
            // A virtual display another run took between xvfb's pick and its start (or that went away
            // under it) is not the app's fault: such a run is tried again, up to three times.
            for (var attempt = 1; ; attempt++)
            {
                var result = AppProcess.Run(args, env, window: true, limit);
                if (result.ExitCode == 0 || attempt == 3 || !(result.Stdout + result.Stderr).Contains("Failed to open display", StringComparison.Ordinal))
                    return (result.ExitCode, result.Stdout, result.Stderr);
            }
        }
        finally
        {
            try { Directory.Delete(settingsFolder, true); } catch (IOException) { }
        }
    }
}
