/*
 * Checks the one-time import of the old JSON files into the SQLite database. A test writes the
 * files with the older file-backed stores, may then cut them or overwrite them with junk, opens a
 * database in the same temporary folder and calls LegacyJsonImport.ImportOnce. What arrived is
 * read back through the stores and boards built on that database, and what was lost is judged by
 * the captured warnings. The files must be written before the import runs, and the database is
 * disposed before the folder is deleted.
 */
using System.Text.Json;
using Backend.Client;
using LocalBackend.Accounts;
using LocalBackend.Boards;
using LocalBackend.Game;
using LocalBackend.Storage;

namespace LocalBackend.Tests.Storage;

/// <summary>The JSON files of an installation from before the database: imported once, left as they were.</summary>
public sealed class LegacyImportTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the GUID gives each one its own folder and
    /// no case meets files left by another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "wr-import-" + Guid.NewGuid().ToString("N"));
    private readonly CapturingLogs _logs = new();

    /// <summary>
    /// The old stores and File.WriteAllText are given paths inside this folder, so it has to exist
    /// before the first of them writes.
    /// </summary>
    public LegacyImportTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // A file still held open can make the delete throw; the folder is then left behind instead
        // of failing the test that used it.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private string InFolder(string name) => Path.Combine(_folder, name);

    private LocalDatabase Open() => LocalDatabase.Open(InFolder(LocalDatabase.FileName), _logs.CreateLogger("db"));

    /// <summary>Two accounts, their progress and boards, as the JSON writers of earlier versions left them.</summary>
    private void WriteLegacyFiles()
    {
        // The accounts get the ids 1001 and 1002 in this order, and the progress and boards below
        // use those numbers, so the three files describe the same two players.
        var files = new FileAccountStore(InFolder(LegacyJsonImport.AccountsFile));
        var login = new LoginMessageHandler(files);
        var first = login.CreateAccount("u-first", "pw-first");
        login.SetAttribute(first.Id, "coins", 120);
        login.CreateAccount("u-second", "pw-second");
        files.Flush();

        var progress = new GameProgressStore(InFolder(LegacyJsonImport.ProgressFile));
        progress.Use(1001, p => p.LevelStars[3] = 2);
        progress.Use(1002, p => p.LevelStars[1] = 1);

        var boards = new BoardsData();
        boards.WeeklyPrizes[1001] = new WeeklyPrizeOwed { Week = 7, Place = 2, Score = 40 };
        boards.Champion[1002] = new ChampionEntry { Tournament = 3, Points = 5 };
        File.WriteAllText(InFolder(LegacyJsonImport.BoardsFile), JsonSerializer.Serialize(boards));
    }

    /// <summary>
    /// Missing files are skipped, so an import that deleted or renamed one would change the set of
    /// keys, and the comparison would fail.
    /// </summary>
    private Dictionary<string, byte[]> LegacyBytes() =>
        new[] { LegacyJsonImport.AccountsFile, LegacyJsonImport.ProgressFile, LegacyJsonImport.BoardsFile }
            .Where(n => File.Exists(InFolder(n))).ToDictionary(n => n, n => File.ReadAllBytes(InFolder(n)));

    [Fact]
    public void AReturningPlayersFilesAreImportedOnceAndLeftAsTheyWere()
    {
        WriteLegacyFiles();
        var before = LegacyBytes();

        using (var database = Open())
        {
            Assert.True(LegacyJsonImport.ImportOnce(database, _folder));
            var store = new SqliteAccountStore(database);
            var login = new LoginMessageHandler(store);
            var session = new RecordingSession();
            // A login with the old password shows that the credentials came over in a usable form,
            // which comparing uids alone would not.
            login.OnMessage(session, new TavrixObject { ["t"] = "user.login", ["id"] = 1, ["data"] = Bodies.Login("u-first", "pw-first") });
            Assert.Equal("ok", session.Sent.Last().Code());
            Assert.Equal(120, store.Read(a => a.Single(x => x.Uid == "u-first").Attributes["coins"].GetInt32()));
            Assert.Equal(2, new GameProgressStore(database).Snapshot(1001).LevelStars[3]);
            Assert.Equal(2, new CompetitionBoards(new BoardsOptions { Database = database }).PrizeOwed(1001)?.Place);
            // Changed in the database only: the file still says 120, so the 130 read after
            // reopening shows that the second call did not import over newer state.
            login.SetAttribute(1001, "coins", 130);
        }

        using (var again = Open())
        {
            Assert.False(LegacyJsonImport.ImportOnce(again, _folder));
            var accounts = new SqliteAccountStore(again).Read(a => a.ToList());
            Assert.Equal(["u-first", "u-second"], accounts.Select(a => a.Uid));
            Assert.Equal(130, accounts[0].Attributes["coins"].GetInt32());
        }
        Assert.Equal(before, LegacyBytes());
    }

    [Fact]
    public void CutFilesGiveWhatCanBeReadWithALogLine()
    {
        WriteLegacyFiles();
        Cut(LegacyJsonImport.AccountsFile, "u-second");
        Cut(LegacyJsonImport.ProgressFile, "\"1002\"");
        // The weekly prizes stand before this marker in the file, so the prize of 1001 survives
        // the cut.
        Cut(LegacyJsonImport.BoardsFile, "\"Champion\"");

        using var database = Open();
        LegacyJsonImport.ImportOnce(database, _folder);
        Assert.Equal("u-first", Assert.Single(new SqliteAccountStore(database).Read(a => a.ToList())).Uid);
        var progress = new GameProgressStore(database);
        Assert.Equal(2, progress.Snapshot(1001).LevelStars[3]);
        // The cut fell inside 1002's entry, so its star on level 1 must not appear, and asking for
        // that player still gives a snapshot instead of an exception.
        Assert.Empty(progress.Snapshot(1002).LevelStars);
        Assert.Equal(2, new CompetitionBoards(new BoardsOptions { Database = database }).PrizeOwed(1001)?.Place);
        foreach (var file in new[] { LegacyJsonImport.AccountsFile, LegacyJsonImport.ProgressFile, LegacyJsonImport.BoardsFile })
            Assert.Contains(_logs.Warnings, w => w.Contains(file, StringComparison.Ordinal) && w.Contains("damaged", StringComparison.Ordinal));
    }

    [Fact]
    public void AGarbageAccountsFileDoesNotHandAnOldIdToANewAccount()
    {
        WriteLegacyFiles();
        // The text is not JSON from its first character on, so no id can be learned from it. The
        // progress file still names 1001 and 1002, and the new id must lie above both.
        File.WriteAllText(InFolder(LegacyJsonImport.AccountsFile), "\u0001garbage{[");

        using var database = Open();
        LegacyJsonImport.ImportOnce(database, _folder);
        var store = new SqliteAccountStore(database);
        var fresh = new LoginMessageHandler(store).CreateAccount("u-new", "pw-new");
        // 1001 and 1002 still own progress from before.
        Assert.Equal(1003, fresh.Id);
        Assert.Contains(_logs.Warnings, w => w.Contains(LegacyJsonImport.AccountsFile, StringComparison.Ordinal));
    }

    /// <summary>Ten accounts in the old accounts file, 1001 to 1010.</summary>
    private void WriteTenAccounts()
    {
        var files = new FileAccountStore(InFolder(LegacyJsonImport.AccountsFile));
        var login = new LoginMessageHandler(files);
        for (var i = 1; i <= 10; i++) login.CreateAccount("u-" + i, "pw-" + i);
        files.Flush();
    }

    /// <summary>
    /// No progress file is written here, so the total of ten has to be found in the damaged
    /// accounts file itself: five read, ten minus five lost.
    /// </summary>
    [Theory]
    // Junk inside the sixth entry: it and the four after it are lost.
    [InlineData("\"u-6\"", "\u0001#junk#")]
    // Junk between the fifth and the sixth entry: the five after it are lost.
    [InlineData("\"u-6\"", null)]
    public void JunkInTheMiddleOfTheAccountsFileCountsEveryAccountItCost(string marker, string? junk)
    {
        WriteTenAccounts();
        var text = File.ReadAllText(InFolder(LegacyJsonImport.AccountsFile));
        // The quotes are part of the marker, so it matches the whole uid value; text inserted at
        // this point lands inside the sixth entry.
        var at = text.IndexOf(marker, StringComparison.Ordinal);
        if (junk == null)
        {
            // Goes back from the uid to the brace that opens its entry, so the junk falls before
            // that entry and the fifth one stays whole.
            at = text.LastIndexOf('{', at);
            junk = "%junk%,";
        }
        File.WriteAllText(InFolder(LegacyJsonImport.AccountsFile), text[..at] + junk + text[at..]);

        using var database = Open();
        LegacyJsonImport.ImportOnce(database, _folder);
        Assert.Equal(["u-1", "u-2", "u-3", "u-4", "u-5"], new SqliteAccountStore(database).Read(a => a.Select(x => x.Uid).ToList()));
        var line = Assert.Single(_logs.Warnings, w => w.Contains(LegacyJsonImport.AccountsFile, StringComparison.Ordinal) && w.Contains("damaged", StringComparison.Ordinal));
        Assert.Contains("5 accounts read, 5 lost", line, StringComparison.Ordinal);
    }

    [Theory]
    // Seven players who all played. Cut inside the fourth entry: three read, the cut one and the three after it lost.
    [InlineData(false, "3 accounts read, 4 lost")]
    [InlineData(true, "0 accounts read, 7 lost")]
    public void ADamagedAccountsFileCountsEveryAccountItLost(bool garbage, string counted)
    {
        var files = new FileAccountStore(InFolder(LegacyJsonImport.AccountsFile));
        var login = new LoginMessageHandler(files);
        var progress = new GameProgressStore(InFolder(LegacyJsonImport.ProgressFile));
        // Each player also gets progress under the account's id. Once the accounts file is
        // garbage, the progress file is what still names all seven.
        for (var i = 1; i <= 7; i++) progress.Use(login.CreateAccount("u-" + i, "pw-" + i).Id, p => p.GamesPlayed = 1);
        files.Flush();
        if (garbage)
        {
            // As long as the real file, and from a fixed seed, so a failure can be repeated with
            // the same bytes.
            var bytes = new byte[File.ReadAllBytes(InFolder(LegacyJsonImport.AccountsFile)).Length];
            new Random(5).NextBytes(bytes);
            File.WriteAllBytes(InFolder(LegacyJsonImport.AccountsFile), bytes);
        }
        else
        {
            Cut(LegacyJsonImport.AccountsFile, "\"u-4\"");
        }

        using var database = Open();
        LegacyJsonImport.ImportOnce(database, _folder);
        var line = Assert.Single(_logs.Warnings, w => w.Contains(LegacyJsonImport.AccountsFile, StringComparison.Ordinal) && w.Contains("damaged", StringComparison.Ordinal));
        Assert.Contains(counted, line, StringComparison.Ordinal);
    }

    [Fact]
    public void TheNextIdStampedByTheImportIsAboveAPlayerKnownOnlyByProgress()
    {
        WriteLegacyFiles();
        // 1005 played and its account entry is gone; its progress stays in the file.
        var progress = new GameProgressStore(InFolder(LegacyJsonImport.ProgressFile));
        progress.Use(1005, p => p.LevelStars[2] = 3);

        using (var database = Open())
        {
            LegacyJsonImport.ImportOnce(database, _folder);
            // The mark is the next id to give out, so a highest known id of 1005 asks for at least
            // 1006.
            Assert.True(int.Parse(database.MetaValue(LocalDatabase.NextAccountIdKey)!, System.Globalization.CultureInfo.InvariantCulture) >= 1006);
            // The progress row of the lost account goes, as a damaged file may lose it: the stamp alone keeps its id.
            database.Write(t => database.Execute(t, "DELETE FROM progress WHERE account_id = 1005"));
        }

        using var reopened = Open();
        // The rows left end at 1002, so counting from them would give 1003; 1006 has to come from
        // the stamped mark, read back after the reopen.
        var fresh = new LoginMessageHandler(new SqliteAccountStore(reopened)).CreateAccount("u-new", "pw-new");
        Assert.Equal(1006, fresh.Id);
    }

    /// <summary>Cuts the file in the middle of the entry that starts with <paramref name="marker"/>.</summary>
    private void Cut(string file, string marker)
    {
        // Keeps the text through the first occurrence of the marker and two characters more, so
        // the JSON ends with its brackets still open. The marker has to occur in the file, since
        // IndexOf answers -1 otherwise and the cut would fall elsewhere.
        var text = File.ReadAllText(InFolder(file));
        File.WriteAllText(InFolder(file), text[..(text.IndexOf(marker, StringComparison.Ordinal) + marker.Length + 2)]);
    }
}
