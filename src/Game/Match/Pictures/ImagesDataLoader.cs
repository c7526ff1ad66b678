using Engine;
using Engine.Assets;
using Framework;
using Game.Api;
using Game.Match.Environment;
using Game.Shell.Util;
using Microsoft.Extensions.Logging;

namespace Game.Match.Pictures;

/// <summary>
/// The picture loader of the game. Before and during a game it fetches the picture pairs of the level
/// to play, one file at a time, into the disk cache, moving to the next content-network base address
/// after every failure and watching every request with a time-out; the fifth failure in a row gives
/// the game up. For the round loop it makes a pair the current pair, at once when cached, else after
/// the loop has fetched it. Files and cache: ImagesDataLoader.Cache; the loop: ImagesDataLoader.Loop;
/// which id comes next: ImagesDataLoader.NextImage.
/// </summary>
public sealed partial class ImagesDataLoader : IImagesDataLoader
{
    public const int RETRY_DELAY = 1000;
    public const int MAX_RETRY_COUNT = 5;
    public const float BASE_BAD_CONNECTION_TIME = 10.0f;
    public const float NO_PROGRESS_BAD_CONNECTION_TIME = 5.0f;
    public const float EXTRA_LOAD_TIME_MIN_PROGRESS = 0.75f;
    public const float EXTRA_LOAD_TIME = 5.0f;

    /// <summary>Largest difference list accepted from the network.</summary>
    public const int MaxDiffsDataBytes = 1 << 20;

    /// <summary>Largest picture file accepted from the network.</summary>
    public const int MaxPictureBytes = 16 << 20;

    /// <summary>Largest picture accepted, checked from its header before it is kept or decoded.</summary>
    public static readonly ImageLimits PictureLimits = new(MaxWidth: 4096, MaxHeight: 4096, MaxPixels: 4096L * 4096, MaxBytes: MaxPictureBytes);

    private readonly IMatchUserData _userDataService;
    private readonly IMatchAnalytics _analyticsService;
    private readonly IPictureConfig _appConfig;
    private readonly IStreamingAssetsReader _packageReader;
    private readonly HttpClient _http;
    private readonly EngineHost _host;
    private readonly ILogger _logger = EngineLoggerFactory.Default.CreateLogger("ImagesDataLoader");

    private readonly string _imagesPath;
    private readonly string _imageDiffsDataPath;
    private readonly string _imagesVersionPath;
    private readonly string _packageVersionFilePath;

    private CancellationTokenSource? _disconnectCancellationTokenSource;
    private bool _disposed;

    public ImagesDataLoader(IMatchUserData userDataService, IMatchAnalytics analyticsService, IPictureConfig appConfig)
        : this(userDataService, analyticsService, appConfig, EngineHost.Current ?? throw new InvalidOperationException("No engine host."), null, null)
    {
    }

    internal ImagesDataLoader(IMatchUserData userDataService, IMatchAnalytics analyticsService, IPictureConfig appConfig, EngineHost host,
        IStreamingAssetsReader? packageReader, HttpClient? http)
    {
        _userDataService = userDataService;
        _analyticsService = analyticsService;
        _appConfig = appConfig;
        _host = host;
        _packageReader = packageReader ?? new AndroidStreamingAssetsReader();
        _http = http ?? SharedHttp.Value;
        _isRequestDisposed = true;
        VersionModel = new VersionModel();
        var persistent = host.Folders.PersistentDataPath;
        _imagesPath = persistent + "/" + ImagesDataLoaderInfo.ImagesFolderName;
        _imageDiffsDataPath = persistent + "/" + ImagesDataLoaderInfo.ImageDiffsDataFolderName;
        _imagesVersionPath = persistent + "/" + ImagesDataLoaderInfo.ImagesVersionFolderName;
        _packageVersionFilePath = ImagesDataLoaderInfo.ImagesVersionFolderName + "/" + ImagesDataLoaderInfo.VersionFileName;
        EventDispatcher.AddListener<DisconnectEvent>(OnDisconnect);
        _disconnectCancellationTokenSource = new CancellationTokenSource();
        Initialize();
    }

    private static readonly Lazy<HttpClient> SharedHttp = new(() => new HttpClient { Timeout = Timeout.InfiniteTimeSpan });

    public CurrentImagePairDataModel? CurrentImagePair { get; private set; }

    public VersionModel VersionModel { get; private set; }

    public IReadOnlyList<string>? BalanceUrls => _balanceUrls;

    public int BalanceURLIndex => _balanceURLIndex;

    /// <summary>Failed requests since the last success.</summary>
    public int RetryCount => _retryCount;

    /// <summary>Completes when the start-up pruning and the built-in picture copy are done.</summary>
    public Task StartupWork { get; private set; } = Task.CompletedTask;

    /// <summary>The pair entries the loop has started, in order.</summary>
    internal IReadOnlyList<ImagePairDataModel> ImagePairsData => _imagePairsData;

    /// <summary>Time allowed for one request, without progress, and the one-off extension (seconds of frame time).</summary>
    internal float BaseBadConnectionTime { get; set; } = BASE_BAD_CONNECTION_TIME;

    internal float NoProgressBadConnectionTime { get; set; } = NO_PROGRESS_BAD_CONNECTION_TIME;

    internal float ExtraLoadTime { get; set; } = EXTRA_LOAD_TIME;

    private CancellationToken DisconnectToken => _disconnectCancellationTokenSource?.Token ?? new CancellationToken(true);

    private void Initialize()
    {
        var package = InitializePackageReader();
        var pruning = Guard(RemoveImagesFromStorage(), "RemoveImagesFromStorage");
        // The copy waits for the pruning: otherwise an update's pruning could delete built-in pictures the copy saw as present.
        StartupWork = Guard(MoveCachedTutorialImages(Task.WhenAll(package, pruning)), "MoveCachedTutorialImages");
        LoadVersion();
    }

    private Task InitializePackageReader()
    {
        try
        {
            return _packageReader.IsInitialized ? Task.CompletedTask : _packageReader.Initialize(_host.Folders.PackageDataPath);
        }
        catch (Exception e)
        {
            _logger.LogError("[ImagesDataLoader]: package data unreadable: {Message}", e.Message);
            return Task.CompletedTask;
        }
    }

    public void AssignCurrentLevelData(int imageId, int diffAmount, int imagePairsAmount, Action? callback, SourceType sourceType)
    {
        if (ImagesDataLoaderInfo.IsImagesDataExist(_imageDiffsDataPath, _imagesPath, imageId, diffAmount))
        {
            Guard(RemoveLevelDataRoutine(() => BuildCurrentPair(imageId, diffAmount, imagePairsAmount, callback, sourceType).Forget()), "RemoveLevelDataRoutine").Forget();
            return;
        }

        Guard(WaitForRequestedLevelDataAsync(imageId, diffAmount, imagePairsAmount, callback), "WaitForRequestedLevelDataAsync").Forget();
    }

    private async Task WaitForRequestedLevelDataAsync(int imageId, int diffAmount, int imagePairsAmount, Action? callback)
    {
        _logger.LogWarning("[ImagesDataLoader MAIN]: WaitForRequestedLevelDataAsync {Diff}_{Id}", diffAmount, imageId);
        EventDispatcher.Dispatch(new SwitchGameImagesLoadingBarEvent(true));
        var entry = GetImagePairModel(imageId, diffAmount);
        await _host.Tasks.WaitUntil(() =>
        {
            // A restart replaces entries; the awaited pair is looked up again until it is there.
            if (_imagePairsDataChanged || entry is null)
            {
                if (_imagePairsDataChanged) _logger.LogWarning("[ImagesDataLoader MAIN] ImagePairDataModel reassigned");
                entry = GetImagePairModel(imageId, diffAmount);
                _imagePairsDataChanged = false;
            }

            return entry is { IsLoaded: true };
        }, DisconnectToken);
        EventDispatcher.Dispatch(new SwitchGameImagesLoadingBarEvent(false));
        AssignCurrentLevelData(imageId, diffAmount, imagePairsAmount, callback, SourceType.Url);
    }

    private ImagePairDataModel? GetImagePairModel(int imageId, int diffAmount) =>
        _imagePairsData.FirstOrDefault(p => p.ImageId == imageId && p.DiffAmount == diffAmount);

    /// <summary>Releases the current pair; nothing in the game calls it.</summary>
    public void RemoveLevelData(Action? callback) => Guard(RemoveLevelDataRoutine(callback), "RemoveLevelDataRoutine").Forget();

    private void OnDisconnect(DisconnectEvent e)
    {
        CancelDissconectCts();
        _disconnectCancellationTokenSource = new CancellationTokenSource();
        if (_imagePairsData.Count > 0)
        {
            _imagePairsData.Clear();
            CurrentImagePair = null;
        }
    }

    private void CancelDissconectCts()
    {
        var cts = _disconnectCancellationTokenSource;
        if (cts is null) return;
        _disconnectCancellationTokenSource = null;
        cts.Cancel();
        cts.Dispose();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        EventDispatcher.RemoveListener<DisconnectEvent>(OnDisconnect);
        StopMainLoadLoop();
    }

    /// <summary>Ends silently on cancellation and logs any other failure of a task nobody waits for.</summary>
    private async Task Guard(Task task, string name)
    {
        try
        {
            await task;
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            _logger.LogError("[ImagesDataLoader]: {Name} failed: {Error}", name, e.ToString());
        }
    }
}
