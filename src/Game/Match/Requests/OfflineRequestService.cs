using System.Globalization;
using System.Text;
using Engine;
using Framework;
using Game.Match.Environment;
using Game.Shell;
using Game.Shell.Startup;
using Game.Shell.Util;
using Microsoft.Extensions.Logging;
using PrefKeys = Game.Player.Data.Prefs;

namespace Game.Match.Requests;

/// <summary>
/// Keeps, per difference of the current picture, the state of the player's click request and
/// mirrors it into the stored preferences, so a hit shown before the server confirmed it is sent
/// again when the client rejoins its room after a short disconnection.
/// </summary>
public sealed class OfflineRequestService : IDisposable
{
    private readonly IMatchBackend _tavrix;
    private readonly ILogger _logger = EngineLoggerFactory.Default.CreateLogger("OfflineRequestService");
    private SortedDictionary<int, RequestStatus> _offlineRequest = new();
    private bool _isAfterShortDisconnection;
    private bool _isGameSceneActivated;
    private EngineHost? _host;
    private CancellationTokenSource _resend = new();

    public OfflineRequestService(IMatchBackend tavrixContextHolder)
    {
        _tavrix = tavrixContextHolder;
        EventDispatcher.AddListener<ServerResponseEvent>(OnServerResponse);
        EventDispatcher.AddListener<AttemptsToReconnectEvent>(OnAttemptsToReconnect);
        EventDispatcher.AddListener<DisconnectEvent>(OnDisconnect);
        EventDispatcher.AddListener<SceneLoadedEvent>(OnSceneLoaded);
    }

    public EngineHost Host
    {
        get => _host ?? EngineHost.Current ?? throw new InvalidOperationException("No engine host.");
        set => _host = value;
    }

    public IReadOnlyDictionary<int, RequestStatus> OfflineRequest => _offlineRequest;

    public void CreateOfflineRequestList(int diffAmount, int imageIndex)
    {
        var table = new SortedDictionary<int, RequestStatus>();
        for (var key = diffAmount * (imageIndex - 1); key < diffAmount * imageIndex; key++) table[key] = RequestStatus.Null;
        _offlineRequest = table;
    }

    public void SetOfflineRequest(IDictionary<int, RequestStatus> offlineRequest) => _offlineRequest = new SortedDictionary<int, RequestStatus>(offlineRequest);

    public void AddCachedClickRequest(int index)
    {
        if (_offlineRequest.TryGetValue(index, out var status))
        {
            _offlineRequest[index] = status switch
            {
                RequestStatus.Hint => RequestStatus.HintAndClick,
                RequestStatus.Null or RequestStatus.HintPayed => RequestStatus.Click,
                _ => status,
            };
        }

        Store();
    }

    public void RemoveCachedClickRequest(int index)
    {
        if (_offlineRequest.ContainsKey(index)) _offlineRequest[index] = RequestStatus.ClickVer;
        Store();
    }

    /// <summary>A hit the server refused is no find: it is not sent again after a reconnect.</summary>
    public void DropCachedClickRequest(int index)
    {
        if (!_offlineRequest.TryGetValue(index, out var status)) return;
        _offlineRequest[index] = status switch
        {
            RequestStatus.HintAndClick => RequestStatus.Hint,
            RequestStatus.Click => RequestStatus.Null,
            _ => status,
        };
        Store();
    }

    public void SetRequestClickedState(int key)
    {
        if (_offlineRequest.ContainsKey(key)) _offlineRequest[key] = RequestStatus.Click;
    }

    public void ResetCachedHintRequests() => Host.Preferences.DeleteKey(PrefKeys.CACHED_REQUEST);

    /// <summary>The stored form: one JSON object, keys in table order, status numbers as values.</summary>
    public static string ToStoredText(IReadOnlyDictionary<int, RequestStatus> table)
    {
        var text = new StringBuilder("{");
        var first = true;
        foreach (var (key, status) in table)
        {
            if (!first) text.Append(',');
            first = false;
            text.Append('"').Append(key.ToString(CultureInfo.InvariantCulture)).Append("\":").Append(((int)status).ToString(CultureInfo.InvariantCulture));
        }

        return text.Append('}').ToString();
    }

    /// <summary>Reads a stored copy back; null for text that is not of the stored form.</summary>
    public static Dictionary<int, RequestStatus>? FromStoredText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            var raw = System.Text.Json.JsonSerializer.Deserialize(text, Game.Shell.Util.GameJson.Default.DictionaryInt32Int32);
            return raw?.ToDictionary(p => p.Key, p => Enum.IsDefined((RequestStatus)p.Value) ? (RequestStatus)p.Value : RequestStatus.Null);
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    private void Store() => Host.Preferences.SetString(PrefKeys.CACHED_REQUEST, ToStoredText(_offlineRequest));

    private void OnSceneLoaded(SceneLoadedEvent e)
    {
        if (e.Scene == ScenesInfo.GameSceneIndex) _isGameSceneActivated = true;
    }

    private void OnAttemptsToReconnect(AttemptsToReconnectEvent e)
    {
        if (_isGameSceneActivated) _isAfterShortDisconnection = true;
    }

    private void OnDisconnect(DisconnectEvent e)
    {
        _isAfterShortDisconnection = false;
        _isGameSceneActivated = false;
        StopResend();
    }

    private void OnServerResponse(ServerResponseEvent e)
    {
        if (e.MessageType != "room.join" || e.ErrorCode != "ok" || !_isAfterShortDisconnection) return;
        _isAfterShortDisconnection = false;
        StopResend();
        ResendClicksAsync(_offlineRequest.ToList(), _resend.Token).Forget();
    }

    // One after another, as far apart as the restore after a full reconnect sends them: the server takes finds that
    // arrive together for no person's taps and refuses all but the first ("tooFast"), and the player's find is lost.
    private async Task ResendClicksAsync(List<KeyValuePair<int, RequestStatus>> entries, CancellationToken token)
    {
        var sent = false;
        foreach (var (key, status) in entries)
        {
            _logger.LogInformation("[LevelService] ResendCachedRequests - request {Key} - {Status}", key, status);
            if (status != RequestStatus.Click) continue;
            if (sent)
            {
                try
                {
                    await Host.Tasks.Delay(LevelService.ResendPauseMilliseconds, cancellationToken: token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
            // Confirmed meanwhile, or the picture changed: nothing to send for it.
            if (!_offlineRequest.TryGetValue(key, out var now) || now != RequestStatus.Click) continue;
            _tavrix.Room?.GameClick(true, key);
            sent = true;
        }
    }

    private void StopResend()
    {
        _resend.Cancel();
        _resend.Dispose();
        _resend = new CancellationTokenSource();
    }

    public void Dispose()
    {
        StopResend();
        EventDispatcher.RemoveListener<ServerResponseEvent>(OnServerResponse);
        EventDispatcher.RemoveListener<AttemptsToReconnectEvent>(OnAttemptsToReconnect);
        EventDispatcher.RemoveListener<DisconnectEvent>(OnDisconnect);
        EventDispatcher.RemoveListener<SceneLoadedEvent>(OnSceneLoaded);
    }
}
