using Engine.Assets;

namespace Game.Match.Pictures;

/// <summary>One GET of the download loop, with its bytes kept in memory and its progress readable each frame.</summary>
internal sealed class PictureRequest : IDisposable
{
    private readonly WebDownload _download;
    private readonly CancellationTokenSource _abort = new();
    private Task<byte[]>? _task;

    public PictureRequest(HttpClient http, string url, long maxBytes)
    {
        Url = url;
        // The loop's own watcher times requests out by frame time; this bound only stops a forgotten request.
        _download = new WebDownload(http, url, TimeSpan.FromMinutes(2)) { MaxBytes = maxBytes };
    }

    public string Url { get; }

    public bool IsDone => _task?.IsCompleted == true;

    /// <summary>0 to 1; a body of unknown length counts as a little progress once bytes arrive.</summary>
    public float Progress
    {
        get
        {
            var p = _download.Progress;
            return p == 0 && _download.ReceivedBytes > 0 ? 0.01f : p;
        }
    }

    public byte[]? Body => _task is { IsCompletedSuccessfully: true } t ? t.Result : null;

    /// <summary>The failure text, or null when the request succeeded or is still running.</summary>
    public string? Error => _task switch
    {
        { IsFaulted: true } t => t.Exception!.InnerException?.Message ?? "request failed",
        { IsCanceled: true } => "request aborted",
        _ => null,
    };

    public void Send() => _task ??= _download.RunAsync(_abort.Token);

    public void Dispose()
    {
        _abort.Cancel();
        // The download observes the abort on its own; its faulted task is not awaited by anyone.
        _task?.ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
    }
}
