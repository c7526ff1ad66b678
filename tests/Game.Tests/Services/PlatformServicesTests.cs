/*
 * Runs the platform services against fakes: portal login and version check, store review, tracking
 * consent, push login, and the social profile and provider types. The portal tests build a
 * RizozaService on the main thread of an AnalyticsHost, then play the portal's part by raising its
 * login event or invoking the version callback it captured. They step frames between those calls,
 * because the service does part of its work, such as prompting and naming, in later frames.
 * ATTInitializer and Framework.EventDispatcher are reached through static members, so the first
 * class joins the shared state collection. The two social classes need no host.
 */
using Backend.Client.Platform;
using Game.Services.Analytics;
using Game.Services.Platform;
using Game.Services.Social;
using Game.Tests.Player;
using Microsoft.Extensions.Logging.Abstractions;

namespace Game.Tests.Services;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which keeps process-wide
/// state from being changed by two tests at once.
/// </summary>
[Collection(SharedStateCollection.Name)]
public sealed class PlatformServicesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every theory row gets its
    /// own host and disposes it afterwards.
    /// </summary>
    private readonly AnalyticsHost _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Plays the portal without answering by itself: the test decides when a login or a version
    /// result arrives, and on which side of a frame.
    /// </summary>
    internal sealed class FakePortal : IRizozaPortal
    {
        /// <summary>
        /// Stays null until the service asks for the version check. Tests invoke it with the
        /// null-forgiving operator, so a service that never asked would fail there.
        /// </summary>
        public Action<RizozaRawResult>? Check;
        public string Nickname = "Zoë_!!";
        public int Initializations;

        public event Action<bool>? Login;

        public void Initialize(RizozaMono host) => Initializations++;

        public void CheckNewVersion(RizozaMono host, Action<RizozaRawResult> onResult) => Check = onResult;

        public string GetNickname() => Nickname;

        public void RaiseLogin(bool value) => Login?.Invoke(value);
    }

    /// <summary>
    /// LoginShown counts calls while IsLoginPopupOpen holds the state, so a test can tell a prompt
    /// that stayed open from one that was shown again.
    /// </summary>
    internal sealed class FakePopups : IRizozaPopups
    {
        public int LoginShown;
        public List<string?> NewVersion { get; } = new();

        public bool IsLoginPopupOpen { get; private set; }

        public void ShowLoginPopup()
        {
            LoginShown++;
            IsLoginPopupOpen = true;
        }

        public void HideLoginPopup() => IsLoginPopupOpen = false;

        public void ShowNewVersionPopup(string? url) => NewVersion.Add(url);
    }

    /// <summary>
    /// The configuration must be initialised before the service is constructed, and construction
    /// happens on the main thread. The player starts with non-empty Facebook data so that clearing
    /// it can be observed, and the seeded Random makes the random choices repeatable. The caller
    /// disposes the returned service.
    /// </summary>
    private (RizozaService Service, FakePortal Portal, FakePopups Popups, FakePlayer Player) Portal(string version = "2.0.104")
    {
        var config = _env.Config();
        _env.WaitInitialized(config);
        var portal = new FakePortal();
        var popups = new FakePopups();
        var player = new FakePlayer { Facebook = "{\"id\":\"1\"}" };
        RizozaService? service = null;
        _env.OnMain(() => service = new RizozaService(player, popups, config, portal, _env.Host, NullLogger.Instance, version, new Random(3)));
        return (service!, portal, popups, player);
    }

    /// <summary>
    /// With version 2.0.104 the running build is 104. Only a readable, higher number stops
    /// start-up: 105 leaves the check undone and shows the Url, while an equal 104, a Version that
    /// is no number, a body that is no JSON and a status of 500 all finish the check with no popup.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"Version\":\"105\",\"Url\":\"https://example.test/get\"}", false, "https://example.test/get")]
    [InlineData(200, "{\"version\":\"104\",\"url\":\"u\"}", true, null)]
    [InlineData(200, "{\"Version\":\"abc\"}", true, null)]
    [InlineData(200, "not json", true, null)]
    [InlineData(500, "down", true, null)]
    public void ANewerPublishedBuildHoldsStartUpAtTheNewVersionScreen(int status, string body, bool checkedDone, string? popupUrl)
    {
        var (service, portal, popups, _) = Portal();
        _env.OnMain(() => portal.Check!(new RizozaRawResult(status, body)));
        Assert.Equal(checkedDone, service.InNewVersionChecked);
        // A null popupUrl stands for no popup at all, so it is turned into an empty list rather
        // than a list holding null.
        Assert.Equal(popupUrl == null ? Array.Empty<string?>() : new[] { popupUrl }, popups.NewVersion);
        service.Dispose();
    }

    [Fact]
    public void TheLoginNamesThePlayerAndClearsTheOldSocialData()
    {
        var (service, portal, popups, player) = Portal();
        Assert.Equal(1, portal.Initializations);
        _env.Frames(2);
        // The portal has not answered yet: no prompt flashes up before it says the user is logged out.
        Assert.Equal(0, popups.LoginShown);
        // Holds back the player's attributes to separate two steps: the login is accepted at once,
        // but naming the player waits until the attributes are there.
        player.IsAttributesReceived = false;
        _env.OnMain(() => portal.RaiseLogin(true));
        Assert.True(service.IsLoggedIn);
        Assert.False(popups.IsLoginPopupOpen);
        _env.Frames(3);
        // Three frames after the login the name is still unset, since writing it earlier would
        // happen without knowing the player's stored data.
        Assert.Empty(player.Names);
        player.IsAttributesReceived = true;
        _env.Frames(3);
        // Compares just the first two characters of the nickname, so the treatment of the accented
        // letter and the punctuation is left open here. The single expected element also proves
        // the name was set once.
        Assert.Equal(new[] { "Zo" }, player.Names.Select(n => n[..2]));
        Assert.Equal("", player.Facebook);
        // Both bounds are inclusive: 1 and 5 are valid avatars.
        Assert.InRange(player.AvatarID, 1, 5);
        Assert.Contains(("avatarURL", (object?)""), player.Attributes);
        // The index is the last part of the version text: 2.0.104 gives 104.
        Assert.Equal(104, service.GetAppVersionIndex());
        service.Dispose();
    }

    /// <summary>
    /// Follows one account over a restart and then a second account on the same device. The record
    /// that an account has been named must survive in the preferences folder and must be kept per
    /// user id; a single flag for the device would leave the second account unnamed.
    /// </summary>
    [Fact]
    public void TheNicknameNamesANewAccountOnceAndTheChosenNameOutlivesARestart()
    {
        var (first, portal, _, player) = Portal();
        _env.OnMain(() => portal.RaiseLogin(true));
        _env.Frames(3);
        Assert.Single(player.Names);
        first.Dispose();

        // The player renames in the profile, quits and starts again on the same data folder.
        using var restarted = new AnalyticsHost(_env.PrefsRoot);
        var config = restarted.Config();
        restarted.WaitInitialized(config);
        var again = new FakePortal();
        // Shares nothing with the first player but the user id, so its empty Names list can only
        // fill if the service names the account a second time.
        var samePlayer = new FakePlayer { UserId = player.UserId };
        RizozaService? second = null;
        restarted.OnMain(() => second = new RizozaService(samePlayer, new FakePopups(), config, again, restarted.Host, NullLogger.Instance, "2.0.104"));
        restarted.OnMain(() => again.RaiseLogin(true));
        restarted.Frames(3);
        Assert.True(second!.IsLoggedIn);
        Assert.Empty(samePlayer.Names);
        second.Dispose();

        // Another account on this device is new: it takes the nickname.
        var (third, thirdPortal, _, otherPlayer) = Portal();
        // The id changes after the service is built but before the login, so the service has to
        // use the id current at login rather than one remembered from construction.
        otherPlayer.UserId = 98765;
        _env.OnMain(() => thirdPortal.RaiseLogin(true));
        _env.Frames(3);
        Assert.Single(otherPlayer.Names);
        third.Dispose();
    }

    /// <summary>
    /// The logged-out answer may come before the first frame or after several. Both orders must end
    /// with exactly one prompt.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APortalThatSaysLoggedOutShowsTheLoginPromptUntilItReportsALogin(bool answerBeforeTheFirstFrame)
    {
        var (service, portal, popups, player) = Portal();
        if (answerBeforeTheFirstFrame) _env.OnMain(() => portal.RaiseLogin(false));
        _env.Frames(3);
        if (!answerBeforeTheFirstFrame) _env.OnMain(() => portal.RaiseLogin(false));
        _env.Frames(2);
        Assert.Equal(1, popups.LoginShown);
        Assert.True(popups.IsLoginPopupOpen);
        Assert.False(service.IsLoggedIn);
        Assert.Empty(player.Names);
        // Asked again, the portal still says no: the open prompt stays, not a second one.
        _env.OnMain(() => portal.RaiseLogin(false));
        Assert.Equal(1, popups.LoginShown);
        _env.OnMain(() => portal.RaiseLogin(true));
        // No frame runs between the login and this check, so the prompt has to close within the
        // event itself.
        Assert.False(popups.IsLoginPopupOpen);
        Assert.True(service.IsLoggedIn);
        service.Dispose();
    }

    [Fact]
    public void TheLoginPromptIsThePopupSystemsLoginPopup()
    {
        var shown = new Game.Tests.Player.Economy.RecordingPopups();
        var popups = new RizozaPopups(shown, NullLogger.Instance);
        popups.ShowLoginPopup();
        Assert.Equal([typeof(Game.Shell.Screens.RizozaLoginPopup)], shown.Shown.Select(s => s.Type));
    }

    /// <summary>
    /// The login is raised before any frame has run, so the count stays at zero only if the service
    /// does not prompt on its own at start.
    /// </summary>
    [Fact]
    public void ALoginBeforeTheFirstFrameNeverShowsTheLoginScreen()
    {
        var (service, portal, popups, _) = Portal();
        _env.OnMain(() => portal.RaiseLogin(true));
        _env.Frames(3);
        Assert.Equal(0, popups.LoginShown);
        service.Dispose();
    }

    private sealed class RecordingReview : IStoreReviewAnalyticsTracker
    {
        public int Calls;

        public void TrackStoreReview() => Calls++;
    }

    /// <summary>
    /// Two requests give two reports but one store: the factory's result is reused for the second
    /// call, and the report does not depend on the desktop store showing a dialog.
    /// </summary>
    [Fact]
    public void AStoreReviewIsReportedEvenWhenTheDesktopDeclinesIt()
    {
        var tracker = new RecordingReview();
        var created = 0;
        var service = new StoreReviewService(tracker, () =>
        {
            created++;
            return new DesktopReviewStore();
        }, _env.Environment);
        _env.OnMain(() =>
        {
            service.ShowReviewDialog();
            service.ShowReviewDialog();
        });
        // Lets work that was put off to later frames finish before the counts are read.
        _env.Frames(5);
        Assert.Equal(2, tracker.Calls);
        Assert.Equal(1, created);
    }

    [Fact]
    public async Task TrackingConsentSettlesAllowedAndUnknownBecomesDenied()
    {
        // The consent state is static, so this test needs it unsettled at the start; an earlier
        // settlement would let the waiting callback run.
        Assert.False(ATTInitializer.Ready);
        var ran = 0;
        using (var cancelled = new CancellationTokenSource())
        {
            // A cancelled wait must end normally: the callback is not run and the await does not
            // throw. The 30 second limit turns a hang into a failure.
            var waiting = ATTInitializer.RunOnAttReady(() => ran++, cancelled.Token);
            cancelled.Cancel();
            await waiting.WaitAsync(TimeSpan.FromSeconds(30));
        }
        Assert.Equal(0, ran);
        // A service that answers Unknown still has to settle the state, otherwise everything
        // waiting for readiness would wait on. Unknown is stored as Denied.
        await ATTInitializer.Initialize(new UnknownConsent());
        Assert.Equal(ATTStatus.Denied, ATTInitializer.Status);
        await ATTInitializer.RunOnAttReady(() => ran++, CancellationToken.None);
        // The count goes from 0 to 1, so the callback cancelled earlier was not kept and run late.
        Assert.Equal(1, ran);
    }

    [Fact]
    public void TheTrackingPrePromptRunsOnlyTheLatestCallbackAndIsDestroyedWithItsService()
    {
        using var host = new Engine.EngineHost();
        var node = Engine.UI.UiSystem.Of(host).CreateCanvas("Consent", 0, new System.Numerics.Vector2(1080, 1920)).Owner;
        node = Engine.UI.UiObjects.CreateUiChild(node, "ATTPopup");
        // Starts hidden, so the later ActiveSelf check can only pass because ShowPopup activated
        // the node.
        node.SetActive(false);
        var popup = node.AddComponent<ATTPopup>();
        popup._button = node.AddComponent<Engine.UI.Button>();
        var service = new ATTPopupService(popup);
        var pressed = new List<string>();
        service.ShowPopup(() => pressed.Add("first"));
        // The second call replaces the stored callback instead of adding to it, so one press
        // records "second" alone.
        service.ShowPopup(() => pressed.Add("second"));
        Assert.True(node.ActiveSelf);
        popup._button.OnClick.Invoke();
        Assert.Equal(["second"], pressed);
        service.Dispose();
        // One frame runs between disposing the service and the check, which gives a deferred
        // destruction time to take effect.
        host.RunFrames(1);
        Assert.True(node.IsDestroyed);
    }

    private sealed class UnknownConsent : IATTService
    {
        public Task<ATTStatus> RequestStatus(CancellationToken cancellationToken) => Task.FromResult(ATTStatus.Unknown);
    }

    /// <summary>
    /// User id 0 is ignored because it is not positive, 5 logs in, and 6 is ignored because a login
    /// has already been made. The recorded calls are therefore one init and one login, in that
    /// order.
    /// </summary>
    [Fact]
    public void ThePushServiceLogsInOnceUnderAPositiveUserId()
    {
        var sdk = new RecordingPush();
        using var service = new OneSignalService(sdk, NullLogger.Instance, "");
        service.InitOneSignal();
        service.SetUserId(0);
        Framework.EventDispatcher.Dispatch(new Game.Shell.Util.LoginEvent(5));
        Framework.EventDispatcher.Dispatch(new Game.Shell.Util.LoginEvent(6));
        Assert.Equal(new[] { "init " + OneSignalService.KEY, "login 5" }, sdk.Calls);
    }

    private sealed class RecordingPush : IPushSdk
    {
        public List<string> Calls { get; } = new();

        /// <summary>
        /// Empty accessors satisfy the interface without storing handlers; this fake raises no
        /// clicks.
        /// </summary>
        public event Action? NotificationClicked
        {
            add { }
            remove { }
        }

        /// <summary>
        /// The consent calls are left unrecorded, so the expected list covers initialisation and
        /// login only.
        /// </summary>
        public void RequireConsent(bool required) { }

        public void Initialize(string appId) => Calls.Add("init " + appId);

        public void ConsentGiven(bool given) { }

        public void Login(string externalId) => Calls.Add("login " + externalId);
    }
}

public sealed class SocialUserProfileTests
{
    /// <summary>
    /// Alternative member names are accepted: networkid fills Id and nt fills NetworkType. The
    /// network code is upper-cased and put before the id, giving VK7, and the gender text "2"
    /// becomes a number. Name joins first and last name with a space, so a missing last name leaves
    /// "Ann " with its trailing space.
    /// </summary>
    [Fact]
    public void FromJsonReadsEveryKnownSpelling()
    {
        var profile = SocialUserProfile.FromJSON("{\"networkid\": \"7\", \"nt\": \"vk\", \"first_name\": \"Ann\", \"gender\": \"2\"}");
        Assert.Equal("7", profile.Id);
        Assert.Equal("VK", profile.NetworkType);
        Assert.Equal("VK7", profile.CombinedUserID);
        Assert.Equal(2, profile.Gender);
        Assert.Equal("Ann ", profile.Name);
    }

    /// <summary>
    /// Broken text, a JSON array and empty text give an empty profile rather than an exception or
    /// null. Its combined id is the unknown-network code "__" followed by an empty id.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("")]
    public void TextThatIsNoObjectGivesAnEmptyProfile(string text)
    {
        var profile = SocialUserProfile.FromJSON(text);
        Assert.Equal("", profile.Id);
        Assert.Equal("__", profile.CombinedUserID);
    }

    /// <summary>
    /// A number in a text member is read as its digits, and a JSON null as empty text, so FirstName
    /// is not null in either case.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":\"1\",\"first_name\":12}", "12")]
    [InlineData("{\"id\":\"1\",\"first_name\":null}", "")]
    public void TextMembersAreReadSafely(string json, string firstName) => Assert.Equal(firstName, SocialUserProfile.FromJSON(json).FirstName);

    /// <summary>
    /// Known codes are upper-cased; an unrecognised code and null both become "__".
    /// </summary>
    [Theory]
    [InlineData("fb", "FB")]
    [InlineData("ok", "__")]
    [InlineData(null, "__")]
    public void NetworkCodesAreNormalised(string? code, string expected) => Assert.Equal(expected, SocialNetworkType.GetCorrectValue(code));

    [Fact]
    public void TheJsonFormsListTheirMembersInOrderAndRoundTrip()
    {
        var profile = new FacebookUserProfile("12345", "FB") { FirstName = "Ann", LastName = "Lee", PhotoSmallURL = "s", PhotoMediumURL = "m", Gender = 2, Silhouette = true };
        var full = profile.ToJSONString(true);
        Assert.True(full.IndexOf("\"last_name\"", StringComparison.Ordinal) < full.IndexOf("\"photo_small\"", StringComparison.Ordinal));
        Assert.DoesNotContain("photo_small", profile.ToJSONString(false), StringComparison.Ordinal);
        var clone = profile.Clone();
        // The clone is not a FacebookUserProfile, which shows in its short JSON: the Facebook type
        // leaves the photos out when passed false, the clone keeps them.
        Assert.IsNotType<FacebookUserProfile>(clone);
        Assert.Contains("photo_small", clone.ToJSONString(false), StringComparison.Ordinal);

        var back = SocialUserProfile.FromJSON(full);
        Assert.Equal(profile, back);
        // Compares the members one by one as well, because the profile's own equality may cover
        // fewer of them and hide a value lost on the way.
        Assert.Equal(("Ann", "Lee", "s", "m", 2, true), (back.FirstName, back.LastName, back.PhotoSmallURL, back.PhotoMediumURL, back.Gender, back.Silhouette));
        Assert.Equal("FB12345", back.ToString());
    }
}

public sealed class SocialProviderTests
{
    /// <summary>
    /// The desktop SDK refuses at once: when Init returns, the failure callback and the failure
    /// event have each fired one time. The user id is then empty text while the token is null, so
    /// callers must test the two differently.
    /// </summary>
    [Fact]
    public void TheDesktopSocialLoginFailsAndLeavesTheProviderUninitialised()
    {
        var provider = new Game.Services.Social.FacebookProvider(new Game.Services.Social.DesktopSocialSdk());
        int ok = 0, failed = 0, failedEvents = 0;
        provider.InitializationFailed += () => failedEvents++;
        provider.Init(() => ok++, () => failed++);
        Assert.Equal((0, 1, 1), (ok, failed, failedEvents));
        Assert.False(provider.Initialized);
        Assert.Equal("", provider.GetPlayerUserID());
        Assert.Null(provider.AuthToken);
    }
}
