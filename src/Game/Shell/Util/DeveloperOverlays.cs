/*
 * Puts developer information on top of the running game: a version and user id overlay, the
 * opening gesture of a log viewer, and a live list of container services. The overlay is built on
 * an inactive canvas, registers itself as the shared instance when it wakes, and shows its labels
 * only when its methods are called. The gesture is set by a task that starts in the constructor
 * and waits for the configuration. The service list is fed by resolve and dispose notifications,
 * each of which creates, moves or recolours a row; a disposed row stays briefly before it is
 * removed.
 */
using Engine;
using Engine.Input;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;
using Framework;
using Game.Shell.Startup;
using Game.Shell.Widgets;
using Microsoft.Extensions.Logging;

namespace Game.Shell.Util;

/// <summary>The build version and user id over every scene, for testers' screenshots.</summary>
public sealed class ExtraInfoOverlayManager : Component
{
    public static ExtraInfoOverlayManager? Instance { get; private set; }

    public Label? _versionText { get; set; }
    public Label? _userIdText { get; set; }

    private static readonly System.Numerics.Vector2 LabelSize = new(300, 50);
    private static readonly Color TextColor = Color.FromBytes(245, 240, 255);

    /// <summary>The two labels at the bottom corners of the overlay's canvas, with the manager on the canvas (woken once both are set).</summary>
    public static ExtraInfoOverlayManager Build(SceneObject canvas)
    {
        // Awake blanks and hides the labels it finds, so it must not run before both are assigned;
        // on an active canvas it could run inside AddComponent and leave them showing.
        canvas.SetActive(false);
        // Offsets are from the canvas centre. On a 1080×1920 canvas the 300-wide label spans x
        // -530 to -230, just inside the left edge at -540.
        var version = Text(canvas, "Version", new System.Numerics.Vector2(-380, -900));
        var userId = Text(canvas, "UserId", new System.Numerics.Vector2(380, -900));
        var overlay = canvas.AddComponent<ExtraInfoOverlayManager>();
        overlay._versionText = version;
        overlay._userIdText = userId;
        // Awake may reject this overlay when a live one already exists on the same host, so
        // Instance is not necessarily the object returned here.
        canvas.SetActive(true);
        return overlay;
    }

    private static Label Text(SceneObject parent, string name, System.Numerics.Vector2 at)
    {
        var o = parent.CreateUiChild(name);
        o.Rect().Place(new System.Numerics.Vector2(0.5f, 0.5f), at, LabelSize);
        var label = o.AddComponent<Label>();
        label.Text = "";
        label.FontSize = 28;
        label.Color = TextColor;
        return label.Centered();
    }

    /// <summary>Configuration callback: the version shows only in a developer build.</summary>
    public static void OnConfigInitialized(Config config)
    {
        // Without a live overlay the call does nothing, and an overlay built later starts with its
        // version hidden.
        if (DebugRoot.debug && Instance is { IsLive: true })
            Instance.ActivateVersionText();
    }

    protected override void Awake()
    {
        // Only a live overlay of the same engine host counts as a duplicate; one left by another
        // host is replaced below.
        if (Instance is { IsLive: true } existing && existing != this && existing.Owner.Host == Owner.Host)
        {
            Owner.Destroy();
            return;
        }

        Instance = this;
        Owner.SurviveSceneChanges();
        SetShown(_versionText, false);
        SetShown(_userIdText, false);
        if (_userIdText != null)
            _userIdText.Text = string.Empty;
    }

    protected override void OnDestroy()
    {
        // A rejected duplicate is destroyed too, and must not clear the reference to the overlay
        // that stays.
        if (Instance == this)
            Instance = null;
    }

    public void ActivateVersionText()
    {
        if (_versionText == null)
            return;
        _versionText.Text = Host.Application.Version;
        SetShown(_versionText, true);
    }

    /// <summary>Shows the user id until the lobby or a game is on screen.</summary>
    public async Task ActivateUserIdText()
    {
        // This only reveals the label; its text stays blank until SetUserID supplies the number,
        // and the two may be called in either order.
        SetShown(_userIdText, true);
        var scenes = Host.Scenes;
        await Host.Tasks.WaitUntil(() => ScenesInfo.IsOnMainScene(scenes) || ScenesInfo.IsOnGameScene(scenes));
        SetShown(_userIdText, false);
    }

    public void SetUserID(long userID)
    {
        if (_userIdText != null)
            _userIdText.Text = userID.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static void SetShown(Label? label, bool shown)
    {
        if (label != null)
            label.Enabled = shown;
    }
}

/// <summary>The platform's in-game log viewer, as far as the game sets it up.</summary>
public interface IInGameLogViewer
{
    /// <summary>Circles a player draws on the screen to open the viewer.</summary>
    int NumOfCircleToShow { get; set; }
}

/// <summary>Sets the log viewer's gesture once the configuration says which backend this is.</summary>
public sealed class ReporterService : IDisposable
{
    public const int DevCircles = 3;
    public const int ProdCircles = 8;

    private readonly AppConfig _appConfig;
    private readonly IInGameLogViewer? _viewer;
    private readonly EngineHost _host;
    private readonly CancellationTokenSource _cts = new();
    private readonly ILogger _logger;

    public ReporterService(AppConfig appConfig, EngineHost host, IInGameLogViewer? viewer = null, ILoggerFactory? loggers = null)
    {
        _appConfig = appConfig;
        _host = host;
        _viewer = viewer;
        _logger = (loggers ?? EngineLoggerFactory.Default).CreateLogger("ReporterService");
        // Init runs synchronously up to its first real wait, so it comes last, after the fields it
        // reads are assigned.
        Initialization = Init();
    }

    /// <summary>Finishes once the gesture is set (or the set-up gave up).</summary>
    public Task Initialization { get; }

    private async Task Init()
    {
        try
        {
            await _host.Tasks.WaitUntil(() => _appConfig.Initialized, _cts.Token);
            // A missing viewer is reported only once the configuration is ready, and ends in the
            // warning below, so Initialization still completes without an error.
            var viewer = _viewer ?? throw new InvalidOperationException("no in-game log viewer");
            viewer.NumOfCircleToShow = _appConfig.GetTavrixDev() ? DevCircles : ProdCircles;
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception ex)
        {
            // the viewer keeps its own default gesture
            _logger.LogWarning("[ReporterService]: Init failed: {0}", ex.Message);
        }
    }

    public void Dispose()
    {
        // Cancelling ends a wait still in progress; Init swallows that cancellation, so
        // Initialization completes normally.
        _cts.Cancel();
        _cts.Dispose();
    }
}

/// <summary>Lists the container's services as they are resolved and disposed; V toggles it.</summary>
public sealed class VisualDI : Component
{
    /// <summary>
    /// Slightly longer than the 0.5 s fade to the disposed colour, so the fade can finish before
    /// the row goes.
    /// </summary>
    public const int RemoveDelayMs = 600;

    private readonly List<ServiceItem> _serviceItemsList = [];

    public ServiceItem? ItemTemplate { get; set; }
    public SceneObject? ListRoot { get; set; }
    public Canvas? Canvas { get; set; }

    public IReadOnlyList<ServiceItem> Items => _serviceItemsList;

    /// <summary>
    /// Mirrors the two ways Update hides the canvas: by the component when it shares this object,
    /// otherwise by its object.
    /// </summary>
    public bool IsShown => Canvas != null && (Canvas.Owner == Owner ? Canvas.Enabled : Canvas.Owner.ActiveSelf);

    protected override void Awake() => Owner.SurviveSceneChanges();

    protected override void Update()
    {
        if (!Host.Input.GetKeyDown(Key.V) || Canvas == null)
            return;
        if (Canvas.Owner == Owner)
            Canvas.Enabled = !Canvas.Enabled; // switching its own object off would stop listening for the key
        else
            Canvas.Owner.SetActive(!Canvas.Owner.ActiveSelf);
    }

    public void OnServiceResolved(Type serviceType)
    {
        var item = Find(serviceType);
        // A disposed row is already due for removal, so it is not revived; the service gets a new
        // one.
        if (item == null || item.Disposed)
        {
            CreateItem(serviceType);
            return;
        }

        item.Owner.SetAsFirstSibling();
        item.IndicateResolved();
    }

    public ServiceItem? CreateItem(Type serviceType)
    {
        if (ItemTemplate == null || ListRoot == null)
            return null;
        var copy = ItemTemplate.Owner.Instantiate(ListRoot);
        copy.SetActive(true);
        var item = copy.CopyOf(ItemTemplate.Owner, ItemTemplate);
        // Must precede Init, which writes the label and starts the colour tween; otherwise both
        // could land on the template's parts.
        item.TakeOwnParts(ItemTemplate);
        item.Init(serviceType);
        _serviceItemsList.Add(item);
        // The newest row comes first on screen but last in Items.
        copy.SetAsFirstSibling();
        return item;
    }

    public void OnServiceDisposed(Type serviceType)
    {
        var item = Find(serviceType);
        if (item == null)
            return;
        item.Owner.SetAsFirstSibling();
        item.IndicateDisposed();
        // Not awaited: until the delay ends the row remains in Items, marked as disposed.
        RemoveLater(item).Forget();
    }

    private async Task RemoveLater(ServiceItem item)
    {
        await Host.Tasks.Delay(RemoveDelayMs);
        RemoveItem(item);
    }

    private void RemoveItem(ServiceItem item)
    {
        // The row's object may have been destroyed during the delay; the list entry is dropped
        // either way.
        if (!item.Owner.IsDestroyed)
            item.Owner.Destroy();
        _serviceItemsList.Remove(item);
    }

    private ServiceItem? Find(Type serviceType) => _serviceItemsList.FirstOrDefault(i => i.ServiceType == serviceType);
}

/// <summary>One service row of <see cref="VisualDI"/>.</summary>
public sealed class ServiceItem : Component
{
    public static readonly Color ResolvedColor = new(0f, 0.8f, 0f, 0.6f);
    public static readonly Color DisposedColor = new(0.8f, 0f, 0f, 0.4f);

    /// <summary>
    /// The latest indicator tween, kept so that a new colour change or the row's destruction can
    /// stop it.
    /// </summary>
    private Tween? _tween;

    public Label? _serviceInfo { get; set; }
    public Image? _indicator { get; set; }

    public Type? ServiceType { get; private set; }
    public bool Disposed { get; private set; }

    /// <summary>Points a copied row at its own label and indicator instead of the template's.</summary>
    internal void TakeOwnParts(ServiceItem template)
    {
        // Cleared without Kill, so a reference carried over from the template cannot stop the
        // template's own tween.
        _tween = null;
        _serviceInfo = TemplateCopies.Counterpart(template.Owner, Owner, template._serviceInfo);
        _indicator = TemplateCopies.Counterpart(template.Owner, Owner, template._indicator);
    }

    public void Init(Type serviceType)
    {
        ServiceType = serviceType;
        // Full type name and active scene index, for example "Game.Shell.Util.ReporterService |
        // 1".
        SetText(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} | {1}", serviceType.FullName, Host.Scenes.ActiveScene.BuildIndex));
        IndicateResolved();
    }

    /// <summary>
    /// Two yoyo loops go to green and back, a flash; the single loop for disposal ends on red.
    /// </summary>
    public void IndicateResolved() => TweenIndicator(ResolvedColor, 0.3f, loops: 2);

    public void IndicateDisposed()
    {
        // Nothing resets this, so a disposed row stays disposed until it is removed.
        Disposed = true;
        TweenIndicator(DisposedColor, 0.5f, loops: 1);
    }

    public void OnTrackMethod(Type type, string methodName)
    {
        if (type != ServiceType)
            return;
        // Replaces the whole text, so only the latest method name shows.
        SetText(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} | {1} | {2}", type.FullName, Host.Scenes.ActiveScene.BuildIndex, methodName));
    }

    protected override void OnDestroy() => _tween?.Kill();

    private void SetText(string text)
    {
        if (_serviceInfo != null)
            _serviceInfo.Text = text;
    }

    private void TweenIndicator(Color color, float seconds, int loops)
    {
        if (_indicator == null)
            return;
        // Two tweens on one indicator would compete for its colour, as when a service is disposed
        // during its resolve flash.
        _tween?.Kill();
        _tween = _indicator.ColorTo(color, seconds).SetLoops(loops, LoopType.Yoyo);
    }
}
