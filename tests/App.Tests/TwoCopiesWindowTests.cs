/*
 * Runs the real app as separate processes and judges them by the lines they print. A settings file
 * with free ports, written once for each test, is passed to all its runs through the environment,
 * so a second copy meets the backend of the first. `Start` opens a windowed copy and collects its
 * output, `Register` prepares a data folder with a headless run, and `WaitFor` polls the collected
 * lines. Processes started by `Start` are ended in `Dispose`, whatever the test's outcome.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace App.Tests;

/// <summary>
/// Two copies of the game on one machine in (virtual) windows, the second playing on the first one's
/// local backend: the hosting copy is killed and started again, and the other copy finds its way back
/// to its lobby by itself, with no screen of the outage left over.
/// </summary>
public sealed class TwoCopiesWindowTests : IDisposable
{
    /// <summary>
    /// Must match the app's log text: if that wording changes, the waits time out although the app
    /// works.
    /// </summary>
    private const string LobbyReady = "[IntermediateSceneService] The lobby is ready";
    private const string Arrived = AppSession.ArrivedLine;
    /// <summary>
    /// The limit for a single wait, not for the whole test.
    /// </summary>
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(90);

    /// <summary>
    /// xUnit builds a new instance for each test, so each has its own folder and settings.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "wr-two-copies-" + Guid.NewGuid().ToString("N"));
    private readonly Dictionary<string, string?> _env = new();
    /// <summary>
    /// Holds killed and restarted copies as well, so that their handles are released too.
    /// </summary>
    private readonly List<Process> _running = new();

    public TwoCopiesWindowTests()
    {
        Directory.CreateDirectory(_root);
        _env[Backend.Client.TavrixBuildSettings.PathEnvironmentVariable] = AppProcess.WriteFreePortSettings(_root);
    }

    public void Dispose()
    {
        foreach (var p in _running)
        {
            try
            {
                // A copy may have ended already, by a test's own kill or by itself. The wait that
                // follows lets it let go of its files before the folder is deleted, and a
                // swallowed exception keeps the loop going to the remaining processes.
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                p.WaitForExit(10_000);
            }
            catch (InvalidOperationException)
            {
            }
            p.Dispose();
        }
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>One run of the app in a window, its output lines gathered as they come.</summary>
    private sealed class Copy(Process process)
    {
        /// <summary>
        /// Filled from the process's output and error events on other threads while the test thread
        /// reads it.
        /// </summary>
        public readonly ConcurrentQueue<string> Lines = new();
        public Process Process { get; } = process;

        /// <summary>The last lines, for a failure's message.</summary>
        public string Output => string.Join("\n", Lines.TakeLast(60));

        /// <summary>
        /// Counts lines, so a text that occurs twice in one line counts once.
        /// </summary>
        public int Count(string text) => Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

        /// <summary>
        /// Stops when the condition holds, the process ends or the time is up. The last check after
        /// the loop decides, so a line that came in just before the exit still counts.
        /// </summary>
        public bool WaitFor(Func<Copy, bool> done)
        {
            var wall = Stopwatch.StartNew();
            while (!done(this) && !Process.HasExited && wall.Elapsed < s_wait) Thread.Sleep(50);
            return done(this);
        }
    }

    /// <summary>A copy started as the README says: its own data folder, nothing more.</summary>
    private Copy Start(string data)
    {
        var process = AppProcess.Start(["--data-dir", data], _env, window: true);
        // Noted before anything else can throw, so `Dispose` finds the process.
        _running.Add(process);
        var copy = new Copy(process);
        // Null data marks the end of the stream and is not a line. Both handlers are attached
        // before reading begins, so no early output is lost.
        process.OutputDataReceived += (_, e) => { if (e.Data != null) copy.Lines.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) copy.Lines.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // The result is ignored: a copy that stays silent is returned all the same, and the
        // caller's next wait reports it together with its output.
        copy.WaitFor(c => c.Count("[ServerService]") > 0);
        return copy;
    }

    /// <summary>A player registered (against whichever backend is up) who has since played the first game: the lobby opens.</summary>
    private void Register(string data)
    {
        var result = AppProcess.Run(["--headless", "--exit-when-ready", "--data-dir", data], _env);
        Assert.True(result.ExitCode == 0, result.ToString());
        var prefs = Path.Combine(data, "data", "prefs.json");
        // Edits the file after the headless run has ended, and before a copy is started on this
        // folder. The replacement needs this exact spacing: if the text is not found, the file
        // stays as it was and the later wait for the lobby fails. The trailing comma relies on the
        // object already holding an entry.
        File.WriteAllText(prefs, File.ReadAllText(prefs).Replace("\"values\": {", "\"values\": {\"com.corvane.app.Tutorial\": {\"int\": 4},", StringComparison.Ordinal));
    }

    private static int Shown(Copy copy, string popup) => copy.Count("[PopupFactoryService]: ShowPopup " + popup);

    private static int Hidden(Copy copy, string popup) => copy.Count("[PopupFactoryService]: OnPopupHidden " + popup);

    [WindowFact]
    public void TheOtherCopyIsBackInItsLobbyByItselfAfterTheHostIsKilledAndStartedAgain()
    {
        var hostData = Path.Combine(_root, "host");
        var otherData = Path.Combine(_root, "other");
        Register(hostData);
        var host = Start(hostData);
        Assert.True(host.WaitFor(c => c.Count(LobbyReady) > 0), "the host reached no lobby:\n" + host.Output);
        // Done only once the host is up, so this player is registered with the host's backend, the
        // one the other copy plays on.
        Register(otherData);
        var other = Start(otherData);
        Assert.True(other.WaitFor(c => c.Count(LobbyReady) > 0), "the other copy reached no lobby:\n" + other.Output);
        // The other copy must not have opened a backend of its own, or killing the host would not
        // touch it.
        Assert.DoesNotContain(other.Lines, l => l.Contains("[App] Local backend on", StringComparison.Ordinal));

        host.Process.Kill(entireProcessTree: true);
        Assert.True(host.Process.WaitForExit(30_000), "the host outlived its kill");
        Assert.True(other.WaitFor(c => c.Count("[ServerService]: Disconnected; attempt") >= 2), "the other copy made no attempts of its own:\n" + other.Output);
        // Still one lobby line during the outage, so a second one below can only come from the
        // return.
        Assert.Equal(1, other.Count(LobbyReady));

        var again = Start(hostData);
        Assert.True(other.WaitFor(c => c.Count(LobbyReady) >= 2), "the other copy did not get back to its lobby:\n" + other.Output);
        Assert.True(again.WaitFor(c => c.Count(LobbyReady) > 0), "the host started again reached no lobby:\n" + again.Output);
        // As many hidden as shown means none is left on screen. Zero and zero passes too, which is
        // why the last assertion asks for at least one disconnect screen.
        foreach (var popup in new[] { "DisconnectPopup", "ConnectionProblemPopup" })
            Assert.True(Shown(other, popup) == Hidden(other, popup), popup + " shown " + Shown(other, popup) + " times, hidden " + Hidden(other, popup) + ":\n" + other.Output);
        Assert.True(Shown(other, "DisconnectPopup") > 0, "the outage showed no disconnect screen");
    }

    /// <summary>
    /// Takes the first match, whether the player was new or known: "[ServerService]: Registered as
    /// user 12" gives "12". Without such a line the result is null.
    /// </summary>
    private static string? LoggedInUser(Copy copy) =>
        copy.Lines.Select(l => System.Text.RegularExpressions.Regex.Match(l, @"\[ServerService\]: (?:Registered|Logged in) as user (\d+)"))
            .FirstOrDefault(m => m.Success)?.Groups[1].Value;

    [WindowFact]
    public void TwoCopiesOnTheirOwnDataFoldersPlayAsTwoPlayers()
    {
        // No `Register` here: both folders start empty, so each copy has to get its own new
        // player.
        var first = Start(Path.Combine(_root, "first"));
        Assert.True(first.WaitFor(c => c.Count(Arrived) > 0), "the first copy did not arrive:\n" + first.Output);
        var second = Start(Path.Combine(_root, "second"));
        Assert.True(second.WaitFor(c => c.Count(Arrived) > 0), "the second copy did not arrive:\n" + second.Output);
        Assert.Contains(second.Lines, l => l.Contains(AppSession.LocalBackendInUseLine, StringComparison.Ordinal));
        foreach (var copy in new[] { first, second })
        {
            Assert.DoesNotContain(copy.Lines, l => l.Contains("userOnline", StringComparison.Ordinal));
            Assert.Equal(0, Shown(copy, "DisconnectPopup"));
            Assert.False(copy.Process.HasExited, "a copy ended:\n" + copy.Output);
        }
        // Checked for null first, because a missing user would also differ from a real one and let
        // the comparison pass.
        Assert.NotNull(LoggedInUser(first));
        Assert.NotNull(LoggedInUser(second));
        Assert.NotEqual(LoggedInUser(first), LoggedInUser(second));

        // The folder keeps its player: started again, the first copy is the same user.
        first.Process.Kill(entireProcessTree: true);
        Assert.True(first.Process.WaitForExit(30_000), "the first copy outlived its kill");
        var again = Start(Path.Combine(_root, "first"));
        // Waits for the user line itself, not for the arrival, as only the number is compared. A
        // newly registered player would carry another number and fail.
        Assert.True(again.WaitFor(c => LoggedInUser(c) != null), "the first copy started again did not log in:\n" + again.Output);
        Assert.Equal(LoggedInUser(first), LoggedInUser(again));
    }
}
