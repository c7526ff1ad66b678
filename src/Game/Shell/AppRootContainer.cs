using Framework.Container;
using Game.Api;

namespace Game.Shell;

/// <summary>
/// The app-wide singletons that start-up needs so far: the table service, registered first, and the
/// one backend context holder under its own type and its two interfaces. Releasing the container's
/// singletons disposes the holder, and with it the backend context.
/// </summary>
public class AppRootContainer : RootContainer
{
    protected override void Register(IBaseDIService builder)
    {
        builder.RegisterSingleton<ITableService>(() =>
        {
            var holder = (ITavrixContextHolder)DIContainer.Resolve(typeof(ITavrixContextHolder))!;
            // The remote configuration store is not there yet: the built-in level list variant.
            return new TablesService(new TablesServiceSource(() => TablesService.DefaultAbGameLevels,
                () => holder.TryGetContext(out var context) ? context!.Tables : null, Host.Tasks));
        });
        builder.RegisterSingleton(() => new ServerContext()).As<ITavrixContextHolder, ITavrixContextMaster>();
    }
}
