/*
 * Checks that the factory resolves notification services from a container and rejects registered
 * types that are not one.
 */
using Framework.Container;
using Game.Services.Notifications;

namespace Game.Tests.Services;

public sealed class NotificationFactoryTests
{
    private sealed class Scheduled : INotificationsService
    {
        public void CreateNotification(TimeSpan timespan, string title, string bodyId)
        {
        }

        public void InitNotifications()
        {
        }
    }

    private sealed class NotANotificationsService;

    [Fact]
    public void TheFactoryHandsOutTheContainersOneServiceOfATypeAndRefusesAnyOtherType()
    {
        var builder = new DIService();
        // The container is generated before the registrations, which still reach it through the
        // builder.
        var container = builder.GenerateContainer(false);
        builder.RegisterSingleton<Scheduled>();
        builder.RegisterSingleton<NotANotificationsService>();
        using var factory = new NotificationFactory(container);

        var first = factory.GetService(typeof(Scheduled));
        Assert.IsType<Scheduled>(first);
        Assert.Same(first, factory.GetService<Scheduled>());
        // This type is registered, so the exception comes from its not implementing
        // INotificationsService rather than from a failed lookup.
        Assert.Throws<InvalidCastException>(() => factory.GetService(typeof(NotANotificationsService)));
    }
}
