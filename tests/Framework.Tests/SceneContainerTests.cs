/*
 * Runs the dependency containers inside a real engine host with scenes built in code. StartScene
 * places the root containers and a composition root in scene 0 and runs frames until they have
 * registered and resolved; tests then load further scenes or dispose the host and look at what the
 * container holds. The small classes on top serve as services and components that record calls or
 * receive injected values. Configuration must be complete before an object becomes active, which
 * is why several objects are switched off while they are being filled.
 */
using Engine;
using Engine.Scenes;
using Framework.Container;

namespace Framework.Tests;

#pragma warning disable CS0649 // filled by injection

public class SharedLog
{
    public List<string> Calls { get; } = new();
}

public class AppWide
{
}

/// <summary>
/// Can be built only when an AppWide is registered, which makes it a probe for whether one
/// container sees another's registrations.
/// </summary>
public class NeedsAppWide
{
    public NeedsAppWide(AppWide appWide) => AppWide = appWide;

    public AppWide AppWide { get; }
}

public sealed class RootA : RootContainer
{
    /// <summary>
    /// Created with the component, so a test can hand the same log to RootB before either
    /// registers.
    /// </summary>
    public SharedLog Log = new();

    protected override void Register(IBaseDIService builder)
    {
        Log.Calls.Add("A.Register");
        builder.RegisterInstance(Log);
        builder.RegisterSingleton<AppWide>();
    }

    protected override void Resolve() => Log.Calls.Add("A.Resolve");
}

public sealed class RootB : RootContainer
{
    /// <summary>
    /// Has to be assigned in the scene builder, because Register writes to it and would fail on
    /// null.
    /// </summary>
    public SharedLog Log = null!;
    public IContainer Container => DIContainer;
    public NeedsAppWide? Built;

    protected override void Register(IBaseDIService builder)
    {
        Log.Calls.Add("B.Register");
        builder.RegisterSingleton<NeedsAppWide>();
        // A's registrations are visible at the next commit point, inside B's registration.
        Built = DIContainer.Resolve<NeedsAppWide>();
    }

    protected override void Resolve() => Log.Calls.Add("B.Resolve");
}

/// <summary>
/// The interface is what gets a component registered when its object is listed for automatic
/// registration; InjectedView lacks it and is only injected.
/// </summary>
public sealed class MarkedView : Component, IRegistrable
{
}

public sealed class OtherMarkedView : Component, IRegistrable
{
}

public sealed class InjectedView : Component
{
    [Resolve] public AppWide? AppWide;
    [Resolve] public MarkedView? Marked;
}

public sealed class SceneServices : SubContainer
{
    public static readonly List<string> Events = new();
    public NeedsAppWide? Service;

    protected override void Register(IBaseDIService builder) => Events.Add("Sub.Register");

    protected override void Resolve()
    {
        Events.Add("Sub.Resolve");
        // Built by hand from the resolved AppWide, which shows that a scene container can reach
        // what the root container registered.
        Service = new NeedsAppWide(DIContainer.Resolve<AppWide>());
    }
}

public sealed class LifeCycleListener
{
    public readonly List<string> Seen = new();

    public LifeCycleListener(IContainerLifeCycle lifeCycle)
    {
        // The scene number is appended to the word, so loading scene 2 is recorded as "loaded2".
        lifeCycle.OnContainerSceneLoaded += s => Seen.Add("loaded" + s);
        lifeCycle.OnContainerSceneUnloaded += s => Seen.Add("unloaded" + s);
        lifeCycle.OnContainerApplicationFocus += f => Seen.Add("focus" + f);
        lifeCycle.OnContainerApplicationPause += p => Seen.Add("pause" + p);
        // Updates are counted apart from Seen, since one entry per frame would drown the ordered
        // list of events.
        lifeCycle.OnContainerUpdate += () => Updates++;
    }

    public int Updates;
}

public sealed class ListenerRoot : RootContainer
{
    public LifeCycleListener? Listener;

    protected override void Register(IBaseDIService builder) => builder.RegisterSingleton<LifeCycleListener>();

    /// <summary>
    /// Keeps the resolved instance so that the test can read what it recorded, even after the
    /// container has let it go.
    /// </summary>
    protected override void Resolve() => Listener = DIContainer.Resolve<LifeCycleListener>();
}

public sealed class Spawned : Component
{
    /// <summary>
    /// Filled by injection, while Value below is set by hand; together they tell a copied template
    /// from a newly made component.
    /// </summary>
    [Resolve] public AppWide? AppWide;
    public int Value;
}

public class SceneContainerTests
{
    /// <summary>
    /// Each host gets its own temporary folder, so tests do not share stored files.
    /// </summary>
    internal static EngineHost NewHost() => new(new EngineHostOptions
    {
        Folders = Engine.Storage.AppFolders.UnderRoot(Directory.CreateTempSubdirectory().FullName),
    });

    /// <summary>Builds the start scene: one object holding the root containers, then the composition root.</summary>
    internal static (CompositionRoot root, T[] containers) StartScene<T>(EngineHost host, Func<SceneObject, T[]> make)
        where T : RootContainer
    {
        // Assigned inside the builder callback, which runs while frames are processed; both
        // results would still be unset if read before RunFrames.
        CompositionRoot? root = null;
        T[] containers = [];
        host.Scenes.AddBuilder(0, scene =>
        {
            var holder = scene.CreateObject("Containers");
            containers = make(holder);
            var rootObject = scene.CreateObject("CompositionRoot");
            // Switched off so that the composition root does not start with an empty list;
            // activation follows once each container has been added.
            rootObject.SetActive(false);
            root = rootObject.AddComponent<CompositionRoot>();
            foreach (var c in containers)
                root.RootContainers.Add(c);
            rootObject.SetActive(true);
        });
        host.Scenes.LoadSceneAsync(0);
        host.RunFrames(5);
        return (root!, containers);
    }

    [Fact]
    public void RootContainersAllRegisterBeforeAnyResolves()
    {
        using var host = NewHost();
        RootA a = null!;
        RootB b = null!;
        StartScene<RootContainer>(host, holder =>
        {
            a = holder.AddComponent<RootA>();
            b = holder.AddComponent<RootB>();
            // Both containers write to one list, so the order across them can be compared.
            b.Log = a.Log;
            return [a, b];
        });
        // Registration runs through all containers first and resolving starts afterwards, which
        // lets a container resolve services that a later one registers.
        Assert.Equal(new[] { "A.Register", "B.Register", "A.Resolve", "B.Resolve" }, a.Log.Calls);
        // The instance that B obtained during registration is the one the finished container
        // returns, so early resolving makes no second singleton.
        Assert.Same(b.Container.Resolve<AppWide>(), b.Built!.AppWide);
    }

    [Fact]
    public void EmptySlotFailsAfterEarlierContainersRegistered()
    {
        using var host = NewHost();
        var messages = new List<string>();
        Engine.Logging.LogMessageHandler handler = (m, _, t) =>
        {
            if (t == Engine.Logging.LogType.Exception)
                lock (messages)
                    messages.Add(m);
        };
        Engine.Logging.EngineLog.MessageReceived += handler;
        try
        {
            RootA a = null!;
            var (root, _) = StartScene<RootContainer>(host, holder =>
            {
                a = holder.AddComponent<RootA>();
                // The null entry stands after a valid container, to show how far startup gets
                // before it fails.
                return [a, null!];
            });
            // A has registered but not resolved: the exception ends the registration pass, so the
            // resolving pass is never reached.
            Assert.Equal(new[] { "A.Register" }, a.Log.Calls);
            Assert.Contains(messages, m => m.Contains("Root container should not be null! Check CompositionRoot in the inspector!"));
            // The container exists: frames still reach it.
            Assert.NotNull(root.DIContainer);
        }
        finally
        {
            Engine.Logging.EngineLog.MessageReceived -= handler;
        }
    }

    [Fact]
    public void NotificationsReachLifeCycleSubscribersAndSecondRootDestroysItself()
    {
        using var host = NewHost();
        var (root, containers) = StartScene(host, holder => new[] { holder.AddComponent<ListenerRoot>() });
        var listener = containers[0].Listener!;
        // Startup frames have already raised updates, so the count is taken as a base and three
        // more frames must add exactly three.
        var updates = listener.Updates;
        host.RunFrames(3);
        Assert.Equal(updates + 3, listener.Updates);
        host.SetFocus(false);
        host.SetPaused(true);

        CompositionRoot? second = null;
        // A second composition root in another scene has to give way to the first, which must
        // survive the unloading of its own scene.
        host.Scenes.AddBuilder(2, scene => second = scene.CreateObject("Second").AddComponent<CompositionRoot>());
        host.Scenes.LoadSceneAsync(2);
        host.RunFrames(6);
        // The start scene's own loaded notification comes after the root was created.
        Assert.Equal(new[] { "loaded0", "focusFalse", "pauseTrue", "unloaded0", "loaded2" }, listener.Seen);
        Assert.True(second!.IsDestroyed);
        // The instance is looked up per host, so hosts in other tests do not affect the result.
        Assert.Same(root, CompositionRoot.InstanceFor(host));
        Assert.False(root.IsDestroyed);

        // Shutdown releases the container, whose singletons then are gone.
        host.Dispose();
        Assert.Throws<InvalidOperationException>(() => root.DIContainer!.Resolve<LifeCycleListener>());
    }

    [Fact]
    public void SubContainerJoinsRegistersMarkedComponentsInjectsListedObjectsAndReleasesOnUnload()
    {
        using var host = NewHost();
        var (root, _) = StartScene(host, holder => new[] { holder.AddComponent<RootA>() });
        SceneServices sub = null!;
        MarkedView marked = null!;
        InjectedView injected = null!;
        host.Scenes.AddBuilder(2, scene =>
        {
            var views = scene.CreateObject("Views");
            marked = views.AddComponent<MarkedView>();
            views.AddComponent<OtherMarkedView>();
            injected = views.AddComponent<InjectedView>();
            var holder = scene.CreateObject("SceneServices");
            // Kept inactive until its lists are filled, because activation starts registration and
            // injection from them.
            holder.SetActive(false);
            sub = holder.AddComponent<SceneServices>();
            sub.AutoRegisterSceneObjects.Add(views);
            // An empty slot here is skipped, unlike one in the root list, which stops startup.
            sub.AutoRegisterSceneObjects.Add(null);
            sub.AutoResolveSceneObjects.Add(views);
            holder.SetActive(true);
        });
        host.Scenes.LoadSceneAsync(2);
        host.RunFrames(6);
        var container = root.DIContainer!;
        Assert.NotNull(sub.Service);
        Assert.Same(marked, container.Resolve<MarkedView>());
        // Views are registered before the listed objects are injected; in the other order Marked
        // could not be found.
        Assert.Same(marked, injected.Marked);
        Assert.Same(container.Resolve<AppWide>(), injected.AppWide);
        // Two components of the object carry the interface; the null entry and InjectedView add
        // nothing.
        Assert.Equal(2, sub.AutoRegistrables!.Count);

        // Moving to scene 3 unloads the scene container, which must take its own registrations
        // along and leave those of the root.
        host.Scenes.LoadSceneAsync(3);
        host.RunFrames(6);
        Assert.Throws<InvalidOperationException>(() => container.Resolve<MarkedView>());
        Assert.Throws<InvalidOperationException>(() => container.Resolve<OtherMarkedView>());
        Assert.NotNull(container.Resolve<AppWide>());
    }

    // The log event is process-wide: other tests' hosts may add lines while this one reads.
    private static string[] Snapshot(List<string> lines)
    {
        // Copies under the lock that the handler uses, so an assertion can enumerate the result
        // while lines still arrive.
        lock (lines) return lines.ToArray();
    }

    [Fact]
    public void TwoMarkedComponentsOfOneTypeCollideAndTheContainerStaysUsable()
    {
        using var host = NewHost();
        var (root, _) = StartScene(host, holder => new[] { holder.AddComponent<RootA>() });
        var errors = new List<string>();
        Engine.Logging.LogMessageHandler handler = (m, _, t) =>
        {
            if (t == Engine.Logging.LogType.Exception)
                lock (errors)
                    errors.Add(m);
        };
        Engine.Logging.EngineLog.MessageReceived += handler;
        try
        {
            host.Scenes.AddBuilder(2, scene =>
            {
                var views = scene.CreateObject("Views");
                views.AddComponent<MarkedView>();
                // A type can be registered once, so this second component of the same type
                // triggers the error expected below.
                views.AddComponent<MarkedView>();
                var holder = scene.CreateObject("SceneServices");
                holder.SetActive(false);
                holder.AddComponent<SceneServices>().AutoRegisterSceneObjects.Add(views);
                holder.SetActive(true);
            });
            host.Scenes.LoadSceneAsync(2);
            host.RunFrames(6);
            Assert.Contains(Snapshot(errors), e => e.Contains("Already exist Framework.Tests.MarkedView"));
            // The failed registration neither removes the first view nor harms the services
            // registered earlier.
            Assert.NotNull(root.DIContainer!.Resolve<MarkedView>());
            Assert.NotNull(root.DIContainer!.Resolve<AppWide>());
        }
        finally
        {
            Engine.Logging.EngineLog.MessageReceived -= handler;
        }
    }

    [Fact]
    public void ComponentRegistrationsMakeNewInjectedComponents()
    {
        using var host = NewHost();
        var (root, _) = StartScene(host, holder => new[] { holder.AddComponent<RootA>() });
        // A separate container is used here, so its registrations stay out of the one owned by the
        // composition root.
        var builder = new DIService();
        var container = builder.GenerateContainer(false);
        container.Host = host;
        builder.RegisterSingleton<AppWide>();
        var parent = host.Scenes.CreateObject("Parent");
        var templateObject = host.Scenes.CreateObject("Template");
        var template = templateObject.AddComponent<Spawned>();
        template.Value = 7;
        // Neither argument is given, so the new object is named after the component type, as the
        // check on "Spawned" shows.
        builder.RegisterComponentOnNewSceneObject<Spawned>(null, null);
        var first = container.Resolve<Spawned>();
        var second = container.Resolve<Spawned>();
        // Despite coming from a container, these components are not singletons: each Resolve
        // creates another object.
        Assert.NotSame(first, second);
        Assert.Equal("Spawned", first.Owner.Name);
        Assert.True(first.Owner.ActiveSelf);
        Assert.Same(container.Resolve<AppWide>(), first.AppWide);

        container.Release<Spawned>();
        container.ReleaseAll();
        // Releasing drops the container's hold but leaves the created component alive in the
        // scene.
        Assert.False(first.IsDestroyed);

        var copies = new DIService();
        var copyContainer = copies.GenerateContainer(false);
        copies.RegisterSingleton<AppWide>();
        // Resolving copies the template's whole object under the given parent, so Value arrives as
        // 7 and AppWide is injected into the copy.
        copies.RegisterComponentInTemplateCopy(template, parent);
        var copy = copyContainer.Resolve<Spawned>();
        Assert.NotSame(template, copy);
        Assert.Equal(7, copy.Value);
        Assert.Same(parent, copy.Owner.Parent);
        Assert.True(copy.Owner.ActiveSelf);
        // Making the copy must not leave the template switched off.
        Assert.True(templateObject.ActiveSelf);
        Assert.NotNull(copy.AppWide);

        templateObject.SetActive(false);
        var inactive = copyContainer.Resolve<Spawned>();
        // The copy takes over the template's inactive state, and injection still has to happen
        // although the object is not active.
        Assert.False(inactive.Owner.ActiveSelf);
        Assert.NotNull(inactive.AppWide);
        Assert.NotNull(root);
    }
}
