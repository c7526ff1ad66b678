/*
 * Exercises asset and label references against a test bed that serves bundles, injects request
 * failures and records log lines. A test usually creates the bed, then the service with its bundle
 * addresses, then starts calls inside OnMain and steps frames with RunUntil until the callbacks
 * have filled a local. Timing is read from the stamps on log lines and failure events. A second
 * class runs the same kind of download against the addresses built into the app configuration.
 */
using Engine;
using Engine.Assets;
using Engine.Scenes;
using Game.Shell.Assets;
using Game.Tests.Player;
using Microsoft.Extensions.Logging;

namespace Game.Tests.Shell.Assets;

/// <summary>
/// The bundle path, the loggers behind the bed and the disposables controller are reached through
/// statics, so these tests share one xUnit collection, whose tests do not run in parallel with each
/// other.
/// </summary>
[Collection(SharedStateCollection.Name)]
public sealed class FastAssetReferenceTests
{
    /// <summary>
    /// The text stops just before the try number, so a test can match every start line, or append a
    /// number to match one try.
    /// </summary>
    private const string Start = "[FastAssetReference]: Start Download (try ";
    private const string Failed = "[FastAssetReference]: Download Failed | ";

    [Fact]
    public async Task ADownloadThatAlwaysFailsIsTriedSixTimesOneSecondApart()
    {
        await using var bed = new AssetTestBed();
        using var service = bed.Service(bed.BundlesUrl);
        bed.LoadCatalog();
        // Far more failures than the chain can use up, so no try succeeds and the limit on tries
        // is what ends it.
        bed.System.Failures.FailNext(1000);
        var reference = new FastAssetReference<string>("text");
        var results = new List<bool>();
        bed.OnMain(() => reference.Download(results.Add).Forget());
        // The callback reports only the outcome of the whole chain. The exact check for a single
        // false below also shows that failed tries in between are not reported.
        bed.RunUntil(() => results.Count > 0);

        Assert.Equal([false], results);
        var starts = bed.Logger.Matching(Start);
        // Reads the one character after the prefix, which is enough for tries 1 to 6; a two-digit
        // number would be cut to its first digit.
        Assert.Equal(["1", "2", "3", "4", "5", "6"], starts.Select(l => l.Text.Substring(Start.Length, 1)));
        var warnings = bed.Logger.Matching(Failed);
        // Six tries have five gaps between them, and there is one warning for each gap: the last
        // try gives up instead of announcing another.
        Assert.Equal(5, warnings.Count);
        Assert.All(warnings, w => Assert.Equal(LogLevel.Warning, w.Level));
        Assert.All(warnings, w => Assert.Equal(Failed + "Not Downloaded = text", w.Text));
        Assert.Equal(5, bed.Failures.Count);
        // Each retry starts one delay after its failure event; frames are 1/60 s.
        for (var i = 0; i < 5; i++)
            Assert.InRange(starts[i + 1].Time - bed.Failures[i], 1.0 - 1e-6, 1.0 + 3.0 / 60);
        Assert.False(reference.IsDownloaded);
        Assert.False(reference.IsDownloading);
        Assert.Equal(0f, reference.GetDownloadProgress());

        // The retry count is back at 0: the next chain starts at try 1 again.
        bed.System.Failures.FailNext(0);
        results.Clear();
        bed.OnMain(() => reference.Download(results.Add).Forget());
        bed.RunUntil(() => results.Count > 0);
        Assert.Equal([true], results);
        Assert.EndsWith("(try 1) | AssetGUID = text", bed.Logger.Matching(Start)[^1].Text);
    }

    [Fact]
    public async Task TwoDownloadsInOneFrameShareOneOperation()
    {
        await using var bed = new AssetTestBed();
        using var service = bed.Service(bed.BundlesUrl);
        bed.LoadCatalog();
        var reference = new FastAssetReference<string>("text");
        var results = new List<bool>();
        // Kept so the test can look at the joining call's own task, apart from its callback.
        Task? second = null;
        bed.OnMain(() =>
        {
            reference.Download(results.Add).Forget();
            second = reference.Download(results.Add);
        });
        // The joining call only adds its callback and returns, so its task is complete before any
        // frame has run. A caller that needs the result must use the callback, not the task.
        Assert.True(second!.IsCompleted);
        bed.RunUntil(() => results.Count == 2);
        Assert.Equal([true, true], results);
        // One finish line for two callbacks shows that the second call started no operation of its
        // own.
        Assert.Single(bed.Logger.Matching("[FastAssetReference]: Finish Download | AssetGUID = text | status = Succeeded"));
        Assert.True(reference.IsDownloaded);
        // Progress describes a running operation. Once it has ended the value is 0 even though
        // IsDownloaded is true, so 0 must not be read as not downloaded.
        Assert.Equal(0f, reference.GetDownloadProgress());

        // A reference that has downloaded downloads again when asked.
        results.Clear();
        bed.OnMain(() => reference.Download(results.Add).Forget());
        bed.RunUntil(() => results.Count == 1);
        Assert.Equal([true], results);
        // The first finish line is still in the log, so two in total means that the repeated call
        // ran a real second operation instead of answering from the flag.
        Assert.Equal(2, bed.Logger.Matching("[FastAssetReference]: Finish Download").Count);
    }

    [Fact]
    public async Task ACallerArrivingDuringTheRetryDelayJoinsTheRunningChain()
    {
        await using var bed = new AssetTestBed();
        using var service = bed.Service(bed.BundlesUrl);
        bed.LoadCatalog();
        // Exactly one failure: the first try fails and the retry succeeds.
        bed.System.Failures.FailNext(1);
        var reference = new FastAssetReference<string>("text");
        var results = new List<string>();
        bed.OnMain(() => reference.Download(ok => results.Add("first " + ok)).Forget());
        // Stopping at the failure event places the next call inside the one-second delay, when no
        // operation is running but the chain is still alive.
        bed.RunUntil(() => bed.Failures.Count == 1);
        bed.OnMain(() => reference.Download(ok => results.Add("late " + ok)).Forget());
        bed.RunUntil(() => results.Count == 2);
        // Callbacks run in the order the calls were made, and both get the result of the retry;
        // the late caller does not hear of the earlier failure.
        Assert.Equal(["first True", "late True"], results);
        // The first try, the retry, and the late caller's own start line; one finish.
        Assert.Single(bed.Logger.Matching("[FastAssetReference]: Finish Download"));
    }

    [Fact]
    public async Task AFailedFirstTryMovesToTheFallbackAddressAndSucceeds()
    {
        await using var bed = new AssetTestBed();
        // The addresses are given in order of preference, with the dead one first. LoadCatalog is
        // not called here, so the reference's own download is the first to meet the dead address.
        using var service = bed.Service(bed.DeadUrl, bed.BundlesUrl);
        Assert.Equal(bed.DeadUrl, AddressablesService.BundlesPath);
        var reference = new FastAssetReference<string>("text");
        var results = new List<bool>();
        bed.OnMain(() => reference.Download(results.Add).Forget());
        bed.RunUntil(() => results.Count > 0);

        Assert.Equal([true], results);
        // One failure is enough to change address, and the next try already uses the second one.
        Assert.Single(bed.Failures);
        // The path is changed for the service as a whole, not for this reference alone, so later
        // requests start from the fallback.
        Assert.Equal(bed.BundlesUrl, AddressablesService.BundlesPath);
        Assert.Single(bed.Logger.Matching("[AddressablesService] SetBundlesPathFallback BundlesPath changed = " + bed.BundlesUrl));
        // The primary's failure is only a warning; nothing failed on the fallback.
        Assert.NotEmpty(bed.Logger.Matching("[AddressablesService] Error: "));
        Assert.Empty(bed.Tracker.Errors);
    }

    [Fact]
    public async Task CallsWaitForTheBundleAddressButLogTheirStartAtOnce()
    {
        await using var bed = new AssetTestBed();
        var reference = new FastAssetReference<string>("text");
        var results = new List<bool>();
        bed.OnMain(() => reference.Download(results.Add).Forget());
        // No frame is run between the call and this check, so the start line must be written
        // before the call begins to wait for an address.
        Assert.Single(bed.Logger.Matching(Start + "1) | AssetGUID = text"));
        // Thirty frames are half a second. With no service there is no address, so the call stays
        // pending: no callback, and IsDownloading remains false because no operation exists yet.
        bed.RunFrames(30);
        Assert.Empty(results);
        Assert.False(reference.IsDownloading);

        // Creating the service supplies the address and releases the waiting call, which finishes
        // without being asked again.
        using var service = bed.Service(bed.BundlesUrl);
        bed.RunUntil(() => results.Count > 0);
        Assert.Equal([true], results);
    }

    [Fact]
    public async Task LoadsGiveTheHandleAndTheAssetIsCached()
    {
        await using var bed = new AssetTestBed();
        using var service = bed.Service(bed.BundlesUrl);
        var reference = new FastAssetReference<string>("text");
        AssetOperation? handle = null;
        // The callback receives the operation itself, not a bool, so a caller can read its status.
        bed.OnMain(() => reference.LoadAsync(h => handle = h).Forget());
        bed.RunUntil(() => handle != null);
        Assert.Equal(OperationStatus.Succeeded, handle!.Status);
        Assert.True(reference.IsLoaded);
        Assert.Equal("hello", reference.Asset);
        Assert.Equal(1f, reference.GetLoadProgress());

        // Releasing drops the handle, which is why progress falls to 0, while IsLoaded keeps its
        // value. Code that needs to know whether the asset is held now cannot rely on the flag
        // alone.
        reference.ReleaseAsset();
        Assert.Equal(0f, reference.GetLoadProgress());
        Assert.True(reference.IsLoaded); // flags stay until Dispose
        Assert.Equal("hello", reference.Asset); // loads again, blocking
        reference.Dispose();
        Assert.False(reference.IsLoaded);
    }

    [Fact]
    public async Task AFailedLoadWaitsOneSecondDownloadsAndHandsTheFailedHandle()
    {
        await using var bed = new AssetTestBed();
        using var service = bed.Service(bed.BundlesUrl);
        bed.LoadCatalog();
        // Only the load meets the failure; the download that follows it finds the server working.
        bed.System.Failures.FailNext(1);
        var reference = new FastAssetReference<string>("text");
        AssetOperation? handle = null;
        bed.OnMain(() => reference.LoadAsync(h => handle = h).Forget());
        bed.RunUntil(() => handle != null);
        // The caller gets the handle of the load that failed, even though the download after it
        // succeeded. A failed status therefore does not mean that the asset is still out of reach.
        Assert.Equal(OperationStatus.Failed, handle!.Status);
        Assert.Single(bed.Logger.Matching("[FastAssetReference]: Load Failed | Not Loaded = text"));
        Assert.Single(bed.Failures);
        // The download is a fresh chain starting at try 1. Its start is measured from the load's
        // failure to show the one-second wait, with the same three-frame allowance as between
        // tries.
        var download = bed.Logger.Matching(Start + "1)").Single();
        Assert.InRange(download.Time - bed.Failures[0], 1.0 - 1e-6, 1.0 + 3.0 / 60);
        Assert.True(reference.IsDownloaded);
        // The load is not repeated for the caller; reading Asset loads it now from the downloaded
        // files.
        Assert.Equal("hello", reference.Asset);
    }

    [Fact]
    public async Task ACallbackThatThrowsDoesNotStopTheOthers()
    {
        await using var bed = new AssetTestBed();
        using var service = bed.Service(bed.BundlesUrl);
        var reference = new FastAssetReference<string>("text");
        var results = new List<bool>();
        bed.OnMain(() =>
        {
            // The throwing callback is registered first on purpose, since callbacks run in order
            // and only an earlier one could keep a later one from running.
            reference.Download(_ => throw new InvalidOperationException("boom")).Forget();
            reference.Download(results.Add).Forget();
        });
        bed.RunUntil(() => results.Count > 0);
        Assert.Equal([true], results);
        // The exception is logged by the reference and goes no further. The logged text begins
        // with the exception's type and message.
        Assert.Single(bed.Logger.Matching("[FastAssetReference]: Invoke callback error = System.InvalidOperationException: boom"));
    }

    [Fact]
    public async Task ReleasingAGameObjectReferenceDestroysEveryInstance()
    {
        await using var bed = new AssetTestBed();
        using var service = bed.Service(bed.BundlesUrl);
        bed.LoadCatalog();
        var reference = new FastAssetReferenceGameObject("plain");
        var parent = bed.Host.Scenes.CreateObject("parent");
        var made = 0;
        object? awaited = null;
        bed.OnMain(() =>
        {
            // Three asynchronous forms run together: callback with a parent, callback without one,
            // and an awaited task with a parent. The blocking form follows once they are done, so
            // four instances exist, three of them under the parent.
            reference.InstantiateAsync(parent, _ => made++);
            reference.InstantiateAsync(_ => made++);
            reference.InstantiateAsync(parent).ContinueWith(t => awaited = t.Result, TaskScheduler.Current);
        });
        bed.RunUntil(() => made == 2 && awaited != null, 5);
        var blocking = reference.Instantiate(parent);
        Assert.Equal(4, reference.InstantiatedGameObjects.Count);
        Assert.Same(blocking, reference.LastInstantiated);
        // Copied before the release, because ReleaseAsset empties the reference's list and the
        // check on destroyed objects would then pass over nothing.
        var instances = reference.InstantiatedGameObjects.Cast<SceneObject>().ToList();
        Assert.Equal(3, parent.Children.Count);

        reference.ReleaseAsset();
        // Gives the scene frames in which to carry out the destruction before the objects are
        // inspected.
        bed.RunFrames(2);
        Assert.Empty(reference.InstantiatedGameObjects);
        Assert.All(instances, o => Assert.True(o.IsDestroyed));
        Assert.Empty(bed.System.Instances);
        Assert.Equal(0f, reference.GetLoadProgress());
    }

    [Fact]
    public async Task ReleaseWithoutAKeyDoesNothing()
    {
        await using var bed = new AssetTestBed();
        var reference = new FastAssetReferenceGameObject();
        // The list accepts any object, so a plain string stands in for an instance; the release
        // must cope with an entry that is not a scene object.
        reference.InstantiatedGameObjects.Add("kept");
        Assert.False(reference.IsExist);
        // Passes by not throwing: there is no key and no service here.
        new FastAssetReference<string>().ReleaseAsset();
        // The instance list is emptied, but a reference without a key holds no handles of its own.
        reference.ReleaseAsset();
        Assert.Empty(reference.InstantiatedGameObjects);
    }

    [Fact]
    public async Task ALabelDownloadRetriesInTheBackgroundAndReportsOnce()
    {
        await using var bed = new AssetTestBed();
        using var service = bed.Service(bed.BundlesUrl);
        bed.LoadCatalog();
        // Two failures leave the third try to succeed, hence three start lines, two failure lines
        // and a single true.
        bed.System.Failures.FailNext(2);
        var label = new FastAssetLabelReference("words");
        var results = new List<bool>();
        bed.OnMain(() => label.Download(results.Add));
        bed.RunUntil(() => results.Count > 0);
        Assert.Equal([true], results);
        Assert.True(label.IsDownloaded);
        Assert.Equal(2, bed.Failures.Count);
        Assert.Equal(3, bed.Logger.Matching("[FastAssetLabelReference]: Start Download (try ").Count);
        Assert.Equal(2, bed.Logger.Matching("[FastAssetLabelReference]: Failed | Not Downloaded = words").Count);

        // Files already cached need no request: another label meets the failures.
        bed.System.Failures.FailNext(1000);
        results.Clear();
        label = new FastAssetLabelReference("maps");
        bed.OnMain(() => label.Download(results.Add));
        bed.RunUntil(() => results.Count > 0);
        Assert.Equal([false], results);
        // The counter runs on from the first half: 2 failures there and 5 for this label make 7,
        // the same five per exhausted chain as for a single asset.
        Assert.Equal(7, bed.Failures.Count);
        Assert.False(label.IsDownloaded);
    }

    [Fact]
    public async Task AReferenceRegistersOnceWithTheDisposablesAndDisposeAllClearsItsFlags()
    {
        await using var bed = new AssetTestBed();
        using var service = bed.Service(bed.BundlesUrl);
        var reference = new FastAssetReference<string>("text");
        var results = new List<bool>();
        var before = 0;
        bed.OnMain(() =>
        {
            // Read before the first call and in the same main-thread action, so that the
            // reference's own registration is not yet in the count.
            before = Game.Shell.Widgets.DisposablesController.Instance!.Count;
            reference.Download(results.Add).Forget();
        });
        bed.RunUntil(() => results.Count == 1);
        bed.OnMain(() => reference.Download(results.Add).Forget());
        bed.RunUntil(() => results.Count == 2);
        var controller = Game.Shell.Widgets.DisposablesController.Instance!;
        // Two downloads add one entry. Registering on each call would give before + 2.
        Assert.Equal(before + 1, controller.Count);
        Assert.True(reference.IsInitialized);
        Assert.True(reference.IsDownloaded);
        controller.DisposeAll();
        Assert.False(reference.IsDownloaded);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task TheInstantiatingComponentMakesItsInstanceAtStart(bool async)
    {
        await using var bed = new AssetTestBed();
        using var service = bed.Service(bed.BundlesUrl);
        bed.LoadCatalog();
        var parent = bed.Host.Scenes.CreateObject("parent");
        var reference = new FastAssetReferenceGameObject("plain");
        bed.OnMain(() =>
        {
            // The fields are set in the same main-thread action that adds the component, so they
            // are in place when its start step runs on a later frame. The test makes no
            // instantiate call itself; OnStart is what triggers it.
            var component = bed.Host.Scenes.CreateObject("maker").AddComponent<InstantiateGameObjectByAssetReference>();
            component.OnStart = true;
            component.Async = async;
            component.AssetReference = reference;
            component.Parent = parent;
        });
        bed.RunUntil(() => reference.InstantiatedGameObjects.Count == 1);
        Assert.Single(parent.Children);
    }
}

[Collection(SharedStateCollection.Name)]
public sealed class BuiltInBundleAddressTests
{
    [Fact]
    public async Task TheBuiltInPrimaryAndFallbackAreTwoAddressesOfTheLocalBackendAndOnlyThePrimaryFailing()
    {
        await using var bed = new AssetTestBed();
        // The setting is a JSON array held in a string: the primary address first, then the
        // fallback.
        var addresses = System.Text.Json.JsonSerializer.Deserialize<string[]>(Game.Shell.Startup.AppConfig.DefaultBundlesPath)!;
        Assert.Equal(2, addresses.Length);
        Assert.NotEqual(addresses[0], addresses[1]);
        // The bed serves its bundles at the folder's root: the same addresses on its own port, without the platform folders.
        var local = addresses.Select(a => a.Replace("http://127.0.0.1:7401/", bed.Server.HttpBaseAddress.ToString(), StringComparison.Ordinal)
            .Replace("{platform}/{version}/", "", StringComparison.Ordinal)).ToArray();
        // Makes the server refuse the primary address only, so success has to come through the
        // second.
        bed.Server.Get<LocalBackend.AssetBundleFeature>()!.FailPrimary = true;
        using var service = bed.Service(local);
        var reference = new FastAssetReference<string>("text");
        var results = new List<bool>();
        bed.OnMain(() => reference.Download(results.Add).Forget());
        bed.RunUntil(() => results.Count > 0);
        Assert.Equal([true], results);
        // Proves that the fallback was really used; a true result alone would also fit a primary
        // that had worked.
        Assert.Equal(local[1], AddressablesService.BundlesPath);
        Assert.Empty(bed.Tracker.Errors);
    }
}
