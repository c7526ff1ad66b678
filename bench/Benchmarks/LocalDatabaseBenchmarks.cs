using System.Text.Json;
using BenchmarkDotNet.Attributes;
using LocalBackend.Accounts;
using LocalBackend.Storage;

namespace Benchmarks;

/// <summary>
/// One attribute write of one account through the database-backed account store, committed to the
/// disk before it returns, with one account kept and with many.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
[MemoryDiagnoser]
public class LocalDatabaseBenchmarks
{
    private string _folder = "";
    private LocalDatabase? _database;
    private SqliteAccountStore? _store;
    private int _value;

    [Params(1, 200)]
    public int Accounts { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "wr-bench-db-" + Guid.NewGuid().ToString("N"));
        _database = LocalDatabase.Open(Path.Combine(_folder, LocalDatabase.FileName));
        _store = new SqliteAccountStore(_database);
        _store.Use(accounts =>
        {
            for (var i = 0; i < Accounts; i++)
            {
                var account = new LocalAccount { Id = 1001 + i, Uid = "u" + i };
                // About what a player who has played a while carries.
                for (var k = 0; k < 40; k++) account.Attributes["key" + k] = JsonSerializer.SerializeToElement(k * 37);
                accounts.Add(account);
            }
            return 0;
        });
    }

    [Benchmark]
    public int WriteOneAttribute()
    {
        var value = JsonSerializer.SerializeToElement(++_value);
        return _store!.Use(accounts =>
        {
            accounts[0].Attributes["coins"] = value;
            return 0;
        });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _database?.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
