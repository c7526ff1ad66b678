/*
 * Follows log lines from EngineLog through LogReporter's file to an HTTP upload, after checking on
 * plain strings how LogSender cuts a file into portions. The reporter tests start a local server
 * whose LogBatchFeature records what arrives, and point the static LogReporter at a unique temp
 * folder. A typical test creates a reporter, logs, flushes, notes the current file path and then
 * sends. The flush comes first so that the lines are in the file, and the path is noted before the
 * send because sending moves on to a new file.
 */
using System.Text.Json;
using Backend.Client;
using Engine.Logging;
using LocalBackend;

namespace Backend.Tests.Client;

internal sealed class TestLogContext : ITavrixLogContext
{
    public TavrixConfig? Config { get; init; }
    public object? ConnectionId { get; init; }
    public int UserId { get; init; }
}

public class LogSenderPortionTests
{
    /// <summary>
    /// Calls GetPortionContent until the input is used up and returns the raw portions, with the
    /// messages of each one in lines. Every portion is parsed on the way, so malformed JSON fails
    /// the calling test.
    /// </summary>
    private static List<string> Portions(string text, out List<List<string>> lines)
    {
        var reader = new StringReader(text);
        string? carry = null;
        var portions = new List<string>();
        lines = new List<List<string>>();
        // A line that was read but did not fit waits in carry, so the loop must go on while carry
        // is set even when the reader is at its end. Otherwise the last line could be lost.
        while (carry != null || reader.Peek() >= 0)
        {
            var portion = LogSender.GetPortionContent(reader, ref carry, 7, 9, "1.4.2", "LinuxPlayer");
            if (portion == null) break;
            portions.Add(portion);
            using var document = JsonDocument.Parse(portion);
            lines.Add(document.RootElement.GetProperty("list").EnumerateArray().Select(e => e.GetProperty("msg").GetString()!).ToList());
        }
        return portions;
    }

    private static string Line(string msg) => LogRecord.GetLogRecordJson(1, "Log", msg, "");

    [Fact]
    public void Three_lines_make_one_portion_with_the_header_in_order()
    {
        var portions = Portions(Line("a") + "\n" + Line("b") + "\n" + Line("c") + "\n", out var lines);
        var portion = Assert.Single(portions);
        // Compared as text and not as parsed JSON, so the order of the header keys counts too.
        Assert.StartsWith("{\"connectionID\":7,\"userID\":9,\"version\":\"1.4.2\",\"platform\":\"LinuxPlayer\",\"list\":[", portion);
        Assert.Equal(new[] { "a", "b", "c" }, lines[0]);
    }

    [Fact]
    public void Long_files_are_split_and_every_line_is_sent_once_in_order()
    {
        var big = new string('x', 90_000);
        // Each message starts with its own digit, so a lost, repeated or reordered line shows up
        // when the portions are joined again below.
        var text = string.Join("\n", Enumerable.Range(0, 7).Select(i => Line(i + big))) + "\n";
        var portions = Portions(text, out var lines);
        Assert.True(portions.Count >= 3);
        // The two extra characters equal the length of the closing "]}" of a portion.
        Assert.All(portions, p => Assert.True(p.Length <= LogSender.MaxPortionLength + 2));
        Assert.Equal(Enumerable.Range(0, 7).Select(i => i + big), lines.SelectMany(l => l));
        Assert.All(lines, l => Assert.NotEmpty(l));
    }

    [Fact]
    public void A_line_longer_than_the_limit_goes_alone()
    {
        // The message alone exceeds the limit, so it can't share a portion with "first" or "last"
        // and must still be sent whole. "last" has no line break after it, which also covers a
        // file that ends in the middle of a line.
        var huge = new string('y', LogSender.MaxPortionLength + 10);
        var portions = Portions(Line("first") + "\n" + Line(huge) + "\n" + Line("last"), out var lines);
        Assert.Equal(3, portions.Count);
        Assert.Equal(new[] { huge }, lines[1]);
        Assert.Equal(new[] { "last" }, lines[2]);
    }

    [Fact]
    public void An_empty_file_has_no_portion()
    {
        Assert.Empty(Portions("", out _));
    }
}

[Collection(TavrixServicesCollection.Name)]
public sealed class LogReporterTests : IAsyncLifetime
{
    private const string ClientKey = "client-Lp9GhCv2MaZu";
    private readonly TestServicesFactory _services = TestServices.Reset();
    /// <summary>
    /// Expects the same key that Context passes by default, so uploads made with the default
    /// context are accepted.
    /// </summary>
    private readonly LogBatchFeature _feature = new() { ExpectedBearerToken = ClientKey };
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "logrep-" + Guid.NewGuid().ToString("N"));
    private LocalBackendServer _server = null!;

    public async Task InitializeAsync()
    {
        // The server has to be running before a test calls Context, which reads its HTTP port.
        _server = new LocalBackendServer(LocalBackendOptions.ForTests()).Add(_feature);
        await _server.StartAsync();
        LogReporter.ResetForTests(_folder, 4 * 1024 * 1024);
    }

    public async Task DisposeAsync()
    {
        // The reporter is shut down first, while its server and folder still exist.
        LogReporter.StaticDispose();
        await _server.DisposeAsync();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Builds a context whose config points at the local server. A null url keeps the address the
    /// config works out itself, while an empty string replaces it, so the two are different cases.
    /// ConnectionId is given as the string "12" and arrives at the server as the number 12.
    /// </summary>
    private TestLogContext Context(string? url = null, string? key = ClientKey)
    {
        var config = new TavrixConfig(0, TavrixBuildSettings.ForLoopback(1, _server.HttpPort));
        config.InitializeDefault(new TavrixProjectInfo("proj", key, TavrixProjectMode.Live));
        if (url != null) config.LogReporterUrl = url;
        return new TestLogContext { Config = config, ConnectionId = "12", UserId = 34 };
    }

    private static async Task<string[]> CurrentLines()
    {
        await LogReporter.FlushForTests();
        var path = LogReporter.CurrentFilePath!;
        // Shares write and delete access so that the file can be opened even while the reporter
        // still has it open for writing.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return (await reader.ReadToEndAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public async Task Every_line_is_captured_as_one_masked_json_line()
    {
        using var reporter = new LogReporter(Context());
        EngineLog.Log("quote \" backslash \\ break\nend caf\u00e9");
        // Logs from a pool thread to show that capture is not tied to the test's own thread.
        // Awaiting it makes sure the line is logged before the flush in CurrentLines.
        await Task.Run(() => EngineLog.LogWarning("from a worker {\"t\":\"auth.login\",\"data\":{\"ckey\":\"" + ClientKey + "\",\"auth\":\"pw-123456\"}}"));
        EngineLog.Log("device " + TestServicesFactory.Facts.DeviceIdentifier);

        var lines = await CurrentLines();
        var escaped = Assert.Single(lines, l => l.Contains("quote"));
        Assert.Contains("quote \\\" backslash \\\\ break\\nend caf\\u00e9", escaped);
        using (var document = JsonDocument.Parse(escaped))
        {
            Assert.Equal(new[] { "time", "level", "msg", "stack" }, document.RootElement.EnumerateObject().Select(p => p.Name));
            Assert.Equal("Log", document.RootElement.GetProperty("level").GetString());
        }
        var warning = Assert.Single(lines, l => l.Contains("from a worker"));
        Assert.Contains("\"level\":\"Warning\"", warning);
        // Checks every captured line and not just the three logged here. The device identifier was
        // logged as free text with no key in front of it, so masking by key name alone would not
        // catch it.
        Assert.All(lines, l =>
        {
            Assert.DoesNotContain(ClientKey, l);
            Assert.DoesNotContain("pw-123456", l);
            Assert.DoesNotContain(TestServicesFactory.Facts.DeviceIdentifier, l);
        });
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(LogReporter.CurrentFilePath!));
    }

    [Fact]
    public async Task Send_uploads_with_the_bearer_key_and_deletes_the_file()
    {
        using var reporter = new LogReporter(Context());
        EngineLog.Log("line one");
        EngineLog.Log("line two");
        await LogReporter.FlushForTests();
        // Must be read before SendAsync, since afterwards CurrentFilePath names a different file.
        var sentFile = LogReporter.CurrentFilePath!;

        Assert.True(await reporter.SendAsync());
        Assert.False(File.Exists(sentFile));
        Assert.NotEqual(sentFile, LogReporter.CurrentFilePath);
        var portion = Assert.Single(_feature.Portions);
        Assert.Equal(ClientKey, portion.BearerToken);
        Assert.Equal(12, portion.ConnectionId);
        Assert.Equal(34, portion.UserId);
        var messages = portion.Lines.Cast<Dictionary<string, object?>>().Select(l => (string)l["msg"]!).ToList();
        // Compares positions and not the whole list, because other lines may be captured in
        // between.
        Assert.True(messages.IndexOf("line one") < messages.IndexOf("line two"));
        // The upload's own lines (and whatever else ran meanwhile) never carry the key or the device id.
        Assert.DoesNotContain(ClientKey, portion.Body);
        Assert.DoesNotContain(TestServicesFactory.Facts.DeviceIdentifier, portion.Body);
        // The sender's own success message is logged after the switch, so it is looked for in the
        // new current file.
        Assert.Contains("[LogSender] Sent successfully. UserId = 34, ConnectionId = 12", await CurrentLinesText());
    }

    private static async Task<string> CurrentLinesText() => string.Join("\n", await CurrentLines());

    [Theory]
    [InlineData(1)]
    [InlineData(3)] // two portions: the second is never posted
    public async Task A_500_answer_fails_the_upload_and_the_file_is_still_deleted(int lines)
    {
        _feature.FailWithStatus = 500;
        using var reporter = new LogReporter(Context());
        EngineLog.Log("something");
        // With lines = 3 this adds two messages of 110,000 characters, enough for a second
        // portion. The single request counted below shows that the upload stops at the first
        // failure.
        for (var i = 1; i < lines; i++) EngineLog.Log(new string('x', 110_000));
        await LogReporter.FlushForTests();
        var sentFile = LogReporter.CurrentFilePath!;
        Assert.False(await reporter.SendAsync());
        Assert.Equal(1, _feature.RequestCount);
        Assert.False(File.Exists(sentFile));
        Assert.Contains("[LogSender] Failed posting log. Result code = 500 InternalServerError 500 InternalServerError", await CurrentLinesText());
    }

    /// <summary>
    /// Covers an empty URL, an empty key, and a plain http address on a host other than the
    /// loopback server. In each case the send reports failure and still deletes the file.
    /// </summary>
    [Theory]
    [InlineData("", ClientKey)]
    [InlineData(null, "")]
    [InlineData("http://logs.example.org/api/v1/log/batch", ClientKey)]
    public async Task Without_a_usable_url_or_key_nothing_is_sent(string? url, string key)
    {
        using var reporter = new LogReporter(Context(url, key));
        EngineLog.Log("something");
        await LogReporter.FlushForTests();
        var sentFile = LogReporter.CurrentFilePath!;
        Assert.False(await reporter.SendAsync());
        Assert.Equal(0, _feature.RequestCount);
        Assert.False(File.Exists(sentFile));
    }

    [Fact]
    public async Task The_file_is_capped_and_keeps_the_newest_lines()
    {
        // Replaces the 4 MiB cap from InitializeAsync with 64 KiB before the reporter is created.
        // The 300 lines of over 1000 characters come to more than four times that, so old lines
        // have to be dropped.
        LogReporter.ResetForTests(_folder, 64 * 1024);
        using var reporter = new LogReporter(Context());
        var filler = new string('z', 1000);
        for (var i = 0; i < 300; i++) EngineLog.Log("fill " + i + " " + filler);
        await LogReporter.FlushForTests();
        // Adds up all log files in the folder, so the cap holds for their total. The 4096 bytes
        // allow a small overshoot.
        var total = Directory.GetFiles(_folder, "log*.txt").Sum(f => new FileInfo(f).Length);
        Assert.InRange(total, 1, 64 * 1024 + 4096);

        Assert.True(await reporter.SendAsync());
        var messages = _feature.Portions.SelectMany(p => p.Lines).Cast<Dictionary<string, object?>>().Select(l => (string)l["msg"]!).ToList();
        Assert.Contains(messages, m => m.StartsWith("fill 299 ", StringComparison.Ordinal));
        Assert.DoesNotContain(messages, m => m.StartsWith("fill 0 ", StringComparison.Ordinal));
    }

    [Fact]
    public void Files_of_earlier_runs_are_removed_at_start()
    {
        // Both files must exist before the reporter is created, since its construction does the
        // cleaning. Only the log file goes; notes.txt stays.
        Directory.CreateDirectory(_folder);
        var old = Path.Combine(_folder, "log1600000000000.txt");
        var other = Path.Combine(_folder, "notes.txt");
        File.WriteAllText(old, "{}\n");
        File.WriteAllText(other, "keep");
        using var reporter = new LogReporter(Context());
        Assert.False(File.Exists(old));
        Assert.True(File.Exists(other));
        Assert.NotNull(LogReporter.CurrentFilePath);
    }

    [Fact]
    public async Task After_disposal_nothing_is_captured_and_send_fails()
    {
        var reporter = new LogReporter(Context());
        var path = LogReporter.CurrentFilePath!;
        reporter.Dispose();
        Assert.False(File.Exists(path));
        EngineLog.Log("after");
        Assert.False(File.Exists(path));
        Assert.Empty(Directory.GetFiles(_folder, "log*.txt"));
        // A reporter created after the disposal does not bring capture back: its send returns
        // false and no log file appears.
        Assert.False(await new LogReporter(Context()).SendAsync());
        Assert.Empty(Directory.GetFiles(_folder, "log*.txt"));
    }
}
