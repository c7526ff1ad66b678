using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Backend.Client;

namespace App.Tests;

/// <summary>The real executable in its own process, with the environment a test gives it.</summary>
internal static class AppProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public string Output => Stdout + Stderr;

        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
    }

    /// <summary>Starts the app; <paramref name="window"/> puts it on the test process's virtual display when there is no display.</summary>
    public static Process Start(IEnumerable<string> appArgs, IReadOnlyDictionary<string, string?>? environment = null, bool window = false)
    {
        var app = Path.Combine(AppContext.BaseDirectory, "WispRevel.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var args = new List<string> { app };
        args.AddRange(appArgs);
        var info = new ProcessStartInfo(dotnet);
        if (window && !Display.HasDisplay) info.Environment["DISPLAY"] = Display.Virtual();

        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null) info.Environment.Remove(name);
            else info.Environment[name] = value;
        }

        return Process.Start(info)!;
    }

    /// <param name="limit">How long the run may take before it is ended as hung (five minutes when not given).</param>
    public static Result Run(IEnumerable<string> appArgs, IReadOnlyDictionary<string, string?>? environment = null, bool window = false, TimeSpan? limit = null)
    {
        using var process = Start(appArgs, environment, window);
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit ?? TimeSpan.FromMinutes(5)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("The app did not exit.");
        }

        process.WaitForExit();
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>A copy of the shipped build settings on ports free right now, so no test meets another's backend.</summary>
    public static string WriteFreePortSettings(string folder)
    {
        Directory.CreateDirectory(folder);
        var (udp, http) = FreePorts();
        var path = Path.Combine(folder, "build_settings.json");
        var shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Data", TavrixBuildSettings.FileName));
        File.WriteAllText(path, shipped.Replace(":7401", ":" + http, StringComparison.Ordinal)
            .Replace("7400", udp.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        return path;
    }

    public static (int Udp, int Http) FreePorts()
    {
        using var tcp = new TcpListener(IPAddress.Loopback, 0);
        tcp.Start();
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return (((IPEndPoint)udp.Client.LocalEndPoint!).Port, ((IPEndPoint)tcp.LocalEndpoint).Port);
    }
}
