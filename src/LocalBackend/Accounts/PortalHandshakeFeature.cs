using System.Text.Json.Nodes;
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace LocalBackend.Accounts;

/// <summary>
/// A local stand-in for the publisher portal's game handshake: POST {"titleId", "userId"} answers
/// {"errorCode": "ok", "token"}, a token the login handler accepts for that portal user. It asks
/// for no portal sign-in, so anyone on this machine who names a user id gets that user's token:
/// it stands in for the portal on one machine only. Its tokens are made under a key of this
/// process and mean nothing to the real portal or to any other backend.
/// </summary>
public sealed class PortalHandshakeFeature(PortalTokens tokens, string titleId = "wisp-revel") : ILocalBackendFeature
{
    public const string Path = "/rizoza/handshake";

    /// <summary>The portal's login page (GET shows it, POST signs the user in).</summary>
    public const string LoginPath = "/rizoza/login";

    private static bool TryUser(string text, out string key)
    {
        key = "";
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id <= 0) return false;
        key = id.ToString(CultureInfo.InvariantCulture);
        return true;
    }

    /// <summary>Answers every handshake with this HTTP status (tests of failures); none answers normally.</summary>
    public int? FailWithStatus { get; set; }

    /// <summary>Answers every handshake with this error code instead of "ok".</summary>
    public string? FailWithErrorCode { get; set; }

    public int Handshakes => _handshakes;

    /// <summary>The nickname the portal reports for a user; "Player" and the id when none is set.</summary>
    public System.Collections.Concurrent.ConcurrentDictionary<string, string> Nicknames { get; } = new(StringComparer.Ordinal);

    /// <summary>The newest published build's version index and its download address.</summary>
    public string PublishedVersion { get; set; } = "0";

    public string PublishedUrl { get; set; } = "";

    /// <summary>Users the portal reports as logged out.</summary>
    public System.Collections.Concurrent.ConcurrentDictionary<string, bool> LoggedOut { get; } = new(StringComparer.Ordinal);

    private int _handshakes;

    public void MapEndpoints(IEndpointRouteBuilder endpoints)
    {
        endpoints.MapGet("/rizoza/user", async context =>
        {
            var userId = context.Request.Query["userId"].ToString();
            if (!long.TryParse(userId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) || id <= 0)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            var key = id.ToString(CultureInfo.InvariantCulture);
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync(new JsonObject
            {
                ["loggedIn"] = !LoggedOut.ContainsKey(key),
                ["nickname"] = Nicknames.TryGetValue(key, out var nickname) ? nickname : "Player" + key,
            }.ToJsonString());
        });
        // The portal's login page for a build: a form that signs the user in (a POST, so that opening a link signs nobody in).
        endpoints.MapGet(LoginPath, async context =>
        {
            if (!TryUser(context.Request.Query["userId"].ToString(), out var key))
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            context.Response.ContentType = "text/html; charset=utf-8";
            await context.Response.WriteAsync("<!doctype html><html><head><meta charset=\"utf-8\"><title>Portal login</title></head><body>"
                + "<h1>Portal login</h1><p>This machine's portal stand-in signs in user " + key + ".</p>"
                + "<form method=\"post\"><input type=\"hidden\" name=\"userId\" value=\"" + key + "\"><button type=\"submit\">Sign in</button></form>"
                + "</body></html>");
        });
        endpoints.MapPost(LoginPath, async context =>
        {
            var form = context.Request.HasFormContentType ? await context.Request.ReadFormAsync() : null;
            if (form == null || !TryUser(form["userId"].ToString(), out var key))
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            LoggedOut.TryRemove(key, out _);
            context.Response.ContentType = "text/html; charset=utf-8";
            await context.Response.WriteAsync("<!doctype html><html><head><meta charset=\"utf-8\"><title>Portal login</title></head><body>"
                + "<h1>Signed in</h1><p>You can go back to the game.</p></body></html>");
        });
        endpoints.MapGet("/rizoza/appUpdate", async context =>
        {
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync(new JsonObject { ["Version"] = PublishedVersion, ["Url"] = PublishedUrl }.ToJsonString());
        });
        endpoints.MapPost(Path, async context =>
        {
            Interlocked.Increment(ref _handshakes);
            if (FailWithStatus is { } status)
            {
                context.Response.StatusCode = status;
                return;
            }
            string? userId = null;
            string? title = null;
            try
            {
                using var document = await JsonDocument.ParseAsync(context.Request.Body);
                var root = document.RootElement;
                if (root.TryGetProperty("userId", out var user))
                    userId = user.ValueKind == JsonValueKind.Number ? user.GetInt64().ToString(CultureInfo.InvariantCulture) : user.GetString();
                if (root.TryGetProperty("titleId", out var t)) title = t.GetString();
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            context.Response.ContentType = "application/json";
            if (FailWithErrorCode != null || title != titleId || string.IsNullOrEmpty(userId) || userId == "0")
            {
                await context.Response.WriteAsync(new JsonObject { ["errorCode"] = FailWithErrorCode ?? "paramsWrong" }.ToJsonString());
                return;
            }
            await context.Response.WriteAsync(new JsonObject { ["errorCode"] = "ok", ["token"] = tokens.Issue(userId) }.ToJsonString());
        });
    }
}

/// <summary>Wires the login vocabulary into a loopback backend.</summary>
public static class LocalBackendAccounts
{
    /// <summary>Adds the three transport endpoints routed to <paramref name="handler"/> and the portal handshake it trusts.</summary>
    public static LocalBackendServer AddLoginBackend(this LocalBackendServer server, LoginMessageHandler handler) =>
        Web.LocalBackendTransports.AddTransportEndpoints(server, handler).Add(new PortalHandshakeFeature(handler.PortalTokens));
}
