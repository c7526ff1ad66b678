/*
 * Pins down the behaviour of the dependency container: lifetimes, scopes, constructor and member
 * injection, release, and the exact error messages. The small classes at the top are services that
 * record what was done to them, such as disposals, calls or the constructor used. Tests take a
 * builder and its container from NewContainer and keep registering on the builder afterwards. Such
 * registrations wait in a pending list until a commit, which Resolve performs first, so wiring
 * mistakes surface at Resolve and not at registration.
 */
using Framework.Container;

#pragma warning disable CS0649 // filled by injection

namespace Framework.Tests;

public interface IAlpha
{
}

public interface IBeta
{
}

/// <summary>
/// Counts its disposals and initializations, so a test can tell one from none or two. It carries
/// two interfaces so that one object can be registered under several service types.
/// </summary>
public class Tracked : IDisposable, IContainerInitializable, IAlpha, IBeta
{
    public int Disposals;
    public int Initializations;

    public void Dispose() => Disposals++;

    public void Initialize() => Initializations++;
}

public class Leaf
{
}

public class NeedsLeaf
{
    public NeedsLeaf(Leaf leaf) => Leaf = leaf;

    public Leaf Leaf { get; }
}

/// <summary>
/// Used tells which constructor the container picked.
/// </summary>
public class TwoConstructors
{
    public TwoConstructors() => Used = "none";

    public TwoConstructors(Leaf leaf, Tracked tracked) => Used = "two";

    public string Used { get; }
}

public class OnlyEmptyConstructors
{
    public OnlyEmptyConstructors() => Used = "first";

    /// <summary>
    /// Has more parameters than the public constructor but must not be chosen, because it is
    /// private.
    /// </summary>
    private OnlyEmptyConstructors(Leaf leaf) => Used = "private";

    public string Used { get; }
}

/// <summary>
/// CycleA, CycleB and CycleC need each other through constructors, so none of them can be built
/// first.
/// </summary>
public class CycleA
{
    public CycleA(CycleB b)
    {
    }
}

public class CycleB
{
    public CycleB(CycleC c)
    {
    }
}

public class CycleC
{
    public CycleC(CycleA a)
    {
    }
}

/// <summary>
/// Leaf comes first and is registered in the test, so the failure arises at the second parameter,
/// after the first was found.
/// </summary>
public class MissingSecond
{
    public MissingSecond(Leaf leaf, IBeta beta)
    {
    }
}

public abstract class AbstractService
{
}

/// <summary>
/// Has one marked member of each kind: a private field, a property with a private setter and a
/// private method. PlainField is unmarked and must stay null.
/// </summary>
public class MemberTarget
{
    [Resolve] private Leaf? _field;
    [Resolve] public Tracked? Property { get; private set; }
    public readonly List<string> Calls = new();
    public Leaf? PlainField;

    public Leaf? Field => _field;

    [Resolve]
    private void Construct(Leaf leaf, Tracked tracked) => Calls.Add("construct");
}

public class OptionalMemberTarget
{
    public Leaf? Leaf;
    public Tracked? Tracked;

    [Resolve]
    public void Construct(Leaf leaf, Tracked? tracked = null) => (Leaf, Tracked) = (leaf, tracked);
}

/// <summary>
/// Inherits marked members and adds one. Reflection on a derived type does not return private
/// members of its base, so _field and the private Construct are out of reach here.
/// </summary>
public class DerivedMemberTarget : MemberTarget
{
    [Resolve] protected NeedsLeaf? Extra;

    public NeedsLeaf? ExtraValue => Extra;
}

/// <summary>
/// MutualA and MutualB point at each other through fields, not constructors, so each can be created
/// before the other is filled in.
/// </summary>
public class MutualA
{
    [Resolve] public MutualB? B;
}

public class MutualB
{
    [Resolve] public MutualA? A;
}

/// <summary>
/// With no public constructor to choose, the container falls back to this private one.
/// </summary>
public class NoPublicConstructor
{
    private NoPublicConstructor()
    {
    }
}

public class DisposableWithOther : IDisposable, IAlpha
{
    public void Dispose()
    {
    }
}

public class InstanceWithMethod
{
    public int Calls;

    [Resolve]
    public void Construct(Leaf leaf) => Calls++;
}

/// <summary>
/// Overloads for injection by name. They differ in what they require, and each adds its own word to
/// Calls, so the list shows which ran, in what order and with which optional arguments.
/// </summary>
public class ViewTarget
{
    public readonly List<string> Calls = new();

    [Resolve]
    public void Construct(Tracked tracked) => Calls.Add("built");

    /// <summary>
    /// The parameter extra has no default value; its nullable annotation is enough for the
    /// container to pass null when NeedsLeaf is not registered.
    /// </summary>
    public void Construct(Leaf leaf, NeedsLeaf? extra) => Calls.Add(extra is null ? "leaf" : "leaf+extra");

    public void Construct(IAlpha alpha) => Calls.Add("alpha");

    public void Construct(Tracked tracked, Leaf? leaf = null) => Calls.Add(leaf is null ? "tracked" : "tracked+leaf");

    /// <summary>
    /// Has another name, so a request for Construct must not reach it.
    /// </summary>
    public void Init(Leaf leaf) => Calls.Add("init");
}

public class ContainerTests
{
    /// <summary>
    /// The container is made from a builder without test registrations. Both are returned because
    /// what is registered on the builder later still reaches this container.
    /// </summary>
    private static (DIService, DIContainer) NewContainer(bool parallel = false)
    {
        var builder = new DIService();
        return (builder, builder.GenerateContainer(parallel));
    }

    // The lifetime contract in one table: within a scope, across scopes, and what each release disposes.
    [Theory]
    [InlineData(ServiceLifeTime.Singleton, true, true, false, true, 1)]
    [InlineData(ServiceLifeTime.Scoped, true, false, true, true, 1)]
    [InlineData(ServiceLifeTime.Transient, false, false, false, false, 0)]
    public void LifetimeContract(ServiceLifeTime lifeTime, bool sameInScope, bool sameAcrossScopes,
        bool disposedWithScope, bool disposedByReleaseAll, int disposedByRelease)
    {
        // Within one scope and across two scopes.
        var (builder, container) = NewContainer();
        builder.Register<Tracked>(lifeTime);
        var main1 = container.Resolve<Tracked>();
        var main2 = container.Resolve<Tracked>();
        Assert.Equal(sameInScope, ReferenceEquals(main1, main2));
        // Two resolves have run by now. A shared object was initialized once, not once per
        // resolve, and a transient one was initialized for its own resolve.
        Assert.Equal(1, main1.Initializations);

        // The new scope becomes the current one, so the next resolves happen inside it. Release
        // goes back to scope 0.
        var scope = container.CreateScope();
        Assert.Equal(1, scope);
        var scoped1 = container.Resolve<Tracked>();
        var scoped2 = container.Resolve<Tracked>();
        Assert.Equal(sameInScope, ReferenceEquals(scoped1, scoped2));
        Assert.Equal(sameAcrossScopes, ReferenceEquals(main1, scoped1));

        container.ReleaseScope(scope);
        Assert.Equal(0, container.GetCurrentScope());
        // For a singleton, scoped1 is the same object as main1, so closing the scope must leave it
        // alone. A transient is not disposed by the container at all.
        Assert.Equal(disposedWithScope ? 1 : 0, scoped1.Disposals);
        Assert.Equal(0, main1.Disposals);

        container.ReleaseAll();
        Assert.Equal(disposedByReleaseAll ? 1 : 0, main1.Disposals);
        // ReleaseAll drops the registrations too, not just the objects.
        Assert.Throws<InvalidOperationException>(() => container.Resolve<Tracked>());

        // Release of the type.
        (builder, container) = NewContainer();
        builder.Register<Tracked>(lifeTime);
        var built = container.Resolve<Tracked>();
        container.Release<Tracked>();
        Assert.Equal(disposedByRelease, built.Disposals);
        // A released entry is gone (so it can be registered again); an untouched one stays.
        builder.Register<Tracked>(lifeTime);
        // For a transient, Release had nothing to drop, so the second registration is a duplicate
        // and the commit inside Resolve throws.
        if (disposedByRelease == 1)
            Assert.NotSame(built, container.Resolve<Tracked>());
        else
            Assert.Throws<InvalidOperationException>(() => container.Resolve<Tracked>());
    }

    /// <summary>
    /// Each row has a label, the registrations, the type to request and the full expected message.
    /// </summary>
    public static TheoryData<string, Action<DIService>, Type, string> Failures => new()
    {
        { "missing top-level", _ => { }, typeof(Leaf), "There is no such a service Framework.Tests.Leaf registered" },
        {
            "missing inside a constructor",
            b =>
            {
                b.RegisterSingleton<Leaf>();
                b.RegisterSingleton<MissingSecond>();
            },
            typeof(MissingSecond),
            "Framework.Tests.MissingSecond tried to find Framework.Tests.IBeta but dependency is not found."
        },
        {
            "constructor cycle",
            b =>
            {
                // The request runs from CycleA to CycleB to CycleC and back to CycleA, and the
                // message names the type that was met again. The lifetimes are mixed, so detection
                // must not depend on them.
                b.RegisterTransient<CycleA>();
                b.RegisterTransient<CycleB>();
                b.RegisterSingleton<CycleC>();
            },
            typeof(CycleA), "Framework.Tests.CycleA has circular dependency!"
        },
        {
            "abstract implementation", b => b.RegisterSingleton<AbstractService>(), typeof(AbstractService),
            "Cannot instantiate abstract classes or interfaces Framework.Tests.AbstractService"
        },
        {
            "duplicate",
            b =>
            {
                // Neither call throws; the clash is found when Resolve commits the pending list.
                b.RegisterSingleton<Leaf>();
                b.RegisterTransient<Leaf>();
            },
            typeof(Leaf), "Already exist Framework.Tests.Leaf"
        },
        {
            "generic names", _ => { }, typeof(ILazyService<Leaf>),
            "There is no such a service Framework.Container.ILazyService<Framework.Tests.Leaf> registered"
        },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void WiringErrorsAreInvalidOperationsWithFixedMessages(string name, Action<DIService> setup, Type request,
        string message)
    {
        var (builder, container) = NewContainer();
        // Runs outside Assert.Throws, so an exception from a registration itself would fail the
        // test.
        setup(builder);
        var error = Assert.Throws<InvalidOperationException>(() => container.Resolve(request));
        Assert.True(message == error.Message, name + ": " + error.Message);

        // The container stays usable and the construction path is empty again.
        builder.RegisterSingleton<Tracked>();
        Assert.NotNull(container.Resolve<Tracked>());
        // This is the wording for a request from outside. A missing type inside a construction
        // gets the other wording, which names the type being built, so a leftover path entry would
        // show here.
        Assert.Equal("There is no such a service Framework.Tests.IAlpha registered",
            Assert.Throws<InvalidOperationException>(() => container.Resolve<IAlpha>()).Message);
    }

    [Fact]
    public void DuplicateLeavesFirstEntryAndEmptiesPendingList()
    {
        var (builder, container) = NewContainer();
        builder.RegisterSingleton<Leaf>();
        // Commits the first registration, so the next one meets a committed entry and not a
        // pending one.
        container.Resolve<Leaf>();
        var first = container.Resolve<Leaf>();
        builder.RegisterSingleton<Leaf>();
        Assert.Throws<InvalidOperationException>(() => container.Resolve<Leaf>());
        // The pending list is emptied even though the commit threw. Otherwise each later Resolve
        // would meet the same duplicate and fail again.
        Assert.Equal(0, container.PendingCount);
        Assert.Same(first, container.Resolve<Leaf>());
    }

    [Fact]
    public void SingletonSharedByItsServiceTypesAndReleaseDropsEverySharingEntry()
    {
        var (builder, container) = NewContainer();
        builder.Register<Tracked>(ServiceLifeTime.Singleton).As<IAlpha, IBeta>();
        var viaAlpha = container.Resolve<IAlpha>();
        Assert.Same(viaAlpha, container.Resolve<IBeta>());
        // Registering under interfaces keeps the class itself resolvable, so there are three
        // entries for one object.
        Assert.Same(viaAlpha, container.Resolve<Tracked>());
        var tracked = (Tracked)viaAlpha;
        Assert.Equal(1, tracked.Initializations);

        // The object was built through IAlpha. Releasing that entry disposes it once and must also
        // drop the entries for IBeta and Tracked, which share it.
        container.Release<IAlpha>();
        Assert.Equal(1, tracked.Disposals);
        // No entry hands out the disposed object any more.
        Assert.Throws<InvalidOperationException>(() => container.Resolve<IBeta>());
        Assert.Throws<InvalidOperationException>(() => container.Resolve<Tracked>());
        builder.Register<Tracked>(ServiceLifeTime.Singleton).As<IAlpha, IBeta>();
        Assert.NotSame(tracked, container.Resolve<IBeta>());
    }

    [Fact]
    public void ReleaseOfANonOwningEntryLeavesTheOwnerAlone()
    {
        var (builder, container) = NewContainer();
        builder.Register<Tracked>(ServiceLifeTime.Singleton).As<IAlpha>();
        // Built through the class; IAlpha is never resolved, so its entry has not built the object
        // and releasing it may not dispose anything.
        var tracked = container.Resolve<Tracked>();
        container.Release<IAlpha>();
        Assert.Equal(0, tracked.Disposals);
        Assert.Same(tracked, container.Resolve<Tracked>());
        container.Release<Tracked>();
        Assert.Equal(1, tracked.Disposals);
    }

    [Fact]
    public void ReleaseOfAnUnbuiltTypeKeepsTheEntry()
    {
        var (builder, container) = NewContainer();
        builder.RegisterSingleton<Leaf>();
        container.Release<Leaf>();
        builder.RegisterSingleton<Leaf>();
        // The exception is the proof: had Release removed the entry, the second registration would
        // have been accepted.
        Assert.Throws<InvalidOperationException>(() => container.Resolve<Leaf>());
    }

    /// <summary>
    /// A constructor with parameters wins over an empty public one, giving two. A private one is
    /// ignored while a public one exists, giving first, and is used when there is nothing else.
    /// </summary>
    [Fact]
    public void ConstructorChoice()
    {
        var (builder, container) = NewContainer();
        builder.RegisterSingleton<Leaf>();
        builder.RegisterSingleton<Tracked>();
        builder.RegisterTransient<TwoConstructors>();
        builder.RegisterTransient<OnlyEmptyConstructors>();
        builder.RegisterTransient<NoPublicConstructor>();
        Assert.Equal("two", container.Resolve<TwoConstructors>().Used);
        Assert.Equal("first", container.Resolve<OnlyEmptyConstructors>().Used);
        Assert.NotNull(container.Resolve<NoPublicConstructor>());
    }

    /// <summary>
    /// NeedsLeaf and Leaf are each built twice in a row. The types under construction must be
    /// forgotten after each build, or the second request would look like a cycle.
    /// </summary>
    [Fact]
    public void TransientArgumentUsedTwiceIsNoCycle()
    {
        var (builder, container) = NewContainer();
        builder.RegisterTransient<Leaf>();
        builder.RegisterTransient<NeedsLeaf>();
        builder.RegisterTransient<TwoConstructors>();
        builder.RegisterSingleton<Tracked>();
        var a = container.Resolve<NeedsLeaf>();
        var b = container.Resolve<NeedsLeaf>();
        Assert.NotSame(a, b);
        Assert.NotSame(a.Leaf, b.Leaf);
    }

    [Fact]
    public void MemberInjectionFillsFieldsPropertiesAndMethodsIncludingInherited()
    {
        var (builder, container) = NewContainer();
        builder.RegisterSingleton<Leaf>();
        builder.RegisterSingleton<Tracked>();
        builder.RegisterTransient<NeedsLeaf>();
        builder.RegisterTransient<DerivedMemberTarget>();
        // The marked property is filled although its setter is private to the base class.
        var target = container.Resolve<DerivedMemberTarget>();
        var leaf = container.Resolve<Leaf>();
        // Private members of a base class are not seen; public and protected ones are.
        Assert.Null(target.Field);
        Assert.Empty(target.Calls);
        Assert.Same(container.Resolve<Tracked>(), target.Property);
        Assert.Null(target.PlainField);
        Assert.Same(leaf, target.ExtraValue!.Leaf);

        // Into an object the container did not build: every marked member, again.
        var outside = new MemberTarget();
        // Here the object's own type is MemberTarget, so its private members are found. The
        // container does not remember that it has injected an object, so the second call runs
        // Construct again.
        container.ResolveObject(outside);
        container.ResolveObject(outside);
        Assert.Same(leaf, outside.Field);
        Assert.Same(container.Resolve<Tracked>(), outside.Property);
        Assert.Equal(new[] { "construct", "construct" }, outside.Calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AMethodParameterDefaultingToNullIsInjectedOnlyWhenRegistered(bool registered)
    {
        var (builder, container) = NewContainer();
        builder.RegisterSingleton<Leaf>();
        // Without this registration the parameter keeps its null default and the build must still
        // succeed.
        if (registered) builder.RegisterSingleton<Tracked>();
        builder.RegisterTransient<OptionalMemberTarget>();
        var target = container.Resolve<OptionalMemberTarget>();
        Assert.Same(container.Resolve<Leaf>(), target.Leaf);
        Assert.Equal(registered, target.Tracked is not null);
    }

    // Method injection by name: every unmarked method of the name whose required types are registered, in
    // declaration order; the marked one ran when the object was built and is not called again.
    [Theory]
    // Without a leaf only the method with the defaulted leaf runs, given null.
    [InlineData(false, false, new[] { "built", "tracked" })]
    [InlineData(true, false, new[] { "built", "leaf", "tracked+leaf" })]
    [InlineData(true, true, new[] { "built", "leaf+extra", "tracked+leaf" })]
    public void MethodInjectionCallsTheMethodsWhoseRequiredParametersAreRegistered(bool leaf, bool extra, string[] calls)
    {
        var (builder, container) = NewContainer();
        builder.RegisterSingleton<Tracked>();
        builder.RegisterTransient<ViewTarget>();
        if (leaf) builder.RegisterInstance(new Leaf());
        if (extra) builder.RegisterTransient<NeedsLeaf>();
        var target = container.Resolve<ViewTarget>();
        // The marked overload has already run during the build, before any call by name.
        Assert.Equal(new[] { "built" }, target.Calls);
        // With Leaf but no NeedsLeaf, the first unmarked overload gets null for extra and adds
        // leaf, and the last one gets both arguments. The IAlpha overload is skipped: Tracked
        // implements that interface but was registered under its class alone.
        var called = container.ResolveMethods(target, "Construct");
        Assert.Equal(calls, target.Calls);
        // The returned count covers this call only, so the entry built, added earlier, is
        // subtracted.
        Assert.Equal(calls.Length - 1, called);
        Assert.Equal(leaf, container.IsRegistered(typeof(Leaf)));
        Assert.False(container.IsRegistered(typeof(IAlpha)));
    }

    /// <summary>
    /// Works because a singleton is already known to the container when its members are injected:
    /// MutualB, built while MutualA is being filled, gets that same unfinished MutualA.
    /// </summary>
    [Fact]
    public void SingletonsMayReferToEachOtherThroughMembers()
    {
        var (builder, container) = NewContainer();
        builder.RegisterSingleton<MutualA>();
        builder.RegisterSingleton<MutualB>();
        var a = container.Resolve<MutualA>();
        Assert.Same(a, a.B!.A);
    }

    [Fact]
    public void RegistrationsBecomeVisibleAtTheNextCommitPointOnly()
    {
        var (builder, container) = NewContainer();
        builder.RegisterSingleton<Tracked>();
        builder.RegisterSingleton<Leaf>();
        var target = new MemberTarget();
        // ResolveObject does not commit pending registrations, so it finds neither service yet.
        Assert.Throws<InvalidOperationException>(() => container.ResolveObject(target));
        // Commits the whole pending list, so Tracked becomes visible along with Leaf.
        container.Resolve<Leaf>();
        container.ResolveObject(target);
        Assert.NotNull(target.Property);
    }

    [Fact]
    public void InterfaceTypesAndIgnoreList()
    {
        var (builder, container) = NewContainer();
        var registration = builder.Register<DisposableWithOther>(ServiceLifeTime.Singleton).AsImplementedInterfaces();
        // IDisposable is still listed at this point; it is taken out by the commit inside the
        // first Resolve.
        Assert.Contains(typeof(IDisposable), registration.InterfaceTypes!);
        // IAlpha is already in the list, and naming it twice more must not count as a duplicate
        // registration.
        registration.As<IAlpha>().As(typeof(IAlpha));
        var alpha = container.Resolve<IAlpha>();
        Assert.Same(alpha, container.Resolve<DisposableWithOther>());
        Assert.DoesNotContain(typeof(IDisposable), registration.InterfaceTypes!);
        Assert.Throws<InvalidOperationException>(() => container.Resolve<IDisposable>());

        // Unlike the wiring errors, this mismatch is reported at once by As, without a Resolve.
        var error = Assert.Throws<InvalidOperationException>(() => builder.Register<Leaf>(ServiceLifeTime.Singleton).As<IAlpha>());
        Assert.Equal("Framework.Tests.Leaf is not assignable from Framework.Tests.IAlpha", error.Message);
    }

    /// <summary>
    /// The container can be reached through its life-cycle interface and the scope manager through
    /// both its types. Neither IContainer nor DIContainer is registered, so services cannot ask for
    /// the container under those types.
    /// </summary>
    [Fact]
    public void BuilderRegistersScopeManagerAndLifeCycleOnly()
    {
        var (_, container) = NewContainer();
        Assert.Same(container, container.Resolve<IContainerLifeCycle>());
        Assert.NotNull(container.Resolve<IScopeManager>());
        Assert.Same(container.Resolve<IScopeManager>(), container.Resolve<ScopeManager>());
        Assert.Throws<InvalidOperationException>(() => container.Resolve<IContainer>());
        Assert.Throws<InvalidOperationException>(() => container.Resolve<DIContainer>());
    }

    [Fact]
    public void ScopeNumbering()
    {
        var (builder, container) = NewContainer();
        Assert.Equal(0, container.GetCurrentScope());
        Assert.Equal(1, container.CreateScope());
        container.SetCurrentScope(0);
        // The number is 1 again, not 2: it follows from the current scope, 0 plus 1, and not from
        // a running counter.
        Assert.Equal(1, container.CreateScope());
        var error = Assert.Throws<InvalidOperationException>(() => container.SetCurrentScope(7));
        Assert.Equal("Scope with ID:7 doesn't exist", error.Message);
        // The failed switch left the current scope as it was.
        Assert.Equal(1, container.GetCurrentScope());

        // Releasing a scope other than the current one does not move the current one.
        container.ReleaseScope(0);
        Assert.Equal(1, container.GetCurrentScope());

        // A released scope stays in the map, empty.
        builder.RegisterScoped<Tracked>();
        var first = container.Resolve<Tracked>();
        container.ReleaseScope(1);
        // Does not throw as it did for 7, because scope 1 is still known; its object is gone, so
        // the next resolve builds a new one.
        container.SetCurrentScope(1);
        var second = container.Resolve<Tracked>();
        Assert.NotSame(first, second);
        Assert.Equal(1, first.Disposals);
    }

    [Fact]
    public void ScopedServiceSharedByItsTypesAcrossScopeReleases()
    {
        var (builder, container) = NewContainer();
        builder.Register<Tracked>(ServiceLifeTime.Scoped).As<IAlpha>();
        // The second round shows that a release drops the objects but keeps the registration. Two
        // entries share the object, yet it is disposed once.
        for (var round = 0; round < 2; round++)
        {
            var scope = container.CreateScope();
            var viaClass = container.Resolve<Tracked>();
            Assert.Same(viaClass, container.Resolve<IAlpha>());
            container.ReleaseScope(scope);
            Assert.Equal(1, viaClass.Disposals);
        }
    }

    [Fact]
    public void FactoryRegistrationsAndHandles()
    {
        var (builder, container) = NewContainer();
        var made = 0;
        // Also supplies the Leaf that NeedsLeaf takes in its constructor further down.
        builder.RegisterTransient(() => new Leaf { }).As<Leaf>();
        builder.RegisterSingleton<IAlpha>(() =>
        {
            made++;
            return new Tracked();
        });
        builder.RegisterLazy<NeedsLeaf>(container, ServiceLifeTime.Transient);
        builder.RegisterFactory<IAlpha>(container);
        var lazy = container.Resolve<ILazyService<NeedsLeaf>>();
        // The handle does not keep a result: it goes to the container at each call, so a transient
        // service gives a new object.
        Assert.NotSame(lazy.GetService(), lazy.GetService());
        var factory = container.Resolve<IFactoryService<IAlpha>>();
        Assert.Same(factory.GetService(typeof(IAlpha)), container.Resolve<IAlpha>());
        // The factory handle and the direct request share the singleton, so the delegate ran once.
        Assert.Equal(1, made);
        // Leaf is registered and can be resolved; the failure is the cast to IBeta afterwards,
        // hence another exception type than for a missing service.
        Assert.Throws<InvalidCastException>(() => new FactoryService<IBeta>(container).GetService(typeof(Leaf)));
    }

    /// <summary>
    /// An object handed in ready-made stays the caller's to dispose, while one the container built
    /// is disposed by it.
    /// </summary>
    [Fact]
    public void ReleaseAllLeavesInstancesUndisposed()
    {
        var (builder, container) = NewContainer();
        var given = new Tracked();
        builder.RegisterInstance<IAlpha>(given);
        builder.RegisterSingleton<Tracked>();
        var built = container.Resolve<Tracked>();
        container.Resolve<IAlpha>();
        container.ReleaseAll();
        Assert.Equal(0, given.Disposals);
        Assert.Equal(1, built.Disposals);
        // A later commit makes a new main table.
        builder.RegisterSingleton<Leaf>();
        Assert.NotNull(container.Resolve<Leaf>());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void InstanceRegistrationsAreInjectedOncePerEntryAtEveryPass(bool parallel)
    {
        var (builder, container) = NewContainer(parallel);
        // With no instance registered yet, a pass must simply do nothing.
        container.ResolveInstanceRegistered();
        var instance = new InstanceWithMethod();
        // One object under two service types makes two entries, so each pass calls its method
        // twice: 2 calls after the first pass, 4 after the second.
        builder.RegisterInstanceAsSelf(instance).As<object>();
        builder.RegisterSingleton<Leaf>();
        // Leaf was registered after the instance that needs it. This works because the pass
        // commits everything pending before it injects.
        container.ResolveInstanceRegistered();
        Assert.Equal(2, instance.Calls);
        container.ResolveInstanceRegistered();
        Assert.Equal(4, instance.Calls);
    }

    [Fact]
    public void ParallelInjectionBuildsASharedSingletonOnceAndRaisesWorkItemErrors()
    {
        var (builder, container) = NewContainer(parallel: true);
        builder.RegisterSingleton<Tracked>();
        // Sixteen closed generic types, because each service type can be registered once. Many
        // holders asking for Tracked together make a double build more likely to show.
        var holders = new[]
        {
            typeof(int), typeof(long), typeof(short), typeof(byte), typeof(string), typeof(double), typeof(float),
            typeof(char), typeof(bool), typeof(decimal), typeof(sbyte), typeof(ushort), typeof(uint), typeof(ulong),
            typeof(object), typeof(Guid),
        }.Select(t => (InstanceHolder)System.Activator.CreateInstance(typeof(InstanceHolder<>).MakeGenericType(t))!).ToArray();
        // The variable has the base type, yet sixteen registrations do not clash, so the service
        // type is taken from the object itself.
        foreach (var holder in holders)
            builder.RegisterInstanceAsSelf(holder);
        container.ResolveInstanceRegistered();
        var tracked = container.Resolve<Tracked>();
        Assert.All(holders, h => Assert.Same(tracked, h.Tracked));
        // Had two work items each built the singleton, the holders would not all share one object;
        // this adds that it was initialized once.
        Assert.Equal(1, tracked.Initializations);

        builder.RegisterInstanceAsSelf(new MemberTarget());
        // Assert.Throws accepts the exact type alone, so the error from a work item must arrive
        // unwrapped and not inside an AggregateException. Leaf is not registered in this test.
        var error = Assert.Throws<InvalidOperationException>(() => container.ResolveInstanceRegistered());
        Assert.Equal("There is no such a service Framework.Tests.Leaf registered", error.Message);
    }

    [Fact]
    public void LifeCycleNotificationsRunInSubscriptionOrder()
    {
        var (_, container) = NewContainer();
        var calls = new List<string>();
        // Nobody has subscribed yet, and the call must not throw.
        container.RunUpdate();
        IContainerLifeCycle life = container;
        // Kept in a variable because removing a handler later needs the same delegate.
        Action first = () => calls.Add("u1");
        life.OnContainerUpdate += first;
        life.OnContainerUpdate += () => calls.Add("u2");
        life.OnContainerSceneLoaded += s => calls.Add("loaded" + s);
        life.OnContainerSceneUnloaded += s => calls.Add("unloaded" + s);
        life.OnContainerApplicationFocus += f => calls.Add("focus" + f);
        life.OnContainerApplicationPause += p => calls.Add("pause" + p);
        container.RunUpdate();
        container.RunSceneLoaded(2);
        container.RunSceneUnloaded(2);
        container.RunApplicationFocus(true);
        container.RunApplicationPause(false);
        life.OnContainerUpdate -= first;
        container.RunUpdate();
        Assert.Equal(new[] { "u1", "u2", "loaded2", "unloaded2", "focusTrue", "pauseFalse", "u2" }, calls);
    }
}

/// <summary>
/// The marked field is public, so it is also found on the generic classes derived from this one.
/// </summary>
public class InstanceHolder
{
    [Resolve] public Tracked? Tracked;
}

/// <summary>
/// T carries no data; it makes each closed type a service type of its own.
/// </summary>
public class InstanceHolder<T> : InstanceHolder
{
}
