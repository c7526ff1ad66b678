using Engine;
using Engine.Logging;
using Framework.Container;
using Game.Api;
using Game.Player.Data;
using Game.Shell.Popups;

namespace Game.Shell.Startup;

/// <summary>
/// The one way the game switches scenes: loads the next scene held, shows it on the preloader and lets
/// it activate only once the game variables, the login and the tables are complete. One load at a time.
/// </summary>
public sealed class SceneLoaderService
{
    private readonly IPopupFactoryService _popupFactoryService;
    private readonly ITavrixContextHolder _holder;
    private readonly GameStateService _gameStateService;
    private PreloaderView? _preloaderView;

    public SceneLoaderService(IPopupFactoryService popupFactoryService, ITavrixContextHolder holder, GameStateService gameStateService)
    {
        _popupFactoryService = popupFactoryService;
        _holder = holder;
        _gameStateService = gameStateService;
    }

    /// <summary>The test of the session data; replaced in tests.</summary>
    internal Func<bool>? ReadinessOverride { get; set; }

    [Resolve]
    public void Construct(PreloaderView preloaderView) => _preloaderView = preloaderView;

    public bool UserDataIsReady()
    {
        if (ReadinessOverride != null) return ReadinessOverride();
        if (!ServerService.VarsLoaded || !_holder.TryGetContext(out var context)) return false;
        return context!.Communicator.LoggedIn && context.Tables is { Loaded: true };
    }

    public void LoadAsyncScene(string sceneName, bool silence, Action? callback)
    {
        if (_gameStateService.IsSceneInLoad)
        {
            EngineLog.LogWarning("[SceneLoaderService] " + sceneName + " dropped: a scene load is running");
            return;
        }
        _gameStateService.IsSceneInLoad = true;
        LoadRoutine(sceneName, silence, callback).Forget();
    }

    private async Task LoadRoutine(string sceneName, bool silence, Action? callback)
    {
        var host = EngineHost.Current ?? throw new InvalidOperationException("No engine host is running.");
        try
        {
            var load = host.Scenes.LoadSceneAsync(sceneName);
            load.AllowSceneActivation = false;
            _preloaderView?.ResetProgress();
            _preloaderView?.SetLoadStageText("0%");
            _preloaderView?.RefreshProgress(load, silence).Forget();
            while (!UserDataIsReady())
            {
                await host.Tasks.NextFrame();
                if (!load.IsSuperseded) continue;
                // A restart loaded another scene meanwhile: this load never activates, its callback never runs.
                EngineLog.LogWarning("[SceneLoaderService] " + sceneName + " superseded by a newer scene load");
                return;
            }

            if (load.IsSuperseded) return;
            load.AllowSceneActivation = true;
            if (_popupFactoryService.TryGetPopup<PreloaderPopup>(out var preloader)) preloader!.Hide();
            callback?.Invoke();
        }
        finally
        {
            _gameStateService.IsSceneInLoad = false;
        }
    }
}
