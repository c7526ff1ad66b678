namespace App.Tests;

/// <summary>Runs the app in a window (on a virtual display when there is none) and waits for it to exit.</summary>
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
            var result = AppProcess.Run(appArgs, env, window: true, limit);
            return (result.ExitCode, result.Stdout, result.Stderr);
        }
        finally
        {
            try { Directory.Delete(settingsFolder, true); } catch (IOException) { }
        }
    }
}
