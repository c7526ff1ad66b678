/*
 * Checks over HTTP that the login page's GET has no side effect and that its POST is what changes
 * a user's state. The first test marks user 42 as logged out in the server's
 * PortalHandshakeFeature, then asks the user endpoint after each step: false at the start, false
 * after the page, true after the form. The second sends unusable user ids to both verbs.
 */
using System.Net;
using System.Text.Json;
using LocalBackend.Accounts;

namespace LocalBackend.Tests.Accounts;

/// <summary>The portal stand-in's login page: opening it signs nobody in; its form does, and the portal then says so.</summary>
public sealed class PortalLoginPageTests
{
    private static async Task<bool> LoggedIn(HttpClient http, Uri root, string user)
    {
        using var document = JsonDocument.Parse(await http.GetStringAsync(new Uri(root, "rizoza/user?userId=" + user)));
        return document.RootElement.GetProperty("loggedIn").GetBoolean();
    }

    [Fact]
    public async Task OpeningThePageSignsNobodyInItsFormSignsTheUserIn()
    {
        await using var backend = await AccountsBackend.Start();
        var portal = backend.Server.Get<PortalHandshakeFeature>()!;
        // Sets the starting state: without this entry the first check could not rely on the user
        // being logged out.
        portal.LoggedOut["42"] = true;
        using var http = new HttpClient();
        var root = backend.Server.HttpBaseAddress;
        Assert.False(await LoggedIn(http, root, "42"));

        var page = await http.GetStringAsync(new Uri(root, "rizoza/login?package=com.corvane.wisp.revel&version=1&userId=42"));
        Assert.Contains("<form method=\"post\">", page, StringComparison.Ordinal);
        Assert.Contains("value=\"42\"", page, StringComparison.Ordinal);
        Assert.False(await LoggedIn(http, root, "42"));

        using var form = new FormUrlEncodedContent([KeyValuePair.Create("userId", "42")]);
        // The user travels in the form body here, not in the query as for the page.
        using var signed = await http.PostAsync(new Uri(root, "rizoza/login"), form);
        Assert.Equal(HttpStatusCode.OK, signed.StatusCode);
        Assert.True(await LoggedIn(http, root, "42"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("0")]
    [InlineData("-3")]
    [InlineData("42\"><script>")]
    public async Task AUserThatIsNoPositiveNumberIsRefused(string user)
    {
        await using var backend = await AccountsBackend.Start();
        using var http = new HttpClient();
        // Escaping carries quotes and angle brackets to the server intact, so it judges the whole
        // value. GetAsync is used because GetStringAsync would throw on the 400 that is expected.
        using var page = await http.GetAsync(new Uri(backend.Server.HttpBaseAddress, "rizoza/login?userId=" + Uri.EscapeDataString(user)));
        Assert.Equal(HttpStatusCode.BadRequest, page.StatusCode);
        using var form = new FormUrlEncodedContent([KeyValuePair.Create("userId", user)]);
        using var post = await http.PostAsync(new Uri(backend.Server.HttpBaseAddress, "rizoza/login"), form);
        Assert.Equal(HttpStatusCode.BadRequest, post.StatusCode);
    }
}
