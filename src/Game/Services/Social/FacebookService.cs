/*
 * Carries a social sign-in from the lobby button to the player's account. A press dispatches
 * FacebookInitEvent, which this class also listens to; FacebookInitialize then runs the provider,
 * and OnFacebookInitialized compares the new profile with the stored one and sends it to the
 * backend if it changed. Both outcomes end in UpdateFacebookView, which does the first sign-in
 * steps once per device and refreshes name and avatar. IsLoginInProgress ties this path to the
 * resume path, where a return from the login dialog is told apart from an ordinary return. Dispose
 * must be called to leave the static dispatcher and stop pending waits.
 */
using Engine;
using Engine.UI;
using Framework;
using Game.Player.Data;
using Game.Services.Analytics;
using Game.Services.Trackers;
using Game.Shell.Popups;
using Game.Shell.Screens;
using Game.Shell.Startup;
using Game.Shell.Util;
using Game.Shell.Widgets;
using Microsoft.Extensions.Logging;

namespace Game.Services.Social;

/// <summary>
/// Links the player's account to the social network: the lobby's sign-in button starts the social
/// login, the profile is kept as JSON text in the user attribute "facebook", the first sign-in on a
/// device asks for the one-time reward, and the lobby shows the social first name and avatar. Also
/// reports the app's activation to the social network when the app returns to the lobby. Main thread.
/// </summary>
public sealed class FacebookService : IDisposable
{
    public const string LocationValue = "MapSocialNetworkLoginButton";
    public const string RewardVariable = "fb_login";

    private readonly ISocialAccount _account;
    private readonly GameStateService _gameState;
    private readonly ISelfLeaderboardRequest? _leaderboard;
    private readonly AnalyticsService _analytics;
    private readonly AppConfig _config;
    private readonly IPopupFactoryService _popups;
    private readonly EngineHost _host;
    private readonly FacebookProvider _provider;
    private readonly ISocialSdk _sdk;
    private readonly ISocialAppEventsSdk _appEvents;
    /// <summary>
    /// Shared by the leaderboard wait and the resume wait; Dispose cancels it so that neither goes
    /// on to make its requests.
    /// </summary>
    private readonly CancellationTokenSource _cancellation = new();
    private readonly ILogger _logger = EngineLoggerFactory.Default.CreateLogger("FacebookService");
    private ISocialButtonView? _facebookView;
    private ISocialProfileView? _lobbyView;
    /// <summary>
    /// Checked by callbacks that may arrive after Dispose, such as the provider's completion, the
    /// backend's answer and a loaded avatar.
    /// </summary>
    private bool _disposed;

    public FacebookService(ISocialAccount account, GameStateService gameState, ISelfLeaderboardRequest? leaderboard, AnalyticsService analytics,
        AppConfig config, IPopupFactoryService popups, EngineHost host, FacebookProvider provider, ISocialSdk sdk, ISocialAppEventsSdk appEvents)
    {
        _account = account;
        _gameState = gameState;
        _leaderboard = leaderboard;
        _analytics = analytics;
        _config = config;
        _popups = popups;
        _host = host;
        _provider = provider;
        _sdk = sdk;
        _appEvents = appEvents;
        // The dispatcher is static and would keep this object reachable, so each listener added
        // here needs its matching removal in Dispose.
        EventDispatcher.AddListener<FacebookInitEvent>(OnFacebookInitEvent);
        EventDispatcher.AddListener<ApplicationPauseEvent>(OnApplicationPause);
        EventDispatcher.AddListener<GetAllAttributesEvent>(OnAllAttributes);
    }

    /// <summary>A social login is running (left on success, failure or the next return to the lobby).</summary>
    public bool IsLoginInProgress { get; private set; }

    /// <summary>The placeholder avatar shown while the social one loads.</summary>
    public Func<Sprite?>? TempAvatar { get; set; }

    /// <summary>Loads an avatar picture; the app's image loader unless replaced.</summary>
    public Func<string, Action<Sprite?>, Sprite?, Task> LoadAvatar { get; set; } =
        (url, done, fallback) => ImagesLoader.LoadImage(url, sprite => done(sprite), "", fallback);

    /// <summary>Whether the lobby scene is the active one.</summary>
    public Func<bool> IsOnMainScene { get; set; } = () => ScenesInfo.IsOnMainScene();

    /// <summary>The last avatar-loading task, so a caller can wait for it.</summary>
    public Task AvatarTask { get; private set; } = Task.CompletedTask;

    /// <summary>The self-leaderboard wait started at the first sign-in.</summary>
    public Task LeaderboardTask { get; private set; } = Task.CompletedTask;

    private int Tutorial => _host.Preferences.GetInt(Prefs.TUTORIAL, 0);

    /// <summary>The lobby's widgets: the sign-in button's press runs <see cref="FacebookButton"/>.</summary>
    public void Construct(ISocialButtonView facebookView, ISocialProfileView lobbyView)
    {
        // Detaches from the earlier view first. Without this, a second call with the same view
        // would run FacebookButton twice for each press.
        if (_facebookView is not null) _facebookView.Pressed -= FacebookButton;
        _facebookView = facebookView;
        _lobbyView = lobbyView;
        facebookView.Pressed += FacebookButton;
    }

    public void FacebookButton()
    {
        // Presses are ignored while the stored tutorial value is below 2; a missing value reads as
        // 0 and is ignored too.
        if (Tutorial < 2) return;
        AnalyticsEventHolder.SetDynamicData("Location", LocationValue);
        EventDispatcher.Dispatch(new IsPlayEvent(false));
        EventDispatcher.Dispatch(new FacebookInitEvent());
    }

    private void OnFacebookInitEvent(FacebookInitEvent e) => FacebookInitialize();

    /// <summary>
    /// Brings the lobby in line with freshly received attributes: the name label when there is a
    /// label and user info, then the sign-in button according to whether a profile is linked.
    /// Either view may still be unset if Construct has not run.
    /// </summary>
    private void OnAllAttributes(GetAllAttributesEvent e)
    {
        if (_lobbyView is { HasNameLabel: true } && _account.UserInfoName is { } name)
            _lobbyView.SetName(NameVerifier.ValidateName(name, _account.UserId));
        if (_facebookView is null) return;
        if (string.IsNullOrEmpty(_account.Facebook))
        {
            // An unlinked player sees the button only from tutorial value 4 and with the config
            // value at 1, so value 3 hides it even though FacebookButton would accept a press from
            // 2. The preloader is left as it is.
            _facebookView.SetButtonShown(Tutorial >= 4 && _config.GetFBSignInPlate() == 1);
        }
        else
        {
            _facebookView.SetButtonShown(false);
            _facebookView.SetPreloaderShown(false);
        }
    }

    public void FacebookInitialize()
    {
        _logger.LogInformation("[CharacterService]: FacebookInitialize");
        // A provider that has already finished keeps its profile, so the login is skipped and the
        // flow goes straight to the comparison.
        if (_provider.Initialized)
        {
            OnFacebookInitialized();
            return;
        }

        if (IsLoginInProgress) return;
        // Set before Init because the provider may fail inside that call, as it does with the
        // desktop SDK; set afterwards, the flag would stay true and block later presses. An SDK
        // with a session shows no dialog, so the flag is not raised for it.
        if (!_sdk.IsLoggedIn) IsLoginInProgress = true;
        // Attributes are fetched before OnFacebookInitialized runs, so that the new profile is
        // compared with the account's latest stored one and not with an older local value.
        _provider.Init(() => _account.GetAllAttrs(OnFacebookInitialized), OnFacebookInitFail);
    }

    /// <summary>
    /// Decides whether the backend needs the profile. An unchanged profile goes straight to
    /// UpdateFacebookView; a changed, missing or unreadable stored one is overwritten with the new
    /// profile and sent first.
    /// </summary>
    public void OnFacebookInitialized()
    {
        if (_disposed) return;
        _logger.LogInformation("<color=magenta>[CharacterController]: </color> Facebook initialized, Load Facebook Avatar");
        var fresh = _provider.PlayerProfile;
        var storedJson = _account.FacebookProfileData;
        if (!string.IsNullOrEmpty(storedJson))
        {
            try
            {
                var stored = SocialUserProfile.FromJSON(storedJson);
                _analytics.SetUserProperty("Facebook ID", fresh?.Id);
                // Only the id, both names and both photo addresses count as a change. A different
                // gender, link or online state alone sends nothing. Profile equality cannot be
                // used here, since it looks only at id and network.
                if (fresh is not null && stored.Id == fresh.Id && stored.FirstName == fresh.FirstName && stored.LastName == fresh.LastName
                    && stored.PhotoSmallURL == fresh.PhotoSmallURL && stored.PhotoMediumURL == fresh.PhotoMediumURL)
                {
                    UpdateFacebookView();
                    return;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A stored profile that cannot be compared counts as a changed one.
                _logger.LogWarning("[FacebookService] The stored profile could not be compared: {Message}", e.Message);
            }
        }

        if (fresh is null)
        {
            _logger.LogError("[FacebookService] The social network gave no profile");
            IsLoginInProgress = false;
            return;
        }

        // The full form is needed: the short form of a FacebookUserProfile leaves out the photo
        // addresses, which the comparison above and UpdateAvatar read back from this text.
        var value = fresh.ToJSONString(true);
        // Both local values are set before sending, because UpdateFacebookView reads the stored
        // text when the answer comes. UserDataSocialAccount ignores the answer's arguments, so the
        // view update does not depend on what was answered.
        _account.FacebookProfileData = value;
        _account.Facebook = value;
        _account.SendFacebookAttribute(value, UpdateFacebookView);
    }

    public void UpdateFacebookView()
    {
        if (_disposed) return;
        IsLoginInProgress = false;
        // The steps in this block run only while the stored mark is 0 or missing. Writing 1 at its
        // end makes later sign-ins on the device skip to the name and avatar.
        if (_host.Preferences.GetInt(Prefs.FB_INIT_SUCCESS, 0) <= 0)
        {
            // The profile's text names the player but holds no credential.
            _logger.LogInformation("<color=magenta>[CharacterController]:</color> " + (_provider.PlayerProfile?.ToJSONString(true) ?? ""));
            GetLoginFBReward();
            _account.GetAllAttrs();
            _facebookView?.PlayFirstSignIn();
            LeaderboardTask = AsyncSelfLeaderboardRequest();
            _host.Preferences.SetInt(Prefs.FB_INIT, 1);
            _host.Preferences.SetInt(Prefs.FB_INIT_SUCCESS, 1);
            _analytics.TrackFacebookLoginSuccess();
        }

        UpdatePlayerNameAndAvatar();
    }

    /// <summary>
    /// Asks the backend to raise the "fb_login" variable unless the reward mark is set. The mark is
    /// only read here; this class does not write it.
    /// </summary>
    public void GetLoginFBReward()
    {
        if (_host.Preferences.GetInt(Prefs.FB_REWARD, 0) == 0) _account.LogicVarIncRequest(RewardVariable);
    }

    /// <summary>
    /// Holds the request back while the level stars animation plays. Dispose cancels the wait,
    /// which ends the task quietly without a request.
    /// </summary>
    private async Task AsyncSelfLeaderboardRequest()
    {
        try
        {
            await _host.Tasks.WaitUntil(() => !_gameState.IsLevelStarsAnimationPlaying, _cancellation.Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        _leaderboard?.RequestSelfLeaderboard();
    }

    /// <summary>
    /// Works from the stored text, not from the provider's profile, so it shows what the account
    /// holds. Empty text leaves name and avatar unchanged.
    /// </summary>
    private void UpdatePlayerNameAndAvatar()
    {
        var json = _account.FacebookProfileData;
        if (string.IsNullOrEmpty(json)) return;
        var profile = SocialUserProfile.FromJSON(json);
        // Both checks are needed: the first supplies the popup instance, the second makes sure it
        // is actually open before it is hidden.
        if (_popups.TryGetPopup<OptionPopup>(out var options) && _popups.IsPopupOpened<OptionPopup>()) options!.Hide();
        _logger.LogInformation("<color=magenta>[CharacterController]: </color> UpdatePlayerNameAndAvatar - playerProfile ok");
        _account.UserInfoName = NameVerifier.ValidateName(profile.FirstName, _account.UserId);
        _lobbyView?.SetName(profile.FirstName ?? "");
        _analytics.SetUserProperty("Username", profile.FirstName);
        UpdateAvatar(profile);
    }

    /// <summary>
    /// Uses the small photo; without an address the current picture stays. The placeholder is taken
    /// from TempAvatar now, when loading starts, and handed to the loader as the fallback.
    /// </summary>
    private void UpdateAvatar(SocialUserProfile profile)
    {
        var url = profile.PhotoSmallURL;
        if (string.IsNullOrEmpty(url)) return;
        AvatarTask = LoadAvatar(url, sprite =>
        {
            // Loading can finish after the player has left the lobby or the service was disposed;
            // the picture is then dropped.
            if (_disposed || !IsOnMainScene()) return;
            if (sprite is null)
            {
                _logger.LogError("UpdateAvatar - texture is null");
                return;
            }

            _lobbyView?.SetAvatar(sprite);
        }, TempAvatar?.Invoke());
    }

    /// <summary>
    /// Lowers the flag so that the next press can start a new login.
    /// </summary>
    public void OnFacebookInitFail()
    {
        _logger.LogInformation("<color=magenta>[CharacterController]: </color> OnFacebookInitFail");
        IsLoginInProgress = false;
    }

    /// <summary>
    /// Acts only on a resume in the lobby. An app-events SDK that is not started gets the
    /// activation as its start callback, so it is reported after initialization and not before.
    /// </summary>
    private void OnApplicationPause(ApplicationPauseEvent e)
    {
        if (e.Pause || !IsOnMainScene()) return;
        if (_appEvents.IsInitialized) _appEvents.ActivateApp();
        else _appEvents.Init(_appEvents.ActivateApp);
        ResumeTask = AfterResume();
    }

    /// <summary>The wait after the last return to the lobby.</summary>
    public Task ResumeTask { get; private set; } = Task.CompletedTask;

    /// <summary>
    /// Waits for the backend login, since the refresh needs a connection. An ordinary return
    /// refetches user info and attributes; a return during a social login only lowers the flag,
    /// because the login's own completion fetches the attributes.
    /// </summary>
    private async Task AfterResume()
    {
        try
        {
            await _host.Tasks.WaitUntil(() => _account.IsLoggedIn, _cancellation.Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        if (!IsLoginInProgress)
        {
            _account.GetUserInfo();
            _account.GetAllAttrs();
        }
        else
        {
            // The return from the social network's login dialog.
            IsLoginInProgress = false;
        }
    }

    /// <summary>
    /// A second call does nothing. The flag goes up first so that late callbacks see it, and the
    /// source is cancelled before it is disposed so that both waits are released. The provider and
    /// the SDKs came from outside and are left alone.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        EventDispatcher.RemoveListener<FacebookInitEvent>(OnFacebookInitEvent);
        EventDispatcher.RemoveListener<ApplicationPauseEvent>(OnApplicationPause);
        EventDispatcher.RemoveListener<GetAllAttributesEvent>(OnAllAttributes);
        if (_facebookView is not null) _facebookView.Pressed -= FacebookButton;
        _cancellation.Cancel();
        _cancellation.Dispose();
    }
}
