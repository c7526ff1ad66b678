/*
 * Supplies the concrete identity providers and the subsystem that registers a player with them.
 * Each fetcher finds and caches one id, and its binding adds the provider name and any token or
 * extra fields to the shared request flow in AuthBinding. EngineAuthSubsystem adds the default
 * bindings, then gathers ids for the first registration from the device, the advertising id and
 * the fetchers that carry a token. The remaining providers are bound after login, once their id is
 * known. An empty id means "none" throughout, and values are checked before they are cached.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Backend.Client.Platform;
using Microsoft.Extensions.Logging;

namespace Backend.Client;

/// <summary>The device's unique identifier; one longer than 64 characters becomes its SHA-256 digest.</summary>
public sealed class DeviceIdFetcher : AuthIdFetcher
{
    private readonly ILogger _logger = TavrixServices.LogService.GetLogger("DeviceIdFetcher");

    /// <summary>
    /// Answers during the call, whatever waitInitialization says. A found id is kept, so later
    /// calls skip the lookup.
    /// </summary>
    public override void Fetch(bool waitInitialization, Action<string>? callback)
    {
        if (Value.Length == 0)
        {
            var id = TavrixServices.ApplicationInfo.DeviceIdentifier ?? "";
            // The marker for a device without an identifier; Value stays empty and the next Fetch
            // looks again.
            if (id == "n/a")
            {
                _logger.LogTrace("Not Supported");
            }
            else if (id.Length > 0)
            {
                Value = id;
                // The id is an identity: the log only ever sees its fingerprint.
                LogMasking.RegisterSecret(id);
                _logger.LogTrace("[DeviceIdFetcher] Value = " + LogMasking.Fingerprint(id));
                // A SHA-256 digest is 32 bytes, so the result is 64 hex digits: an id of 80
                // characters is replaced, one of exactly 64 is kept.
                if (id.Length > 64)
                {
                    Value = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(id)));
                    // The digest is what goes out as the login, so it has to be masked in the log
                    // as well as the raw id.
                    LogMasking.RegisterSecret(Value);
                    _logger.LogTrace("[DeviceIdFetcher] Value Hash = " + LogMasking.Fingerprint(Value));
                }
            }
        }
        callback?.Invoke(Value);
    }
}

/// <summary>The platform's advertising id; an id of zeros and dashes counts as none.</summary>
public sealed partial class AdvertisingIdFetcher : AuthIdFetcher
{
    /// <summary>
    /// Shorter than AuthSubsystem.FetchTimeoutMs (1000 against 5000), so this request can run out
    /// before registration stops waiting for it.
    /// </summary>
    public const int RequestTimeoutMs = 1000;

    public static bool CheckAdvertisingIdValid(string? id) => !string.IsNullOrEmpty(id) && ValidPattern().IsMatch(id);

    public void SetAdvertisingId(string? id)
    {
        // An unusable id also clears one stored earlier.
        Value = CheckAdvertisingIdValid(id) ? id! : "";
        if (Value.Length > 0) LogMasking.RegisterSecret(Value);
    }

    public override void Fetch(bool waitInitialization, Action<string>? callback)
    {
        if (Value.Length > 0)
        {
            callback?.Invoke(Value);
            return;
        }
        Corvane.Utils.AdvertisingIdFetcher.RequestAdvertisingId((id, _, _) =>
        {
            SetAdvertisingId(id);
            // The callback goes through the main-thread runner and reads Value when it runs there,
            // after SetAdvertisingId has filtered the id.
            if (callback != null) TavrixServices.MainThreadRunner.RunInMainThread(() => callback(Value));
        }, RequestTimeoutMs);
    }

    /// <summary>
    /// Matches one word character other than 0, and a single match is enough: "0000-0000" has none
    /// and is refused, while "0000-0001" passes on its last digit.
    /// </summary>
    [GeneratedRegex("[^0\\W]", RegexOptions.CultureInvariant)]
    private static partial Regex ValidPattern();
}

/// <summary>An Amazon user id handed in by the app.</summary>
public sealed class AmazonIdFetcher : AuthIdFetcher
{
    /// <summary>
    /// Case does not matter for the placeholder, so "FakeId" is refused too.
    /// </summary>
    public static bool CheckValueValid(string? id) => !string.IsNullOrEmpty(id) && id.ToLowerInvariant() != "fakeid";

    public void SetValue(string? id) => Value = CheckValueValid(id) ? id! : "";

    public override void Fetch(bool waitInitialization, Action<string>? callback)
    {
        // Start passes true and is answered once the app hands in an id; a caller passing false
        // gets "" straight away.
        if (waitInitialization && Value.Length == 0)
        {
            _ = WaitForValue(callback);
            return;
        }
        callback?.Invoke(Value);
    }

    /// <summary>
    /// Looks every 100 ms and ends when SetValue has stored a usable id, then answers on the main
    /// thread.
    /// </summary>
    private async Task WaitForValue(Action<string>? callback)
    {
        while (Value.Length == 0) await TavrixDelays.Delay(100);
        TavrixServices.MainThreadRunner.RunInMainThread(() => callback?.Invoke(Value));
    }
}

/// <summary>The social network's user id, from the social login's profile or the current access token.</summary>
public sealed class FacebookIdFetcher : AuthIdFetcher
{
    /// <summary>
    /// Needs at least three characters: "12" is refused, "123" is accepted.
    /// </summary>
    public static bool CheckValueValid(string? id) => id is { Length: > 2 };

    public void SetValue(string? id) => Value = CheckValueValid(id) ? id! : "";

    /// <summary>
    /// The profile's id is preferred, and the access token's user is the fallback. Gives "" until
    /// the social login has been initialized.
    /// </summary>
    internal static string LookUpUserId()
    {
        var provider = SocialLogin.Existing;
        if (provider is not { IsInitialized: true }) return "";
        if (CheckValueValid(provider.PlayerUserId)) return provider.PlayerUserId!;
        var tokenUser = SocialNetworkSdk.CurrentAccessTokenUserId;
        return CheckValueValid(tokenUser) ? tokenUser! : "";
    }

    public override void Fetch(bool waitInitialization, Action<string>? callback)
    {
        // A cached id is kept; the lookup is made only while none is held and the network reports
        // a login.
        if (Value.Length == 0 && SocialNetworkSdk.IsLoggedIn)
        {
            var id = LookUpUserId();
            if (id.Length > 0) SetValue(id);
        }
        if (waitInitialization && Value.Length == 0)
        {
            _ = WaitForValue(callback);
            return;
        }
        callback?.Invoke(Value);
    }

    private async Task WaitForValue(Action<string>? callback)
    {
        var id = LookUpUserId();
        while (id.Length == 0)
        {
            await TavrixDelays.Delay(100);
            id = LookUpUserId();
        }
        // LookUpUserId returns "" or an id that passed the check, so Value is set after this line.
        SetValue(id);
        if (Value.Length > 0) TavrixServices.MainThreadRunner.RunInMainThread(() => callback?.Invoke(Value));
    }
}

/// <summary>The publisher portal's user id, with the token of the portal's game handshake.</summary>
public sealed class RizozaIdFetcher : AuthIdFetcher, IAuthIdFetcherWithToken
{
    /// <summary>
    /// Guards _host, which Fetch replaces, the handshake answer clears and HandshakeRunning reads.
    /// </summary>
    private readonly Lock _hostLock = new();
    private Action<string>? _callback;
    private RizozaMono? _host;

    public string? Token { get; set; }

    public static bool CheckValueValid(string? id) => !string.IsNullOrEmpty(id);

    public void SetValue(string? id) => Value = CheckValueValid(id) ? id! : "";

    /// <summary>A handshake is in flight (its host object exists).</summary>
    internal bool HandshakeRunning
    {
        get { lock (_hostLock) return _host != null; }
    }

    public override void Fetch(bool waitInitialization, Action<string>? callback)
    {
        _callback = callback;
        // User id 0 means nobody is logged in at the portal and is kept as "", not as "0".
        if (Value.Length == 0) SetValue(RizozaSdk.CurrentUserId == 0 ? "" : RizozaSdk.CurrentUserId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        RizozaMono host;
        lock (_hostLock)
        {
            // A new fetch destroys the host of a handshake still in flight, so one host at most is
            // tracked.
            _host?.DestroyHost();
            host = RizozaMono.Create();
            _host = host;
        }
        // Held while the handshake starts, so an answer on another thread cannot destroy the host
        // until this call has returned. An answer given during the call enters the lock again on
        // the same thread, which Lock allows.
        lock (_hostLock) RizozaSdk.GameHandshake(host, result => OnHandshakeReceived(host, result));
    }

    private void OnHandshakeReceived(RizozaMono host, RizozaRawResult result)
    {
        // The finally block releases the host even when parsing or the callback throws.
        try
        {
            // Both layers must agree: a transport status from 200 to 299, and an OK code inside
            // the parsed message.
            if (result.ResponseCode is >= 200 and <= 299
                && HandshakeResponse.Parse(result.Message) is { errorCode: TavrixErrorCodes.OK } response)
            {
                // Set before the callback, because FetchLoginId reads the token while the callback
                // runs.
                Token = response.token;
                _callback?.Invoke(Value);
            }
            else
            {
                // No verified portal login: answer "none" at once, so registration goes out without
                // this provider instead of waiting out its time-out.
                _callback?.Invoke("");
            }
        }
        finally
        {
            lock (_hostLock)
            {
                host.DestroyHost();
                // A newer Fetch may have put its own host here; an older handshake that ends late
                // must not clear that one.
                if (ReferenceEquals(_host, host)) _host = null;
            }
        }
    }
}

/// <summary>
/// Takes part in the first registration, where its id is sent with the context id in front.
/// </summary>
public sealed class DeviceIdBinding : AuthBinding<DeviceIdFetcher>
{
    /// <summary>
    /// Sent as "provider" and used as the end of the stored done flag's key, so a changed value no
    /// longer finds flags already saved.
    /// </summary>
    public const string PROVIDER_ID = "dvid";

    public DeviceIdBinding(TavrixCommunicator? communicator, AuthSubsystem authSubsystem, TavrixConfig config)
        : base(PROVIDER_ID, communicator, authSubsystem, config)
    {
    }
}

/// <summary>
/// Also part of the first registration; a refused or missing advertising id simply adds no entry.
/// </summary>
public sealed class AdvertisingIdBinding : AuthBinding<AdvertisingIdFetcher>
{
    public const string PROVIDER_ID = "adid";

    public AdvertisingIdBinding(TavrixCommunicator? communicator, AuthSubsystem authSubsystem, TavrixConfig config)
        : base(PROVIDER_ID, communicator, authSubsystem, config)
    {
    }
}

/// <summary>
/// Left out of registration. Its id comes from the app, so binding happens after login, when
/// SetUserId has been called.
/// </summary>
public sealed class AmazonBinding : AuthBinding<AmazonIdFetcher>
{
    public const string PROVIDER_ID = "amzn";

    public AmazonBinding(TavrixCommunicator? communicator, AuthSubsystem authSubsystem, TavrixConfig config)
        : base(PROVIDER_ID, communicator, authSubsystem, config)
    {
    }

    /// <summary>
    /// A fetch that is already waiting notices the new id at its next look, about 100 ms later. An
    /// invalid uid clears the current one.
    /// </summary>
    public void SetUserId(string? uid) => Fetcher.SetValue(uid);
}

/// <summary>
/// Left out of registration as well; Start binds it after login, once the social login yields an
/// id.
/// </summary>
public sealed class FacebookBinding : AuthBinding<FacebookIdFetcher>
{
    public const string PROVIDER_ID = "fb";

    public FacebookBinding(TavrixCommunicator? communicator, AuthSubsystem authSubsystem, TavrixConfig config)
        : base(PROVIDER_ID, communicator, authSubsystem, config)
    {
    }

    /// <summary>
    /// Read anew on each call, so a token renewed by the social login is picked up. With "" Bind
    /// still sends its request, without the "auth" field.
    /// </summary>
    public override string GetAuthToken() => SocialLogin.Existing?.AccessToken ?? "";

    public override void FillExtraParameters(TavrixObject data)
    {
        // Adds the field only for a login with limited tracking; other requests go out without it.
        if (SocialLogin.Existing is { IsInitialized: true, IsTrackingLimited: true }) data["version"] = 2;
    }

    /// <summary>Connects this social login to the account that <paramref name="binding"/> identifies.</summary>
    public void Connect(AuthBinding binding, BindResultCallback? callback)
    {
        // The other side has to be a different provider, so this answers at once without a
        // request.
        if (binding is FacebookBinding)
        {
            callback?.Invoke(this, TavrixErrorCodes.PARAMS_WRONG);
            return;
        }
        var token = GetAuthToken();
        if (string.IsNullOrEmpty(token))
        {
            callback?.Invoke(this, TavrixErrorCodes.WRONG_TOKEN);
            return;
        }
        var login = GetUserId();
        if (GetInternalAuthLogin().Length == 0 || GetInternalAuthToken().Length == 0 || login.Length == 0) return;
        // "connectLogin" joins the context id and the other binding's id, the form registration
        // uses for device and advertising ids: context 7 and id "xyz" give "7xyz".
        var body = new TavrixObject
        {
            ["ckey"] = GetClientKey(),
            ["provider"] = ProviderId,
            ["login"] = login,
            ["auth"] = token,
            ["connectLogin"] = Config.ContextId.ToString(System.Globalization.CultureInfo.InvariantCulture) + binding.GetUserId(),
            ["connectProvider"] = binding.ProviderId,
        };
        FillExtraParameters(body);
        new UnauthorizedRequest(Communicator, TavrixMessageTypes.AUTH_CONNECT, body).Request((code, _) => callback?.Invoke(this, code));
    }
}

public sealed class RizozaBinding : AuthBinding<RizozaIdFetcher>
{
    public const string PROVIDER_ID = "nuta";

    public RizozaBinding(TavrixCommunicator? communicator, AuthSubsystem authSubsystem, TavrixConfig config)
        : base(PROVIDER_ID, communicator, authSubsystem, config)
    {
    }

    /// <summary>
    /// Filled by a successful handshake; before that Bind sends no "auth" field.
    /// </summary>
    public override string GetAuthToken() => Fetcher.Token ?? "";
}

/// <summary>The authentication every backend context uses: default bindings and the first registration.</summary>
public sealed class EngineAuthSubsystem : AuthSubsystem
{
    public EngineAuthSubsystem(TavrixCommunicator? communicator, TavrixConfig config)
        : base(communicator, config)
    {
    }

    /// <summary>
    /// Authorize calls this on each login attempt, so every type is looked up first to avoid adding
    /// it twice. The portal binding is not a default and has to be added by the app.
    /// </summary>
    public override void InitDefaultBindings()
    {
        if (FindBinding<DeviceIdBinding>(false) == null) AddBinding(new DeviceIdBinding(Communicator, this, Config));
        if (FindBinding<AdvertisingIdBinding>(false) == null) AddBinding(new AdvertisingIdBinding(Communicator, this, Config));
        if (FindBinding<FacebookBinding>(false) == null) AddBinding(new FacebookBinding(Communicator, this, Config));
        if (FindBinding<AmazonBinding>(false) == null) AddBinding(new AmazonBinding(Communicator, this, Config));
    }

    public override async Task RegisterAndLogin()
    {
        if (Communicator == null) return;
        var entries = new List<TavrixObject>();
        if (Bindings.Count == 0)
        {
            RequestRegisterAndLogin(entries);
            return;
        }
        var fetches = new List<Task>();
        // Loops over a copy, so a change to the binding list during a fetch cannot break the loop.
        foreach (var binding in Bindings.ToArray())
        {
            if (binding?.Fetcher == null) continue;
            // Device and advertising ids get the context id in front, while an id proved by a
            // token goes out as the provider knows it. Other bindings are skipped here and wait
            // for StartBindings.
            if (binding is DeviceIdBinding or AdvertisingIdBinding)
                fetches.Add(FetchLoginId(binding.ProviderId, binding.Fetcher, entries, true));
            else if (binding.Fetcher is IAuthIdFetcherWithToken)
                fetches.Add(FetchLoginId(binding.ProviderId, binding.Fetcher, entries, false));
        }
        // The fetches run side by side, each limited by FetchTimeoutMs, so the wait is about five
        // seconds at worst and not five per provider.
        await Task.WhenAll(fetches);
        TavrixServices.MainThreadRunner.RunInMainThread(() => RequestRegisterAndLogin(entries));
    }
}
