using Engine.Scenes;
using Engine.UI;
using Game.Shell.Style;

namespace App;

/// <summary>
/// Loading screen of the start scene, in the game's style (<see cref="LoadingScreenLook"/>): the title and a
/// progress bar that follows the start-up steps.
/// </summary>
internal sealed class StartSceneLoadingScreen : Component
{
    public const string Title = LoadingScreenLook.GameTitle;

    private LoadingScreenNodes? _nodes;

    public float Progress { get; set; }

    /// <summary>The start-up's own progress; without one the bar creeps to 90 % on its own.</summary>
    public Func<float>? Source { get; set; }

    public LoadingScreenNodes? Nodes => _nodes;

    protected override void Awake()
    {
        var canvas = UiSystem.Of(Host).CreateCanvas("StartScreen", 0, LoadingScreenLook.Reference, 0.5f);
        _nodes = LoadingScreenLook.Build(canvas.Owner);
    }

    protected override void Update()
    {
        Progress = Source != null ? Math.Clamp(Source(), 0f, 1f) : Math.Min(0.9f, Progress + Host.Time.UnscaledDeltaTime * 0.6f);
        _nodes?.Bar.SetValue(Progress, animated: false);
    }
}
