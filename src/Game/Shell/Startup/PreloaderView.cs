using Engine.Scenes;
using Engine.UI;
using Framework;
using Framework.Container;

namespace Game.Shell.Startup;

/// <summary>The start screen's progress bar and the text under it; survives scene changes for the scene loader.</summary>
public sealed class PreloaderView : Component, IRegistrable
{
    public const string LoadingSceneKey = "LOADING_SCENE";

    public ProgressBar? _loadingProgressor { get; set; }

    public Label? _progressText { get; set; }

    public SceneObject? _preloaderCanvas { get; set; }

    public string Text => _progressText?.Text ?? "";

    public float Value => _loadingProgressor?.Value ?? 0f;

    /// <summary>
    /// The start screen on the preloader's canvas, with the view on the canvas: the stage texts and the percentage
    /// are written under the bar, not on it; the lobby and the game cover the screen whole, so there it neither
    /// draws nor floats its decorations.
    /// </summary>
    public static PreloaderView Build(SceneObject canvas)
    {
        var look = LoadingScreenNodes.Build(canvas);
        look.Bar.Owner.FindChild("Percent")?.SetActive(false);
        var scenes = canvas.Host.Scenes;
        scenes.ActiveSceneChanged += (_, next) =>
        {
            if (!look.Root.IsDestroyed) look.Root.SetActive(next.Name is not (ScenesInfo.MainSceneName or ScenesInfo.GameSceneName));
        };
        var view = canvas.AddComponent<PreloaderView>();
        view._loadingProgressor = look.Bar;
        view._progressText = look.StageText;
        view._preloaderCanvas = canvas;
        return view;
    }

    protected override void Awake()
    {
        _preloaderCanvas?.SurviveSceneChanges();
        if (_preloaderCanvas != Owner) Owner.SurviveSceneChanges();
    }

    public void SetLoadStageText(string text)
    {
        if (_progressText != null) _progressText.Text = text;
    }

    public void SetProgressorSettings()
    {
        if (_loadingProgressor == null) return;
        _loadingProgressor.SetValue(0, animated: false);
        _loadingProgressor.IgnoreTimeScale = true;
        _loadingProgressor.AnimationSeconds = 0.2f;
    }

    public void UpdateProgressor(float progress) => _loadingProgressor?.SetValue(progress);

    public void ResetProgress() => _loadingProgressor?.SetValue(0, animated: false);

    /// <summary>Follows a scene load until it is done (or replaced by a newer one).</summary>
    public async Task RefreshProgress(SceneLoadOperation? sceneLoad, bool silence)
    {
        while (sceneLoad is { IsDone: false, IsSuperseded: false })
        {
            RefreshProgressor(sceneLoad.Progress, silence);
            await Host.Tasks.NextFrame();
        }
    }

    public void RefreshProgressor(float sceneLoadingProgress, bool silence)
    {
        if (silence) return;
        _loadingProgressor?.SetValue(Math.Clamp(sceneLoadingProgress / 0.9f, 0f, 1f));
        var text = LocaleManager.GetString(LoadingSceneKey);
        SetLoadStageText(text == LoadingSceneKey ? "" : text);
    }
}
