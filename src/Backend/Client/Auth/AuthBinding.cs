/*
 * Links an outside identity, such as a device id or a social account, to the player's backend
 * account. A fetcher supplies the id; the binding asks the backend about it, then either binds it
 * or hands a collision to AuthSubsystem. The subsystem calls Start after a login, because an
 * automatic bind needs both a logged-in communicator and the internal credentials. A done flag per
 * provider, kept in the preferences, stops Start from fetching again in later sessions. Requests
 * answer through callbacks, so the methods return before their outcome is known.
 */
using Microsoft.Extensions.Logging;

namespace Backend.Client;

/// <summary>Finds one provider's user id.</summary>
public abstract class AuthIdFetcher
{
    /// <summary>The id found so far; "" when none.</summary>
    public string Value { get; protected set; } = "";

    /// <summary>Calls back with the id once known; with <paramref name="waitInitialization"/> false it answers with what it has.</summary>
    public abstract void Fetch(bool waitInitialization, Action<string>? callback);
}

/// <summary>A fetcher that also gives a token proving the id (sent with the login at registration).</summary>
public interface IAuthIdFetcherWithToken
{
    /// <summary>
    /// AuthSubsystem.FetchLoginId reads this inside the fetch callback, so an implementer has to
    /// set it before calling back. Null or empty leaves the token out of the registration entry.
    /// </summary>
    string? Token { get; set; }
}

/// <summary>
/// Ties one outside login to the player's backend account: after login it fetches the provider's
/// id, asks whether the backend knows it ("auth.exists"), binds it when free ("auth.bind") and
/// reports a collision when it belongs to another account; "auth.reset" switches to that account.
/// </summary>
public abstract class AuthBinding
{
    /// <summary>
    /// The code is also OK when the binding was already done and no request was sent.
    /// </summary>
    public delegate void BindResultCallback(AuthBinding binding, string errorCode);

    /// <summary>
    /// With exists true and isMe false the id belongs to another account, and userName is that
    /// account's name, or "" when the answer has none.
    /// </summary>
    public delegate void CheckAuthExistsCallback(AuthBinding binding, bool exists, bool isMe, string userName);

    /// <summary>
    /// Null until the preferences have been read; after that it mirrors the stored flag.
    /// </summary>
    private bool? _bindDone;
    /// <summary>
    /// There is one slot, so a later Bind replaces the callback of one still waiting.
    /// </summary>
    private BindResultCallback? _bindResultCallback;
    /// <summary>
    /// Nothing clears this, so Start does its work once per instance, however many logins follow.
    /// </summary>
    private bool _started;
    private readonly TavrixCommunicator? _communicator;
    private readonly AuthSubsystem _authSubsystem;
    private readonly TavrixConfig _config;
    private readonly ISharedPrefs _prefs;
    protected readonly ILogger _logger;

    protected AuthBinding(string providerId, AuthIdFetcher? fetcher, TavrixCommunicator? communicator, AuthSubsystem authSubsystem, TavrixConfig config)
    {
        ProviderId = providerId;
        Fetcher = fetcher;
        _communicator = communicator;
        _authSubsystem = authSubsystem;
        _config = config;
        _prefs = TavrixServices.SharedPrefs;
        _logger = TavrixServices.LogService.GetLogger(GetType().Name);
    }

    public string ProviderId { get; }

    public AuthIdFetcher? Fetcher { get; }

    protected TavrixCommunicator? Communicator => _communicator;

    protected AuthSubsystem AuthSubsystem => _authSubsystem;

    protected TavrixConfig Config => _config;

    /// <summary>
    /// AuthSubsystem builds the same key by hand for a provider that has no binding object, so both
    /// places must change together.
    /// </summary>
    public string BindDonePrefsKey => TavrixPrefs.GetAuthBindDone(_config.ContextId) + ProviderId;

    public bool IsBindDone
    {
        get => _bindDone ??= _prefs.GetInt(BindDonePrefsKey, 0) == 1;
        set => SetBindDoneFlag(value);
    }

    public virtual string GetAuthToken() => "";

    public virtual void FillExtraParameters(TavrixObject data)
    {
    }

    public string GetUserId() => Fetcher?.Value ?? "";

    public string GetClientKey() => _config.ClientKey ?? "";

    public string GetInternalAuthLogin() => _authSubsystem.GetInternalAuthLogin();

    public string GetInternalAuthToken() => _authSubsystem.GetInternalAuthToken();

    public void DisposeCallback() => _bindResultCallback = null;

    /// <summary>
    /// The comparison also loads the stored flag on first use. False deletes the key instead of
    /// writing 0, which reads back the same because the default is 0.
    /// </summary>
    public void SetBindDoneFlag(bool value)
    {
        if (value == IsBindDone) return;
        _logger.LogTrace("({0}) Set bind done flag to {1}", ProviderId, value);
        _bindDone = value;
        if (value) _prefs.SetInt(BindDonePrefsKey, 1);
        else _prefs.DeleteKey(BindDonePrefsKey);
    }

    public void Start()
    {
        if (_started)
        {
            _logger.LogTrace("Start - Already started");
            return;
        }
        _started = true;
        _logger.LogTrace("Start");
        if (Fetcher == null || IsBindDone) return;
        _logger.LogTrace("Fetch");
        // True lets the fetcher hold its answer until an id turns up, which may be long after this
        // login.
        Fetcher.Fetch(true, OnIdFetched);
    }

    private void OnIdFetched(string id)
    {
        _logger.LogTrace("OnIdFetched: " + LogMasking.Apply(id));
        // The flag is tested again because a registration answer or another bind may have set it
        // while the fetch was waiting.
        if (!string.IsNullOrEmpty(id) && !IsBindDone) CheckAuthExists(id, null);
    }

    public void CheckAuthExists(CheckAuthExistsCallback? callback)
    {
        var fetcher = Fetcher;
        if (fetcher == null) return;
        // False asks for the id at hand, so a fetcher that would otherwise wait for one answers
        // with "" instead.
        fetcher.Fetch(false, id => CheckAuthExists(id ?? "", callback));
    }

    public virtual void CheckAuthExists(string userId, CheckAuthExistsCallback? callback)
    {
        _logger.LogTrace("(" + ProviderId + ") CheckAuthExists " + LogMasking.Apply(userId));
        var body = new TavrixObject
        {
            ["ckey"] = GetClientKey(),
            ["provider"] = ProviderId,
            ["login"] = userId,
        };
        var ownId = _authSubsystem.UserID;
        // Zero means no user id is known, and the field is then left out. With it the backend can
        // answer "isSame" for the player's own account.
        if (ownId != 0) body["userID"] = ownId;
        new UnauthorizedRequest(_communicator, TavrixMessageTypes.AUTH_EXISTS, body).Request((code, data) =>
        {
            var exists = code == TavrixErrorCodes.OK;
            var isMe = data?.SafeGetValue("isSame", false) ?? false;
            // An id that already belongs to this account needs no bind request, so it is marked
            // done here.
            if (isMe) IsBindDone = true;
            var name = data?.SafeGetString("name", "") ?? "";
            // The caller gets the result before the login test below: asking works without a
            // login, while binding and reporting a collision do not.
            callback?.Invoke(this, exists, isMe, name);
            if (_communicator is not { LoggedIn: true }) return;
            if (!exists)
            {
                Bind(null);
            }
            else if (!isMe)
            {
                _logger.LogTrace("(" + ProviderId + ") OnCheckAuthExistsResponse - another account found - InvokeAccountBindingCollisionEvent");
                _authSubsystem.OnAccountBindingCollision(this, name);
            }
        });
    }

    public void Bind(BindResultCallback? callback)
    {
        _bindResultCallback = callback;
        if (IsBindDone)
        {
            InvokeBindResultCallback(TavrixErrorCodes.OK);
            return;
        }
        var loginInt = GetInternalAuthLogin();
        var authInt = GetInternalAuthToken();
        var login = GetUserId();
        // A bind needs all three: the internal pair names the account, and the login names the
        // outside identity to attach to it.
        if (loginInt.Length == 0 || authInt.Length == 0 || login.Length == 0) return;

        var body = new TavrixObject
        {
            ["ckey"] = GetClientKey(),
            ["provider"] = ProviderId,
            ["login"] = login,
            ["loginInt"] = loginInt,
            ["authInt"] = authInt,
        };
        var token = GetAuthToken();
        if (!string.IsNullOrEmpty(token)) body["auth"] = token;
        else _logger.LogTrace("(" + ProviderId + ") user.bind - no auth token is used");
        FillExtraParameters(body);
        // The level is tested first so that the masked copy and its JSON are built only when they
        // will be written.
        if (_logger.IsEnabled(LogLevel.Trace))
            _logger.LogTrace("(" + ProviderId + ") send user.bind " + LogMasking.Apply(TavrixObject.ConvertToJSONString(TavrixLogText.MaskedCopy(body, 0, omit: true))));
        new UnauthorizedRequest(_communicator, TavrixMessageTypes.AUTH_BIND, body).Request(OnBindResponse);
    }

    protected virtual void OnBindResponse(string errorCode, TavrixObject? data)
    {
        _logger.LogTrace("(" + ProviderId + ") OnBindResponse - " + errorCode);
        if (errorCode == TavrixErrorCodes.OK) IsBindDone = true;
        InvokeBindResultCallback(errorCode);
    }

    protected virtual void InvokeBindResultCallback(string errorCode)
    {
        _logger.LogTrace("(" + ProviderId + ") InvokeBindResultCallback - " + errorCode);
        var callback = _bindResultCallback;
        // Cleared before the call, so a callback that starts another Bind does not have its new
        // callback wiped.
        _bindResultCallback = null;
        callback?.Invoke(this, errorCode);
    }

    public void ResetAuth(Action<string>? callback)
    {
        var body = new TavrixObject
        {
            ["ckey"] = GetClientKey(),
            ["provider"] = ProviderId,
            ["login"] = Fetcher?.Value ?? "",
            ["auth"] = GetAuthToken() ?? "",
        };
        FillExtraParameters(body);
        new UnauthorizedRequest(_communicator, TavrixMessageTypes.AUTH_RESET, body).Request((code, data) =>
        {
            if (code == TavrixErrorCodes.OK)
            {
                // The answer carries the credentials of the account that owns the provider id.
                // Storing them makes the next login enter that account; the current session is not
                // changed here.
                _authSubsystem.SetAuthData(data?.SafeGetString("uid", "") ?? "", data?.SafeGetString("password", "") ?? "");
                IsBindDone = true;
            }
            callback?.Invoke(code);
        });
    }
}

/// <summary>A binding whose fetcher is made from its type.</summary>
public abstract class AuthBinding<TFetcher> : AuthBinding where TFetcher : AuthIdFetcher, new()
{
    /// <summary>
    /// Each binding makes its own fetcher, so two bindings do not share a fetched id.
    /// </summary>
    protected AuthBinding(string providerId, TavrixCommunicator? communicator, AuthSubsystem authSubsystem, TavrixConfig config)
        : base(providerId, new TFetcher(), communicator, authSubsystem, config)
    {
    }

    /// <summary>
    /// The cast holds because the only constructor passes a TFetcher to the base.
    /// </summary>
    public new TFetcher Fetcher => (TFetcher)base.Fetcher!;
}
