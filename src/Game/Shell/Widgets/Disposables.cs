using Engine;
using Engine.Scenes;
using Framework;
using Game.Shell.Util;
using Microsoft.Extensions.Logging;

namespace Game.Shell.Widgets;

/// <summary>An object the app-lifetime registry disposes when the application ends.</summary>
public class DisposableClass : IDisposable
{
    public bool IsInitialized { get; private set; }

    /// <summary>Registers once, when the subclass starts its work; later calls do nothing.</summary>
    public virtual void Initialize()
    {
        if (IsInitialized)
            return;
        var controller = DisposablesController.Instance;
        if (controller == null)
            return;
        controller.AddDisposableClass(this);
        IsInitialized = true;
    }

    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
    }
}

/// <summary>
/// The app-lifetime list of objects disposed together at the end, plus single disposables kept under a
/// tag. Found or created on first use and kept across scene changes.
/// </summary>
public sealed class DisposablesController : Singleton<DisposablesController>
{
    private static ILogger? s_logger;

    private readonly List<DisposableClass> _disposableClasses = [];
    private readonly Dictionary<string, IDisposable> _taggedDisposables = new(StringComparer.Ordinal);

    /// <summary>The instance when one exists; never creates one.</summary>
    public static DisposablesController? InstanceIfAny =>
        EngineHost.Current?.Scenes.FindComponents<DisposablesController>().FirstOrDefault(c => c.IsLive);

    public int Count => _disposableClasses.Count;

    public int TaggedCount => _taggedDisposables.Count;

    private static ILogger Logger => s_logger ??= EngineLoggerFactory.Default.CreateLogger("DisposablesController");

    public void AddDisposableClass(DisposableClass disposable)
    {
        ArgumentNullException.ThrowIfNull(disposable);
        _disposableClasses.Add(disposable);
    }

    /// <summary>Keeps <paramref name="disposable"/> under the tag, disposing whatever the tag held before.</summary>
    public T TagDisposable<T>(T disposable, string tag)
        where T : IDisposable
    {
        ArgumentNullException.ThrowIfNull(tag);
        if (_taggedDisposables.Remove(tag, out var previous) && !ReferenceEquals(previous, disposable))
            SafeDispose(previous);
        _taggedDisposables[tag] = disposable;
        return disposable;
    }

    public void DisposeByTag(string tag)
    {
        if (tag != null && _taggedDisposables.Remove(tag, out var disposable))
            SafeDispose(disposable);
    }

    /// <summary>Disposes the list in order, then the tagged ones; one failing does not keep the rest alive.</summary>
    public void DisposeAll()
    {
        var listed = _disposableClasses.ToArray();
        var tagged = _taggedDisposables.Values.ToArray();
        _disposableClasses.Clear();
        _taggedDisposables.Clear();
        foreach (var d in listed)
            SafeDispose(d);
        foreach (var d in tagged)
            SafeDispose(d);
    }

    protected override void Awake() => Owner.SurviveSceneChanges();

    // Runs when the application ends (the survivors are destroyed last).
    protected override void OnDestroy()
    {
        DisposeAll();
        base.OnDestroy();
    }

    private static void SafeDispose(IDisposable disposable)
    {
        try
        {
            disposable.Dispose();
        }
        catch (Exception e)
        {
            Logger.LogError(e, "[DisposablesController]: Dispose failed");
        }
    }
}
