using System.Globalization;
using LocalBackend.Messaging;
using Microsoft.Extensions.Logging;

namespace LocalBackend.Accounts;

/// <summary>Which session holds an account: a reconnect replaces its own installation's, another installation's keeps it while active.</summary>
public sealed partial class LoginMessageHandler
{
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
}
