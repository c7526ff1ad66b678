using Engine;
using Engine.Storage;

namespace Game.Tests.Shell.Widgets;

/// <summary>The widgets keep process-wide registries and read the latest host: their tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ShellWidgetsCollection
{
    public const string Name = "shell widgets";
}

/// <summary>A headless host at 60 fps whose preferences live in a temporary folder.</summary>
public sealed class WidgetsHost : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "wr-widgets-" + Guid.NewGuid().ToString("N"));

    /// <param name="urlOpener">Stands in for the system's browser and mail program when given.</param>
    public WidgetsHost(Func<Uri, bool>? urlOpener = null) =>
        Host = new EngineHost(new EngineHostOptions { Folders = AppFolders.UnderRoot(_root), UrlOpener = urlOpener });

    public EngineHost Host { get; }

    /// <summary>Runs <paramref name="action"/> on the main thread inside the next frame.</summary>
    public void OnMain(Action action)
    {
        var done = false;
        Host.MainThread.Post(() =>
        {
            action();
            done = true;
        });
        Host.RunUntil(() => done, 10);
        Assert.True(done);
    }

    public void Seconds(double seconds) => Host.RunFrames((int)Math.Round(seconds * 60));

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }
}
