using Engine.Input;
using Engine.Scenes;
using Engine.Storage;

namespace Engine;

// The parts of the engine the frame phases drive.
public sealed partial class EngineHost
{
    /// <summary>Scenes by build index, their objects and the load operations.</summary>
    public SceneManager Scenes { get; private set; } = null!;

    /// <summary>This frame's input; <see cref="InputState.Script"/> queues input for headless runs.</summary>
    public InputState Input { get; private set; } = null!;

    public AppFolders Folders { get; private set; } = null!;

    /// <summary>Stored preferences ("prefs.json" in the persistent data folder), saved at quit.</summary>
    public Preferences Preferences { get; private set; } = null!;

    /// <summary>Version, identifier, platform, device id, language, quit and open-URL.</summary>
    public ApplicationInfo Application { get; private set; } = null!;

    /// <summary>What draws each frame (the UI layer adds itself here); the backend runs them at the render phase.</summary>
    public Rendering.RendererList Renderers { get; } = new();

    /// <summary>The vibration motor's stand-in (a desktop has none).</summary>
    public Haptics Haptics { get; } = new();

    /// <summary>Audio clips and channels.</summary>
    public Audio.AudioSystem Audio { get; private set; } = null!;

    private void InitializeParts(EngineHostOptions options)
    {
        Audio = new Audio.AudioSystem(options.Audio ?? new Audio.SilentAudioBackend());
        Scenes = new SceneManager(this, options.SceneBuildList);
        Input = new InputState();
        Folders = options.Folders ?? AppFolders.ForApplication("wisp-revel");
        Preferences = new Preferences(Path.Combine(Folders.PersistentDataRoot, Preferences.DefaultFileName));
        Application = new ApplicationInfo(this, options);
    }

    private void OpenParts()
    {
    }

    private void BeginInputFrame() => Input.BeginFrame();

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

    private void AfterRender() => Audio.Update(Time.UnscaledTime);

    private void ShutdownParts()
    {
        Scenes.DestroyAll();
        Audio.Shutdown();
        Preferences.Save();
    }
}
