/*
 * Checks the object pool, the scene singleton and the data asset singleton on a live EngineHost.
 * OnMain posts work to the host's main thread and runs one frame; tests run further frames where
 * destruction or updates have to take effect. OnlyOne keeps static state, so its tests reset it
 * before use and Dispose resets it again.
 */
using Engine;
using Engine.Scenes;
using Game.Shell.Util;
using Game.Tests.Player;

namespace Game.Tests.Shell;

/// <summary>
/// Counts Release calls, which tells an object that was released from one the pool merely stopped
/// tracking.
/// </summary>
public sealed class PooledThing : IndexedPoolObject
{
    public int Releases;

    public override void Release() => Releases++;
}

public sealed class OnlyOne : Singleton<OnlyOne>
{
}

/// <summary>
/// Counts each callback separately, to show that creation and start happen once while updates go
/// on.
/// </summary>
public sealed class Tuning : SingletonDataAsset<Tuning>
{
    public int Created;
    public int Started;
    public int Updates;
    public int Value;

    public override void HostCreated() => Created++;

    public override void Start() => Started++;

    public override void Update() => Updates++;
}

/// <summary>Scene singletons and the pool use the current engine host: these run alone.</summary>
[Collection(SharedStateCollection.Name)]
public sealed class SceneUtilitiesTests : IDisposable
{
    private readonly EngineHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        OnlyOne.ResetDomain();
    }

    /// <summary>
    /// The frame runs the posted action, so the result is set before it is read. It is also an
    /// ordinary frame for everything else in the host, which matters when updates are counted.
    /// </summary>
    private T OnMain<T>(Func<T> action)
    {
        var result = default(T);
        _host.MainThread.Post(() => result = action());
        _host.RunFrame();
        return result!;
    }

    /// <summary>
    /// Builds a pool of the given size under its own parent. The template lies outside that parent,
    /// so the parent's children are the pool's copies only.
    /// </summary>
    private (ObjectPool<PooledThing> Pool, SceneObject Parent) Pool(int size) => OnMain(() =>
    {
        var template = _host.Scenes.CreateObject("template").AddComponent<PooledThing>();
        var parent = _host.Scenes.CreateObject("pool");
        return (new ObjectPool<PooledThing>(template, size, parent), parent);
    });

    [Fact]
    public void PoolHandsOutTheLongestIdleAndTakesItBack()
    {
        var (pool, parent) = Pool(2);
        Assert.Equal(2, parent.Children.Count);
        Assert.All(parent.Children, c => Assert.False(c.ActiveSelf));
        var first = pool.Get();
        Assert.Same(parent.Children[0].GetComponent<PooledThing>(), first);
        Assert.True(first.Owner.ActiveSelf);
        var second = pool.Get();
        // Both prepared copies are in use, so this call creates a third one.
        var third = pool.Get();
        Assert.Equal(3, parent.Children.Count);
        Assert.Equal([first, second, third], pool.ActiveObjects);

        pool.Release(second, true);
        Assert.Equal(1, second.Releases);
        Assert.False(second.Owner.ActiveSelf);
        Assert.Equal([first, third], pool.ActiveObjects);
        pool.ReleaseAll();
        Assert.Empty(pool.ActiveObjects);
        // The second object was released before the other two, so it has been idle longest and is
        // handed out first.
        Assert.Same(second, pool.Get());
    }

    [Fact]
    public void PoolOfSizeZeroCreatesOnDemand()
    {
        var (pool, parent) = Pool(0);
        Assert.Empty(parent.Children);
        Assert.NotNull(pool.Get());
        Assert.Single(parent.Children);
    }

    [Fact]
    public void TryReleaseByIdReleasesEveryMatch()
    {
        var (pool, _) = Pool(0);
        var a = pool.Get();
        var b = pool.Get();
        var c = pool.Get();
        // Two objects share id 7, so a release that stopped at the first match would fail. Id 3
        // matches nothing, which returns false and leaves all three active.
        a.Id = 7;
        b.Id = 7;
        c.Id = 1;
        Assert.False(pool.TryReleaseById(3));
        Assert.Equal(3, pool.ActiveObjects.Count);
        Assert.True(pool.TryReleaseById(7));
        Assert.Equal([c], pool.ActiveObjects);
        Assert.Equal(1, a.Releases);
        Assert.Equal(1, b.Releases);
        Assert.Equal(0, c.Releases);
    }

    [Fact]
    public void ClearDestroysIdleAndForgetsActive()
    {
        var (pool, parent) = Pool(2);
        var active = pool.Get();
        pool.Clear();
        _host.RunFrame();
        // Of the two copies, the idle one is destroyed and the active one stays alive under the
        // parent, though the pool no longer lists it.
        Assert.False(active.Owner.IsDestroyed);
        Assert.Single(parent.Children);
        Assert.Empty(pool.ActiveObjects);
    }

    [Fact]
    public void SingletonIsCreatedOnceAndIsGoneOnceDestroyed()
    {
        OnlyOne.ResetDomain();
        var (first, again) = OnMain(() => (OnlyOne.Instance, OnlyOne.Instance));
        Assert.NotNull(first);
        Assert.Same(first, again);
        Assert.Equal(typeof(OnlyOne).FullName, first!.Owner.Name);
        Assert.Single(_host.Scenes.FindComponents<OnlyOne>());

        first.Destroy();
        _host.RunFrame();
        // After destruction Instance stays null and does not make a replacement; creation is
        // possible again only after ResetDomain.
        Assert.Null(OnMain(() => OnlyOne.Instance));
        OnlyOne.ResetDomain();
        Assert.NotNull(OnMain(() => OnlyOne.Instance));
    }

    [Fact]
    public void SingletonIsNullOnceTheApplicationQuits()
    {
        OnlyOne.ResetDomain();
        Assert.NotNull(OnMain(() => OnlyOne.Instance));
        // Posted so that the shutdown runs on the main thread, within the next frame.
        _host.MainThread.Post(_host.Shutdown);
        _host.RunFrame();
        Assert.Null(OnlyOne.Instance);
    }

    [Fact]
    public void SingletonFindsOneAlreadyInTheScene()
    {
        OnlyOne.ResetDomain();
        var placed = OnMain(() => _host.Scenes.CreateObject("placed").AddComponent<OnlyOne>());
        // The component already in the scene is adopted, so its object keeps the name "placed" and
        // does not get the type's full name.
        Assert.Same(placed, OnMain(() => OnlyOne.Instance));
        Assert.Equal("placed", placed.Owner.Name);
    }

    [Fact]
    public void DataAssetComesFromTheResourcesAndIsDrivenEveryFrame()
    {
        var shipped = new Tuning { Value = 5 };
        DataAssetResources.Register(shipped);
        try
        {
            var instance = OnMain(() => Tuning.Instance);
            Assert.Same(shipped, instance);
            _host.RunFrame();
            _host.RunFrame();
            Assert.Equal(1, shipped.Created);
            Assert.Equal(1, shipped.Started);
            // Two frames are run explicitly and the one inside OnMain may add another, so only a
            // lower bound is checked.
            Assert.True(shipped.Updates >= 2);
            Assert.Equal(nameof(Tuning), Tuning.Behaviour!.Owner.Name);

            shipped.Destroy();
            // Read right after Destroy: one more frame must leave the count unchanged.
            var updates = shipped.Updates;
            _host.RunFrame();
            Assert.Equal(updates, shipped.Updates);
            // Nothing left in the resources: made at run time.
            var made = OnMain(() => Tuning.Instance);
            Assert.NotSame(shipped, made);
            // Destroyed so that the asset made at run time does not remain as the instance for
            // later tests.
            made.Destroy();
        }
        finally
        {
            // The registry is static, so the asset is taken out even when an assertion fails.
            DataAssetResources.Unregister(shipped);
        }
    }
}
