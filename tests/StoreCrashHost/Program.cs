using LocalBackend;
using LocalBackend.Accounts;
using LocalBackend.Messaging;
using LocalBackend.Storage;
using LocalBackend.Web;

// A backend with the accounts stack over the database in the folder given, on a free HTTP port,
// for tests that kill it without warning. Prints "port N" once it listens; runs until killed or
// until its standard input closes.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: StoreCrashHost DATA_FOLDER");
    return 2;
}

using var database = LocalDatabase.Open(Path.Combine(args[0], LocalDatabase.FileName));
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
