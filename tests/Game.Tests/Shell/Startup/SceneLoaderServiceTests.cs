/*
 * Checks how SceneLoaderService holds a finished load until the session data is ready, drops a
 * second request and gives up a load that another one overtakes. Most tests replace the readiness
 * check with the _ready field, so they can open the gate in the middle of a load by running
 * frames, setting the field and running more. The last theory is separate and covers the text of
 * the preloader's percentage.
 */
using Engine;
using Framework.Container;
using Game.Api;
using Game.Player.Data;
using Game.Shell.Popups;
using Game.Shell.Startup;

namespace Game.Tests.Shell.Startup;

public sealed class SceneLoaderServiceTests : IDisposable
{
    private readonly EngineHost _host = new(new EngineHostOptions());
    private readonly GameStateService _state = new();
    private readonly ServerContext _holder = new();
    private readonly SceneLoaderService _loader;
    private bool _ready;

    public SceneLoaderServiceTests()
    {
        var container = new DIService().GenerateContainer(false);
        // The override reads the field each time it is called, so setting _ready later releases a
        // load that is already waiting.
        _loader = new SceneLoaderService(new PopupFactoryService(container, _state, null), _holder, _state) { ReadinessOverride = () => _ready };
        _host.Scenes.AddBuilder(1, scene => scene.CreateObject("One"));
        _host.Scenes.AddBuilder(2, scene => scene.CreateObject("Two"));
        _host.Scenes.AddBuilder(3, scene => scene.CreateObject("Three"));
    }

    public void Dispose()
    {
        _holder.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Both requests are made in one posted action, so no frame passes between them and the loader
    /// must refuse the second by its own state. The first stays held, with its flag set and its
    /// scene inactive, until _ready turns true.
    /// </summary>
    [Fact]
    public void ASecondLoadInTheSameFrameIsDroppedAndActivationWaitsForTheSessionData()
    {
        var calls = new List<string>();
        _host.MainThread.Post(() =>
        {
            _loader.LoadAsyncScene("MainScene", true, () => calls.Add("main"));
            _loader.LoadAsyncScene("GameScene", false, () => calls.Add("game"));
        });
        _host.RunFrames(20);
        Assert.Empty(calls);
        Assert.True(_state.IsSceneInLoad);
        Assert.NotEqual("MainScene", _host.Scenes.ActiveScene.Name);

        _ready = true;
        _host.RunFrames(10);
        // One entry proves two things: the first callback ran once, and the dropped request's
        // callback did not run at all.
        Assert.Equal(["main"], calls);
        Assert.False(_state.IsSceneInLoad);
        Assert.Equal("MainScene", _host.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void WithoutTheSessionsDataTheRealGateHoldsTheLoad()
    {
        // The loader's own check, no stand-in: no backend context yet.
        var loader = new SceneLoaderService(new PopupFactoryService(new DIService().GenerateContainer(false), _state, null), _holder, _state);
        // Built without ReadinessOverride, so the answer comes from the loader's real check on a
        // holder that has no context.
        var calls = new List<string>();
        _host.MainThread.Post(() => loader.LoadAsyncScene("MainScene", true, () => calls.Add("main")));
        _host.RunFrames(30);
        Assert.False(loader.UserDataIsReady());
        Assert.Empty(calls);
        Assert.True(_state.IsSceneInLoad);
        Assert.NotEqual("MainScene", _host.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// The newer load goes straight to the scene manager, past the loader, so the loader has to
    /// notice by itself that its held load lost its place. If the in-load flag stayed set, it would
    /// go on reporting a load that can no longer finish.
    /// </summary>
    [Fact]
    public void AHeldLoadThatANewerLoadOvertakesNeverActivatesAndClearsTheInLoadFlag()
    {
        var calls = new List<string>();
        _host.MainThread.Post(() => _loader.LoadAsyncScene("GameScene", false, () => calls.Add("game")));
        _host.RunFrames(10);
        // A restart loads the intermediate scene in place of the held load.
        _host.MainThread.Post(() => _ = _host.Scenes.LoadSceneAsync("IntermediateScene"));
        _host.RunFrames(10);
        Assert.Equal("IntermediateScene", _host.Scenes.ActiveScene.Name);
        Assert.False(_state.IsSceneInLoad);

        // Opening the gate afterwards must not revive the overtaken load or run its callback.
        _ready = true;
        _host.RunFrames(10);
        Assert.Empty(calls);
        Assert.Equal("IntermediateScene", _host.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// The ready segments fill the first 0.9 in sixths, so each adds 15%: three of six give 3 / 6 *
    /// 0.9 = 0.45, shown as 45%. The last two rows pin the rounding: 12.5 goes down to the even 12,
    /// while 13.5 goes up to 14.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(1f / 6 * 0.9f, "15%")]
    [InlineData(2f / 6 * 0.9f, "30%")]
    [InlineData(3f / 6 * 0.9f, "45%")]
    [InlineData(4f / 6 * 0.9f, "60%")]
    [InlineData(5f / 6 * 0.9f, "75%")]
    [InlineData(0.9f, "90%")]
    [InlineData(1f, "100%")]
    [InlineData(0.125f, "12%")]
    [InlineData(0.135f, "14%")]
    public void ThePreloaderShowsReadySegmentsAsRoundedPercentages(float value, string text) =>
        Assert.Equal(text, CustomBootstrap.FormatPercent(value));
}
