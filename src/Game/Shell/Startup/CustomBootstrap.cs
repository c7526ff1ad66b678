using System.Globalization;
using Framework;
using Game.Shell.Util;

namespace Game.Shell.Startup;

/// <summary>
/// The game's start-up: six segments started in one frame (configuration, portal login, backend
/// session after the portal, tables, the intermediate scene held, player data after the session and
/// the tables), the progress bar and percentage, and the loading-stage texts for the whole run.
/// </summary>
public sealed class CustomBootstrap : Bootstrap
{
    public PreloaderView? _preloaderView { get; set; }

    /// <summary>The bootstrap's object, inactive until the containers are alive; it writes to the given preloader.</summary>
    public static CustomBootstrap Build(Engine.Scenes.SceneManager scenes, PreloaderView preloader)
    {
        var holder = scenes.CreateObject("Bootstrap");
        holder.SetActive(false);
        var bootstrap = holder.AddComponent<CustomBootstrap>();
        bootstrap._preloaderView = preloader;
        bootstrap.DebugEventEnabled = true;
        return bootstrap;
    }

    /// <summary>The last text the bootstrap wrote under the bar.</summary>
    public string LastProgressText { get; private set; } = "";

    protected override void RegisterLoadingFlow()
    {
        Owner.SurviveSceneChanges();
        EventDispatcher.AddListener<LoadStageChangedEvent>(OnLoadStageChanged);
        RegisterLoadingSegment<AppConfigLoadingSegment>();
        var rizoza = RegisterLoadingSegment<RizozaLoadingSegment>();
        var tavrix = RegisterLoadingSegment<TavrixLoadingSegment>().AddDependency(rizoza);
        var tables = RegisterLoadingSegment<TablesLoadingSegment>();
        RegisterLoadingSegment<SceneLoadingSegment>();
        RegisterLoadingSegment<UserDataLoadingSegment>().AddDependency(tavrix).AddDependency(tables);
    }

    protected override void SetProgressorSettings() => _preloaderView?.SetProgressorSettings();

    protected override void UpdateProgressor(float value)
    {
        _preloaderView?.UpdateProgressor(value);
        LastProgressText = FormatPercent(value);
        _preloaderView?.SetLoadStageText(LastProgressText);
    }

    /// <summary>"{0}%" of the value times 100, rounded to the nearest integer, ties to even.</summary>
    public static string FormatPercent(float value) =>
        string.Format(CultureInfo.InvariantCulture, "{0}%", (int)Math.Round(value * 100f, MidpointRounding.ToEven));

    private void OnLoadStageChanged(LoadStageChangedEvent e)
    {
        LastProgressText = e.LoadingStageText;
        _preloaderView?.SetLoadStageText(e.LoadingStageText);
    }
}
