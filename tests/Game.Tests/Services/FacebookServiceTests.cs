using Engine.UI;
using Framework;
using Game.Player.Data;
using Game.Services.Analytics;
using Game.Services.Social;
using Game.Services.Trackers;
using Game.Shell.Util;
using Game.Tests.Match;
using Game.Tests.Match.Round;
using Game.Tests.Player;

namespace Game.Tests.Services;

/// <summary>The social login service with a scripted social network, the real analytics service on a recording collector.</summary>
[Collection(SharedStateCollection.Name)]
public sealed class FacebookServiceTests : IDisposable
{
    /// <summary>
    /// The nested picture url is what the service reports as PhotoSmallURL; the medium picture
    /// comes from a separate graph answer.
    /// </summary>
    private const string Profile = """{"id":"55","first_name":"Ann","last_name":"Lee","picture":{"data":{"url":"https://pics.example/ann.png"}}}""";

    private readonly AnalyticsHost _env = new();
    private readonly ScriptedSocialSdk _sdk = new();
    private readonly RecordingAccount _account = new();
    private readonly Widgets _widgets = new();
    private readonly GameStateService _gameState = new();
    private readonly LeaderboardRequests _leaderboard = new();
    private readonly AppEvents _appEvents = new();
    private FacebookService _service = null!;

    public void Dispose()
    {
        // The service is released on the main thread while the engine can still run it, so this
        // must precede disposing the host. The null check covers a test that failed before Start
        // built the service.
        _env.OnMain(() => _service?.Dispose());
        _env.Dispose();
    }

    /// <summary>
    /// The defaults describe a player who is past the tutorial and has the sign-in plate on, which
    /// is the case where the button may show.
    /// </summary>
    private void Start(int tutorial = 4, int signInPlate = 1)
    {
        var config = _env.Config(new Dictionary<string, object?> { ["FBSignInPlate"] = signInPlate });
        var analytics = _env.Start(config);
        _env.WaitInitialized(config);
        // Written before the service exists, so it never sees an earlier tutorial step.
        _env.Host.Preferences.SetInt(Prefs.TUTORIAL, tutorial);
        _env.OnMain(() =>
        {
            _service = new FacebookService(_account, _gameState, _leaderboard, analytics, config, new FakePopups(), _env.Host, new FacebookProvider(_sdk), _sdk, _appEvents)
            {
                IsOnMainScene = () => true,
                LoadAvatar = (url, done, _) =>
                {
                    // Records the address and answers at once with a 2 by 2 texture, whose 16
                    // bytes are four per pixel. No download happens and no frames are needed.
                    _widgets.AvatarUrls.Add(url);
                    done(Sprite.Create(new Texture(2, 2, new byte[16], url)));
                    return Task.CompletedTask;
                },
            };
            // One Widgets object serves as both the button view and the profile view.
            _service.Construct(_widgets, _widgets);
        });
        // Drops the records made during startup, so later assertions see only what the test itself
        // caused.
        _env.Collector.Clear();
    }

    private void Press() => _env.OnMain(() => _widgets.Press());

    /// <summary>
    /// The boundary lies between steps 1 and 2: below it a press dispatches no init event and opens
    /// no login.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void The_sign_in_button_starts_the_login_only_past_the_first_tutorial_steps(int tutorial, bool starts)
    {
        Start(tutorial);
        // Created after Start, so the counts cover just the press.
        using var inits = new EventCounter<FacebookInitEvent>();
        using var plays = new EventCounter<IsPlayEvent>();
        Press();
        Assert.Equal(starts ? 1 : 0, inits.Seen.Count);
        Assert.Equal(starts ? 1 : 0, _sdk.LoginRequests);
        if (starts)
        {
            Assert.False(Assert.Single(plays.Seen).Value);
            Assert.Equal(FacebookService.LocationValue, AnalyticsEventHolder.GetDynamicData("Location"));
        }
    }

    [Fact]
    public void The_first_sign_in_stores_and_sends_the_profile_asks_for_the_reward_once_and_shows_the_social_name_and_avatar()
    {
        Start();
        // Set before the press so that the leaderboard request is held back until the test clears
        // it.
        _gameState.IsLevelStarsAnimationPlaying = true;
        Press();
        Assert.True(_service.IsLoginInProgress);
        // A second request while the social dialog is open does nothing.
        _env.OnMain(() => EventDispatcher.Dispatch(new FacebookInitEvent()));
        Assert.Equal(1, _sdk.LoginRequests);
        // The graph, attribute and avatar fakes all answer inside the call, so the whole chain has
        // finished when OnMain returns and no frames are run before the assertions.
        _env.OnMain(() => _sdk.CompleteLogin(Profile));

        Assert.False(_service.IsLoginInProgress);
        var sent = Assert.Single(_account.Sent);
        var profile = SocialUserProfile.FromJSON(sent);
        Assert.Equal(("55", "Ann", "Lee", "https://pics.example/ann.png"), (profile.Id, profile.FirstName, profile.LastName, profile.PhotoSmallURL));
        // The account keeps the same JSON text that was sent, not a rebuilt version of it.
        Assert.Equal(sent, _account.Facebook);
        // One entry means the reward variable was incremented a single time for this sign-in.
        Assert.Equal([FacebookService.RewardVariable], _account.LogicIncrements);
        Assert.Equal(1, _env.Host.Preferences.GetInt(Prefs.FB_INIT_SUCCESS, 0));
        Assert.Equal(1, _env.Host.Preferences.GetInt(Prefs.FB_INIT, 0));
        Assert.Equal(1, _widgets.FirstSignIns);
        Assert.Equal("Ann", _widgets.Name);
        Assert.Equal("Ann", _account.UserInfoName);
        Assert.Equal(["https://pics.example/ann.png"], _widgets.AvatarUrls);
        Assert.Contains(AnalyticsEventHolder.EVENT_FACEBOOK_INIT_SUCCESS, _env.Collector.Names(AnalyticsStreams.Product));
        // A user property record carries the property's name in Name and its content under the
        // "value" key.
        Assert.Contains(_env.Collector.Of(AnalyticsStreams.Product, "userProperty"), r => r.Name == "Username" && Equals(r.Data["value"], "Ann"));

        // The weekly entry is asked for once the lobby's stars animation is over.
        _env.Frames(5);
        // Five frames with the animation running give no request; five more after it ends give
        // exactly one, so the request is not repeated per frame.
        Assert.Equal(0, _leaderboard.Count);
        _gameState.IsLevelStarsAnimationPlaying = false;
        _env.Frames(5);
        Assert.Equal(1, _leaderboard.Count);
    }

    [Fact]
    public void An_unchanged_profile_at_a_later_sign_in_sends_nothing_and_only_refreshes_name_and_avatar()
    {
        Start();
        // Marks that an earlier sign-in succeeded, which together with the matching stored profile
        // makes this a repeat.
        _env.Host.Preferences.SetInt(Prefs.FB_INIT_SUCCESS, 1);
        // Holds both picture addresses the scripted network returns, ann.png from "me" and
        // ann-128.png from other paths, so the fetched profile equals the stored one.
        _account.FacebookProfileData = new FacebookUserProfile("55", "FB")
        {
            FirstName = "Ann", LastName = "Lee", PhotoSmallURL = "https://pics.example/ann.png", PhotoMediumURL = "https://pics.example/ann-128.png",
        }.ToJSONString(true);
        _sdk.Profile = Profile;
        Press();
        _env.OnMain(() => _sdk.CompleteLogin(Profile));

        Assert.Empty(_account.Sent);
        Assert.Empty(_account.LogicIncrements);
        Assert.Equal(0, _widgets.FirstSignIns);
        Assert.Equal("Ann", _widgets.Name);
        Assert.Single(_widgets.AvatarUrls);
        Assert.DoesNotContain(AnalyticsEventHolder.EVENT_FACEBOOK_INIT_SUCCESS, _env.Collector.Names(AnalyticsStreams.Product));
    }

    /// <summary>
    /// The failure carries an error and no token. The second press raises the request count to 2,
    /// which could not happen if the login were still marked as in progress.
    /// </summary>
    [Fact]
    public void A_failed_social_login_clears_the_login_and_the_button_stays()
    {
        Start();
        Press();
        _env.OnMain(() => _sdk.FailLogin());
        Assert.False(_service.IsLoginInProgress);
        Assert.Empty(_account.Sent);
        Assert.Equal(0, _widgets.FirstSignIns);
        // The next press tries again.
        Press();
        Assert.Equal(2, _sdk.LoginRequests);
    }

    /// <summary>
    /// Each of the last three rows breaks one condition: plate off, tutorial at 3, or an account
    /// already linked. Step 3 hides the button here although a press is already accepted from step
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(4, 1, "", true)]
    [InlineData(4, 0, "", false)]
    [InlineData(3, 1, "", false)]
    [InlineData(4, 1, "{\"id\":\"55\"}", false)]
    public void After_every_attribute_load_the_button_shows_only_for_an_unlinked_player_past_the_tutorial_when_the_plate_is_on(
        int tutorial, int plate, string facebook, bool shown)
    {
        Start(tutorial, plate);
        // Can be set after Start because dispatching GetAllAttributesEvent is what makes the
        // service read the account again.
        _account.Facebook = facebook;
        _account.UserInfoName = "Bob";
        _env.OnMain(() => EventDispatcher.Dispatch(new GetAllAttributesEvent()));
        Assert.Equal(shown, _widgets.ButtonShown);
        Assert.Equal("Bob", _widgets.Name);
        // The preloader starts as shown in Widgets, so false proves that the service hid it for a
        // linked player.
        if (facebook.Length > 0) Assert.False(_widgets.PreloaderShown);
    }

    [Fact]
    public void A_return_to_the_lobby_reports_the_activation_then_refreshes_the_player_once_logged_in_or_ends_the_social_dialog()
    {
        Start();
        // A pause event with false means the application came back. Activation is reported at
        // once, but the refresh waits over the following frames until the account is logged in.
        _account.IsLoggedIn = false;
        _env.OnMain(() => EventDispatcher.Dispatch(new ApplicationPauseEvent(false)));
        Assert.Equal(1, _appEvents.Activations);
        _env.Frames(3);
        Assert.Equal(0, _account.UserInfoRequests);
        _account.IsLoggedIn = true;
        _env.Frames(3);
        // Three frames ran after the login, yet each request was made once, so the wait ends after
        // its first success.
        Assert.Equal(1, _account.UserInfoRequests);
        Assert.Equal(1, _account.AttributeRequests);

        // Back from the social dialog: the login in progress ends, nothing is requested.
        Press();
        Assert.True(_service.IsLoginInProgress);
        // With a login pending, coming back clears it instead of starting a refresh, so the user
        // info count stays at 1.
        _env.OnMain(() => EventDispatcher.Dispatch(new ApplicationPauseEvent(false)));
        _env.Frames(3);
        Assert.False(_service.IsLoginInProgress);
        Assert.Equal(1, _account.UserInfoRequests);
        // A pause itself reports nothing.
        _env.OnMain(() => EventDispatcher.Dispatch(new ApplicationPauseEvent(true)));
        // Two returns were counted, one of them during the open login; the pause added nothing.
        Assert.Equal(2, _appEvents.Activations);
    }

    /// <summary>A social network whose login answers when the test says so.</summary>
    private sealed class ScriptedSocialSdk : ISocialSdk
    {
        /// <summary>
        /// Holds the callback of the latest request. It is not cleared after use, so completing or
        /// failing again would call it again.
        /// </summary>
        private Action<SocialLoginResult>? _login;

        public string Profile { get; set; } = "";
        public int LoginRequests { get; private set; }
        public bool IsInitialized { get; private set; }
        public bool IsLoggedIn { get; private set; }
        /// <summary>
        /// Matches the id in Profile, so the logged-in user and the fetched profile agree.
        /// </summary>
        public string? CurrentAccessTokenUserId => IsLoggedIn ? "55" : null;

        public void Init(Action onInitComplete)
        {
            IsInitialized = true;
            onInitComplete();
        }

        public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback)
        {
            LoginRequests++;
            _login = callback;
        }

        public void CompleteLogin(string profile)
        {
            // Profile and login state are set before the callback runs, because the service may
            // fetch the profile from inside it.
            Profile = profile;
            IsLoggedIn = true;
            _login?.Invoke(new SocialLoginResult(null, "token-not-logged"));
        }

        public void FailLogin() => _login?.Invoke(new SocialLoginResult("cancelled", null));

        /// <summary>
        /// The path "me" gives the profile and other paths give the medium picture. The form is
        /// ignored and the callback runs before the method returns.
        /// </summary>
        public void GraphGet(string path, IReadOnlyDictionary<string, string>? form, Action<SocialGraphResult> callback) =>
            callback(new SocialGraphResult(path == "me" ? Profile : """{"picture":{"data":{"url":"https://pics.example/ann-128.png"}}}""", null));

        public void GetAppLink(Action<string?> callback) => callback(null);
    }

    private sealed class RecordingAccount : ISocialAccount
    {
        public List<string> Sent { get; } = new();
        public List<string> LogicIncrements { get; } = new();
        public int UserInfoRequests { get; private set; }
        public int AttributeRequests { get; private set; }
        public string UserId => "1024";
        public bool IsLoggedIn { get; set; } = true;
        public string? UserInfoName { get; set; } = "Player";
        public string Facebook { get; set; } = "";
        public string FacebookProfileData { get; set; } = "";

        public void GetAllAttrs(Action? received = null)
        {
            AttributeRequests++;
            received?.Invoke();
        }

        public void GetUserInfo() => UserInfoRequests++;

        /// <summary>
        /// Confirms immediately, so steps that depend on the server's answer complete within the
        /// same call.
        /// </summary>
        public void SendFacebookAttribute(string value, Action answered)
        {
            Sent.Add(value);
            answered();
        }

        public void LogicVarIncRequest(string name) => LogicIncrements.Add(name);
    }

    private sealed class Widgets : ISocialButtonView, ISocialProfileView
    {
        public event Action? Pressed;
        public bool ButtonShown { get; private set; }
        public bool PreloaderShown { get; private set; } = true;
        public int FirstSignIns { get; private set; }
        public string? Name { get; private set; }
        public List<string> AvatarUrls { get; } = new();
        public bool HasNameLabel => true;
        /// <summary>
        /// Does nothing until a handler is attached to Pressed, so Start must come first.
        /// </summary>
        public void Press() => Pressed?.Invoke();
        public void SetButtonShown(bool shown) => ButtonShown = shown;
        public void SetPreloaderShown(bool shown) => PreloaderShown = shown;
        public void PlayFirstSignIn() => FirstSignIns++;
        public void SetName(string name) => Name = name;
        /// <summary>
        /// The sprite is dropped; avatar loads are observed through AvatarUrls, filled by the
        /// loader given in Start.
        /// </summary>
        public void SetAvatar(Sprite sprite) { }
    }

    private sealed class LeaderboardRequests : ISelfLeaderboardRequest
    {
        public int Count { get; private set; }
        public void RequestSelfLeaderboard() => Count++;
    }

    private sealed class AppEvents : ISocialAppEventsSdk
    {
        public int Activations { get; private set; }
        public bool IsInitialized { get; private set; }

        public void Init(Action onInitComplete)
        {
            IsInitialized = true;
            onInitComplete();
        }

        public void ActivateApp() => Activations++;
    }
}
