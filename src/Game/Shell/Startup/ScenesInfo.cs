using Engine;
using Engine.Scenes;

namespace Game.Shell.Startup;

/// <summary>
/// The four scenes and their fixed build indices, which services compare directly; and which scene
/// is current.
/// </summary>
public static class ScenesInfo
{
    public const string StartSceneName = "StartScene";
    public const string IntermediateSceneName = "IntermediateScene";
    public const string MainSceneName = "MainScene";
    public const string GameSceneName = "GameScene";

    public const int StartSceneIndex = 0;
    public const int IntermediateSceneIndex = 1;
    public const int MainSceneIndex = 2;
    public const int GameSceneIndex = 3;

    /// <summary>The engine's build list: the names by build index.</summary>
    public static IReadOnlyList<string> BuildList { get; } = [StartSceneName, IntermediateSceneName, MainSceneName, GameSceneName];

    public static bool IsOnStartScene(SceneManager? scenes = null) => IsOn(StartSceneName, scenes);

    public static bool IsOnIntermediateScene(SceneManager? scenes = null) => IsOn(IntermediateSceneName, scenes);

    public static bool IsOnMainScene(SceneManager? scenes = null) => IsOn(MainSceneName, scenes);

    public static bool IsOnGameScene(SceneManager? scenes = null) => IsOn(GameSceneName, scenes);

    // Active and fully loaded: a scene still being built, or loaded behind another active one, does not count.
    private static bool IsOn(string name, SceneManager? scenes)
    {
        scenes ??= EngineHost.Current?.Scenes;
        if (scenes == null) return false;
        var active = scenes.ActiveScene;
        return active.Name == name && active.IsLoaded && scenes.GetSceneByName(name) is { IsLoaded: true };
    }
}
