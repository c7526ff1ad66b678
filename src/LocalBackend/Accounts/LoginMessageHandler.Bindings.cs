/*
 * Ties provider logins to accounts and hands out passwords to callers who prove an account. Exists
 * only looks up, Bind and Connect attach a login, and Reset and Restore end in NewCredential. Each
 * handler checks the client key first and answers with a code as soon as a check fails. Changes
 * are made inside store callbacks, which look the account up again instead of relying on an
 * earlier read.
 */
using Backend.Client;
using LocalBackend.Messaging;

namespace LocalBackend.Accounts;

/// <summary>Provider logins: whether one is bound, binding it, and the credentials of its account to whoever proves it.</summary>
public sealed partial class LoginMessageHandler
{
    /// <summary>
    /// Whether a provider login comes with a proof the backend checks: true when it does, false
    /// when it should and the proof is wrong, none for providers whose proof it cannot check.
    /// </summary>
    private bool? ProviderProof(string provider, string login, string? proof) =>
        provider == "nuta" ? _portalTokens.Check(login, proof) : null;

    /// <summary>
    /// An empty provider or login never matches, so callers can pass "" for text that was missing
    /// or too long.
    /// </summary>
    private LocalAccount? FindByProvider(string provider, string login) =>
        provider.Length == 0 || login.Length == 0 ? null : _store.Read(accounts => _store.WithBinding(accounts, provider, login));

    /// <summary>
    /// Returns 0 when the session holds no account, so callers must rule out 0 before treating the
    /// result as an id.
    /// </summary>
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
        // A session without a login gets isSame false, whatever account was found.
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
        // Text gives "" for a missing field and null for one that is too long. Provider and login
        // must be filled, while an empty uid, password or token passes here and is left to the
        // checks below.
        if (string.IsNullOrEmpty(provider) || string.IsNullOrEmpty(login) || uid == null || password == null || token == null)
        {
            session.SendAnswer(envelope, "paramsWrong");
            return;
        }
        // Both subjects are checked before any proof, so a source that has used up its failures
        // learns nothing more. The || stops at the first refusal, which has already sent its
        // answer, so the client gets just one.
        if (!AttemptAllowed(session, envelope, ProviderSubject(provider, login)) || !AttemptAllowed(session, envelope, AccountSubject(uid))) return;
        // Only false is refused. For a provider whose proof cannot be checked the result is null,
        // and the account password verified below is what justifies the binding.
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
        // Starts as the refusal and turns to "ok" only inside the callback, so every early exit
        // there is answered with "paramsWrong".
        var code = "paramsWrong";
        _store.Change(accounts =>
        {
            // Checked here and not earlier, because another request may have bound the login or
            // changed the accounts since the read above. The last argument leaves out the account
            // itself, so binding a login it already holds still succeeds.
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
        // Failures are counted against the provider login, as the caller names no account.
        if (!AttemptAllowed(session, envelope, ProviderSubject(provider, login))) return;
        var account = FindByProvider(provider, login);
        if (account == null)
        {
            session.SendAnswer(envelope, "noSuchAuth");
            return;
        }
        // Here null is not enough, unlike in Bind. A "nuta" login passes with a correct token; a
        // login of any other provider passes only when this session is already logged in to the
        // account that owns it.
        if (ProviderProof(provider, login, token) != true && OwnAccount(session) != account.Id)
        {
            Failed(session, ProviderSubject(provider, login));
            session.SendAnswer(envelope, "wrongToken");
            return;
        }
        // Only salt and hash are stored, so an existing password cannot be handed out again and a
        // new one is made.
        var password = NewCredential(account.Id, out _);
        session.SendAnswer(envelope, "ok", new TavrixObject { ["uid"] = account.Uid, ["password"] = password });
    }

    /// <summary>
    /// Trades a one-time restore token for the account's uid and a new password; the token alone
    /// identifies the account.
    /// </summary>
    private void Restore(ILocalBackendSession session, TavrixObject envelope, TavrixObject data)
    {
        if (ClientKeyWrong(data))
        {
            session.SendAnswer(envelope, "paramsWrong");
            return;
        }
        var token = Text(data, "token", MaxTokenLength) ?? "";
        // No account is known until the token matches, so failures from one source share the
        // single subject "restore".
        if (!AttemptAllowed(session, envelope, "restore")) return;
        // An empty token never reaches the store. The hash is cleared in the same callback that
        // finds it, so a second use of the token matches nothing and gets "wrongToken".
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
        // The account comes from the session, not from the request, so the message cannot choose
        // whose account is changed.
        var own = OwnAccount(session);
        if (own == 0)
        {
            session.SendAnswer(envelope, "notLoggedIn");
            return;
        }
        var provider = Text(data, "provider") ?? "";
        var login = Text(data, "login") ?? "";
        var token = Text(data, "auth", MaxTokenLength) ?? "";
        // A null proof is accepted because the session's own login already vouches for the
        // account, but the token must still be present.
        if (provider.Length == 0 || login.Length == 0 || token.Length == 0 || ProviderProof(provider, login, token) == false)
        {
            session.SendAnswer(envelope, "wrongToken");
            return;
        }
        // The client names the account to extend by a provider login already bound to it; the
        // check below requires that account to be the session's own.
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
        // The same check as in Bind, made at the moment of the change: a login held by another
        // account, or an account that has gone, leaves the code at "paramsWrong".
        _store.Change(accounts =>
        {
            if (_store.WithBinding(accounts, provider, login, own) != null || _store.WithId(accounts, own) is not { } target) return null;
            target.Bind(provider, login);
            code = "ok";
            return target;
        });
        session.SendAnswer(envelope, code);
    }
}
