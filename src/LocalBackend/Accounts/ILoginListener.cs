using Backend.Client;
using LocalBackend.Messaging;

namespace LocalBackend.Accounts;

/// <summary>Told of every successful login, so other parts of the backend can add to the login data and follow it up.</summary>
public interface ILoginListener
{
    /// <summary>Before the login data is sent; keys may be added to it (e.g. "isInRoom").</summary>
    void OnLogin(ILocalBackendSession session, int accountId, TavrixObject loginData);

    /// <summary>After the login data has been sent.</summary>
    void OnLoggedIn(ILocalBackendSession session, int accountId);
}
