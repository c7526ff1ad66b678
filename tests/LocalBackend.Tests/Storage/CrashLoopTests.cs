/*
 * Kills a child backend process over and over on one folder and compares what it had acknowledged
 * with what the files still hold. One test talks to the child over HTTP and asks a last, fresh
 * process for the kept values; the other reads "ack" lines from the child's output and opens the
 * database itself. Both collect acknowledgements across all rounds and check them at the end, so a
 * loss in an early round still shows. StartProcess launches the child, and StartHost also waits
 * for the port it prints.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using LocalBackend.Storage;

namespace LocalBackend.Tests.Storage;

/// <summary>A backend process killed without warning, again and again, loses nothing it had acknowledged.</summary>
public sealed class CrashLoopTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "wr-crash-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Sent is raised before a write goes out and Acknowledged after its "ok", so Sent is equal or
    /// one ahead. Killed during the third write, an account has Acknowledged 2 and Sent 3, and the
    /// file may hold either.
    /// </summary>
    private sealed record Account(string Password)
    {
        public int Acknowledged;
        public int Sent;
    }

    [Fact]
    public async Task AcknowledgedRegistrationsAndAttributeWritesSurviveKillNine()
    {
        Directory.CreateDirectory(_folder);
        var accounts = new ConcurrentDictionary<string, Account>();
        for (var round = 0; round < 8; round++)
        {
            var random = new Random(round);
            // Seeded by the round, so the kill counts repeat from run to run; the upper bound is
            // exclusive, giving 5 to 39 acknowledgements.
            var killAfter = random.Next(5, 40);
            var acknowledged = 0;
            using var host = StartHost(out var address);
            using var killed = new CancellationTokenSource();
            var workers = Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
            {
                try
                {
                    while (!killed.IsCancellationRequested)
                    {
                        await using var client = new HttpRawClient(address, "device-" + Guid.NewGuid().ToString("N"));
                        await client.Handshake();
                        var registered = await client.Ask("auth.registerAndLogin", Bodies.Register());
                        Assert.Equal("ok", registered.Code());
                        var account = new Account((string)registered.Data()["password"]!);
                        // Recorded only after the "ok", so a registration cut off by the kill is
                        // not demanded later.
                        accounts[(string)registered.Data()["uid"]!] = account;
                        Count();
                        for (var n = 1; n <= 5 && !killed.IsCancellationRequested; n++)
                        {
                            account.Sent = n;
                            var written = await client.Ask("attr.set", new Backend.Client.TavrixObject { ["key"] = "avatarID", ["val"] = n });
                            Assert.Equal("ok", written.Code());
                            account.Acknowledged = n;
                            Count();
                        }
                    }
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException && killed.IsCancellationRequested)
                {
                    // The process went away mid-request: that request was never acknowledged.
                }
            })).ToList();

            void Count()
            {
                // Increment gives each caller its own number, so just one of the four workers
                // meets killAfter and does the kill.
                if (Interlocked.Increment(ref acknowledged) != killAfter) return;
                // Cancelled before the kill, so that a request broken by it finds the flag set
                // when the catch filter looks.
                killed.Cancel();
                host.Kill();
            }

            await Task.WhenAll(workers).WaitAsync(TimeSpan.FromMinutes(2));
            Assert.True(host.WaitForExit(TimeSpan.FromSeconds(30)));
        }

        using var last = StartHost(out var final);
        Assert.NotEmpty(accounts);
        foreach (var (uid, account) in accounts)
        {
            await using var client = new HttpRawClient(final, "check-" + uid);
            await client.Handshake();
            Assert.Equal("ok", (await client.Ask("user.login", Bodies.Login(uid, account.Password))).Code());
            var value = (await client.Ask("attr.get", new Backend.Client.TavrixObject { ["key"] = "avatarID" })).Data()["val"];
            // No stored value counts as 0, which fits an account killed before its first attribute
            // write was acknowledged.
            var kept = value == null ? 0 : Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture);
            // The write in flight when the process died may or may not have been kept; nothing acknowledged is lost.
            Assert.InRange(kept, account.Acknowledged, account.Sent);
        }
        last.Kill();
        last.WaitForExit();
        Assert.All(Directory.GetFiles(_folder), f => Assert.StartsWith(LocalDatabase.FileName, Path.GetFileName(f)));
    }

    [Fact]
    public async Task OverlappingFinishesKilledWithoutWarningLoseNothingAcknowledged()
    {
        Directory.CreateDirectory(_folder);
        // Per account the highest value and games played a call returned with: both only rise.
        var acknowledged = new Dictionary<int, (int Value, int Games)>();
        for (var round = 0; round < 6; round++)
        {
            var killAfter = new Random(round).Next(20, 400);
            using var host = StartProcess("finishes");
            var seen = 0;
            // Reads until the output closes, so acknowledgements still in the pipe after the kill
            // count too. Only this task touches the dictionary, and it is awaited before the next
            // round, so no lock is needed.
            var read = Task.Run(() =>
            {
                while (host.StandardOutput.ReadLine() is { } line)
                {
                    var parts = line.Split(' ');
                    if (parts is not ["ack", var id, var value, var games]) continue;
                    var key = int.Parse(id, System.Globalization.CultureInfo.InvariantCulture);
                    var before = acknowledged.GetValueOrDefault(key);
                    // Each number keeps its own maximum, so a lower value printed late does not
                    // pull it down: 8 followed by 7 stays 8.
                    acknowledged[key] = (Math.Max(before.Value, int.Parse(value, System.Globalization.CultureInfo.InvariantCulture)),
                        Math.Max(before.Games, int.Parse(games, System.Globalization.CultureInfo.InvariantCulture)));
                    if (++seen == killAfter) host.Kill();
                }
            });
            await read.WaitAsync(TimeSpan.FromMinutes(2));
            Assert.True(host.WaitForExit(TimeSpan.FromSeconds(30)));
            // Fewer lines than killAfter means that the process ended without being killed, and
            // the round would prove nothing.
            Assert.True(seen >= killAfter, "the host stopped by itself after " + seen + " writes");
        }

        using var database = LocalDatabase.Open(Path.Combine(_folder, LocalDatabase.FileName));
        LocalBackend.Accounts.IAccountStore store = new SqliteAccountStore(database);
        var progress = new LocalBackend.Game.GameProgressStore(database);
        Assert.Equal(12, acknowledged.Count);
        foreach (var (id, (value, games)) in acknowledged)
        {
            var kept = store.ReadAccount(id, a => a!.Attributes["v"].GetInt32());
            // Nothing acknowledged is lost. Above it, up to two finishes may have been kept unacknowledged: the one
            // in flight, and the next round's, which another thread made to the row in memory before the first's
            // end wrote the row as it stood.
            Assert.InRange(kept, value, value + 2);
            Assert.InRange(progress.Snapshot(id).GamesPlayed, games, games + 2);
        }
    }

    private Process StartProcess(params string[] extra)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "StoreCrashHost.dll"));
        info.ArgumentList.Add(_folder);
        foreach (var arg in extra) info.ArgumentList.Add(arg);
        var process = Process.Start(info)!;
        // The error output is read and dropped: a redirected pipe that nobody empties can fill up
        // and block the child.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        return process;
    }

    private Process StartHost(out Uri address)
    {
        var process = StartProcess();
        // The line is null if the child ends before printing, which the check below turns into a
        // failure. From "port 5123", the cut at 5 leaves "5123".
        var line = process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromMinutes(1)).GetAwaiter().GetResult();
        Assert.True(line?.StartsWith("port ", StringComparison.Ordinal) == true, "the host did not start: " + line);
        address = new Uri("http://127.0.0.1:" + line![5..] + "/");
        return process;
    }
}
