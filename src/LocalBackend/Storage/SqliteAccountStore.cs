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
/// a kept change. When the commit fails the rows it wrote go back to what the database holds and the
/// caller sees a <see cref="StoreWriteException"/>. Ids are never handed out twice.
/// </summary>
/// <remarks>
/// A change that names its account (<see cref="UseAccount{T}"/>, <see cref="Change"/>) compares and writes
/// that row only, so its cost does not grow with the number of accounts; <see cref="Use{T}"/> compares them all.
/// </remarks>
public sealed class SqliteAccountStore : IAccountStore, ITogetherWrites
{
    internal static readonly JsonSerializerOptions Json = new() { DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull };

    private readonly LocalDatabase _database;
    private readonly Lock _lock = new();
    private readonly List<LocalAccount> _accounts = new();
    private readonly Dictionary<int, LocalAccount> _byId = new();
    // The row each account has in the database, to find what a change touched.
    private readonly Dictionary<int, byte[]> _kept = new();
    // Each account is written here to be compared with its row: no copy unless it changed.
    private readonly ArrayBufferWriter<byte> _buffer = new();
    private readonly Utf8JsonWriter _writer;
    private int _nextId;
    // The highest id the list has held: an id handed out and not committed yet is not handed out again.
    private int _maxId;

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
            Index(account);
            _kept[account.Id] = Serialize(account);
        }
        if (dropped > 0) database.Logger.LogWarning("[SqliteAccountStore] {Dropped} account rows do not read as accounts and are left as they are", dropped);
        _nextId = database.NextAccountId();
    }

    Lock ITogetherWrites.Gate => _lock;

    int ITogetherWrites.Rank => 0;

    public T Use<T>(Func<List<LocalAccount>, T> work)
    {
        lock (_lock)
        {
            try
            {
                return work(_accounts);
            }
            finally
            {
                Keep(AllChanged());
            }
        }
    }

    public T UseAccount<T>(int id, Func<LocalAccount?, T> work)
    {
        lock (_lock)
        {
            try
            {
                return work(_byId.GetValueOrDefault(id));
            }
            finally
            {
                // An account added or taken away beside it is found by comparing them all.
                Keep(_accounts.Count == _byId.Count ? [id] : AllChanged());
            }
        }
    }

    public LocalAccount? Change(Func<List<LocalAccount>, LocalAccount?> work)
    {
        lock (_lock)
        {
            LocalAccount? changed = null;
            var finished = false;
            try
            {
                changed = work(_accounts);
                finished = true;
                return changed;
            }
            finally
            {
                // Added at the end, as a new account is.
                if (finished && changed != null && _accounts.Count == _byId.Count + 1 && ReferenceEquals(_accounts[^1], changed) && !_byId.ContainsKey(changed.Id))
                    Index(changed);
                var named = finished && _accounts.Count == _byId.Count && (changed == null || ReferenceEquals(_byId.GetValueOrDefault(changed.Id), changed));
                Keep(!named ? AllChanged() : changed == null ? [] : [changed.Id]);
            }
        }
    }

    public T Read<T>(Func<IReadOnlyList<LocalAccount>, T> work)
    {
        lock (_lock) return work(_accounts);
    }

    public T ReadAccount<T>(int id, Func<LocalAccount?, T> work)
    {
        lock (_lock) return work(_byId.GetValueOrDefault(id));
    }

    public int NextAccountId(IReadOnlyList<LocalAccount> accounts)
    {
        lock (_lock) return Math.Max(_nextId, (ReferenceEquals(accounts, _accounts) && accounts.Count == _byId.Count ? _maxId : Math.Max(_maxId, MaxId(accounts))) + 1);
    }

    /// <summary>Runs <paramref name="action"/> once the changes of this thread are committed (after the database's Together).</summary>
    public void AfterCommit(Action action) => _database.AfterCommit(action);

    /// <summary>Commits the rows of <paramref name="ids"/> that changed, or leaves them to the Together this thread is in.</summary>
    private void Keep(IReadOnlyCollection<int> ids)
    {
        if (ids.Count == 0 || _database.Enlist(this, ids)) return;
        var (rows, next) = Changed(ids);
        if (rows.Count == 0) return;
        try
        {
            _database.Write(transaction => WriteRows(transaction, rows, next));
        }
        catch (StoreWriteException)
        {
            Restore(ids);
            throw;
        }
        Kept(ids);
    }

    /// <summary>Every account whose row differs from the kept one, and every kept row whose account is gone.</summary>
    private List<int> AllChanged()
    {
        _byId.Clear();
        foreach (var account in _accounts) Index(account);
        var ids = new List<int>();
        foreach (var account in _accounts)
            if (!_kept.TryGetValue(account.Id, out var kept) || !Write(account).SequenceEqual(kept)) ids.Add(account.Id);
        foreach (var id in _kept.Keys)
            if (!_byId.ContainsKey(id)) ids.Add(id);
        return ids;
    }

    /// <summary>The rows of <paramref name="ids"/> to write (none for one taken away), and the next id to stamp.</summary>
    private (List<(int Id, string Uid, byte[]? Row)> Rows, int Next) Changed(IEnumerable<int> ids)
    {
        var rows = new List<(int Id, string Uid, byte[]? Row)>();
        foreach (var id in ids)
        {
            if (_byId.TryGetValue(id, out var account))
            {
                var row = Write(account);
                if (!_kept.TryGetValue(id, out var kept) || !row.SequenceEqual(kept)) rows.Add((id, account.Uid, row.ToArray()));
            }
            else if (_kept.ContainsKey(id)) rows.Add((id, "", null));
        }
        return (rows, Math.Max(_nextId, _maxId + 1));
    }

    private void WriteRows(SqliteTransaction transaction, List<(int Id, string Uid, byte[]? Row)> rows, int next)
    {
        foreach (var (id, uid, row) in rows)
        {
            if (row == null) _database.Execute(transaction, "DELETE FROM accounts WHERE id = $id", ("$id", id));
            else Upsert(transaction, id, uid, row);
        }
        if (next > _nextId) _database.SetMeta(transaction, LocalDatabase.NextAccountIdKey, next.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The rows of <paramref name="ids"/> are in the database as they are now.</summary>
    private void Kept(IEnumerable<int> ids)
    {
        foreach (var id in ids)
        {
            if (_byId.TryGetValue(id, out var account)) _kept[id] = Write(account).ToArray();
            else _kept.Remove(id);
        }
        _nextId = Math.Max(_nextId, _maxId + 1);
    }

    Action<SqliteTransaction> ITogetherWrites.Collect(IReadOnlySet<int> ids)
    {
        lock (_lock)
        {
            var (rows, next) = Changed(ids);
            return transaction => WriteRows(transaction, rows, next);
        }
    }

    // The Together's end holds the lock from the collect to here: nothing changed the rows in between.
    void ITogetherWrites.Committed(IReadOnlySet<int> ids)
    {
        lock (_lock) Kept(ids);
    }

    void ITogetherWrites.Failed(IReadOnlySet<int> ids)
    {
        lock (_lock) Restore(ids);
    }

    private void Upsert(SqliteTransaction transaction, int id, string uid, byte[] row) =>
        _database.Execute(transaction,
            "INSERT INTO accounts (id, uid, data) VALUES ($id, $uid, $data) ON CONFLICT (id) DO UPDATE SET uid = excluded.uid, data = excluded.data",
            ("$id", id), ("$uid", uid), ("$data", System.Text.Encoding.UTF8.GetString(row)));

    /// <summary>Puts the accounts of <paramref name="ids"/> back to their committed rows after a failed commit.</summary>
    private void Restore(IEnumerable<int> ids)
    {
        foreach (var id in ids)
        {
            var index = _accounts.FindIndex(a => a.Id == id);
            if (_kept.TryGetValue(id, out var kept))
            {
                var account = JsonSerializer.Deserialize<LocalAccount>(kept, Json)!;
                if (index >= 0) _accounts[index] = account;
                else _accounts.Insert(_accounts.FindIndex(a => a.Id > id) is var at and >= 0 ? at : _accounts.Count, account);
                Index(account);
            }
            else
            {
                if (index >= 0) _accounts.RemoveAt(index);
                _byId.Remove(id);
            }
        }
    }

    private void Index(LocalAccount account)
    {
        _byId[account.Id] = account;
        _maxId = Math.Max(_maxId, account.Id);
    }

    private static int MaxId(IReadOnlyList<LocalAccount> accounts)
    {
        var max = 0;
        for (var i = 0; i < accounts.Count; i++) max = Math.Max(max, accounts[i].Id);
        return max;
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
