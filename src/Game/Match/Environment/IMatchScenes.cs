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
public sealed class EngineMatchScenes(Action<string, bool, Action?> loadAsyncScene) : IMatchScenes
{
    private double _sceneLoadedAt;

    public EngineMatchScenes(Action<string, bool, Action?> loadAsyncScene, EngineHost host) : this(loadAsyncScene)
    {
        host.Scenes.ActiveSceneChanged += (_, _) => _sceneLoadedAt = host.Time.RealtimeSinceStartup;
    }

    public bool IsOnStartScene() => ScenesInfo.IsOnStartScene();

    public bool IsOnIntermediateScene() => ScenesInfo.IsOnIntermediateScene();

    public bool IsOnMainScene() => ScenesInfo.IsOnMainScene();

    public bool IsOnGameScene() => ScenesInfo.IsOnGameScene();

    public void LoadAsyncScene(string sceneName, bool silence, Action? callback) => loadAsyncScene(sceneName, silence, callback);

    public double TimeSinceSceneLoad => (EngineHost.Current?.Time.RealtimeSinceStartup ?? 0) - _sceneLoadedAt;
}
