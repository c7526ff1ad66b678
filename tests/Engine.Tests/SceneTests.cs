/*
 * Pins down when scene loads finish and in which order component hooks and scene events fire.
 * Tests attach Probe components, through scene builders or directly, and each probe appends its
 * hook names to a list the test owns. Observe writes scene events to the same list, so one
 * sequence shows how hooks and events interleave. A test then steps an EngineHost by whole frames
 * and compares the list, clearing it between phases because an exact comparison covers everything
 * logged so far.
 */
using Engine.Scenes;

namespace Engine.Tests;

public class SceneTests
{
    /// <summary>
    /// Entries are the component's Name plus the hook, and Name matches the name of the owning
    /// object, so "A.Awake" comes from the probe on object A.
    /// </summary>
    private sealed class Probe : Component
    {
        /// <summary>
        /// Has to be set in the object initializer: Awake can run inside AddComponent and writes
        /// here at once.
        /// </summary>
        public List<string> Log { get; set; } = null!;

        /// <summary>
        /// Off by default, since Update and LateUpdate would otherwise add entries on each frame
        /// and swamp the exact lists.
        /// </summary>
        public bool LogUpdates { get; set; }

        /// <summary>
        /// Runs inside Update after the optional log entry, so a test can destroy objects or throw
        /// in the middle of a frame.
        /// </summary>
        public Action<Probe>? OnUpdate { get; set; }

        protected internal override void Awake() => Log.Add(Name + ".Awake");

        protected internal override void OnEnable() => Log.Add(Name + ".OnEnable");

        protected internal override void Start() => Log.Add(Name + ".Start");

        protected internal override void Update()
        {
            if (LogUpdates)
            {
                Log.Add(Name + ".Update" + Host.Time.FrameCount);
            }

            OnUpdate?.Invoke(this);
        }

        protected internal override void LateUpdate()
        {
            if (LogUpdates)
            {
                Log.Add(Name + ".LateUpdate" + Host.Time.FrameCount);
            }
        }

        protected internal override void OnDisable() => Log.Add(Name + ".OnDisable");

        protected internal override void OnDestroy() => Log.Add(Name + ".OnDestroy");

        protected internal override void OnApplicationFocus(bool hasFocus) => Log.Add(Name + ".Focus" + hasFocus);

        protected internal override void OnApplicationPause(bool paused) => Log.Add(Name + ".Pause" + paused);

        protected internal override void OnApplicationQuit() => Log.Add(Name + ".Quit");
    }

    private static Probe AddProbe(Scene scene, string name, List<string> log) =>
        Add(scene.CreateObject(name), log);

    /// <summary>
    /// On an active object Awake and OnEnable are already in the log when this returns; under an
    /// inactive object or parent nothing is logged until activation.
    /// </summary>
    private static Probe Add(SceneObject obj, List<string> log)
    {
        var p = new Probe { Log = log };
        obj.AddComponent(p);
        return p;
    }

    /// <summary>
    /// Records events from the moment of the call onward, so calling it after a first load keeps
    /// that load's events out of the log.
    /// </summary>
    private static void Observe(EngineHost host, List<string> log)
    {
        host.Scenes.SceneUnloaded += s => log.Add("unloaded:" + s.BuildIndex);
        host.Scenes.ActiveSceneChanged += (a, b) => log.Add($"active:{a.BuildIndex}->{b.BuildIndex}");
        host.Scenes.SceneLoaded += (s, _) => log.Add("loaded:" + s.BuildIndex);
    }

    [Fact]
    public void BuildListHasTheFourScenes()
    {
        using var host = new EngineHost();
        Assert.Equal(["StartScene", "IntermediateScene", "MainScene", "GameScene"], host.Scenes.BuildList);
        Assert.Equal(3, host.Scenes.GetBuildIndex("GameScene"));
        Assert.Equal(-1, host.Scenes.GetBuildIndex("Nope"));
        // An unknown name gives -1 from the lookup but throws when loaded. The exception comes
        // from the call itself, not through the returned operation. Index 4 is one past the last
        // of the four scenes.
        Assert.Throws<ArgumentException>(() => host.Scenes.LoadSceneAsync("Nope"));
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Scenes.LoadSceneAsync(4));
        Assert.Throws<NotSupportedException>(() => host.Scenes.LoadSceneAsync(1, LoadSceneMode.Additive));
    }

    [Fact]
    public void TheStartSceneIsBuiltInTheFirstFrameAndLaterLoadsStillPrepare()
    {
        using var host = new EngineHost();
        // The first start-scene load skips the preparation frames and is done after one frame; the
        // second call below takes the usual four, three to prepare and one to activate.
        var start = host.Scenes.LoadStartScene(0);
        host.RunFrame();
        Assert.True(start.IsDone);
        Assert.Equal("StartScene", host.Scenes.ActiveScene.Name);

        var next = host.Scenes.LoadStartScene(1);
        host.RunFrames(3);
        Assert.False(next.IsDone);
        host.RunFrame();
        Assert.True(next.IsDone);
    }

    [Fact]
    public void HeldActivationStopsAtExactlyPointNineThenActivatesInTheDocumentedOrder()
    {
        using var host = new EngineHost();
        var log = new List<string>();
        host.Scenes.AddBuilder("StartScene", s => AddProbe(s, "Old", log));
        host.Scenes.AddBuilder(1, s => AddProbe(s, "New", log));
        host.Scenes.LoadSceneAsync(0);
        // Four frames complete the load and one more runs past it, so the old scene is settled
        // before observation starts.
        host.RunFrames(5);
        Observe(host, log);
        log.Clear();

        var op = host.Scenes.LoadSceneAsync("IntermediateScene");
        // Must be set before the frames run; otherwise the fourth frame would activate the scene.
        op.AllowSceneActivation = false;
        op.Completed += _ => log.Add("completed");
        var progress = new List<float>();
        for (var i = 0; i < 100; i++)
        {
            host.RunFrame();
            progress.Add(op.Progress);
        }

        // Progress grows by 0.3 per preparation frame. Skip(2) then covers frames 3 to 100, which
        // must all stay at 0.9 while the old scene remains active and nothing is logged.
        Assert.Equal([0.3f, 0.6f, 0.9f], progress.Take(3));
        Assert.All(progress.Skip(2), p => Assert.Equal(0.9f, p));
        Assert.False(op.IsDone);
        Assert.Empty(log);
        Assert.Equal(0, host.Scenes.ActiveScene.BuildIndex);

        op.AllowSceneActivation = true;
        host.RunFrame();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        // The old scene is torn down and reported unloaded before the new one wakes. The
        // active-scene event precedes the loaded event, the operation completes after both, and
        // Start follows within the same frame.
        Assert.Equal(
            ["Old.OnDisable", "Old.OnDestroy", "unloaded:0", "New.Awake", "New.OnEnable", "active:0->1", "loaded:1", "completed", "New.Start"],
            log);
        Assert.Equal("IntermediateScene", host.Scenes.ActiveScene.Name);
        Assert.True(op.Task.IsCompletedSuccessfully);
    }

    [Fact]
    public void HookOrderAcrossASceneChangeWithSurvivorsAndADestroyInsideUpdate()
    {
        using var host = new EngineHost();
        var log = new List<string>();
        Probe? doomed = null;
        host.Scenes.AddBuilder(0, s =>
        {
            AddProbe(s, "A", log);
            var keep = s.CreateObject("Keep");
            Add(keep, log);
            Add(keep.CreateChild("KeepChild"), log);
            // Called on the root after its child exists, and the child survives with it.
            keep.SurviveSceneChanges();
            doomed = AddProbe(s, "Doomed", log);
            var killer = AddProbe(s, "Killer", log);
            killer.OnUpdate = p =>
            {
                // Frames count from 1 and the load uses up 1 to 4, so frame 5 is the first one
                // after the log is cleared.
                if (p.Host.Time.FrameCount == 5)
                {
                    // Doomed was created before Killer, so its own Update has already run this
                    // frame when the request is made.
                    doomed!.Owner.Destroy();
                    log.Add("destroy requested");
                }
            };
        });
        host.Scenes.AddBuilder(2, s => AddProbe(s, "B", log));
        Observe(host, log);

        host.Scenes.LoadSceneAsync(0);
        host.RunFrames(4); // three frames of preparation, activation in the fourth
        // The index before any load is -1. Awake and OnEnable follow creation order, but Start
        // runs through the scene's own objects first and the survivors after them, which puts Keep
        // last although it was created second.
        Assert.Equal(
        [
            "A.Awake", "A.OnEnable", "Keep.Awake", "Keep.OnEnable", "KeepChild.Awake", "KeepChild.OnEnable",
            "Doomed.Awake", "Doomed.OnEnable", "Killer.Awake", "Killer.OnEnable",
            "active:-1->0", "loaded:0",
            "A.Start", "Doomed.Start", "Killer.Start", "Keep.Start", "KeepChild.Start",
        ], log);

        log.Clear();
        doomed!.LogUpdates = true;
        host.RunFrames(2); // frames 5 and 6
        // Destroy is deferred: Doomed still gets LateUpdate in frame 5 and is gone before any
        // Update in frame 6.
        Assert.Equal(
            ["Doomed.Update5", "destroy requested", "Doomed.LateUpdate5", "Doomed.OnDisable", "Doomed.OnDestroy"],
            log);
        Assert.True(doomed.IsDestroyed);
        Assert.DoesNotContain(host.Scenes.ActiveScene.RootObjects, o => o.Name == "Doomed");

        log.Clear();
        host.Scenes.LoadSceneAsync("MainScene");
        host.RunFrames(4);
        // Keep and KeepChild log nothing here: surviving a scene change triggers neither a disable
        // nor a second Awake or Start.
        Assert.Equal(
        [
            "A.OnDisable", "A.OnDestroy", "Killer.OnDisable", "Killer.OnDestroy", "unloaded:0",
            "B.Awake", "B.OnEnable", "active:0->2", "loaded:2", "B.Start",
        ], log);
        var keepObj = Assert.Single(host.Scenes.Survivors.RootObjects);
        Assert.Equal("Keep", keepObj.Name);
        Assert.False(keepObj.Components[0].IsDestroyed);
        // The search lists the active scene's components before those of the survivors, and
        // includes children.
        Assert.Equal(["B", "Keep", "KeepChild"], host.Scenes.FindComponents<Probe>().Select(p => p.Name));
    }

    [Fact]
    public void ActivityAndEnabledDriveAwakeEnableAndDisable()
    {
        using var host = new EngineHost();
        var log = new List<string>();
        var parent = host.Scenes.CreateObject("P");
        // Deactivated before the child is added, so the child is inactive through its parent
        // although its own flag was never touched.
        parent.SetActive(false);
        var child = parent.CreateChild("C");
        var probe = Add(child, log);
        Assert.Empty(log); // inactive parent: no Awake yet

        parent.SetActive(true);
        Assert.Equal(["C.Awake", "C.OnEnable"], log);

        log.Clear();
        probe.Enabled = false;
        // Repeating the same value must not log a second OnDisable.
        probe.Enabled = false;
        host.RunFrame(); // disabled: no Start
        probe.Enabled = true;
        host.RunFrame();
        parent.SetActive(false);
        parent.SetActive(true);
        // Start waits for the first frame in which the probe is enabled. Toggling the parent later
        // repeats OnDisable and OnEnable, but neither Awake nor Start.
        Assert.Equal(["C.OnDisable", "C.OnEnable", "C.Start", "C.OnDisable", "C.OnEnable"], log);

        log.Clear();
        // Destroys the component alone; after the frame its object remains, with an empty
        // component list.
        probe.Destroy();
        host.RunFrame();
        Assert.Equal(["C.OnDisable", "C.OnDestroy"], log);
        Assert.Empty(child.Components);
    }

    [Fact]
    public void DestroyingANeverAwokenComponentCallsNoHooks()
    {
        using var host = new EngineHost();
        var log = new List<string>();
        var obj = host.Scenes.CreateObject("X");
        // Must come before Add: a probe added to an active object would wake and then owe an
        // OnDestroy.
        obj.SetActive(false);
        Add(obj, log);
        obj.Destroy();
        host.RunFrame();
        Assert.Empty(log);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void FocusPauseAndQuitReachActiveComponents()
    {
        var log = new List<string>();
        // Not in a using statement, because Dispose is part of what the log has to show.
        var host = new EngineHost();
        Add(host.Scenes.CreateObject("On"), log);
        var off = host.Scenes.CreateObject("Off");
        Add(off, log);
        // Off was active when its probe was added, so it has woken. It therefore still gets
        // OnDestroy on disposal, but no focus, pause or quit hooks, and no second OnDisable.
        off.SetActive(false);
        host.RunFrame();
        log.Clear();

        host.SetFocus(false);
        // Unchanged focus is not reported again, so a single FocusFalse is expected.
        host.SetFocus(false);
        host.SetPaused(true);
        host.SetPaused(false);
        host.Dispose();
        Assert.Equal(["On.FocusFalse", "On.PauseTrue", "On.PauseFalse", "On.Quit", "On.OnDisable", "On.OnDestroy", "Off.OnDestroy"], log);
    }

    [Fact]
    public void DisposingAHostThatRanNoFrameStillDestroysItsObjects()
    {
        var log = new List<string>();
        var host = new EngineHost();
        var obj = host.Scenes.CreateObject("Early");
        Add(obj, log);
        obj.SurviveSceneChanges();
        host.Dispose();
        // Without a frame neither Start nor OnApplicationQuit is logged, yet an awoken survivor
        // still gets its OnDisable and OnDestroy.
        Assert.Equal(["Early.Awake", "Early.OnEnable", "Early.OnDisable", "Early.OnDestroy"], log);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void FailingHookIsLoggedAndOthersRun()
    {
        using var capture = new LogCapture();
        using var host = new EngineHost();
        var log = new List<string>();
        var bad = Add(host.Scenes.CreateObject("Bad"), log);
        // Bad is created first, so its exception comes before Good's Update in the same frame and
        // would stop it if it escaped. One frame gives exactly one log entry with this text.
        bad.OnUpdate = _ => throw new InvalidOperationException("hook boom 2c2c");
        var good = Add(host.Scenes.CreateObject("Good"), log);
        good.LogUpdates = true;
        host.RunFrame();
        Assert.Contains("Good.Update1", log);
        Assert.Single(capture.Containing("hook boom 2c2c"));
    }

    [Fact]
    public void LoadsRequestedDuringALoadRunInTurn()
    {
        using var host = new EngineHost();
        var loaded = new List<int>();
        host.Scenes.SceneLoaded += (s, _) => loaded.Add(s.BuildIndex);
        var first = host.Scenes.LoadSceneAsync(1);
        // Requested before any frame has run, so the two loads overlap; the second waits its turn,
        // and the first scene is unloaded again by the time it finishes.
        var second = host.Scenes.LoadSceneAsync(3);
        host.RunUntil(() => second.IsDone, 100);
        Assert.True(first.IsDone);
        Assert.Equal([1, 3], loaded);
        Assert.Equal(3, host.Scenes.ActiveScene.BuildIndex);
        Assert.Single(host.Scenes.LoadedScenes);
    }

    [Fact]
    public void AwaitingALoadResumesAfterActivation()
    {
        using var host = new EngineHost();
        Scene? scene = null;
        host.Run(async () =>
        {
            scene = await host.Scenes.LoadSceneAsync("GameScene");
            // When the await resumes, the new scene is already the active one, so the continuation
            // can use its objects straight away.
            Assert.Equal(3, host.Scenes.ActiveScene.BuildIndex);
        }, 100);
        Assert.Equal("GameScene", scene!.Name);
        Assert.True(scene.IsLoaded);
    }
}
