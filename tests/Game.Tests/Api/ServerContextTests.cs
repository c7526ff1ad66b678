/*
 * Tests how ServerContext gives each user a context id kept in the preferences, and how it
 * creates, hands out and disposes the context itself. Each test gets its own ContextFixture, which
 * starts a headless engine in a new folder, points the static TavrixServices at that engine and
 * gathers log lines. The id tests build a new ServerContext for each read, so that only the
 * preferences carry state from one to the next. The lifecycle tests keep one holder and count
 * creations through a factory wrapped around the real one. Because the services, the log event and
 * the debug flag are static, both test classes belong to one collection that does not run in
 * parallel.
 */
using System.Collections.Concurrent;
using Backend.Client;
using Backend.Data;
using Engine;
using Engine.Logging;
using Engine.Storage;
using Game.Api;
using Game.Player.Data;
using Game.Shell.Util;

namespace Game.Tests.Api;

/// <summary>
/// Holds no shared fixture; it only keeps its test classes from running beside each other or beside
/// other collections. Two at once would replace each other's TavrixServices and receive each
/// other's log lines.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BackendServicesCollection
{
    public const string Name = "Game backend services";
}

/// <summary>Backend services over one headless engine in a temporary folder, and the engine's log lines.</summary>
internal sealed class ContextFixture : IDisposable
{
    /// <summary>
    /// The new Guid gives each test empty preferences, so ids stored by an earlier run cannot
    /// change the expected numbers.
    /// </summary>
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "wr-ctx-" + Guid.NewGuid().ToString("N"));
    public readonly EngineHost Host;
    /// <summary>
    /// A concurrent queue, so a line logged on another thread can be added while a test is reading.
    /// </summary>
    public readonly ConcurrentQueue<(string Message, LogType Type)> Lines = new();

    /// <summary>
    /// The order matters: the host must exist before the factory that takes it, and earlier
    /// services are disposed before new ones are installed. The log handler is attached before the
    /// first frame, so lines from that frame are kept.
    /// </summary>
    public ContextFixture()
    {
        Host = new EngineHost(new EngineHostOptions { Folders = AppFolders.UnderRoot(Folder) });
        TavrixServices.Dispose();
        TavrixServices.Initialize(new GameTestServicesFactory(Host));
        EngineLog.MessageReceived += OnLog;
        Host.RunFrame();
    }

    public Preferences Prefs => Host.Preferences;

    /// <summary>
    /// Evaluated anew on each enumeration, so it reflects the lines logged up to that moment;
    /// warnings and plain messages are left out.
    /// </summary>
    public IEnumerable<string> Errors(string containing) =>
        Lines.Where(l => l.Type is LogType.Error && l.Message.Contains(containing, StringComparison.Ordinal)).Select(l => l.Message);

    private void OnLog(string message, string stack, LogType type) => Lines.Enqueue((message, type));

    /// <summary>
    /// Detaches from the static log event first; otherwise the event would keep this fixture alive
    /// and go on filling its queue during later tests.
    /// </summary>
    public void Dispose()
    {
        EngineLog.MessageReceived -= OnLog;
        Host.Dispose();
        TavrixServices.Dispose();
        // Covers a folder that was never created as well as a file still in use, since
        // DirectoryNotFoundException is an IOException. Cleanup then leaves the test's result
        // alone.
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

/// <summary>
/// Ties the main thread runner, the stopwatches and the data path to the test's own host. The
/// shared preferences live in memory, apart from Host.Preferences, where the context map is stored.
/// </summary>
internal sealed class GameTestServicesFactory(EngineHost host) : ITavrixServiceLocatorFactory
{
    public ISharedPrefs CreateSharedPrefs() => new MemorySharedPrefs();
    public ILogService CreateLogService() => new EngineLogService();
    public ITavrixAnalyticsService CreateAnalyticsService() => new TavrixAnalyticsService(null);
    public Framework.IMainThreadRunner CreateMainThreadRunner() => new Framework.MainThreadRunner(host);
    public IApplicationInfo CreateApplicationInfo() =>
        new EngineApplicationInfo(new ApplicationFacts("com.corvane.test", "1.0.0", "LinuxPlayer", "device-0001", host.Folders.PersistentDataPath, AppContext.BaseDirectory),
            new SystemInformation("TestMaker", "Linux", "Linux 6.1"));
    public IStopwatchFactory CreateFuzzyStopwatchFactory() => new FuzzyStopwatchFactory(host);
    public Framework.IHttpClientFactory CreateHttpClientFactory() => new Framework.DefaultHttpClientFactory();
    public IInternetReachabilityProvider CreateInternetReachabilityProvider() => new EngineInternetReachabilityProvider();
}

[Collection(BackendServicesCollection.Name)]
public sealed class ServerContextIdTests : IDisposable
{
    private readonly ContextFixture _f = new();
    private long _user = 12345;

    /// <summary>
    /// Each call stands for a new start of the program. The user is read through the lambda, so
    /// changing _user affects the next lookup, and no context factory is given because these tests
    /// ask only for ids.
    /// </summary>
    private ServerContext Holder() => new(() => _f.Prefs, () => _user, null);

    private string Stored => _f.Prefs.GetString(Prefs.RIZOZA_CONTEXT_INFO);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void FirstStartGivesIdOneAndStoresAOneMemberMap()
    {
        // An unset preference reads as an empty string, and that state must count as a first
        // start, not as a broken map.
        Assert.Equal("", Stored);
        Assert.Equal(1, Holder().GetContextId());
        Assert.Equal("{\"12345\":1}", Stored);
    }

    [Fact]
    public void ASecondPortalUserGetsTheNextIdAndSwitchingBackFindsTheFirst()
    {
        Assert.Equal(1, Holder().GetContextId());
        _user = 67890;
        // The new user gets the highest id so far, 1, plus one. Going back to 12345 must then find
        // 1 in the map and add nothing.
        Assert.Equal(2, Holder().GetContextId());
        _user = 12345;
        Assert.Equal(1, Holder().GetContextId());
        Assert.Equal("{\"12345\":1,\"67890\":2}", Stored);
    }

    // One above the highest id ever handed out: the last member plus one (6 in the first case)
    // would give the new user the backend credentials stored for context 6 or 7.
    [Theory]
    [InlineData("{\"11\":7,\"22\":5}", 0, 8)]
    [InlineData("{\"11\":7,\"22\":5}", 9, 10)]
    [InlineData("{}", 3, 4)]
    [InlineData("{}", 0, 1)]
    public void ANewUserNeverGetsAnIdAlreadyUsed(string map, int lastId, int expected)
    {
        _f.Prefs.SetString(Prefs.RIZOZA_CONTEXT_INFO, map);
        // A lastId of 0 leaves the mark unset, as in preferences that hold only a map.
        if (lastId > 0) _f.Prefs.SetInt(Prefs.RIZOZA_CONTEXT_INFO + ServerContext.LastContextIdSuffix, lastId);
        // User 12345 is in none of these maps. Ids 7 and 5 with no mark give 8; the same map with
        // mark 9 gives 10, since the larger of the two counts; an empty map with mark 3 gives 4.
        Assert.Equal(expected, Holder().GetContextId());
        Assert.Equal(expected, _f.Prefs.GetInt(Prefs.RIZOZA_CONTEXT_INFO + ServerContext.LastContextIdSuffix));
    }

    [Fact]
    public void AnIdOfAUserWhoseMemberWasLostIsNotHandedOutAgain()
    {
        Assert.Equal(1, Holder().GetContextId());
        _user = 2;
        Assert.Equal(2, Holder().GetContextId());
        // The map loses its last member (an older build rewrote it, say); the high-water mark stays.
        _f.Prefs.SetString(Prefs.RIZOZA_CONTEXT_INFO, "{\"12345\":1}");
        _user = 3;
        // The map alone would give 2 again, but the stored mark is 2, so the next id is 3.
        Assert.Equal(3, Holder().GetContextId());
    }

    /// <summary>
    /// The expected id is one above the highest whole id still readable as a member of the text, or
    /// 1 if there is none. In the cut-off map 12345 had 3 yet receives 4, because a broken map is
    /// not used to look up a user; in the last case 2.5 is ignored and 6 leads to 7.
    /// </summary>
    [Theory]
    [InlineData("not json", 1)]
    [InlineData("[1,2]", 1)]
    [InlineData("{\"12345\":\"one\"}", 1)]
    [InlineData("{\"12345\":3,\"67890\":", 4)]
    [InlineData("{\"12345\":2.5,\"67890\":6}", 7)]
    public void ABrokenMapIsLoggedSetAsideAndNoIdItHeldIsReused(string broken, int expected)
    {
        _f.Prefs.SetString(Prefs.RIZOZA_CONTEXT_INFO, broken);
        Assert.Equal(expected, Holder().GetContextId());
        Assert.Single(_f.Errors("[ServerContext] Rizoza context info parse failed: "));
        // The unreadable text is kept under its own key, since the main key is overwritten with a
        // map holding only the current user.
        Assert.Equal(broken, _f.Prefs.GetString(Prefs.RIZOZA_CONTEXT_INFO + ServerContext.BrokenSuffix));
        Assert.Equal("{\"12345\":" + expected + "}", Stored);
        // The replacement reads back cleanly next time.
        Assert.Equal(expected, Holder().GetContextId());
        // Still one error over both reads, so the second read logged nothing.
        Assert.Single(_f.Errors("[ServerContext] Rizoza context info parse failed: "));
    }

    [Fact]
    public void TheDeveloperFlagUsesTheDevKey()
    {
        DebugRoot.debug = true;
        // The key names are held in Prefs and follow the flag only after this call, so flag and
        // call go together here and in the finally block.
        Prefs.UpdatePrefs();
        try
        {
            Assert.Equal("com.corvane.app.DevRizozaContextInfo", Prefs.RIZOZA_CONTEXT_INFO);
            Assert.Equal(1, Holder().GetContextId());
            Assert.Equal("{\"12345\":1}", _f.Prefs.GetString("com.corvane.app.DevRizozaContextInfo"));
            Assert.Equal("", _f.Prefs.GetString("com.corvane.app.RizozaContextInfo"));
        }
        finally
        {
            // Both are static, so leaving them set would send later tests to the developer keys.
            DebugRoot.debug = false;
            Prefs.UpdatePrefs();
        }
    }
}

[Collection(BackendServicesCollection.Name)]
public sealed class ServerContextLifecycleTests : IDisposable
{
    private readonly ContextFixture _f = new();
    private int _created;

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Counts a creation and then leaves the work to the real factory, so the tests get working
    /// contexts. CreateContext does not go through the base class, which is why the
    /// InternalCreateContext override can simply throw.
    /// </summary>
    private sealed class CountingFactory(Action onCreate) : AbstractTavrixApiContextFactory
    {
        private readonly TavrixApiContextFactory _inner = new();

        public override TavrixContext CreateContext(int id)
        {
            onCreate();
            return _inner.CreateContext(id);
        }

        protected override TavrixContext InternalCreateContext(int id, TavrixConfig config, TavrixCommunicator communicator, AuthSubsystem auth, LogReporter logReporter) =>
            throw new NotSupportedException();
    }

    /// <summary>
    /// The count lives in the test's field, so it adds up even if the holder asks for a new factory
    /// each time.
    /// </summary>
    private ServerContext Holder() => new(() => _f.Prefs, () => 12345, () => new CountingFactory(() => _created++));

    [Fact]
    public void TryGetContextBeforeTheFirstReadCreatesNothing()
    {
        using var holder = Holder();
        Assert.False(holder.TryGetContext(out var context));
        Assert.Null(context);
        Assert.Equal(0, _created);
        // The empty preference shows that asking did not assign an id either.
        Assert.Equal("", _f.Prefs.GetString(Prefs.RIZOZA_CONTEXT_INFO));
    }

    [Fact]
    public void AfterDisposalTheNextReadCreatesANewContextWithTheSameId()
    {
        using var holder = Holder();
        var disposing = 0;
        holder.ContextDisposing += () => disposing++;
        var first = holder.Context;
        Assert.Same(first, holder.Context);
        Assert.True(holder.TryGetContext(out var found));
        Assert.Same(first, found);

        holder.DisposeTavrixContext();
        Assert.True(first.IsDisposed);
        Assert.Equal(1, disposing);
        Assert.False(holder.TryGetContext(out _));

        var second = holder.Context;
        Assert.NotSame(first, second);
        // The id comes back from the stored map, while the context and its communicator are new
        // objects.
        Assert.Equal(first.Id, second.Id);
        Assert.NotSame(first.Communicator, second.Communicator);
        Assert.Equal(2, _created);
        Assert.Contains(_f.Lines, l => l.Message == "[ServerContext] Tavrix context id = 1");
    }

    /// <summary>
    /// The context is disposed directly, without the holder being told, so the holder has to check
    /// its state before handing it out.
    /// </summary>
    [Fact]
    public void AContextDisposedElsewhereIsNotHandedOut()
    {
        using var holder = Holder();
        var first = holder.Context;
        first.Dispose();
        Assert.False(holder.TryGetContext(out _));
        Assert.NotSame(first, holder.Context);
    }

    /// <summary>
    /// The null check comes before creation, hence no context after the exception. Of the two valid
    /// calls, only the first creates a context and raises the event.
    /// </summary>
    [Fact]
    public void InitializeWithoutAMapFailsBeforeAnythingChanges()
    {
        using var holder = Holder();
        var raised = 0;
        holder.ContextInitialized += () => raised++;
        Assert.Throws<ArgumentNullException>(() => holder.InitializeTavrixContext(null!));
        Assert.Equal(0, _created);
        holder.InitializeTavrixContext(new Dictionary<string, object?>());
        holder.InitializeTavrixContext(new Dictionary<string, object?>());
        Assert.Equal(1, raised);
        Assert.Equal(1, _created);
    }

    [Fact]
    public void TheGameContextHasItsServiceModulesDescriptorsManagersAndServerTime()
    {
        using var holder = Holder();
        var context = holder.Context;
        var api = context.Api;
        // Compared as a sequence, so the order of registration is fixed as well as the set of
        // fourteen types.
        Assert.Equal(
            new[]
            {
                typeof(TavrixApiModuleAction), typeof(TavrixApiModuleBadge), typeof(TavrixApiModuleBadgeV2), typeof(TavrixApiModuleLogic),
                typeof(TavrixApiModuleMatchmaking), typeof(TavrixApiModuleUserAttr), typeof(TavrixApiModuleVars), typeof(TavrixApiModuleRoom),
                typeof(TavrixApiModuleLeaderboard), typeof(TavrixApiModuleAck), typeof(TavrixApiModuleGraph), typeof(TavrixApiModuleChat),
                typeof(TavrixApiModuleClan), typeof(TavrixApiModuleProxy),
            },
            api.Modules.Select(m => m.GetType()));
        Assert.True(api.TryGetModule<TavrixApiModuleRoom>(out var room));
        Assert.Same(api.Room, room);

        var descriptors = context.Communicator.MergeableRequestTypes;
        // Only nine of the twenty are named below; the count catches additions and losses among
        // the rest. The lookups use newly built descriptors, so they rely on comparison by
        // content.
        Assert.Equal(20, descriptors.Count);
        foreach (var type in new[] { "attr.getAll", "logic.get", "vars.getAll", "clan.search", "leaderboard.place" })
            Assert.Contains(new TavrixRequestDescriptor(type), descriptors);
        foreach (var action in new[] { "champ.get", "house.get", "royale.get", "user.info" })
            Assert.Contains(new TavrixRequestDescriptor("action.run", new TavrixObject { ["actionID"] = action }), descriptors);
        // Actions share one message type, so merging is declared for each actionID and not for
        // "action.run" as a whole.
        Assert.DoesNotContain(new TavrixRequestDescriptor("action.run"), descriptors);

        Assert.Same(context.Tables, context.Tables);
        Assert.NotNull(context.LogicManager);
        Assert.NotNull(context.CalendarManager);
        Assert.Null(context.BadgesManager);
        Assert.Null(context.CalendarV2Manager);

        var zone = TavrixApiContextFactory.CreateServerTimeZone();
        Assert.Equal("server time", zone.Id);
        Assert.False(zone.SupportsDaylightSavingTime);
        // One month from each quarter shows that the offset stays at three hours all year: noon
        // UTC is 15:00 server time in January and in July.
        foreach (var month in new[] { 1, 4, 7, 10 })
            Assert.Equal(TimeSpan.FromHours(3), zone.GetUtcOffset(new DateTime(2026, month, 15, 12, 0, 0, DateTimeKind.Utc)));
    }

    [Fact]
    public void ReplacingASettableModuleKeepsTheOldOneRegistered()
    {
        using var holder = Holder();
        var api = holder.Context.Api;
        var old = api.Chat;
        api.Chat = new TavrixApiModuleChat(api);
        Assert.NotSame(old, api.Chat);
        Assert.Contains(old, api.Modules);
        // Fourteen modules from creation plus the new one; the replaced module is not removed from
        // the list.
        Assert.Equal(15, api.Modules.Count);
    }
}
