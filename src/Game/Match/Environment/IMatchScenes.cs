using Engine;
using Game.Shell.Startup;

namespace Game.Match.Environment;

/// <summary>Which scene is active, and the scene loader's one entry point.</summary>
public interface IMatchScenes
{
    bool IsOnStartScene();

    bool IsOnIntermediateScene();

    bool IsOnMainScene();

    bool IsOnGameScene();

    /// <summary>Loads a scene unless a load is already running (the scene loader's own rule).</summary>
    void LoadAsyncScene(string sceneName, bool silence, Action? callback);

    /// <summary>Seconds since the active scene loaded.</summary>
    double TimeSinceSceneLoad { get; }
}

/// <summary>The engine's scenes, with the loading left to the shell's scene loader.</summary>
public sealed class EngineMatchScenes : IMatchScenes
{
    private readonly Action<string, bool, Action?> _loadAsyncScene;
    private readonly EngineHost? _host;
    private double _sceneLoadedAt;

    public EngineMatchScenes(Action<string, bool, Action?> loadAsyncScene, EngineHost? host = null)
    {
        _loadAsyncScene = loadAsyncScene;
        _host = host ?? EngineHost.Current;
        if (_host is not null) _host.Scenes.ActiveSceneChanged += (_, _) => _sceneLoadedAt = _host.Time.RealtimeSinceStartup;
    }

    public bool IsOnStartScene() => ScenesInfo.IsOnStartScene(_host?.Scenes);

    public bool IsOnIntermediateScene() => ScenesInfo.IsOnIntermediateScene(_host?.Scenes);

    public bool IsOnMainScene() => ScenesInfo.IsOnMainScene(_host?.Scenes);

    public bool IsOnGameScene() => ScenesInfo.IsOnGameScene(_host?.Scenes);

    public void LoadAsyncScene(string sceneName, bool silence, Action? callback) => _loadAsyncScene(sceneName, silence, callback);

    public double TimeSinceSceneLoad => (_host?.Time.RealtimeSinceStartup ?? 0) - _sceneLoadedAt;
}
