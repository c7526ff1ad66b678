/*
 * Logs sessions in, either with a uid and password (Login) or with a list of provider logins that
 * opens or creates an account (RegisterAndLogin). Both refuse or repeat a login through
 * AlreadyLoggedIn and claim the account with TakeSession. Only then do they call NoteClientKey and
 * LoginAnswer, because TakeSession sets the connection id the answer carries. The listener's
 * OnLogin runs before anything is sent and OnLoggedIn after the answer. Verify and NewCredential
 * share the password format, so they must change together.
 */
using System.Collections;
using System.Globalization;
using Backend.Client;
using LocalBackend.Messaging;
using Microsoft.Extensions.Logging;

namespace LocalBackend.Accounts;

/// <summary>Login and registration: a password checked, an installation's new password, a provider login's account.</summary>
public sealed partial class LoginMessageHandler
{
    private void Login(ILocalBackendSession session, TavrixObject envelope, TavrixObject data)
    {
        // Taken before every other check, so a forced code also answers a session that is already
        // logged in, and no failed attempt is counted.
        if (_forcedLoginCodes.TryDequeue(out var forced))
        {
            session.SendAnswer(envelope, forced);
            return;
        }
        if (AlreadyLoggedIn(session, envelope)) return;
        var uid = Text(data, "login");
        var password = Text(data, "auth");
        // Null means too long. A missing field arrives as "" and is treated like any other wrong
        // uid or password.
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
        // The result is the credential's id, and "" is a valid one (CreateAccount makes it), so
        // test for null and not for an empty string.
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
        // The listener gets the same object that is sent next, so fields it adds reach the client.
        _options.LoginListener?.OnLogin(session, account.Id, loginData);
        session.SendAnswer(envelope, "ok", loginData);
        _options.LoginListener?.OnLoggedIn(session, account.Id);
    }

    /// <summary>A login on a connection that is logged in changes nothing: "alreadyLoggedIn" with the current login.</summary>
    private bool AlreadyLoggedIn(ILocalBackendSession session, TavrixObject envelope)
    {
        if (!session.Items.TryGetValue(AccountItem, out var held) || held is not int id) return false;
        var account = FindAccount(id);
        // When the held account no longer exists the session counts as not logged in, and the
        // normal login goes on.
        if (account == null) return false;
        session.SendAnswer(envelope, "alreadyLoggedIn", LoginAnswer(session, account));
        return true;
    }

    /// <summary>The installation whose password this is, or none. A password is "{installation}.{secret}".</summary>
    private static string? Verify(LocalAccount account, string password)
    {
        // "ab12.xyz" gives the id "ab12"; a password without a dot, or with one in front, gives
        // "".
        var dot = password.IndexOf('.');
        var id = dot > 0 ? password[..dot] : "";
        var credential = account.Credentials.FirstOrDefault(c => c.Id == id);
        // A password set through CreateAccount may itself contain a dot: "my.pass" looks for the
        // installation "my", finds none and falls back to the credential with the empty id.
        if (credential == null && id.Length > 0) credential = account.Credentials.FirstOrDefault(c => c.Id == "");
        // The whole password is hashed, prefix included, just as NewCredential stores it.
        return credential != null && SecretHash.Verify(password, credential.Salt, credential.Hash) ? credential.Id : null;
    }

    /// <summary>A new password for a new installation of the account; the least recently used installations go past the cap.</summary>
    private string NewCredential(int accountId, out string credentialId)
    {
        var id = SecretHash.NewSecret(6);
        var password = id + "." + SecretHash.NewSecret();
        var (salt, hash) = SecretHash.Create(password);
        // At least one, or the loop below would remove the credential just added.
        var max = Math.Max(1, _options.MaxCredentialsPerAccount);
        _store.UseAccount(accountId, account =>
        {
            // The new credential goes to the end and the surplus leaves from the front. With a cap
            // of 3 and 3 held, the fourth pushes out the one at index 0.
            account!.Credentials.Add(new LocalCredential { Id = id, Salt = salt, Hash = hash });
            while (account.Credentials.Count > max) account.Credentials.RemoveAt(0);
            return 0;
        });
        credentialId = id;
        return password;
    }

    /// <summary>
    /// Opens the account a proven provider login belongs to, or creates one, binds the free logins
    /// and answers with a new password for this installation.
    /// </summary>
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
                // An entry that is not a map is skipped, while an overlong field in a map refuses
                // the whole request.
                if (item is not IDictionary<string, object?> entry) continue;
                var provider = Text(entry, "provider");
                var login = Text(entry, "login");
                var token = Text(entry, "token", MaxTokenLength);
                if (provider == null || login == null || token == null)
                {
                    session.SendAnswer(envelope, "paramsWrong");
                    return;
                }
                // The first login of a provider wins; later ones of the same provider are ignored
                // before their proof is looked at.
                if (provider.Length == 0 || login.Length == 0 || entries.Any(e => e.Provider == provider)) continue;
                var proof = ProviderProof(provider, login, token);
                if (proof == false)
                {
                    // AttemptAllowed has already answered when it refuses, so returning here keeps
                    // the client from getting two answers.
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
        // A registration is counted against the source only when no account was found, since &&
        // stops before TryTake otherwise.
        if (existing == null && !_registrations.TryTake(Source(session)))
        {
            _logger.LogWarning("[LoginMessageHandler] registration refused: {Source} has registered too many accounts", Source(session));
            session.SendAnswer(envelope, TooManyRequests);
            return;
        }
        if (existing != null)
        {
            // Asked before logins are bound and a password is made, so a busy account is left
            // unchanged. With no credential id every other open session of the account counts, and
            // with no list nothing is closed. TakeSession decides again under its lock.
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
            // Looked up again inside the change; if the account has gone since the read, a new one
            // is created and registrationDone is true.
            var target = existing == null ? null : _store.WithId(accounts, existing.Id);
            created = target == null;
            // Looked up before a new account joins the list: the logins no other account holds are bound.
            var free = entries.Where(e => _store.WithBinding(accounts, e.Provider, e.Login, target?.Id ?? 0) == null).ToList();
            if (target == null)
            {
                target = NewAccount(accounts, "u" + SecretHash.NewSecret(8), "");
                accounts.Add(target);
            }
            // The lookup leaves out the target's own bindings, so a login it already holds counts
            // as free and is listed in authsBinded too.
            foreach (var (provider, login, _) in free)
            {
                target.Bind(provider, login);
                bound.Add(provider);
            }
            return target;
        })!;
        // Comes before TakeSession, which marks the session with the new credential id.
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
        // A separate object, so the uid and password stay out of loginData, which the listener and
        // the push have already received.
        var answer = LoginAnswer(session, account);
        answer["uid"] = account.Uid;
        answer["password"] = password;
        answer["registrationDone"] = created;
        answer["authsBinded"] = bound.Select(p => (object?)new TavrixObject { ["provider"] = p }).ToList();
        // LoginAnswer does not set this field; it is present only when the listener added it to
        // loginData.
        if (loginData.TryGetValue("isInRoom", out var inRoom)) answer["isInRoom"] = inRoom;
        session.SendAnswer(envelope, "ok", answer);
        _options.LoginListener?.OnLoggedIn(session, account.Id);
    }

    /// <summary>
    /// Before TakeSession has run on the session, connectionID is "".
    /// </summary>
    private TavrixObject LoginAnswer(ILocalBackendSession session, LocalAccount account) => new()
    {
        ["id"] = account.Id,
        ["name"] = account.Name,
        ["connectionID"] = session.Items.TryGetValue(ConnectionItem, out var c) ? c : "",
    };

    /// <summary>
    /// Does not add the account to the list. The id is worked out from the accounts passed in, so
    /// call this inside the store change that adds the result. With id 7 and an empty name the
    /// account is called "Player 7".
    /// </summary>
    private LocalAccount NewAccount(List<LocalAccount> accounts, string uid, string name)
    {
        var id = Store.NextAccountId(accounts);
        return new LocalAccount { Id = id, Uid = uid, Name = name.Length > 0 ? name : "Player " + id.ToString(CultureInfo.InvariantCulture) };
    }
}
