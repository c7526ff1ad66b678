/*
 * Runs FileAccountStore against real files: what it salvages from a damaged one, what it leaves
 * alone, how it converts an older layout and how it recovers from a failed write. A test first
 * puts something in the store's way on disk, opens the store directly or through
 * LoginMessageHandler, and lets disposal or Flush write. Only then are the bytes read back, while
 * _logs shows whether the problem was reported. The temporary folder belongs to one test instance
 * and goes in Dispose.
 */
using System.Text;
using Backend.Client;
using LocalBackend.Accounts;

namespace LocalBackend.Tests.Accounts;

/// <summary>The accounts file: damaged, unreadable and older files, and what is written.</summary>
public sealed class AccountFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "wr-accfile-" + Guid.NewGuid().ToString("N"));
    private readonly CapturingLogs _logs = new();

    public AccountFileTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, true);

    private string FilePath => Path.Combine(_folder, "accounts.json");

    private FileAccountStore Store() => new(FilePath, _logs.CreateLogger("store"));

    private const string U1 = """{"Id":1001,"Uid":"u1","Name":"One"}""";
    private const string U3 = """{"Id":1003,"Uid":"u3","Name":"Three"}""";

    /// <summary>
    /// A row gives the uids that must survive and whether the file counts as damaged. The cut-short
    /// row ends inside the second entry's Uid string, so only u1 is kept; {} is valid JSON but no
    /// list, so nothing is kept.
    /// </summary>
    [Theory]
    [InlineData("whole", "[" + U1 + "," + U3 + "]", "u1,u3", false)]
    [InlineData("with a byte-order mark", "\uFEFF[" + U1 + "," + U3 + "]", "u1,u3", false)]
    [InlineData("one entry of the wrong shape", "[" + U1 + """,{"Id":"x","Uid":"u2"},""" + U3 + "]", "u1,u3", true)]
    [InlineData("an entry without its uid", "[" + U1 + """,{"Id":1002},""" + U3 + "]", "u1,u3", true)]
    [InlineData("cut short", "[" + U1 + """,{"Id":1002,"Uid":"u""", "u1", true)]
    [InlineData("not JSON", "garbage", "", true)]
    [InlineData("not a list", "{}", "", true)]
    public void EveryReadableEntryIsKeptAndADamagedFileIsMovedAsideWithALogLine(string name, string content, string kept, bool damaged)
    {
        var original = Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(FilePath, original);
        using (var store = Store())
        {
            Assert.Equal(kept, string.Join(",", store.Read(a => a.Select(x => x.Uid))));
            Assert.False(store.ReadOnly, name);
            // The callback changes nothing, yet the byte-order mark row needs the file rewritten
            // by the time the store is disposed: its first byte starts as 0xEF and must not stay
            // so.
            store.Use(a => a.Count);
        }
        var asides = Directory.GetFiles(_folder, "accounts.json.damaged-*");
        if (damaged)
        {
            Assert.Equal(original, File.ReadAllBytes(Assert.Single(asides)));
            Assert.Contains(_logs.Warnings, l => l.Contains("damaged", StringComparison.Ordinal) && l.Contains(asides[0], StringComparison.Ordinal));
        }
        else
        {
            Assert.Empty(asides);
            Assert.Empty(_logs.Warnings);
        }
        // What was kept is in the file again, UTF-8 without a byte-order mark, for the owner only.
        if (kept.Length == 0) return;
        var written = File.ReadAllBytes(FilePath);
        Assert.NotEqual(0xEF, written[0]);
        // Salvage parses the bytes directly, so this check opens no second store that could itself
        // move or rewrite the file.
        Assert.Equal(kept, string.Join(",", FileAccountStore.Salvage(written).Kept.Select(a => a.Uid)));
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
    }

    [Fact]
    public void AFileThatCannotBeReadIsNeverWrittenOver()
    {
        // A folder where the file should be: it cannot be read (root reads any plain file).
        Directory.CreateDirectory(FilePath);
        // The inner file is the witness: replacing or deleting whatever sits at the path would
        // lose it.
        File.WriteAllText(Path.Combine(FilePath, "inside"), "keep");
        using (var store = Store())
        {
            var handler = new LoginMessageHandler(store);
            handler.CreateAccount("u-mem", "pw-mem-1");
            // A read-only store still takes new accounts in memory, so the count is 1 although
            // nothing reaches the disk.
            Assert.True(store.ReadOnly);
            Assert.Equal(1, handler.AccountCount);
        }
        Assert.Equal("keep", File.ReadAllText(Path.Combine(FilePath, "inside")));
        Assert.Empty(Directory.GetFiles(_folder, "accounts.json.*"));
        Assert.Contains(_logs.Lines, l => l.Text.Contains("cannot be read", StringComparison.Ordinal) && l.Text.Contains("not written", StringComparison.Ordinal));
    }

    [Fact]
    public void AnOlderFileKeepsItsPasswordAndLosesItsPlainProviderLogins()
    {
        var (salt, hash) = SecretHash.Create("old-password-1");
        // Three dollar signs make triple braces the interpolation marks, so the double brace that
        // closes the JSON stays literal.
        File.WriteAllText(FilePath, $$$"""[{"Id":1001,"Uid":"u-old","Name":"Old","PasswordSalt":"{{{salt}}}","PasswordHash":"{{{hash}}}","Bindings":{"dvid":"0device-plain"}}]""");
        using (var store = Store())
        {
            var handler = new LoginMessageHandler(store);
            var session = new RecordingSession();
            handler.OnMessage(session, new TavrixObject { ["t"] = "user.login", ["id"] = 1, ["data"] = Bodies.Login("u-old", "old-password-1") });
            Assert.Equal("ok", session.Sent.Last().Code());
            Assert.True(handler.FindAccount(1001)!.HasBinding("dvid", "0device-plain"));
            handler.SetAttribute(1001, "level", 3);
        }
        var text = File.ReadAllText(FilePath);
        Assert.DoesNotContain("0device-plain", text, StringComparison.Ordinal);
        Assert.DoesNotContain("PasswordHash", text, StringComparison.Ordinal);
        // The hash moves unchanged from the top-level PasswordHash into the one entry of
        // Credentials; the login did not replace it.
        Assert.Equal(hash, Assert.Single(Assert.Single(FileAccountStore.Salvage(File.ReadAllBytes(FilePath)).Kept).Credentials).Hash);
    }

    [Fact]
    public void AWriteThatFailsIsLoggedAndNothingIsLostForTheNextWrite()
    {
        // The file's folder is a plain file for a while: nothing can be written under it.
        var blocked = Path.Combine(_folder, "blocked");
        File.WriteAllText(blocked, "");
        var path = Path.Combine(blocked, "accounts.json");
        using var store = new FileAccountStore(path, _logs.CreateLogger("store"));
        var handler = new LoginMessageHandler(store);
        handler.CreateAccount("u-later", "pw-later-1");
        store.Flush();
        Assert.NotNull(store.LastWriteError);
        Assert.Contains(_logs.Lines, l => l.Text.Contains("could not write", StringComparison.Ordinal));

        File.Delete(blocked);
        // Nothing changed since the failed Flush, so this one writes only because the account
        // stayed pending. The folder does not exist by now either, so the store has to create it.
        store.Flush();
        Assert.Null(store.LastWriteError);
        Assert.Equal("u-later", Assert.Single(FileAccountStore.Salvage(File.ReadAllBytes(path)).Kept).Uid);
    }
}
