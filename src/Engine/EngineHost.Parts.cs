namespace Engine;

// Hooks the later parts of the engine (scenes, input, storage) fill in.
public sealed partial class EngineHost
{
    private void InitializeParts(EngineHostOptions options)
    {
    }

    private void OpenParts()
    {
    }

    private void BeginInputFrame()
    {
    }

    private void RunScenePhase()
    {
    }

    private void RunUpdatePhase()
    {
    }

    private void RunLateUpdatePhase()
    {
    }

    private void RunDestroyPhase()
    {
    }

    private void NotifyFocus(bool focused)
    {
    }

    private void NotifyPause(bool paused)
    {
    }

    private void NotifyQuit()
    {
    }

    private void ShutdownParts()
    {
    }
}
