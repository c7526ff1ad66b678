/*
 * Sends registrations, logins and binding checks through a login handler on a database store, then
 * opens the same file again and repeats the questions. Ask carries nearly every step: it numbers a
 * request, hands it to the handler and picks out the reply with that number. The steps build on
 * each other: the first account must hold dev-1 before the second asks for it, and the second
 * account then takes the failed and the successful binding. The first database is closed before
 * the file is reopened, so the later answers come from what was stored.
 */
using Backend.Client;
using LocalBackend.Accounts;
using LocalBackend.Storage;

namespace LocalBackend.Tests.Storage;

/// <summary>Logins and provider bindings found through the database store's index: after changes, a reopen, and a change taken back.</summary>
public sealed class AccountLookupTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "wr-lookup-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Raised before use, so ids start at 1 and never equal the 0 that Ask reads from a message
    /// without an id. Both handlers share the count.
    /// </summary>
    private int _requests;

    private string FilePath => Path.Combine(_folder, LocalDatabase.FileName);

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private TavrixObject Ask(LoginMessageHandler login, string type, TavrixObject data)
    {
        var session = new RecordingSession();
        var id = ++_requests;
        login.OnMessage(session, new TavrixObject { ["t"] = type, ["id"] = id, ["data"] = data });
        // The reply is looked for as soon as OnMessage returns, so the handler has to answer
        // within that call; with no matching reply, Last throws and the test fails.
        return session.Sent.Last(m => m.SafeGetValue("id", 0) == id);
    }

    private static LoginMessageHandler Handler(SqliteAccountStore store) => new(store, options: new LoginHandlerOptions { ClientKey = AccountsBackend.ClientKey });

    private static TavrixObject Device(string login) => new() { ["provider"] = "deviceID", ["login"] = login };

    [Fact]
    public void LoginsAndBindingsAreFoundAfterChangesAReopenAndAChangeTakenBack()
    {
        string uid, password;
        using (var database = LocalDatabase.Open(FilePath))
        {
            var store = new SqliteAccountStore(database);
            var login = Handler(store);
            var first = Ask(login, "auth.registerAndLogin", Bodies.Register(Device("dev-1"))).Data();
            (uid, password) = ((string)first["uid"]!, (string)first["password"]!);
            Assert.Single((List<object?>)first["authsBinded"]!);
            // The device login is held: a second installation that names it gets an account of its own without it.
            var second = Ask(login, "auth.registerAndLogin", Bodies.Register(Device("dev-1"))).Data();
            Assert.Empty((List<object?>)second["authsBinded"]!);
            Assert.Equal("ok", Ask(login, "user.login", Bodies.Login(uid, password)).Code());
            Assert.Equal("noSuchUser", Ask(login, "user.login", Bodies.Login(uid + "x", password)).Code());

            // A binding whose commit fails is taken back with it.
            var secondId = Convert.ToInt32(second["id"], System.Globalization.CultureInfo.InvariantCulture);
            // With no growth allowed, the 20,000-character note below cannot be stored, so the
            // commit fails after Bind has already changed the account.
            database.LimitGrowth(0);
            Assert.Throws<StoreWriteException>(() => store.UseAccount(secondId, a =>
            {
                a!.Bind("deviceID", "dev-2");
                a.Attributes["note"] = System.Text.Json.JsonSerializer.SerializeToElement(new string('y', 20_000));
                return 0;
            }));
            // Room is given back first, because the dev-3 binding below has to commit.
            database.LimitGrowth(10_000);
            Assert.Equal("noSuchAuth", Ask(login, "auth.exists", new TavrixObject { ["ckey"] = AccountsBackend.ClientKey, ["provider"] = "deviceID", ["login"] = "dev-2" }).Code());
            login.Bind(secondId, "deviceID", "dev-3");
        }

        using var reopened = LocalDatabase.Open(FilePath);
        var again = Handler(new SqliteAccountStore(reopened));
        Assert.Equal("ok", Ask(again, "user.login", Bodies.Login(uid, password)).Code());
        // dev-1 came with a registration and dev-3 with a later Bind, after the refused one; both
        // must be found from the file alone.
        foreach (var device in new[] { "dev-1", "dev-3" })
            Assert.Equal("ok", Ask(again, "auth.exists", new TavrixObject { ["ckey"] = AccountsBackend.ClientKey, ["provider"] = "deviceID", ["login"] = device }).Code());
    }
}
