/*
 * Checks over real HTTP how the server ties requests to sessions, when it drops sessions, and what
 * it keeps of request bodies. Each test starts its own backend with the limits it needs and talks
 * to it through raw clients or a plain HttpClient, then compares the answers with the endpoint's
 * sessions, kept requests and byte counter. Registering gives a client its token, and later
 * requests count as logged in only with it. Session ages follow a fake clock, while the body test
 * orders its two overlapping requests by signals.
 */
using Backend.Client;
using LocalBackend.Web;
using Microsoft.Extensions.Time.Testing;

namespace LocalBackend.Tests.Web;

/// <summary>HTTP sessions: the login token, callers with a borrowed "DeviceID", silent sessions and bounds.</summary>
public class HttpSessionTests
{
    /// <summary>
    /// Registers a new account and logs the client in, failing the test if that is refused. The
    /// password from the answer is returned so a test can search for it later.
    /// </summary>
    private static async Task<string> Register(HttpRawClient client)
    {
        var answer = await client.Ask("auth.registerAndLogin", Bodies.Register());
        Assert.Equal("ok", answer.Code());
        return (string)answer.Data()["password"]!;
    }

    [Fact]
    public async Task ALoggedInSessionAnswersOnlyToItsTokenAndAnotherCallerCannotCloseIt()
    {
        // Recording is switched on because nothing is kept by default; without it the password
        // check at the end would have no requests to look at.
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
        // Counts logged-in sessions only: the borrower's attempts under the same DeviceID must not
        // have created a second one or closed the owner's.
        Assert.Single(backend.Handler.Sessions, s => s.IsOpen && s.Items.ContainsKey("account"));
        await borrower.DisposeAsync();

        // A logged-in installation that lost its token is told so, and reconnects.
        await using var other = (HttpRawClient)await backend.Open(RawTransport.Http, "other-device");
        await Register(other);
        // Only the client forgets the token. The DeviceID alone does not lead back to the
        // logged-in session.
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

    /// <summary>
    /// Ten clients that never log in compete for 3 places. One minute is past their 30 seconds but
    /// within the player's 5 minutes, so only the player remains. The ping restarts the player's
    /// silence, and 6 further minutes exceed the limit.
    /// </summary>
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
        // The refused ping must not leave a new session behind either, so the count is zero and
        // not one.
        Assert.Empty(backend.Http.Sessions);
        Assert.DoesNotContain(backend.Handler.Sessions, s => s.IsOpen);
        foreach (var client in clients) await client.DisposeAsync();
        await player.DisposeAsync();
    }

    /// <summary>A request body whose second half waits until the test lets it go, so the request stays in flight.</summary>
    private sealed class HeldBody(byte[] bytes, Task release) : HttpContent
    {
        /// <summary>
        /// Continuations run elsewhere, so the waiting test does not resume inside the thread that
        /// is sending the body.
        /// </summary>
        public TaskCompletionSource Started { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// The flush pushes the first half out before Started is signalled; otherwise it could sit
        /// in a buffer while the test believes it is on its way. With an odd length the second part
        /// takes the extra byte.
        /// </summary>
        protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context)
        {
            await stream.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
            await stream.FlushAsync();
            Started.TrySetResult();
            await release;
            await stream.WriteAsync(bytes.AsMemory(bytes.Length / 2));
        }

        /// <summary>
        /// A known length makes the client declare Content-Length, so the server learns the full
        /// size while only half has arrived.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = bytes.Length;
            return true;
        }
    }

    /// <summary>
    /// Each body is a little over 6,000 bytes: one fits in 10,000, two do not. The held body must
    /// count with more than the half that arrived, since about 3,000 + 6,000 would still fit.
    /// </summary>
    [Fact]
    public async Task RequestBodiesInFlightTogetherAreBoundedAndTheRoomComesBackAfterwards()
    {
        await using var backend = await AccountsBackend.Start(http: new HttpRequestEndpointOptions { MaxBodyBytesInFlight = 10_000 });
        using var http = new HttpClient { BaseAddress = backend.Server.HttpBaseAddress, Timeout = TimeSpan.FromSeconds(20) };
        http.DefaultRequestHeaders.Add("DeviceID", "flood");
        var body = System.Text.Encoding.UTF8.GetBytes(new TavrixObject { ["t"] = "test.echo", ["id"] = 1, ["data"] = new TavrixObject { ["pad"] = new string('p', 6000) } }.ToJSONString());
        var path = Backend.Client.Transports.HttpTransportPaths.API_PATH + "test.echo";

        var release = new TaskCompletionSource();
        var held = new HeldBody(body, release.Task);
        var first = http.PostAsync(path, held);
        await held.Started.Task.WaitAsync(TimeSpan.FromSeconds(20));
        // Started tells only that the client wrote; the second request must wait until the server
        // has counted the first body, or it could be accepted.
        Assert.True(SpinWait.SpinUntil(() => backend.Http.BodyBytesInFlight > 0, TimeSpan.FromSeconds(20)), "the first body was never taken");
        using (var second = await http.PostAsync(path, new ByteArrayContent(body)))
        {
            Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, second.StatusCode);
            Assert.Contains("in flight", await second.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
        release.SetResult();
        using (var done = await first) Assert.Equal(System.Net.HttpStatusCode.OK, done.StatusCode);
        // Neither the finished body nor the refused one may stay counted, so the same body that
        // got 503 is now accepted.
        Assert.Equal(0, backend.Http.BodyBytesInFlight);
        using var again = await http.PostAsync(path, new ByteArrayContent(body));
        Assert.Equal(System.Net.HttpStatusCode.OK, again.StatusCode);
    }
}
