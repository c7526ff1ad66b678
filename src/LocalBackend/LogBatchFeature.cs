using System.Collections.Concurrent;
using System.Text;
using Framework.Configuration;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace LocalBackend;

/// <summary>"/api/v1/log/batch": takes the client's log portions (bearer client key required).</summary>
public sealed class LogBatchFeature : ILocalBackendFeature
{
    public const string Path = "/api/v1/log/batch";
    private const int MaxBodyBytes = 2 * 1024 * 1024;

    public readonly record struct Portion(string Body, string BearerToken, int ConnectionId, int UserId, IReadOnlyList<object?> Lines);

    /// <summary>Portions accepted, oldest first.</summary>
    public ConcurrentQueue<Portion> Portions { get; } = new();

    /// <summary>When set, only this bearer token is accepted; otherwise any non-empty one.</summary>
    public string? ExpectedBearerToken { get; set; }

    /// <summary>When set, every request is answered with this status.</summary>
    public int? FailWithStatus { get; set; }

    public int RequestCount => _requestCount;

    private int _requestCount;

    public void MapEndpoints(IEndpointRouteBuilder endpoints)
    {
        endpoints.MapPost(Path, HandleAsync);
    }

    private async Task HandleAsync(HttpContext context)
    {
        Interlocked.Increment(ref _requestCount);
        var authorization = context.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        var token = authorization.StartsWith(scheme, StringComparison.Ordinal) ? authorization[scheme.Length..].Trim() : "";
        if (token.Length == 0 || (ExpectedBearerToken != null && !string.Equals(token, ExpectedBearerToken, StringComparison.Ordinal)))
        {
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            return;
        }
        var body = await ConfigStringsFeature.ReadBodyAsync(context.Request, MaxBodyBytes);
        if (body == null)
        {
            context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
            return;
        }
        if (FailWithStatus is { } status)
        {
            context.Response.StatusCode = status;
            return;
        }
        if (!ConfigJson.TryParseObject(body, out var portion, out _) || portion == null || portion.GetValueOrDefault("list") is not List<object?> lines)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        Portions.Enqueue(new Portion(body, token, ToInt(portion.GetValueOrDefault("connectionID")), ToInt(portion.GetValueOrDefault("userID")), lines));
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync("{\"errorCode\":\"ok\"}", Encoding.UTF8);
    }

    private static int ToInt(object? value) => value is long l && l is >= int.MinValue and <= int.MaxValue ? (int)l : 0;
}
