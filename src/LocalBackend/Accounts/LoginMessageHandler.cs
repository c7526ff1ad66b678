using LocalBackend.Storage;
using System.Collections;
using System.Collections.Concurrent;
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
/// Its own messages are the routes served before a login (<see cref="OpenRoutes"/>); other message types go
/// to the inner handler once the session is logged in.
/// </summary>
public sealed partial class LoginMessageHandler : ILocalBackendMessageHandler, IMessageFeature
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

    private static readonly HashSet<string> s_secretKeys = new(StringComparer.Ordinal) { "auth", "authInt", "password" };

    private readonly IAccountStore _store;
    private readonly PortalTokens _portalTokens;
    private readonly ILocalBackendMessageHandler? _inner;
    private readonly MessageRoutes _open;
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
        _open = new MessageRoutes().Add(this);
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
            var message = new MessageContext(session, envelope);
            if (_open.Find(message.Key, loggedIn: false) is { } route && !(type is "attr.get" or "attr.getMulti" && IsOwnRead(data)))
            {
                route.Handler(message);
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

    public static bool IsUnauthorizedType(string type) => s_openTypes.Contains(type);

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
}
