/*
 * Starts WispRevel.dll as a child process with a settings file naming free ports, collects its two
 * output streams, and judges the run by exit code and log lines. The constructor writes the
 * settings for each test and reads the UDP port back; RunApp passes the file through an
 * environment variable and returns a Run, which AssertReady and UserId then search. Tests that
 * start the app twice share those settings, and passing the same data folder is what lets stored
 * credentials carry over from one run to the next.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Backend.Client;

namespace App.Tests;

/// <summary>
/// The executable from process start to the player's data, against the local backend it starts
/// itself, on ports of the test's choosing (a settings file, as a developer would point the app elsewhere).
/// </summary>
public sealed partial class SessionTests : IDisposable
{
    private static readonly string[] s_tables =
    {
        "GameLevels", "PlayerLevels", "DailyQuests", "RoyalBattleLevels", "ChampTour", "HouseObjects", "HouseLevels",
        "GameLevels2", "GameLevels3", "Calendar", "Logic",
    };

    private readonly string _root = Path.Combine(Path.GetTempPath(), "wr-session-" + Guid.NewGuid().ToString("N"));
    private readonly int _udpPort;
    private readonly string _settings;

    public SessionTests()
    {
        _settings = AppProcess.WriteFreePortSettings(_root);
        // Parsing the file just written yields the port the app will use, which the blocked-UDP
        // test has to occupy itself. If no ports come back, Value throws and the test fails in its
        // constructor.
        var ports = LocalBackendHost.LoopbackPorts(TavrixBuildSettings.Parse(File.ReadAllText(_settings)), dev: false, out _)!.Value;
        _udpPort = ports.UdpPort;
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private sealed record Run(int ExitCode, string Output)
    {
        /// <summary>
        /// The digits in group 1 become the id: UserId("Registered") on "[ServerService]:
        /// Registered as user 12" gives 12. The verb goes into the pattern unescaped, and the first
        /// matching line wins. A missing line fails the test, so a bare call also serves as an
        /// assertion.
        /// </summary>
        public int UserId(string verb)
        {
            var match = Regex.Match(Output, @"\[ServerService\]: " + verb + @" as user (\d+)");
            Assert.True(match.Success, "no '" + verb + "' line in:\n" + Output);
            return int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private Run RunApp(string dataDir, params string[] extra) => RunApp(dataDir, true, _ => { }, extra);

    /// <summary>Runs the app headless; <paramref name="whileRunning"/> gets its output as it comes.</summary>
    private Run RunApp(string dataDir, bool exitWhenReady, Action<(Process Process, Func<string> Output)> whileRunning, params string[] extra)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "WispRevel.dll"));
        var options = exitWhenReady ? new[] { "--headless", "--exit-when-ready" } : new[] { "--headless" };
        foreach (var a in options.Concat(new[] { "--data-dir", dataDir }).Concat(extra)) start.ArgumentList.Add(a);
        start.Environment[TavrixBuildSettings.PathEnvironmentVariable] = _settings;
        using var process = Process.Start(start)!;
        var output = new System.Text.StringBuilder();
        void Collect(object? _, DataReceivedEventArgs line)
        {
            // The two streams can raise this at the same time, and StringBuilder is not
            // thread-safe, hence the lock here and in Output. A null line marks the end of a
            // stream.
            if (line.Data != null) lock (output) output.AppendLine(line.Data);
        }
        string Output()
        {
            lock (output) return output.ToString();
        }
        process.OutputDataReceived += Collect;
        process.ErrorDataReceived += Collect;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Runs on the test's thread before the one-minute limit starts, so a callback may wait
        // longer than that; output is already being collected by then.
        whileRunning((process, Output));
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the app did not finish within a minute:\n" + Output());
        }
        // The timed overload can return before the asynchronous readers have delivered their last
        // lines; this one also waits for both streams to end, so the Run below holds the full
        // output.
        process.WaitForExit();
        return new Run(process.ExitCode, Output());
    }

    private static readonly string[] s_segments =
    {
        "AppConfigLoadingSegment", "RizozaLoadingSegment", "TavrixLoadingSegment", "TablesLoadingSegment", "SceneLoadingSegment", "UserDataLoadingSegment",
    };

    private static void AssertReady(Run run, string transport, string arrived = "first game")
    {
        Assert.True(run.ExitCode == 0, "exit code " + run.ExitCode + ":\n" + run.Output);
        Assert.Contains("[App] Local backend on 127.0.0.1", run.Output, StringComparison.Ordinal);
        Assert.Contains("[Config] OnConfigProviderInitialized - Fetching task finished = True", run.Output, StringComparison.Ordinal);
        Assert.Contains("[ServerService]: Connected over " + transport, run.Output, StringComparison.Ordinal);
        // The closing \b keeps a line for GameLevels2 from satisfying GameLevels: between "s" and
        // "2" there is no word boundary.
        foreach (var table in s_tables)
            Assert.Matches(@"\[TavrixTable\] Table ready \([a-z\- ]+\) - " + table + @"\b", run.Output);
        // Every segment the progress bar counts, in the bootstrap's report.
        Assert.Contains("=== Bootstrap info ===", run.Output, StringComparison.Ordinal);
        foreach (var segment in s_segments)
            Assert.Matches(segment + @" ready in \d", run.Output);
        Assert.Contains("logic.get ok", run.Output, StringComparison.Ordinal);
        Assert.Contains(AppSession.ReadyLine, run.Output, StringComparison.Ordinal);
        Assert.Contains(AppSession.ArrivedLine + arrived, run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("start-up failed", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void AFreshDataFolderRegistersAndASecondRunLogsInWithTheStoredCredentials()
    {
        var data = Path.Combine(_root, "data");
        var first = RunApp(data);
        AssertReady(first, "KCP");
        var user = first.UserId("Registered");
        Assert.Contains("[ServerContext] Tavrix context id = 1", first.Output, StringComparison.Ordinal);

        var second = RunApp(data);
        AssertReady(second, "KCP");
        // Equal ids mean the second run used the account the first one left in the data folder;
        // the absent register request confirms that no new one was made.
        Assert.Equal(user, second.UserId("Logged in"));
        Assert.DoesNotContain("auth.registerAndLogin", second.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void AnotherPortalUserOnTheDeviceGetsItsOwnContextAndAccount()
    {
        var data = Path.Combine(_root, "data");
        var first = RunApp(data);
        AssertReady(first, "KCP");
        var other = RunApp(data, "--portal-user", "2");
        AssertReady(other, "KCP");
        Assert.Contains("[ServerContext] Tavrix context id = 2", other.Output, StringComparison.Ordinal);
        Assert.NotEqual(first.UserId("Registered"), other.UserId("Registered"));
    }

    [Fact]
    public void WithTheUdpEndpointBlockedTheSessionComesUpOverWebSocket()
    {
        // Datagrams to the UDP port vanish: nothing answers and nothing refuses.
        using var blackHole = new UdpClient(new IPEndPoint(IPAddress.Loopback, _udpPort));
        // The socket above must be bound before the app starts and stay open until it exits; the
        // using declaration holds it to the end of the method.
        var run = RunApp(Path.Combine(_root, "data"), "--no-local-udp");
        AssertReady(run, "WebSocket");
        run.UserId("Registered");
    }

    [Fact]
    public void ATerminationRequestEndsTheSessionCleanly()
    {
        if (OperatingSystem.IsWindows()) return;
        var run = RunApp(Path.Combine(_root, "data"), false, app =>
        {
            var until = Stopwatch.StartNew();
            // Three ways out: the ready line, an early exit, or four minutes gone. The assertion
            // after the loop catches the early exit; after a timeout the signal is still sent, and
            // the checks on the run decide.
            while (!app.Output().Contains(AppSession.ReadyLine, StringComparison.Ordinal) && !app.Process.HasExited && until.Elapsed < TimeSpan.FromMinutes(4))
                Thread.Sleep(50);
            Assert.False(app.Process.HasExited, "the app ended on its own:\n" + app.Output());
            using var kill = Process.Start("kill", new[] { "-TERM", app.Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) });
            kill.WaitForExit();
        });
        Assert.True(run.ExitCode == 0, "exit code " + run.ExitCode + ":\n" + run.Output);
        Assert.Matches(@"\[TavrixCommunicator\] \(\d+\) Dispose\b", run.Output);
        Assert.DoesNotContain("start-up failed", run.Output, StringComparison.Ordinal);
    }
}
