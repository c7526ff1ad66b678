/*
 * Runs an app's start-up as a set of loading segments that wait for one another. Register must run
 * before Resolve: the first collects the declared types, the second creates a segment for each,
 * links the dependencies and starts them all. A segment polls its dependencies, runs Init, sets
 * Ready and raises OnSegmentReady; Bootstrap then recounts the ready ones and sets the flag that
 * StartLoading polls. OnReady finally reports at once or, with a scene segment, activates the held
 * scene and reports after the scene change. Times are seconds of the host's RealtimeSinceStartup.
 */
using System.Globalization;
using System.Text;
using Engine;
using Engine.Scenes;
using Framework.Container;
using Microsoft.Extensions.Logging;

namespace Framework;

/// <summary>Receiver of the bootstrap's load reports (the game's analytics).</summary>
public interface IBootstrapAnalyticsTracker
{
    /// <summary>
    /// Keys are a dash plus the segment's type name, "-LoadTime" and, after a scene activation,
    /// "-SceneActivationTime". Values are strings: seconds with two decimals or, for an unfinished
    /// segment, its stage.
    /// </summary>
    void TrackLoadProcess(IDictionary<string, object> values, bool isDebug);
}

/// <summary>
/// Bootstrap counts segments by Ready and not by the event's argument, so an implementation must
/// set Ready before it raises OnSegmentReady.
/// </summary>
public interface ILoadingSegment
{
    bool Ready { get; }

    event Action<ILoadingSegment>? OnSegmentReady;

    float ReadyTime { get; }

    void AddDependency(ILoadingSegment dependency);

    string? Stage { get; }

    /// <summary>Starts the segment and returns at its first wait.</summary>
    void StartLoad();
}

/// <summary>One declared segment of the flow with the segments it waits for.</summary>
public sealed class LoadingFlowElement
{
    public LoadingFlowElement(Type segment) => Segment = segment ?? throw new ArgumentNullException(nameof(segment));

    public Type Segment { get; }

    public List<LoadingFlowElement>? Dependencies { get; private set; }

    /// <summary>
    /// Returns this element, not the one passed in, so chained calls add several dependencies to
    /// the same segment. The dependency's type must be registered in the flow as well, or Resolve
    /// throws.
    /// </summary>
    public LoadingFlowElement AddDependency(LoadingFlowElement element)
    {
        (Dependencies ??= new List<LoadingFlowElement>()).Add(element);
        return this;
    }
}

/// <summary>Base of a loading segment: waits for its dependencies, runs <see cref="Init"/>, becomes ready.</summary>
public class LoadingSegment : ILoadingSegment
{
    public const string PreInitStage = "PreInit";
    public const string InitStage = "Init";
    public const string PostInitStage = "PostInit";

    private float _startInitTime;
    private List<ILoadingSegment>? _dependencies;
    private EngineHost? _host;

    public bool Ready { get; private set; }

    public string? Stage { get; private set; }

    public event Action<ILoadingSegment>? OnSegmentReady;

    /// <summary>
    /// Seconds from the start of the segment until it was ready, 0 before that. The wait for
    /// dependencies counts: 2 s of waiting and 1 s of Init give about 3.
    /// </summary>
    public float ReadyTime { get; private set; }

    /// <summary>The engine whose frames and clock the segment waits on; the running one unless set.</summary>
    public EngineHost Host
    {
        get => _host ??= EnginePlayerLoopSystemUtility.RequireHost();
        set => _host = value;
    }

    public void AddDependency(ILoadingSegment dependency)
    {
        ArgumentNullException.ThrowIfNull(dependency);
        // A segment that waited for itself would never see its own Ready turn true.
        if (ReferenceEquals(dependency, this))
            throw new ArgumentException("Circular dependency", nameof(dependency));
        (_dependencies ??= new List<ILoadingSegment>()).Add(dependency);
    }

    /// <summary>
    /// The task is discarded, so RunAsync has to log a failed wait or Init itself. With no
    /// dependencies and an Init that completes synchronously, the segment is ready before this call
    /// returns.
    /// </summary>
    public void StartLoad() => _ = RunAsync();

    protected virtual Task Init() => Task.CompletedTask;

    /// <summary>Checks once per frame, in the update phase, starting with the next frame.</summary>
    internal static async Task PollUntil(EngineHost host, Func<bool> condition)
    {
        await host.Tasks.NextFrame();
        await host.Tasks.WaitUntil(condition);
    }

    private async Task RunAsync()
    {
        // Read once, so a Host set after StartLoad does not change the clock and frames used in
        // this method.
        var host = Host;
        Stage = PreInitStage;
        _startInitTime = (float)host.Time.RealtimeSinceStartup;
        try
        {
            // The condition is evaluated anew at each check and needs all dependencies ready at
            // once. Without dependencies the wait is skipped and Init starts in the same call.
            if (_dependencies is { Count: > 0 } dependencies)
                await PollUntil(host, () => dependencies.All(d => d.Ready));
            Stage = InitStage;
            await Init();
        }
        catch (Exception e)
        {
            // The segment stays in "Init" and the flow does not complete; the segment handles its own retries.
            EngineLoggerFactory.Default.CreateLogger(GetType().Name).LogError(e, "Loading segment failed");
            return;
        }

        Stage = PostInitStage;
        // Ready has to be true before the event is raised: Bootstrap's handler counts the ready
        // segments, and the last one would otherwise be missed with no later event to correct the
        // count.
        Ready = true;
        ReadyTime = (float)host.Time.RealtimeSinceStartup - _startInitTime;
        OnSegmentReady?.Invoke(this);
    }
}

/// <summary>Loads scene 1 in the background and holds it at 0.9 until <see cref="ActivateScene"/>.</summary>
public class SceneLoadingSegment : LoadingSegment
{
    public const int SceneBuildIndex = 1;

    private SceneLoadOperation? _loadingOperation;

    protected override async Task Init()
    {
        var host = Host;
        await host.Tasks.NextFrame();
        _loadingOperation = host.Scenes.LoadSceneAsync(SceneBuildIndex, LoadSceneMode.Single);
        // Set directly after the load starts, with no wait between, so that the new scene cannot
        // take over before ActivateScene.
        _loadingOperation.AllowSceneActivation = false;
        var operation = _loadingOperation;
        // Waiting for the load to complete would not end here, because the operation is held until
        // ActivateScene, and Bootstrap calls that after all segments are ready. Reaching the held
        // progress therefore counts as ready.
        await PollUntil(host, () => operation.Progress >= SceneLoadOperation.HeldProgress);
    }

    /// <summary>
    /// Does nothing while Init has not yet started the load.
    /// </summary>
    public void ActivateScene()
    {
        if (_loadingOperation != null)
            _loadingOperation.AllowSceneActivation = true;
    }
}

/// <summary>
/// The start-up flow: a sub-container that declares loading segments, starts them all at once, shows
/// progress (ready segments over all times 0.9, then 1) and reports the load times at the end.
/// </summary>
public abstract class Bootstrap : SubContainer
{
    private List<LoadingFlowElement> _loadingFlowList = new();
    private IBootstrapAnalyticsTracker? _analyticsService;
    private readonly Dictionary<Type, ILoadingSegment> _segments = new();
    private int _readySegmentsCount;
    private bool _allSegmentsAreLoaded;
    private bool _debugEventSent;
    /// <summary>
    /// Holds two things in turn: the clock reading at the start of loading, then, from the final
    /// report on, the duration. Started at 2.0 and finished at 9.5, it goes from 2.0 to 7.5.
    /// </summary>
    private float _loadTime;
    /// <summary>
    /// Also a clock reading first and a duration later. It stays 0 when the flow has no scene
    /// segment, and the reports then leave the entry out.
    /// </summary>
    private float _sceneActivationTime;
    private int _startSceneBuildIndex;
    private SceneManager? _subscribedScenes;
    private readonly ILogger _logger = EngineLoggerFactory.Default.CreateLogger(nameof(Bootstrap));

    /// <summary>Send a debug load report when loading takes longer than <see cref="DebugEventDelay"/>.</summary>
    public bool DebugEventEnabled { get; set; }

    /// <summary>Seconds loading may take before the debug report.</summary>
    public int DebugEventDelay { get; set; } = 15;

    /// <summary>True once the final load report was sent.</summary>
    public bool Reported { get; private set; }

    protected IReadOnlyDictionary<Type, ILoadingSegment> Segments => _segments;

    protected LoadingFlowElement RegisterLoadingFlowElement(Type elementType)
    {
        var element = new LoadingFlowElement(elementType);
        _loadingFlowList.Add(element);
        return element;
    }

    protected LoadingFlowElement RegisterLoadingSegment<T>() => RegisterLoadingFlowElement(typeof(T));

    public bool TryGetSegment(Type segmentType, out ILoadingSegment? segment) =>
        _segments.TryGetValue(segmentType, out segment);

    /// <summary>
    /// Looks up the exact type that was registered; a segment registered under a derived type is
    /// not found through its base type.
    /// </summary>
    public bool TryGetSegment<TSegment>(out TSegment? segment)
        where TSegment : class, ILoadingSegment
    {
        segment = _segments.TryGetValue(typeof(TSegment), out var found) ? found as TSegment : null;
        return segment != null;
    }

    /// <summary>
    /// Called by Register. Overrides declare their segments here with RegisterLoadingSegment and
    /// link them through the returned elements.
    /// </summary>
    protected abstract void RegisterLoadingFlow();

    /// <summary>
    /// Runs when loading starts, which is after Register has already sent UpdateProgressor(0).
    /// </summary>
    protected virtual void SetProgressorSettings()
    {
    }

    protected virtual void UpdateProgressor(float value)
    {
    }

    protected override void Register(IBaseDIService builder)
    {
        // A fresh list keeps a repeated Register from declaring the earlier segments again.
        _loadingFlowList = new List<LoadingFlowElement>();
        UpdateProgressor(0);
        RegisterLoadingFlow();
        foreach (var element in _loadingFlowList)
            builder.Register(element.Segment, ServiceLifeTime.Transient);
    }

    protected override void Resolve()
    {
        _segments.Clear();
        foreach (var element in _loadingFlowList)
        {
            var segment = (ILoadingSegment)DIContainer.Resolve(element.Segment)!;
            if (segment is LoadingSegment own)
                own.Host = Host;
            // Subscribed before any segment starts, because a segment can become ready inside its
            // StartLoad call.
            segment.OnSegmentReady += OnSegmentReady;
            // The type is the key, so declaring one type twice makes Add throw.
            _segments.Add(element.Segment, segment);
        }

        // A second pass is needed because a segment may depend on one declared after it; by now
        // all of them are in the dictionary.
        foreach (var element in _loadingFlowList)
        {
            if (element.Dependencies is not { Count: > 0 } dependencies)
                continue;
            var segment = _segments[element.Segment];
            foreach (var dependency in dependencies)
            {
                if (!_segments.TryGetValue(dependency.Segment, out var required))
                    throw new KeyNotFoundException(string.Format("Invalid dependency: {0}", TypeNames.Of(dependency.Segment)));
                segment.AddDependency(required);
            }
        }

        // Resolved before loading starts, since TrackLoadProcess uses it without a null check.
        _analyticsService = DIContainer.Resolve<IBootstrapAnalyticsTracker>();
        _ = StartLoading();
    }

    private float Now => (float)Host.Time.RealtimeSinceStartup;

    private async Task StartLoading()
    {
        try
        {
            _loadTime = Now;
            SetProgressorSettings();
            foreach (var segment in _segments.Values.ToArray())
                segment.StartLoad();
            var host = Host;
            var start = _loadTime;
            // Ends when all segments are ready or when more than DebugEventDelay seconds have
            // passed, whichever comes first. The flag is tested again below to tell the two apart,
            // and a slow load then goes on waiting without a limit.
            await LoadingSegment.PollUntil(host, () => _allSegmentsAreLoaded || Now - start > DebugEventDelay);
            if (!_allSegmentsAreLoaded)
            {
                if (DebugEventEnabled && !_debugEventSent)
                    TrackLoadProcess(true);
                await LoadingSegment.PollUntil(host, () => _allSegmentsAreLoaded);
            }

            UpdateProgressor(1);
            OnReady();
        }
        catch (Exception e)
        {
            _logger.LogError(e, "Bootstrap failed");
        }
    }

    private void OnSegmentReady(ILoadingSegment segment)
    {
        // Recounted from the segments rather than incremented, so a repeated event cannot push the
        // count too high. With 2 of 4 ready the progress is 2 / 4 * 0.9 = 0.45; the last tenth is
        // left for StartLoading, which sends 1.
        _readySegmentsCount = _segments.Values.Count(s => s.Ready);
        _allSegmentsAreLoaded = _readySegmentsCount == _segments.Count;
        UpdateProgressor((float)_readySegmentsCount / _segments.Count * 0.9f);
    }

    protected virtual void OnReady()
    {
        if (TryGetSegment<SceneLoadingSegment>(out var sceneSegment))
        {
            _subscribedScenes = Host.Scenes;
            _subscribedScenes.ActiveSceneChanged += OnActiveSceneChanged;
            // Read before the activation, so that OnActiveSceneChanged can tell the start scene
            // from the loaded one. The subscription also comes first, or a prompt scene change
            // would be missed.
            _startSceneBuildIndex = _subscribedScenes.ActiveScene.BuildIndex;
            _sceneActivationTime = Now;
            sceneSegment!.ActivateScene();
            // The final report is left to OnActiveSceneChanged, so the load time includes the
            // activation.
            return;
        }

        _loadTime = Now - _loadTime;
        LogReport(_loadTime);
        TrackLoadProcess(false);
        Reported = true;
    }

    private void OnActiveSceneChanged(Scene previous, Scene next)
    {
        // A change to a scene with the start scene's index is not the awaited one; the
        // subscription stays for the next change.
        if (next.BuildIndex == _startSceneBuildIndex)
            return;
        // Both fields turn from clock readings into durations here. The handler then unsubscribes,
        // because a second pass would subtract durations from the clock.
        _loadTime = Now - _loadTime;
        _sceneActivationTime = Now - _sceneActivationTime;
        LogReport(_loadTime);
        TrackLoadProcess(false);
        Reported = true;
        _subscribedScenes!.ActiveSceneChanged -= OnActiveSceneChanged;
        _subscribedScenes = null;
    }

    private static string F2(float value) => value.ToString("F2", CultureInfo.InvariantCulture);

    private void LogReport(float loadTime)
    {
        var report = new StringBuilder();
        report.Append("=== Bootstrap info ===").Append('\n');
        foreach (var (type, segment) in _segments)
        {
            if (segment.Ready)
                report.Append(type.Name).Append(" ready in ").Append(F2(segment.ReadyTime)).Append('\n');
            else
                report.Append(type.Name).Append(" in ").Append(segment.Stage).Append('\n');
        }

        if (_sceneActivationTime > 0)
            report.Append("Scene activation time is ").Append(F2(_sceneActivationTime)).Append('\n');
        report.Append("Load time is ").Append(F2(loadTime)).Append('\n');
        _logger.LogText(LogLevel.Information, report.ToString());
    }

    /// <summary>
    /// Serves both reports. The debug one runs before OnReady, while _loadTime is still the start
    /// reading, so it computes the elapsed time locally and leaves the field alone for the final
    /// report.
    /// </summary>
    private void TrackLoadProcess(bool isDebug)
    {
        var values = new Dictionary<string, object>();
        foreach (var (type, segment) in _segments)
            values["-" + type.Name] = segment.Ready ? F2(segment.ReadyTime) : segment.Stage ?? string.Empty;
        if (_sceneActivationTime > 0)
            values["-SceneActivationTime"] = F2(_sceneActivationTime);
        // The debug report is made while loading runs: it gives the time elapsed so far.
        var loadTime = isDebug ? Now - _loadTime : _loadTime;
        values["-LoadTime"] = F2(loadTime);
        _analyticsService!.TrackLoadProcess(values, isDebug);
        if (isDebug)
        {
            LogReport(loadTime);
            _debugEventSent = true;
        }
    }

}
