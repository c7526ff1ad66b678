/*
 * Exercises the SQLite file behind the local backend through its whole life: creation, reopening,
 * damage, a lost or broken write-ahead log, a newer schema and a disk that takes no more. The
 * usual path is to fill a database through the account store, the login handler or the boards,
 * dispose it, change its bytes on disk, then open it again and look at the rows, the log lines and
 * the next account id. Disposing first matters, because recent commits may sit in the log beside
 * the file until then. A rule tested throughout is that an account id once given out is not given
 * to another account, even when its row is gone.
 */
using Backend.Client;
using LocalBackend.Accounts;
using LocalBackend.Messaging;
using LocalBackend.Storage;

namespace LocalBackend.Tests.Storage;

/// <summary>The database file: its form on disk, damaged files, and a disk that is full.</summary>
public sealed class LocalDatabaseTests : IDisposable
{
    /// <summary>
    /// Only the path is made here. Most tests go straight to Open, which therefore has to create
    /// the folder itself.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "wr-db-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Shared by the databases one test opens, so an assertion that nothing was logged also covers
    /// the earlier opens unless the lines are cleared in between.
    /// </summary>
    private readonly CapturingLogs _logs = new();

    private string FilePath => Path.Combine(_folder, LocalDatabase.FileName);

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private LocalDatabase Open() => LocalDatabase.Open(FilePath, _logs.CreateLogger("db"));

    /// <summary>
    /// Adds the accounts in one Use call. Each id is worked out from the list as it stands, so an
    /// account must be added before the next id is asked for; a new database gives u1001, u1002 and
    /// so on. The returned 0 only satisfies Use, which expects a result.
    /// </summary>
    private static void AddAccounts(SqliteAccountStore store, int count, int attributeLength = 0) => store.Use(accounts =>
    {
        for (var i = 0; i < count; i++)
        {
            var id = store.NextAccountId(accounts);
            var account = new LocalAccount { Id = id, Uid = "u" + id };
            if (attributeLength > 0) account.Attributes["note"] = System.Text.Json.JsonSerializer.SerializeToElement(new string('x', attributeLength));
            accounts.Add(account);
        }
        return 0;
    });

    [Fact]
    public void TheFileIsOwnerOnlyWithAWriteAheadLogAndTheSchemaVersionStamped()
    {
        using (var database = Open())
        {
            AddAccounts(new SqliteAccountStore(database), 1);
            Assert.Equal("wal", database.Query("PRAGMA journal_mode", r => r.GetString(0)).Single());
            Assert.Equal(LocalDatabase.SchemaVersion, database.Query("PRAGMA user_version", r => r.GetInt32(0)).Single());
            if (!OperatingSystem.IsWindows())
            {
                // Runs while the database is open, so the log and shared-memory files beside the
                // main file are checked too. The mode must be exactly read and write for the
                // owner; Windows is left out because it has no Unix file modes.
                foreach (var file in Directory.GetFiles(_folder))
                    Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            }
        }
        using var again = Open();
        Assert.Equal("u1001", Assert.Single(new SqliteAccountStore(again).Read(a => a.ToList())).Uid);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    public void ADamagedFileIsKeptAsideWithALogLineAndWhatReadsIsKept(string damage)
    {
        using (var database = Open())
        {
            // Enough rows for many pages, so a cut loses some of them and leaves others.
            AddAccounts(new SqliteAccountStore(database), 200, attributeLength: 300);
        }
        // Read after the using block has closed the database, so these are the complete contents
        // of the file and the damage below is the only difference.
        var bytes = File.ReadAllBytes(FilePath);
        // Garbage overwrites the whole file, header included, so no row can be read. The cut keeps
        // the first six tenths: a file of 100,000 bytes would end at 60,000.
        if (damage == "garbage") new Random(1).NextBytes(bytes);
        else bytes = bytes[..(bytes.Length * 6 / 10)];
        File.WriteAllBytes(FilePath, bytes);

        using var reopened = Open();
        Assert.NotNull(reopened.DamagedCopy);
        // The copy must hold the damaged bytes unchanged, so that whatever the rescue could not
        // read is still there to be examined.
        Assert.Equal(bytes, File.ReadAllBytes(reopened.DamagedCopy));
        Assert.Contains(_logs.Warnings, w => w.Contains("damaged", StringComparison.Ordinal) && w.Contains(reopened.DamagedCopy, StringComparison.Ordinal));

        var store = new SqliteAccountStore(reopened);
        var kept = store.Read(a => a.ToList());
        if (damage == "truncated")
        {
            // At least one row has to survive and at least one has to be lost, or the cut would
            // prove nothing. On failure the message prints the captured log.
            Assert.True(kept.Count is >= 1 and <= 199, string.Join("\n", _logs.Lines.Select(l => l.Text)));
            // A rescued row must be whole: a note shorter than the 300 characters written would
            // mean that a partly read row was accepted.
            Assert.All(kept, a => Assert.Equal(300, a.Attributes["note"].GetString()!.Length));
            // The ids of the accounts the cut took are not handed out again.
            Assert.Equal(1201, store.NextAccountId(kept));
        }
        else
        {
            Assert.Empty(kept);
        }
        // The replacement database must also take writes, and the new account must not collide
        // with a rescued one.
        AddAccounts(store, 1);
        Assert.Equal(kept.Count + 1, new SqliteAccountStore(reopened).Read(a => a.Count));
    }

    /// <summary>
    /// The expected id is the largest of 1001, the mark, the highest account id plus one and the
    /// highest progress id plus one. The mark is itself the next free id, so 2000 alone gives 2000,
    /// while a row holding 2000 gives 2001. With mark 1500 and account 1999 the row wins and the
    /// answer is 2000.
    /// </summary>
    [Theory]
    // stamped "next id" mark, highest account row, highest progress row → the lowest id never given out
    [InlineData(0, 0, 0, 1001)]
    [InlineData(2000, 0, 0, 2000)]
    [InlineData(2000, 2000, 0, 2001)]
    [InlineData(2000, 0, 2000, 2001)]
    [InlineData(2000, 1999, 1999, 2000)]
    [InlineData(1500, 1999, 0, 2000)]
    [InlineData(0, 0, 1001, 1002)]
    public void TheNextIdIsAboveTheMarkAndEveryIdARowHolds(int mark, int account, int progress, int expected)
    {
        using (var database = Open())
        {
            // Zero stands for "not there", so nothing is written for it. The rows go in by plain
            // SQL, past the account store, which lets a mark and rows be combined that do not
            // agree with each other.
            database.Write(t =>
            {
                if (mark > 0) database.SetMeta(t, LocalDatabase.NextAccountIdKey, mark.ToString(System.Globalization.CultureInfo.InvariantCulture));
                if (account > 0) database.Execute(t, "INSERT INTO accounts (id, uid, data) VALUES ($id, 'u', '{}')", ("$id", account));
                if (progress > 0) database.Execute(t, "INSERT INTO progress (account_id, data) VALUES ($id, '{}')", ("$id", progress));
            });
            // Asking does not use the id up: after the reopen the first account still gets this
            // same number, and the second one gets the next.
            Assert.Equal(expected, database.NextAccountId());
        }
        using var reopened = Open();
        var store = new SqliteAccountStore(reopened);
        var login = new LoginMessageHandler(store);
        Assert.Equal(expected, login.CreateAccount("u-new", "pw").Id);
        Assert.Equal(expected + 1, login.CreateAccount("u-next", "pw").Id);
    }

    [Fact]
    public void AnIdHandedOutIsNotHandedOutAgainWhenItsRowIsLost()
    {
        int first;
        using (var database = Open())
        {
            first = new LoginMessageHandler(new SqliteAccountStore(database)).CreateAccount("u-first", "pw").Id;
            // The mark is the next id, past the one handed out.
            Assert.Equal((first + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), database.MetaValue(LocalDatabase.NextAccountIdKey));
            // With the only account row gone, the mark is all that remembers the id. For a first
            // id of 1001 the mark is 1002, and that is what the next account must get.
            database.Write(t => database.Execute(t, "DELETE FROM accounts"));
        }
        using var reopened = Open();
        Assert.Equal(first + 1, new LoginMessageHandler(new SqliteAccountStore(reopened)).CreateAccount("u-second", "pw").Id);
    }

    [Fact]
    public void ABrokenPageInTheMiddleCostsOnlyTheRowsOnIt()
    {
        const int Count = 300;
        int pageSize;
        using (var database = Open())
        {
            AddAccounts(new SqliteAccountStore(database), Count, attributeLength: 300);
            pageSize = database.Query("PRAGMA page_size", r => r.GetInt32(0)).Single();
        }
        // Closing wrote the log back into the file. The page that holds account 1150 is overwritten.
        Assert.False(File.Exists(FilePath + "-wal") && new FileInfo(FilePath + "-wal").Length > 0);
        var bytes = File.ReadAllBytes(FilePath);
        // With its quotes the uid matches the JSON text of the row and not a bare uid value stored
        // elsewhere, so the page found is one that holds the account's data.
        var at = bytes.AsSpan().IndexOf("\"u1150\""u8);
        Assert.True(at > 0);
        // Integer division gives the zero-based page. With pages of 4096 bytes, a match at 100,000
        // is on page 24, which covers bytes 98,304 to 102,399; exactly that range is overwritten.
        var page = at / pageSize;
        new Random(3).NextBytes(bytes.AsSpan(page * pageSize, pageSize));
        File.WriteAllBytes(FilePath, bytes);

        using var reopened = Open();
        Assert.NotNull(reopened.DamagedCopy);
        var kept = new SqliteAccountStore(reopened).Read(a => a.Select(x => x.Id).ToHashSet());
        // A page of 300-byte rows holds a dozen of them at most; the rows before and after it are all kept.
        var lost = Enumerable.Range(1001, Count).Where(id => !kept.Contains(id)).ToList();
        Assert.Contains(1150, lost);
        // Each row takes more than 300 bytes, so the page size divided by 300 bounds what one page
        // can hold: 13 rows for 4096 bytes.
        Assert.True(lost.Count <= pageSize / 300, "lost " + string.Join(", ", lost));
        // True only when the lost ids have no gap. If 1145 to 1156 were lost, that is 12 ids and
        // 1156 - 1145 + 1 = 12; a further loss on another page would break the equality.
        Assert.Equal(lost.Count, lost.Max() - lost.Min() + 1);
        Assert.Contains(1001, kept);
        Assert.Contains(1000 + Count, kept);
    }

    [Fact]
    public void AnEmptyFileIsMadeANewDatabaseWithALogLine()
    {
        // The empty file has to be there before the first Open, so this test makes the folder
        // itself.
        Directory.CreateDirectory(_folder);
        File.WriteAllBytes(FilePath, []);
        using (var database = Open())
        {
            AddAccounts(new SqliteAccountStore(database), 1);
            // The database goes on at the same path; it did not fall back to one in memory, whose
            // FilePath would be null.
            Assert.Equal(FilePath, database.FilePath);
        }
        Assert.Contains(_logs.Warnings, w => w.Contains(FilePath, StringComparison.Ordinal) && w.Contains("0 bytes", StringComparison.Ordinal));
        // A new file is no news.
        _logs.Lines.Clear();
        // With the file gone altogether, Open is an ordinary first start. Warnings are for a file
        // that was there but empty.
        File.Delete(FilePath);
        using (Open()) { }
        Assert.Empty(_logs.Warnings);
    }

    [Fact]
    public void AFileOfANewerVersionIsLeftAsItIsAndTheRunKeepsItsStateInMemory()
    {
        using (var database = Open())
        {
            AddAccounts(new SqliteAccountStore(database), 1);
            // One above the version this code knows, written into the file's own header field, is
            // enough to make the next Open treat the file as a newer one.
            database.Write(t => database.Execute(t, "PRAGMA user_version = " + (LocalDatabase.SchemaVersion + 1)));
        }
        var before = File.ReadAllBytes(FilePath);

        using (var newer = Open())
        {
            Assert.Null(newer.FilePath);
            Assert.Contains(_logs.Lines, l => l.Level == Microsoft.Extensions.Logging.LogLevel.Error && l.Text.Contains("newer version", StringComparison.Ordinal));
            var store = new SqliteAccountStore(newer);
            AddAccounts(store, 2);
            // Two and not three: the account in the newer file is not loaded, and the run starts
            // empty in memory.
            Assert.Equal(2, store.Read(a => a.Count));
        }
        Assert.Equal(before, File.ReadAllBytes(FilePath));
    }

    [Fact]
    public void AFullDiskAnswersAnErrorAndKeepsNothingOfTheChange()
    {
        // Disposed by hand further down rather than by a using declaration, because the same file
        // is opened again within this test.
        var database = Open();
        var store = new SqliteAccountStore(database);
        // Both handlers work on the same store, so the account registered through the outer one is
        // the one whose attributes the later requests change.
        var login = new LoginMessageHandler(store, inner: new UserStateMessageHandler(accountStore: store), options: new LoginHandlerOptions { ClientKey = "ck" });
        var session = new RecordingSession();
        login.OnMessage(session, new TavrixObject { ["t"] = "auth.registerAndLogin", ["id"] = 1, ["data"] = new TavrixObject { ["ckey"] = "ck", ["auths"] = new List<object?>() } });
        Assert.Equal("ok", session.Sent.Last().Code());

        TavrixObject Ask(int id, string type, TavrixObject data)
        {
            login.OnMessage(session, new TavrixObject { ["t"] = type, ["id"] = id, ["data"] = data });
            // The session keeps every message sent to it, so the answer is picked by its request
            // id; each call in this test therefore needs an id of its own.
            return session.Sent.Last(m => m.SafeGetValue("id", 0) == id);
        }

        Assert.Equal("ok", Ask(2, "attr.set", new TavrixObject { ["key"] = "avatarURL", ["val"] = "short" }).Code());
        // From here on the file may not grow. The 8000 characters below need more room than it
        // has, so the commit fails the way it would on a full disk.
        database.LimitGrowth(0);
        var long_ = new string('y', 8000);
        Assert.Equal("internalError", Ask(3, "attr.set", new TavrixObject { ["key"] = "avatarURL", ["val"] = long_ }).Code());
        Assert.Contains(_logs.Lines, l => l.Level == Microsoft.Extensions.Logging.LogLevel.Error && l.Text.Contains("not kept", StringComparison.Ordinal));
        // Memory must go back to the committed value along with the disk. Otherwise the player
        // would see the long text until the next restart and the short one after it.
        Assert.Equal("short", Ask(4, "attr.get", new TavrixObject { ["key"] = "avatarURL" }).Data()["val"]);
        database.Dispose();

        using var reopened = Open();
        var account = Assert.Single(new SqliteAccountStore(reopened).Read(a => a.ToList()));
        Assert.Equal("short", account.Attributes["avatarURL"].GetString());
    }
    [Fact]
    public void AFinishTheDiskDoesNotTakeLeavesTheBoardsAsTheyWereCommitted()
    {
        var database = Open();
        var boards = new LocalBackend.Boards.CompetitionBoards(new LocalBackend.Boards.BoardsOptions { Database = database });
        static LocalBackend.Game.PlayerGameFinish Finish(int account) => new(account, 1, 1, false, true, 1, 5, 3, 10, 50, 1, 1, []);
        var place = new TavrixObject { ["boardID"] = LocalBackend.Boards.CompetitionBoards.WeeklyBoardId };
        boards.OnPlayerFinished(Finish(1001));
        database.LimitGrowth(0);
        // The weekly board grows with each new player until the file would have to grow.
        var refused = Enumerable.Range(2000, 5000).First(account =>
        {
            try
            {
                boards.OnPlayerFinished(Finish(account));
                return false;
            }
            catch (StoreWriteException)
            {
                return true;
            }
        });

        // A player who is not on the board has place 0. The fallback is -1 here and 0 in the next
        // check, so an answer without a place fails both.
        Assert.Equal(0, boards.GetPlace(refused, place).Answer.SafeGetValue("place", -1));
        Assert.NotEqual(0, boards.GetPlace(refused - 1, place).Answer.SafeGetValue("place", 0));
        database.Dispose();
        using var reopened = Open();
        // Boards built anew from the file must agree with those that were in memory when the write
        // failed: the refused player absent, the one before still placed.
        var again = new LocalBackend.Boards.CompetitionBoards(new LocalBackend.Boards.BoardsOptions { Database = reopened });
        Assert.Equal(0, again.GetPlace(refused, place).Answer.SafeGetValue("place", -1));
        Assert.NotEqual(0, again.GetPlace(refused - 1, place).Answer.SafeGetValue("place", 0));
    }

    [Fact]
    public void OnceTheDiskTakesWritesAgainLoginsRegistrationsAndWritesGoOn()
    {
        using var database = Open();
        var store = new SqliteAccountStore(database);
        var login = new LoginMessageHandler(store, inner: new UserStateMessageHandler(accountStore: store), options: new LoginHandlerOptions { ClientKey = "ck" });
        var requests = 0;
        TavrixObject Ask(RecordingSession session, string type, TavrixObject data)
        {
            // One counter serves all sessions, so each request has its own id and its answer
            // cannot be mistaken for an earlier one.
            var id = ++requests;
            login.OnMessage(session, new TavrixObject { ["t"] = type, ["id"] = id, ["data"] = data });
            return session.Sent.Last(m => m.SafeGetValue("id", 0) == id);
        }
        TavrixObject Register(RecordingSession session) => Ask(session, "auth.registerAndLogin", new TavrixObject { ["ckey"] = "ck", ["auths"] = new List<object?>() });

        var writer = new RecordingSession();
        // The answer carries the uid and password made for the new account; the login after the
        // failure uses them from another session.
        var registered = Register(writer).Data();
        // The disk is full for one commit: that one is refused and nothing of it kept.
        database.LimitGrowth(0);
        Assert.Equal("internalError", Ask(writer, "attr.set", new TavrixObject { ["key"] = "avatarURL", ["val"] = new string('y', 8000) }).Code());
        // Gives the file room again without reopening it, so the same database, store and handler
        // have to recover.
        database.LimitGrowth(10_000);

        // The next ones are the disk's again, whatever came before: the failure answered its own writer only.
        Assert.Equal("ok", Ask(new RecordingSession(), "user.login", Bodies.Login((string)registered["uid"]!, (string)registered["password"]!)).Code());
        Assert.Equal("ok", Register(new RecordingSession()).Code());
        Assert.Equal("ok", Ask(writer, "attr.set", new TavrixObject { ["key"] = "avatarURL", ["val"] = "short" }).Code());
        // The two registrations and nothing else: neither the refused write nor the login added an
        // account.
        Assert.Equal(2, login.AccountCount);
    }
    [Fact]
    public void AGarbageFileMovedAsideHandsOutNoIdAgain()
    {
        int last;
        using (var database = Open())
        {
            var login = new LoginMessageHandler(new SqliteAccountStore(database));
            last = Enumerable.Range(1, 5).Select(i => login.CreateAccount("u" + i, "pw").Id).Last();
        }
        var bytes = File.ReadAllBytes(FilePath);
        // No row and no stamped mark can be read from the file any more, so the check below asks
        // only for an id above the last one, not for a particular number.
        new Random(2).NextBytes(bytes);
        File.WriteAllBytes(FilePath, bytes);

        using var reopened = Open();
        Assert.NotNull(reopened.DamagedCopy);
        Assert.True(new LoginMessageHandler(new SqliteAccountStore(reopened)).CreateAccount("u-new", "pw").Id > last);
    }

    /// <summary>The files a process killed now would leave, copied into <paramref name="folder"/>, with its log or without it.</summary>
    private void CopyAsAKillLeavesIt(string folder, bool withLog = false)
    {
        // Must be called while the database is open, since SQLite removes its side files on a
        // clean close; the assertion on the -shm file catches a copy made too late. GetFiles does
        // not go into subfolders, so a target inside the test folder is not copied into itself.
        Directory.CreateDirectory(folder);
        foreach (var file in Directory.GetFiles(_folder).Where(f => withLog || !f.EndsWith("-wal", StringComparison.Ordinal)))
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        Assert.True(File.Exists(Path.Combine(folder, LocalDatabase.FileName + "-shm")));
    }

    [Theory]
    // A moment after the registrations their log was written back into the file: a lost log costs none of them.
    [InlineData(true)]
    // Lost before that: the registrations go with the log, and their ids are still not handed out again.
    [InlineData(false)]
    public void ALostLogIsSaidAtStartAndCostsOnlyItsLastMoment(bool checkpointed)
    {
        var time = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        var crashed = Path.Combine(_folder, "crashed");
        using (var database = LocalDatabase.Open(FilePath, _logs.CreateLogger("db"), time))
        {
            var login = new LoginMessageHandler(new SqliteAccountStore(database));
            for (var i = 1; i <= 8; i++) login.CreateAccount("u" + i, "pw");
            // The fake clock moves only when told to. Advancing it by the delay makes the pending
            // write-back due before the files are copied; without it the registrations are still
            // only in the log.
            if (checkpointed) time.Advance(LocalDatabase.CheckpointDelay);
            CopyAsAKillLeavesIt(crashed);
        }
        // Closed as it should be, the database leaves nothing that reads as a lost log.
        using (Open()) { }
        Assert.DoesNotContain(_logs.Warnings, w => w.Contains("write-ahead log", StringComparison.Ordinal));

        using var reopened = LocalDatabase.Open(Path.Combine(crashed, LocalDatabase.FileName), _logs.CreateLogger("db"));
        Assert.Contains(_logs.Warnings, w => w.Contains("write-ahead log is missing", StringComparison.Ordinal));
        var store = new SqliteAccountStore(reopened);
        Assert.Equal(checkpointed ? 8 : 0, store.Read(a => a.Count));
        // The eight registrations took 1001 to 1008. In the second case no row is left to show
        // that, yet the new id must still lie above them.
        Assert.True(new LoginMessageHandler(store).CreateAccount("u-new", "pw").Id > 1008);
    }

    [Fact]
    public void ADamagedLogIsKeptAsideWithALogLine()
    {
        using (var database = Open())
        {
            new LoginMessageHandler(new SqliteAccountStore(database)).CreateAccount("u1", "pw");
            // Two copies of the same moment: one without the log, which gets a junk log below, and
            // one with the true log for comparison.
            CopyAsAKillLeavesIt(Path.Combine(_folder, "crashed"));
            CopyAsAKillLeavesIt(Path.Combine(_folder, "killed"), withLog: true);
        }
        // The log a kill leaves is sound: read with the file, nothing said.
        using (var killed = LocalDatabase.Open(Path.Combine(_folder, "killed", LocalDatabase.FileName), _logs.CreateLogger("db")))
            Assert.Equal("u1", Assert.Single(new SqliteAccountStore(killed).Read(a => a.ToList())).Uid);
        Assert.Empty(_logs.Warnings);
        var crashed = Path.Combine(_folder, "crashed", LocalDatabase.FileName);
        var junk = new byte[4096];
        new Random(4).NextBytes(junk);
        // The junk takes the name SQLite expects for the log of this file, so the next Open meets
        // it as that file's own.
        File.WriteAllBytes(crashed + "-wal", junk);

        using var reopened = LocalDatabase.Open(crashed, _logs.CreateLogger("db"));
        // Exactly one file with the damaged name may appear, and it must hold the junk byte for
        // byte: the bad log is moved away, not deleted or replayed.
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(crashed)!, LocalDatabase.FileName + "-wal.damaged-*"));
        Assert.Equal(junk, File.ReadAllBytes(aside));
        Assert.Contains(_logs.Warnings, w => w.Contains("write-ahead log", StringComparison.Ordinal) && w.Contains(aside, StringComparison.Ordinal));
        Assert.True(new LoginMessageHandler(new SqliteAccountStore(reopened)).CreateAccount("u-new", "pw").Id > 1001);
    }
}
