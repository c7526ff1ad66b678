using LocalBackend.Storage;
using Engine.Storage;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace LocalBackend.Accounts;

/// <summary>
/// Accounts kept in one JSON file. Changes are written by a background writer (a request never
/// waits for the disk): the whole list, UTF-8 without a byte-order mark, to an owner-only
/// temporary file that then replaces the old one. A damaged file keeps every entry that can be
/// read and is moved aside; a file that cannot be read at all is never written over.
/// </summary>
public sealed partial class FileAccountStore : IAccountStore, IDisposable
{
    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull, TypeInfoResolver = LocalBackendJson.Default };
    private static readonly JsonReaderOptions s_reader = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    private readonly string _path;
    private readonly ILogger _logger;
    private readonly Lock _lock = new();
    private readonly Lock _fileLock = new();
    private List<LocalAccount>? _accounts;
    private bool _dirty;
    private bool _writerRunning;
    private bool _readOnly;
    private Task _writer = Task.CompletedTask;

    public FileAccountStore(string path, ILogger? logger = null)
    {
        _path = Path.GetFullPath(path);
        _logger = logger ?? NullLogger.Instance;
    }

    public string FilePath => _path;

    /// <summary>The file could not be read: accounts live in memory only and the file is left as it is.</summary>
    public bool ReadOnly
    {
        get { lock (_lock) { Load(); return _readOnly; } }
    }

    /// <summary>The error of the last failed write, or none.</summary>
    public string? LastWriteError { get; private set; }

    public T Use<T>(Func<List<LocalAccount>, T> work)
    {
        T result;
        lock (_lock)
        {
            var accounts = Load();
            try
            {
                result = work(accounts);
            }
            finally
            {
                _dirty = true;
                StartWriter();
            }
        }
        return result;
    }

    public T Read<T>(Func<IReadOnlyList<LocalAccount>, T> work)
    {
        lock (_lock) return work(Load());
    }

    /// <summary>Writes what is pending now and waits for it (shutdown, tests).</summary>
    public void Flush()
    {
        Task writer;
        lock (_lock) writer = _writer;
        writer.GetAwaiter().GetResult();
        WritePending();
    }

    public void Dispose() => Flush();

    private void StartWriter()
    {
        if (_writerRunning || _readOnly) return;
        _writerRunning = true;
        _writer = Task.Run(() =>
        {
            try
            {
                while (WritePending()) { }
            }
            finally
            {
                lock (_lock)
                {
                    _writerRunning = false;
                    // A change that came in after the last write looked; after a failure only the next change retries.
                    if (_dirty && !_readOnly && LastWriteError == null) StartWriter();
                }
            }
        });
    }

    /// <summary>Writes the list when it changed since the last write; false when nothing was pending or the write failed.</summary>
    private bool WritePending()
    {
        lock (_fileLock)
        {
            byte[] bytes;
            lock (_lock)
            {
                if (!_dirty || _readOnly || _accounts == null) return false;
                _dirty = false;
                bytes = JsonSerializer.SerializeToUtf8Bytes(_accounts, s_json.For<List<LocalAccount>>());
            }
            try
            {
                Write(bytes);
                LastWriteError = null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Kept in memory: the next change or the flush at shutdown tries again.
                LastWriteError = e.Message;
                _logger.LogError("[FileAccountStore] could not write {Path}: {Error}", _path, e.Message);
                lock (_lock) _dirty = true;
                return false;
            }
            return true;
        }
    }

    private void Write(byte[] bytes)
    {
        var folder = Path.GetDirectoryName(_path);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
            else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        var temp = _path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, _path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    private List<LocalAccount> Load()
    {
        if (_accounts != null) return _accounts;
        _accounts = new List<LocalAccount>();
        if (!File.Exists(_path))
        {
            if (Directory.Exists(_path)) RefuseFile("it is a folder");
            return _accounts;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            RefuseFile(e.Message);
            return _accounts;
        }

        var (kept, dropped, damage) = Salvage(bytes);
        _accounts.AddRange(kept);
        if (damage == null) return _accounts;

        var aside = AsideName();
        try
        {
            File.Move(_path, aside, overwrite: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            RefuseFile($"it is damaged ({damage}) and could not be moved aside: {e.Message}");
            return _accounts;
        }
        _logger.LogWarning("[FileAccountStore] {Path} is damaged ({Damage}): kept {Kept} accounts, dropped {Dropped}; the damaged file is kept as {Aside}",
            _path, damage, kept.Count, dropped, aside);
        // The kept entries go into a new file at once.
        _dirty = kept.Count > 0;
        if (_dirty) StartWriter();
        return _accounts;
    }

    private void RefuseFile(string cause)
    {
        _readOnly = true;
        _logger.LogError("[FileAccountStore] {Path} cannot be read ({Cause}); accounts are kept in memory only and the file is not written", _path, cause);
    }

    private string AsideName()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var name = _path + ".damaged-" + stamp;
        for (var i = 2; File.Exists(name) || Directory.Exists(name); i++)
            name = _path + ".damaged-" + stamp + "-" + i.ToString(CultureInfo.InvariantCulture);
        return name;
    }

    /// <summary>The whole accounts found from <paramref name="from"/> on, in a text that broke before it.</summary>
    private static int EntriesAfter(ReadOnlySpan<byte> bytes, int from)
    {
        var count = 0;
        for (var at = from; at < bytes.Length; at++)
        {
            var next = bytes[at..].IndexOf((byte)'{');
            if (next < 0) break;
            at += next;
            var reader = new Utf8JsonReader(bytes[at..], s_reader);
            try
            {
                reader.Read();
                reader.Skip();
                var account = JsonSerializer.Deserialize(bytes.Slice(at, (int)reader.BytesConsumed), s_json.For<LocalAccount>());
                // A part of an entry (its attributes, a password) does not read as an account.
                if (account == null || !account.Normalize()) continue;
                count++;
                at += (int)reader.BytesConsumed - 1;
            }
            catch (JsonException)
            {
            }
        }
        return count;
    }

    /// <summary>
    /// Every entry of the top-level array that reads as an account; how many were lost, and the damage found (none
    /// when the file is whole). Reading stops at a break in the JSON, keeping what came before it. Ids are handed out
    /// from 1001 up and accounts are never removed, so in a damaged file every id up to the highest one known (from
    /// what is left of the text, or <paramref name="knownHighestId"/> from elsewhere) that was not read is lost.
    /// </summary>
    internal static (List<LocalAccount> Kept, int Dropped, string? Damage) Salvage(ReadOnlySpan<byte> bytes, int knownHighestId = 0)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        var (kept, dropped, damage) = ReadEntries(bytes);
        if (damage == null) return (kept, dropped, null);
        var highest = Math.Max(knownHighestId, HighestIdShown(bytes));
        var read = kept.Count(a => a.Id <= highest);
        return (kept, Math.Max(dropped, highest - (Storage.LocalDatabase.FirstAccountId - 1) - read), damage);
    }

    /// <summary>The highest account id the text still shows (an "Id" member with a number), whole entries or not.</summary>
    private static int HighestIdShown(ReadOnlySpan<byte> bytes)
    {
        var highest = 0;
        var text = System.Text.Encoding.UTF8.GetString(bytes);
        foreach (System.Text.RegularExpressions.Match match in IdMember().Matches(text))
        {
            if (int.TryParse(match.Groups[1].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id >= Storage.LocalDatabase.FirstAccountId)
                highest = Math.Max(highest, id);
        }
        return highest;
    }

    [System.Text.RegularExpressions.GeneratedRegex("\"Id\"\\s*:\\s*([0-9]{1,9})\\b", System.Text.RegularExpressions.RegexOptions.IgnoreCase)]
    private static partial System.Text.RegularExpressions.Regex IdMember();

    private static (List<LocalAccount> Kept, int Dropped, string? Damage) ReadEntries(ReadOnlySpan<byte> bytes)
    {
        var kept = new List<LocalAccount>();
        var dropped = 0;
        string? damage = null;
        var ids = new HashSet<int>();
        var uids = new HashSet<string>(StringComparer.Ordinal);
        if (bytes.Trim(" \t\r\n"u8).IsEmpty) return (kept, 0, null);
        var reader = new Utf8JsonReader(bytes, s_reader);
        // Where the entry being read starts; none between entries.
        var entry = -1;
        try
        {
            reader.Read();
            if (reader.TokenType != JsonTokenType.StartArray) return (kept, 0, "not a list of accounts");
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                var start = entry = (int)reader.TokenStartIndex;
                reader.Skip();
                entry = -1;
                var element = bytes[start..(int)reader.BytesConsumed];
                LocalAccount? account = null;
                try { account = JsonSerializer.Deserialize(element, s_json.For<LocalAccount>()); }
                catch (JsonException) { }
                if (account == null || !account.Normalize() || !ids.Add(account.Id) || !uids.Add(account.Uid))
                {
                    dropped++;
                    continue;
                }
                kept.Add(account);
            }
            if (reader.TokenType != JsonTokenType.EndArray) damage = "the list ends early";
        }
        catch (JsonException e)
        {
            damage = "broken JSON on line " + ((e.LineNumber ?? 0) + 1).ToString(CultureInfo.InvariantCulture);
            // The entry the break is in, and every whole entry after it: all of them are lost.
            dropped += entry >= 0 ? 1 + EntriesAfter(bytes, entry + 1) : EntriesAfter(bytes, (int)reader.BytesConsumed);
        }
        if (damage == null && dropped > 0) damage = dropped.ToString(CultureInfo.InvariantCulture) + " unreadable entries";
        return (kept, dropped, damage);
    }
}
