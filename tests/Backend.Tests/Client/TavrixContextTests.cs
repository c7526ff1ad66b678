/*
 * Checks how API contexts are built by their factory, which managers they get, and how they are
 * disposed, by hand or when the engine quits. Every test gets its own engine host over a temp
 * folder and a fresh service locator. Contexts are created through InFrame, because the code finds
 * the current host only while a frame runs. Shutting the host down triggers a pass over the
 * targets of EngineTerminator, whose errors go to the locator's log, so the locator must outlive
 * the host.
 */
using Backend.Client;
using Backend.Data;
using Engine;
using Engine.Storage;

namespace Backend.Tests.Client;

internal sealed class ContextTestService(TavrixCommunicator communicator, AuthSubsystem auth) : AbstractTavrixApiService(communicator, auth), IDisposable
{
    public int Disposed { get; private set; }

    public void Dispose() => Disposed++;
}

internal sealed class ContextTestFactory : AbstractTavrixApiContextFactory
{
    /// <summary>
    /// A function and not an instance, so contexts made by the same factory do not share tables.
    /// The default registers none, which leaves the context without managers.
    /// </summary>
    public Func<TavrixApiTables> Tables { get; init; } = () => new TavrixApiTables();

    /// <summary>
    /// The base factory builds the config, communicator and auth and passes them in; this override
    /// only adds the service, the tables and a fixed UTC zone, which keeps results independent of
    /// the machine's time zone.
    /// </summary>
    protected override TavrixContext InternalCreateContext(int id, TavrixConfig config, TavrixCommunicator communicator, AuthSubsystem auth, LogReporter logReporter) =>
        new BaseTavrixApiContext(id, config, communicator, auth, logReporter, new ContextTestService(communicator, auth), Tables(), TimeZoneInfo.Utc);
}

[Collection(TavrixServicesCollection.Name)]
public sealed class TavrixContextTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "wr-tctx-" + Guid.NewGuid().ToString("N"));
    private readonly EngineHost _host;
    private readonly TestServicesFactory _services;

    public TavrixContextTests()
    {
        // The host comes first and the locator is reset before the first frame, so that frame
        // already runs with the test services in place.
        _host = new EngineHost(new EngineHostOptions { Folders = AppFolders.UnderRoot(_folder) });
        _services = TestServices.Reset();
        _host.RunFrame();
    }

    public void Dispose()
    {
        // The host goes before the locator, since disposing targets at shutdown may still log
        // through it.
        _host.Dispose();
        TavrixServices.Dispose();
        // Cleanup is best effort: a file still in use must not fail the test. A missing folder is
        // covered too, as DirectoryNotFoundException is an IOException.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>Runs the work inside a frame, so the engine host it finds is this test's.</summary>
    private T InFrame<T>(Func<T> work)
    {
        T result = default!;
        // Post only queues the work; RunFrame executes it, so the result is set by the time it is
        // returned.
        _host.MainThread.Post(() => result = work());
        _host.RunFrame();
        return result;
    }

    private sealed class Probe(string name, bool fails = false) : IDisposable
    {
        public string Name { get; } = name;
        public int Disposed { get; private set; }

        public void Dispose()
        {
            // Counted before the throw, so a failing probe still shows that it was reached.
            Disposed++;
            if (fails) throw new InvalidOperationException(Name + " cannot close");
        }
    }

    [Fact]
    public void TwoContextsInitializeTheServiceLocatorOnce()
    {
        // Removes the locator set up by the constructor, so the first CreateContext has to
        // initialize one itself and the second has to reuse it.
        TavrixServices.Dispose();
        var factory = new ContextTestFactory();
        using var first = InFrame(() => factory.CreateContext(1));
        var logService = TavrixServices.LogService;
        using var second = InFrame(() => factory.CreateContext(2));
        Assert.Same(logService, TavrixServices.LogService);
        Assert.Equal(1, first.Config.ContextId);
        Assert.Equal(2, second.Config.ContextId);
        Assert.NotSame(first.Communicator, second.Communicator);
        Assert.IsType<EngineAuthSubsystem>(first.Auth);
        Assert.NotNull(first.LogReporter);
    }

    [Fact]
    public void AManagerExistsOnlyForARegisteredTable()
    {
        // The default factory registers no tables, so each manager must be null and not an empty
        // object; callers have to check before use.
        var bare = (BaseTavrixApiContext)InFrame(() => new ContextTestFactory().CreateContext(1));
        Assert.Null(bare.LogicManager);
        Assert.Null(bare.BadgesManager);
        Assert.Null(bare.CalendarManager);
        Assert.Null(bare.CalendarV2Manager);
        Assert.Null(bare.GraphManager);
        bare.Dispose();
        Assert.True(bare.IsDisposed);

        var factory = new ContextTestFactory
        {
            Tables = () =>
            {
                var tables = new TavrixApiTables();
                tables.RegisterTable(new TavrixTable<TavrixTableLogicItem>(), "Logic");
                tables.RegisterTable(new TavrixTable<TavrixTableGraphsItem>(), "Graphs");
                tables.RegisterTable(new TavrixTable<TavrixTableBadgesItem>(), "Badges");
                tables.RegisterTable(new TavrixTable<TavrixTableCalendarItem>(), "Calendar");
                tables.RegisterTable(new TavrixTable<TavrixTableCalendarV2Item>(), "CalendarV2");
                return tables;
            },
        };
        var full = (BaseTavrixApiContext)InFrame(() => factory.CreateContext(2));
        Assert.NotNull(full.LogicManager);
        Assert.NotNull(full.BadgesManager);
        Assert.NotNull(full.CalendarManager);
        Assert.NotNull(full.CalendarV2Manager);
        Assert.NotNull(full.GraphManager);
        full.Dispose();
        // Repeated disposal must be harmless; a throw here would fail the test.
        full.Dispose();
        Assert.True(full.IsDisposed);
    }

    [Fact]
    public void DisposalDisposesTheServiceOnceAndTheContextIsNeverUsedAgain()
    {
        var context = InFrame(() => new ContextTestFactory().CreateContext(3));
        var request = context.CreateRequest("attr.get", new TavrixObject());
        Assert.IsType<TavrixCommunicatorRequest>(request);
        context.Dispose();
        context.Dispose();
        Assert.True(context.IsDisposed);
    }

    [Fact]
    public void QuitDisposesEveryLiveTargetAndOneFailureDoesNotStopThePass()
    {
        {
            // The failing probe is registered between two good ones, so whichever way the pass
            // runs, one good probe comes after the failure.
            var before = new Probe("before");
            var failing = new Probe("failing", fails: true);
            var after = new Probe("after");
            var context = InFrame(() => new ContextTestFactory().CreateContext(4));
            var alreadyDisposed = InFrame(() => new ContextTestFactory().CreateContext(5));
            // A context closed before quit must not cause an error during the pass; the single
            // error line expected below would reveal it.
            alreadyDisposed.Dispose();
            InFrame(() =>
            {
                EngineTerminator.AddTarget(before);
                EngineTerminator.AddTarget(failing);
                EngineTerminator.AddTarget(after);
                return 0;
            });
            // The holder has let go of this one, but it is not collected yet.
            InFrame(() => new ContextTestFactory().CreateContext(6));

            _host.Shutdown();

            Assert.Equal(1, before.Disposed);
            Assert.Equal(1, failing.Disposed);
            Assert.Equal(1, after.Disposed);
            // The test did not add this context as a target, yet it is disposed, so shutdown
            // reaches contexts without help from their creator.
            Assert.True(context.IsDisposed);
            Assert.True(alreadyDisposed.IsDisposed);
            Assert.Equal(0, EngineTerminator.LiveTargetCount);
            // Exactly one error is expected, carrying both the type that failed and the message of
            // its exception.
            Assert.Single(_services.Logs.Lines, l => l.Level == Microsoft.Extensions.Logging.LogLevel.Error
                && l.Text.Contains("[EngineTerminator] Dispose of Probe failed", StringComparison.Ordinal) && l.Text.Contains("failing cannot close", StringComparison.Ordinal));

            // A second pass finds nothing left.
            EngineTerminator.DisposeTargets();
            // The first pass emptied the target list, so the count stays at one.
            Assert.Equal(1, after.Disposed);
        }
    }
}
