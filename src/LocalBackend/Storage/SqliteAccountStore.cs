using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization;
using LocalBackend.Accounts;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace LocalBackend.Storage;

/// <summary>
/// Accounts kept in the local database, one row each. The list is held in memory; what a
/// <see cref="Use{T}"/> changed is committed before it returns, so the answer that follows reports
/// a kept change. When the commit fails the list goes back to what the database holds and the
/// caller sees a <see cref="StoreWriteException"/>. Ids are never handed out twice.
/// </summary>
public sealed class SqliteAccountStore : IAccountStore, ITogetherWrites
{
    internal static readonly JsonSerializerOptions Json = new() { DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull };

    private readonly LocalDatabase _database;
    private readonly Lock _lock = new();
    private readonly List<LocalAccount> _accounts = new();
    // The row each account had when last committed, to find what a change touched.
    private readonly Dictionary<int, byte[]> _kept = new();
    // Each account is written here to be compared with its row: no copy unless it changed.
    private readonly ArrayBufferWriter<byte> _buffer = new();
    private readonly Utf8JsonWriter _writer;
    private int _nextId;
    // Accounts changed inside the database's Together, by the thread it runs on: written with it, not by another commit.
    private readonly Dictionary<int, int> _held = new();
    private List<(int Id, string Uid, byte[] Row)> _collected = new();

    public SqliteAccountStore(LocalDatabase database)
    {
        _database = database;
        _writer = new Utf8JsonWriter(_buffer);
        var dropped = 0;
        foreach (var (id, uid, data) in database.Query("SELECT id, uid, data FROM accounts ORDER BY id", r => (r.GetInt64(0), r.GetString(1), r.GetString(2))))
        {
            var account = Parse(id, uid, data);
            if (account == null)
            {
                // Left in its row: a later version may read it, and its id stays taken.
                dropped++;
                continue;
            }
            _accounts.Add(account);
            _kept[account.Id] = Serialize(account);
        }
        if (dropped > 0) database.Logger.LogWarning("[SqliteAccountStore] {Dropped} account rows do not read as accounts and are left as they are", dropped);
        _nextId = database.NextAccountId();
    }

    public T Use<T>(Func<List<LocalAccount>, T> work)
    {
        lock (_lock)
        {
            T result;
            try
            {
                result = work(_accounts);
            }
            finally
            {
                if (_database.Enlist(this)) Hold();
                else Commit();
            }
            return result;
        }
    }

    public T Read<T>(Func<IReadOnlyList<LocalAccount>, T> work)
    {
        lock (_lock) return work(_accounts);
    }

    public int NextAccountId(IReadOnlyList<LocalAccount> accounts)
    {
        lock (_lock) return Math.Max(_nextId, accounts.Count == 0 ? 0 : accounts.Max(a => a.Id) + 1);
    }

    /// <summary>Runs <paramref name="action"/> once the changes of this thread are committed (after the database's Together).</summary>
    public void AfterCommit(Action action) => _database.AfterCommit(action);

    private void Hold()
    {
        var thread = Environment.CurrentManagedThreadId;
        foreach (var account in _accounts)
            if (!_held.ContainsKey(account.Id) && (!_kept.TryGetValue(account.Id, out var kept) || !Write(account).SequenceEqual(kept))) _held[account.Id] = thread;
    }

    Action<SqliteTransaction> ITogetherWrites.Collect()
    {
        lock (_lock)
        {
            var thread = Environment.CurrentManagedThreadId;
            _collected = _accounts.Where(a => _held.TryGetValue(a.Id, out var by) && by == thread).Select(a => (a.Id, a.Uid, Write(a).ToArray())).ToList();
            var rows = _collected;
            var next = Math.Max(_nextId, _accounts.Count == 0 ? 0 : _accounts.Max(a => a.Id) + 1);
            return transaction =>
            {
                foreach (var (id, uid, row) in rows) Upsert(transaction, id, uid, row);
                if (next > _nextId) _database.SetMeta(transaction, LocalDatabase.NextAccountIdKey, next.ToString(System.Globalization.CultureInfo.InvariantCulture));
            };
        }
    }

    void ITogetherWrites.Committed()
    {
        lock (_lock)
        {
            foreach (var (id, _, row) in _collected)
            {
                _kept[id] = row;
                _held.Remove(id);
            }
            _nextId = Math.Max(_nextId, _accounts.Count == 0 ? 0 : _accounts.Max(a => a.Id) + 1);
            _collected = new();
        }
    }

    void ITogetherWrites.Failed()
    {
        lock (_lock)
        {
            foreach (var (id, _, _) in _collected) _held.Remove(id);
            _collected = new();
            Restore();
        }
    }

    private void Upsert(SqliteTransaction transaction, int id, string uid, byte[] row) =>
        _database.Execute(transaction,
            "INSERT INTO accounts (id, uid, data) VALUES ($id, $uid, $data) ON CONFLICT (id) DO UPDATE SET uid = excluded.uid, data = excluded.data",
            ("$id", id), ("$uid", uid), ("$data", System.Text.Encoding.UTF8.GetString(row)));

    private void Commit()
    {
        var changed = new List<(LocalAccount Account, byte[] Row)>();
        var present = new HashSet<int>();
        foreach (var account in _accounts)
        {
            present.Add(account.Id);
            if (_held.ContainsKey(account.Id)) continue;
            var row = Write(account);
            if (!_kept.TryGetValue(account.Id, out var kept) || !row.SequenceEqual(kept)) changed.Add((account, row.ToArray()));
        }
        var removed = _kept.Keys.Where(id => !present.Contains(id) && !_held.ContainsKey(id)).ToList();
        if (changed.Count == 0 && removed.Count == 0) return;

        var next = Math.Max(_nextId, _accounts.Count == 0 ? 0 : _accounts.Max(a => a.Id) + 1);
        try
        {
            _database.Write(transaction =>
            {
                foreach (var id in removed) _database.Execute(transaction, "DELETE FROM accounts WHERE id = $id", ("$id", id));
                foreach (var (account, row) in changed) Upsert(transaction, account.Id, account.Uid, row);
                if (next > _nextId) _database.SetMeta(transaction, LocalDatabase.NextAccountIdKey, next.ToString(System.Globalization.CultureInfo.InvariantCulture));
            });
        }
        catch (StoreWriteException)
        {
            Restore();
            throw;
        }
        foreach (var id in removed) _kept.Remove(id);
        foreach (var (account, row) in changed) _kept[account.Id] = row;
        _nextId = next;
    }

    /// <summary>Puts the list back to the committed rows after a failed commit.</summary>
    private void Restore()
    {
        var restored = _kept.OrderBy(k => k.Key).Select(k => JsonSerializer.Deserialize<LocalAccount>(k.Value, Json)!).ToList();
        _accounts.Clear();
        _accounts.AddRange(restored);
    }

    private static byte[] Serialize(LocalAccount account) => JsonSerializer.SerializeToUtf8Bytes(account, Json);

    private ReadOnlySpan<byte> Write(LocalAccount account)
    {
        _buffer.ResetWrittenCount();
        _writer.Reset(_buffer);
        JsonSerializer.Serialize(_writer, account, Json);
        _writer.Flush();
        return _buffer.WrittenSpan;
    }

    private static LocalAccount? Parse(long id, string uid, string data)
    {
        try
        {
            var account = JsonSerializer.Deserialize<LocalAccount>(data, Json);
            if (account == null || id is <= 0 or > int.MaxValue) return null;
            account.Id = (int)id;
            account.Uid = uid;
            return account.Normalize() ? account : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
