/*
 * Runs provider bindings and id fetchers against a local backend, from the first check of a login
 * to binding, collision and account switching. A binding gets its id from its fetcher, asks the
 * server with auth.exists, then sends auth.bind for a free login or raises a collision for one
 * that another account owns. Further tests cover restore tokens, attribute getters, binding lookup
 * and the rules for accepting device, advertising and social ids. Several inputs are static, such
 * as FixedFetcher.Next and the SDK's current user, so they must be set before the code that reads
 * them runs. The shared xUnit collection keeps these tests from overlapping.
 */
using Backend.Client;
using Backend.Client.Platform;
using Backend.Tests.Client;

namespace Backend.Tests.Connection;

/// <summary>Bindings, fetchers, restore and attribute getters against the local backend.</summary>
[Collection(TavrixServicesCollection.Name)]
public class BindingTests
{
    /// <summary>
    /// Stands in for the social SDK with settable state, so a test can report limited tracking
    /// without a real network.
    /// </summary>
    private sealed class StubSocialLogin : ISocialLoginProvider
    {
        public bool IsInitialized { get; set; } = true;
        public string? PlayerUserId { get; set; }
        public string? AccessToken { get; set; }
        public bool IsTrackingLimited { get; set; }
    }

    /// <summary>A fetcher with a fixed id.</summary>
    public sealed class FixedFetcher : AuthIdFetcher
    {
        /// <summary>
        /// The binding creates its own fetcher, so a test can't pass the id in and leaves it here
        /// instead. It has to be set before GetBinding creates the binding, and it keeps its value
        /// until another test changes it.
        /// </summary>
        public static string Next = "";

        /// <summary>
        /// The id is copied once, so a later change to Next does not affect a fetcher that already
        /// exists.
        /// </summary>
        public FixedFetcher() => Value = Next;

        /// <summary>
        /// Answers synchronously, before Fetch returns.
        /// </summary>
        public override void Fetch(bool waitInitialization, Action<string>? callback) => callback?.Invoke(Value);
    }

    /// <summary>
    /// Its constructor takes the communicator, the subsystem and the config, the shape GetBinding
    /// is able to call. The provider id "test" is what the backend and the preferences see.
    /// </summary>
    public sealed class FixedBinding : AuthBinding<FixedFetcher>
    {
        public FixedBinding(TavrixCommunicator? communicator, AuthSubsystem authSubsystem, TavrixConfig config)
            : base("test", communicator, authSubsystem, config)
        {
        }
    }

    /// <summary>
    /// The extra leading string gives the constructor a shape GetBinding can't call, which provokes
    /// the ArgumentException in the lookup test.
    /// </summary>
    public sealed class NoConstructorBinding : AuthBinding<FixedFetcher>
    {
        public NoConstructorBinding(string _, TavrixCommunicator? communicator, AuthSubsystem authSubsystem, TavrixConfig config)
            : base("x", communicator, authSubsystem, config)
        {
        }
    }

    /// <summary>
    /// Follows the free-login path: one auth.exists, one auth.bind carrying both the provider login
    /// and the internal login, then a stored flag of 1. That flag is what stops a second round when
    /// the binding is started again.
    /// </summary>
    [Fact]
    public void AFreeProviderLoginIsCheckedAndBoundOnceAfterLogin()
    {
        using var harness = new ConnectionHarness();
        FixedFetcher.Next = "free-login-1";
        FixedBinding? binding = null;
        var (_, auth) = harness.LoggedIn((_, a) => binding = a.GetBinding<FixedBinding>(true));
        Assert.True(harness.PumpUntil(() => binding!.IsBindDone));
        Assert.Single(harness.ReceivedOfType("auth.exists"));
        var bind = (TavrixObject)Assert.Single(harness.ReceivedOfType("auth.bind"))["data"]!;
        Assert.Equal("free-login-1", bind["login"]);
        Assert.Equal(auth.GetInternalAuthLogin(), bind["loginInt"]);
        Assert.True(harness.Backend.FindAccount(auth.UserID)!.HasBinding("test", "free-login-1"));
        Assert.Equal(1, harness.RawPrefs.Values[binding!.BindDonePrefsKey]);

        // Started again: nothing more is sent; Bind answers "ok" at once.
        binding.Start();
        string? result = null;
        binding.Bind((_, code) => result = code);
        // The result is checked without pumping, so the "ok" must come synchronously from the
        // stored flag and not from the server.
        Assert.Equal("ok", result);
        // Pumping for 200 ms gives an unwanted second request time to arrive before the count is
        // checked.
        harness.PumpFor(TimeSpan.FromMilliseconds(200));
        Assert.Single(harness.ReceivedOfType("auth.exists"));
        // The internal token is a credential and must not appear in any log line.
        Assert.DoesNotContain(harness.Logs.Lines, l => l.Text.Contains(auth.GetInternalAuthToken(), StringComparison.Ordinal));
    }

    [Fact]
    public void ALoginOfAnotherAccountIsACollisionOrIsBoundWhenAsked()
    {
        using var harness = new ConnectionHarness();
        var other = harness.Backend.CreateAccount("u-other", "pw-other-1", "Other");
        // The login is given to another account before the client starts, so its auth.exists check
        // finds a foreign owner.
        harness.Backend.Bind(other.Id, "test", "taken-login");
        FixedFetcher.Next = "taken-login";
        var collisions = new List<string>();
        FixedBinding? binding = null;
        var (_, auth) = harness.LoggedIn((_, a) =>
        {
            binding = a.GetBinding<FixedBinding>(true);
            a.AccountBindingCollision += (_, name) => collisions.Add(name);
        });
        Assert.True(harness.PumpUntil(() => collisions.Count > 0));
        Assert.Equal(new[] { "Other" }, collisions);
        // By default a collision is only reported: nothing is bound and the done flag stays unset,
        // which leaves the choice to the application.
        Assert.Empty(harness.ReceivedOfType("auth.bind"));
        Assert.False(binding!.IsBindDone);

        // The option is read when a check is answered, so the already created binding picks it up
        // on the next explicit check and sends auth.bind despite the collision.
        auth.AutomaticallyBindCollisions = true;
        binding.CheckAuthExists((_, exists, isMe, name) => Assert.True(exists && !isMe && name == "Other"));
        Assert.True(harness.PumpUntil(() => harness.ReceivedOfType("auth.bind").Count > 0));
    }

    /// <summary>
    /// Both variants collide with the owner's login and then call ReloginTo. With the portal's
    /// proof the stored login changes to u-owner; without one it stays u-me. In both variants the
    /// session is reset and the context restarts.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ResetSwitchesToTheAccountThatOwnsTheLoginOnlyWithItsProofAndReloginRestartsTheContext(bool portal)
    {
        using var harness = new ConnectionHarness();
        var owner = harness.Backend.CreateAccount("u-owner", "pw-owner-1", "Owner");
        harness.Backend.CreateAccount("u-me", "pw-me-1", "Me");
        harness.Prefs.SetString(TavrixPrefs.GetAuthUID(0), "u-me");
        harness.Prefs.SetString(TavrixPrefs.GetAuthKey(0), "pw-me-1");
        // The portal's login comes with the handshake token; a login without a proof (a device id) proves nothing.
        if (portal)
        {
            RizozaSdk.CurrentUserId = 31337;
            harness.Backend.Bind(owner.Id, "nuta", "31337");
        }
        else
        {
            harness.Backend.Bind(owner.Id, "test", "owned-login");
            FixedFetcher.Next = "owned-login";
        }
        AuthBinding? binding = null;
        var collisions = 0;
        var (_, auth) = harness.LoggedIn((_, a) =>
        {
            // The binding is created in the callback given to LoggedIn, after the static user id
            // or Next was set above, so its fetcher sees the right value.
            binding = portal ? a.GetBinding<RizozaBinding>(true) : a.GetBinding<FixedBinding>(true);
            a.AccountBindingCollision += (_, _) => collisions++;
        });
        Assert.True(harness.PumpUntil(() => collisions > 0));
        var destroyed = 0;
        var started = 0;
        auth.ReloginTo(binding!, () => destroyed++, () => started++);
        Assert.True(harness.PumpUntil(() => destroyed > 0));
        Assert.Equal(portal ? "u-owner" : "u-me", harness.Prefs.GetString(TavrixPrefs.GetAuthUID(0), null));
        // The user id is cleared along with the session, even in the variant that stays on the
        // same account.
        Assert.Equal(0, auth.UserID);
        Assert.False(binding!.IsBindDone);
        Assert.Equal(0, started);
        // The restart comes after a delay of roughly one second: not yet after 900 ms of pumping,
        // but once after a further 300 ms.
        harness.PumpFor(TimeSpan.FromMilliseconds(900));
        Assert.Equal(0, started);
        harness.PumpFor(TimeSpan.FromMilliseconds(300));
        Assert.Equal(1, started);
        if (!portal) return;
        // The owner's other installation keeps its own password.
        var login = new TavrixObject { ["t"] = "user.login", ["id"] = 1, ["data"] = new TavrixObject { ["login"] = "u-owner", ["auth"] = "pw-owner-1" } };
        // A separate session talks to the backend directly with the owner's old password. An "ok"
        // shows that switching accounts did not replace that password for other installations.
        var session = new RecordingSession();
        harness.Backend.OnMessage(session, login);
        Assert.Equal("ok", session.Sent.Last()["errorCode"]);
    }

    /// <summary>
    /// The first claim stores the lost account's login and resets the user id. The second claim
    /// with the same token fails, because a token works only once.
    /// </summary>
    [Fact]
    public void ARestoreTokenGivesTheAccountsCredentialsOnce()
    {
        using var harness = new ConnectionHarness();
        var (_, auth) = harness.LoggedIn();
        var lost = harness.Backend.CreateAccount("u-lost", "pw-lost-1");
        var token = harness.Backend.IssueRestoreToken(lost.Id);
        var results = new List<bool>();
        auth.ClaimRestoreToken(token, results.Add);
        Assert.True(harness.PumpUntil(() => results.Count == 1));
        // The second claim is sent only after the first was answered, so the order of the results
        // is certain.
        auth.ClaimRestoreToken(token, results.Add);
        Assert.True(harness.PumpUntil(() => results.Count == 2));
        Assert.Equal(new[] { true, false }, results);
        Assert.Equal("u-lost", harness.Prefs.GetString(TavrixPrefs.GetAuthUID(0), null));
        Assert.Equal(0, auth.UserID);
        // A restore token gives access to an account, so it must not show up in the logs.
        Assert.Empty(harness.LinesWithSecrets(new[] { token }));
    }

    /// <summary>
    /// Reads another player's attributes in three ways: by user id, by provider and login with
    /// several keys, and through the getter for unauthorized use, which also returns the account
    /// name.
    /// </summary>
    [Fact]
    public void AttributeGettersReadOtherPlayers()
    {
        using var harness = new ConnectionHarness();
        var (communicator, _) = harness.LoggedIn();
        var other = harness.Backend.CreateAccount("u-attr", "pw-attr-1", "Attr");
        harness.Backend.SetAttribute(other.Id, "level", 12);
        harness.Backend.SetAttribute(other.Id, "nick", "Wisp");
        harness.Backend.Bind(other.Id, "nuta", "555");
        var getter = new UserAttributeGetter(communicator);
        (string Code, string Key, object? Value)? single = null;
        getter.GetUserAttribute(other.Id, "level", (code, key, value) => single = (code, key, value));
        TavrixObject? multi = null;
        getter.GetUserAttributes("nuta", "555", new[] { "level", "nick" }, (_, values) => multi = values);
        (string Code, string Name, object? Value)? unauthorized = null;
        new UnauthorizedUserAttributeGetter(communicator).GetUserAttribute("nuta", "555", "nick", (code, name, _, value) => unauthorized = (code, name, value));
        // The three requests run at the same time, so the wait ends only when all of them have
        // answered.
        Assert.True(harness.PumpUntil(() => single != null && multi != null && unauthorized != null));
        // Convert.ToInt32 makes the comparison independent of the integer type in which the value
        // arrives.
        Assert.Equal(("ok", "level", (object?)12), (single!.Value.Code, single.Value.Key, Convert.ToInt32(single.Value.Value)));
        Assert.Equal(12, Convert.ToInt32(multi!["level"]));
        Assert.Equal("Wisp", multi["nick"]);
        Assert.Equal(("ok", "Attr", (object?)"Wisp"), unauthorized!.Value);

        (string Code, string Key, object? Value)? none = null;
        // Without a communicator the getter answers "error" synchronously, with the requested key
        // and a null value, so no pumping is needed.
        new UserAttributeGetter(null).GetUserAttribute(1, "k", (code, key, value) => none = (code, key, value));
        Assert.Equal(("error", "k", (object?)null), none!.Value);
    }

    [Fact]
    public void BindingLookupAndCreation()
    {
        using var harness = new ConnectionHarness(startServer: false);
        var (_, auth) = harness.Context(harness.Config(9), defaultBindings: false);
        // Passing false only looks up, so nothing is created and the result is null.
        Assert.Null(auth.GetBinding<FixedBinding>(false));
        var made = auth.GetBinding<FixedBinding>(true)!;
        Assert.Same(made, auth.GetBinding<FixedBinding>(false));
        // With true, FindBinding also matches a derived type, so the base class finds
        // FixedBinding. With false the type must match exactly.
        Assert.Same(made, auth.FindBinding<AuthBinding<FixedFetcher>>(true));
        Assert.Null(auth.FindBinding<AuthBinding<FixedFetcher>>(false));
        var error = Assert.Throws<ArgumentException>(() => auth.GetBinding<NoConstructorBinding>(true));
        Assert.Equal("Unsupported contructor", error.Message);

        // Called twice on purpose: the second call must not add duplicates. The existing "test"
        // binding keeps its place ahead of the four defaults.
        auth.InitDefaultBindings();
        auth.InitDefaultBindings();
        Assert.Equal(new[] { "test", "dvid", "adid", "fb", "amzn" }, auth.Bindings.Select(b => b.ProviderId));

        // An unset flag cleared again writes and logs nothing.
        var before = harness.Logs.Lines.Count;
        made.SetBindDoneFlag(false);
        Assert.Equal(before, harness.Logs.Lines.Count);
        Assert.False(harness.RawPrefs.Values.ContainsKey(made.BindDonePrefsKey));
    }

    /// <summary>
    /// The preferences hold the text "42". Creating the context must yield the user id 42 and
    /// replace the stored text with an integer, so later reads find the expected type.
    /// </summary>
    [Fact]
    public void AStoredUserIdInTextIsReadAndRewrittenAsAnInteger()
    {
        using var harness = new ConnectionHarness(startServer: false);
        harness.Prefs.SetString(TavrixPrefs.GetLoginUserID(0), "42");
        var (_, auth) = harness.Context(harness.Config(9), defaultBindings: false);
        Assert.Equal(42, auth.UserID);
        Assert.Equal(42, harness.RawPrefs.Values[TavrixPrefs.GetLoginUserID(0)]);
    }

    /// <summary>
    /// Ids of up to 64 characters pass through unchanged, while 65 characters lead to the SHA-256
    /// digest. A digest is 32 bytes, or 64 hex digits, so the result is 64 characters long in both
    /// cases.
    /// </summary>
    [Theory]
    [InlineData(64, false)]
    [InlineData(65, true)]
    public void ALongDeviceIdIsReplacedByItsDigest(int length, bool hashed)
    {
        using var harness = new ConnectionHarness(startServer: false);
        var id = new string('d', length);
        // The harness has already set up the global services, so they are disposed before being
        // initialized again with the factory that reports the chosen device id.
        TavrixServices.Dispose();
        var factory = new DeviceFactory(harness, id);
        TavrixServices.Initialize(factory);
        var fetcher = new DeviceIdFetcher();
        string? got = null;
        fetcher.Fetch(false, v => got = v);
        var expected = hashed ? Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(id))) : id;
        Assert.Equal(expected, got);
        Assert.Equal(64, got!.Length);
        // The device id identifies the user's hardware, so the raw value must stay out of the logs
        // in both cases.
        Assert.DoesNotContain(harness.Logs.Lines, l => l.Text.Contains(id, StringComparison.Ordinal));
    }

    /// <summary>
    /// Passes the service requests on to the loopback factory, except for the application info,
    /// which is built with the given device id.
    /// </summary>
    private sealed class DeviceFactory(ConnectionHarness harness, string deviceId) : ITavrixServiceLocatorFactory
    {
        private readonly LoopbackServicesFactory _inner = new(harness.Host, harness.Prefs, harness.Logs, harness.Internet);
        public ISharedPrefs CreateSharedPrefs() => _inner.CreateSharedPrefs();
        public ILogService CreateLogService() => _inner.CreateLogService();
        public ITavrixAnalyticsService CreateAnalyticsService() => _inner.CreateAnalyticsService();
        public Framework.IMainThreadRunner CreateMainThreadRunner() => _inner.CreateMainThreadRunner();
        public IApplicationInfo CreateApplicationInfo() => new EngineApplicationInfo(TestServicesFactory.Facts with { DeviceIdentifier = deviceId }, new SystemInformation("M", "Linux", "6"));
        public IStopwatchFactory CreateFuzzyStopwatchFactory() => _inner.CreateFuzzyStopwatchFactory();
        public Framework.IHttpClientFactory CreateHttpClientFactory() => _inner.CreateHttpClientFactory();
        public IInternetReachabilityProvider CreateInternetReachabilityProvider() => _inner.CreateInternetReachabilityProvider();
    }

    /// <summary>
    /// The all-zero id is what a platform reports when the user has opted out, so it must become an
    /// empty string. Otherwise such users would share one login.
    /// </summary>
    [Theory]
    [InlineData("00000000-0000-0000-0000-000000000000", "")]
    [InlineData("", "")]
    [InlineData("38400000-8cf0-11bd-b23e-10b96e40000d", "38400000-8cf0-11bd-b23e-10b96e40000d")]
    public void AnAllZeroAdvertisingIdCountsAsNone(string platformId, string expected)
    {
        using var harness = new ConnectionHarness(startServer: false);
        Corvane.Utils.AdvertisingIdFetcher.PlatformQuery = () => (platformId, true, null);
        var fetcher = new AdvertisingIdFetcher();
        string? got = null;
        fetcher.Fetch(false, v => got = v);
        // The query's answer arrives later, so the test pumps until the callback has run.
        Assert.True(harness.PumpUntil(() => got != null, seconds: 5));
        Assert.Equal(expected, got);
    }

    /// <summary>
    /// The first half uses the desktop query, which gives an empty id. The second replaces it with
    /// one that blocks, and checks that the timeout answers once and the late result is dropped.
    /// </summary>
    [Fact]
    public void TheDesktopAdvertisingQueryAnswersNoIdAndASlowOneTimesOut()
    {
        using var harness = new ConnectionHarness(startServer: false);
        string? got = null;
        new AdvertisingIdFetcher().Fetch(false, v => got = v);
        Assert.True(harness.PumpUntil(() => got != null, seconds: 5));
        Assert.Equal("", got);

        using var release = new ManualResetEventSlim();
        Corvane.Utils.AdvertisingIdFetcher.PlatformQuery = () =>
        {
            // The wait is capped at 10 s so that a failed test can't leave the query blocked for
            // good.
            release.Wait(TimeSpan.FromSeconds(10));
            return ("abc-late", true, null);
        };
        var answers = new List<(string? Id, string? Error)>();
        // The query is held back well past the 50 ms limit, so the timeout must answer first. The
        // list is locked because the callback may run on another thread.
        Corvane.Utils.AdvertisingIdFetcher.RequestAdvertisingId((id, _, error) => { lock (answers) answers.Add((id, error)); }, 50);
        Assert.True(harness.PumpUntil(() => { lock (answers) return answers.Count > 0; }, seconds: 5));
        release.Set();
        // Leaves the released query time to finish, so a wrong second answer would be in the list
        // before it is checked.
        Thread.Sleep(100);
        lock (answers)
        {
            var answer = Assert.Single(answers);
            Assert.Null(answer.Id);
            Assert.Equal("Cancelled by timeout", answer.Error);
        }
    }

    /// <summary>
    /// The placeholder id "fakeid" is refused whatever its letter case, since it would give
    /// different users the same login.
    /// </summary>
    [Theory]
    [InlineData("fakeid", "")]
    [InlineData("FakeID", "")]
    [InlineData("", "")]
    [InlineData("amzn1.account.X", "amzn1.account.X")]
    public void AmazonFakeIdsAreRejected(string id, string expected)
    {
        using var harness = new ConnectionHarness(startServer: false);
        var (_, auth) = harness.Context(harness.Config(9), defaultBindings: false);
        var binding = auth.GetBinding<AmazonBinding>(true)!;
        binding.SetUserId(id);
        Assert.Equal(expected, binding.GetUserId());
    }

    /// <summary>
    /// Marks the boundary: two characters are refused and leave the value empty, while three are
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("12", "")]
    [InlineData("123", "123")]
    public void SocialIdsOfTwoCharactersAreRejected(string id, string expected)
    {
        using var harness = new ConnectionHarness(startServer: false);
        var fetcher = new FacebookIdFetcher();
        fetcher.SetValue(id);
        Assert.Equal(expected, fetcher.Value);
    }

    /// <summary>
    /// The context is never started, so both answers must come from local checks. Connecting a
    /// binding to itself gives "paramsWrong", and connecting it to the device id binding gives
    /// "wrongToken".
    /// </summary>
    [Fact]
    public void ConnectAnswersLocallyWhenItCannotAsk()
    {
        using var harness = new ConnectionHarness(startServer: false);
        var (_, auth) = harness.Context(harness.Config(9), defaultBindings: false);
        var social = auth.GetBinding<FacebookBinding>(true)!;
        var codes = new List<string>();
        social.Connect(social, (_, code) => codes.Add(code));
        social.Connect(auth.GetBinding<DeviceIdBinding>(true)!, (_, code) => codes.Add(code));
        Assert.Equal(new[] { "paramsWrong", "wrongToken" }, codes);

        // The desktop's social network never has anyone logged in.
        string? id = null;
        social.Fetcher.Fetch(false, v => id = v);
        Assert.Equal("", id);
        Assert.False(SocialNetworkSdk.IsLoggedIn);
        // With limited tracking reported, the extra parameters must carry version 2.
        SocialLogin.Existing = new StubSocialLogin { IsTrackingLimited = true };
        var body = new TavrixObject();
        social.FillExtraParameters(body);
        Assert.Equal(2, body["version"]);
    }

    /// <summary>
    /// Covers the two ways a handshake can fail: an HTTP status of 500, and an answer that carries
    /// an error code. A status of 0 in the data means that the portal's status is left alone.
    /// </summary>
    [Theory]
    [InlineData(500, null)]
    [InlineData(0, "paramsWrong")]
    public void AFailedPortalHandshakeCallsBackWithNoLoginAndLeavesNoHostBehind(int status, string? errorCode)
    {
        using var harness = new ConnectionHarness();
        if (status != 0) harness.Portal!.FailWithStatus = status;
        harness.Portal!.FailWithErrorCode = errorCode;
        RizozaSdk.CurrentUserId = 31;
        var fetcher = new RizozaIdFetcher();
        var answers = new List<string>();
        fetcher.Fetch(false, answers.Add);
        Assert.True(fetcher.HandshakeRunning);
        // The running handshake is hosted by a component in the scene. The final check expects it
        // to be gone, so failed attempts don't pile up.
        Assert.NotEmpty(harness.Host.Scenes.FindComponents<RizozaMono>());
        Assert.True(harness.PumpUntil(() => !fetcher.HandshakeRunning, seconds: 10));
        // The extra 100 ms would expose a second callback and lets the host component's removal
        // take effect.
        harness.PumpFor(TimeSpan.FromMilliseconds(100));
        // The callback gets an empty login although the fetcher still holds the user id "31":
        // without a token from the handshake, the id must not be offered as a login.
        Assert.Equal([""], answers);
        Assert.Null(fetcher.Token);
        Assert.Equal("31", fetcher.Value);
        Assert.Empty(harness.Host.Scenes.FindComponents<RizozaMono>());
    }
}
