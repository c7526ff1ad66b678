using LocalBackend;
using LocalBackend.Accounts;
using LocalBackend.Messaging;
using LocalBackend.Storage;
using LocalBackend.Web;
using LocalBackend.Game;

// A backend with the accounts stack over the database in the folder given, on a free HTTP port,
// for tests that kill it without warning. Prints "port N" once it listens; runs until killed or
// until its standard input closes.
// With "finishes" it runs no server: threads end games side by side (one transaction each, overlapping) and write
// to accounts beside them, printing "ack ID VALUE GAMES" once each call has returned, until killed.
if (args.Length is not (1 or 2) || (args.Length == 2 && args[1] != "finishes"))
{
    Console.Error.WriteLine("usage: StoreCrashHost DATA_FOLDER [finishes]");
    return 2;
}

using var database = LocalDatabase.Open(Path.Combine(args[0], LocalDatabase.FileName));
if (args.Length == 2)
{
    Finishes(database);
    return 0;
}
var store = new SqliteAccountStore(database);
var login = new LoginMessageHandler(store, new PortalTokens(), new UserStateMessageHandler(accountStore: store), new LoginHandlerOptions
{
    ClientKey = "ck-test",
    Registrations = new RateLimit(1_000_000, TimeSpan.FromMinutes(1)),
});
await using var server = new LocalBackendServer(LocalBackendOptions.ForTests()).Add(new HttpRequestEndpoint(null, new EnvelopeMessageHandler(login)));
await server.StartAsync();
Console.WriteLine("port " + server.HttpPort);
await Console.In.ReadToEndAsync();
return 0;

static void Finishes(LocalDatabase database)
{
    const int Threads = 6;
    IAccountStore store = new SqliteAccountStore(database);
    var progress = new GameProgressStore(database);
    while (store.Read(a => a.Count) < Threads * 2)
        store.Change(accounts =>
        {
            var account = new LocalAccount { Id = store.NextAccountId(accounts), Uid = "u" + accounts.Count };
            accounts.Add(account);
            return account;
        });
    var ids = store.Read(a => a.Select(x => x.Id).Order().ToArray());
    var output = TextWriter.Synchronized(Console.Out);
    using var barrier = new Barrier(Threads);
    int Bump(int id) => store.UseAccount(id, a =>
    {
        var value = (a!.Attributes.TryGetValue("v", out var v) ? v.GetInt32() : 0) + 1;
        a.Attributes["v"] = System.Text.Json.JsonSerializer.SerializeToElement(value);
        return value;
    });
    var threads = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
    {
        // Bounded; the test kills the process long before.
        for (var round = 1; round <= 100_000; round++)
        {
            var finisher = ids[(t + round) % Threads];
            int value = 0, games = 0;
            database.Together(() =>
            {
                value = Bump(finisher);
                games = progress.Use(finisher, p => ++p.GamesPlayed);
                if (!barrier.SignalAndWait(TimeSpan.FromMinutes(1))) throw new TimeoutException("the other finishes did not come");
            });
            output.WriteLine($"ack {finisher} {value} {games}");
            var other = ids[Threads + t];
            output.WriteLine($"ack {other} {Bump(other)} 0");
        }
    })).ToList();
    threads.ForEach(t => t.Start());
    threads.ForEach(t => t.Join());
}
