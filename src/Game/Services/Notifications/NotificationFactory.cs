using Framework.Container;

namespace Game.Services.Notifications;

/// <summary>A notifications service that schedules by text key; nothing implements or asks for it.</summary>
public interface INotificationsService
{
    void CreateNotification(TimeSpan timespan, string title, string bodyId);

    void InitNotifications();
}

/// <summary>
/// Hands out the container's notifications services by type, building one not yet built; a type that is not
/// one fails with an invalid cast. Nothing registers or uses it.
/// </summary>
public sealed class NotificationFactory(IContainer container) : IFactoryService<INotificationsService>, IDisposable
{
    public INotificationsService GetService(Type type) => (INotificationsService)container.Resolve(type)!;

    public TService GetService<TService>() where TService : INotificationsService => (TService)GetService(typeof(TService));

    public void Dispose()
    {
    }
}
