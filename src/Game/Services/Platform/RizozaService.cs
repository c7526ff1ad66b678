using Engine.Storage;
using System.Globalization;
using System.Text.Json;
using Backend.Client.Platform;
using Engine;
using Game.Player.Data;
using Game.Shell.Popups;
using Game.Shell.Startup;
using Game.Shell.Widgets;
using Microsoft.Extensions.Logging;

namespace Game.Services.Platform;

/// <summary>The publisher portal's SDK as the portal service calls it.</summary>
public interface IRizozaPortal
{
    event Action<bool>? Login;

    void Initialize(RizozaMono host);

    void CheckNewVersion(RizozaMono host, Action<RizozaRawResult> onResult);

    string GetNickname();
}

/// <summary>The portal stand-in: login state, nickname and newer-build check answered by the backend.</summary>
public sealed class RizozaSdkPortal : IRizozaPortal
{
    public event Action<bool>? Login
    {
        add => RizozaSettings.Login += value;
        remove => RizozaSettings.Login -= value;
    }

    public void Initialize(RizozaMono host) => RizozaSdk.Initialize(host);

    public void CheckNewVersion(RizozaMono host, Action<RizozaRawResult> onResult) => RizozaSdk.CheckNewVersion(host, onResult);

    public string GetNickname() => RizozaSdk.CurrentUserNickname;
}

/// <summary>The portal's two screens as the portal service opens them.</summary>
public interface IRizozaPopups
{
    bool IsLoginPopupOpen { get; }

    void ShowLoginPopup();

    void HideLoginPopup();

    void ShowNewVersionPopup(string? url);
}

/// <summary>The portal's login prompt and new-version screen through the popup system.</summary>
public sealed class RizozaPopups(IPopupFactoryService popups, ILogger logger) : IRizozaPopups
{
    public bool IsLoginPopupOpen => popups.IsPopupVisible<Game.Shell.Screens.RizozaLoginPopup>();

    public void ShowLoginPopup()
    {
        logger.LogInformation("[RizozaService] :  waiting for the portal login");
        popups.ShowPopup<Game.Shell.Screens.RizozaLoginPopup>();
    }

    public void HideLoginPopup()
    {
        if (popups.TryGetPopup<Game.Shell.Screens.RizozaLoginPopup>(out var prompt)) prompt!.OnLoggedIn();
    }

    public void ShowNewVersionPopup(string? url) => popups.ShowPopup<NewVersionPopup>(url ?? "");
}

/// <summary>
/// Drives the publisher portal at start-up: the login (start-up waits for it), the newer-build check
/// that stops start-up at the new-version screen, then the portal nickname as a new account's name, the
/// old social data cleared and a random avatar.
/// </summary>
public sealed class RizozaService : IDisposable
{
    public const int REMOVE_RIZOZA_INFO_RETRY_DELAY = 5;
    public const string HostObjectName = "RizozaServiceMono";
    private const string LOG_PREFIX = "[RizozaService] :  ";

    private readonly IPlayerInfoSource _userDataService;
    private readonly IRizozaPopups _popups;
    private readonly AppConfig _appConfig;
    private readonly IRizozaPortal _portal;
    private readonly EngineHost _host;
    private readonly ILogger _logger;
    private readonly string _appVersion;
    private readonly Random _random;
    private RizozaMono? _mono;

    public RizozaService(IPlayerInfoSource userDataService, IRizozaPopups popups, AppConfig appConfig, IRizozaPortal portal, EngineHost host, ILogger logger,
        string? appVersion = null, Random? random = null)
    {
        _userDataService = userDataService;
        _popups = popups;
        _appConfig = appConfig;
        _portal = portal;
        _host = host;
        _logger = logger;
        _appVersion = appVersion ?? host.Application.Version;
        _random = random ?? Random.Shared;
        Initialize();
    }

    public bool IsLoggedIn { get; private set; }

    public bool InNewVersionChecked { get; private set; }

    /// <summary>The clean-up of the old social data while it runs (tests).</summary>
    internal Task? Cleanup { get; private set; }

    private void Initialize()
    {
        _mono = RizozaMono.Create();
        _ = ShowLoginPopupAsync();
        _portal.CheckNewVersion(_mono, OnNewVersionCheck);
        _portal.Login += OnLogin;
        _portal.Initialize(_mono);
    }

    // The portal's answer takes a request here, not a look at a stored session: the prompt waits for the
    // portal to say no, else it would flash at every start until the answer came.
    private bool _loginReported;
    private bool _promptDue;

    private async Task ShowLoginPopupAsync()
    {
        await _host.Tasks.NextFrame();
        _promptDue = true;
        ShowLoginPromptWhenLoggedOut();
    }

    private void ShowLoginPromptWhenLoggedOut()
    {
        if (_promptDue && _loginReported && !IsLoggedIn && !_popups.IsLoginPopupOpen) _popups.ShowLoginPopup();
    }

    /// <summary>Initialises the portal again (nothing calls it).</summary>
    public void Login() => _portal.Initialize(_mono!);

    private void OnLogin(bool isLoggedIn)
    {
        IsLoggedIn = isLoggedIn;
        _loginReported = true;
        if (!isLoggedIn)
        {
            ShowLoginPromptWhenLoggedOut();
            return;
        }
        if (_popups.IsLoginPopupOpen) _popups.HideLoginPopup();
        _ = ProcessUserInfo();
    }

    private async Task ProcessUserInfo()
    {
        await _host.Tasks.WaitUntil(() => _userDataService.IsUserInfoReceived && _userDataService.IsAttributesReceived);
        var userId = _userDataService.UserId.ToString(CultureInfo.InvariantCulture);
        var name = NameVerifier.ValidateName(_portal.GetNickname(), userId);
        Cleanup = RemoveLegacyRizozaUserInfoAndSetAvatar();
        // The portal's nickname names a new account once; after that the name is the player's, and a
        // name chosen in the profile must outlive the next start.
        var given = Prefs.PORTAL_NAME_GIVEN + userId;
        if (_host.Preferences.GetInt(given, 0) == 1) return;
        _userDataService.SetUserName(name);
        _host.Preferences.SetInt(given, 1);
        _host.Preferences.Save();
    }

    private async Task RemoveLegacyRizozaUserInfoAndSetAvatar()
    {
        var avatar = _random.Next(1, 6);
        while (!string.IsNullOrEmpty(_userDataService.Facebook) && _userDataService.Connected)
        {
            _userDataService.Facebook = "";
            _userDataService.FacebookProfileData = "";
            _userDataService.SetAttribute("avatarURL", "");
            _userDataService.AvatarID = avatar;
            await _host.Tasks.Delay(REMOVE_RIZOZA_INFO_RETRY_DELAY * 1000);
        }
    }

    /// <summary>The last part of the app's version as a number: 1.4.57 gives 57.</summary>
    public int GetAppVersionIndex()
    {
        var parts = _appVersion.Split('.');
        return int.TryParse(parts[^1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var index) ? index : 0;
    }

    private static readonly JsonSerializerOptions UpdateInfoOptions = new() { PropertyNameCaseInsensitive = true, TypeInfoResolver = Game.Shell.Util.GameJson.Default };

    internal sealed class AppUpdateInfo
    {
        public string? Version { get; set; }

        public string? Url { get; set; }
    }

    private void OnNewVersionCheck(RizozaRawResult rawresult)
    {
        if (rawresult.ResponseCode is < 200 or > 299)
        {
            InNewVersionChecked = true;
            Log(LogLevel.Error, string.Format(CultureInfo.InvariantCulture, "OnNewVersionCheck - {0}, message = {1}", rawresult.ResponseCode, rawresult.Message));
            return;
        }
        AppUpdateInfo? info = null;
        try
        {
            info = string.IsNullOrWhiteSpace(rawresult.Message) ? null
                : JsonSerializer.Deserialize(rawresult.Message, UpdateInfoOptions.For<AppUpdateInfo>());
        }
        catch (JsonException)
        {
            info = null;
        }
        if (info == null)
        {
            InNewVersionChecked = true;
            Log(LogLevel.Error, "OnNewVersionCheck - appUpdateInfo is null");
            return;
        }
        var published = int.TryParse(info.Version, NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) ? p : 0;
        var current = GetAppVersionIndex();
        Log(LogLevel.Information, string.Format(CultureInfo.InvariantCulture, "OnNewVersionCheck - {0}, cur ver = {1}", info.Version, current));
        if (current < published)
        {
            _popups.ShowNewVersionPopup(info.Url);
            return;
        }
        InNewVersionChecked = true;
    }

    private void Log(LogLevel level, string message)
    {
        if (!_appConfig.GetTavrixDev() || level is not (LogLevel.Error or LogLevel.Warning or LogLevel.Information)) return;
        _logger.Log(level, "{0}", LOG_PREFIX + message);
    }

    public void Dispose()
    {
        _portal.Login -= OnLogin;
        _mono?.DestroyHost();
    }
}
