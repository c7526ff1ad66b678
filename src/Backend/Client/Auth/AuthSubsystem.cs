/*
 * Runs the login that follows each opened connection and keeps the account's credentials, user id
 * and bindings. A connection leads to Authorize, which logs in with stored credentials or, lacking
 * them, starts RegisterAndLogin; a subclass gathers provider ids there and ends in
 * RequestRegisterAndLogin. Login answers arrive through the communicator's MessageReceived event,
 * registration answers through the request's own callback, and both meet in OnLoginSucceeded,
 * which starts the bindings and raises the event. Refused credentials are wiped and lead to
 * registration, while a user still online is retried with growing delays. Credentials are cached
 * in memory and mirrored in the preferences per context id.
 */
using System.Diagnostics;
using System.Globalization;
using Framework;
using Microsoft.Extensions.Logging;

namespace Backend.Client;

/// <summary>
/// Logs the client in after every opened connection and owns the player's backend account: the
/// internal login and password (kept in the protected preference store), the user id and name,
/// and the provider bindings. Logs in with the stored credentials ("user.login") or registers
/// with the logins the bindings fetched ("auth.registerAndLogin").
/// </summary>
public abstract class AuthSubsystem
{
    /// <summary>How long registration waits for one provider's fetch before it goes without that entry.</summary>
    public const int FetchTimeoutMs = 5000;

    public delegate void AccountBindingCollisionHandler(AuthBinding binding, string userName);

    /// <summary>
    /// Raised only while AutomaticallyBindCollisions is off.
    /// </summary>
    public event AccountBindingCollisionHandler? AccountBindingCollision;
    /// <summary>
    /// Raised right after the login or registration request is queued, with batch mode still on, so
    /// requests made by a handler join that batch behind it.
    /// </summary>
    public event Action? LoginRequested;
    /// <summary>
    /// Raised through the main-thread runner, after the bindings have been started.
    /// </summary>
    public event Action? LoginSucceeded;

    private readonly List<AuthBinding> _bindings = new();
    /// <summary>
    /// Zero means not loaded yet or not known.
    /// </summary>
    private int _userId;
    /// <summary>
    /// Counts the delayed retries since the last new connection or successful login.
    /// </summary>
    private int _loginAttempt;
    /// <summary>
    /// True from sending the registration until its answer; OnLoginSucceeded stops early while it
    /// is set.
    /// </summary>
    private bool _registering;
    /// <summary>
    /// Refused registrations in a row. It outlives reconnects, since each refusal drops the
    /// connection, and goes back to 0 on success.
    /// </summary>
    private int _failedRegistrations;
    /// <summary>
    /// The pair is usable only when both halves are filled; an empty half makes the next login read
    /// the preferences again.
    /// </summary>
    private string _cachedLogin = "";
    private string _cachedToken = "";
    private readonly TavrixCommunicator? _communicator;
    private readonly TavrixConfig _config;
    private readonly TavrixAnalyticsTracker _analytics;
    private readonly ISharedPrefs _prefs;
    private readonly IMainThreadRunner _mainThreadRunner;
    private readonly ILogger _logger;
    private SafeEventRaiser? _eventRaiser;

    protected AuthSubsystem(TavrixCommunicator? communicator, TavrixConfig config)
    {
        _communicator = communicator;
        _config = config ?? throw new ArgumentNullException(nameof(config));
        AutoLogin = true;
        UseDefaultBindings = true;
        if (communicator != null) communicator.ConnectionSucceeded += OnConnectionSucceeded;
        _analytics = TavrixServices.Analytics.GetTracker(config.ContextId);
        _prefs = TavrixServices.SharedPrefs;
        _mainThreadRunner = TavrixServices.MainThreadRunner;
        _logger = TavrixServices.LogService.GetLogger("AuthSubsystem");
    }

    /// <summary>
    /// When false, a new connection waits for the app to call Authorize. A successful login turns
    /// it on again, so later reconnects log in by themselves.
    /// </summary>
    public bool AutoLogin { get; set; }
    public bool AutomaticallyBindCollisions { get; set; }
    /// <summary>
    /// Cleared on each new connection and set from the registration answer, so it describes the
    /// current connection only.
    /// </summary>
    public bool JustRegistered { get; set; }
    public bool UseDefaultBindings { get; set; }
    public string UserName { get; set; } = "";

    public TavrixCommunicator? Communicator => _communicator;
    public TavrixConfig Config => _config;
    public IReadOnlyList<AuthBinding> Bindings => _bindings;

    /// <summary>Adds a binding made elsewhere (tests, the game's own bindings).</summary>
    public void AddBinding(AuthBinding binding) => _bindings.Add(binding);

    internal bool Registering => _registering;
    internal int LoginAttempt => _loginAttempt;

    public int UserID
    {
        get
        {
            if (_userId != 0) return _userId;
            var key = TavrixPrefs.GetLoginUserID(_config.ContextId);
            var stored = _prefs.GetInt(key, 0);
            if (stored == 0)
            {
                // The id may be stored as text. A stored "1234" is parsed and written back as the
                // number 1234, so later reads succeed at the first step.
                var text = _prefs.GetString(key, null);
                if (text != null && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed))
                {
                    stored = parsed;
                    _prefs.SetInt(key, parsed);
                }
            }
            if (stored == 0) return 0;
            _userId = stored;
            // The tracker is told once, when the id is loaded; later reads return from the first
            // line.
            _analytics.SetUserId(stored.ToString(CultureInfo.InvariantCulture));
            return stored;
        }
        set
        {
            // Assigning 0 forgets the user, because the getter treats a stored 0 as no id.
            _userId = value;
            _prefs.SetInt(TavrixPrefs.GetLoginUserID(_config.ContextId), value);
            _analytics.SetUserId(value.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// Called on each Authorize, so an override must check what is already in the list before
    /// adding.
    /// </summary>
    public virtual void InitDefaultBindings()
    {
    }

    /// <summary>Gathers provider logins with <see cref="FetchLoginId"/>, then calls <see cref="RequestRegisterAndLogin"/> once.</summary>
    public abstract Task RegisterAndLogin();

    // ---- login ----------------------------------------------------------------------------------

    private void OnConnectionSucceeded()
    {
        JustRegistered = false;
        _loginAttempt = 0;
        if (_communicator != null)
        {
            // Removing first keeps a single subscription when an earlier connection ended before
            // its login did; a double one would handle each login answer twice.
            _communicator.MessageReceived -= OnMessageReceived;
            _communicator.MessageReceived += OnMessageReceived;
        }
        if (AutoLogin) Authorize();
    }

    private void OnMessageReceived(string messageType, string errorCode, TavrixObject? data, int requestId)
    {
        if (messageType == TavrixMessageTypes.USER_LOGIN) OnLogin(errorCode, data);
    }

    /// <summary>
    /// Does nothing without a connection or when already logged in, so a late retry is harmless.
    /// Stored credentials are tried first, and registration is the fallback.
    /// </summary>
    public void Authorize()
    {
        var communicator = _communicator;
        if (communicator is not { Connected: true } || communicator.LoggedIn) return;
        _logger.LogTrace("({0}) Authorize", communicator.InstanceId);
        if (UseDefaultBindings) InitDefaultBindings();
        if (!LoginWithInternalAuthData()) StartRegisterAndLogin();
    }

    private void StartRegisterAndLogin()
    {
        Task task;
        // Catches an override that throws before it returns a task; failures after that point
        // reach the continuation below.
        try
        {
            task = RegisterAndLogin();
        }
        catch (Exception e)
        {
            _logger.LogError("RegisterAndLogin failed: {0}", LogUtil.GetReducedException(e));
            _communicator?.ReportHandlerFailure("the registration", e);
            return;
        }
        // The continuation runs on the thread pool, so the report to the communicator is passed to
        // the main thread.
        task.ContinueWith(t =>
            {
                _logger.LogError("RegisterAndLogin failed: {0}", LogUtil.GetReducedException(t.Exception));
                var error = t.Exception!.GetBaseException();
                _mainThreadRunner.RunInMainThread(() => _communicator?.ReportHandlerFailure("the registration", error));
            },
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    /// <summary>
    /// Returns false when either credential is missing, which sends Authorize on to registration.
    /// True means only that a request was sent; OnLogin handles its outcome.
    /// </summary>
    private bool LoginWithInternalAuthData()
    {
        if (_cachedLogin.Length == 0 || _cachedToken.Length == 0)
        {
            _cachedLogin = _prefs.GetString(TavrixPrefs.GetAuthUID(_config.ContextId), "") ?? "";
            _cachedToken = _prefs.GetString(TavrixPrefs.GetAuthKey(_config.ContextId), "") ?? "";
        }
        if (_cachedLogin.Length == 0 || _cachedToken.Length == 0) return false;

        var body = NewLoginBody();
        body["login"] = _cachedLogin;
        body["auth"] = _cachedToken;
        FillCommonAuthRequestParameters(body);
        if (_config.CompressionEnabled) body["flagCanPack"] = true;

        var started = Stopwatch.GetTimestamp();
        // This callback just records the request time; the answer itself is handled through
        // MessageReceived.
        RunAuthRequest(() =>
            new UnauthorizedRequest(_communicator, TavrixMessageTypes.USER_LOGIN, body).Request((_, _) =>
                _analytics.TrackEvent("user.login", new Dictionary<string, object?>
                {
                    ["request_time"] = Stopwatch.GetElapsedTime(started).TotalMilliseconds,
                })));
        return true;
    }

    /// <summary>
    /// Configured parameters go in first, so a fixed field set afterwards wins over one of the same
    /// name.
    /// </summary>
    private TavrixObject NewLoginBody() =>
        _config.LoginParameters != null ? new TavrixObject(_config.LoginParameters) : new TavrixObject();

    private void FillCommonAuthRequestParameters(TavrixObject data)
    {
        data["version"] = TavrixClient.TAVRIX_VERSION;
        data["appInfo"] = _config.AppInfo ?? "";
        data["flagAutoJoinRoom"] = _config.AutoJoinRoom;
        data["flagCanAck"] = true;
    }

    /// <summary>
    /// Sends a login or registration request as a batch together with whatever LoginRequested
    /// handlers add.
    /// </summary>
    private void RunAuthRequest(Action send)
    {
        var communicator = _communicator;
        if (communicator == null) return;
        // Only requests left from an earlier connection go; those waiting for this login stay.
        communicator.DisposeStaleRequests();
        // The earlier mode is kept and put back in the finally block, so a caller that was already
        // batching stays in that mode.
        var batchMode = communicator.BatchMode;
        communicator.BatchMode = true;
        try
        {
            // Sent before the event, so the login stands ahead of the requests that depend on it.
            send();
            try
            {
                LoginRequested?.Invoke();
            }
            catch (Exception e)
            {
                // A failing handler is reported but does not undo the login already queued.
                _logger.LogError("LoginRequested handler failed: {0}", LogUtil.GetReducedException(e));
                communicator.ReportHandlerFailure("the login request", e);
            }
        }
        finally
        {
            communicator.BatchMode = batchMode;
        }
    }

    private void OnLogin(string errorCode, TavrixObject? data)
    {
        switch (errorCode)
        {
            case TavrixErrorCodes.OK:
            case TavrixErrorCodes.ALREADY_LOGGED_IN:
                OnLoginSucceeded(data);
                break;
            case TavrixErrorCodes.NO_SUCH_USER:
            case TavrixErrorCodes.LOGIN_DATA_WRONG:
                // The cache has to go together with the stored pair; otherwise the next Authorize
                // would send the refused credentials again.
                _cachedLogin = "";
                _cachedToken = "";
                _prefs.DeleteKey(TavrixPrefs.GetAuthUID(_config.ContextId));
                _prefs.DeleteKey(TavrixPrefs.GetAuthKey(_config.ContextId));
                _prefs.Save();
                StartRegisterAndLogin();
                break;
            case TavrixErrorCodes.USER_ONLINE:
            case TavrixErrorCodes.LOGOUT_IN_PROGRESS:
                // Four retries, after 1, 2, 3 and 4 seconds, about ten in all. The fifth such
                // answer finds the counter at 4 and disconnects.
                if (_loginAttempt < 4) _ = DelayedAuthorize();
                else Disconnect();
                break;
            default:
                _logger.LogError("({0}) {1} - Unexpected error code: {2}", _communicator?.InstanceId, TavrixMessageTypes.USER_LOGIN, errorCode);
                Disconnect();
                break;
        }
    }

    private async Task DelayedAuthorize()
    {
        _loginAttempt++;
        await TavrixDelays.Delay(_loginAttempt * 1000);
        _mainThreadRunner.RunInMainThread(() =>
        {
            // The connection may have closed during the wait; a new one starts its own login.
            if (_communicator is { Connected: true }) Authorize();
        });
    }

    private void Disconnect()
    {
        if (_communicator == null) return;
        // Unsubscribed first, so messages that arrive during the shutdown no longer reach OnLogin.
        _communicator.MessageReceived -= OnMessageReceived;
        _communicator.Disconnect();
    }

    private void OnLoginSucceeded(TavrixObject? data)
    {
        // An answer without an id leaves 0, which reads as unknown.
        UserID = data?.SafeGetValue("id", 0) ?? 0;
        if (data != null && data["name"] is string name) UserName = name;
        AutoLogin = true;
        _loginAttempt = 0;
        if (_communicator != null) _communicator.MessageReceived -= OnMessageReceived;
        // A login message can arrive before the registration answer. OnRegisterAndLoginResponse
        // clears the flag, stores the credentials and calls this method again, so the bindings and
        // the event wait for that second pass.
        if (_registering) return;
        StartBindings();
        RaiseLoginSucceededEvent();
    }

    private void RaiseLoginSucceededEvent()
    {
        if (LoginSucceeded == null) return;
        _mainThreadRunner.RunInMainThread(() =>
        {
            // Made on first use and then kept; it logs and reports each failing handler by name.
            _eventRaiser ??= new SafeEventRaiser((handler, e) =>
            {
                _logger.LogError("RaiseEvent - Error in the handler {0}: {1}", handler.Method.Name, LogUtil.GetReducedException(e));
                _communicator?.ReportHandlerFailure("the login handler " + handler.Method.Name, e);
            });
            _eventRaiser.RaiseEvent(LoginSucceeded);
        });
    }

    // ---- registration ---------------------------------------------------------------------------

    /// <summary>
    /// Fetches one provider login and appends its entry. Bounded by <see cref="FetchTimeoutMs"/>:
    /// a fetcher that never answers only leaves its provider out.
    /// </summary>
    public async Task FetchLoginId(string provider, AuthIdFetcher fetcher, List<TavrixObject> providers, bool contextIdPrefix)
    {
        // Decides between answer and deadline under the gate: whichever sets it first wins, and a
        // later answer is dropped, so the list does not grow once registration has gone on.
        var done = false;
        var gate = new object();
        try
        {
            fetcher.Fetch(false, id =>
            {
                lock (gate)
                {
                    if (done) return;
                    done = true;
                    if (string.IsNullOrEmpty(id)) return;
                    // With context id 12 and id "abc" the prefixed login is "12abc"; without the
                    // prefix it stays "abc".
                    var login = contextIdPrefix ? _config.ContextId.ToString(CultureInfo.InvariantCulture) + id : id;
                    var entry = new TavrixObject { ["provider"] = provider, ["login"] = login };
                    if (fetcher is IAuthIdFetcherWithToken { Token: { Length: > 0 } token }) entry["token"] = token;
                    // Several fetches append to the same list at once, so the list itself is the
                    // lock they share.
                    lock (providers) providers.Add(entry);
                }
            });
        }
        catch (Exception e)
        {
            _logger.LogWarning("FetchLoginId ({0}) failed: {1}", provider, LogUtil.GetReducedException(e));
            // A fetcher that throws ends the wait at once instead of using up the time-out.
            lock (gate) done = true;
        }

        using var stop = new CancellationTokenSource();
        var deadline = TavrixDelays.Delay(FetchTimeoutMs, stop.Token);
        while (true)
        {
            lock (gate)
            {
                // The answer is tested before the deadline, so one that arrives in the same frame
                // still counts.
                if (done) break;
                if (deadline.IsCompleted)
                {
                    done = true;
                    _logger.LogWarning("FetchLoginId ({0}) - no answer in time, registering without it", provider);
                    break;
                }
            }
            await TavrixDelays.NextFrame();
        }
        // Ends the delay that is still running when the answer came early.
        stop.Cancel();
    }

    public void RequestRegisterAndLogin(List<TavrixObject> providers)
    {
        var communicator = _communicator;
        if (communicator == null) return;
        var body = NewLoginBody();
        body["ckey"] = _config.ClientKey ?? "";
        // An empty list is allowed: the player is then registered without any provider login.
        body["auths"] = new List<object?>(providers);
        FillCommonAuthRequestParameters(body);
        if (_config.CompressionEnabled) body["flagCanPack"] = true;
        // Set before sending, so a login message that comes ahead of the answer already finds it.
        _registering = true;
        RunAuthRequest(() =>
            new UnauthorizedRequest(communicator, TavrixMessageTypes.AUTH_REGISTER_AND_LOGIN, body).Request(OnRegisterAndLoginResponse));
    }

    private void OnRegisterAndLoginResponse(string errorCode, TavrixObject? data)
    {
        _registering = false;
        if (errorCode == TavrixErrorCodes.OK) _failedRegistrations = 0;
        if (errorCode != TavrixErrorCodes.OK)
        {
            // Staying connected but not logged in would leave the game waiting for nothing:
            // drop the connection so the restore logic tries again.
            _logger.LogWarning("({0}) {1} - failed: {2}", _communicator?.InstanceId, TavrixMessageTypes.AUTH_REGISTER_AND_LOGIN, errorCode);
            // A backend that keeps refusing is given up on after as many tries as the restore allows.
            var communicator = _communicator;
            // If the connection has closed or a login has succeeded meanwhile, there is nothing to
            // drop and the refusal is not counted.
            if (communicator is not { Connected: true, LoggedIn: false }) return;
            _failedRegistrations++;
            // With 3 restore attempts allowed, refusals one to three close just the client, which
            // leaves the restore logic to reconnect; the fourth disconnects the communicator.
            if (_failedRegistrations > communicator.RestoreConnectionAttempts) Disconnect();
            else communicator.Client?.Disconnect();
            return;
        }
        // Stored before OnLoginSucceeded, because the bindings it starts read these credentials
        // for their own requests.
        SetAuthData(data?.SafeGetString("uid", "") ?? "", data?.SafeGetString("password", "") ?? "");
        JustRegistered = data?.SafeGetValue("registrationDone", false) ?? false;
        if (data?["authsBinded"] is System.Collections.IList binded)
        {
            foreach (var item in binded)
            {
                if (item is not IDictionary<string, object?> entry) continue;
                var provider = TavrixObject.SafeGetString(entry, "provider", "");
                if (string.IsNullOrEmpty(provider)) continue;
                var binding = _bindings.FirstOrDefault(b => b.ProviderId == provider);
                // Marks providers the registration has bound, so StartBindings does not ask about
                // them again. Without a binding object the flag goes straight to the key that
                // BindDonePrefsKey builds, where a binding added later finds it.
                if (binding != null) binding.IsBindDone = true;
                else _prefs.SetInt(TavrixPrefs.GetAuthBindDone(_config.ContextId) + provider, 1);
            }
        }
        OnLoginSucceeded(data);
    }

    // ---- credentials ----------------------------------------------------------------------------

    public void SetAuthData(string uid, string password)
    {
        // Cache and store change together and are saved at once. An empty half makes the next
        // Authorize register instead of logging in.
        _cachedLogin = uid ?? "";
        _cachedToken = password ?? "";
        _prefs.SetString(TavrixPrefs.GetAuthUID(_config.ContextId), _cachedLogin);
        _prefs.SetString(TavrixPrefs.GetAuthKey(_config.ContextId), _cachedToken);
        _prefs.Save();
    }

    public string GetInternalAuthLogin()
    {
        // Read from the preferences on first need, so it also works before any login in this
        // session.
        if (_cachedLogin.Length == 0) _cachedLogin = _prefs.GetString(TavrixPrefs.GetAuthUID(_config.ContextId), "") ?? "";
        return _cachedLogin;
    }

    public string GetInternalAuthToken()
    {
        if (_cachedToken.Length == 0) _cachedToken = _prefs.GetString(TavrixPrefs.GetAuthKey(_config.ContextId), "") ?? "";
        return _cachedToken;
    }

    // ---- bindings -------------------------------------------------------------------------------

    public void StartBindings()
    {
        _logger.LogInformation("StartBindings");
        // Loops over a copy, because a binding's fetch can call back during Start and change the
        // list.
        foreach (var binding in _bindings.ToArray()) binding.Start();
    }

    public void BindAll()
    {
        foreach (var binding in _bindings.ToArray()) binding.Bind(null);
    }

    public void ClearAllBindings()
    {
        // Clears the cached and the stored flag of each listed binding, since they describe the
        // account being left.
        foreach (var binding in _bindings) binding.IsBindDone = false;
    }

    public T? GetBinding<T>(bool create) where T : AuthBinding
    {
        // Also accepts a derived binding, so none is created while a subclass of T is in the list.
        var found = FindBinding<T>(true);
        if (found != null || !create) return found;
        var binding = CreateBinding<T>();
        _bindings.Add(binding);
        return binding;
    }

    public T? FindBinding<T>(bool tryBaseClasses) where T : AuthBinding
    {
        if (_bindings.Count == 0) return null;
        // An exact type wins over a derived one even when the derived one was added earlier.
        foreach (var binding in _bindings)
            if (binding.GetType() == typeof(T)) return (T)binding;
        if (!tryBaseClasses) return null;
        foreach (var binding in _bindings)
            if (binding is T typed) return typed;
        return null;
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2090", Justification = "Bindings are the game's own types, which the native build keeps whole.")]
    public T CreateBinding<T>() where T : AuthBinding
    {
        // T needs a public constructor with exactly these three parameters. One that also takes a
        // provider id is not found and ends in the exception.
        var constructor = typeof(T).GetConstructor(new[] { typeof(TavrixCommunicator), typeof(AuthSubsystem), typeof(TavrixConfig) });
        if (constructor == null) throw new ArgumentException("Unsupported contructor");
        return (T)constructor.Invoke(new object?[] { _communicator, this, _config });
    }

    public void ClaimRestoreToken(string token, Action<bool> callback)
    {
        if (_communicator == null)
        {
            callback(false);
            return;
        }
        var body = new TavrixObject { ["ckey"] = _config.ClientKey ?? "", ["token"] = token };
        new UnauthorizedRequest(_communicator, TavrixMessageTypes.AUTH_RESTORE, body).Request((code, data) =>
        {
            var ok = code == TavrixErrorCodes.OK;
            if (ok)
            {
                // The flags and user id of the old account go before the restored credentials are
                // stored. A refused token leaves everything as it was, and no login is started
                // here.
                ClearAllBindings();
                UserID = 0;
                SetAuthData(data?.SafeGetString("uid", "") ?? "", data?.SafeGetString("password", "") ?? "");
            }
            callback(ok);
        });
    }

    /// <summary>
    /// Asks the backend for the credentials of the account that owns the binding's id, tears the
    /// context down and starts it again, so the new start logs in with them.
    /// </summary>
    public void ReloginTo(AuthBinding binding, Action? destroyContext, Action? startContext)
    {
        binding.ResetAuth(code =>
        {
            ClearAllBindings();
            destroyContext?.Invoke();
            // ResetAuth has just marked this binding done; the line also covers a binding that is
            // not in the list.
            binding.IsBindDone = false;
            UserID = 0;
            _logger.LogTrace("ReloginTo - reset answered {0}", code);
            _ = RestartAfterDelay(startContext);
        });
    }

    private static async Task RestartAfterDelay(Action? startContext)
    {
        // Leaves one second between tearing the old context down and starting the new one.
        await TavrixDelays.Delay(1000);
        TavrixServices.MainThreadRunner.RunInMainThread(() => startContext?.Invoke());
    }

    public void OnAccountBindingCollision(AuthBinding binding, string userName)
    {
        // With automatic binding the collision is answered by a bind request without a callback,
        // and the event is not raised.
        if (AutomaticallyBindCollisions)
        {
            binding.Bind(null);
            return;
        }
        AccountBindingCollision?.Invoke(binding, userName);
    }
}
