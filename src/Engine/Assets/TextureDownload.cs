/*
 * Fetches a URL's body into memory under one time-out and a byte limit, then decodes it as an
 * image. GetAsync creates the WebDownload, lets the caller see it, awaits RunAsync and passes the
 * bytes to ImageDecoder. RunAsync publishes its two counters through Interlocked, so another
 * thread can poll the progress properties meanwhile. The received count is never reset, so use one
 * instance per run.
 */
using System.Net;

namespace Engine.Assets;

public sealed class DownloadException(string message, HttpStatusCode? status = null, Exception? inner = null) : Exception(message, inner)
{
    /// <summary>
    /// Null when no HTTP status explains the failure, as with a time-out or a body over the limit.
    /// </summary>
    public HttpStatusCode? Status { get; } = status;
}

/// <summary>An HTTP GET with progress and an overall time-out, for textures and other files.</summary>
public sealed class WebDownload
{
    private readonly HttpClient _http;
    private long _received;
    private long _total = -1;

    private readonly TimeProvider _time;

    public WebDownload(HttpClient http, string url, TimeSpan timeout, TimeProvider? time = null)
    {
        _http = http;
        Url = url;
        Timeout = timeout;
        _time = time ?? TimeProvider.System;
    }

    public string Url { get; }
    public TimeSpan Timeout { get; }
    public long ReceivedBytes => Interlocked.Read(ref _received);
    /// <summary>Content length when the server sent one, else -1.</summary>
    public long TotalBytes => Interlocked.Read(ref _total);
    /// <summary>0..1; 0 until the length is known.</summary>
    public float Progress
    {
        get
        {
            var t = TotalBytes;
            // 16384 of 65536 bytes gives 0.25. An unknown (-1) or zero length gives 0, which also
            // avoids dividing by zero.
            return t > 0 ? Math.Clamp((float)ReceivedBytes / t, 0f, 1f) : 0f;
        }
    }

    public long MaxBytes { get; init; } = 64L << 20;

    public async Task<byte[]> RunAsync(CancellationToken ct = default)
    {
        // Covers headers and body together, and runs on the injected clock.
        using var timeout = new CancellationTokenSource(Timeout, _time);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(ct, timeout.Token);
        try
        {
            // Returns once the headers are in, so the declared length can be refused before the
            // body is read.
            using var response = await _http.GetAsync(Url, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw new DownloadException($"GET {Url} answered {(int)response.StatusCode}.", response.StatusCode);
            var length = response.Content.Headers.ContentLength ?? -1;
            if (length > MaxBytes) throw new DownloadException($"GET {Url}: {length} bytes is over the limit of {MaxBytes}.");
            Interlocked.Exchange(ref _total, length);
            await using var stream = await response.Content.ReadAsStreamAsync(linked.Token).ConfigureAwait(false);
            using var buffer = length > 0 ? new MemoryStream((int)length) : new MemoryStream();
            var chunk = new byte[16 * 1024];
            int n;
            while ((n = await stream.ReadAsync(chunk, linked.Token).ConfigureAwait(false)) > 0)
            {
                // Checked before the write, so the buffer never exceeds the limit even when the
                // server declared no length.
                if (buffer.Length + n > MaxBytes) throw new DownloadException($"GET {Url}: body is over the limit of {MaxBytes} bytes.");
                buffer.Write(chunk, 0, n);
                Interlocked.Add(ref _received, n);
            }
            // With no declared length, the total is known only now; setting it moves Progress from
            // 0 to 1 for a non-empty body.
            if (length < 0) Interlocked.Exchange(ref _total, buffer.Length);
            return buffer.ToArray();
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested && !ct.IsCancellationRequested)
        {
            // Reached only if the caller has not cancelled; the caller's own cancellation leaves
            // as OperationCanceledException.
            throw new DownloadException($"GET {Url} timed out after {Timeout.TotalSeconds:0.##} s.");
        }
        catch (HttpRequestException e)
        {
            throw new DownloadException($"GET {Url} failed: {e.Message}", e.StatusCode, e);
        }
    }
}

/// <summary>Downloads a picture and decodes it on a worker; the caller makes the texture on the main thread.</summary>
public static class TextureDownload
{
    public static async Task<DecodedImage> GetAsync(HttpClient http, string url, TimeSpan timeout, ImageLimits? limits = null,
        Action<WebDownload>? started = null, TimeProvider? time = null, CancellationToken ct = default)
    {
        var download = new WebDownload(http, url, timeout, time) { MaxBytes = (limits ?? ImageLimits.Default).MaxBytes };
        // Runs before the request starts, so an exception thrown here means nothing is sent.
        started?.Invoke(download);
        var bytes = await download.RunAsync(ct).ConfigureAwait(false);
        // The time-out no longer applies here; only ct can cancel the decoding.
        return await ImageDecoder.DecodeAsync(bytes, limits, ct).ConfigureAwait(false);
    }
}
