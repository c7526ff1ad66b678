/*
 * Checks that the app root registers one server context holder under its concrete type and two
 * interfaces, and that releasing the container ends its context. The root is built in a posted
 * callback, so `container` stays null until `RunFrame` has executed it.
 */
using Framework.Container;
using Game.Api;
using Game.Shell;
using Game.Tests.Api;

namespace Game.Tests.Shell;

[Collection(BackendServicesCollection.Name)]
public sealed class AppRootContainerTests : IDisposable
{
    private readonly ContextFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void OneHolderUnderThreeTypesAndReleasingTheSingletonsDisposesItsContext()
    {
        DIContainer container = null!;
        _f.Host.MainThread.Post(() =>
        {
            var root = _f.Host.Scenes.CreateObject("AppRoot").AddComponent<AppRootContainer>();
            var builder = new DIService();
            container = builder.GenerateContainer(false);
            container.Host = _f.Host;
            root.Init(builder, container);
            root.ResolveContainer();
        });
        _f.Host.RunFrame();

        var holder = Assert.IsType<ServerContext>(container.Resolve(typeof(ServerContext)));
        Assert.Same(holder, container.Resolve(typeof(ITavrixContextHolder)));
        Assert.Same(holder, container.Resolve(typeof(ITavrixContextMaster)));
        Assert.IsType<TablesService>(container.Resolve(typeof(ITableService)));

        // Taken before the release, because afterwards the holder no longer hands out a context
        // and `IsDisposed` could not be read through it.
        var context = holder.Context;
        container.ReleaseAll();
        Assert.True(context.IsDisposed);
        Assert.False(holder.TryGetContext(out _));
    }
}
