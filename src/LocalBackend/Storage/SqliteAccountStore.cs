using Engine.Storage;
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
/// Look-ups by login and provider binding go through an index kept up to date with every change, so a login or a
/// registration costs the same at a hundred accounts and at a hundred thousand.
/// The rows are queued under the lock and written after it, with whatever other commits wait at the same time
/// (<see cref="LocalDatabase.WaitKept"/>); a look at a row whose commit is on its way returns once it is kept.
/// </remarks>
public sealed class SqliteAccountStore : IAccountStore, ITogetherWrites
{
    internal static readonly JsonSerializerOptions Json = new() { DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull, TypeInfoResolver = LocalBackendJson.Default };

    private readonly LocalDatabase _database;
    private readonly Lock _lock = new();
    private readonly List<LocalAccount> _accounts = new();
    private readonly Dictionary<int, LocalAccount> _byId = new();
    // The row each account has in the database, to go back to when a commit fails, and the commit that wrote it.
    private readonly Dictionary<int, byte[]> _kept = new();
    private readonly Dictionary<int, long> _keptAt = new();
    // The row each account has in the database or on its way there, to find what a change touched.
    private readonly Dictionary<int, byte[]> _rows = new();
    // The last commit queued for a row and not known kept yet: a look at the row waits for it.
    private readonly Dictionary<int, long> _pendingAt = new();
    private long _lastQueued;
    // The last commit of this store known kept or taken back: a look waits only for the ones after it.
    private long _lastSettled;
    // Each account is written here to be compared with its row: no copy unless it changed.
    private readonly ArrayBufferWriter<byte> _buffer = new();
    private readonly Utf8JsonWriter _writer;
    private int _nextId;
    // Ids by login ("u:") and by binding ("b:"), and the keys each account is indexed under.
    private readonly AccountIndex _index = new();
    private readonly Dictionary<int, string[]> _indexedKeys = new();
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
            Reindex(account.Id);
            _kept[account.Id] = _rows[account.Id] = Serialize(account);
        }
        if (dropped > 0) database.Logger.LogWarning("[SqliteAccountStore] {Dropped} account rows do not read as accounts and are left as they are", dropped);
        _nextId = database.NextAccountId();
    }

    Lock ITogetherWrites.Gate => _lock;

    int ITogetherWrites.Rank => 0;

    public T Use<T>(Func<List<LocalAccount>, T> work) => Run(() => work(_accounts), _ => AllChanged(), all: true);

    public T UseAccount<T>(int id, Func<LocalAccount?, T> work) =>
        // An account added or taken away beside it is found by comparing them all.
        Run(() => work(_byId.GetValueOrDefault(id)), _ => _accounts.Count == _byId.Count ? [id] : AllChanged(), all: false);

    public LocalAccount? Change(Func<List<LocalAccount>, LocalAccount?> work)
    {
        LocalAccount? changed = null;
        return Run(() => changed = work(_accounts), finished =>
        {
            // Added at the end, as a new account is.
            if (finished && changed != null && _accounts.Count == _byId.Count + 1 && ReferenceEquals(_accounts[^1], changed) && !_byId.ContainsKey(changed.Id))
                Index(changed);
            var named = finished && _accounts.Count == _byId.Count && (changed == null || ReferenceEquals(_byId.GetValueOrDefault(changed.Id), changed));
            return !named ? AllChanged() : changed == null ? [] : [changed.Id];
        }, all: true);
    }

    public T Read<T>(Func<IReadOnlyList<LocalAccount>, T> work)
    {
        while (true)
        {
            T result;
            long pending;
            lock (_lock)
            {
                result = work(_accounts);
                pending = Pending;
            }
            // What it saw is on disk before it is told on; what it saw of a commit that failed is taken back: look again.
            if (pending == 0 || _database.Kept(pending)) return result;
        }
    }

    public T ReadAccount<T>(int id, Func<LocalAccount?, T> work)
    {
        while (true)
        {
            T result;
            long pending;
            lock (_lock)
            {
                result = work(_byId.GetValueOrDefault(id));
                pending = _pendingAt.GetValueOrDefault(id);
            }
            if (pending == 0 || _database.Kept(pending)) return result;
        }
    }

    /// <summary>The last commit of this store still on its way, or 0.</summary>
    private long Pending => _lastQueued > _lastSettled ? _lastQueued : 0;

    public int NextAccountId(IReadOnlyList<LocalAccount> accounts)
    {
        lock (_lock) return Math.Max(_nextId, (ReferenceEquals(accounts, _accounts) && accounts.Count == _byId.Count ? _maxId : Math.Max(_maxId, MaxId(accounts))) + 1);
    }

    public LocalAccount? WithId(IReadOnlyList<LocalAccount> accounts, int id) =>
        Indexed(accounts) ? _byId.GetValueOrDefault(id) : accounts.FirstOrDefault(a => a.Id == id);

    public LocalAccount? WithUid(IReadOnlyList<LocalAccount> accounts, string uid) =>
        Indexed(accounts) ? First(UidKey(uid), a => a.Uid == uid, 0) : accounts.FirstOrDefault(a => a.Uid == uid);

    public LocalAccount? WithBinding(IReadOnlyList<LocalAccount> accounts, string provider, string login, int exceptId = 0) =>
        Indexed(accounts)
            ? First(BindingKey(provider, LocalAccount.BindingDigest(provider, login)), a => a.HasBinding(provider, login), exceptId)
            : accounts.FirstOrDefault(a => a.Id != exceptId && a.HasBinding(provider, login));

    /// <summary>The list is this store's, held by this thread, and every account in it is indexed.</summary>
    private bool Indexed(IReadOnlyList<LocalAccount> accounts) =>
        ReferenceEquals(accounts, _accounts) && _lock.IsHeldByCurrentThread && _accounts.Count == _byId.Count;

    private LocalAccount? First(string key, Func<LocalAccount, bool> holds, int exceptId)
    {
        foreach (var id in _index.Ids(key))
            if (id != exceptId && _byId.TryGetValue(id, out var account) && holds(account)) return account;
        return null;
    }

    private static string UidKey(string uid) => "u:" + uid;

    private static string BindingKey(string provider, string digest) => "b:" + provider + "\n" + digest;

    /// <summary>Indexes the account with <paramref name="id"/> under the keys it holds now (none when it is gone).</summary>
    private void Reindex(int id)
    {
        if (_indexedKeys.Remove(id, out var old))
            foreach (var key in old) _index.Remove(key, id);
        if (!_byId.TryGetValue(id, out var account)) return;
        var keys = new string[1 + account.Bindings.Count];
        keys[0] = UidKey(account.Uid);
        var i = 1;
        foreach (var (provider, digest) in account.Bindings) keys[i++] = BindingKey(provider, digest);
        foreach (var key in keys) _index.Add(key, id);
        _indexedKeys[id] = keys;
    }

    public void Together(Action work) => _database.Together(work);

    /// <summary>Runs <paramref name="action"/> once the changes of this thread are committed (after the database's Together).</summary>
    public void AfterCommit(Action action) => _database.AfterCommit(action);

    /// <summary>
    /// Runs <paramref name="work"/> under the lock, queues the commit of the rows <paramref name="touched"/> names, and
    /// returns once they are on disk (with every commit queued before, of the rows it looked at): the answer that
    /// follows reports kept rows only.
    /// </summary>
    private T Run<T>(Func<T> work, Func<bool, IReadOnlyCollection<int>> touched, bool all)
    {
        T result = default!;
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? thrown = null;
        IReadOnlyCollection<int> ids;
        long number;
        lock (_lock)
        {
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                // The work's changes are in memory either way: kept as far as it went, then the error goes on.
                thrown = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
            }
            ids = touched(thrown == null);
            foreach (var id in ids) Reindex(id);
            number = Keep(ids);
            if (number == 0) number = all ? Pending : ids.Select(id => _pendingAt.GetValueOrDefault(id)).DefaultIfEmpty().Max();
        }
        // A failed commit of its own rows has put them back by now; one it only waited for leaves them to their writer.
        if (number != 0) _database.WaitKept(number);
        thrown?.Throw();
        return result;
    }

    /// <summary>Queues the commit of the rows of <paramref name="ids"/> that changed, or leaves them to the Together this thread is in; its number, or 0.</summary>
    private long Keep(IReadOnlyCollection<int> ids)
    {
        if (ids.Count == 0 || _database.Enlist(this, ids)) return 0;
        var (rows, next) = Changed(ids);
        if (rows.Count == 0) return 0;
        return _database.Enqueue(number => (Queued(rows, next, number), kept =>
        {
            lock (_lock) Settled(rows, number, kept);
        }));
    }

    /// <summary>The commit <paramref name="number"/> of <paramref name="rows"/> is kept, or failed and its rows go back to the kept ones.</summary>
    private void Settled(List<(int Id, string Uid, byte[]? Row)> rows, long number, bool kept)
    {
        if (kept) Kept(rows, number);
        else Restore(rows.Select(r => r.Id), number);
        _lastSettled = Math.Max(_lastSettled, number);
    }

    /// <summary>Every account whose row differs from the queued one, and every queued row whose account is gone.</summary>
    private List<int> AllChanged()
    {
        _byId.Clear();
        foreach (var account in _accounts) Index(account);
        var ids = new List<int>();
        foreach (var account in _accounts)
            if (!_rows.TryGetValue(account.Id, out var row) || !Write(account).SequenceEqual(row)) ids.Add(account.Id);
        foreach (var id in _rows.Keys)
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
                if (!_rows.TryGetValue(id, out var queued) || !row.SequenceEqual(queued)) rows.Add((id, account.Uid, row.ToArray()));
            }
            else if (_rows.ContainsKey(id)) rows.Add((id, "", null));
        }
        return (rows, Math.Max(_nextId, _maxId + 1));
    }

    /// <summary>The rows are on their way to the database as commit <paramref name="number"/>: the step that writes them.</summary>
    private Action<SqliteTransaction> Queued(List<(int Id, string Uid, byte[]? Row)> rows, int next, long number)
    {
        foreach (var (id, _, row) in rows)
        {
            if (row == null) _rows.Remove(id);
            else _rows[id] = row;
            _pendingAt[id] = number;
        }
        _lastQueued = number;
        var stamp = next > _nextId ? next : 0;
        _nextId = Math.Max(_nextId, next);
        return transaction =>
        {
            foreach (var (id, uid, row) in rows)
            {
                if (row == null) _database.Execute(transaction, "DELETE FROM accounts WHERE id = $id", ("$id", id));
                else Upsert(transaction, id, uid, row);
            }
            if (stamp > 0) _database.StampNextAccountId(transaction, stamp);
        };
    }

    /// <summary>The rows of commit <paramref name="number"/> are in the database.</summary>
    private void Kept(List<(int Id, string Uid, byte[]? Row)> rows, long number)
    {
        foreach (var (id, _, row) in rows)
        {
            // A later commit of the row may have been told first.
            if (_keptAt.GetValueOrDefault(id) > number) continue;
            _keptAt[id] = number;
            if (row == null) _kept.Remove(id);
            else _kept[id] = row;
            if (_pendingAt.GetValueOrDefault(id) == number) _pendingAt.Remove(id);
        }
    }

    (Action<SqliteTransaction> Step, Action<bool> Done) ITogetherWrites.Collect(IReadOnlySet<int> ids, long number)
    {
        lock (_lock)
        {
            var (rows, next) = Changed(ids);
            var step = Queued(rows, next, number);
            return (step, kept =>
            {
                lock (_lock) Settled(rows, number, kept);
            });
        }
    }

    private void Upsert(SqliteTransaction transaction, int id, string uid, byte[] row) =>
        _database.Execute(transaction,
            "INSERT INTO accounts (id, uid, data) VALUES ($id, $uid, $data) ON CONFLICT (id) DO UPDATE SET uid = excluded.uid, data = excluded.data",
            ("$id", id), ("$uid", uid), ("$data", System.Text.Encoding.UTF8.GetString(row)));

    /// <summary>Puts the accounts of <paramref name="ids"/> back to their kept rows after the commit <paramref name="number"/> failed.</summary>
    private void Restore(IEnumerable<int> ids, long number)
    {
        foreach (var id in ids)
        {
            if (_pendingAt.GetValueOrDefault(id) == number) _pendingAt.Remove(id);
            var index = _accounts.FindIndex(a => a.Id == id);
            if (_kept.TryGetValue(id, out var kept))
            {
                var account = JsonSerializer.Deserialize(kept, Json.For<LocalAccount>())!;
                if (index >= 0) _accounts[index] = account;
                else _accounts.Insert(_accounts.FindIndex(a => a.Id > id) is var at and >= 0 ? at : _accounts.Count, account);
                Index(account);
                _rows[id] = kept;
            }
            else
            {
                if (index >= 0) _accounts.RemoveAt(index);
                _byId.Remove(id);
                _rows.Remove(id);
            }
            Reindex(id);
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

    private static byte[] Serialize(LocalAccount account) => JsonSerializer.SerializeToUtf8Bytes(account, Json.For<LocalAccount>());

    private ReadOnlySpan<byte> Write(LocalAccount account)
    {
        _buffer.ResetWrittenCount();
        _writer.Reset(_buffer);
        JsonSerializer.Serialize(_writer, account, Json.For<LocalAccount>());
        _writer.Flush();
        return _buffer.WrittenSpan;
    }

    private static LocalAccount? Parse(long id, string uid, string data)
    {
        try
        {
            var account = JsonSerializer.Deserialize(data, Json.For<LocalAccount>());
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
