/*
 * Runs the TavrixServices statics over a real EngineHost whose data lives in a unique temp folder.
 * The constructor builds the host, clears whatever an earlier test left in TavrixServices and
 * SharedPrefs, and only then initializes the services inside the host's Run. Dispose clears the
 * same statics before it disposes the host and deletes the folder. Because that state is shared by
 * the whole process, the class belongs to the TavrixServicesCollection test collection.
 */
using Backend.Client;
using Engine;
using Engine.Storage;

namespace Backend.Tests.Client;

[Collection(TavrixServicesCollection.Name)]
public sealed class EngineServicesTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "engsvc-" + Guid.NewGuid().ToString("N"));
    private readonly EngineHost _host;

    public EngineServicesTests()
    {
        _host = new EngineHost(new EngineHostOptions { Folders = AppFolders.UnderRoot(_root), Version = "1.4.2" });
        TavrixServices.Dispose();
        SharedPrefs.SetInstanceForTests(null);
        _host.Run(() =>
        {
            TavrixServices.Initialize(new EngineTavrixServicesFactory());
            return Task.CompletedTask;
        });
    }

    public void Dispose()
    {
        TavrixServices.Dispose();
        SharedPrefs.SetInstanceForTests(null);
        TestServices.Reset();
        _host.Dispose();
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }

    [Fact]
    public void The_engine_factory_builds_every_service_over_the_engine()
    {
        var info = TavrixServices.ApplicationInfo;
        Assert.Equal(_host.Application.Identifier, info.ApplicationIdentifier);
        Assert.Equal("1.4.2", info.ApplicationVersion);
        Assert.Equal(_host.Application.Platform + "Rizoza", info.ApplicationPlatform);
        Assert.Equal(_host.Application.DeviceId, info.DeviceIdentifier);
        Assert.Equal(_host.Folders.PersistentDataPath, info.PersistentDataPath);
        Assert.IsType<Framework.DefaultHttpClientFactory>(TavrixServices.HttpClientFactory);
        Assert.IsType<TavrixAnalyticsService>(TavrixServices.Analytics);
        Assert.Same(SharedPrefs.Instance, TavrixServices.SharedPrefs);
    }

    [Fact]
    public void Credentials_reach_the_engine_store_encrypted()
    {
        var prefs = TavrixServices.SharedPrefs;
        prefs.SetString(TavrixPrefs.GetAuthKey(0), "the-password");
        prefs.SetString(TavrixPrefs.HttpPersistentClientId, "client-id");
        Assert.Null(prefs.GetString("com.corvane.tavrix.Missing", null));
        prefs.Save();

        // The raw file text must not hold the password, while reading through the same prefs
        // object below still returns it in plain form.
        Assert.DoesNotContain("the-password", File.ReadAllText(_host.Preferences.FilePath));
        Assert.Equal("client-id", _host.Preferences.GetString(TavrixPrefs.HttpPersistentClientId));
        Assert.Equal("the-password", prefs.GetString(TavrixPrefs.GetAuthKey(0), null));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_host.Preferences.FilePath));
    }

    [Fact]
    public async Task Worker_threads_reach_the_main_thread_and_stopwatches_count_frames()
    {
        var runner = TavrixServices.MainThreadRunner;
        var mainThread = -1;
        // The worker's call is completed by frames that this test thread runs, so the loop below
        // calls RunFrame until the task is done and only then awaits it.
        var work = Task.Run(() => runner.RunInMainThread(() => mainThread = Environment.CurrentManagedThreadId));
        var frameThread = -1;
        _host.Run(() =>
        {
            frameThread = Environment.CurrentManagedThreadId;
            return Task.CompletedTask;
        });
        while (!work.IsCompleted) _host.RunFrame();
        await work;
        Assert.Equal(frameThread, mainThread);

        var stopwatch = TavrixServices.FuzzyStopwatchFactory.Create();
        Assert.Equal(TimeSpan.Zero, stopwatch.Elapsed);
        stopwatch.Start();
        _host.RunFrames(59);
        // Elapsed follows the number of frames and not the wall clock: 59 frames at 17 ms each
        // give 1003 ms, however fast the frames run.
        Assert.Equal(TimeSpan.FromMilliseconds(1003), stopwatch.Elapsed);
        (stopwatch as IDisposable)?.Dispose();
    }
}
