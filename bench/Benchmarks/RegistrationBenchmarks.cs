using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Backend.Client;
using Backend.Client.Transports;
using BenchmarkDotNet.Attributes;
using LocalBackend.Accounts;
using LocalBackend.Messaging;
using LocalBackend.Storage;

namespace Benchmarks;

/// <summary>
/// One registration of a new installation ("auth.registerAndLogin" with a device login) through the login handler
/// over the database store, committed to the disk before it answers, on a database of a hundred accounts and of a
/// hundred thousand: the look-ups by login and binding are the index's, so both cost the same. Beside it, the two
/// look-ups a registration and a login make while they hold the store, through the index and, for comparison, by
/// going over every account as the store did before it had one.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
[MemoryDiagnoser]
public class RegistrationBenchmarks
{
    private const string ClientKey = "ck-bench";
    private string _folder = "";
    private LocalDatabase? _database;
    private LoginMessageHandler? _login;
    private SqliteAccountStore? _store;
    private readonly MemoryAccountStore _scanned = new();
    private int _device;

    [Params(100, 100_000)]
    public int Accounts { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "wr-bench-register-" + Guid.NewGuid().ToString("N"));
        _database = LocalDatabase.Open(Path.Combine(_folder, LocalDatabase.FileName));
        // Written as rows in one transaction: accounts as registration leaves them, each with its device binding.
        _database.Write(transaction =>
        {
            for (var i = 0; i < Accounts; i++)
            {
                var id = LocalDatabase.FirstAccountId + i;
                var account = new LocalAccount { Id = id, Uid = "u-old-" + i.ToString(CultureInfo.InvariantCulture), Name = "Player " + id.ToString(CultureInfo.InvariantCulture) };
                account.Credentials.Add(new LocalCredential { Id = "c" + i.ToString(CultureInfo.InvariantCulture), Salt = "salt", Hash = "hash" });
                account.Bind("deviceID", "old-device-" + i.ToString(CultureInfo.InvariantCulture));
                for (var k = 0; k < 20; k++) account.Attributes["key" + k.ToString(CultureInfo.InvariantCulture)] = JsonSerializer.SerializeToElement(k * 37);
                _database.Execute(transaction, "INSERT INTO accounts (id, uid, data) VALUES ($id, $uid, $data)",
                    ("$id", id), ("$uid", account.Uid), ("$data", JsonSerializer.Serialize(account)));
            }
        });
        var store = _store = new SqliteAccountStore(_database);
        var all = store.Read(accounts => accounts.ToList());
        _scanned.Use(accounts =>
        {
            accounts.AddRange(all);
            return 0;
        });
        _login = new LoginMessageHandler(store, options: new LoginHandlerOptions
        {
            ClientKey = ClientKey,
            Registrations = new RateLimit(int.MaxValue, TimeSpan.FromMinutes(1)),
        });
    }

    [Benchmark]
    public string Register()
    {
        var session = new Session();
        var device = "new-device-" + (++_device).ToString(CultureInfo.InvariantCulture);
        _login!.OnMessage(session, new TavrixObject
        {
            ["t"] = "auth.registerAndLogin",
            ["id"] = 1,
            ["data"] = new TavrixObject
            {
                ["ckey"] = ClientKey,
                ["auths"] = new List<object?> { new TavrixObject { ["provider"] = "deviceID", ["login"] = device } },
            },
        });
        var code = session.Answer?.SafeGetString("errorCode", "") ?? "";
        if (code != "ok") throw new InvalidOperationException("registration answered " + code);
        _login.OnSessionClosed(session);
        return code;
    }

    /// <summary>A device login no account holds and the login of the newest account, as a registration and a login look them up.</summary>
    private (string Device, string Uid) Sought => ("no-such-device", "u-old-" + (Accounts - 1).ToString(CultureInfo.InvariantCulture));

    [Benchmark]
    public bool LookUpsIndexed()
    {
        var (device, uid) = Sought;
        var store = _store!;
        return store.Read(accounts => store.WithBinding(accounts, "deviceID", device) == null && store.WithUid(accounts, uid) != null);
    }

    [Benchmark]
    public bool LookUpsOverEveryAccount()
    {
        var (device, uid) = Sought;
        IAccountStore store = _scanned;
        return store.Read(accounts => store.WithBinding(accounts, "deviceID", device) == null && store.WithUid(accounts, uid) != null);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _database?.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private sealed class Session : ILocalBackendSession
    {
        public string Id { get; } = "bench-" + Guid.NewGuid().ToString("N")[..8];
        public TransportProtocol Protocol => TransportProtocol.Kcp;
        public bool IsOpen => true;
        public string RemoteAddress => "127.0.0.1";
        public ConcurrentDictionary<string, object?> Items { get; } = new();
        public TavrixObject? Answer;

        public bool Send(TavrixObject envelope)
        {
            if (envelope.SafeGetValue("id", 0) != 0) Answer = envelope;
            return true;
        }

        public void Close() { }
    }
}
