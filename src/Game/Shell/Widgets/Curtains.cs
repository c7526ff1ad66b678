using Engine;
using Engine.Scenes;
using Engine.UI;
using Framework;
using Framework.Container;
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
