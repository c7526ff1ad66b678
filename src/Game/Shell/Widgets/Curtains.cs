using System.Numerics;
using Engine;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;
using Framework;
using Framework.Container;
using Game.Shell.Style;
using Game.Shell.Util;
using Microsoft.Extensions.Logging;

namespace Game.Shell.Widgets;

/// <summary>The curtains' positions; the authored animation maps each to a picture.</summary>
public static class CurtainsStates
{
    public const float Start = 0f;
    public const float Briefing = 1f;
    public const float Closed = 2f;
    public const float Opened = 3f;
}

/// <summary>The full-screen curtains and the picture-loading bar under them; lives for the whole run.</summary>
public sealed class CurtainsView : Component, IRegistrable
{
    /// <summary>How long the curtains take between two positions.</summary>
    public const float MoveSeconds = 0.6f;

    /// <summary>Builds the curtains on a canvas root (1080×1920 reference); the returned view lives across scenes.</summary>
    public static CurtainsView Build(SceneObject canvasRoot)
    {
        var root = canvasRoot.CreateUiChild("Curtains");
        // Filled while inactive, so the view wakes with every reference in place.
        root.SetActive(false);
        root.Rect().Stretch();
        var panel = root.CreateUiChild("Panel");
        panel.Rect().Stretch();
        var group = panel.AddComponent<CanvasGroup>();
        var sprites = StyleSprites.Of(root.Host);

        var left = Drape(panel, "Left", sprites.Curtain(left: true));
        var right = Drape(panel, "Right", sprites.Curtain(left: false));
        var valance = panel.CreateUiChild("Valance");
        valance.Rect().Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(1200, 170), new Vector2(0.5f, 1f));
        var valanceImage = valance.AddComponent<RawImage>();
        valanceImage.Texture = sprites.Valance;
        valanceImage.RaycastTarget = false;

        var progressorNode = root.CreateUiChild("Progressor");
        progressorNode.Rect().Place(Vector2.Zero, Vector2.Zero, Vector2.One);
        var progressor = progressorNode.AddComponent<ProgressBar>();
        progressor.MinValue = CurtainsStates.Start;
        progressor.MaxValue = CurtainsStates.Opened;
        progressor.AnimationSeconds = MoveSeconds;
        progressor.Ease = Ease.InOutQuad;
        progressor.IgnoreTimeScale = true;

        // The picture-loading bar under the closed curtains, a clock beside it.
        var slider = UiFactory.ShowingSlider(panel, "ImagesLoading", new Vector2(560, Metrics.BarHeight), new Vector2(40, -200));
        var clock = UiFactory.Icon(slider.Owner, IconKind.Clock, 96);
        clock.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(-70, 0), new Vector2(96, 96), new Vector2(0.5f, 0.5f));
        clock.Owner.AddComponent<Bob>().Height = 6;
        slider.Owner.SetActive(false);

        var animator = root.AddComponent<CurtainsAnimator>();
        animator.Progressor = progressor;
        animator.Left = left;
        animator.Right = right;
        animator.Valance = valance.Rect();
        animator.Group = group;

        var view = root.AddComponent<CurtainsView>();
        view.CurtainsProgressor = progressor;
        view.GameImagesLoadingSlider = slider;
        view.Panel = panel;
        root.SetActive(true);
        return view;
    }

    private static RectTransform Drape(SceneObject panel, string name, Texture texture)
    {
        var node = panel.CreateUiChild(name);
        var rt = node.Rect();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(0, 1);
        rt.SizeDelta = Vector2.Zero;
        var image = node.AddComponent<RawImage>();
        image.Texture = texture;
        return rt;
    }

    private static ILogger? s_logger;

    /// <summary>Moves, animated or at once, between the authored curtain positions.</summary>
    public ProgressBar? CurtainsProgressor { get; set; }

    /// <summary>The picture-loading bar, range 0..1.</summary>
    public Slider? GameImagesLoadingSlider { get; set; }

    /// <summary>The curtains' full-screen panel, shown and hidden as a whole.</summary>
    public SceneObject? Panel { get; set; }

    public float CurtainsValue => CurtainsProgressor?.Value ?? 0f;

    public bool IsLoadingBarShown => GameImagesLoadingSlider?.Owner.ActiveSelf == true;

    private static ILogger Logger => s_logger ??= EngineLoggerFactory.Default.CreateLogger("CurtainsView");

    public void SetCurtainsProgressorValue(float value, bool instantUpdate)
    {
        Logger.LogWarning("SetCurtainsProgressorValue {0}, instantUpdate = {1}", value, instantUpdate);
        CurtainsProgressor?.SetValue(value, animated: !instantUpdate);
    }

    public void SetGameImagesLoadingSliderActiveState(bool active) => GameImagesLoadingSlider?.Owner.SetActive(active);

    public void SetGameImagesLoadingSliderValue(float value) => GameImagesLoadingSlider?.SetValueWithoutNotify(value);

    public void SetPanelActiveState(bool active) => Panel?.SetActive(active);

    protected override void Awake()
    {
        Owner.SurviveSceneChanges();
        CurtainsProgressor?.SetValue(CurtainsProgressor.MinValue, animated: false);
        if (GameImagesLoadingSlider != null)
            GameImagesLoadingSlider.MaxValue = 1f;
    }
}

/// <summary>Drives the curtains that cover scene changes and the lobby's big view switches.</summary>
public sealed class CurtainsService : IDisposable
{
    public const string LoadingBarTag = "SwitchGameImagesLoadingBar";

    /// <summary>How long a game must wait for its pictures before the bar shows.</summary>
    public const int LoadingBarDelayMilliseconds = 2000;

    private const float ClosedTolerance = 0.1f;

    private CurtainsView? _curtainsView;
    private bool _isListeningToImagesLoading;

    public bool IsListeningToImagesLoading => _isListeningToImagesLoading;

    /// <summary>A curtains view is attached; without one nothing animates.</summary>
    public bool HasView => _curtainsView != null;

    [Resolve]
    public void Construct(CurtainsView curtainsView) => _curtainsView = curtainsView;

    public void SetPanelActiveState(bool active) => _curtainsView?.SetPanelActiveState(active);

    /// <summary>Services wait for exactly <see cref="CurtainsStates.Closed"/> before they switch.</summary>
    public void SetCurtainsState(float value, bool instantUpdate)
    {
        _curtainsView?.SetCurtainsProgressorValue(value, instantUpdate);
        SwitchGameImagesLoadingBar(false);
        if (value == CurtainsStates.Closed)
        {
            // Listening starts with the request, not when the animation reaches 2.
            if (!_isListeningToImagesLoading)
            {
                _isListeningToImagesLoading = true;
                EventDispatcher.AddListener<SwitchGameImagesLoadingBarEvent>(OnSwitchGameImagesLoadingBar);
                EventDispatcher.AddListener<SetGameImagesLoadingProgressEvent>(SetGameImagesLoadingProgress);
            }
        }
        else
        {
            SwitchGameImagesLoadingBar(false);
        }
    }

    public float GetCurtainsState() => _curtainsView?.CurtainsValue ?? 0f;

    public void OnSwitchGameImagesLoadingBar(SwitchGameImagesLoadingBarEvent e)
    {
        if (!e.Value)
        {
            HideLoadingBar();
            return;
        }

        // Curtains within 0.1 of closed take the request as a switch-off; otherwise the bar shows 2 s
        // later, so a picture pair that arrives quickly never flashes it.
        if (Math.Abs(GetCurtainsState() - CurtainsStates.Closed) <= ClosedTolerance)
        {
            SwitchGameImagesLoadingBar(false);
            return;
        }

        var controller = DisposablesController.Instance;
        var host = EngineHost.Current;
        if (controller == null || host == null)
            return;
        var pending = controller.TagDisposable(new PendingShow(), LoadingBarTag);
        ShowLoadingBarLater(host, pending.Token).Forget();
    }

    public void SetGameImagesLoadingProgress(SetGameImagesLoadingProgressEvent e) => _curtainsView?.SetGameImagesLoadingSliderValue(e.Value);

    public void Dispose() => SwitchGameImagesLoadingBar(false);

    private void SwitchGameImagesLoadingBar(bool show)
    {
        if (show)
            return;
        DisposablesController.InstanceIfAny?.DisposeByTag(LoadingBarTag);
        if (!_isListeningToImagesLoading)
            return;
        EventDispatcher.RemoveListener<SwitchGameImagesLoadingBarEvent>(OnSwitchGameImagesLoadingBar);
        EventDispatcher.RemoveListener<SetGameImagesLoadingProgressEvent>(SetGameImagesLoadingProgress);
        _isListeningToImagesLoading = false;
        _curtainsView?.SetGameImagesLoadingSliderActiveState(false);
    }

    private void HideLoadingBar()
    {
        DisposablesController.InstanceIfAny?.DisposeByTag(LoadingBarTag);
        _curtainsView?.SetGameImagesLoadingSliderActiveState(false);
    }

    private async Task ShowLoadingBarLater(EngineHost host, CancellationToken token)
    {
        try
        {
            await host.Tasks.Delay(LoadingBarDelayMilliseconds, ignoreTimeScale: true, cancellationToken: token);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        if (_isListeningToImagesLoading)
        {
            _curtainsView?.SetGameImagesLoadingSliderValue(0f);
            _curtainsView?.SetGameImagesLoadingSliderActiveState(true);
        }
    }
}

/// <summary>A delayed show of the loading bar; disposing it (a switch-off, a newer request) cancels the show.</summary>
internal sealed class PendingShow : IDisposable
{
    private readonly CancellationTokenSource _cts = new();

    public CancellationToken Token => _cts.Token;

    public void Dispose()
    {
        _cts.Cancel();
        _cts.Dispose();
    }
}

/// <summary>Keeps its authored object alive across scene changes.</summary>
public sealed class DontDestroyOnLoadObject : Component
{
    protected override void Awake() => Owner.SurviveSceneChanges();
}
