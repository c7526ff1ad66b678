/*
 * Runs SceneLoaderService with its own readiness check, with no override, over a HeldSession whose
 * login and tables the test controls. A load of the main scene is started while nothing is ready
 * and must be held. The test then supplies some or all of the three conditions and checks that the
 * callback, the in-load flag and the active scene agree.
 */
using Framework.Container;
using Game.Player.Data;
using Game.Shell;
using Game.Shell.Popups;
using Game.Shell.Startup;
using Game.Tests.Api;

namespace Game.Tests.Shell.Startup;

/// <summary>The scene loader's own readiness check over a real backend context: login, game variables and tables.</summary>
[Collection(BackendServicesCollection.Name)]
public sealed class SceneLoaderGateTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the fixture exists before the session
    /// is built there.
    /// </summary>
    private readonly ContextFixture _f = new();
    private readonly GameStateService _state = new();
    private readonly HeldSession _session;

    public SceneLoaderGateTests()
    {
        _session = new HeldSession();
        _f.Host.Scenes.AddBuilder(1, scene => scene.CreateObject("One"));
        _f.Host.Scenes.AddBuilder(2, scene => scene.CreateObject("Two"));
        // The flag is static, so it is cleared before and after each case; otherwise a case that
        // sets it would open the gate for the next one.
        ServerService.SetVarsLoadedForTests(false);
    }

    public void Dispose()
    {
        ServerService.SetVarsLoadedForTests(false);
        _session.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// One row has everything and each other row lacks one condition, so dropping any of the three
    /// from the check fails a row.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(false, true, true, false)]
    [InlineData(true, false, true, false)]
    [InlineData(true, true, false, false)]
    public void TheLoadActivatesOnceTheGameVariablesTheLoginAndEveryTableAreThere(bool vars, bool login, bool tables, bool activates)
    {
        var loader = new SceneLoaderService(new PopupFactoryService(new DIService().GenerateContainer(false), _state, null), _session, _state);
        var calls = new List<string>();
        _f.Host.MainThread.Post(() => loader.LoadAsyncScene("MainScene", true, () => calls.Add("main")));
        _f.Host.RunFrames(20);
        Assert.Empty(calls);

        ServerService.SetVarsLoadedForTests(vars);
        // Connected in every case: only the backend's answer logs in.
        _f.Host.MainThread.Post(() =>
        {
            if (login) _session.LogIn();
            else _session.Context.Communicator.InitClient();
        });
        // Leaves out just the Logic table when tables is false: a single missing table must be
        // enough to hold the load.
        _session.LoadTables(except: tables ? null : _session.Tables.Logic);
        _f.Host.RunFrames(20);

        Assert.True(_session.Context.Communicator.Connected);
        Assert.Equal(activates, loader.UserDataIsReady());
        Assert.Equal(activates ? ["main"] : [], calls);
        Assert.Equal(!activates, _state.IsSceneInLoad);
        Assert.Equal(activates, _f.Host.Scenes.ActiveScene.Name == "MainScene");
    }
}
