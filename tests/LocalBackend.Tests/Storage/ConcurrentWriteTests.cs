using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using LocalBackend.Accounts;
using LocalBackend.Game;
using LocalBackend.Storage;
using Microsoft.Data.Sqlite;

namespace LocalBackend.Tests.Storage;

/// <summary>
/// Writes that run side by side: every change a call has returned from is in the database file, whatever other
/// commits overlap it; and what comes after a commit (a later look, a deferred push) waits for it.
/// </summary>
public sealed class ConcurrentWriteTests : IDisposable
{
    private static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(2);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "wr-overlap-" + Guid.NewGuid().ToString("N"));

    public ConcurrentWriteTests() => Directory.CreateDirectory(_folder);

    private string FilePath => Path.Combine(_folder, LocalDatabase.FileName);

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private Dictionary<int, (int Value, int Games)> FileRows() => StoredRows.Read(FilePath);

    private static void SetValue(LocalAccount? account, int value) => StoredRows.SetValue(account, value);

    private static int[] AddAccounts(IAccountStore store, int count)
    {
        var ids = new int[count];
        for (var i = 0; i < count; i++)
            ids[i] = store.Change(accounts =>
            {
                var account = new LocalAccount { Id = store.NextAccountId(accounts), Uid = "u" + i.ToString(CultureInfo.InvariantCulture) };
                accounts.Add(account);
                return account;
            })!.Id;
        return ids;
    }

    public enum Writer { FinishesOnly, FinishesAndSingleWrites, FinishesAndWholeListWrites }

    [Theory]
    [InlineData(Writer.FinishesOnly)]
    [InlineData(Writer.FinishesAndSingleWrites)]
    [InlineData(Writer.FinishesAndWholeListWrites)]
    public void Every_write_a_call_returned_from_is_in_the_file_while_finishes_overlap(Writer writer)
    {
        const int Threads = 6;
        const int Rounds = 25;
        int[] ids;
        var acknowledged = new ConcurrentDictionary<int, (int Value, int Games)>();
        var missing = new ConcurrentQueue<string>();
        using (var database = LocalDatabase.Open(FilePath))
        {
            IAccountStore store = new SqliteAccountStore(database);
            var progress = new GameProgressStore(database);
            ids = AddAccounts(store, Threads * 2);
            // Every thread reaches the end of its finish together with the others, so the commits overlap.
            using var barrier = new Barrier(Threads);
            var workers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
            {
                for (var round = 1; round <= Rounds; round++)
                {
                    // Each round finishes another account on each thread, as games end on whichever thread serves them.
                    var finisher = ids[(t + round) % Threads];
                    database.Together(() =>
                    {
                        store.UseAccount(finisher, a => { SetValue(a, round); return 0; });
                        progress.Use(finisher, p => p.GamesPlayed = round);
                        barrier.SignalAndWait(HangGuard);
                    });
                    acknowledged[finisher] = (round, round);
                    Check(finisher, (round, round), round);
                    barrier.SignalAndWait(HangGuard);

                    // Then a write of its own to an account another thread finished, and one to an account no game touches.
                    if (writer == Writer.FinishesOnly) continue;
                    var value = 1000 + round;
                    foreach (var target in new[] { ids[(t + round + 1) % Threads], ids[Threads + t] })
                    {
                        if (writer == Writer.FinishesAndSingleWrites) store.UseAccount(target, a => { SetValue(a, value); return 0; });
                        else store.Use(accounts => { SetValue(accounts.Find(a => a.Id == target), value); return 0; });
                        var games = acknowledged.GetValueOrDefault(target).Games;
                        acknowledged[target] = (value, games);
                        Check(target, (value, games), round);
                    }
                    barrier.SignalAndWait(HangGuard);
                }
            })).ToList();
            // The answer to a change goes out now: the change is on disk, seen by a connection of its own.
            void Check(int id, (int, int) expected, int round)
            {
                var found = FileRows().GetValueOrDefault(id);
                if (found != expected) missing.Enqueue($"round {round}: account {id} is {found} in the file, {expected} acknowledged");
            }
            workers.ForEach(w => w.Start());
            foreach (var worker in workers) Assert.True(worker.Join(HangGuard), "a writer did not finish");
        }

        Assert.Empty(missing);
        var kept = FileRows();
        foreach (var (id, value) in acknowledged) Assert.Equal(value, kept.GetValueOrDefault(id));
        // And a store opened on the file again reads the same.
        using var reopened = LocalDatabase.Open(FilePath);
        IAccountStore again = new SqliteAccountStore(reopened);
        var progressAgain = new GameProgressStore(reopened);
        foreach (var (id, (value, games)) in acknowledged)
        {
            Assert.Equal(value, again.ReadAccount(id, a => a!.Attributes["v"].GetInt32()));
            Assert.Equal(games, progressAgain.Snapshot(id).GamesPlayed);
        }
    }
}
