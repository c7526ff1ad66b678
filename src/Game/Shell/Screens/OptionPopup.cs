using System.Globalization;
using Engine;
using Engine.Logging;
using Engine.Scenes;
using Engine.UI;
using Framework;
using Game.Player.Data;
using Game.Shell.Popups;
using Game.Shell.Util;
using Game.Shell.Widgets;

namespace Game.Shell.Screens;

/// <summary>
/// The settings screen: music, sound effects, notifications and vibration, the language, support mail,
/// the log upload and the policy pages on one tab; the player's name and avatar (or the social profile)
/// on the other. Everything is stored or sent at once; there is no save step.
/// </summary>
public sealed class OptionPopup : BasePopup<OptionPopupView>, ILockedByQueuePopup
{
    private readonly IEconomyUserData _userDataService;
    private OptionPopupView? _view;
    private bool _listening;

    public OptionPopup(IEconomyUserData userDataService)
    {
        _userDataService = userDataService;
        EconomyPrefs.EnsureKeys();
    }

    /// <summary>
    /// The popup's other services, in their order, from the container that builds it; a screen built alone
    /// (the gallery, a test) has none and falls back to the shared analytics and the built-in avatar.
    /// </summary>
    [Framework.Container.Resolve]
    public void Construct(Game.Services.Analytics.AnalyticsService? analyticsService = null, Game.Shell.Startup.AppConfig? appConfig = null,
        Game.Shell.Assets.AddressablesService? addressablesService = null, Game.Api.ITavrixContextHolder? tavrix = null)
    {
        AnalyticsService = analyticsService;
        AppConfig = appConfig;
        AddressablesService = addressablesService;
        Tavrix = tavrix;
    }

    public Game.Services.Analytics.AnalyticsService? AnalyticsService { get; private set; }

    public Game.Shell.Startup.AppConfig? AppConfig { get; private set; }

    public Game.Shell.Assets.AddressablesService? AddressablesService { get; private set; }

    public Game.Api.ITavrixContextHolder? Tavrix { get; private set; }

    /// <summary>The backend user id: the session's login when there is one, else the player data's.</summary>
    private long UserId => Tavrix != null && Tavrix.TryGetContext(out var context) && context!.Auth.UserID != 0 ? context.Auth.UserID : _userDataService.UserId;

    /// <summary>The social photo's stand-in while it loads or when it fails: the bundle's placeholder avatar, else the built-in first one.</summary>
    private Sprite? PhotoPlaceholder(OptionPopupView view) =>
        // Only once loaded: reading the asset before would load it on the spot, holding up the frame.
        (AddressablesService?.AddressablesContainer?.TempAvatarSprite is { IsLoaded: true } temp ? temp.Asset : null)
        ?? Game.Shell.Style.StyleSprites.Of(view.Host).Avatar(1);

    /// <summary>The maker's support mailbox (a build setting).</summary>
    public static string SupportMail { get; set; } = "support@wisprevel.example";

    /// <summary>The privacy-policy and terms pages (build settings).</summary>
    public static string PolicyUrl { get; set; } = "https://wisprevel.example/privacy.html";
    public static string TermsUrl { get; set; } = "https://wisprevel.example/tac.html";

    public const string NoBrowserKey = "SETTINGS_NO_BROWSER";
    public const string NoMailKey = "SETTINGS_NO_MAIL";
    public const string LogSendingKey = "SETTINGS_LOG_SENDING";
    public const string LogSentKey = "SETTINGS_LOG_SENT";
    public const string LogFailedKey = "SETTINGS_LOG_FAILED";
    public const string AddressToken = "%ADDRESS%";

    public OptionPopupView? View => _view;

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        if (view is not OptionPopupView own || PopupView != view)
            return;
        _view = own;
        own.Init(this);
        InitInternal(args);
    }

    public override void Hide()
    {
        if (_listening)
        {
            EventDispatcher.RemoveListener<SetOptionUserNameEvent>(SetOptionUserName);
            EventDispatcher.RemoveListener<LogSentEvent>(OnLogSent);
            _listening = false;
        }

        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_close);
        base.Hide();
    }

    public void OnUserAvatarChanged(int id) => _userDataService.SetUserAvatar(id);

    public void OnUserNameChanged(string name, bool fromView)
    {
        if (fromView)
        {
            name = NameVerifier.ValidateName(name, UserId.ToString(CultureInfo.InvariantCulture));
            _userDataService.SetUserName(name);
        }

        _view?.SetName(name);
    }

    public void SetOptionUserName(SetOptionUserNameEvent e) => OnUserNameChanged(e.Name, e.FromView);

    public void FeedBackButton()
    {
        ((IEconomyAnalytics?)AnalyticsService ?? EconomyAnalytics.Current)?.TrackSupport("-");
        _view?.FeedBackButton();
    }

    public void OnPolicyButtonPressed() => Open(PolicyUrl);

    public void OnTermsButtonPressed() => Open(TermsUrl);

    // Without a browser opener the press would do nothing: the window names the address instead.
    private void Open(string url)
    {
        if (EngineHost.Current?.Application.OpenUrl(url) != true)
            _view?.ShowNotice(NoBrowserKey, url);
    }

    private void OnLogSent(LogSentEvent e) => _view?.ShowNotice(e.Sent ? LogSentKey : LogFailedKey);

    private void InitInternal(object[]? args)
    {
        var view = _view!;
        view.feedbackBt?.OnPointerDownEvent.Set(FeedBackButton);
        view.policyBtn?.OnPointerDownEvent.Set(OnPolicyButtonPressed);
        view.termsBtn?.OnPointerDownEvent.Set(OnTermsButtonPressed);
        view.fbSignInButton?.SetActive(false);
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_open);
        view.SetLabel(view.userID, string.Format(CultureInfo.InvariantCulture, "ID {0}", UserId));
        view.SetLabel(view.appVer, "Ver. " + (EngineHost.Current?.Application.Version ?? ""));
        var photo = _userDataService.SocialPhotoUrl;
        var social = !string.IsNullOrEmpty(photo);
        view.profileTab?.SetActive(!social);
        view.fbTab?.SetActive(social);
        if (args is { Length: > 0 } && args[0] is string first && first.Contains("user", StringComparison.Ordinal))
            view.ShowTab(social ? OptionPopupView.Tab.Social : OptionPopupView.Tab.Profile, animated: false);
        if (_userDataService.AvatarID > 0)
            view.avatarID = _userDataService.AvatarID;
        if (social)
        {
            view.preloader?.SetActive(true);
            ImagesLoader.LoadImage(photo, sprite =>
            {
                if (!view.IsDestroyed) view.ShowSocialPhoto(sprite);
            }, "", PhotoPlaceholder(view)).Forget();
            view.SetLabel(view.userNameFB, NameVerifier.ValidateName(_userDataService.SocialFirstName, UserId.ToString(CultureInfo.InvariantCulture)));
        }
        view.SetName(_userDataService.UserName);
        view.tabs?.SetActive(true);
        view.OnUserAvatarChanged += OnUserAvatarChanged;
        view.OnUserNameChanged += OnUserNameChanged;
        EventDispatcher.AddListener<SetOptionUserNameEvent>(SetOptionUserName);
        EventDispatcher.AddListener<LogSentEvent>(OnLogSent);
        _listening = true;
    }
}

/// <summary>A long press on the bug button: a heavy haptic pulse, the hint sound and the log upload.</summary>
public sealed class BugReporter : Component
{
    public void BugButton()
    {
        (Owner != null ? Host : EngineHost.Current)?.Haptics.Impact(HapticImpact.Heavy);
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Hint);
        EventDispatcher.Dispatch(new SendLogEvent());
    }
}
