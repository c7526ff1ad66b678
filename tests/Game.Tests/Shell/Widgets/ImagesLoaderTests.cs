/*
 * Exercises a static image loader that downloads sprites by URL, shares one download between
 * callers and caches the results. Each test replaces the loader's HttpClient with one backed by
 * FakeImageServer, starts requests on the main thread through Load, and calls Settle to run frames
 * until the downloads are done. It then checks callbacks, cache entries and request counts.
 * Because the loader's client and cache are static, the constructor clears and replaces them and
 * Dispose puts them back.
 */
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using Engine;
using Engine.UI;
using Game.Shell.Widgets;

namespace Game.Tests.Shell.Widgets;

[Collection(ShellWidgetsCollection.Name)]
public sealed class ImagesLoaderTests : IDisposable
{
    private static readonly byte[] Png = TinyPng();
    private readonly WidgetsHost _env = new();
    private readonly FakeImageServer _server = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the client that was in
    /// place before the constructor swaps it.
    /// </summary>
    private readonly HttpClient _previous = ImagesLoader.Http;

    public ImagesLoaderTests()
    {
        ImagesLoader.Clear();
        ImagesLoader.Http = new HttpClient(_server);
    }

    public void Dispose()
    {
        // Pending work and cached sprites are cleared while the host still exists; the host is
        // disposed last.
        ImagesLoader.Clear();
        ImagesLoader.Http = _previous;
        _env.Dispose();
    }

    /// <summary>
    /// The returned task is not awaited, so a test sees the outcome only through the callback, the
    /// cache or the server's counters.
    /// </summary>
    private void Load(string? url, Action<Sprite>? callback, string id = "", Sprite? fallback = null) =>
        _env.OnMain(() => ImagesLoader.LoadImage(url, callback, id, fallback).Forget());

    // Downloads and decoding finish on workers: frames yield to them instead of racing ahead.
    private void Settle()
    {
        // The limit is in real time because workers do not follow the frame clock. Both counts
        // must reach zero: a withdrawn request can leave the loader's pending count while the
        // server is still ending it.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!(ImagesLoader.PendingCount == 0 && _server.Open == 0) && wall.Elapsed < TimeSpan.FromMinutes(4))
        {
            _env.Host.RunFrame();
            Thread.Sleep(1);
        }

        _env.Host.RunFrames(2);
        // Turns a timeout of the loop above into a failed test instead of letting later checks run
        // on unfinished work.
        Assert.Equal(0, ImagesLoader.PendingCount);
    }

    private static Sprite Placeholder() => Sprite.Create(Texture.Solid(2, 2, Color.White));

    [Fact]
    public void EmptyUrlDoesNothing()
    {
        var called = false;
        Load("", _ => called = true);
        Load(null, _ => called = true);
        _env.Host.RunFrames(5);
        Assert.False(called);
        Assert.Equal(0, _server.TotalRequests);
    }

    [Fact]
    public void SameUrlIsDownloadedOnceAndServedFromTheCacheAfterwards()
    {
        var got = new List<(int, Sprite)>();
        _env.OnMain(() =>
        {
            // Both requests are made in one main-thread call, so the second arrives while the
            // first is still pending and joins its download.
            ImagesLoader.LoadImage("http://img/a.png", s => got.Add((1, s))).Forget();
            ImagesLoader.LoadImage("http://img/a.png", s => got.Add((2, s))).Forget();
        });
        Settle();
        Assert.Equal(1, _server.Requests("http://img/a.png"));
        Assert.Equal([1, 2], got.Select(g => g.Item1));
        Assert.Same(got[0].Item2, got[1].Item2);
        Assert.Equal((1f, 1f), (got[0].Item2.Rect.Width, got[0].Item2.Rect.Height));
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), got[0].Item2.Pivot);

        Sprite? third = null;
        _env.OnMain(() =>
        {
            ImagesLoader.LoadImage("http://img/a.png", s => third = s).Forget();
            // Asserted inside the call, because a cached sprite is handed over at once, with no
            // frame in between.
            Assert.NotNull(third);
        });
        Assert.Same(got[0].Item2, third);
        Assert.Equal(1, _server.Requests("http://img/a.png"));
    }

    [Fact]
    public void RequestWithoutCallbackStillCaches()
    {
        Load("http://img/b.png", null);
        Settle();
        // With no id passed, the sprite is found under its URL.
        Assert.NotNull(ImagesLoader.GetImageById("http://img/b.png"));
    }

    [Fact]
    public void NewerRequestUnderTheSameIdWithdrawsTheOlderOne()
    {
        // Holding the first URL keeps its download pending until the newer request for id A has
        // been made.
        _server.Hold("http://img/1.png");
        var one = new List<Sprite>();
        var two = new List<Sprite>();
        Load("http://img/1.png", one.Add, "A");
        Load("http://img/1.png", one.Add);
        Load("http://img/2.png", two.Add, "A");
        _server.Release("http://img/1.png");
        Settle();
        // Both callers of the first URL lose their callback, including the one that gave no id,
        // and the image is not cached either: withdrawal drops the whole download.
        Assert.Empty(one);
        Assert.Single(two);
        Assert.Null(ImagesLoader.GetImageById("http://img/1.png"));
        Assert.NotNull(ImagesLoader.GetImageById("http://img/2.png"));
    }

    [Fact]
    public void ClearCallbackByIdWithEmptyOrUnknownIdChangesNothing()
    {
        _server.Hold("http://img/c.png");
        Sprite? got = null;
        Load("http://img/c.png", s => got = s, "row-1");
        _env.OnMain(() =>
        {
            // None of these three calls may touch the request waiting under row-1, which still
            // gets its sprite after the release.
            ImagesLoader.ClearCallbackById("");
            ImagesLoader.ClearCallbackById(null);
            ImagesLoader.ClearCallbackById("row-2");
        });
        _server.Release("http://img/c.png");
        Settle();
        Assert.NotNull(got);
    }

    [Fact]
    public void WithdrawnThenRequestedAgainIsServedByTheNewDownload()
    {
        _server.Hold("http://img/d.png");
        var got = new List<Sprite>();
        Load("http://img/d.png", got.Add, "row");
        // The withdrawn download is not picked up again: the next request starts its own, hence
        // two requests at the server but only one callback.
        _env.OnMain(() => ImagesLoader.ClearCallbackById("row"));
        Load("http://img/d.png", got.Add);
        _server.Release("http://img/d.png");
        Settle();
        Assert.Single(got);
        Assert.Equal(2, _server.Requests("http://img/d.png"));
    }

    [Fact]
    public void NotFoundWithPlaceholderCachesThePlaceholder()
    {
        _server.Status("http://img/404.png", HttpStatusCode.NotFound);
        var placeholder = Placeholder();
        Sprite? got = null;
        Load("http://img/404.png", s => got = s, fallback: placeholder);
        Settle();
        Assert.Same(placeholder, got);

        Sprite? later = null;
        // This call passes no placeholder of its own, yet gets the earlier one from the cache
        // without a second request.
        _env.OnMain(() => ImagesLoader.LoadImage("http://img/404.png", s => later = s).Forget());
        Assert.Same(placeholder, later);
        Assert.Equal(1, _server.Requests("http://img/404.png"));
    }

    /// <summary>
    /// Covers two ways to fail: an error status, and a successful reply whose five bytes are no
    /// image. Neither is remembered, so the second Load reaches the server again.
    /// </summary>
    [Theory]
    [InlineData("404")]
    [InlineData("garbage")]
    public void FailureWithoutPlaceholderCallsNothingAndDownloadsAgainNextTime(string kind)
    {
        const string url = "http://img/fail.png";
        if (kind == "404")
            _server.Status(url, HttpStatusCode.NotFound);
        else
            _server.Body(url, [1, 2, 3, 4, 5]);
        var called = false;
        Load(url, _ => called = true);
        Settle();
        Assert.False(called);
        Assert.Null(ImagesLoader.GetImageById(url));
        Load(url, _ => called = true);
        Settle();
        Assert.Equal(2, _server.Requests(url));
    }

    [Fact]
    public void SilentServerCountsAsFailedAfterFiveSeconds()
    {
        const string url = "http://img/silent.png";
        _server.Hold(url);
        var placeholder = Placeholder();
        Sprite? got = null;
        Load(url, s => got = s, fallback: placeholder);
        _env.Seconds(4.5);
        Assert.Null(got);
        // 4.5 + 1 seconds passes the five-second limit. The URL is never released, so only
        // cancellation can end the request and let Settle see no open requests.
        _env.Seconds(1);
        Settle();
        Assert.Same(placeholder, got);
    }

    [Fact]
    public void ThrowingCallbackDoesNotStopTheOthers()
    {
        var got = 0;
        _env.OnMain(() =>
        {
            // The throwing callback is registered first, so the second one runs only if the loader
            // contains the exception.
            ImagesLoader.LoadImage("http://img/e.png", _ => throw new InvalidOperationException("bad widget")).Forget();
            ImagesLoader.LoadImage("http://img/e.png", _ => got++).Forget();
        });
        Settle();
        Assert.Equal(1, got);
        Assert.NotNull(ImagesLoader.GetImageById("http://img/e.png"));
    }

    [Fact]
    public void CacheEvictsTheOldestEntryAndKeepsCallersPlaceholders()
    {
        _server.Status("http://img/p0", HttpStatusCode.NotFound);
        var placeholder = Placeholder();
        Load("http://img/p0", null, fallback: placeholder);
        // The first two URLs are settled one by one to fix their order as oldest and second
        // oldest; the batch below may finish in any order.
        Settle();
        Sprite? own = null;
        Load("http://img/p1", s => own = s);
        Settle();

        _env.OnMain(() =>
        {
            for (var i = 2; i < 500; i++)
                ImagesLoader.LoadImage("http://img/p" + i, null).Forget();
        });
        Settle();
        // p0 to p499 are 500 entries, one more than the cache keeps, so p0 is evicted. Its sprite
        // came from the caller and must survive eviction.
        Assert.Equal(499, ImagesLoader.CachedCount);
        Assert.Null(ImagesLoader.GetImageById("http://img/p0"));
        Assert.False(placeholder.IsDestroyed);
        Assert.False(placeholder.Texture.IsDestroyed);
        Assert.NotNull(ImagesLoader.GetImageById("http://img/p1"));

        Load("http://img/p500", null);
        Settle();
        Assert.Equal(499, ImagesLoader.CachedCount);
        Assert.Null(ImagesLoader.GetImageById("http://img/p1"));
        // A downloaded sprite belongs to the cache, so evicting it destroys both the sprite and
        // its texture.
        Assert.True(own!.IsDestroyed);
        Assert.True(own.Texture.IsDestroyed);
    }

    /// <summary>A 1×1 RGBA PNG.</summary>
    internal static byte[] TinyPng()
    {
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // The first eight data bytes are width and height, both 1, as four-byte big-endian
        // numbers.
        Chunk(png, "IHDR", [0, 0, 0, 1, 0, 0, 0, 1, 8, 6, 0, 0, 0]);
        using var raw = new MemoryStream();
        // The compressor must be disposed before raw is read, since that is when it writes its
        // last bytes; leaveOpen leaves raw open for that read.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            z.Write([0, 200, 100, 50, 255]);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum in the order PNG requires. The length counts only the
    /// data, while the checksum covers type and data: IHDR has length 13 but a checksum over 17
    /// bytes.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(BigEndian((uint)data.Length));
        s.Write(typeBytes);
        s.Write(data);
        s.Write(BigEndian(Crc32([.. typeBytes, .. data])));
    }

    /// <summary>
    /// Shifts give the same byte order on every machine: 13 becomes 0, 0, 0, 13.
    /// </summary>
    private static byte[] BigEndian(uint v) => [(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];

    /// <summary>
    /// Computes the CRC-32 that PNG uses, bit by bit without a table. The start value of all ones
    /// and the final inversion are part of the algorithm; empty input gives 0.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }

        return ~crc;
    }

    /// <summary>Answers every URL with the tiny PNG unless told otherwise; held URLs wait until released or cancelled.</summary>
    private sealed class FakeImageServer : HttpMessageHandler
    {
        /// <summary>
        /// Requests can arrive on several threads at once while the test thread reads and changes
        /// these maps, hence the concurrent collections.
        /// </summary>
        private readonly ConcurrentDictionary<string, int> _requests = new();
        private readonly ConcurrentDictionary<string, TaskCompletionSource> _held = new();
        private readonly ConcurrentDictionary<string, HttpStatusCode> _status = new();
        private readonly ConcurrentDictionary<string, byte[]> _bodies = new();
        private int _open;

        public int Open => Volatile.Read(ref _open);

        public int TotalRequests => _requests.Values.Sum();

        public int Requests(string url) => _requests.GetValueOrDefault(url);

        /// <summary>
        /// Must be called before the request is made, since a request looks for its gate only once.
        /// Asynchronous continuations keep Release from running the waiting handler on the caller's
        /// thread.
        /// </summary>
        public void Hold(string url) => _held[url] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// Removes the gate before opening it, so later requests for the URL pass straight through.
        /// A URL that is not held is ignored.
        /// </summary>
        public void Release(string url)
        {
            if (_held.TryRemove(url, out var gate))
                gate.TrySetResult();
        }

        public void Status(string url, HttpStatusCode status) => _status[url] = status;

        public void Body(string url, byte[] body) => _bodies[url] = body;

        /// <summary>
        /// Counts the request before waiting at a gate, so held and cancelled requests are included
        /// in Requests.
        /// </summary>
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var url = request.RequestUri!.ToString();
            _requests.AddOrUpdate(url, 1, (_, n) => n + 1);
            Interlocked.Increment(ref _open);
            try
            {
                if (_held.TryGetValue(url, out var gate))
                    await gate.Task.WaitAsync(cancellationToken);
                var status = _status.GetValueOrDefault(url, HttpStatusCode.OK);
                // Only a successful reply carries a body; any other status comes back empty, even
                // if Body was set for the URL.
                return new HttpResponseMessage(status) { Content = new ByteArrayContent(status == HttpStatusCode.OK ? _bodies.GetValueOrDefault(url, Png) : []) };
            }
            finally
            {
                // Runs on cancellation too, without which Settle would wait for a timed-out
                // request until its limit.
                Interlocked.Decrement(ref _open);
            }
        }
    }
}
