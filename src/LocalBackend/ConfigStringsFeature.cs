using System.Collections.Concurrent;
using System.Text;
using Framework.Configuration;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace LocalBackend;

/// <summary>
/// "/api/v1/configStrings": answers the client's configuration request with {"data","abTests"}.
/// The data and tests are whatever the owner (a test or the app) puts here.
/// </summary>
public sealed class ConfigStringsFeature : ILocalBackendFeature
{
    public const string Path = "/api/v1/configStrings";
    private const int MaxBodyBytes = 64 * 1024;

    private readonly object _lock = new();
    private Dictionary<string, object?> _data = new(StringComparer.Ordinal);
    private List<(string StringId, object VariantId)> _abTests = new();

    /// <summary>Request bodies as received, oldest first.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>When set, every request is answered with this status and no body.</summary>
    public int? FailWithStatus { get; set; }

    /// <summary>When set, this text is the whole answer (malformed answers in tests).</summary>
    public string? RawAnswer { get; set; }

    /// <summary>A delay before answering (time-out tests).</summary>
    public TimeSpan AnswerDelay { get; set; }

    public void SetData(IDictionary<string, object?> data)
    {
        lock (_lock) _data = new Dictionary<string, object?>(data, StringComparer.Ordinal);
    }

    public void AddAbTest(string stringId, object variantId)
    {
        lock (_lock) _abTests.Add((stringId, variantId));
    }

    public void MapEndpoints(IEndpointRouteBuilder endpoints)
    {
        endpoints.MapPost(Path, HandleAsync);
    }

    private async Task HandleAsync(HttpContext context)
    {
        var body = await ReadBodyAsync(context.Request, MaxBodyBytes);
        if (body == null)
        {
            context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
            return;
        }
        Requests.Enqueue(body);
        if (AnswerDelay > TimeSpan.Zero) await Task.Delay(AnswerDelay, context.RequestAborted);
        if (FailWithStatus is { } status)
        {
            context.Response.StatusCode = status;
            return;
        }
        if (!ConfigJson.TryParseObject(body, out var request, out _) || request == null || request.GetValueOrDefault("project") is not string { Length: > 0 })
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        string answer;
        if (RawAnswer != null)
        {
            answer = RawAnswer;
        }
        else
        {
            lock (_lock)
            {
                var tests = _abTests.Select(t => (object?)new Dictionary<string, object?> { ["stringID"] = t.StringId, ["variantID"] = t.VariantId }).ToList();
                answer = ConfigJson.Write(new Dictionary<string, object?> { ["data"] = _data, ["abTests"] = tests });
            }
        }
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync(answer, Encoding.UTF8);
    }

    /// <summary>The body as UTF-8 text, or null when it is longer than <paramref name="limit"/> bytes.</summary>
    internal static async Task<string?> ReadBodyAsync(HttpRequest request, int limit)
    {
        if (request.ContentLength > limit) return null;
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await request.Body.ReadAsync(chunk)) > 0)
        {
            if (buffer.Length + read > limit) return null;
            buffer.Write(chunk, 0, read);
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
