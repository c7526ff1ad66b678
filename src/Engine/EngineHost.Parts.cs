using Engine.Scenes;

namespace Engine;

// The parts of the engine the frame phases drive.
public sealed partial class EngineHost
{
    /// <summary>Scenes by build index, their objects and the load operations.</summary>
    public SceneManager Scenes { get; private set; } = null!;

    private void InitializeParts(EngineHostOptions options)
    {
        Scenes = new SceneManager(this, options.SceneBuildList);
    }

    private void OpenParts()
    {
    }

    private void BeginInputFrame()
    {
    }

    private void RunScenePhase()
    {
        Scenes.RunLoadStep();
        Scenes.RunStarts();
    }

    private void RunUpdatePhase() => Scenes.RunUpdate();

    private void RunLateUpdatePhase() => Scenes.RunLateUpdate();

    private void RunDestroyPhase() => Scenes.RunDestroys();

    private void NotifyFocus(bool focused) => Scenes.NotifyFocus(focused);

    private void NotifyPause(bool paused) => Scenes.NotifyPause(paused);

    private void NotifyQuit() => Scenes.NotifyQuit();

    private void ShutdownParts() => Scenes.DestroyAll();
}
