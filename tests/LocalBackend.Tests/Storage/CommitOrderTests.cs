using System.Text.Json;
using LocalBackend.Accounts;
using LocalBackend.Game;
using LocalBackend.Storage;
using Microsoft.Data.Sqlite;

namespace LocalBackend.Tests.Storage;

/// <summary>
/// What follows a commit waits for it: a push handed to <see cref="LocalDatabase.AfterCommit"/>, and any look or
/// change on another thread that comes while the commit runs, see the change in the file once they go on.
/// </summary>
public sealed class CommitOrderTests : IDisposable
{
    private static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(2);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "wr-order-" + Guid.NewGuid().ToString("N"));

    public CommitOrderTests() => Directory.CreateDirectory(_folder);

    private string FilePath => Path.Combine(_folder, LocalDatabase.FileName);

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>The "v" attribute of the account and its games played, as the file holds them now.</summary>
    private (int Value, int Games) InFile(int id) => StoredRows.Read(FilePath).GetValueOrDefault(id);

    private static void SetValue(LocalAccount? account, int value) => StoredRows.SetValue(account, value);

    /// <summary>A store in a Together whose rows take as long to write as the test says: the commit is running meanwhile.</summary>
    private sealed class SlowRows : ITogetherWrites, IDisposable
    {
        public readonly ManualResetEventSlim Writing = new();
        public readonly ManualResetEventSlim Release = new();

        public Lock Gate { get; } = new();

        public int Rank => 9;

        public (Action<SqliteTransaction> Step, Action<bool> Done) Collect(IReadOnlySet<int> ids, long number) => (_ =>
        {
            Writing.Set();
            Assert.True(Release.Wait(HangGuard), "the slow rows were never let go");
        }, _ => { });

        public void Dispose()
        {
            Writing.Dispose();
            Release.Dispose();
        }
    }

    [Fact]
    public void A_push_deferred_in_a_Together_runs_once_its_rows_are_in_the_file()
    {
        using var database = LocalDatabase.Open(FilePath);
        var store = new SqliteAccountStore(database);
        var progress = new GameProgressStore(database);
        var id = new LoginMessageHandler(store).CreateAccount("u", "pw").Id;
        var seen = new List<(int, int)>();
        database.Together(() =>
        {
            store.UseAccount(id, a => { SetValue(a, 5); return 0; });
            store.AfterCommit(() => seen.Add(InFile(id)));
            progress.Use(id, p => p.GamesPlayed = 3);
            database.AfterCommit(() => seen.Add(InFile(id)));
            Assert.Equal((0, 0), InFile(id));
        });
        Assert.Equal([(5, 3), (5, 3)], seen);
        // Outside a Together a push runs at once, after the change it follows is in the file.
        store.UseAccount(id, a => { SetValue(a, 6); return 0; });
        store.AfterCommit(() => seen.Add(InFile(id)));
        Assert.Equal((6, 3), seen[^1]);
    }

    public enum Follower { AccountLook, AccountChange, WholeListLook, ProgressLook, ProgressChange }

    [Theory]
    [InlineData(Follower.AccountLook)]
    [InlineData(Follower.AccountChange)]
    [InlineData(Follower.WholeListLook)]
    [InlineData(Follower.ProgressLook)]
    [InlineData(Follower.ProgressChange)]
    public void What_comes_while_a_commit_runs_goes_on_after_it(Follower follower)
    {
        using var database = LocalDatabase.Open(FilePath);
        var store = new SqliteAccountStore(database);
        var progress = new GameProgressStore(database);
        var id = new LoginMessageHandler(store).CreateAccount("u", "pw").Id;
        using var slow = new SlowRows();

        var finish = new Thread(() => database.Together(() =>
        {
            store.UseAccount(id, a => { SetValue(a, 5); return 0; });
            progress.Use(id, p => p.GamesPlayed = 3);
            database.Enlist(slow, [0]);
        }));
        finish.Start();
        Assert.True(slow.Writing.Wait(HangGuard), "the finish did not commit");

        // The finish's transaction is being written now; what another thread does with the account waits for it.
        (int Value, int Games)? sawInFile = null;
        object? answer = null;
        var other = new Thread(() =>
        {
            answer = follower switch
            {
                Follower.AccountLook => store.ReadAccount(id, a => a!.Attributes["v"].GetInt32()),
                Follower.AccountChange => store.UseAccount(id, a => { SetValue(a, 6); return 6; }),
                Follower.WholeListLook => store.Read(accounts => accounts.Single(a => a.Id == id).Attributes["v"].GetInt32()),
                Follower.ProgressLook => progress.Snapshot(id).GamesPlayed,
                _ => progress.Use(id, p => ++p.GamesPlayed),
            };
            sawInFile = InFile(id);
        });
        other.Start();
        // A follower that did not wait is through by now (on a slow machine this only lets a fault pass, never a sound store fail).
        other.Join(TimeSpan.FromMilliseconds(300));
        slow.Release.Set();
        Assert.True(finish.Join(HangGuard) && other.Join(HangGuard), "a thread hung");

        var expected = follower switch
        {
            Follower.AccountLook or Follower.WholeListLook => (5, 3),
            Follower.AccountChange => (6, 3),
            Follower.ProgressLook => (5, 3),
            _ => (5, 4),
        };
        Assert.Equal(expected, sawInFile);
        Assert.Equal(follower switch { Follower.AccountChange => 6, Follower.ProgressLook => 3, Follower.ProgressChange => 4, _ => 5 }, answer);
        Assert.Equal(expected, InFile(id));
    }

    [Fact]
    public void A_commit_that_fails_takes_back_its_own_rows_only()
    {
        using var database = LocalDatabase.Open(FilePath);
        var store = new SqliteAccountStore(database);
        var login = new LoginMessageHandler(store);
        var finisher = login.CreateAccount("u-finisher", "pw").Id;
        var writer = login.CreateAccount("u-writer", "pw").Id;
        using var inside = new ManualResetEventSlim();
        using var go = new ManualResetEventSlim();
        var finish = new Thread(() => database.Together(() =>
        {
            store.UseAccount(finisher, a => { SetValue(a, 5); return 0; });
            inside.Set();
            Assert.True(go.Wait(HangGuard));
        }));
        finish.Start();
        Assert.True(inside.Wait(HangGuard));

        // The disk is full for a write beside the open finish: that write is refused and taken back.
        database.LimitGrowth(0);
        Assert.Throws<StoreWriteException>(() => store.UseAccount(writer, a =>
        {
            a!.Attributes["note"] = JsonSerializer.SerializeToElement(new string('y', 20_000));
            return 0;
        }));
        Assert.False(store.ReadAccount(writer, a => a!.Attributes.ContainsKey("note")));
        database.LimitGrowth(10_000);
        go.Set();
        Assert.True(finish.Join(HangGuard));

        // The finish's change was not taken back with it, so the finish committed it.
        Assert.Equal(5, InFile(finisher).Value);
        Assert.Equal(5, store.ReadAccount(finisher, a => a!.Attributes["v"].GetInt32()));
    }

    [Fact]
    public void An_id_handed_out_inside_an_open_Together_is_not_handed_out_beside_it()
    {
        using var database = LocalDatabase.Open(FilePath);
        var store = new SqliteAccountStore(database);
        var login = new LoginMessageHandler(store);
        using var inside = new ManualResetEventSlim();
        using var done = new ManualResetEventSlim();
        var first = 0;
        var finish = new Thread(() => database.Together(() =>
        {
            first = login.CreateAccount("u-inside", "pw").Id;
            inside.Set();
            Assert.True(done.Wait(HangGuard));
        }));
        finish.Start();
        Assert.True(inside.Wait(HangGuard));
        var second = login.CreateAccount("u-beside", "pw").Id;
        done.Set();
        Assert.True(finish.Join(HangGuard));

        Assert.NotEqual(first, second);
        var text = new SqliteConnectionStringBuilder { DataSource = FilePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
        using var connection = new SqliteConnection(text);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT id FROM accounts ORDER BY id";
        using var reader = command.ExecuteReader();
        var ids = new List<int>();
        while (reader.Read()) ids.Add(reader.GetInt32(0));
        Assert.Equal(new[] { first, second }.Order(), ids);
    }
}
