using Engine;
using Engine.Logging;
using Framework;
using Game.Shell.Util;

namespace Game.Player.Data;

/// <summary>
/// Unscaled seconds spent in the game scene since it last loaded. Counted at the end of every frame
/// while the scene is loaded; after it unloads the value stays until the next frame's step, then
/// drops to 0.
/// </summary>
public class GameStopwatchService : IDisposable
{
    public const int GameSceneBuildIndex = 3;

    private readonly EngineHost? _host;
    private bool _inGameScene;
    private int _generation;

    public GameStopwatchService()
        : this(null)
    {
    }

    internal GameStopwatchService(EngineHost? host)
    {
        _host = host;
        // App-wide: it listens for the whole run, until the container releases it at the end.
        EventDispatcher.AddListener<SceneLoadedEvent>(OnSceneLoaded);
        EventDispatcher.AddListener<SceneUnloadedEvent>(OnSceneUnloaded);
    }

    public float GameStopwatch { get; set; }

    private void OnSceneLoaded(SceneLoadedEvent e)
    {
        if (e.Scene != GameSceneBuildIndex) return;
        var host = _host ?? EngineHost.Current;
        if (host == null)
        {
            EngineLog.LogWarning("[GameStopwatchService] No engine host: the game stopwatch does not run");
            return;
        }
        _inGameScene = true;
        // A game scene loaded again before the old loop's next step starts afresh instead of
        // counting twice.
        GameStopwatch = 0;
        Run(host, ++_generation).Forget();
    }

    private void OnSceneUnloaded(SceneUnloadedEvent e)
    {
        if (e.Scene == GameSceneBuildIndex) _inGameScene = false;
    }

    private async Task Run(EngineHost host, int generation)
    {
        while (true)
        {
            await host.Tasks.EndOfFrame();
            if (generation != _generation) return;
            if (!_inGameScene)
            {
                GameStopwatch = 0;
                return;
            }
            GameStopwatch += host.Time.UnscaledDeltaTime;
        }
    }

    public void Dispose()
    {
        EventDispatcher.RemoveListener<SceneLoadedEvent>(OnSceneLoaded);
        EventDispatcher.RemoveListener<SceneUnloadedEvent>(OnSceneUnloaded);
        _inGameScene = false;
        _generation++;
    }
}
