using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Backend.Client;
using LocalBackend.Messaging;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace LocalBackend.Accounts;

/// <summary>Settings of the login vocabulary.</summary>
public sealed class LoginHandlerOptions
{
    /// <summary>The project's client key every unauthorized request must carry; none accepts any.</summary>
    public string? ClientKey { get; init; }

    /// <summary>The development backend's client key, accepted beside <see cref="ClientKey"/> where this backend serves as that one too.</summary>
    public string? DevelopmentClientKey { get; init; }

    /// <summary>A second login of an online account closes the older session (true) or is answered "userOnline".</summary>
    public bool TakeOverOnlineSessions { get; init; } = true;
}

/// <summary>
/// The loopback backend's accounts: registration and login, provider bindings, restore and reset,
/// attribute reads of other players and acknowledgements. Credentials are checked against salted
/// hashes; portal logins against the portal stand-in's tokens. Other message types go to the inner
/// handler once the session is logged in.
/// </summary>
public sealed class LoginMessageHandler : ILocalBackendMessageHandler
{
    private const string AccountItem = "account";
    private const string ConnectionItem = "connectionID";

    private static readonly HashSet<string> s_unauthorized = new(StringComparer.Ordinal)
    {
        "user.login", "auth.registerAndLogin", "auth.exists", "auth.bind", "auth.reset", "auth.restore",
        "auth.connect", "attr.get", "attr.getMulti", "auth.getAttr", "ack.ack",
    };

    private readonly IAccountStore _store;
    private readonly PortalTokens _portalTokens;
    private readonly ILocalBackendMessageHandler? _inner;
    private readonly LoginHandlerOptions _options;
    private readonly ILogger _logger;
    private readonly ConcurrentDictionary<string, ILocalBackendSession> _sessions = new();
    private readonly ConcurrentQueue<string> _forcedLoginCodes = new();
    private int _connectionCounter;

    public LoginMessageHandler(IAccountStore? store = null, PortalTokens? portalTokens = null, ILocalBackendMessageHandler? inner = null,
        LoginHandlerOptions? options = null, ILogger? logger = null)
    {
        _store = store ?? new MemoryAccountStore();
        _portalTokens = portalTokens ?? new PortalTokens();
        _inner = inner;
        _options = options ?? new LoginHandlerOptions();
        _logger = logger ?? NullLogger.Instance;
    }

    public IAccountStore Store => _store;
    public PortalTokens PortalTokens => _portalTokens;

    /// <summary>Every acknowledgement number received, in order.</summary>
    public ConcurrentQueue<int> Acknowledgements { get; } = new();

    /// <summary>Every envelope received, in order (tests look at what the client sent).</summary>
    public ConcurrentQueue<TavrixObject> Received { get; } = new();

    public IReadOnlyCollection<ILocalBackendSession> Sessions => _sessions.Values.ToList();

    /// <summary>The next "user.login" requests are answered with these codes instead (one each).</summary>
    public void ForceNextLoginCodes(params string[] codes)
    {
        foreach (var code in codes) _forcedLoginCodes.Enqueue(code);
    }

    public int AccountCount => _store.Use(a => a.Count);

    public LocalAccount? FindAccount(int id) => _store.Use(a => a.FirstOrDefault(x => x.Id == id));

    /// <summary>Issues a one-time restore token for an account (the support desk's job in production).</summary>
    public string IssueRestoreToken(int accountId)
    {
        var token = SecretHash.NewSecret();
        _store.Use(accounts =>
        {
            var account = accounts.First(a => a.Id == accountId);
            account.RestoreTokenHash = SecretHash.OfToken(token);
            return 0;
        });
        return token;
    }

    public void SetAttribute(int accountId, string key, object? value) =>
        _store.Use(accounts =>
        {
            accounts.First(a => a.Id == accountId).Attributes[key] = JsonSerializer.SerializeToElement(value);
            return 0;
        });

    /// <summary>Adds an account with known credentials (tests, fixtures).</summary>
    public LocalAccount CreateAccount(string uid, string password, string name = "")
    {
        return _store.Use(accounts =>
        {
            var account = NewAccount(accounts, uid, password, name);
            accounts.Add(account);
            return account;
        });
    }

    public void OnSessionOpened(ILocalBackendSession session)
    {
        _sessions[session.Id] = session;
        _inner?.OnSessionOpened(session);
    }

    public void OnSessionClosed(ILocalBackendSession session)
    {
        _sessions.TryRemove(session.Id, out _);
        _inner?.OnSessionClosed(session);
    }

    public void OnMessage(ILocalBackendSession session, TavrixObject envelope)
    {
        Received.Enqueue(envelope);
        var type = envelope.SafeGetString("t", "");
        var data = envelope["data"] as TavrixObject ?? new TavrixObject();
        try
        {
            switch (type)
            {
                case "ack.ack":
                    Acknowledgements.Enqueue(data.SafeGetValue("ackID", 0));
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
            if (!IsLoggedIn(session))
            {
                session.SendAnswer(envelope, "notLoggedIn");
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

    private static bool IsLoggedIn(ILocalBackendSession session) => session.Items.ContainsKey(AccountItem);

    private bool ClientKeyWrong(TavrixObject data)
    {
        if (_options.ClientKey == null) return false;
        var key = data.SafeGetString("ckey", null);
        return !string.Equals(key, _options.ClientKey, StringComparison.Ordinal)
            && (string.IsNullOrEmpty(_options.DevelopmentClientKey) || !string.Equals(key, _options.DevelopmentClientKey, StringComparison.Ordinal));
    }

    // ---- login and registration -----------------------------------------------------------------

    private void Login(ILocalBackendSession session, TavrixObject envelope, TavrixObject data)
    {
        if (_forcedLoginCodes.TryDequeue(out var forced))
        {
            session.SendAnswer(envelope, forced);
            return;
        }
        var uid = data.SafeGetString("login", "");
        var password = data.SafeGetString("auth", "");
        var account = _store.Use(accounts => accounts.FirstOrDefault(a => a.Uid == uid));
        if (account == null)
        {
            session.SendAnswer(envelope, "noSuchUser");
            return;
        }
        if (!SecretHash.Verify(password, account.PasswordSalt, account.PasswordHash))
        {
            session.SendAnswer(envelope, "loginDataWrong");
            return;
        }
        if (!TakeSession(session, account.Id))
        {
            session.SendAnswer(envelope, "userOnline");
            return;
        }
        session.SendAnswer(envelope, "ok", LoginAnswer(session, account));
    }

    private void RegisterAndLogin(ILocalBackendSession session, TavrixObject envelope, TavrixObject data)
    {
        if (ClientKeyWrong(data))
        {
            session.SendAnswer(envelope, "paramsWrong");
            return;
        }
        var entries = new List<(string Provider, string Login)>();
        if (data["auths"] is IList auths)
        {
            foreach (var item in auths)
            {
                if (item is not IDictionary<string, object?> entry) continue;
                var provider = TavrixObject.SafeGetString(entry, "provider", "");
                var login = TavrixObject.SafeGetString(entry, "login", "");
                if (provider.Length == 0 || login.Length == 0) continue;
                if (provider == "nuta" && !_portalTokens.Check(login, TavrixObject.SafeGetString(entry, "token", "")))
                {
                    session.SendAnswer(envelope, "wrongToken");
                    return;
                }
                entries.Add((provider, login));
            }
        }

        var password = SecretHash.NewSecret();
        var (account, created, bound) = _store.Use(accounts =>
        {
            var existing = accounts.FirstOrDefault(a => entries.Any(e => a.Bindings.TryGetValue(e.Provider, out var l) && l == e.Login));
            var isNew = existing == null;
            existing ??= AddAccount(accounts);
            SetPassword(existing, password);
            var newlyBound = new List<string>();
            foreach (var (provider, login) in entries)
            {
                if (accounts.Any(a => a != existing && a.Bindings.TryGetValue(provider, out var l) && l == login)) continue;
                existing.Bindings[provider] = login;
                newlyBound.Add(provider);
            }
            return (existing, isNew, newlyBound);
        });

        if (!TakeSession(session, account.Id))
        {
            session.SendAnswer(envelope, "userOnline");
            return;
        }
        // The login message comes first, so the client counts as logged in when the answer arrives.
        session.SendPush("user.login", LoginAnswer(session, account));
        var answer = LoginAnswer(session, account);
        answer["uid"] = account.Uid;
        answer["password"] = password;
        answer["registrationDone"] = created;
        answer["authsBinded"] = bound.Select(p => (object?)new TavrixObject { ["provider"] = p }).ToList();
        session.SendAnswer(envelope, "ok", answer);
    }

    private TavrixObject LoginAnswer(ILocalBackendSession session, LocalAccount account) => new()
    {
        ["id"] = account.Id,
        ["name"] = account.Name,
        ["connectionID"] = session.Items.TryGetValue(ConnectionItem, out var c) ? c : "",
    };

    /// <summary>Marks the session as the account's; false when another open session holds it and may not be taken over.</summary>
    private bool TakeSession(ILocalBackendSession session, int accountId)
    {
        foreach (var other in _sessions.Values)
        {
            if (other == session || !other.IsOpen) continue;
            if (!other.Items.TryGetValue(AccountItem, out var held) || held is not int id || id != accountId) continue;
            if (!_options.TakeOverOnlineSessions) return false;
            other.Items.TryRemove(AccountItem, out _);
            other.Close();
        }
        session.Items[AccountItem] = accountId;
        session.Items[ConnectionItem] = "c" + Interlocked.Increment(ref _connectionCounter).ToString(CultureInfo.InvariantCulture);
        return true;
    }

    private static LocalAccount AddAccount(List<LocalAccount> accounts)
    {
        var account = NewAccount(accounts, "u" + SecretHash.NewSecret(8), SecretHash.NewSecret(), "");
        accounts.Add(account);
        return account;
    }

    private static LocalAccount NewAccount(List<LocalAccount> accounts, string uid, string password, string name)
    {
        var id = accounts.Count == 0 ? 1001 : accounts.Max(a => a.Id) + 1;
        var account = new LocalAccount { Id = id, Uid = uid, Name = name.Length > 0 ? name : "Player " + id.ToString(CultureInfo.InvariantCulture) };
        SetPassword(account, password);
        return account;
    }

    private static void SetPassword(LocalAccount account, string password)
    {
        var (salt, hash) = SecretHash.Create(password);
        account.PasswordSalt = salt;
        account.PasswordHash = hash;
    }

    // ---- bindings -------------------------------------------------------------------------------

    private LocalAccount? FindByProvider(string provider, string login) =>
        _store.Use(accounts => accounts.FirstOrDefault(a => a.Bindings.TryGetValue(provider, out var l) && l == login));

    private void Exists(ILocalBackendSession session, TavrixObject envelope, TavrixObject data)
    {
        if (ClientKeyWrong(data))
        {
            session.SendAnswer(envelope, "paramsWrong");
            return;
        }
        var account = FindByProvider(data.SafeGetString("provider", ""), data.SafeGetString("login", ""));
        if (account == null)
        {
            session.SendAnswer(envelope, "noSuchAuth");
            return;
        }
        var own = session.Items.TryGetValue(AccountItem, out var held) && held is int id ? id : 0;
        session.SendAnswer(envelope, "ok", new TavrixObject { ["isSame"] = own != 0 && own == account.Id, ["name"] = account.Name });
    }

    /// <summary>A provider login with a token the backend can check must carry a valid one.</summary>
    private bool ProviderProofWrong(string provider, string login, TavrixObject data) =>
        provider == "nuta" && !_portalTokens.Check(login, data.SafeGetString("auth", ""));

    private void Bind(ILocalBackendSession session, TavrixObject envelope, TavrixObject data)
    {
        if (ClientKeyWrong(data))
        {
            session.SendAnswer(envelope, "paramsWrong");
            return;
        }
        var provider = data.SafeGetString("provider", "");
        var login = data.SafeGetString("login", "");
        var uid = data.SafeGetString("loginInt", "");
        var password = data.SafeGetString("authInt", "");
        if (provider.Length == 0 || login.Length == 0)
        {
            session.SendAnswer(envelope, "paramsWrong");
            return;
        }
        if (ProviderProofWrong(provider, login, data))
        {
            session.SendAnswer(envelope, "wrongToken");
            return;
        }
        var code = _store.Use(accounts =>
        {
            var account = accounts.FirstOrDefault(a => a.Uid == uid);
            if (account == null || !SecretHash.Verify(password, account.PasswordSalt, account.PasswordHash)) return "loginDataWrong";
            if (accounts.Any(a => a != account && a.Bindings.TryGetValue(provider, out var l) && l == login)) return "paramsWrong";
            account.Bindings[provider] = login;
            return "ok";
        });
        session.SendAnswer(envelope, code);
    }

    private void Reset(ILocalBackendSession session, TavrixObject envelope, TavrixObject data)
    {
        if (ClientKeyWrong(data))
        {
            session.SendAnswer(envelope, "paramsWrong");
            return;
        }
        var provider = data.SafeGetString("provider", "");
        var login = data.SafeGetString("login", "");
        if (ProviderProofWrong(provider, login, data))
        {
            session.SendAnswer(envelope, "wrongToken");
            return;
        }
        var password = SecretHash.NewSecret();
        var account = _store.Use(accounts =>
        {
            var found = accounts.FirstOrDefault(a => a.Bindings.TryGetValue(provider, out var l) && l == login);
            if (found != null) SetPassword(found, password);
            return found;
        });
        if (account == null)
        {
            session.SendAnswer(envelope, "noSuchAuth");
            return;
        }
        session.SendAnswer(envelope, "ok", new TavrixObject { ["uid"] = account.Uid, ["password"] = password });
    }

    private void Restore(ILocalBackendSession session, TavrixObject envelope, TavrixObject data)
    {
        if (ClientKeyWrong(data))
        {
            session.SendAnswer(envelope, "paramsWrong");
            return;
        }
        var token = data.SafeGetString("token", "");
        var password = SecretHash.NewSecret();
        var account = token.Length == 0 ? null : _store.Use(accounts =>
        {
            var hash = SecretHash.OfToken(token);
            var found = accounts.FirstOrDefault(a => a.RestoreTokenHash == hash);
            if (found == null) return null;
            found.RestoreTokenHash = null;
            SetPassword(found, password);
            return found;
        });
        if (account == null)
        {
            session.SendAnswer(envelope, "wrongToken");
            return;
        }
        session.SendAnswer(envelope, "ok", new TavrixObject { ["uid"] = account.Uid, ["password"] = password });
    }

    private void Connect(ILocalBackendSession session, TavrixObject envelope, TavrixObject data)
    {
        if (ClientKeyWrong(data))
        {
            session.SendAnswer(envelope, "paramsWrong");
            return;
        }
        var provider = data.SafeGetString("provider", "");
        var login = data.SafeGetString("login", "");
        if (provider.Length == 0 || login.Length == 0 || data.SafeGetString("auth", "").Length == 0)
        {
            session.SendAnswer(envelope, "wrongToken");
            return;
        }
        var connectProvider = data.SafeGetString("connectProvider", "");
        var connectLogin = data.SafeGetString("connectLogin", "");
        var code = _store.Use(accounts =>
        {
            var target = accounts.FirstOrDefault(a => a.Bindings.TryGetValue(connectProvider, out var l) && l == connectLogin);
            if (target == null) return "noSuchAuth";
            if (accounts.Any(a => a != target && a.Bindings.TryGetValue(provider, out var l) && l == login)) return "paramsWrong";
            target.Bindings[provider] = login;
            return "ok";
        });
        session.SendAnswer(envelope, code);
    }

    // ---- attributes -----------------------------------------------------------------------------

    private LocalAccount? FindTarget(TavrixObject data)
    {
        if (data.TryGetValue("userID", out int userId) && userId != 0) return FindAccount(userId);
        return FindByProvider(data.SafeGetString("provider", ""), data.SafeGetString("login", ""));
    }

    private void AttrGet(ILocalBackendSession session, TavrixObject envelope, TavrixObject data, bool withName)
    {
        var account = FindTarget(data);
        if (account == null)
        {
            session.SendAnswer(envelope, withName ? "noSuchAuth" : "userNotFound");
            return;
        }
        var key = data.SafeGetString("key", "");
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
            foreach (var key in keys.OfType<string>())
                list.Add(new TavrixObject { ["key"] = key, ["val"] = AttributeValue(account, key) });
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
