/*
 * Checks the order in which a scene's services are built and released, and that the lobby and
 * round scenes name exactly the services they register. The first test gives TestSceneServices a
 * list of services that write to a shared BuildLog, then changes the scene and reads the log. The
 * second runs the real registrations into a Recorder, which builds nothing. Logged errors arrive
 * through the static EngineLog event, so Dispose has to unsubscribe.
 */
using System.Collections.Concurrent;
using Engine;
using Engine.Logging;
using Framework.Container;
using Game.Shell;
using Game.Shell.Startup;

namespace Game.Tests.Shell;

[Collection(Game.Tests.Player.SharedStateCollection.Name)]
public sealed class SceneSubContainerTests : IDisposable
{
    public sealed class BuildLog
    {
        public List<string> Lines { get; } = new();
    }

    /// <summary>
    /// Writes one line when built and one when disposed, under the runtime type's name, so a single
    /// log shows both orders for the derived services.
    /// </summary>
    public abstract class LoggedService : IDisposable
    {
        private readonly BuildLog _log;

        protected LoggedService(BuildLog log)
        {
            _log = log;
            log.Lines.Add("build " + GetType().Name);
        }

        public void Dispose() => _log.Lines.Add("release " + GetType().Name);
    }

    public sealed class Alpha(BuildLog log) : LoggedService(log);

    public sealed class Beta(BuildLog log) : LoggedService(log);

    public sealed class Gamma(BuildLog log) : LoggedService(log);

    private sealed class TestSceneServices : SceneSubContainer
    {
        /// <summary>
        /// This list and Modules are filled between AddComponent and Init; until then both are
        /// empty and nothing would be registered.
        /// </summary>
        public IReadOnlyList<Type> Ordered = [];
        public IReadOnlyList<Type> Modules = [];

        protected override int SceneIndex => ScenesInfo.IntermediateSceneIndex;

        protected override IReadOnlyList<Type> BuildOrder => Ordered;

        protected override void RegisterServices(IBaseDIService builder)
        {
            foreach (var type in Modules) builder.Register(type, ServiceLifeTime.Singleton);
        }
    }

    /// <summary>Opens a scene container's protected registration to the test.</summary>
    private sealed class LobbyProbe : MainSceneSubContainer
    {
        public IReadOnlyList<Type> Ordered => BuildOrder;

        public void RegisterInto(IBaseDIService builder) => RegisterServices(builder);
    }

    private sealed class RoundProbe : GameSceneSubContainer
    {
        public IReadOnlyList<Type> Ordered => BuildOrder;

        public void RegisterInto(IBaseDIService builder) => RegisterServices(builder);
    }

    /// <summary>
    /// Collects registrations in a list, so the real modules can be examined without creating any
    /// of their services.
    /// </summary>
    private sealed class Recorder : IBaseDIService
    {
        public List<IRegistration> Registrations { get; } = new();

        public IRegistration Register(IRegistration registration)
        {
            Registrations.Add(registration);
            return registration;
        }

        public void IgnoreType(Type type)
        {
        }
    }

    private readonly EngineHost _host = new();
    private readonly ConcurrentQueue<string> _errors = new();

    public SceneSubContainerTests() => EngineLog.MessageReceived += OnLog;

    public void Dispose()
    {
        EngineLog.MessageReceived -= OnLog;
        _host.Dispose();
    }

    private void OnLog(string message, string stack, LogType type)
    {
        // Keeps only errors that name the test container, because the test compares the exact
        // number of errors and an unrelated one would break it.
        if (type == LogType.Error && message.Contains(nameof(TestSceneServices), StringComparison.Ordinal)) _errors.Enqueue(message);
    }

    /// <summary>
    /// Runs at most ten frames until the scene is active, and fails here if it never becomes so.
    /// </summary>
    private void Load(int index)
    {
        _host.MainThread.Post(() => _host.Scenes.LoadSceneAsync(index));
        for (var i = 0; i < 10 && _host.Scenes.ActiveScene.BuildIndex != index; i++) _host.RunFrame();
        Assert.Equal(index, _host.Scenes.ActiveScene.BuildIndex);
    }

    /// <summary>
    /// The columns are the registered types, the stated order, the expected build order and a
    /// fragment of each expected error.
    /// </summary>
    public static TheoryData<Type[], Type[], string[], string[]> Cases() => new()
    {
        // The modules' registration order does not matter: the build order is the stated one, and so is the release order.
        { [typeof(Alpha), typeof(Beta), typeof(Gamma)], [typeof(Gamma), typeof(Alpha), typeof(Beta)], ["Gamma", "Alpha", "Beta"], [] },
        // A registered service the order forgot is still built and released, after the others; an ordered one nobody registers is skipped.
        { [typeof(Alpha), typeof(Beta)], [typeof(Beta), typeof(Gamma)], ["Beta", "Alpha"], ["Gamma is in the build order", "Alpha is registered but not in the build order"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheScenesServicesAreBuiltAndReleasedInTheStatedOrder(Type[] registered, Type[] order, string[] expected, string[] errors)
    {
        Load(ScenesInfo.IntermediateSceneIndex);
        var log = new BuildLog();
        var builder = new DIService();
        var container = builder.GenerateContainer(false);
        container.Host = _host;
        // The builder still takes registrations after the container is generated: the log here,
        // and the scene's services in Init.
        builder.RegisterInstance(log);
        _host.MainThread.Post(() =>
        {
            var owner = _host.Scenes.CreateObject("SceneServices");
            // Inactive, so that the component does not start by itself before its lists are set
            // and Init is called by hand.
            owner.SetActive(false);
            var services = owner.AddComponent<TestSceneServices>();
            services.Modules = registered;
            services.Ordered = order;
            services.Init(builder, container);
        });
        _host.RunFrame();
        Assert.Equal(expected.Select(n => "build " + n), log.Lines);

        Load(ScenesInfo.MainSceneIndex);
        // Release follows the build order and does not reverse it. The first case reads build
        // Gamma, Alpha, Beta, then release Gamma, Alpha, Beta.
        Assert.Equal(expected.Select(n => "build " + n).Concat(expected.Select(n => "release " + n)), log.Lines);
        // The container outlives the scene, so the scene's types must also be taken out of it.
        Assert.All(registered, t => Assert.False(container.IsRegistered(t)));
        Assert.Equal(errors.Length, _errors.Count);
        Assert.All(errors, e => Assert.Contains(_errors, line => line.Contains(e, StringComparison.Ordinal)));
    }

    [Fact]
    public void EachScenesOrderNamesEveryServiceItsModulesRegisterOnce()
    {
        var lobby = new LobbyProbe();
        var round = new RoundProbe();
        foreach (var (register, order) in new (Action<IBaseDIService>, IReadOnlyList<Type>)[] { (lobby.RegisterInto, lobby.Ordered), (round.RegisterInto, round.Ordered) })
        {
            var recorder = new Recorder();
            register(recorder);
            // Each registration must expose exactly one type, or Assert.Single fails.
            var types = recorder.Registrations.Select(r => Assert.Single(r.InterfaceTypes!)).ToList();
            // Duplicates are ruled out first, because the set comparison below would hide them.
            Assert.Equal(types.Count, types.Distinct().Count());
            Assert.Equal(order.Count, order.Distinct().Count());
            Assert.Equal(order.ToHashSet(), types.ToHashSet());
            Assert.All(recorder.Registrations, r => Assert.Equal(ServiceLifeTime.Singleton, r.LifeTime));
        }
    }
}
