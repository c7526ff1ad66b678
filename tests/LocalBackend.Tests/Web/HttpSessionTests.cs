using Backend.Client;
using LocalBackend.Web;
using Microsoft.Extensions.Time.Testing;

namespace LocalBackend.Tests.Web;

/// <summary>HTTP sessions: the login token, callers with a borrowed "DeviceID", silent sessions and bounds.</summary>
public class HttpSessionTests
{
    private static async Task<string> Register(HttpRawClient client)
    {
        var answer = await client.Ask("auth.registerAndLogin", Bodies.Register());
        Assert.Equal("ok", answer.Code());
        return (string)answer.Data()["password"]!;
    }

    [Fact]
    public async Task ALoggedInSessionAnswersOnlyToItsTokenAndAnotherCallerCannotCloseIt()
    {
        await using var backend = await AccountsBackend.Start(http: new HttpRequestEndpointOptions { RecordedRequests = 50 });
        var owner = (HttpRawClient)await backend.Open(RawTransport.Http, "shared-device");
        var password = await Register(owner);
        Assert.False(string.IsNullOrEmpty(owner.Token));
        Assert.Equal("ok", (await owner.Ask("test.echo")).Code());

        // Same header, new connection test, no token: its own session, not logged in.
        var borrower = (HttpRawClient)await backend.Open(RawTransport.Http, "shared-device");
        Assert.Equal("notLoggedIn", (await borrower.Ask("test.echo")).Code());
        borrower.Token = "made-up-token";
        Assert.Equal("notLoggedIn", (await borrower.Ask("test.echo")).Code());
        Assert.Equal("ok", (await owner.Ask("test.echo")).Code());
        Assert.Single(backend.Handler.Sessions, s => s.IsOpen && s.Items.ContainsKey("account"));
        await borrower.DisposeAsync();

        // A logged-in installation that lost its token is told so, and reconnects.
        await using var other = (HttpRawClient)await backend.Open(RawTransport.Http, "other-device");
        await Register(other);
        other.Token = null;
        Assert.Equal("notLoggedIn", (await other.Ask("test.echo")).Code());

        // The kept requests hold no password.
        Assert.NotEmpty(backend.Http.Requests);
        Assert.DoesNotContain(backend.Http.Requests, r => r.Body.Contains(password, StringComparison.Ordinal));
        await owner.DisposeAsync();
    }

    [Fact]
    public async Task NothingOfARequestIsKeptByDefault()
    {
        await using var backend = await AccountsBackend.Start();
        await using var client = await backend.Open(RawTransport.Http);
        await client.Ask("auth.registerAndLogin", Bodies.Register());
        Assert.Empty(backend.Http.Requests);
    }

    [Fact]
    public async Task SilentSessionsAreClosedAndSessionsThatDidNotLogInAreBounded()
    {
        var time = new FakeTimeProvider();
        await using var backend = await AccountsBackend.Start(http: new HttpRequestEndpointOptions
        {
            TimeProvider = time, SessionTimeout = TimeSpan.FromMinutes(5), PendingSessionTimeout = TimeSpan.FromSeconds(30), MaxPendingSessions = 3,
        });
        var clients = new List<HttpRawClient>();
        for (var i = 0; i < 10; i++) clients.Add((HttpRawClient)await backend.Open(RawTransport.Http, "device-" + i));
        Assert.InRange(backend.Http.Sessions.Count, 1, 3);

        var player = (HttpRawClient)await backend.Open(RawTransport.Http, "player");
        await Register(player);
        time.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal("ok", (await player.Ask("server.ping")).Code());
        Assert.Single(backend.Http.Sessions);

        time.Advance(TimeSpan.FromMinutes(6));
        Assert.Equal("notLoggedIn", (await player.Ask("server.ping")).Code());
        Assert.Empty(backend.Http.Sessions);
        Assert.DoesNotContain(backend.Handler.Sessions, s => s.IsOpen);
        foreach (var client in clients) await client.DisposeAsync();
        await player.DisposeAsync();
    }
}
