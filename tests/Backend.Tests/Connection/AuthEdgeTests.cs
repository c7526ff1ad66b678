/*
 * Exercises AuthSubsystem where a login does not follow the usual path: provider logins that are
 * missing or silent, providers without a binding object, half-stored credentials and an unexpected
 * server code. Each test builds a ConnectionHarness, prepares preferences, bindings or server
 * answers, and then pumps until a login, failure or task completion shows up. The requests
 * received, the preferences and the log lines are checked afterwards. The shared xUnit collection
 * keeps these tests from running in parallel with others that use the same global services.
 */
using Backend.Client;
using Backend.Tests.Client;
using Microsoft.Extensions.Logging;

namespace Backend.Tests.Connection;

/// <summary>Provider logins gathered for registration, and login answers outside the happy path.</summary>
[Collection(TavrixServicesCollection.Name)]
public class AuthEdgeTests
{
    /// <summary>Answers with the given id and token, or never when the id is null.</summary>
    private sealed class ScriptedFetcher(string? id, string? token) : AuthIdFetcher, IAuthIdFetcherWithToken
    {
        public string? Token { get; set; } = token;

        public override void Fetch(bool waitInitialization, Action<string>? callback)
        {
            // With a null id the callback is never invoked, so the waiting side can end only
            // through its own timeout. An empty id does invoke it and counts as an answer without
            // a login.
            if (id != null) callback?.Invoke(id);
        }
    }

    /// <summary>
    /// With the prefix flag "abc" becomes "0abc". An empty token is left out of the entry just like
    /// a null one, and an empty or missing login adds no entry, even when a token is present.
    /// </summary>
    [Theory]
    [InlineData("abc", null, true, "[{'provider':'p','login':'0abc'}]")]
    [InlineData("abc", "tok-1", false, "[{'provider':'p','login':'abc','token':'tok-1'}]")]
    [InlineData("abc", "", false, "[{'provider':'p','login':'abc'}]")]
    [InlineData("", "tok-1", true, "[]")]
    [InlineData(null, null, true, "[]")]
    public void AFetchedLoginBecomesOneProviderEntryAndASilentFetcherTimesOut(string? id, string? token, bool prefix, string expected)
    {
        using var harness = new ConnectionHarness(startServer: false);
        var (_, auth) = harness.Context(harness.Config(udpPort: 1), defaultBindings: false);
        var providers = new List<TavrixObject>();
        var started = 0.0;
        Task? task = null;
        // Started inside a frame, as registration is, so its polling runs on the main thread.
        harness.Host.MainThread.Post(() =>
        {
            started = harness.Now;
            task = auth.FetchLoginId("p", new ScriptedFetcher(id, token), providers, prefix);
        });
        Assert.True(harness.PumpUntil(() => task is { IsCompleted: true }, sleepMs: 0), "fetch never ended");
        // A timeout must end the task normally, not as a fault or a cancellation, so registration
        // can go on without this provider.
        Assert.True(task!.IsCompletedSuccessfully);
        // The expected JSON uses single quotes to stay readable in the attributes, so they are
        // swapped for double quotes before comparing.
        Assert.Equal(expected.Replace('\'', '"'), TavrixObject.ConvertToJSONString(providers));
        // Only the silent fetcher has to use up the whole timeout. The margins, 0.05 s below and
        // 0.5 s above, allow for frame granularity.
        if (id == null) Assert.InRange(harness.Now - started, AuthSubsystem.FetchTimeoutMs / 1000.0 - 0.05, AuthSubsystem.FetchTimeoutMs / 1000.0 + 0.5);
    }

    [Fact]
    public void ABoundProviderWithoutABindingObjectIsMarkedInTheStore()
    {
        using var harness = new ConnectionHarness();
        var (communicator, auth) = harness.Context(defaultBindings: false);
        // Automatic login is off, and set so before Start, so the explicit request below is the
        // one that logs in.
        auth.AutoLogin = false;
        var logins = 0;
        auth.LoginSucceeded += () => logins++;
        communicator.Start();
        Assert.True(harness.PumpUntil(() => communicator.Connected), "never connected");
        auth.RequestRegisterAndLogin(new List<TavrixObject> { new() { ["provider"] = "xyz", ["login"] = "xyz-login-1" } });
        Assert.True(harness.PumpUntil(() => logins > 0), "login did not succeed");
        // No binding object for "xyz" exists to record the result, so the subsystem itself must
        // write the flag under the prefix plus the provider id.
        Assert.Equal(1, harness.Prefs.GetInt(TavrixPrefs.GetAuthBindDone(0) + "xyz", 0));
    }

    /// <summary>
    /// Both bindings exist and the Amazon one even has a user id, yet the request carries an empty
    /// auths list. The final count shows that they were left out of registration, not removed.
    /// </summary>
    [Fact]
    public void SocialAndAmazonBindingsTakeNoPartInRegistration()
    {
        using var harness = new ConnectionHarness();
        var (_, auth) = harness.LoggedIn((_, a) =>
        {
            a.GetBinding<FacebookBinding>(true);
            a.GetBinding<AmazonBinding>(true)!.SetUserId("amzn-user-1");
        });
        var body = (TavrixObject)Assert.Single(harness.ReceivedOfType("auth.registerAndLogin"))["data"]!;
        Assert.Empty((System.Collections.IList)body["auths"]!);
        Assert.Equal(2, auth.Bindings.Count);
    }

    /// <summary>
    /// A login name without its key can't prove the account, so the client must skip user.login and
    /// register.
    /// </summary>
    [Fact]
    public void AStoredLoginWithoutItsPasswordRegisters()
    {
        using var harness = new ConnectionHarness();
        harness.Prefs.SetString(TavrixPrefs.GetAuthUID(0), "lonely-login");
        var (communicator, auth) = harness.Context(defaultBindings: false);
        var logins = 0;
        auth.LoginSucceeded += () => logins++;
        communicator.Start();
        Assert.True(harness.PumpUntil(() => logins > 0), "login did not succeed");
        Assert.Empty(harness.ReceivedOfType("user.login"));
        Assert.Single(harness.ReceivedOfType("auth.registerAndLogin"));
    }

    [Fact]
    public void AnUnexpectedLoginAnswerIsLoggedAndDisconnects()
    {
        using var harness = new ConnectionHarness();
        var account = harness.Backend.CreateAccount("u-offline", "pw-offline-1");
        harness.Prefs.SetString(TavrixPrefs.GetAuthUID(0), account.Uid);
        // The stored credentials match the account, so the forced code is the only reason for the
        // login to fail.
        harness.Prefs.SetString(TavrixPrefs.GetAuthKey(0), "pw-offline-1");
        harness.Backend.ForceNextLoginCodes("gameServersOffline");
        var (communicator, _) = harness.Context(defaultBindings: false);
        // With no restore attempts left, the failure is reported at once, and the single
        // user.login checked below is not followed by a retry.
        communicator.RestoreConnectionAttempts = 0;
        var failures = new List<bool>();
        communicator.ConnectionFailed += failures.Add;
        communicator.Start();
        Assert.True(harness.PumpUntil(() => failures.Count > 0), "never disconnected");
        Assert.Equal(new[] { false }, failures);
        Assert.Single(harness.ReceivedOfType("user.login"));
        Assert.Contains(harness.Logs.Lines, l => l.Level == LogLevel.Error
            && l.Text == $"({communicator.InstanceId}) user.login - Unexpected error code: gameServersOffline");
    }
}
