/*
 * Runs the executable in deliberately unusable surroundings and checks exit code 1 together with
 * what it printed or drew. Problems found before start-up go through AssertOneClearLine, which
 * wants a single error line and no backend; failures inside start-up are matched against the log,
 * or against the frame colour in a screenshot. Env points each child process at the settings file
 * the constructor wrote, and Unwritable makes folders that refuse writes, which Dispose restores
 * before deleting the root. One test differs: it keeps a first copy running while others start
 * beside it.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Backend.Client;
using Engine.Rendering;
using Game.Shell;

namespace App.Tests;

/// <summary>
/// What the executable does when it cannot start: no display, unusable settings or folders, a data
/// folder another copy holds, a step that throws. Each ends in one clear line and exit code 1.
/// </summary>
public sealed partial class StartupCheckTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "wr-checks-" + Guid.NewGuid().ToString("N"));
    private readonly string _settings;
    private readonly List<string> _unwritable = new();

    public StartupCheckTests()
    {
        _settings = AppProcess.WriteFreePortSettings(_root);
    }

    public void Dispose()
    {
        // Permissions come back first, because deleting the tree would fail on a folder that still
        // refuses writes.
        foreach (var dir in _unwritable) Unwritable.Undo(dir);
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private Dictionary<string, string?> Env(params (string Name, string? Value)[] more)
    {
        var env = new Dictionary<string, string?> { [TavrixBuildSettings.PathEnvironmentVariable] = _settings };
        // Later entries replace earlier ones, so a caller can name the settings variable again, as
        // the build-settings test does, or pass null as a value.
        foreach (var (name, value) in more) env[name] = value;
        return env;
    }

    /// <summary>Exit 1 with one line on the error stream that says <paramref name="says"/>, and no stack dump.</summary>
    private static void AssertOneClearLine(AppProcess.Result run, params string[] says)
    {
        Assert.True(run.ExitCode == 1, run.ToString());
        // Blank lines and a trailing newline or carriage return are dropped, so what counts is
        // lines with text; a stack trace would make more than one and fail Single.
        var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var line = Assert.Single(lines);
        Assert.StartsWith("WispRevel: ", line, StringComparison.Ordinal);
        foreach (var text in says) Assert.Contains(text, line, StringComparison.Ordinal);
        // The backend's log line must be absent, which shows that the app gave up before starting
        // it.
        Assert.DoesNotContain("Local backend on", run.Output, StringComparison.Ordinal);
    }

    public static TheoryData<string> NoDisplays => new() { "unset", "unreachable", "refusing" };

    [Theory]
    [MemberData(nameof(NoDisplays))]
    public void WithoutADisplayTheAppSaysWhatToDoInsteadOfCrashing(string how)
    {
        if (!OperatingSystem.IsLinux()) return;
        var number = UnusedDisplayNumber();
        // Null stands for the unset case; otherwise this is a value such as ":150", with either
        // nothing behind it or the refusing socket made below.
        var display = how == "unset" ? null : ":" + number;
        // A display whose socket takes the connection and closes it, as a server going away or
        // refusing the client does: the window library would crash on it.
        using var refusing = how == "refusing" ? new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified) : null;
        if (refusing != null)
        {
            // The leading NUL puts the name in Linux's abstract socket namespace, so no file
            // appears and nothing has to be deleted afterwards. The rest is the conventional
            // socket path for this display number.
            refusing.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint($"\0/tmp/.X11-unix/X{number}"));
            refusing.Listen(16);
            _ = Task.Run(() =>
            {
                // Accepts and hangs up until the socket is disposed at the end of the test; Accept
                // then throws one of the two exceptions caught here and the task ends.
                try { while (true) refusing.Accept().Dispose(); }
                catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException) { }
            });
        }
        var run = AppProcess.Run(["--frames", "5", "--data-dir", Path.Combine(_root, "d")], Env(("DISPLAY", display), ("WAYLAND_DISPLAY", null)));
        AssertOneClearLine(run, "xvfb-run", "--headless");
        if (display != null) Assert.Contains(display, run.Stderr, StringComparison.Ordinal);
    }

    public static TheoryData<string> UnusableSettings => new() { "missing", "folder", "invalid JSON", "empty object" };

    [Theory]
    [MemberData(nameof(UnusableSettings))]
    public void BuildSettingsThatCannotBeUsedStopTheAppBeforeAnythingStarts(string how)
    {
        var path = Path.Combine(_root, "named.json");
        // There is no case for "missing": the path is then simply never created.
        switch (how)
        {
            case "folder": Directory.CreateDirectory(path); break;
            case "invalid JSON": File.WriteAllText(path, "{\"tavrix\": {"); break;
            case "empty object": File.WriteAllText(path, "{}"); break;
        }

        var run = AppProcess.Run(["--headless", "--frames", "5", "--data-dir", Path.Combine(_root, "d")], Env((TavrixBuildSettings.PathEnvironmentVariable, path)));
        AssertOneClearLine(run, TavrixBuildSettings.PathEnvironmentVariable, "'" + path + "'");
    }

    public static TheoryData<string> UnusableFolders()
    {
        var cases = new TheoryData<string> { "a file", "a file where its data folder goes" };
        // Evaluated when the test cases are listed, so an environment where folders cannot be made
        // unwritable gets two cases instead of four.
        if (Unwritable.Possible)
        {
            cases.Add("unwritable");
            cases.Add("unwritable home");
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void DataFoldersThatCannotBeUsedEndInOneLineNamingPathAndCause(string how)
    {
        var dir = Path.Combine(_root, "folder");
        var args = new List<string> { "--headless", "--frames", "5", "--data-dir", dir };
        var env = Env();
        string path, cause;
        switch (how)
        {
            case "a file":
                File.WriteAllText(dir, "");
                (path, cause) = (dir, "is a file, not a folder");
                break;
            case "a file where its data folder goes":
                Directory.CreateDirectory(dir);
                File.WriteAllText(Path.Combine(dir, "data"), "");
                (path, cause) = (Path.Combine(dir, "data"), "is a file, not a folder");
                break;
            case "unwritable":
                // The app writes below the folder it is given, so the path it must name is the
                // data folder it could not create, not dir itself.
                MakeUnwritable(dir);
                (path, cause) = (Path.Combine(dir, "data"), "permission denied");
                break;
            default:
                MakeUnwritable(dir);
                // Takes "--data-dir" and its value off the end again, leaving "--headless --frames
                // 5", so the app has to find its folder from the environment. HOME then leads to
                // the unwritable folder, with the two XDG variables nulled so that they do not
                // point elsewhere.
                args.RemoveRange(args.Count - 2, 2);
                env["HOME"] = dir;
                env["XDG_DATA_HOME"] = null;
                env["XDG_CACHE_HOME"] = null;
                (path, cause) = (dir, "permission denied");
                break;
        }

        var run = AppProcess.Run(args, env);
        AssertOneClearLine(run, path, cause);
    }

    [Fact]
    public void OneCopyPerDataFolderAndASecondCopyElsewhereSharesTheFirstsLocalBackend()
    {
        var first = Path.Combine(_root, "first");
        using var running = AppProcess.Start(["--headless", "--data-dir", first], Env());
        var output = new System.Text.StringBuilder();
        void Collect(object? _, DataReceivedEventArgs line)
        {
            if (line.Data != null) lock (output) output.AppendLine(line.Data);
        }
        string Output()
        {
            lock (output) return output.ToString();
        }
        running.OutputDataReceived += Collect;
        running.ErrorDataReceived += Collect;
        running.BeginOutputReadLine();
        running.BeginErrorReadLine();
        try
        {
            var until = Stopwatch.StartNew();
            while (!Output().Contains(AppSession.ReadyLine, StringComparison.Ordinal) && !running.HasExited && until.Elapsed < TimeSpan.FromMinutes(4))
                Thread.Sleep(50);
            Assert.True(Output().Contains(AppSession.ReadyLine, StringComparison.Ordinal), "the first copy did not get ready:\n" + Output());

            // Has to run while the first copy is alive, since it is the running copy that holds
            // the folder. The message names the data subfolder, not the folder given on the
            // command line.
            var same = AppProcess.Run(["--headless", "--exit-when-ready", "--data-dir", first], Env());
            AssertOneClearLine(same, "'" + Path.Combine(first, "data") + "'", "in use by another copy");

            // Another portal user: the same one would be the first copy's account, which is online.
            var other = AppProcess.Run(["--headless", "--exit-when-ready", "--portal-user", "2", "--data-dir", Path.Combine(_root, "second")], Env());
            Assert.True(other.ExitCode == 0, other.ToString());
            Assert.Contains(AppSession.LocalBackendInUseLine, other.Stdout, StringComparison.Ordinal);
            Assert.Contains(AppSession.ReadyLine, other.Stdout, StringComparison.Ordinal);
            // Different ids show that the second copy registered an account of its own although
            // both talk to one backend.
            Assert.NotEqual(RegisteredUser(Output()), RegisteredUser(other.Stdout));
            Assert.False(running.HasExited, "the first copy ended:\n" + Output());
        }
        finally
        {
            if (!running.HasExited)
            {
                // A TERM signal lets the copy shut down by itself; killing the whole tree is the
                // fallback after thirty seconds, and the direct way on Windows.
                if (OperatingSystem.IsWindows()) running.Kill(entireProcessTree: true);
                else Process.Start("kill", ["-TERM", running.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
                if (!running.WaitForExit(TimeSpan.FromSeconds(30))) running.Kill(entireProcessTree: true);
            }
        }
    }

    [Fact]
    public void AStepThatThrowsFailsStartUpAndAFramesRunExits1()
    {
        var dir = Path.Combine(_root, "d");
        // A folder where the credential key file goes: storing the new account's credentials throws.
        var keyFile = Path.Combine(dir, "data", ProtectedSharedPrefs.KeyFileName);
        // Creates the parent data folder too, so the app finds that folder usable and fails later,
        // at the step that writes the key.
        Directory.CreateDirectory(keyFile);
        // Headless frames rest while start-up runs and race once it has failed: this ends soon after the failure.
        var run = AppProcess.Run(["--headless", "--frames", "20000", "--data-dir", dir], Env());
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Matches(@"\[App\] start-up failed: .*" + Regex.Escape(keyFile), run.Stderr);
        Assert.DoesNotContain(AppSession.ReadyLine, run.Stdout, StringComparison.Ordinal);
        Assert.True(Directory.Exists(keyFile));
    }

    [WindowFact]
    public void AFailedStartUpShowsItsReasonInTheWindowAndExits1()
    {
        var dir = Path.Combine(_root, "d");
        Directory.CreateDirectory(Path.Combine(dir, "data", ProtectedSharedPrefs.KeyFileName));
        var shot = Path.Combine(_root, "failed.png");
        // Ten seconds of frames: the failure comes within the first one or two.
        var (exitCode, stdout, stderr) = AppWindow.Run(["--frames", "600", "--screenshot", shot, "--data-dir", dir], Env());
        Assert.True(exitCode == 1, $"exit {exitCode}\n{stdout}\n{stderr}");
        Assert.Contains("[App] start-up failed", stderr, StringComparison.Ordinal);
        var image = ImageData.TryDecode(File.ReadAllBytes(shot));
        Assert.NotNull(image);
        var border = StartupFailureMessage.BorderColor;
        var framed = 0;
        for (var i = 0; i + 3 < image.Rgba.Length; i += 4)
        {
            // An exact match with no tolerance, so blended edge pixels do not count; more than 200
            // exact ones are required below.
            if (image.Rgba[i] == border.R && image.Rgba[i + 1] == border.G && image.Rgba[i + 2] == border.B) framed++;
        }
        Assert.True(framed > 200, $"the failure message's frame has {framed} pixels in the screenshot");
    }

    private void MakeUnwritable(string dir)
    {
        Directory.CreateDirectory(dir);
        Assert.True(Unwritable.Make(dir), "could not make " + dir + " unwritable");
        _unwritable.Add(dir);
    }

    private static int RegisteredUser(string output)
    {
        var match = RegisteredLine().Match(output);
        Assert.True(match.Success, "no registration in:\n" + output);
        return int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    [GeneratedRegex(@"\[ServerService\]: Registered as user (\d+)")]
    private static partial Regex RegisteredLine();

    private static int UnusedDisplayNumber()
    {
        // Counts up from 150 until no socket file exists for the number: with X150 and X151
        // present it returns 152.
        for (var n = 150; ; n++)
        {
            if (!File.Exists($"/tmp/.X11-unix/X{n}")) return n;
        }
    }
}

/// <summary>
/// Folders the app cannot write in. Owner permissions do not stop root, so as root an immutable
/// folder (chattr +i) stands in; where neither works the cases that need one are left out.
/// </summary>
internal static class Unwritable
{
    /// <summary>
    /// Evaluated once per process, on first use, and then cached. Make reporting success is not
    /// enough: the probe also tries a real write, and the answer is true when that write is
    /// refused.
    /// </summary>
    private static readonly Lazy<bool> s_possible = new(() =>
    {
        var probe = Path.Combine(Path.GetTempPath(), "wr-unwritable-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(probe);
        try
        {
            if (!Make(probe)) return false;
            try
            {
                File.WriteAllText(Path.Combine(probe, "x"), "");
                return false;
            }
            catch (Exception e) when (e is UnauthorizedAccessException or IOException)
            {
                return true;
            }
        }
        finally
        {
            // The folder must be writable again before it can be emptied and deleted.
            Undo(probe);
            try { Directory.Delete(probe, true); } catch (IOException) { }
        }
    });

    /// <summary>
    /// The platform test comes first, so on Windows the probe is never run.
    /// </summary>
    public static bool Possible => !OperatingSystem.IsWindows() && s_possible.Value;

    public static bool Make(string dir)
    {
        if (OperatingSystem.IsWindows()) return false;
        if (Environment.UserName != "root")
        {
            // Read and execute keep the folder listable and enterable; leaving out write is what
            // blocks new entries.
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            return true;
        }

        return Chattr("+i", dir);
    }

    public static void Undo(string dir)
    {
        if (OperatingSystem.IsWindows() || !Directory.Exists(dir)) return;
        // Must choose the same way as Make: a mode change does not lift the immutable flag, and
        // that flag is set when running as root.
        if (Environment.UserName == "root") Chattr("-i", dir);
        else File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static bool Chattr(string flag, string dir)
    {
        try
        {
            using var chattr = Process.Start(new ProcessStartInfo("chattr", [flag, dir]) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            chattr.WaitForExit();
            return chattr.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when chattr cannot be started, for instance because it is
            // not installed; that counts as a plain failure, like a non-zero exit code.
            return false;
        }
    }
}
