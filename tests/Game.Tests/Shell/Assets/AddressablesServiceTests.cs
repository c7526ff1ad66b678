/*
 * Runs the bundle service and its container against bundles served by a local backend, with engine
 * frames driven by the test. A typical test builds an `AssetTestBed`, puts a `Lobby` over it,
 * starts work through `OnMain`, waits with `RunUntil` for a callback or log line, and then
 * inspects scene objects and captured log lines. `BundlesPath` and the event dispatcher are
 * static, so the class belongs to a shared-state collection. The bed is declared before the
 * service so that the service is disposed first, while the bed's server and host still exist.
 */
using Engine;
using Engine.Animation;
using Engine.Scenes;
using Framework;
using Game.Lobby;
using Game.Player.Data;
using Game.Shell.Assets;
using Game.Shell.Util;
using Game.Tests.Player;
using Microsoft.Extensions.Logging;

namespace Game.Tests.Shell.Assets;

[Collection(SharedStateCollection.Name)]
public sealed class AddressablesServiceTests
{
    private const string A = "http://a.example/wvrizoza/";
    private const string B = "http://b.example/wvrizoza/";

    [Fact]
    public async Task TheRewriteReplacesThePrimaryAddressOnlyAfterTheSwitchWhichHappensOnce()
    {
        await using var bed = new AssetTestBed();
        using var service = bed.Service(A, B);
        // The delegate is fetched once and reused after the switch. It must therefore look up the
        // current path on each call, as the same input first comes back unchanged and later points
        // at the fallback.
        var rewrite = bed.System.WebRequestOverride!;
        Assert.Equal(A, AddressablesService.BundlesPath);
        Assert.Equal(A + "catalog.json", rewrite(A + "catalog.json"));

        EventDispatcher.Dispatch(new OnAddressableLoadFailed());
        // The second event must change nothing: the path stays on the fallback, and the single log
        // line below proves that the switch ran once.
        EventDispatcher.Dispatch(new OnAddressableLoadFailed());
        Assert.Equal(B, AddressablesService.BundlesPath);
        Assert.Equal(B + "catalog.json", rewrite(A + "catalog.json"));
        // An address that does not begin with the primary one passes through unchanged, even after
        // the switch.
        Assert.Equal("http://c.example/x.json", rewrite("http://c.example/x.json"));
        var switches = bed.Logger.Matching("[AddressablesService] SetBundlesPathFallback BundlesPath changed = ");
        Assert.Equal(LogLevel.Warning, Assert.Single(switches).Level);
        Assert.Equal("[AddressablesService] SetBundlesPathFallback BundlesPath changed = " + B, switches[0].Text);
    }

    [Fact]
    public async Task ErrorsThatNameTheFallbackAreReportedOthersOnlyWarned()
    {
        await using var bed = new AssetTestBed();
        using var service = bed.Service(A, B);
        var report = bed.System.ExceptionHandler!;
        report(null, new InvalidOperationException("GET " + B + "map.json failed"));
        Assert.Empty(bed.Tracker.Errors); // before the switch the fallback is not in use

        EventDispatcher.Dispatch(new OnAddressableLoadFailed());
        // After the switch the text of the exception decides: this one does not name the fallback,
        // so it is logged but not tracked.
        report(null, new InvalidOperationException("GET http://c.example/map.json failed"));
        Assert.Empty(bed.Tracker.Errors);
        var failure = new InvalidOperationException("GET " + B + "map.json failed");
        report(null, failure);
        var error = Assert.Single(bed.Tracker.Errors);
        Assert.Equal("Addressable Error - Failed On Fallback! [" + B + "]", error.Result);
        Assert.Equal("", error.Type);
        Assert.Equal(failure.ToString(), error.Url);
        Assert.Equal(LogLevel.Error, Assert.Single(bed.Logger.Matching("[AddressablesService] Error - Failed On Fallback!: ")).Level);
        // The two untracked reports, one before the switch and one naming another host, make up
        // this count. The tracked one is logged under a different prefix, so it is not included.
        Assert.Equal(2, bed.Logger.Matching("[AddressablesService] Error: ").Count);
    }

    /// <summary>
    /// The rows cover text that is not JSON, JSON that is not an array, an empty array, and an
    /// array whose entries are an empty string and a number. All four end with an empty
    /// `BundlesPath` and the same two log lines.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"a\":1}")]
    [InlineData("[]")]
    [InlineData("[\"\", 3]")]
    public async Task AnUnreadableAddressListLeavesTheReferencesWaiting(string value)
    {
        await using var bed = new AssetTestBed();
        using var service = bed.ServiceFor(value);
        Assert.Equal("", AddressablesService.BundlesPath);
        Assert.Equal(LogLevel.Error, Assert.Single(bed.Logger.Matching("Failed to parse bundles_path. Value = " + value)).Level);
        Assert.Single(bed.Logger.Matching("[AddressablesService] Failed to parse bundles_path. Invalid JSON array format."));
    }

    [Fact]
    public async Task PlaceholdersBecomeThePlatformWordAndTheVersionAndBadEntriesAreSkipped()
    {
        await using var bed = new AssetTestBed();
        // The empty string and the number are dropped, which leaves the third entry as the primary
        // address. The platform placeholder occurs twice in it to show that each occurrence is
        // replaced, not just the first.
        using var service = bed.ServiceFor("[\"\", 7, \"http://a.example/{platform}/{version}/{platform}/\"]");
        var word = AddressablesService.PlatformWord(bed.Host.Application.Platform);
        Assert.Equal($"http://a.example/{word}/{bed.Host.Application.Version}/{word}/", AddressablesService.BundlesPath);
        // One address has no fallback: a failure keeps it.
        EventDispatcher.Dispatch(new OnAddressableLoadFailed());
        Assert.Equal($"http://a.example/{word}/{bed.Host.Application.Version}/{word}/", AddressablesService.BundlesPath);
    }

    /// <summary>
    /// `LinuxPlayer` gets no word of its own and shares `Android`, so bundle addresses on that
    /// platform use the Android folder.
    /// </summary>
    [Theory]
    [InlineData("WindowsPlayer", "Windows")]
    [InlineData("IPhonePlayer", "iOS")]
    [InlineData("WSAPlayerX64", "UWP")]
    [InlineData("Android", "Android")]
    [InlineData("LinuxPlayer", "Android")]
    public void PlatformWords(string platform, string word) => Assert.Equal(word, AddressablesService.PlatformWord(platform));

    /// <summary>
    /// Lobby scene with map and gate references whose keys match the files written by
    /// `AssetTestBed`, which has maps 0 to 19 and gates 0 to 3. Larger counts would name assets
    /// missing from the catalog.
    /// </summary>
    private sealed class Lobby
    {
        public Lobby(AssetTestBed bed, int episodes, int gates)
        {
            var root = bed.Host.Scenes.CreateObject("container");
            Container = root.AddComponent<AddressablesContainer>();
            // Passed as a lambda, not a value, so a test can change `OnMain` later and the
            // container sees it.
            Container.IsOnMainScene = () => OnMain;
            Container.MapAssetReferencesList = Enumerable.Range(0, episodes).Select(i => new FastAssetReferenceGameObject("map" + i)).ToArray();
            Container.GateAssetReferences = Enumerable.Range(0, gates).Select(i => new FastAssetReferenceGameObject("gate" + i)).ToArray();
            Container.CloudReference = new FastAssetReferenceGameObject("cloud");
            Container.LevelCupReference = new FastAssetReferenceGameObject("cup");
            MapParents = Enumerable.Range(0, episodes).Select(i => bed.Host.Scenes.CreateObject("map parent " + i)).ToList();
            // Sized by episodes, not gates, so that a test can check the parents of episodes that
            // have no gate.
            GateParents = Enumerable.Range(0, episodes).Select(i => bed.Host.Scenes.CreateObject("gate parent " + i)).ToList();
        }

        public bool OnMain { get; set; } = true;
        public AddressablesContainer Container { get; }
        public List<SceneObject> MapParents { get; }
        public List<SceneObject> GateParents { get; }

        /// <summary>
        /// Uses the address of the bed's own server, so downloads really happen. The service and
        /// the container share the same `OnMain` answer, and `Construct` must run before any map or
        /// cloud call because it hands over the container.
        /// </summary>
        public AddressablesService Service(AssetTestBed bed)
        {
            var service = bed.Service(bed.BundlesUrl);
            service.IsOnMainScene = () => OnMain;
            service.Construct(Container);
            return service;
        }
    }

    [Fact]
    public async Task TheMapWindowLoadsThreeEpisodesAndReleasesThoseThatLeaveIt()
    {
        await using var bed = new AssetTestBed();
        var lobby = new Lobby(bed, episodes: 4, gates: 2);
        using var service = lobby.Service(bed);
        var calls = 0;
        // The ids are the centre episode, the one before and the one after, clamped to the ends of
        // the list. Centre 0 has no predecessor, so 0 appears twice, and the callback still fires
        // once per id.
        bed.OnMain(() => service.LoadAndCreateMap([0, 0, 1], lobby.MapParents, lobby.GateParents, false, () => calls++));
        // Gate 1 is waited for by itself, as the log line speaks only of maps and the gate checks
        // below need it in place.
        bed.RunUntil(() => bed.Logger.Matching("[AddressablesService]: All required maps loaded").Count == 1 && lobby.GateParents[1].Children.Count == 1);
        Assert.Equal(3, calls); // episode 0, episode 0 again (already created), episode 1
        Assert.True(service.IsMapLoaded);
        Assert.Same(lobby.Container.MapAssetReferencesList[0], service.CurrentMap);
        Assert.Equal([0, 1], lobby.Container.LoadedMapList.Keys.Order());
        Assert.Single(bed.Logger.Matching("[AddressablesContainer] : Map[0] - already created "));
        Assert.Equal(0, Assert.Single(lobby.GateParents[0].Children).GetComponent<Gate>()!.Index);
        Assert.Equal(1, Assert.Single(lobby.GateParents[1].Children).GetComponent<Gate>()!.Index);
        // Kept now because the entry is removed from `LoadedMapList` on release, and the destroyed
        // state is checked afterwards.
        var firstMap = (SceneObject)lobby.Container.LoadedMapList[0]!;

        // The last episode as centre: ids [3, 2, 3]; episodes 0 and 1 leave the window.
        bed.OnMain(() => service.LoadAndCreateMap([3, 2, 3], lobby.MapParents, lobby.GateParents, false, null));
        // Captured lines accumulate over the life of the bed, so the second load is recognised by
        // a count of two, not one.
        bed.RunUntil(() => bed.Logger.Matching("[AddressablesService]: All required maps loaded").Count == 2);
        bed.RunFrames(2);
        Assert.Equal([2, 3], lobby.Container.LoadedMapList.Keys.Order());
        Assert.True(firstMap.IsDestroyed);
        Assert.Empty(lobby.Container.MapAssetReferencesList[0].InstantiatedGameObjects);
        Assert.Single(bed.Logger.Matching("[AddressablesContainer]: Release gate asset with key - [0]"));
        Assert.Single(bed.Logger.Matching("[AddressablesContainer]: Release map asset with key - [1]"));
        // Episodes at or beyond the gate list get no gate.
        Assert.Empty(lobby.GateParents[2].Children);
        Assert.Empty(lobby.GateParents[3].Children);
        // Episode 3 was requested twice in this window, yet only one instance hangs under its
        // parent.
        Assert.Single(lobby.MapParents[3].Children);

        // Leaving the lobby releases the window; the start and intermediate scenes release nothing.
        EventDispatcher.Dispatch(new SceneUnloadedEvent(0));
        EventDispatcher.Dispatch(new SceneUnloadedEvent(1));
        Assert.Equal(2, lobby.Container.LoadedMapList.Count);
        Assert.True(service.IsMapLoaded);
        var map3 = (SceneObject)lobby.Container.LoadedMapList[3]!;
        EventDispatcher.Dispatch(new SceneUnloadedEvent(2));
        bed.RunFrames(2);
        Assert.False(service.IsMapLoaded);
        Assert.Empty(lobby.Container.LoadedMapList);
        Assert.True(map3.IsDestroyed);
    }

    [Fact]
    public async Task APieceThatArrivesAfterTheLobbyWasLeftIsDestroyed()
    {
        await using var bed = new AssetTestBed();
        var lobby = new Lobby(bed, episodes: 2, gates: 0);
        using var service = lobby.Service(bed);
        // Set before the load starts, while `OnMain` stays true, so this flag alone makes the
        // service discard the piece on arrival.
        bed.GameState.IsSceneInLoad = true;
        bed.OnMain(() => service.LoadAndCreateMap([0, 0, 1], lobby.MapParents, lobby.GateParents, false, null));
        bed.RunUntil(() => bed.Logger.Matching("[AddressablesContainer] : MapAsset InstantiateAsync Map[0]").Count == 1);
        bed.RunFrames(2);
        Assert.Empty(lobby.Container.LoadedMapList);
        Assert.False(service.IsMapLoaded);
        // Children that are already destroyed may still be listed under the parent, so only live
        // ones count as a failure.
        Assert.DoesNotContain(lobby.MapParents[0].Children, c => !c.IsDestroyed);
    }

    /// <summary>
    /// With four parents, three clouds are instantiated and the endless one already under the last
    /// parent is appended, giving four. With one parent there is nothing to instantiate, the list
    /// stays empty and the callback is not called.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(4, 4)]
    public async Task CloudsGoUnderEveryParentButTheLastWhichBringsTheEndlessCloud(int parents, int expected)
    {
        await using var bed = new AssetTestBed();
        var lobby = new Lobby(bed, episodes: 1, gates: 0);
        using var service = lobby.Service(bed);
        var cloudParents = Enumerable.Range(0, parents).Select(i => bed.Host.Scenes.CreateObject("cloud parent " + i)).ToList();
        var endless = cloudParents[^1].CreateChild("endless").AddComponent<Cloud>();
        var calls = 0;
        bed.OnMain(() => service.CreateClouds(cloudParents, () => calls++));
        if (expected > 0) bed.RunUntil(() => calls > 0);
        else bed.RunUntil(() => bed.Logger.Matching("[FastAssetReference]: Finish Download | AssetGUID = cloud").Count == 1);
        bed.RunFrames(5);
        Assert.Equal(expected > 0 ? 1 : 0, calls);
        Assert.Equal(expected, service.Clouds.Count);
        if (expected > 0)
        {
            Assert.Same(endless, service.Clouds[^1]);
            // In parent order, whatever order the instances completed in.
            Assert.Equal(cloudParents.Take(parents - 1), service.Clouds.Take(parents - 1).Select(c => c.Owner.Parent));
        }
        Assert.Single(cloudParents[^1].Children);
    }

    [Fact]
    public async Task CloudsVanishUpToTheLastOpenedEpisodeAndFromEighteenOnlyWhenAllIsCompleted()
    {
        await using var bed = new AssetTestBed();
        var lobby = new Lobby(bed, episodes: 20, gates: 0);
        using var service = lobby.Service(bed);
        // Episode 19 covers all the clouds in this test, so when cloud 18 stays in the first load,
        // it is the completion rule that holds it back and not the opened-episode limit.
        bed.Host.Preferences.SetInt(Prefs.LAST_OPENED_EPISODE, 19);
        var controller = new AnimatorController();
        controller.AddState(Cloud.FogState, 1f);
        controller.AddState(Cloud.VanishState, 1f);
        // Each cloud gets its own animator, so their states can differ, but the controller is
        // shared. It must contain both state names for the checks on `CurrentStateName` to work.
        Animator AnimatorFor(int i)
        {
            var a = bed.Host.Scenes.CreateObject("cloud animator " + i).AddComponent<Animator>();
            a.Controller = controller;
            return a;
        }
        for (var i = 0; i < 20; i++)
        {
            var cloud = bed.Host.Scenes.CreateObject("cloud " + i).AddComponent<Cloud>();
            cloud.Animators = [AnimatorFor(i)];
            // Filled directly instead of through `CreateClouds`, in episode order, because the
            // service finds an episode's cloud by its index in this list.
            service.Clouds.Add(cloud);
        }
        bed.OnMain(() => service.LoadAndCreateMap([17, 16, 18], lobby.MapParents, lobby.GateParents, false, null));
        bed.RunUntil(() => bed.Logger.Matching("[AddressablesService]: All required maps loaded").Count == 1);
        Assert.Equal(Cloud.VanishState, service.Clouds[16].Animators[0].CurrentStateName);
        Assert.Equal(Cloud.VanishState, service.Clouds[17].Animators[0].CurrentStateName);
        Assert.NotEqual(Cloud.VanishState, service.Clouds[18].Animators[0].CurrentStateName);

        // Every level fully completed: the clouds from 18 on go as their pieces arrive; a piece found
        // already created checks no cloud, and episodes that leave the window are fogged again.
        bed.OnMain(() => service.LoadAndCreateMap([19, 18, 19], lobby.MapParents, lobby.GateParents, true, null));
        bed.RunUntil(() => bed.Logger.Matching("[AddressablesService]: All required maps loaded").Count == 2);
        // Episodes 16 and 17 were in the window [17, 16, 18] but not in [19, 18, 19], so their
        // clouds return to fog. Cloud 18 is skipped because its map already exists, and cloud 15
        // was never in a window.
        Assert.Equal(Cloud.FogState, service.Clouds[16].Animators[0].CurrentStateName);
        Assert.Equal(Cloud.FogState, service.Clouds[17].Animators[0].CurrentStateName);
        Assert.NotEqual(Cloud.VanishState, service.Clouds[18].Animators[0].CurrentStateName);
        Assert.Equal(Cloud.VanishState, service.Clouds[19].Animators[0].CurrentStateName);
        Assert.NotEqual(Cloud.VanishState, service.Clouds[15].Animators[0].CurrentStateName);
    }

    [Fact]
    public async Task LevelCupsGoUnderTheirSlotsFromTheStartIndex()
    {
        await using var bed = new AssetTestBed();
        var lobby = new Lobby(bed, episodes: 1, gates: 0);
        var view = bed.Host.Scenes.CreateObject("map").AddComponent<MapView>();
        view.LevelsParent = Enumerable.Range(0, 450).Select(i => bed.Host.Scenes.CreateObject("slot " + i)).ToList();
        view.Levels = new Level?[150];
        using var service = lobby.Service(bed);
        bool? result = null;
        // Starts at -1 so that a callback that ran with no cups, which would store 0, differs from
        // one that never ran.
        var madeWhenDone = -1;
        bed.OnMain(() => lobby.Container.CreateLevel(300, 150, view, ok =>
        {
            result = ok;
            madeWhenDone = view.Levels.Count(l => l != null);
        }));
        bed.RunUntil(() => result != null);
        bed.RunFrames(2);
        Assert.True(result);
        // The cups finish in any order; the call reports done only once every one is in place.
        Assert.Equal(150, madeWhenDone);
        Assert.All(Enumerable.Range(0, 300), i => Assert.Empty(view.LevelsParent[i].Children));
        // Slots are indexed over the whole map but `Levels` starts at zero: `Levels[0]` sits in
        // slot 300 and `Levels[149]` in slot 449, the last one.
        for (var i = 0; i < 150; i++)
            Assert.Same(view.LevelsParent[300 + i], view.Levels[i]!.Owner.Parent);
        Assert.Single(bed.Logger.Matching("[AddressablesContainer]: All LevelCups created"));
    }

    /// <summary>
    /// Outside the lobby the request counts as done and reports true with nothing made. In the
    /// lobby with a template that cannot be downloaded it reports false. Neither case leaves a cup
    /// in a slot.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public async Task LevelCupsOutsideTheLobbyOrWithoutTheirTemplateAreNotMade(bool onMain, bool expected)
    {
        await using var bed = new AssetTestBed();
        var lobby = new Lobby(bed, episodes: 1, gates: 0) { OnMain = onMain };
        var view = bed.Host.Scenes.CreateObject("map").AddComponent<MapView>();
        view.LevelsParent = Enumerable.Range(0, 3).Select(i => bed.Host.Scenes.CreateObject("slot " + i)).ToList();
        view.Levels = new Level?[3];
        using var service = lobby.Service(bed);
        // The catalog has to be loaded before the failures are armed. Otherwise they would hit the
        // catalog request, not the cup template this test is about.
        bed.LoadCatalog();
        bed.System.Failures.FailNext(1000);
        bool? result = null;
        lobby.Container.CreateLevel(0, 3, view, ok => result = ok);
        // No frame has run since the call, so this shows that outside the lobby the callback is
        // invoked synchronously.
        if (!onMain) Assert.True(result);
        bed.RunUntil(() => result != null);
        bed.RunFrames(3);
        Assert.Equal(expected, result);
        Assert.All(view.LevelsParent, p => Assert.Empty(p.Children));
    }

    [Fact]
    public async Task LeavingTheGameSceneReleasesTheCollectionsAndTheTaskCore()
    {
        await using var bed = new AssetTestBed();
        var lobby = new Lobby(bed, episodes: 1, gates: 0);
        // Replaced before the service is built, with a template that produces a bare object, since
        // only creation and release matter here.
        lobby.Container.TasksCorePopupView = new FastAssetReferenceGameObject("plain");
        using var service = lobby.Service(bed);
        bed.LoadCatalog();
        object? made = null;
        bed.OnMain(() => lobby.Container.TasksCorePopupView.InstantiateAsync(_ => made = lobby.Container.TasksCorePopupView.LastInstantiated));
        bed.RunUntil(() => made != null);
        // Unloading scene 3 releases the task core popup and the collections, whereas the map
        // window is tied to scene 2.
        EventDispatcher.Dispatch(new SceneUnloadedEvent(3));
        bed.RunFrames(2);
        Assert.True(((SceneObject)made!).IsDestroyed);
        Assert.Single(bed.Logger.Matching("[AddressablesContainer]: Release collections assets"));
    }

    [Fact]
    public async Task AMapPieceThatNeverDownloadsHoldsItsRequestUntilTheNextOne()
    {
        await using var bed = new AssetTestBed();
        var lobby = new Lobby(bed, episodes: 3, gates: 0);
        using var service = lobby.Service(bed);
        bed.LoadCatalog();
        // Armed after the catalog is in, and in a number large enough that the map download keeps
        // failing while the test watches it.
        bed.System.Failures.FailNext(1000);
        var calls = 0;
        bed.OnMain(() => service.LoadAndCreateMap([1, 0, 2], lobby.MapParents, lobby.GateParents, false, () => calls++));
        bed.RunUntil(() => bed.Logger.Matching("[AddressablesContainer] : MapAsset Download Map[1]").Count == 1);
        bed.RunFrames(30);
        Assert.Equal(0, calls);
        Assert.False(service.IsMapLoaded);
        // Pieces are loaded one after another in id order. Map 1 is the centre and comes first, so
        // while it is stuck the download of map 0 must not even begin.
        Assert.Empty(bed.Logger.Matching("[FastAssetReference]: Start Download (try 1) | AssetGUID = map0"));

        // Zero cancels the failures still pending, so that the next request can succeed.
        bed.System.Failures.FailNext(0);
        bed.OnMain(() => service.LoadAndCreateMap([1, 0, 2], lobby.MapParents, lobby.GateParents, false, () => calls++));
        bed.RunUntil(() => bed.Logger.Matching("[AddressablesService]: All required maps loaded").Count == 1);
        // Three calls belong to the second request alone. If the stuck request had resumed as
        // well, the shared counter would be higher.
        Assert.Equal(3, calls);
        Assert.True(service.IsMapLoaded);
        Assert.Equal([0, 1, 2], lobby.Container.LoadedMapList.Keys.Order());
    }
}
