using Backend.Client;
using BenchmarkDotNet.Attributes;

namespace Benchmarks;

/// <summary>The per-line cost the log capture adds on the logging thread: masking and the JSON line.</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class LogLineBenchmarks
{
    private const string Plain = "[ServerService]: Reconnect attempt 3 after 1200 ms";
    private const string Body = "(4711) [52] send {\"t\":\"auth.login\",\"id\":17,\"data\":{\"ckey\":\"client-Lp9GhCv2MaZu\",\"login\":\"0a1b2c\",\"auth\":\"s3cr3t-pass\",\"version\":6,\"appInfo\":\"{}\"}}";

    [Benchmark(Baseline = true)]
    public string PlainLine() => LogRecord.GetLogRecordJson(1700000000000, "Log", LogMasking.Apply(Plain), "");

    [Benchmark]
    public string LineWithCredentials() => LogRecord.GetLogRecordJson(1700000000000, "Log", LogMasking.Apply(Body), "");
}
