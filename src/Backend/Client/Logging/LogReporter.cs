/*
 * Copies engine log lines into a temporary file and uploads them in portions. The first
 * LogReporter subscribes to EngineLog; each message is then masked, turned into a JSON line by
 * LogRecord and appended under s_lock. A file that would pass half the cap is set aside by Rotate,
 * while SendAsync takes both files, opens a new one and streams the old ones through
 * ConcatenatedReader to LogSender. Capture state is static, so instances differ only in their
 * context. DebugLogger writes this code's own messages to the same engine log.
 */
using System.Text;
using System.Text.RegularExpressions;
using Engine.Logging;
using Framework;

namespace Backend.Client;

/// <summary>What the log upload needs of a backend context.</summary>
public interface ITavrixLogContext
{
    TavrixConfig? Config { get; }

    /// <summary>The communicator's connection id (any value; read as a 32-bit integer).</summary>
    object? ConnectionId { get; }

    int UserId { get; }
}

/// <summary>
/// Keeps a copy of every engine log line (any level, any thread) as one JSON line in a temporary
/// file, masked before it is written, and uploads it on request. Capture, file and lock are shared
/// by the whole process; the file is capped and files of earlier runs are removed at start.
/// </summary>
public sealed partial class LogReporter : IDisposable
{
    /// <summary>
    /// Guards the one-time start; writes to the file are ordered by s_lock instead.
    /// </summary>
    private static readonly object s_startLock = new();
    /// <summary>
    /// Awaitable, because a lock statement cannot span the awaits of a write. It admits one write,
    /// rotation or hand-over to a send at a time.
    /// </summary>
    private static readonly AlterSemaphore s_lock = new(1, 1);
    private static bool s_started;
    /// <summary>
    /// Volatile because log callbacks on any thread read it. Once it is false, the next message
    /// removes the handler through StaticDispose.
    /// </summary>
    private static volatile bool s_canWrite = true;
    private static string? s_currentFilePath;
    private static FileStream? s_stream;
    /// <summary>
    /// Bytes written since the last flush made here, not the size of the file.
    /// </summary>
    private static int s_bytesSinceFlush;
    /// <summary>
    /// Size of the current file, counted as lines are written so that the cap check needs no file
    /// access.
    /// </summary>
    private static long s_fileBytes;
    /// <summary>
    /// The full file set aside by Rotate; null when there is none or a send has taken it.
    /// </summary>
    private static string? s_previousFilePath;
    private static string? s_cacheFolder;
    private static long? s_maxBytes;

    private ITavrixLogContext? _context;

    public LogReporter()
    {
        // Each constructor call comes here, but only the first one in the process starts the
        // capture.
        StaticStart();
    }

    public LogReporter(ITavrixLogContext context)
        : this()
    {
        _context = context;
    }

    /// <summary>The temporary cache folder; the app sets the engine's one at start.</summary>
    public static string CacheFolder
    {
        // An explicit folder wins, then the engine's, then one under the system's temporary path.
        // It is read whenever a file is created, so it must be set before the first reporter to
        // hold the first file too.
        get => s_cacheFolder ?? Engine.EngineHost.Current?.Folders.TemporaryCachePath ?? System.IO.Path.Combine(System.IO.Path.GetTempPath(), "wisp-revel");
        set => s_cacheFolder = value;
    }

    /// <summary>Most bytes kept on disk (current and previous file together).</summary>
    public static long MaxBytes
    {
        get => s_maxBytes ?? TavrixBuildSettings.Current.LogFileMaxBytes;
        // Zero or a negative value restores the build setting.
        set => s_maxBytes = value > 0 ? value : null;
    }

    public static bool CanWrite => s_canWrite;

    public static string? CurrentFilePath => s_currentFilePath;

    public void SetTavrixContext(ITavrixLogContext context) => _context = context;

    private static void StaticStart()
    {
        lock (s_startLock)
        {
            if (s_started) return;
            s_started = true;
            s_canWrite = true;
            // Old files go first, because the file that CreateNewFile opens below has a name of
            // the same form and would be deleted with them.
            RemoveFilesOfEarlierRuns();
            EngineLog.MessageReceived += OnLogMessageReceived;
            CreateNewFile();
        }
    }

    /// <summary>Files of runs that ended without disposal: nothing would ever send them.</summary>
    private static void RemoveFilesOfEarlierRuns()
    {
        try
        {
            var folder = CacheFolder;
            if (!Directory.Exists(folder)) return;
            foreach (var path in Directory.EnumerateFiles(folder, "log*.txt"))
            {
                // The wildcard also finds names such as "logs.txt"; only "log", digits and ".txt"
                // may be deleted.
                if (!LogFileNamePattern().IsMatch(System.IO.Path.GetFileName(path))) continue;
                try
                {
                    // Each deletion has its own catch, so one locked file does not keep the rest
                    // from being removed.
                    File.Delete(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    DebugLogger.LogWarning("[LogReporter] Failed deleting old log file: " + e.Message);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLogger.LogWarning("[LogReporter] Failed listing old log files: " + e.Message);
        }
    }

    private static void OnLogMessageReceived(string message, string stackTrace, LogType type)
    {
        if (!s_canWrite)
        {
            StaticDispose();
            return;
        }
        // Not awaited: the code that logs does not wait for the file. Failures are handled inside
        // the method.
        _ = ProcessLogMessageAsync(message, stackTrace, type);
    }

    private static async Task ProcessLogMessageAsync(string message, string stackTrace, LogType type)
    {
        // Masking can throw before the semaphore is taken, so the finally releases it only when
        // this is true.
        var taken = false;
        try
        {
            // Masked on the logging thread, before the lock, so a slow regex never holds the file.
            var safeMessage = LogMasking.Apply(message);
            var safeStack = LogMasking.Apply(stackTrace);
            await s_lock.WaitAsync().ConfigureAwait(false);
            taken = true;
            var stream = s_stream;
            // No stream means that capture has stopped or the file could not be opened; the line
            // is dropped.
            if (stream == null || !stream.CanWrite) return;
            var line = LogRecord.GetLogRecordJson(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), type.ToString(), safeMessage, safeStack) + "\n";
            var bytes = Encoding.UTF8.GetBytes(line);
            // Two files share the cap, so each gets half. With a cap of 1000, a file of 450 bytes
            // and a line of 100, 550 exceeds 500 and the line starts a new file. An empty file
            // takes a line of any size, as rotating would not help.
            if (s_fileBytes + bytes.Length > MaxBytes / 2 && s_fileBytes > 0) Rotate();
            // Read again because Rotate replaces the stream, or leaves null when the new file
            // could not be opened.
            stream = s_stream;
            if (stream == null) return;
            try
            {
                await stream.WriteAsync(bytes).ConfigureAwait(false);
                s_fileBytes += bytes.Length;
                s_bytesSinceFlush += bytes.Length;
                // Flushing every 4096 bytes or more limits what a crash can lose without a flush
                // for each line.
                if (s_bytesSinceFlush >= 4096)
                {
                    s_bytesSinceFlush = 0;
                    await stream.FlushAsync().ConfigureAwait(false);
                }
            }
            catch (IOException e)
            {
                Fail("[LogReporter] IO Error writing to log file: " + e.Message);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Fail("[LogReporter] Error writing to log file: " + e.Message);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Fail("[LogReporter] Error in ProcessLogMessageAsync: " + e.Message);
        }
        finally
        {
            if (taken) s_lock.Release();
        }
    }

    private static void Fail(string text)
    {
        // Cleared before logging: the error message comes back through the log handler, which then
        // ends the capture instead of trying the failing file again.
        s_canWrite = false;
        DebugLogger.LogError(text);
        StaticDispose();
    }

    /// <summary>Keeps the newest lines within the cap: the full file becomes the previous one.</summary>
    private static void Rotate()
    {
        // Call with s_lock held. Only one older file is kept, so the oldest lines are deleted here
        // to make room for the file that has just filled up.
        var previous = s_previousFilePath;
        if (previous != null) TryDelete(previous);
        s_previousFilePath = s_currentFilePath;
        CreateNewFile();
    }

    /// <summary>
    /// Uploads what has been captured so far and gives true when no post failed. Exceptions other
    /// than running out of memory are logged and give false.
    /// </summary>
    public async Task<bool> SendAsync()
    {
        if (!s_canWrite) return false;
        string? previousPath = null;
        string? oldPath = null;
        TextReader? reader = null;
        try
        {
            // Held only while the files change hands, so lines logged during the slow upload go to
            // the new file without waiting.
            await s_lock.WaitAsync().ConfigureAwait(false);
            try
            {
                previousPath = s_previousFilePath;
                // Forgotten here so that a rotation during the upload does not delete the file
                // being read.
                s_previousFilePath = null;
                oldPath = s_currentFilePath;
                CreateNewFile();
            }
            finally
            {
                s_lock.Release();
            }
            // Previous file first, so the lines are sent in the order they were written.
            reader = new ConcatenatedReader(new[] { previousPath, oldPath });
            var sender = new LogSender(_context);
            return await sender.SendAsync(reader).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            DebugLogger.LogError("[LogReporter] " + LogUtil.GetReducedException(e));
            return false;
        }
        finally
        {
            // Closed before the deletion, which an open handle could delay.
            reader?.Dispose();
            // Both files go whether or not the upload succeeded: lines that were not sent are not
            // kept for another try.
            foreach (var path in new[] { previousPath, oldPath })
            {
                if (path == null || !File.Exists(path)) continue;
                try
                {
                    File.Delete(path);
                    DebugLogger.Log("[LogReporter] Temp log file deleted " + path);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    DebugLogger.LogError("[LogReporter] Failed deleting temp log file: " + LogUtil.GetReducedException(e));
                }
            }
        }
    }

    /// <summary>
    /// Closes the current stream and opens a fresh file. Rotation and sending call it with s_lock
    /// held. Failures are logged and clear s_canWrite instead of being thrown, so a caller must
    /// check s_stream afterwards.
    /// </summary>
    private static void CreateNewFile()
    {
        try
        {
            var stream = s_stream;
            if (stream != null)
            {
                // Cleared before disposal so that a failing close cannot leave a dead stream in
                // the field.
                s_stream = null;
                try
                {
                    stream.Dispose();
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    DebugLogger.LogWarning("[LogReporter] Error closing previous log file: " + e.Message);
                }
            }
            var folder = CacheFolder;
            if (!Directory.Exists(folder))
            {
                try
                {
                    CreateOwnerOnlyDirectory(folder);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    DebugLogger.LogError("[LogReporter] Failed to create cache directory: " + e.Message);
                    s_canWrite = false;
                    return;
                }
            }
            var millis = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            // The name must keep matching LogFileNamePattern, or the next run will not clean the
            // file up.
            var path = System.IO.Path.Combine(folder, "log" + millis.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".txt");
            // Two switches in one millisecond must not share a file.
            while (path == s_currentFilePath || path == s_previousFilePath || File.Exists(path))
                path = System.IO.Path.Combine(folder, "log" + (++millis).ToString(System.Globalization.CultureInfo.InvariantCulture) + ".txt");
            s_currentFilePath = path;
            try
            {
                var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.Write, Share = FileShare.Read, Options = FileOptions.Asynchronous };
                // Log text should be readable by the owner only. The property is not supported on
                // Windows, hence the check.
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                s_stream = new FileStream(path, options);
                s_bytesSinceFlush = 0;
                s_fileBytes = 0;
                // Logged after the stream is in place, so this message can go into the new file.
                DebugLogger.Log("[LogReporter] New temp log file created: " + path);
            }
            catch (IOException e)
            {
                DebugLogger.LogError("[LogReporter] IO Error creating log file: " + e.Message);
                s_canWrite = false;
            }
            catch (UnauthorizedAccessException e)
            {
                DebugLogger.LogError("[LogReporter] Access denied when creating log file: " + e.Message);
                s_canWrite = false;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                DebugLogger.LogError("[LogReporter] Error creating log file: " + e.Message);
                s_canWrite = false;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            DebugLogger.LogError("[LogReporter] Unexpected error in CreateNewFile: " + e.Message);
            s_canWrite = false;
        }
    }

    private static void CreateOwnerOnlyDirectory(string folder)
    {
        // The overload that takes a Unix mode is not supported on Windows, where the folder
        // inherits its permissions.
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static void TryDelete(string path)
    {
        try
        {
            // A failure is only logged, so a file that cannot be deleted does not stop the
            // rotation.
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLogger.LogWarning("[LogReporter] Failed deleting log file: " + e.Message);
        }
    }

    /// <summary>Stops the capture for this run: the open file is closed and deleted.</summary>
    public static void StaticDispose()
    {
        // Capture does not restart in this run; a later send has nothing to send.
        s_canWrite = false;
        try
        {
            var stream = s_stream;
            if (stream != null)
            {
                s_stream = null;
                try
                {
                    stream.Dispose();
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    DebugLogger.LogWarning("[LogReporter] Error disposing log file: " + e.Message);
                }
            }
            foreach (var path in new[] { s_previousFilePath, s_currentFilePath })
            {
                // Each path is handled on its own, so a failure on the previous file still lets
                // the current one be deleted.
                if (path == null || !File.Exists(path)) continue;
                try
                {
                    File.Delete(path);
                    DebugLogger.Log("[LogReporter] File " + path + " deleted");
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    DebugLogger.LogError("[LogReporter] Failed to delete " + path + ": " + LogUtil.GetReducedException(e));
                }
            }
            s_previousFilePath = null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            DebugLogger.LogError("[LogReporter] Error in StaticDispose: " + e.Message);
        }
        finally
        {
            // In the finally so that the handler goes even when the clean-up fails. Removing it
            // again on a later call does nothing.
            EngineLog.MessageReceived -= OnLogMessageReceived;
        }
    }

    public void Dispose()
    {
        // Ends the capture for the whole process, not only for this instance.
        StaticDispose();
    }

    /// <summary>Forgets the process-wide state so the next reporter starts afresh (tests).</summary>
    internal static void ResetForTests(string cacheFolder, long maxBytes)
    {
        // Runs before the paths are cleared, since it needs them to delete the files.
        StaticDispose();
        lock (s_startLock)
        {
            s_started = false;
            s_canWrite = true;
            s_currentFilePath = null;
            s_previousFilePath = null;
            s_cacheFolder = cacheFolder;
            s_maxBytes = maxBytes;
        }
    }

    /// <summary>Waits until every line written so far is on disk (tests).</summary>
    internal static async Task FlushForTests()
    {
        // Taking the semaphore lets a write in progress finish before the flush.
        await s_lock.WaitAsync().ConfigureAwait(false);
        try
        {
            if (s_stream != null) await s_stream.FlushAsync().ConfigureAwait(false);
        }
        finally
        {
            s_lock.Release();
        }
    }

    [GeneratedRegex("^log\\d+\\.txt$", RegexOptions.CultureInvariant)]
    private static partial Regex LogFileNamePattern();

    /// <summary>Reads the lines of several files in turn; missing files are skipped.</summary>
    private sealed class ConcatenatedReader : TextReader
    {
        private readonly Queue<string> _paths = new();
        private StreamReader? _current;

        public ConcatenatedReader(IEnumerable<string?> paths)
        {
            foreach (var path in paths)
                if (path != null) _paths.Enqueue(path);
        }

        /// <summary>
        /// The reader for the next unread text, or null when all files are used up. Files are
        /// opened one at a time, and empty or missing ones are passed over by the loop.
        /// </summary>
        private StreamReader? Current
        {
            get
            {
                // Peek gives a negative value at the end of a file, which moves the loop on to the
                // next path.
                while (_current == null || _current.Peek() < 0)
                {
                    _current?.Dispose();
                    _current = null;
                    if (_paths.Count == 0) return null;
                    var path = _paths.Dequeue();
                    if (!File.Exists(path)) continue;
                    _current = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete), Encoding.UTF8);
                }
                return _current;
            }
        }

        public override int Peek() => Current?.Peek() ?? -1;

        public override int Read() => Current?.Read() ?? -1;

        /// <summary>
        /// Reads within one file only, so an unfinished last line is not joined to the first line
        /// of the next file.
        /// </summary>
        public override string? ReadLine() => Current?.ReadLine();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                _current?.Dispose();
                _current = null;
                // Without this, a read after disposal would open the next file in the queue.
                _paths.Clear();
            }
            base.Dispose(disposing);
        }
    }
}

/// <summary>Posts a log file in portions of at most <see cref="MaxPortionLength"/> characters.</summary>
public sealed class LogSender
{
    public const int MaxPortionLength = 204800;
    public static readonly TimeSpan PostTimeout = TimeSpan.FromSeconds(5);

    private readonly ITavrixLogContext? _context;

    public LogSender(ITavrixLogContext? context)
    {
        _context = context;
    }

    /// <summary>The runtime platform's name for the upload (no store suffix).</summary>
    public static string? PlatformName { get; set; }

    /// <summary>
    /// Posts the portions one after another and stops at the first one refused. An empty reader
    /// posts nothing and gives true; a missing key or address gives false. Exceptions from a post
    /// pass to the caller, after the client is disposed.
    /// </summary>
    public async Task<bool> SendAsync(TextReader reader)
    {
        var config = _context?.Config;
        var apiKey = config?.ClientKey;
        var url = config?.LogReporterUrl;
        if (string.IsNullOrEmpty(apiKey) || string.IsNullOrEmpty(url))
        {
            DebugLogger.LogWarning("[LogSender] Invalid apiKey or url");
            return false;
        }
        // The client key travels as the bearer token.
        if (!TavrixEndpointPolicy.IsSafeForCredentials(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri))
        {
            DebugLogger.LogWarning("[LogSender] Refused log address: https or a loopback address is required");
            return false;
        }
        var connectionId = ReadConnectionId(_context?.ConnectionId);
        var userId = _context?.UserId ?? 0;
        var version = TavrixServices.ApplicationInfo.ApplicationVersion;
        var platform = PlatformName ?? EngineApplicationInfo.GetRuntimePlatformName();
        var client = TavrixServices.HttpClientFactory.CreateHttpClient();
        var failed = false;
        try
        {
            client.SetAuthToken(apiKey);
            string? carry = null;
            // The reader may be at its end while one line is still carried over from the last
            // portion, so both are checked.
            while (carry != null || reader.Peek() >= 0)
            {
                var portion = GetPortionContent(reader, ref carry, connectionId, userId, version, platform);
                // Happens when only blank lines were left to read.
                if (portion == null) break;
                using var response = await client.PostJson(uri, portion, PostTimeout).ConfigureAwait(false);
                var name = Framework.HttpStatusNames.GetName(response.ResponseCode);
                if (response.IsSuccess)
                {
                    DebugLogger.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[{0}] Send log portion result code = {1} {2}", "LogSender", response.ResponseCode, name));
                }
                else
                {
                    DebugLogger.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[{0}] Failed posting log. Result code = {1} {2} ", "LogSender", response.ResponseCode, name) + response.Error);
                    failed = true;
                    break;
                }
            }
            if (!failed)
                DebugLogger.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[{0}] Sent successfully. UserId = {1}, ConnectionId = {2}", "LogSender", userId, connectionId));
        }
        finally
        {
            (client as IDisposable)?.Dispose();
        }
        return !failed;
    }

    /// <summary>
    /// Turns any value into an int, with 0 for whatever cannot be read: null, "abc" or a long of
    /// 3000000000, which overflows.
    /// </summary>
    private static int ReadConnectionId(object? value)
    {
        switch (value)
        {
            case null: return 0;
            case int i: return i;
            case string s: return int.TryParse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var parsed) ? parsed : 0;
            case IConvertible c:
                try
                {
                    return c.ToInt32(System.Globalization.CultureInfo.InvariantCulture);
                }
                catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
                {
                    return 0;
                }
            default: return 0;
        }
    }

    /// <summary>One portion: the header members and as many lines as fit (at least one); null when none is left.</summary>
    public static string? GetPortionContent(TextReader reader, ref string? carry, int connectionId, int userId, string version, string platform)
    {
        // The smaller value is 16384, so small logs do not reserve a full portion; the builder
        // grows as needed.
        var builder = new System.Text.StringBuilder(Math.Min(MaxPortionLength + 256, 16 * 1024));
        builder.Append("{\"connectionID\":").Append(connectionId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        builder.Append(",\"userID\":").Append(userId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Version and platform are plain text and need escaping; the log lines below are already
        // JSON objects and are appended as they are.
        builder.Append(",\"version\":\"").Append(LogRecord.Escape(version)).Append('"');
        builder.Append(",\"platform\":\"").Append(LogRecord.Escape(platform)).Append('"');
        builder.Append(",\"list\":[");
        var count = 0;
        // The line that did not fit last time opens this portion. It is cleared so that it is sent
        // only once.
        if (carry != null)
        {
            builder.Append(carry);
            carry = null;
            count++;
        }
        while (reader.Peek() >= 0)
        {
            var line = reader.ReadLine();
            // A torn or empty line would break the portion's JSON.
            if (string.IsNullOrEmpty(line)) continue;
            // The first line is taken whatever its length. If an overlong line were carried over
            // instead, the portion would stay empty and the upload would end there.
            if (count == 0)
            {
                builder.Append(line);
                count++;
                continue;
            }
            // With 204700 characters built, a line of 200 would make 204900, above 204800. It has
            // already been read from the reader, so it is handed to the next call through carry.
            if (builder.Length + line.Length > MaxPortionLength)
            {
                carry = line;
                break;
            }
            builder.Append(',').Append(line);
            count++;
        }
        // Header members alone are not worth a post; null tells the caller to stop.
        if (count == 0) return null;
        builder.Append("]}");
        return builder.ToString();
    }
}

/// <summary>The backend client's own log lines, with script-only stack traces.</summary>
public static class DebugLogger
{
    public static void Log(LogType level, string text)
    {
        // The mode belongs to the engine log and applies to the whole level, so it is saved here
        // and restored in the finally even when the write throws. Otherwise other code's lines of
        // that level would keep script-only traces.
        var mode = EngineLog.GetStackTraceMode(level);
        EngineLog.SetStackTraceMode(level, StackTraceMode.ScriptOnly);
        try
        {
            EngineLog.Write(level, text);
        }
        finally
        {
            EngineLog.SetStackTraceMode(level, mode);
        }
    }

    public static void Log(string text) => Log(LogType.Log, text);

    public static void LogWarning(string text) => Log(LogType.Warning, text);

    public static void LogError(string text) => Log(LogType.Error, text);
}
