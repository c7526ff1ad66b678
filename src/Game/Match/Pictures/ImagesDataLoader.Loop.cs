/*
 * Downloads the picture pairs of a list of levels, one file at a time, moving to the next base
 * address when a request fails or stalls. ReloadMainLoop cancels the running loop and launches
 * StartMainLoadLoop with a fresh token; that loop calls Load for each file, which calls
 * SendRequestAsync. Meanwhile RequestTrackingAsync watches the same _request slot and may end the
 * request. Both failure paths share _retryCount: below the limit they restart the loop, at the
 * limit GiveUp stops it and raises GameResetEvent. After awaiting a request the loop must test its
 * token, since a restart may have replaced it.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;
using Framework;
using Game.Api;
using Game.Shell.Util;
using Microsoft.Extensions.Logging;

namespace Game.Match.Pictures;

// The download loop: levels, pairs, files one after the other, the request slot with its time-out
// watcher, and the failover between base addresses.
public sealed partial class ImagesDataLoader
{
    /// <summary>One level to fetch.</summary>
    public sealed record GameLevel(int LastImageID, int ID, int DiffAmount, int ImagePairsTotalAmount);

    /// <summary>
    /// Together with _currentGameLevelIndex this is the resume point: a restart keeps both and
    /// returns to the interrupted level, while a new start call replaces the list and sets the
    /// index to 0.
    /// </summary>
    private GameLevel[] _requestedGameLevels = [];
    private int _currentGameLevelIndex;
    /// <summary>
    /// An entry is added before its files are present and is marked loaded in OnLoadingEnd. The
    /// list is cleared when a loop starts that is not a reconnect.
    /// </summary>
    private readonly List<ImagePairDataModel> _imagePairsData = new();
    private bool _imagePairsDataChanged;
    /// <summary>
    /// Null until the first loop run parses the configuration, then kept. An empty list also counts
    /// as parsed and is not read again.
    /// </summary>
    private List<string>? _balanceUrls;
    private int _balanceURLIndex;
    /// <summary>
    /// Failures in a row, errors and time-outs counted together. An accepted body or GiveUp sets it
    /// back to 0.
    /// </summary>
    private int _retryCount;
    private PictureRequest? _request;
    /// <summary>
    /// Stops DisposeRequest from acting twice on one request. SendRequestAsync clears it for each
    /// new request, and the watcher ends once it is set.
    /// </summary>
    private bool _isRequestDisposed;
    /// <summary>
    /// Cancelling this ends the wait in SendRequestAsync, which then returns false without counting
    /// a failure of its own.
    /// </summary>
    private CancellationTokenSource? _sendingRequestCancellationTokenSource;
    private CancellationTokenSource? _requestTrackingCancellationTokenSource;
    /// <summary>
    /// Doubles as the running flag behind IsLoopRunning. It is null while a delayed restart is
    /// waiting.
    /// </summary>
    private CancellationTokenSource? _mainLoadLoopCancellationTokenSource;

    /// <summary>Progress of the request in flight, 0 without one.</summary>
    internal float CurrentRequestProgress => _request?.Progress ?? 0f;

    /// <summary>The loop is fetching or about to fetch.</summary>
    internal bool IsLoopRunning => _mainLoadLoopCancellationTokenSource is not null;

    /// <summary>
    /// Levels and index are set before ReloadMainLoop, because without a delay that call stops the
    /// old loop and begins the new one before it returns.
    /// </summary>
    public void StartLoadingImagesData(TavrixTableGameLevelsItem[] gameLevelsItems, int[] lastImageIds)
    {
        _currentGameLevelIndex = 0;
        _requestedGameLevels = gameLevelsItems.Select((item, i) => new GameLevel(LastId(lastImageIds, i), item.id, item.diffAmount, item.imagesCount)).ToArray();
        if (_appConfig.GetAbFakeMode() == 1) UpdateFakeImageIDs();
        Guard(ReloadMainLoop(false, false), "ReloadMainLoop").Forget();
    }

    public void StartLoadingBattleRoyaleImagesData(TavrixTableRoyalBattleLevelsItem[] gameLevelsItems, int[] lastImageIds)
    {
        _currentGameLevelIndex = 0;
        // The pair total is four times imagesAmount, so an item with 5 asks for 20 pairs.
        _requestedGameLevels = gameLevelsItems.Select((item, i) => new GameLevel(LastId(lastImageIds, i), item.id, item.diffAmount, 4 * item.imagesAmount)).ToArray();
        Guard(ReloadMainLoop(false, false), "ReloadMainLoop").Forget();
    }

    /// <summary>
    /// A short id array is allowed: with 2 ids for 3 levels, the third level continues from 0.
    /// </summary>
    private static int LastId(int[] lastImageIds, int i) => i < lastImageIds.Length ? lastImageIds[i] : 0;

    private async Task ReloadMainLoop(bool useDelay, bool isReconnect)
    {
        _logger.LogWarning("[ImagesDataLoader MAIN]: ReloadMainLoop | useDelay = {UseDelay}", useDelay);
        // Runs before any await, so a loop that asks for its own restart finds its token cancelled
        // as soon as the call returns.
        StopMainLoadLoop();
        if (useDelay) await _host.Tasks.Delay(RETRY_DELAY, cancellationToken: DisconnectToken);
        // The loader may have been disposed during the delay, and no new loop may start after
        // that.
        if (_disposed) return;
        var loop = new CancellationTokenSource();
        _mainLoadLoopCancellationTokenSource = loop;
        Guard(StartMainLoadLoop(loop.Token, isReconnect), "StartMainLoadLoop").Forget();
    }

    /// <summary>
    /// Clears the three token sources and the request slot, so that a new loop shares nothing in
    /// flight with the old one. With nothing running it cancels nothing.
    /// </summary>
    private void StopMainLoadLoop()
    {
        CancelRequestTrackingCts();
        CancelSendingRequestCts();
        DisposeRequest();
        CancelMainLoadLoopCts();
    }

    private void CancelRequestTrackingCts() => CancelAndForget(ref _requestTrackingCancellationTokenSource);

    private void CancelSendingRequestCts() => CancelAndForget(ref _sendingRequestCancellationTokenSource);

    private void CancelMainLoadLoopCts()
    {
        if (_mainLoadLoopCancellationTokenSource is null) return;
        CancelAndForget(ref _mainLoadLoopCancellationTokenSource);
        _logger.LogWarning("[ImagesDataLoader MAIN]: Main Loop Stopped!");
    }

    private static void CancelAndForget(ref CancellationTokenSource? source)
    {
        var cts = source;
        if (cts is null) return;
        // The field is emptied before Cancel because cancelling can run continuations inline; one
        // that reaches this field must not cancel or dispose the same source again.
        source = null;
        cts.Cancel();
        cts.Dispose();
    }

    private void DisposeRequest()
    {
        if (_isRequestDisposed) return;
        // Set before the disposal, so a nested call returns at once. The slot is emptied below
        // even if Dispose throws.
        _isRequestDisposed = true;
        try
        {
            _request?.Dispose();
        }
        catch (Exception e)
        {
            _logger.LogWarning("[ImagesDataLoader DETAILED]: DisposeRequest exception {Message}", e.Message);
        }

        _request = null;
    }

    private async Task StartMainLoadLoop(CancellationToken cancellationToken, bool isReconnect)
    {
        _balanceUrls ??= ParseBalanceUrls(_appConfig.GetUrlBalanceNew());
        // A fresh start forgets earlier entries and drops the current pair with its textures; a
        // reconnect keeps both, since the match may be using them.
        if (!isReconnect)
        {
            _imagePairsData.Clear();
            Guard(RemoveLevelDataRoutine(null), "RemoveLevelDataRoutine").Forget();
        }

        while (!cancellationToken.IsCancellationRequested && _currentGameLevelIndex < _requestedGameLevels.Length)
        {
            var level = _requestedGameLevels[_currentGameLevelIndex];
            // The first id is the one following LastImageID. A restart begins the level again from
            // here, and pairs already on disk pass without a download.
            var cursor = new PairCursor(this, level, GetNextImageId(level.LastImageID, level.DiffAmount, false));
            var remaining = level.ImagePairsTotalAmount;
            if (remaining > 0)
                _logger.LogWarning("[ImagesDataLoader MAIN]: Load loop started \n pairs to load = {Pairs} \n first image id = {Id} \n diff amount = {Diff} \n isReconnect = {Reconnect}",
                    remaining, cursor.ImageId, level.DiffAmount, isReconnect);

            while (remaining >= 1)
            {
                var entry = new ImagePairDataModel { ImageId = cursor.IsHardImage ? cursor.HardImageId : cursor.ImageId, DiffAmount = level.DiffAmount };
                if (isReconnect && _imagePairsData.Count > 0)
                {
                    // The first pair of a restart takes over the last slot of the list instead of
                    // adding one. OnLoadingEnd then clears isReconnect, so later pairs are
                    // appended.
                    _imagePairsDataChanged = true;
                    _imagePairsData[^1] = entry;
                }
                else
                {
                    // A restart with nothing to replace (a disconnect emptied the list) appends.
                    _imagePairsData.Add(entry);
                }

                // A complete pair on disk needs no request. The first pair after a reconnect skips
                // this shortcut and goes through Load, which tests each file separately.
                if (!isReconnect && ImagesDataLoaderInfo.IsImagesDataExist(_imageDiffsDataPath, _imagesPath, entry.ImageId, entry.DiffAmount))
                {
                    OnLoadingEnd(true, entry, cursor, ref remaining, ref isReconnect);
                    // Gives up the rest of the frame, so a long run of cached pairs is spread out
                    // at one per frame.
                    await _host.Tasks.EndOfFrame(DisconnectToken);
                    continue;
                }

                // Version 0 means no record has been read or downloaded yet, so one is requested
                // before the pair's files.
                if (VersionModel.version == 0)
                {
                    var versionUrl = ImagesDataLoaderInfo.GetUrl(CurrentBaseUrl, DataType.Version, 0, 0);
                    _request = new PictureRequest(_http, versionUrl, MaxDiffsDataBytes);
                    await SendRequestAsync(DataType.Version, versionUrl, entry);
                    DisposeRequest();
                }

                // The result of the version request is not looked at; a failure shows here,
                // because it has cancelled this loop by restarting or giving up.
                if (cancellationToken.IsCancellationRequested) return;
                foreach (var type in new[] { DataType.ImageData, DataType.Image0, DataType.Image1 })
                {
                    var started = _host.Time.RealtimeSinceStartup;
                    await Load(entry, cursor.IsHardImage, cursor.HardImageId, type);
                    // Load gives no result, so the token tells whether to go on. It is cancelled
                    // after a failed or timed-out request and also after a failed save, and the
                    // pair must then not be marked loaded.
                    if (cancellationToken.IsCancellationRequested) return;
                    var seconds = _host.Time.RealtimeSinceStartup - started;
                    if (type == DataType.ImageData)
                        _logger.LogInformation("[ImagesDataLoader DETAILED]: Json for image {Diff}_{Id} loaded, load time = {Time}", entry.DiffAmount, entry.ImageId, seconds);
                    else
                        _logger.LogInformation("[ImagesDataLoader DETAILED]: Image {Diff}_{Id}_{Index} loaded, load time = {Time}", entry.DiffAmount, entry.ImageId,
                            type == DataType.Image0 ? 0 : 1, seconds);
                }

                OnLoadingEnd(false, entry, cursor, ref remaining, ref isReconnect);
            }

            // Moves on only after all pairs of the level are done, which is why a restart can rely
            // on the index.
            _currentGameLevelIndex++;
            if (_currentGameLevelIndex >= _requestedGameLevels.Length) break;
            try
            {
                await _host.Tasks.EndOfFrame(DisconnectToken);
            }
            catch (OperationCanceledException)
            {
                _logger.LogWarning("[ImagesDataLoader MAIN]: Main Loop Stopped!");
                return;
            }

            if (cancellationToken.IsCancellationRequested)
            {
                _logger.LogWarning("[ImagesDataLoader MAIN]: Main Loop Stopped!");
                return;
            }
        }

        // The loop ran out of levels: it no longer holds the loop slot.
        if (!cancellationToken.IsCancellationRequested && _mainLoadLoopCancellationTokenSource?.Token == cancellationToken)
            CancelAndForget(ref _mainLoadLoopCancellationTokenSource);
    }

    /// <summary>
    /// The address is looked up for each request, so a change made by NextBaseUrl applies from the
    /// next file on.
    /// </summary>
    private string CurrentBaseUrl => _balanceUrls is { Count: > 0 } urls ? urls[_balanceURLIndex % urls.Count] : "";

    /// <summary>The base address list of the configuration; an unreadable value gives an empty list (logged).</summary>
    internal List<string> ParseBalanceUrls(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            // Entries that are not strings are kept as their text, so ["a/", 5] gives "a/" and
            // "5". ToList copies the values out before the document is disposed. A root that is
            // not an array throws InvalidOperationException, caught below.
            return doc.RootElement.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.String ? e.GetString() ?? "" : e.ToString()).ToList();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            _logger.LogError("[ImagesDataLoader MAIN]: url_balance_new is not a JSON array: {Message}", e.Message);
            return new List<string>();
        }
    }

    /// <summary>
    /// Closes a pair for both the cached and the downloaded case. The counters are passed by
    /// reference because they are locals of the loop; with 3 pairs remaining, the log reports 2
    /// left and remaining becomes 2.
    /// </summary>
    private void OnLoadingEnd(bool alreadyExist, ImagePairDataModel entry, PairCursor cursor, ref int remaining, ref bool isReconnect)
    {
        _logger.LogWarning(alreadyExist
            ? "[ImagesDataLoader MAIN]: Load loop iterated, image {Diff}_{Id} already exist. Images left {Left}"
            : "[ImagesDataLoader MAIN]: Load loop iterated, image {Diff}_{Id} loaded. Images left {Left}", entry.DiffAmount, cursor.ImageId, remaining - 1);
        entry.IsLoaded = true;
        cursor.Advance();
        remaining--;
        isReconnect = false;
    }

    /// <summary>
    /// Fetches one file of a pair unless it is already on disk, which lets a restart continue
    /// after, say, the list and first picture with only the second picture.
    /// </summary>
    private async Task Load(ImagePairDataModel entry, bool isHardImage, int hardImageId, DataType dataType)
    {
        // For a hard picture entry.ImageId already holds hardImageId, so the address and the file
        // name refer to the same id.
        var id = isHardImage ? hardImageId : entry.ImageId;
        bool exists;
        switch (dataType)
        {
            case DataType.ImageData:
                exists = File.Exists(ImagesDataLoaderInfo.GetImageDiffsDataFilePath(_imageDiffsDataPath, entry.ImageId, entry.DiffAmount));
                break;
            case DataType.Image0:
                exists = File.Exists(ImagesDataLoaderInfo.GetImageFilePath(_imagesPath, entry.ImageId, entry.DiffAmount, 0));
                break;
            case DataType.Image1:
                exists = File.Exists(ImagesDataLoaderInfo.GetImageFilePath(_imagesPath, entry.ImageId, entry.DiffAmount, 1));
                break;
            default:
                _logger.LogError("[ImagesDataLoader MAIN]: Load - Wrong Data Type ({Type})!", dataType);
                exists = false;
                break;
        }

        if (exists) return;
        var url = ImagesDataLoaderInfo.GetUrl(CurrentBaseUrl, dataType, entry.DiffAmount, id);
        _request = new PictureRequest(_http, url, dataType == DataType.ImageData ? MaxDiffsDataBytes : MaxPictureBytes);
        // The slot is released here only on success. After a false result a restarted loop may
        // already have put its own request there.
        if (await SendRequestAsync(dataType, url, entry)) DisposeRequest();
    }

    /// <summary>
    /// Sends the request in the slot, waits for it, then checks and saves the body. True means the
    /// body was accepted; false means a failure or cancellation whose follow-up has been handled.
    /// </summary>
    private async Task<bool> SendRequestAsync(DataType dataType, string url, ImagePairDataModel imagePairDataModel)
    {
        CancelSendingRequestCts();
        var sending = new CancellationTokenSource();
        _sendingRequestCancellationTokenSource = sending;
        _isRequestDisposed = false;
        CancelRequestTrackingCts();
        var tracking = new CancellationTokenSource();
        _requestTrackingCancellationTokenSource = tracking;
        Guard(RequestTrackingAsync(tracking.Token), "RequestTrackingAsync").Forget();

        // Held locally because the slot can be emptied or refilled by a restart during the wait.
        var request = _request;
        var cancelled = false;
        if (request is not null)
        {
            request.Send();
            try
            {
                await _host.Tasks.WaitUntil(() => request.IsDone, sending.Token);
            }
            catch (OperationCanceledException)
            {
                cancelled = true;
            }
        }

        // Ends only the watcher started by this call; a restart during the wait may have installed
        // another one.
        if (ReferenceEquals(_requestTrackingCancellationTokenSource, tracking)) CancelRequestTrackingCts();
        // Whoever cancelled the wait has already dealt with retry or shutdown, so nothing is
        // counted here.
        if (cancelled) return false;

        var slotDisposed = _isRequestDisposed && dataType != DataType.Version;
        var error = slotDisposed ? "request disposed" : request is null ? "no request" : request.Error;
        var body = request?.Body;
        if (error is null && body is not null)
        {
            var refusal = CheckBody(dataType, body);
            if (refusal is not null)
            {
                // A damaged file is a failed download: nothing of it is kept.
                _logger.LogError("[ImagesDataLoader MAIN]: {Url} refused: {Reason}", url, refusal);
                error = refusal;
            }
        }

        if (error is not null || body is null)
        {
            _logger.LogWarning("[ImagesDataLoader MAIN]: Failover SendRequestRoutine type = {Type}, url = {Url}, URL changed", dataType, url);
            _analyticsService.TrackError(error ?? "empty body", dataType.ToString(), url);
            DisposeRequest();
            // With a limit of 3, say, the first and second failures in a row restart the loop on
            // the next address and the third gives up.
            _retryCount++;
            NextBaseUrl();
            if (_retryCount < MAX_RETRY_COUNT)
            {
                _logger.LogError("[ImagesDataLoader MAIN]: Request error | _retryCount = {Count}", _retryCount);
                Guard(ReloadMainLoop(false, true), "ReloadMainLoop").Forget();
                return false;
            }

            GiveUp();
            await _host.Tasks.EndOfFrame(DisconnectToken);
            return false;
        }

        // One accepted body clears the count, so the limit applies to consecutive failures and not
        // to the whole session.
        _retryCount = 0;
        switch (dataType)
        {
            case DataType.ImageData:
                SaveDiffsData(Ascii.GetString(body), imagePairDataModel);
                break;
            case DataType.Image0:
            case DataType.Image1:
                SaveTexture(body, imagePairDataModel, dataType);
                break;
            default:
                SaveVersion(Ascii.GetString(body));
                break;
        }

        return true;
    }

    // The game is given up: the loop stops too, instead of counting towards another reset on its next files.
    private void GiveUp()
    {
        _logger.LogError("[ImagesDataLoader MAIN]: Too many fails - reset game");
        // Zeroed so that loading after the reset has its full number of tries again.
        _retryCount = 0;
        CancelMainLoadLoopCts();
        EventDispatcher.Dispatch(new GameResetEvent());
    }

    private void NextBaseUrl()
    {
        // Wraps around: three addresses are used in the order 0, 1, 2, 0. With no addresses the
        // index stays 0, which avoids a division by zero.
        var count = _balanceUrls?.Count ?? 0;
        _balanceURLIndex = count == 0 ? 0 : (_balanceURLIndex + 1) % count;
    }

    /// <summary>
    /// Times the request in the slot frame by frame and ends it when it stalls. SendRequestAsync
    /// cancels the token when its wait is over, which is the usual way out.
    /// </summary>
    private async Task RequestTrackingAsync(CancellationToken token)
    {
        await _host.Tasks.WaitUntil(() => _request is not null, token);
        var elapsed = 0f;
        var extra = false;
        while (_request is { } request && !_isRequestDisposed)
        {
            var progress = request.Progress;
            // Two limits apply: a shorter one while progress is exactly 0 and the base one for the
            // rest. With limits of 5 and 10, for example, a request without any progress ends just
            // after 5, and one that has begun may run to 10.
            if (elapsed < BaseBadConnectionTime && (progress != 0 || elapsed <= NoProgressBadConnectionTime))
            {
                elapsed += _host.Time.DeltaTime;
                await _host.Tasks.EndOfFrame(token);
                continue;
            }

            // A request far enough along gets one extension by turning the clock back: with a base
            // of 10 and an extra 4, elapsed drops from 10 to 6, leaving 4 more. The flag prevents
            // a second extension.
            if (progress > EXTRA_LOAD_TIME_MIN_PROGRESS && !extra)
            {
                _logger.LogInformation("[ImagesDataLoader DETAILED]: Extra load time used | progress = {Progress} | request url = {Url}", progress, request.Url);
                extra = true;
                elapsed -= ExtraLoadTime;
                continue;
            }

            _logger.LogError("[ImagesDataLoader MAIN]: Image data loading takes too long | request url = {Url} | progress = {Progress} | time = {Time}",
                request.Url, progress, elapsed);
            _analyticsService.TrackError(progress.ToString(CultureInfo.InvariantCulture), "Image load timeout " + (progress > 0 ? "[PROGRESS]" : "[EMPTY]"), request.Url);
            DisposeRequest();
            NextBaseUrl();
            _retryCount++;
            // A restart follows: the loop is stopped before its wait ends, so it does not go on to its next file.
            if (_retryCount < MAX_RETRY_COUNT) CancelMainLoadLoopCts();
            // Ends the wait in SendRequestAsync as cancelled, so the same time-out is not counted
            // there a second time.
            CancelSendingRequestCts();
            if (_retryCount < MAX_RETRY_COUNT)
            {
                Guard(ReloadMainLoop(false, true), "ReloadMainLoop").Forget();
                return;
            }

            GiveUp();
            await _host.Tasks.EndOfFrame(DisconnectToken);
            return;
        }
    }

    /// <summary>The ids of a level's pairs: plain ids, interleaved with hard ones when hard pictures are on.</summary>
    private sealed class PairCursor
    {
        private readonly ImagesDataLoader _loader;
        private readonly int _diffAmount;

        public PairCursor(ImagesDataLoader loader, GameLevel level, int firstImageId)
        {
            _loader = loader;
            _diffAmount = level.DiffAmount;
            ImageId = firstImageId;
            // Stays 1 when hard pictures are off or there is no hard list for this amount;
            // otherwise the first id of that list is used.
            HardImageId = 1;
            if (loader._appConfig.GetAbHardImages() == 1 && loader.HardList(level.DiffAmount) is { Count: > 0 } hard) HardImageId = hard[0];
        }

        public int ImageId { get; private set; }

        public int HardImageId { get; private set; }

        /// <summary>
        /// Selects which of the two ids the current pair uses. It starts false, so a level opens
        /// with a plain picture.
        /// </summary>
        public bool IsHardImage { get; private set; }

        /// <summary>
        /// Moves on only the id just used, then switches kind, giving plain, hard, plain, hard.
        /// With hard pictures off it stays on plain ids.
        /// </summary>
        public void Advance()
        {
            var ranOut = false;
            if (IsHardImage)
            {
                var next = _loader.GetNextImageId(HardImageId, _diffAmount, true);
                // An unchanged id means the hard list has no further one; HardImageId then stays,
                // and later hard turns use that picture again.
                if (next == HardImageId) ranOut = true;
                else HardImageId = _loader.GetNextImageId(HardImageId, _diffAmount, true);
            }
            else
            {
                ImageId = _loader.GetNextImageId(ImageId, _diffAmount, false);
            }

            IsHardImage = _loader._appConfig.GetAbHardImages() == 1 && !ranOut && !IsHardImage;
        }
    }
}
