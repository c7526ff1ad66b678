/*
 * Runs a social login from SDK start to a finished player profile. Init stores a pair of callbacks
 * and starts the SDK; OnInitComplete then asks for the profile at once, or logs in first and lets
 * OnLogin do so. The graph answer goes through OnProfile to PrepareProfile, which makes a second
 * query for the larger avatar before it hands the profile back, and Complete then tells the
 * callers. With the desktop SDK the whole chain runs inside Init and ends in the failure branch of
 * OnLogin. Profiles that have an id and a first name also go into a static cache shared by all
 * providers, guarded by its own lock.
 */
using Backend.Client;
using Backend.Client.Platform;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Game.Services.Social;

/// <summary>A login answer of the social network's SDK.</summary>
public sealed record SocialLoginResult(string? Error, string? AccessToken);

/// <summary>A graph answer: its raw text, or an error.</summary>
public sealed record SocialGraphResult(string? RawResult, string? Error);

/// <summary>The social network's SDK as the provider calls it.</summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }

    bool IsLoggedIn { get; }

    string? CurrentAccessTokenUserId { get; }

    void Init(Action onInitComplete);

    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback);

    /// <summary>
    /// The fields can travel in the form or inside the path: the provider uses the form for the
    /// profile query, and a null form with a complete path for the avatar query.
    /// </summary>
    void GraphGet(string path, IReadOnlyDictionary<string, string>? form, Action<SocialGraphResult> callback);

    void GetAppLink(Action<string?> callback);
}

/// <summary>The social network on the desktop: the SDK starts, but no player can log in.</summary>
public sealed class DesktopSocialSdk : ISocialSdk
{
    public const string NotSupported = "Social login is not available on the desktop";

    public bool IsInitialized { get; private set; }

    public bool IsLoggedIn => false;

    public string? CurrentAccessTokenUserId => null;

    /// <summary>
    /// The flag is set before the callback runs, so code inside the callback already sees a started
    /// SDK. The callback runs before this method returns.
    /// </summary>
    public void Init(Action onInitComplete)
    {
        IsInitialized = true;
        onInitComplete();
    }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback) => callback(new SocialLoginResult(NotSupported, null));

    public void GraphGet(string path, IReadOnlyDictionary<string, string>? form, Action<SocialGraphResult> callback) => callback(new SocialGraphResult(null, NotSupported));

    public void GetAppLink(Action<string?> callback) => callback(null);
}

/// <summary>The base of the social-login providers, with the profile cache they share.</summary>
public abstract class SocialProvider(string networkType)
{
    /// <summary>
    /// Keyed by CombinedUserID, the network code followed by the id, so id "42" on "FB" is stored
    /// under "FB42". Comparison is ordinal, so letter case counts. Being static, it outlives each
    /// single provider, and both access paths take the lock on the dictionary itself.
    /// </summary>
    private static readonly Dictionary<string, SocialUserProfile> s_profileCache = new(StringComparer.Ordinal);

    public bool Initialized { get; protected set; }

    public string NetworkType { get; } = networkType;

    public SocialUserProfile? PlayerProfile { get; protected set; }

    public event Action? InitializationComplete;

    public event Action? InitializationFailed;

    public abstract void Init(Action? callback, Action? failCallback);

    public virtual string GetPlayerUserID() => PlayerProfile?.Id ?? "";

    /// <summary>
    /// Returns null for an unknown key. A hit is the cached instance and not a copy, so a caller
    /// that changes it changes what later readers get.
    /// </summary>
    public static SocialUserProfile? CachedProfile(string combinedId)
    {
        lock (s_profileCache) return s_profileCache.GetValueOrDefault(combinedId);
    }

    /// <summary>
    /// A profile without an id or a first name is dropped silently. One with a key already present
    /// replaces the earlier entry.
    /// </summary>
    protected static void AddProfileToCache(SocialUserProfile profile)
    {
        if (string.IsNullOrEmpty(profile.Id) || string.IsNullOrEmpty(profile.FirstName)) return;
        lock (s_profileCache) s_profileCache[profile.CombinedUserID] = profile;
    }

    protected void DispatchEventInitializationComplete() => InitializationComplete?.Invoke();

    protected void DispatchEventInitializationFailed() => InitializationFailed?.Invoke();
}

/// <summary>
/// The social-login provider: starts the SDK, logs the player in with read permissions, asks for
/// the profile and a 128 by 128 avatar address, and keeps the profile, access token and app link.
/// Nothing in this build starts it; the backend's social binding reads it through <see cref="ISocialLoginProvider"/>.
/// </summary>
public sealed class FacebookProvider : SocialProvider, ISocialLoginProvider
{
    private static readonly object s_lock = new();
    /// <summary>
    /// Read and written only under s_lock, so two threads asking at once cannot build two
    /// providers.
    /// </summary>
    private static FacebookProvider? s_instance;
    private readonly ISocialSdk _sdk;
    private readonly ILogger _logger;
    /// <summary>
    /// Both callbacks serve one login attempt: whichever way it ends, they are cleared together
    /// before one of them is called.
    /// </summary>
    private Action? _callback;
    private Action? _failCallback;

    public static readonly IReadOnlyList<string> SUPPORTED_READ_PERMISSIONS = ["gaming_profile"];

    public FacebookProvider(ISocialSdk sdk, ILogger? logger = null)
        : base("FB")
    {
        _sdk = sdk;
        _logger = logger ?? NullLogger.Instance;
    }

    /// <summary>
    /// Raised by Complete of whichever provider finishes, including one built directly through the
    /// constructor and not held in s_instance.
    /// </summary>
    public static event Action? InstanceInitializationComplete;

    /// <summary>The one provider; on first use it is built over the desktop SDK.</summary>
    public static FacebookProvider Instance => GetInstance(true)!;

    /// <summary>
    /// The sdk argument counts only in the call that creates the provider; once an instance exists
    /// it is ignored. With create false the result is null until some other call has built one.
    /// </summary>
    public static FacebookProvider? GetInstance(bool create, ISocialSdk? sdk = null)
    {
        lock (s_lock)
        {
            if (s_instance == null && create) s_instance = new FacebookProvider(sdk ?? new DesktopSocialSdk());
            return s_instance;
        }
    }

    /// <summary>
    /// Passes false so that merely asking does not create the provider.
    /// </summary>
    public static bool InstanceInitialized => GetInstance(false)?.Initialized == true;

    public bool IsTrackingLimited => false;

    public string? AuthToken { get; private set; }

    public Uri? AppLink { get; private set; }

    bool ISocialLoginProvider.IsInitialized => Initialized;

    string? ISocialLoginProvider.PlayerUserId => GetPlayerUserID();

    string? ISocialLoginProvider.AccessToken => AuthToken;

    /// <summary>
    /// There is room for one pair of callbacks, so a later call replaces those of an earlier one.
    /// When the SDK is already started the chain begins at once, and the callbacks may run before
    /// this method returns.
    /// </summary>
    public override void Init(Action? callback, Action? failCallback)
    {
        _callback = callback;
        _failCallback = failCallback;
        if (_sdk.IsInitialized) OnInitComplete();
        else _sdk.Init(OnInitComplete);
    }

    private void OnInitComplete()
    {
        _logger.LogInformation("[FacebookProvider] FB.Init completed. User logged in = " + (_sdk.IsLoggedIn ? "True" : "False"));
        // A session the SDK already holds skips the login dialog and OnLogin, so on that path
        // AuthToken and AppLink are not filled in.
        if (_sdk.IsLoggedIn) RequestProfile();
        else _sdk.LogInWithReadPermissions(SUPPORTED_READ_PERMISSIONS, OnLogin);
    }

    /// <summary>
    /// Success needs both a logged-in SDK and an empty error. On success the token is stored first,
    /// then the profile is requested or, if one with an id is already held, initialization is
    /// completed without a new request.
    /// </summary>
    private void OnLogin(SocialLoginResult result)
    {
        _logger.LogInformation("[FacebookProvider] OnLogin. IsLoggedIn = {0}", _sdk.IsLoggedIn);
        if (!_sdk.IsLoggedIn || !string.IsNullOrEmpty(result.Error))
        {
            _logger.LogInformation("[FacebookProvider] Login failed. Error: " + result.Error);
            // The callback is copied and the fields are cleared before the call, so a fail
            // callback that calls Init again keeps its new pair instead of having it wiped here.
            // The event follows the callback.
            var fail = _failCallback;
            _callback = null;
            _failCallback = null;
            fail?.Invoke();
            DispatchEventInitializationFailed();
            return;
        }
        // The token is a credential: kept for the binding, never logged.
        AuthToken = result.AccessToken;
        LogMasking.RegisterSecret(AuthToken);
        if (string.IsNullOrEmpty(PlayerProfile?.Id))
        {
            if (string.IsNullOrEmpty(AuthToken)) _logger.LogInformation("[FacebookProvider] AccessToken is null");
            else
            {
                _logger.LogInformation("[FacebookProvider] request user info");
                RequestProfile();
            }
        }
        else if (!Initialized)
        {
            Initialized = true;
            Complete();
        }
        _sdk.GetAppLink(url =>
        {
            if (string.IsNullOrEmpty(url)) return;
            // Drops the query part, so "a?b=1" becomes "a". A question mark at position 0 is left
            // alone, since cutting there would leave nothing. Text that does not parse as an
            // absolute address leaves AppLink as it was.
            var cut = url.IndexOf('?', StringComparison.Ordinal);
            if (cut > 0) url = url[..cut];
            if (Uri.TryCreate(url, UriKind.Absolute, out var link)) AppLink = link;
        });
    }

    private void RequestProfile() =>
        _sdk.GraphGet("me", new Dictionary<string, string> { ["fields"] = "id,first_name,last_name,picture" }, OnProfile);

    private void OnProfile(SocialGraphResult? result)
    {
        if (result == null)
        {
            _logger.LogInformation("[FacebookProvider] response is null");
            return;
        }
        if (!string.IsNullOrEmpty(result.Error))
        {
            _logger.LogInformation("[FacebookProvider] response error: " + result.Error);
            return;
        }
        // The profile can arrive as null when the answer has no usable id, and initialization
        // still completes, so code run on completion must check PlayerProfile. When the provider
        // is already initialized, a new answer only replaces the profile and no callbacks run
        // again.
        PrepareProfile(result.RawResult, profile =>
        {
            PlayerProfile = profile;
            if (Initialized) return;
            Initialized = true;
            Complete();
        });
    }

    /// <summary>
    /// Calls done once on each path: with an empty-id profile of unknown network when the text is
    /// blank or cannot be decoded, with null when there is no id, and otherwise with the filled
    /// profile once the avatar query has answered.
    /// </summary>
    private void PrepareProfile(string? text, Action<SocialUserProfile?> done)
    {
        TavrixObject? map = null;
        try
        {
            map = string.IsNullOrWhiteSpace(text) ? null : TavrixObject.FromJSONString(text, false);
        }
        catch (Exception e) when (e is TavrixDecodeException or JSONParseException)
        {
            map = null;
        }
        if (map == null)
        {
            done(new SocialUserProfile("", SocialNetworkType.Unknown));
            return;
        }
        // "uid" wins over "id" when both are text. A number is not converted here, so an id sent
        // as a JSON number counts as missing.
        var id = map["uid"] as string ?? map["id"] as string;
        if (id == null)
        {
            _logger.LogError("[FacebookProvider] PrepareProfile failed");
            done(null);
            return;
        }
        var profile = new FacebookUserProfile(id, "FB") { FirstName = map["first_name"] as string, LastName = map["last_name"] as string };
        // The address sits two levels down, as in {"picture":{"data":{"url":"u"}}}. If a level is
        // missing or of another type, the small photo stays null and the profile is still used.
        if (map["picture"] is IDictionary<string, object?> picture && picture.TryGetValue("data", out var d) && d is IDictionary<string, object?> data)
        {
            profile.PhotoSmallURL = data.TryGetValue("url", out var url) ? url as string : null;
            if (data.TryGetValue("is_silhouette", out var silhouette) && silhouette is bool b) profile.Silhouette = b;
        }
        // The profile is held back until this second answer, so that the cache, the log and the
        // caller see it with the larger photo. An error or an empty address only leaves
        // PhotoMediumURL null; the login goes on.
        _sdk.GraphGet("/me?fields=picture.width(128).height(128)", null, avatar =>
        {
            if (!string.IsNullOrEmpty(avatar.Error)) _logger.LogError("[FacebookProvider]: error fetching avatar: " + avatar.Error);
            else if (TryAvatarUrl(avatar.RawResult) is { Length: > 0 } medium) profile.PhotoMediumURL = medium;
            AddProfileToCache(profile);
            _logger.LogInformation("[FacebookProvider] PrepareProfile " + profile.ToJSONString(true));
            done(profile);
        });
    }

    /// <summary>
    /// Walks the same picture, data, url path as PrepareProfile. Blank text, undecodable text or a
    /// missing level gives null.
    /// </summary>
    private static string? TryAvatarUrl(string? text)
    {
        try
        {
            var map = string.IsNullOrWhiteSpace(text) ? null : TavrixObject.FromJSONString(text, false);
            return map?["picture"] is IDictionary<string, object?> picture && picture.TryGetValue("data", out var d) && d is IDictionary<string, object?> data
                && data.TryGetValue("url", out var url) ? url as string : null;
        }
        catch (Exception e) when (e is TavrixDecodeException or JSONParseException)
        {
            return null;
        }
    }

    /// <summary>
    /// Both callers set Initialized just before and only when it was false, and nothing here resets
    /// it, so a provider gets here once. The fields are cleared before the calls, which then run in
    /// order: the callback, the instance event, the static event.
    /// </summary>
    private void Complete()
    {
        _logger.LogInformation("[FacebookProvider] CallInitializationCompleteCallback");
        var callback = _callback;
        _callback = null;
        _failCallback = null;
        callback?.Invoke();
        DispatchEventInitializationComplete();
        InstanceInitializationComplete?.Invoke();
    }

    /// <summary>
    /// The profile's id comes first; before a profile with an id has arrived, the SDK's token user
    /// id stands in. With neither, the result is empty text and not null.
    /// </summary>
    public override string GetPlayerUserID()
    {
        if (!string.IsNullOrEmpty(PlayerProfile?.Id)) return PlayerProfile.Id;
        return _sdk.CurrentAccessTokenUserId ?? PlayerProfile?.Id ?? "";
    }
}
