using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace LocalBackend.Storage;

/// <summary>
/// The local backend's one database file: accounts, progress and boards. Write-ahead log, an
/// owner-only file, the schema built here and stamped in "user_version". Each write is a
/// transaction committed before <see cref="Write"/> returns, so an answer sent after it never
/// reports a change that a crash could take back. A file that does not read as a sound database
/// is moved aside and what can still be read of it is copied into a new one. The log is written back into
/// the file within about a second of a commit, so a log lost with a crash costs at most that second; a
/// damaged or missing log is said at start. Beside the file, "local_backend.db.next-id" keeps a bound
/// above every account id handed out, so a file lost or damaged does not hand an id out again.
/// </summary>
public sealed class LocalDatabase : IDisposable
{
    public const string FileName = "local_backend.db";
    public const int SchemaVersion = 1;
    public const int FirstAccountId = 1001;

    /// <summary>How long after a commit the log is written back into the file, at most.</summary>
    public static readonly TimeSpan CheckpointDelay = TimeSpan.FromMilliseconds(500);

    // Ids reserved beside the file at a time: the file is written once per this many registrations.
    private const int ReservedIds = 100;

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    /// <summary>The tables and the columns a salvage copies, in the order they are created.</summary>
    internal static readonly (string Name, string Create, string[] Columns)[] Tables =
    [
        ("meta", "CREATE TABLE meta (key TEXT PRIMARY KEY, value TEXT NOT NULL)", ["key", "value"]),
        ("accounts", "CREATE TABLE accounts (id INTEGER PRIMARY KEY, uid TEXT NOT NULL UNIQUE, data TEXT NOT NULL)", ["id", "uid", "data"]),
        ("progress", "CREATE TABLE progress (account_id INTEGER PRIMARY KEY, data TEXT NOT NULL)", ["account_id", "data"]),
        ("boards", "CREATE TABLE boards (name TEXT PRIMARY KEY, data TEXT NOT NULL)", ["name", "data"]),
    ];

    private readonly SqliteConnection _connection;
    private readonly Lock _lock = new();
    private readonly ILogger _logger;
    private readonly TimeProvider _time;
    private ITimer? _checkpoint;
    private bool _checkpointDue;
    private bool _disposed;
    // The bound kept beside the file: no id at or above it has been handed out.
    private int _reservedId;

    private LocalDatabase(SqliteConnection connection, string? path, ILogger logger, TimeProvider? time = null)
    {
        _connection = connection;
        FilePath = path;
        _logger = logger;
        _time = time ?? TimeProvider.System;
    }

    /// <summary>The file, or none when the state lives in memory only (the file could not be used).</summary>
    public string? FilePath { get; }

    /// <summary>Where a damaged file was moved when this one was opened; none when it was sound.</summary>
    public string? DamagedCopy { get; private set; }

    internal ILogger Logger => _logger;

    /// <summary>
    /// Opens or creates the database at <paramref name="path"/>. A damaged file is kept aside and
    /// salvaged; a file that cannot be opened at all, or was written by a newer version, is left
    /// as it is and the state is kept in memory for this run.
    /// </summary>
    public static LocalDatabase Open(string path, ILogger? logger = null, TimeProvider? time = null)
    {
        logger ??= NullLogger.Instance;
        var full = Path.GetFullPath(path);
        try
        {
            var isNew = !File.Exists(full) || new FileInfo(full).Length == 0;
            // An empty file reads as a sound new database; what it was to hold is gone, so it is said.
            if (File.Exists(full) && new FileInfo(full).Length == 0)
                logger.LogWarning("[LocalDatabase] {Path} is an empty file (0 bytes); a new database is made in it", full);
            var logLost = !isNew && LogLost(full, logger);
            PrepareFile(full);
            var connection = Connect(full);
            var database = new LocalDatabase(connection, full, logger, time);
            string? damage;
            try
            {
                damage = database.Check();
                if (damage == null) return database.Prepared().Opened(fromReserve: isNew || logLost);
            }
            catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
            {
                damage = e.Message;
            }
            catch
            {
                database.Dispose();
                throw;
            }
            database.Dispose();

            var aside = MoveAside(full);
            logger.LogWarning("[LocalDatabase] {Path} is damaged ({Damage}); it is kept as {Aside} and what can be read of it is copied into a new file",
                full, damage, aside);
            PrepareFile(full);
            var fresh = new LocalDatabase(Connect(full), full, logger, time) { DamagedCopy = aside };
            try
            {
                DatabaseSalvage.CopyInto(aside, fresh.Prepared());
                // A mark read back is the one committed with the last id handed out; without it the bound beside the file holds.
                return fresh.Opened(fromReserve: fresh.MetaValue(NextAccountIdKey) == null);
            }
            catch
            {
                fresh.Dispose();
                throw;
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or NewerSchemaException)
        {
            logger.LogError("[LocalDatabase] {Path} cannot be used ({Error}); this run keeps its state in memory only and the file is left as it is",
                full, e.Message);
            return InMemory(logger);
        }
    }

    /// <summary>A database that lives as long as the process.</summary>
    public static LocalDatabase InMemory(ILogger? logger = null)
    {
        var connection = new SqliteConnection("Data Source=:memory:");
        connection.Open();
        return new LocalDatabase(connection, null, logger ?? NullLogger.Instance).Prepared();
    }

    private string ReservePath => FilePath + ".next-id";

    /// <summary>
    /// Starts the checkpoints and reads the id bound kept beside the file; when the file may have lost ids it
    /// handed out (it is new, salvaged, or its log is gone), the bound becomes its next id.
    /// </summary>
    private LocalDatabase Opened(bool fromReserve)
    {
        if (FilePath == null) return this;
        _reservedId = ReadReserve();
        var next = NextAccountId();
        if (fromReserve && _reservedId > next)
        {
            Write(transaction => SetMeta(transaction, NextAccountIdKey, _reservedId.ToString(CultureInfo.InvariantCulture)));
            _logger.LogInformation("[LocalDatabase] Account ids go on from {Next}, the bound kept in {File}: no id handed out before is handed out again",
                _reservedId, Path.GetFileName(ReservePath));
        }
        return this;
    }

    private int ReadReserve()
    {
        try
        {
            if (!File.Exists(ReservePath)) return 0;
            if (int.TryParse(File.ReadAllText(ReservePath).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var bound)) return bound;
            _logger.LogWarning("[LocalDatabase] {File} does not hold an id; the ids the database knows are used", ReservePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _logger.LogWarning("[LocalDatabase] {File} cannot be read ({Error}); the ids the database knows are used", ReservePath, e.Message);
        }
        return 0;
    }

    /// <summary>
    /// Stamps the next account id in the transaction; the bound beside the file is raised first when the id
    /// reaches it, so it is on disk before the commit that hands the id out.
    /// </summary>
    internal void StampNextAccountId(SqliteTransaction transaction, int next)
    {
        SetMeta(transaction, NextAccountIdKey, next.ToString(CultureInfo.InvariantCulture));
        if (FilePath == null || next <= _reservedId) return;
        var bound = next + ReservedIds;
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(ReservePath, options))
        {
            var bytes = System.Text.Encoding.ASCII.GetBytes(bound.ToString(CultureInfo.InvariantCulture) + "\n");
            stream.Write(bytes);
            stream.SetLength(bytes.Length);
            stream.Flush(flushToDisk: true);
        }
        _reservedId = bound;
    }

    /// <summary>
    /// Whether the log of a file that was not closed is gone: missing beside the index a running database
    /// leaves, or damaged (then kept aside as "{name}-wal.damaged-{time}"). Either is said in the log.
    /// </summary>
    private static bool LogLost(string path, ILogger logger)
    {
        var wal = path + "-wal";
        var index = path + "-shm";
        // A database closed as it should leaves neither file; one that was stopped leaves both.
        if (!File.Exists(wal))
        {
            if (!File.Exists(index)) return false;
            logger.LogWarning("[LocalDatabase] {Path} was not closed and its write-ahead log is missing: what was acknowledged in about its last second before the stop is lost",
                path);
            DropIndex(index, logger);
            return true;
        }
        if (LogDamage(wal) is not { } damage) return false;
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = wal + ".damaged-" + stamp;
        for (var i = 2; File.Exists(aside); i++) aside = wal + ".damaged-" + stamp + "-" + i.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(wal, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // SQLite reads a log whose header is wrong as empty: the file is used without it either way.
            logger.LogWarning("[LocalDatabase] The damaged write-ahead log of {Path} could not be moved aside: {Error}", path, e.Message);
            return true;
        }
        DropIndex(index, logger);
        logger.LogWarning("[LocalDatabase] The write-ahead log of {Path} is damaged ({Damage}); it is kept as {Aside}, and what was acknowledged in about the last second before the stop is lost",
            path, damage, aside);
        return true;
    }

    /// <summary>The log's index, rebuilt from the log by the next open: one left for a log that is gone would not match it.</summary>
    private static void DropIndex(string index, ILogger logger)
    {
        try
        {
            File.Delete(index);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.LogWarning("[LocalDatabase] {Index} could not be deleted: {Error}", index, e.Message);
        }
    }

    /// <summary>What is wrong with the log's header, or none when it is sound or the log is empty.</summary>
    private static string? LogDamage(string wal)
    {
        Span<byte> header = stackalloc byte[32];
        int read;
        using (var stream = new FileStream(wal, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            if (stream.Length == 0) return null;
            read = stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        }
        if (read < header.Length) return "it is shorter than its header";
        var magic = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(header);
        if (magic is not (0x377f0682 or 0x377f0683)) return "it does not start as a write-ahead log";
        // The header's checksum, over its first 24 bytes in the byte order the magic names.
        var big = (magic & 1) == 1;
        uint first = 0, second = 0;
        for (var at = 0; at < 24; at += 8)
        {
            var x0 = big ? System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(header[at..]) : System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(header[at..]);
            var x1 = big ? System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(header[(at + 4)..]) : System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(header[(at + 4)..]);
            unchecked
            {
                first += x0 + second;
                second += x1 + first;
            }
        }
        return first == System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(header[24..]) && second == System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(header[28..])
            ? null
            : "its header's checksum does not match";
    }

    private static SqliteConnection Connect(string path)
    {
        var text = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString();
        var connection = new SqliteConnection(text);
        try
        {
            connection.Open();
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Creates the file owner-only before SQLite does; its log files take the same mode.</summary>
    private static void PrepareFile(string path)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
            else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        if (Directory.Exists(path)) throw new IOException("it is a folder");
        if (!File.Exists(path))
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            try { using var _ = new FileStream(path, options); }
            catch (IOException) when (File.Exists(path)) { }
        }
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    /// <summary>What is wrong with the file, or none when it reads as a sound database.</summary>
    private string? Check()
    {
        using var command = _connection.CreateCommand();
        command.CommandText = "PRAGMA quick_check";
        var problems = new List<string>();
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read()) problems.Add(reader.GetString(0));
        }
        return problems is ["ok"] ? null : string.Join("; ", problems.Take(3));
    }

    /// <summary>Sets the journal and builds or upgrades the schema.</summary>
    private LocalDatabase Prepared()
    {
        Execute("PRAGMA journal_mode = WAL");
        // Every commit reaches the disk before the answer that reports it.
        Execute("PRAGMA synchronous = FULL");
        var version = Convert.ToInt32(Scalar("PRAGMA user_version"), CultureInfo.InvariantCulture);
        if (version > SchemaVersion) throw new NewerSchemaException(version);
        if (version < SchemaVersion)
        {
            using var transaction = _connection.BeginTransaction();
            // Version 0 is a new file; each later version adds its steps here.
            if (version == 0)
            {
                foreach (var table in Tables) Execute(table.Create, transaction);
            }
            Execute("PRAGMA user_version = " + SchemaVersion.ToString(CultureInfo.InvariantCulture), transaction);
            transaction.Commit();
        }
        return this;
    }

    /// <summary>Runs <paramref name="work"/> in one transaction and commits it; nothing of it is kept when it fails.</summary>
    public void Write(Action<SqliteTransaction> work)
    {
        lock (_lock)
        {
            try
            {
                using var transaction = _connection.BeginTransaction();
                work(transaction);
                transaction.Commit();
                ScheduleCheckpoint();
            }
            // Closed at shutdown is refused like a full disk: the caller's state goes back either way.
            catch (Exception e) when (e is SqliteException or InvalidOperationException or ObjectDisposedException or IOException or UnauthorizedAccessException)
            {
                _logger.LogError("[LocalDatabase] A change was not kept: {Error}", e.Message);
                throw new StoreWriteException("The change could not be kept: " + e.Message, e);
            }
        }
    }

    private sealed class Batch
    {
        // Per store, the rows its changes on this thread touched: only these are written at the end.
        public readonly Dictionary<ITogetherWrites, HashSet<int>> Rows = new();
        public readonly List<Action> After = new();
    }

    private readonly ThreadLocal<Batch?> _batch = new();

    /// <summary>
    /// Runs <paramref name="work"/> so that what the stores change in it on this thread is committed in one
    /// transaction at its end, and what <see cref="AfterCommit"/> is handed runs after that commit: a crash in
    /// between keeps all of it or none. A call inside another joins the outer one. Throws
    /// <see cref="StoreWriteException"/> when the commit fails; the stores are then back at their kept rows and
    /// the deferred actions are dropped.
    /// </summary>
    /// <remarks>
    /// Other threads go on meanwhile: a change they make outside a Together is committed by them at once, with
    /// its whole row. The end holds the stores while it collects its rows and queues them; whatever reads or
    /// changes those rows next waits for that commit.
    /// </remarks>
    public void Together(Action work)
    {
        if (_batch.Value != null)
        {
            work();
            return;
        }

        var batch = new Batch();
        _batch.Value = batch;
        try
        {
            work();
        }
        finally
        {
            _batch.Value = null;
            // The work's changes are in memory either way: keep what it did, as separate writes would have.
            Commit(batch);
        }
        foreach (var action in batch.After) action();
    }

    private void Commit(Batch batch)
    {
        if (batch.Rows.Count == 0) return;
        // Always in the same order, the order the stores' own commits take them in.
        var stores = batch.Rows.Keys.OrderBy(s => s.Rank).ToList();
        long sequence;
        var entered = 0;
        try
        {
            foreach (var store in stores)
            {
                store.Gate.Enter();
                entered++;
            }
            sequence = Enqueue(number =>
            {
                var steps = new List<Action<SqliteTransaction>>();
                var outcomes = new List<Action<bool>>();
                foreach (var store in stores)
                {
                    var (step, done) = store.Collect(batch.Rows[store], number);
                    steps.Add(step);
                    outcomes.Add(done);
                }
                return (transaction =>
                {
                    foreach (var step in steps) step(transaction);
                }, kept =>
                {
                    foreach (var done in outcomes) done(kept);
                });
            });
        }
        finally
        {
            for (var i = entered - 1; i >= 0; i--) stores[i].Gate.Exit();
        }
        WaitKept(sequence);
    }

    // Commits queued by the stores, written together: one transaction, one flush to disk, for all that wait at once.
    private readonly object _queueLock = new();
    private List<(long Number, Action<SqliteTransaction> Step, Action<bool> Settled)> _queue = new();
    private long _queued;
    private long _written;
    private bool _writing;
    // The numbers of the last commits that failed, as ranges: a writer asks whether its own was among them.
    private readonly List<(long From, long To, StoreWriteException Error)> _failed = new();

    /// <summary>
    /// Queues the step <paramref name="make"/> builds for the next commit number (handed to it, under the queue's
    /// lock, so numbers are queued in order); the number is waited for with <see cref="WaitKept"/>. Settled is told
    /// whether the step was kept before any waiter learns it, in the order the commits were queued: a store that
    /// takes back a failed change has done so by the time a look that waited for it goes on.
    /// </summary>
    internal long Enqueue(Func<long, (Action<SqliteTransaction> Step, Action<bool> Settled)> make)
    {
        lock (_queueLock)
        {
            var number = ++_queued;
            var (step, settled) = make(number);
            _queue.Add((number, step, settled));
            return number;
        }
    }

    /// <summary>
    /// Returns once the queued commit <paramref name="number"/> (and every one before it) is on disk; throws
    /// <see cref="StoreWriteException"/> when it was not kept. The first waiter writes what is queued for all.
    /// </summary>
    internal void WaitKept(long number)
    {
        if (Settle(number) is { } error) throw new StoreWriteException(error.Message, error);
    }

    /// <summary>Waits for the commit <paramref name="number"/> like <see cref="WaitKept"/>; false when it was not kept.</summary>
    internal bool Kept(long number) => Settle(number) == null;

    private StoreWriteException? Settle(long number)
    {
        while (true)
        {
            List<(long Number, Action<SqliteTransaction> Step, Action<bool> Settled)> batch;
            lock (_queueLock)
            {
                while (number > _written && _writing) Monitor.Wait(_queueLock);
                if (number <= _written)
                {
                    // Only the commit that failed answers so; whatever comes after it goes on.
                    foreach (var (from, to, error) in _failed)
                        if (number >= from && number <= to) return error;
                    return null;
                }
                batch = _queue;
                _queue = new();
                _writing = true;
            }
            StoreWriteException? failure = null;
            try
            {
                Write(transaction =>
                {
                    foreach (var (_, step, _) in batch) step(transaction);
                });
            }
            catch (StoreWriteException e)
            {
                failure = e;
            }
            foreach (var (queued, _, settled) in batch)
            {
                try
                {
                    settled(failure == null);
                }
                catch (Exception e)
                {
                    _logger.LogError("[LocalDatabase] Commit {Number} could not be settled: {Error}", queued, e.Message);
                }
            }
            lock (_queueLock)
            {
                if (failure != null)
                {
                    _failed.Add((batch[0].Number, batch[^1].Number, failure));
                    if (_failed.Count > 64) _failed.RemoveAt(0);
                }
                _written = batch[^1].Number;
                _writing = false;
                Monitor.PulseAll(_queueLock);
            }
        }
    }

    /// <summary>
    /// Inside <see cref="Together"/> on this thread: the store's changes to <paramref name="rows"/> join it (true);
    /// else false, and the store commits them itself.
    /// </summary>
    internal bool Enlist(ITogetherWrites store, IEnumerable<int> rows)
    {
        if (_batch.Value is not { } batch) return false;
        if (!batch.Rows.TryGetValue(store, out var set)) batch.Rows[store] = set = new HashSet<int>();
        set.UnionWith(rows);
        return true;
    }

    /// <summary>Runs <paramref name="action"/> once what this thread changes is committed: at once outside <see cref="Together"/>.</summary>
    public void AfterCommit(Action action)
    {
        if (_batch.Value is { } batch) batch.After.Add(action);
        else action();
    }

    /// <summary>Every row of <paramref name="sql"/>, read by <paramref name="row"/>.</summary>
    public List<T> Query<T>(string sql, Func<SqliteDataReader, T> row, params (string Name, object? Value)[] parameters)
    {
        lock (_lock)
        {
            using var command = Command(sql, null, parameters);
            using var reader = command.ExecuteReader();
            var rows = new List<T>();
            while (reader.Read()) rows.Add(row(reader));
            return rows;
        }
    }

    /// <summary>Runs one statement inside a transaction given by <see cref="Write"/>.</summary>
    public void Execute(SqliteTransaction transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(sql, transaction, parameters);
        command.ExecuteNonQuery();
    }

    public string? MetaValue(string key) =>
        Query("SELECT value FROM meta WHERE key = $key", r => r.GetString(0), ("$key", key)).FirstOrDefault();

    public void SetMeta(SqliteTransaction transaction, string key, string value) =>
        Execute(transaction, "INSERT INTO meta (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value",
            ("$key", key), ("$value", value));

    /// <summary>
    /// The lowest account id never given out: above the stamp of the last one handed out and above
    /// every id any table still knows, so an id is not reused even when an account row was lost.
    /// </summary>
    public int NextAccountId()
    {
        var next = FirstAccountId;
        if (int.TryParse(MetaValue(NextAccountIdKey), NumberStyles.Integer, CultureInfo.InvariantCulture, out var stamped)) next = Math.Max(next, stamped);
        foreach (var sql in new[] { "SELECT MAX(id) FROM accounts", "SELECT MAX(account_id) FROM progress" })
        {
            var max = Query(sql, r => r.IsDBNull(0) ? 0L : r.GetInt64(0)).FirstOrDefault();
            if (max >= next) next = (int)Math.Min(int.MaxValue, max + 1);
        }
        return next;
    }

    public const string NextAccountIdKey = "next_account_id";

    /// <summary>Writes the log back into the file a moment after a commit (under the lock), so a lost log costs that moment only.</summary>
    private void ScheduleCheckpoint()
    {
        if (FilePath == null || _checkpointDue) return;
        _checkpointDue = true;
        _checkpoint ??= _time.CreateTimer(_ => Checkpoint(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        _checkpoint.Change(CheckpointDelay, Timeout.InfiniteTimeSpan);
    }

    private void Checkpoint()
    {
        lock (_lock)
        {
            if (_disposed) return;
            _checkpointDue = false;
            try
            {
                Execute("PRAGMA wal_checkpoint(PASSIVE)");
            }
            catch (SqliteException e)
            {
                // The log keeps the commits meanwhile; the next commit tries again.
                _logger.LogWarning("[LocalDatabase] The log could not be written back into the file: {Error}", e.Message);
            }
        }
    }

    /// <summary>Test hook: lets the file grow by at most <paramref name="pages"/> more pages, as a full disk would.</summary>
    internal void LimitGrowth(int pages)
    {
        lock (_lock)
        {
            var count = Convert.ToInt64(Scalar("PRAGMA page_count"), CultureInfo.InvariantCulture);
            Execute("PRAGMA max_page_count = " + (count + pages).ToString(CultureInfo.InvariantCulture));
        }
    }

    private SqliteCommand Command(string sql, SqliteTransaction? transaction, (string Name, object? Value)[] parameters)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    private void Execute(string sql, SqliteTransaction? transaction = null)
    {
        using var command = Command(sql, transaction, []);
        command.ExecuteNonQuery();
    }

    private object? Scalar(string sql)
    {
        using var command = Command(sql, null, []);
        return command.ExecuteScalar();
    }

    /// <summary>Moves the file and its log files to "{name}.damaged-{time}", a name not taken yet.</summary>
    private static string MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = path + ".damaged-" + stamp;
        for (var i = 2; File.Exists(aside) || File.Exists(aside + "-wal"); i++)
            aside = path + ".damaged-" + stamp + "-" + i.ToString(CultureInfo.InvariantCulture);
        File.Move(path, aside);
        foreach (var suffix in new[] { "-wal", "-shm" })
        {
            if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
        }
        return aside;
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed) return;
            _disposed = true;
            _checkpoint?.Dispose();
            _connection.Dispose();
        }
        _batch.Dispose();
    }

    private sealed class NewerSchemaException(int version)
        : Exception($"it was written by a newer version (schema {version.ToString(CultureInfo.InvariantCulture)}, this one knows {SchemaVersion.ToString(CultureInfo.InvariantCulture)})");
}
