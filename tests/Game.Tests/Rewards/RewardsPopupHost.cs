/*
 * Builds the container a reward window is resolved from: the caller's data, a fresh game state,
 * whatever the caller's callback adds, then the popup registrations. The factory is built last,
 * over the finished container, so a test only shows popups through it and disposes the host.
 */
using Framework.Container;
using Game.Player.Data;
using Game.Rewards;
using Game.Shell.Popups;
using Game.Shell.Util;
using Game.Tests.Shell.Widgets;

namespace Game.Tests.Rewards;

/// <summary>The reward popups on a UI host, opened through the real popup factory with their code-built views.</summary>
internal sealed class RewardsPopupHost : IDisposable
{
    public RewardsPopupHost(IRewardsUserData data, Action<DIService>? register = null)
    {
        Prefs.UpdatePrefs();
        // Windows need a popup factory in the container, yet the factory itself takes the finished
        // container; the proxy breaks that circle and gets its target last.
        var proxy = new LateBoundPopupFactory();
        var builder = new DIService();
        builder.RegisterInstance(data);
        builder.RegisterInstance(new GameStateService());
        builder.RegisterInstance<IPopupFactoryService>(proxy);
        register?.Invoke(builder);
        RewardsRegistration.RegisterPopups(builder, () => Ui.Canvas.Owner);
        var container = builder.GenerateContainer(false);
        container.Host = Ui.Env.Host;
        Factory = new PopupFactoryService(container, new GameStateService(), null);
        proxy.Inner = Factory;
    }

    public UiHost Ui { get; } = new();

    public PopupFactoryService Factory { get; }

    public void Dispose()
    {
        Factory.Dispose();
        Ui.Dispose();
    }
}
