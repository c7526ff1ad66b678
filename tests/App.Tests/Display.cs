using System.Diagnostics;

namespace App.Tests;

/// <summary>
/// The display the window tests draw on: DISPLAY when it is set, otherwise one virtual display of this
/// test process. Xvfb picks a free display number itself and writes it once it takes clients
/// (-displayfd), so runs side by side never meet one another's display and none starts before it is ready.
/// It does not reset when its last client leaves (-noreset): a server resetting drops a client that connects
/// meanwhile, which is how app runs one after another failed to open the display on a busy machine.
/// </summary>
internal static class Display
{
    private static readonly Lock s_lock = new();
    private static Process? s_xvfb;
    private static string? s_display;

    public static bool HasDisplay =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static string? Xvfb =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, "Xvfb"))
            .FirstOrDefault(File.Exists);

    /// <summary>The virtual display (":N"), started on first use and ended with the test process.</summary>
    public static string Virtual()
    {
        lock (s_lock)
        {
            if (s_display != null && s_xvfb is { HasExited: false }) return s_display;
            // Through a shell that ends the server once this process's end closes the shell's input: a test host
            // that is killed runs no exit handler, and a server left behind would outlive every run.
            var info = new ProcessStartInfo("/bin/sh")
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add("\"$0\" -displayfd 1 -noreset -screen 0 1280x1024x24 -nolisten tcp </dev/null & x=$!; cat >/dev/null; kill $x");
            info.ArgumentList.Add(Xvfb ?? throw new InvalidOperationException("Xvfb is not installed"));
            var xvfb = Process.Start(info)!;
            xvfb.ErrorDataReceived += (_, _) => { };
            xvfb.BeginErrorReadLine();
            // The number comes once the server takes clients; a server that fails to start closes its output.
            var line = xvfb.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromMinutes(2)) || string.IsNullOrWhiteSpace(line.Result))
            {
                xvfb.StandardInput.Close();
                throw new InvalidOperationException("the virtual display did not start");
            }
            s_xvfb = xvfb;
            s_display = ":" + line.Result.Trim();
            AppDomain.CurrentDomain.ProcessExit += (_, _) => xvfb.StandardInput.Close();
            return s_display;
        }
    }
}
