using Framework;
using Game.Shell.Util;

namespace Game.Services.Platform;

/// <summary>The push-notification service: learns the logged-in user id.</summary>
public interface IOneSignalService
{
    int UserId { get; }
}

public sealed class OneSignalService : IOneSignalService, IDisposable
{
    public OneSignalService() => EventDispatcher.AddListener<LoginEvent>(SetUserId);

    public int UserId { get; private set; }

    private void SetUserId(LoginEvent e) => UserId = e.UserId;

    public void Dispose() => EventDispatcher.RemoveListener<LoginEvent>(SetUserId);
}
