using LocalBackend.Storage;
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Backend.Client;
using LocalBackend.Messaging;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace LocalBackend.Accounts;

/// <summary>
/// The loopback backend's accounts: registration and login, provider bindings, restore and reset,
/// attribute reads of other players and acknowledgements. Nobody gets an account's password
/// without proving the account: its current password, a logged-in session, a restore token or a
/// provider proof the backend can check (the portal's handshake token). Provider logins without
/// such a proof (device or advertising ids) are kept as digests and never open an account. Each
/// installation has its own password, so a reconnect of the same installation replaces its old
/// session at once while another installation's live session keeps the account ("userOnline").
/// Other message types go to the inner handler once the session is logged in.
/// </summary>
public sealed class LoginMessageHandler : ILocalBackendMessageHandler
{
    private const string AccountItem = LocalBackendSessionExtensions.AccountItem;
    private const string ConnectionItem = "connectionID";
    private const string CredentialItem = "login.credential";
    private const string LastHeardItem = "login.lastHeard";

    /// <summary>The item set on a session that logged in with the development client key (while the settings serve development).</summary>
    public const string DevelopmentItem = "login.development";

    /// <summary>The answer to a debug action from a client that is not the development client.</summary>
    public const string DebugRefused = "unknownAction";
    private const int MaxTextLength = 256;
    private const int MaxTokenLength = 4096;

    /// <summary>The answer to a source that has used up its attempts; the client reconnects later.</summary>
    public const string TooManyRequests = "tooManyRequests";

    private static readonly HashSet<string> s_unauthorized = new(StringComparer.Ordinal)
    {
        "user.login", "auth.registerAndLogin", "auth.exists", "auth.bind", "auth.reset", "auth.restore",
        "auth.connect", "attr.get", "attr.getMulti", "auth.getAttr", "ack.ack",
    };

    private static readonly HashSet<string> s_secretKeys = new(StringComparer.Ordinal) { "auth", "authInt", "password" };

    private readonly IAccountStore _store;
    private readonly PortalTokens _portalTokens;
    private readonly ILocalBackendMessageHandler? _inner;
    private readonly LoginHandlerOptions _options;
    private readonly ILogger _logger;
    private readonly TimeProvider _time;
    private readonly SourceRateLimit _registrations;
    private readonly SourceRateLimit _failures;
    private readonly ConcurrentDictionary<string, ILocalBackendSession> _sessions = new();
    private readonly ConcurrentDictionary<string, ILocalBackendSession> _closing = new();
    private readonly ConcurrentQueue<string> _forcedLoginCodes = new();
    private readonly ConcurrentQueue<TavrixObject> _received = new();
    private readonly ConcurrentQueue<int> _acknowledgements = new();
    private readonly Lock _sessionLock = new();
    private int _connectionCounter;

    public LoginMessageHandler(IAccountStore? store = null, PortalTokens? portalTokens = null, ILocalBackendMessageHandler? inner = null,
        LoginHandlerOptions? options = null, ILogger? logger = null)
    {
        _store = store ?? new MemoryAccountStore();
        _portalTokens = portalTokens ?? new PortalTokens();
        _inner = inner;
        _options = options ?? new LoginHandlerOptions();
        _logger = logger ?? NullLogger.Instance;
        _time = _options.TimeProvider;
        _registrations = new SourceRateLimit(_options.Registrations, _time);
        _failures = new SourceRateLimit(_options.FailedLogins, _time);
    }

    public IAccountStore Store => _store;
    public PortalTokens PortalTokens => _portalTokens;

    /// <summary>The latest acknowledgement numbers received, in order (at most 256).</summary>
    public IReadOnlyCollection<int> Acknowledgements => _acknowledgements;

    /// <summary>
    /// The latest envelopes received, in order, as many as <see cref="LoginHandlerOptions.KeptEnvelopes"/>
    /// says (none by default), passwords masked: tests look at what the client sent.
    /// </summary>
    public IReadOnlyCollection<TavrixObject> Received => _received;

    public IReadOnlyCollection<ILocalBackendSession> Sessions => _sessions.Values.ToList();

    /// <summary>The next "user.login" requests are answered with these codes instead (one each).</summary>
    public void ForceNextLoginCodes(params string[] codes)
    {
        foreach (var code in codes) _forcedLoginCodes.Enqueue(code);
    }

    public int AccountCount => _store.Read(a => a.Count);

    public LocalAccount? FindAccount(int id) => _store.ReadAccount(id, a => a);

    /// <summary>Issues a one-time restore token for an account (the support desk's job in production).</summary>
    public string IssueRestoreToken(int accountId)
    {
        var token = SecretHash.NewSecret();
        _store.UseAccount(accountId, account =>
        {
            account!.RestoreTokenHash = SecretHash.OfToken(token);
            return 0;
        });
        return token;
    }

    public void SetAttribute(int accountId, string key, object? value) =>
        _store.UseAccount(accountId, account =>
        {
            account!.Attributes[key] = JsonSerializer.SerializeToElement(value, LocalBackendJson.Default.Object);
            return 0;
        });

    /// <summary>Binds a provider login to an account (tests, fixtures).</summary>
    public void Bind(int accountId, string provider, string login) =>
        _store.UseAccount(accountId, account =>
        {
            account!.Bind(provider, login);
            return 0;
        });

    /// <summary>Adds an account with known credentials (tests, fixtures): <paramref name="password"/> logs in from any installation.</summary>
    public LocalAccount CreateAccount(string uid, string password, string name = "")
    {
        return _store.Change(accounts =>
        {
            var account = NewAccount(accounts, uid, name);
            var (salt, hash) = SecretHash.Create(password);
            account.Credentials.Add(new LocalCredential { Id = "", Salt = salt, Hash = hash });
            accounts.Add(account);
            return account;
        })!;
    }

    public void OnSessionOpened(ILocalBackendSession session)
    {
        _sessions[session.Id] = session;
        _inner?.OnSessionOpened(session);
    }

    public void OnSessionClosed(ILocalBackendSession session)
    {
        _sessions.TryRemove(session.Id, out _);
        _closing.TryRemove(session.Id, out _);
        _inner?.OnSessionClosed(session);
    }

    public void OnMessage(ILocalBackendSession session, TavrixObject envelope)
    {
        Keep(envelope);
        session.Items[LastHeardItem] = _time.GetTimestamp();
        var type = envelope.SafeGetString("t", "");
        var data = envelope["data"] as TavrixObject ?? new TavrixObject();
        try
        {
            switch (type)
            {
                case "ack.ack":
                    _acknowledgements.Enqueue(data.SafeGetValue("ackID", 0));
                    while (_acknowledgements.Count > 256) _acknowledgements.TryDequeue(out _);
                    return;
                case "user.login":
                    Login(session, envelope, data);
                    return;
                case "auth.registerAndLogin":
                    RegisterAndLogin(session, envelope, data);
                    return;
                case "auth.exists":
                    Exists(session, envelope, data);
                    return;
                case "auth.bind":
                    Bind(session, envelope, data);
                    return;
                case "auth.reset":
                    Reset(session, envelope, data);
                    return;
                case "auth.restore":
                    Restore(session, envelope, data);
                    return;
                case "auth.connect":
                    Connect(session, envelope, data);
                    return;
                case "attr.get" or "attr.getMulti" when IsOwnRead(data):
                    // A key alone reads the caller's own attributes: the logged-in path below.
                    break;
                case "attr.get":
                    AttrGet(session, envelope, data, withName: false);
                    return;
                case "auth.getAttr":
                    AttrGet(session, envelope, data, withName: true);
                    return;
                case "attr.getMulti":
                    AttrGetMulti(session, envelope, data);
                    return;
            }
            if (!session.IsLoggedIn())
            {
                session.SendAnswer(envelope, "notLoggedIn");
                return;
            }
            if (IsDebugAction(type, data) && (!_options.ServeDebugActions || !session.Items.ContainsKey(DevelopmentItem)))
            {
                _logger.LogWarning("[LoginMessageHandler] {Action} refused: {Reason}", data.SafeGetString("actionID", ""),
                    _options.ServeDebugActions ? "session " + session.Id + " is not the development client" : "the backend was not started for development");
                session.SendAnswer(envelope, DebugRefused, new TavrixObject());
                return;
            }
            if (_inner != null) _inner.OnMessage(session, envelope);
            else session.SendAnswer(envelope, "unknownMessage");
        }
        catch (Exception e)
        {
            _logger.LogError("[LoginMessageHandler] {Type} failed: {Error}", type, e.Message);
            session.SendAnswer(envelope, "internalError");
        }
    }

    private static bool IsOwnRead(TavrixObject data) =>
        data.SafeGetValue("userID", 0) == 0 && data.SafeGetString("login", "").Length == 0 && data.SafeGetString("provider", "").Length == 0;

    public static bool IsUnauthorizedType(string type) => s_unauthorized.Contains(type);

    /// <summary>The actions that change a game or an account outright ("debug.*"), served only to the development client of a backend started for development.</summary>
    public static bool IsDebugAction(string? type, TavrixObject data) =>
        type is "action.run" or "room.event" && (data.SafeGetString("actionID", "") ?? "").StartsWith("debug.", StringComparison.Ordinal);

    /// <summary>Marks the session as the development client's when its login carried that key.</summary>
    private void NoteClientKey(ILocalBackendSession session, TavrixObject data)
    {
        var development = !string.IsNullOrEmpty(_options.DevelopmentClientKey)
            && string.Equals(data.SafeGetString("ckey", null), _options.DevelopmentClientKey, StringComparison.Ordinal);
        if (development) session.Items[DevelopmentItem] = true;
        else session.Items.TryRemove(DevelopmentItem, out _);
    }

    private void Keep(TavrixObject envelope)
    {
        if (_options.KeptEnvelopes <= 0) return;
        _received.Enqueue((TavrixObject)WithoutSecrets(envelope)!);
        while (_received.Count > _options.KeptEnvelopes) _received.TryDequeue(out _);
    }

    /// <summary>A copy with the password values masked, at any depth.</summary>
    private static object? WithoutSecrets(object? value) => value switch
    {
        TavrixObject map => new TavrixObject(map.Select(p => new KeyValuePair<string, object?>(p.Key,
            s_secretKeys.Contains(p.Key) && p.Value is string ? LogMasking.Mask : WithoutSecrets(p.Value)))),
        IList list and not byte[] => list.Cast<object?>().Select(WithoutSecrets).ToList(),
        _ => value,
    };

    private bool ClientKeyWrong(TavrixObject data)
    {
        if (_options.ClientKey == null) return false;
        var key = data.SafeGetString("ckey", null);
        return !string.Equals(key, _options.ClientKey, StringComparison.Ordinal)
            && (string.IsNullOrEmpty(_options.DevelopmentClientKey) || !string.Equals(key, _options.DevelopmentClientKey, StringComparison.Ordinal));
    }

    /// <summary>A text field within its length, "" when missing; null when it is too long.</summary>
    private static string? Text(IDictionary<string, object?> data, string key, int max = MaxTextLength)
    {
        var text = TavrixObject.SafeGetString(data, key, "") ?? "";
        return text.Length > max ? null : text;
    }

    private static string Source(ILocalBackendSession session) => session.RemoteAddress;

    /// <summary>
    /// False (and the answer sent) when this source has used up its failed attempts at this
    /// subject (an account or a provider login). Failures count per subject and source, so wrong
    /// guesses from one address never hold back the right password from another, and a source
    /// that guesses at one account can still log in to the others.
    /// </summary>
    private bool AttemptAllowed(ILocalBackendSession session, TavrixObject envelope, string subject)
    {
        if (_failures.Allows(FailureKey(session, subject))) return true;
        session.SendAnswer(envelope, TooManyRequests);
        return false;
    }

    private void Failed(ILocalBackendSession session, string subject) => _failures.TryTake(FailureKey(session, subject));

    private static string FailureKey(ILocalBackendSession session, string subject) => subject + "\n" + Source(session);

    private static string AccountSubject(string uid) => "account:" + uid;

    private static string ProviderSubject(string provider, string login) => "provider:" + provider + "\n" + login;

    // ---- login and registration -----------------------------------------------------------------

    private void Login(ILocalBackendSession session, TavrixObject envelope, TavrixObject data)
    {
        if (_forcedLoginCodes.TryDequeue(out var forced))
        {
            session.SendAnswer(envelope, forced);
            return;
        }
        if (AlreadyLoggedIn(session, envelope)) return;
        var uid = Text(data, "login");
        var password = Text(data, "auth");
        if (uid == null || password == null)
        {
            session.SendAnswer(envelope, "paramsWrong");
            return;
        }
        if (!AttemptAllowed(session, envelope, AccountSubject(uid))) return;
        var account = _store.Read(accounts => _store.WithUid(accounts, uid));
        if (account == null)
        {
            Failed(session, AccountSubject(uid));
            session.SendAnswer(envelope, "noSuchUser");
            return;
        }
        var credential = Verify(account, password);
        if (credential == null)
        {
            Failed(session, AccountSubject(uid));
            session.SendAnswer(envelope, "loginDataWrong");
            return;
        }
        var code = TakeSession(session, account.Id, credential);
        if (code != "ok")
        {
            session.SendAnswer(envelope, code);
            return;
        }
        NoteClientKey(session, data);
        var loginData = LoginAnswer(session, account);
        _options.LoginListener?.OnLogin(session, account.Id, loginData);
        session.SendAnswer(envelope, "ok", loginData);
        _options.LoginListener?.OnLoggedIn(session, account.Id);
    }

    /// <summary>A login on a connection that is logged in changes nothing: "alreadyLoggedIn" with the current login.</summary>
    private bool AlreadyLoggedIn(ILocalBackendSession session, TavrixObject envelope)
    {
        if (!session.Items.TryGetValue(AccountItem, out var held) || held is not int id) return false;
        var account = FindAccount(id);
        if (account == null) return false;
        session.SendAnswer(envelope, "alreadyLoggedIn", LoginAnswer(session, account));
        return true;
    }

    /// <summary>The installation whose password this is, or none. A password is "{installation}.{secret}".</summary>
    private static string? Verify(LocalAccount account, string password)
    {
        var dot = password.IndexOf('.');
        var id = dot > 0 ? password[..dot] : "";
        var credential = account.Credentials.FirstOrDefault(c => c.Id == id);
        if (credential == null && id.Length > 0) credential = account.Credentials.FirstOrDefault(c => c.Id == "");
        return credential != null && SecretHash.Verify(password, credential.Salt, credential.Hash) ? credential.Id : null;
    }

    /// <summary>A new password for a new installation of the account; the least recently used installations go past the cap.</summary>
    private string NewCredential(int accountId, out string credentialId)
    {
        var id = SecretHash.NewSecret(6);
        var password = id + "." + SecretHash.NewSecret();
        var (salt, hash) = SecretHash.Create(password);
        var max = Math.Max(1, _options.MaxCredentialsPerAccount);
        _store.UseAccount(accountId, account =>
        {
            account!.Credentials.Add(new LocalCredential { Id = id, Salt = salt, Hash = hash });
            while (account.Credentials.Count > max) account.Credentials.RemoveAt(0);
            return 0;
        });
        credentialId = id;
        return password;
    }

    private void RegisterAndLogin(ILocalBackendSession session, TavrixObject envelope, TavrixObject data)
    {
        if (ClientKeyWrong(data))
        {
            session.SendAnswer(envelope, "paramsWrong");
            return;
        }
        if (AlreadyLoggedIn(session, envelope)) return;
        var entries = new List<(string Provider, string Login, bool Proven)>();
        if (data["auths"] is IList auths and not TavrixObject)
        {
            if (auths.Count > _options.MaxAuthEntries)
            {
                session.SendAnswer(envelope, "paramsWrong");
                return;
            }
            foreach (var item in auths)
            {
                if (item is not IDictionary<string, object?> entry) continue;
                var provider = Text(entry, "provider");
                var login = Text(entry, "login");
                var token = Text(entry, "token", MaxTokenLength);
                if (provider == null || login == null || token == null)
                {
                    session.SendAnswer(envelope, "paramsWrong");
                    return;
                }
                if (provider.Length == 0 || login.Length == 0 || entries.Any(e => e.Provider == provider)) continue;
                var proof = ProviderProof(provider, login, token);
                if (proof == false)
                {
                    if (!AttemptAllowed(session, envelope, ProviderSubject(provider, login))) return;
                    Failed(session, ProviderSubject(provider, login));
                    session.SendAnswer(envelope, "wrongToken");
                    return;
                }
                entries.Add((provider, login, proof == true));
            }
        }

        // Only a proven provider login opens an existing account; the others are bound when free.
        var existing = _store.Read(accounts => entries.Where(e => e.Proven)
            .Select(e => _store.WithBinding(accounts, e.Provider, e.Login)).OfType<LocalAccount>().MinBy(a => a.Id));
        if (existing == null && !_registrations.TryTake(Source(session)))
        {
            _logger.LogWarning("[LoginMessageHandler] registration refused: {Source} has registered too many accounts", Source(session));
            session.SendAnswer(envelope, TooManyRequests);
            return;
        }
        if (existing != null)
        {
            var code = SessionCode(session, existing.Id, credentialId: null);
            if (code != "ok")
            {
                session.SendAnswer(envelope, code);
                return;
            }
        }

        var created = false;
        var bound = new List<string>();
        var account = _store.Change(accounts =>
        {
            var target = existing == null ? null : _store.WithId(accounts, existing.Id);
            created = target == null;
            // Looked up before a new account joins the list: the logins no other account holds are bound.
            var free = entries.Where(e => _store.WithBinding(accounts, e.Provider, e.Login, target?.Id ?? 0) == null).ToList();
            if (target == null)
            {
                target = NewAccount(accounts, "u" + SecretHash.NewSecret(8), "");
                accounts.Add(target);
            }
            foreach (var (provider, login, _) in free)
            {
                target.Bind(provider, login);
                bound.Add(provider);
            }
            return target;
        })!;
        var password = NewCredential(account.Id, out var credentialId);
        var taken = TakeSession(session, account.Id, credentialId);
        if (taken != "ok")
        {
            session.SendAnswer(envelope, taken);
            return;
        }
        NoteClientKey(session, data);
        // The login message comes first, so the client counts as logged in when the answer arrives.
        var loginData = LoginAnswer(session, account);
        _options.LoginListener?.OnLogin(session, account.Id, loginData);
        session.SendPush("user.login", loginData);
        var answer = LoginAnswer(session, account);
        answer["uid"] = account.Uid;
        answer["password"] = password;
        answer["registrationDone"] = created;
        answer["authsBinded"] = bound.Select(p => (object?)new TavrixObject { ["provider"] = p }).ToList();
        if (loginData.TryGetValue("isInRoom", out var inRoom)) answer["isInRoom"] = inRoom;
        session.SendAnswer(envelope, "ok", answer);
        _options.LoginListener?.OnLoggedIn(session, account.Id);
    }

    private TavrixObject LoginAnswer(ILocalBackendSession session, LocalAccount account) => new()
    {
        ["id"] = account.Id,
        ["name"] = account.Name,
        ["connectionID"] = session.Items.TryGetValue(ConnectionItem, out var c) ? c : "",
    };

    /// <summary>
    /// Marks the session as the account's installation <paramref name="credentialId"/>. The same
    /// installation's older session is closed at once (a reconnect the server has not noticed);
    /// another installation's session keeps the account while it is active ("userOnline"), and is
    /// closed when it has been idle ("logoutInProgress" until it has gone).
    /// </summary>
    private string TakeSession(ILocalBackendSession session, int accountId, string credentialId)
    {
        List<ILocalBackendSession> replaced;
        var idle = new List<ILocalBackendSession>();
        string code;
        lock (_sessionLock)
        {
            code = SessionCode(session, accountId, credentialId, idle);
            replaced = code == "ok" ? HoldersOf(accountId, session).ToList() : new List<ILocalBackendSession>();
            if (code == "ok")
            {
                foreach (var other in replaced) other.Items.TryRemove(AccountItem, out _);
                session.Items[AccountItem] = accountId;
                session.Items[CredentialItem] = credentialId;
                session.Items[ConnectionItem] = "c" + Interlocked.Increment(ref _connectionCounter).ToString(CultureInfo.InvariantCulture);
            }
        }
        foreach (var other in idle)
        {
            _logger.LogInformation("[LoginMessageHandler] idle session {Old} of account {Account} closed for a login elsewhere", other.Id, accountId);
            other.Close();
        }
        foreach (var other in replaced)
        {
            _logger.LogInformation("[LoginMessageHandler] session {Old} of account {Account} replaced by {New}", other.Id, accountId, session.Id);
            other.Close();
        }
        return code;
    }

    /// <summary>
    /// "ok" when the account is free for this installation, else "userOnline" or
    /// "logoutInProgress"; idle sessions of other installations go to <paramref name="closeIdle"/>.
    /// </summary>
    private string SessionCode(ILocalBackendSession session, int accountId, string? credentialId, List<ILocalBackendSession>? closeIdle = null)
    {
        var code = "ok";
        foreach (var other in HoldersOf(accountId, session))
        {
            if (credentialId != null && other.Items.TryGetValue(CredentialItem, out var held) && held as string == credentialId) continue;
            if (_closing.ContainsKey(other.Id))
            {
                code = Worse(code, "logoutInProgress");
                continue;
            }
            var idle = !other.Items.TryGetValue(LastHeardItem, out var heard) || heard is not long at
                || _time.GetElapsedTime(at) >= _options.IdleSessionAfter;
            if (!idle)
            {
                code = "userOnline";
                continue;
            }
            code = Worse(code, "logoutInProgress");
            if (closeIdle != null && _closing.TryAdd(other.Id, other)) closeIdle.Add(other);
        }
        return code;
    }

    private static string Worse(string code, string next) => code == "userOnline" ? code : next;

    private IEnumerable<ILocalBackendSession> HoldersOf(int accountId, ILocalBackendSession except) =>
        _sessions.Values.Where(s => s != except && s.IsOpen && s.Items.TryGetValue(AccountItem, out var held) && held is int id && id == accountId);

    private LocalAccount NewAccount(List<LocalAccount> accounts, string uid, string name)
    {
        var id = Store.NextAccountId(accounts);
        return new LocalAccount { Id = id, Uid = uid, Name = name.Length > 0 ? name : "Player " + id.ToString(CultureInfo.InvariantCulture) };
    }

    // ---- bindings -------------------------------------------------------------------------------

    /// <summary>
    /// Whether a provider login comes with a proof the backend checks: true when it does, false
    /// when it should and the proof is wrong, none for providers whose proof it cannot check.
    /// </summary>
    private bool? ProviderProof(string provider, string login, string? proof) =>
        provider == "nuta" ? _portalTokens.Check(login, proof) : null;

    private LocalAccount? FindByProvider(string provider, string login) =>
        provider.Length == 0 || login.Length == 0 ? null : _store.Read(accounts => _store.WithBinding(accounts, provider, login));

    private static int OwnAccount(ILocalBackendSession session) => session.Items.TryGetValue(AccountItem, out var held) && held is int id ? id : 0;

    private void Exists(ILocalBackendSession session, TavrixObject envelope, TavrixObject data)
    {
        if (ClientKeyWrong(data))
        {
            session.SendAnswer(envelope, "paramsWrong");
            return;
        }
        var account = FindByProvider(Text(data, "provider") ?? "", Text(data, "login") ?? "");
        if (account == null)
        {
            session.SendAnswer(envelope, "noSuchAuth");
            return;
        }
        var own = OwnAccount(session);
        session.SendAnswer(envelope, "ok", new TavrixObject { ["isSame"] = own != 0 && own == account.Id, ["name"] = account.Name });
    }

    private void Bind(ILocalBackendSession session, TavrixObject envelope, TavrixObject data)
    {
        if (ClientKeyWrong(data))
        {
            session.SendAnswer(envelope, "paramsWrong");
            return;
        }
        var provider = Text(data, "provider");
        var login = Text(data, "login");
        var uid = Text(data, "loginInt");
        var password = Text(data, "authInt");
        var token = Text(data, "auth", MaxTokenLength);
        if (string.IsNullOrEmpty(provider) || string.IsNullOrEmpty(login) || uid == null || password == null || token == null)
        {
            session.SendAnswer(envelope, "paramsWrong");
            return;
        }
        if (!AttemptAllowed(session, envelope, ProviderSubject(provider, login)) || !AttemptAllowed(session, envelope, AccountSubject(uid))) return;
        if (ProviderProof(provider, login, token) == false)
        {
            Failed(session, ProviderSubject(provider, login));
            session.SendAnswer(envelope, "wrongToken");
            return;
        }
        var account = _store.Read(accounts => _store.WithUid(accounts, uid));
        if (account == null || Verify(account, password) == null)
        {
            Failed(session, AccountSubject(uid));
            session.SendAnswer(envelope, "loginDataWrong");
            return;
        }
        var code = "paramsWrong";
        _store.Change(accounts =>
        {
            if (_store.WithBinding(accounts, provider, login, account.Id) != null || _store.WithId(accounts, account.Id) is not { } own) return null;
            own.Bind(provider, login);
            code = "ok";
            return own;
        });
        session.SendAnswer(envelope, code);
    }

    /// <summary>
    /// Hands the credentials of the account that owns a provider login to a caller that proves
    /// the login, or whose session is logged in to that account; a new installation's password,
    /// so the account's other installations keep theirs.
    /// </summary>
    private void Reset(ILocalBackendSession session, TavrixObject envelope, TavrixObject data)
    {
        if (ClientKeyWrong(data))
        {
            session.SendAnswer(envelope, "paramsWrong");
            return;
        }
        var provider = Text(data, "provider") ?? "";
        var login = Text(data, "login") ?? "";
        var token = Text(data, "auth", MaxTokenLength) ?? "";
        if (!AttemptAllowed(session, envelope, ProviderSubject(provider, login))) return;
        var account = FindByProvider(provider, login);
        if (account == null)
        {
            session.SendAnswer(envelope, "noSuchAuth");
            return;
        }
        if (ProviderProof(provider, login, token) != true && OwnAccount(session) != account.Id)
        {
            Failed(session, ProviderSubject(provider, login));
            session.SendAnswer(envelope, "wrongToken");
            return;
        }
        var password = NewCredential(account.Id, out _);
        session.SendAnswer(envelope, "ok", new TavrixObject { ["uid"] = account.Uid, ["password"] = password });
    }

    private void Restore(ILocalBackendSession session, TavrixObject envelope, TavrixObject data)
    {
        if (ClientKeyWrong(data))
        {
            session.SendAnswer(envelope, "paramsWrong");
            return;
        }
        var token = Text(data, "token", MaxTokenLength) ?? "";
        if (!AttemptAllowed(session, envelope, "restore")) return;
        var account = token.Length == 0 ? null : _store.Change(accounts =>
        {
            var hash = SecretHash.OfToken(token);
            var found = accounts.FirstOrDefault(a => a.RestoreTokenHash == hash);
            if (found != null) found.RestoreTokenHash = null;
            return found;
        });
        if (account == null)
        {
            Failed(session, "restore");
            session.SendAnswer(envelope, "wrongToken");
            return;
        }
        var password = NewCredential(account.Id, out _);
        session.SendAnswer(envelope, "ok", new TavrixObject { ["uid"] = account.Uid, ["password"] = password });
    }

    /// <summary>Links a social login to the account the session is logged in to, and only to that one.</summary>
    private void Connect(ILocalBackendSession session, TavrixObject envelope, TavrixObject data)
    {
        if (ClientKeyWrong(data))
        {
            session.SendAnswer(envelope, "paramsWrong");
            return;
        }
        var own = OwnAccount(session);
        if (own == 0)
        {
            session.SendAnswer(envelope, "notLoggedIn");
            return;
        }
        var provider = Text(data, "provider") ?? "";
        var login = Text(data, "login") ?? "";
        var token = Text(data, "auth", MaxTokenLength) ?? "";
        if (provider.Length == 0 || login.Length == 0 || token.Length == 0 || ProviderProof(provider, login, token) == false)
        {
            session.SendAnswer(envelope, "wrongToken");
            return;
        }
        var target = FindByProvider(Text(data, "connectProvider") ?? "", Text(data, "connectLogin") ?? "");
        if (target == null)
        {
            session.SendAnswer(envelope, "noSuchAuth");
            return;
        }
        if (target.Id != own)
        {
            session.SendAnswer(envelope, "paramsWrong");
            return;
        }
        var code = "paramsWrong";
        _store.Change(accounts =>
        {
            if (_store.WithBinding(accounts, provider, login, own) != null || _store.WithId(accounts, own) is not { } target) return null;
            target.Bind(provider, login);
            code = "ok";
            return target;
        });
        session.SendAnswer(envelope, code);
    }

    // ---- attributes -----------------------------------------------------------------------------

    private LocalAccount? FindTarget(TavrixObject data)
    {
        if (data.TryGetValue("userID", out int userId) && userId != 0) return FindAccount(userId);
        return FindByProvider(Text(data, "provider") ?? "", Text(data, "login") ?? "");
    }

    private void AttrGet(ILocalBackendSession session, TavrixObject envelope, TavrixObject data, bool withName)
    {
        var account = FindTarget(data);
        if (account == null)
        {
            session.SendAnswer(envelope, withName ? "noSuchAuth" : "userNotFound");
            return;
        }
        var key = data.SafeGetString("key", "") ?? "";
        var answer = new TavrixObject { ["key"] = key, ["val"] = AttributeValue(account, key) };
        if (withName) answer["name"] = account.Name;
        session.SendAnswer(envelope, "ok", answer);
    }

    private void AttrGetMulti(ILocalBackendSession session, TavrixObject envelope, TavrixObject data)
    {
        var account = FindTarget(data);
        if (account == null)
        {
            session.SendAnswer(envelope, "userNotFound");
            return;
        }
        var list = new List<object?>();
        if (data["keys"] is IList keys)
        {
            if (keys.Count > _options.MaxAttributeKeys)
            {
                session.SendAnswer(envelope, "paramsWrong");
                return;
            }
            foreach (var key in keys.OfType<string>())
                list.Add(new TavrixObject { ["key"] = key, ["val"] = AttributeValue(account, key) });
        }
        session.SendAnswer(envelope, "ok", new TavrixObject { ["data"] = list });
    }

    private static object? AttributeValue(LocalAccount account, string key)
    {
        if (!account.Attributes.TryGetValue(key, out var element)) return null;
        return element.ValueKind switch
        {
            JsonValueKind.String => element.GetString(),
            JsonValueKind.Number when element.TryGetInt64(out var l) => l,
            JsonValueKind.Number => element.GetDouble(),
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => element.GetRawText(),
        };
    }
}
