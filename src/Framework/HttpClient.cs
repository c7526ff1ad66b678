/*
 * Sends GET and JSON POST requests and reports the result as a response value, with time-outs and
 * send failures turned into status codes and error texts. The request methods of the client all go
 * through SendAsync, which sets up the time limits, waits for the headers and then has the body
 * copied into memory under a size cap. The finished message is wrapped in a response that the
 * caller reads and disposes. Authorization and device headers are state of the client: set them
 * before the requests that should carry them.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;

namespace Framework;

public interface IHttpClientFactory
{
    IHttpClient CreateHttpClient();
}

/// <summary>HTTP requests that never fail towards the caller: every outcome is a response.</summary>
public interface IHttpClient
{
    void Reset();

    void SetAuthToken(string? token);

    void SetPersistentClientId(string? id);

    Task<IHttpClientResponse> Get(Uri uri);

    Task<IHttpClientResponse> Get(Uri uri, TimeSpan timeout);

    Task<IHttpClientResponse> PostJson(Uri uri, string content, TimeSpan timeout);
}

public interface IHttpClientResponse : IDisposable
{
    long ResponseCode { get; }

    bool IsSuccess { get; }

    string? Error { get; }

    Task<string?> GetStringContentAsync();

    Task<byte[]?> GetBinaryContentAsync();
}

public sealed class DefaultHttpClientFactory : IHttpClientFactory
{
    /// <summary>
    /// Each call gives a client with its own default headers, so a token set on one is not sent by
    /// another.
    /// </summary>
    public IHttpClient CreateHttpClient() => new SystemHttpClient();
}

public sealed class SystemHttpClient : IHttpClient, IDisposable
{
    /// <summary>
    /// Upper limit for a whole request, body included. A caller's own time-out can shorten it but
    /// not extend it.
    /// </summary>
    public static readonly TimeSpan ClientTimeout = TimeSpan.FromSeconds(4);

    /// <summary>Default cap on one response body: 32 MiB, well above any table, configuration or message.</summary>
    public const long DefaultMaxResponseBytes = 32L * 1024 * 1024;

    private const string DeviceIdHeader = "DeviceID";

    private readonly HttpClient _httpClient;
    private readonly TimeProvider _timeProvider;
    private readonly long _maxResponseBytes;

    public SystemHttpClient()
        : this(TimeProvider.System, null)
    {
    }

    /// <param name="timeProvider">Clock of the time-outs (virtual in tests).</param>
    /// <param name="handler">Message handler; the platform's default when none.</param>
    /// <param name="maxResponseBytes">
    /// Largest response body read into memory; a larger one is an error response, read no further,
    /// so a server cannot make the client hold more than this.
    /// </param>
    public SystemHttpClient(TimeProvider timeProvider, HttpMessageHandler? handler = null, long maxResponseBytes = DefaultMaxResponseBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxResponseBytes);
        _timeProvider = timeProvider;
        // The body ends up in one byte array, so the cap may not exceed the longest array the
        // runtime allows. This also keeps the int cast of the body length in TooLarge from
        // overflowing.
        _maxResponseBytes = Math.Min(maxResponseBytes, Array.MaxLength);
        // A handler passed in becomes owned by this client and is disposed with it.
        _httpClient = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: true);
        // The 4-second limit runs on our own clock so it follows virtual time.
        _httpClient.Timeout = Timeout.InfiniteTimeSpan;
    }

    internal HttpRequestHeaders DefaultHeaders => _httpClient.DefaultRequestHeaders;

    /// <summary>
    /// Drops the authorization and device headers too, so both must be set again afterwards.
    /// </summary>
    public void Reset() => _httpClient.DefaultRequestHeaders.Clear();

    public void SetAuthToken(string? token)
    {
        // Assigning null removes the header, so a null or empty token makes later requests
        // anonymous.
        _httpClient.DefaultRequestHeaders.Authorization =
            string.IsNullOrEmpty(token) ? null : new AuthenticationHeaderValue("Bearer", token);
    }

    public void SetPersistentClientId(string? id)
    {
        // Adding a header appends to the values already there, so the old id must go first or both
        // would be sent. A null or empty id just leaves the header out.
        _httpClient.DefaultRequestHeaders.Remove(DeviceIdHeader);
        if (!string.IsNullOrEmpty(id))
            _httpClient.DefaultRequestHeaders.TryAddWithoutValidation(DeviceIdHeader, id);
    }

    /// <summary>
    /// Without a caller time-out, running out of time is reported as 400 with a text, not as 408.
    /// </summary>
    public Task<IHttpClientResponse> Get(Uri uri) => SendAsync(HttpMethod.Get, uri, null, null);

    /// <summary>
    /// The shorter of the two limits wins: with 2 seconds the request ends after 2, with 10 it
    /// still ends after 4. Both give a 408.
    /// </summary>
    public Task<IHttpClientResponse> Get(Uri uri, TimeSpan timeout) => SendAsync(HttpMethod.Get, uri, null, timeout);

    public Task<IHttpClientResponse> PostJson(Uri uri, string content, TimeSpan timeout) =>
        SendAsync(HttpMethod.Post, uri, content, timeout);

    public void Dispose() => _httpClient.Dispose();

    /// <summary>
    /// Reads the body into memory, or stops at the first byte past the cap and says so. The body
    /// then stands in the message as buffered content, so reading it later costs no more waiting.
    /// </summary>
    private async Task<bool> TooLarge(HttpResponseMessage message, CancellationToken token)
    {
        var original = message.Content;
        // A declared length past the cap is refused before any body is read. With no declared
        // length the comparison with null is false, and the counting loop below decides.
        if (original.Headers.ContentLength > _maxResponseBytes) return true;
        var body = new MemoryStream();
        var chunk = new byte[16 * 1024];
        await using (var stream = await original.ReadAsStreamAsync(token).ConfigureAwait(false))
        {
            int read;
            while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
            {
                // Checked before the write, so nothing past the cap is stored. With a cap of 100
                // and 90 bytes held, a read of 20 stops here, while a read of 10 still fits.
                if (body.Length + read > _maxResponseBytes) return true;
                body.Write(chunk, 0, read);
            }
        }

        // GetBuffer avoids a second copy, but the buffer is usually longer than the data, so the
        // real length has to be passed along.
        var buffered = new ByteArrayContent(body.GetBuffer(), 0, (int)body.Length);
        foreach (var header in original.Headers)
        {
            // The new content works out its own length from the buffered bytes. The other headers
            // are kept because, for example, the charset in Content-Type decides how the text is
            // decoded later.
            if (!string.Equals(header.Key, "Content-Length", StringComparison.OrdinalIgnoreCase))
                buffered.Headers.TryAddWithoutValidation(header.Key, header.Value);
        }

        // From here the message owns the buffered content, so the replaced one has to be disposed
        // separately.
        message.Content = buffered;
        original.Dispose();
        return false;
    }

    private async Task<IHttpClientResponse> SendAsync(HttpMethod method, Uri uri, string? json, TimeSpan? timeout)
    {
        using var clientLimit = new CancellationTokenSource(ClientTimeout, _timeProvider);
        using var requestLimit = timeout.HasValue ? new CancellationTokenSource(timeout.Value, _timeProvider) : null;
        using var linked = requestLimit == null
            ? null
            : CancellationTokenSource.CreateLinkedTokenSource(clientLimit.Token, requestLimit.Token);
        // Either limit cancels the linked token; without a caller time-out the client limit stands
        // alone.
        var token = linked?.Token ?? clientLimit.Token;
        try
        {
            using var request = new HttpRequestMessage(method, uri);
            if (json != null)
                request.Content = new StringContent(json, Encoding.UTF8, "application/json");
            // Returning once the headers are in leaves the body unread, so that TooLarge can read
            // it under the cap and the same token.
            var message = await _httpClient.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token)
                .ConfigureAwait(false);
            if (await TooLarge(message, token).ConfigureAwait(false))
            {
                // The unread rest is given up; the error response below holds no message.
                message.Dispose();
                return new SystemHttpClientResponse(400, string.Format(CultureInfo.InvariantCulture,
                    "The response body is larger than the limit of {0} bytes", _maxResponseBytes));
            }

            // The message is not disposed here: ownership passes to the response, and its Dispose
            // releases it.
            return SystemHttpClientResponse.FromMessage(message);
        }
        catch (OperationCanceledException) when (timeout.HasValue)
        {
            // No message makes a 408. With a caller time-out this covers both limits, whichever
            // ran out first.
            return SystemHttpClientResponse.FromMessage(null);
        }
        catch (OperationCanceledException) when (clientLimit.IsCancellationRequested)
        {
            // Reached only without a caller time-out. The filter tells our own limit from any
            // other cancellation, which falls through to the general catch.
            return new SystemHttpClientResponse(400, string.Format(CultureInfo.InvariantCulture,
                "The request was canceled due to the configured HttpClient.Timeout of {0} seconds elapsing.",
                ClientTimeout.TotalSeconds));
        }
        catch (Exception e)
        {
            // Failures such as a refused connection also carry code 400, so only the error text
            // tells them from a server's own 400, which reads "400 BadRequest".
            return new SystemHttpClientResponse(400, e.Message);
        }
    }
}

/// <summary>
/// An outcome with code, success flag and error text, plus the message when a server answered.
/// Copies of the struct share that one message, so disposing one copy ends content reading for all
/// of them.
/// </summary>
public readonly record struct SystemHttpClientResponse : IHttpClientResponse
{
    private readonly HttpResponseMessage? _response;

    public SystemHttpClientResponse(long responseCode, string? error)
    {
        ResponseCode = responseCode;
        IsSuccess = responseCode is >= 200 and <= 299;
        Error = error;
        _response = null;
    }

    private SystemHttpClientResponse(HttpResponseMessage response)
    {
        ResponseCode = (long)response.StatusCode;
        IsSuccess = ResponseCode is >= 200 and <= 299;
        // Any code outside 200 to 299 is an error, redirects included: 204 has no error text, 304
        // gives "304 NotModified".
        Error = IsSuccess ? null : HttpStatusNames.ErrorText(ResponseCode);
        _response = response;
    }

    public long ResponseCode { get; }

    public bool IsSuccess { get; }

    public string? Error { get; }

    /// <summary>The value for an answer; no message at all counts as a time-out.</summary>
    public static SystemHttpClientResponse FromMessage(HttpResponseMessage? message) =>
        message == null ? new SystemHttpClientResponse(408, HttpStatusNames.ErrorText(408)) : new(message);

    public async Task<string?> GetStringContentAsync()
    {
        // Null means that no message stands behind the response, as after a time-out. Otherwise
        // the content is already in memory, so it can be read repeatedly until Dispose.
        if (_response?.Content == null)
            return null;
        return await _response.Content.ReadAsStringAsync().ConfigureAwait(false);
    }

    public async Task<byte[]?> GetBinaryContentAsync()
    {
        if (_response?.Content == null)
            return null;
        return await _response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
    }

    public void Dispose() => _response?.Dispose();
}

/// <summary>Fixed reason names: <see cref="System.Net.HttpStatusCode"/> has aliases that make ToString unreliable.</summary>
public static class HttpStatusNames
{
    private static readonly Dictionary<long, string> s_names = new()
    {
        [100] = "Continue", [101] = "SwitchingProtocols", [102] = "Processing", [103] = "EarlyHints",
        [200] = "OK", [201] = "Created", [202] = "Accepted", [203] = "NonAuthoritativeInformation",
        [204] = "NoContent", [205] = "ResetContent", [206] = "PartialContent", [207] = "MultiStatus",
        [208] = "AlreadyReported", [226] = "IMUsed",
        [300] = "MultipleChoices", [301] = "MovedPermanently", [302] = "Found", [303] = "SeeOther",
        [304] = "NotModified", [305] = "UseProxy", [306] = "Unused", [307] = "TemporaryRedirect",
        [308] = "PermanentRedirect",
        [400] = "BadRequest", [401] = "Unauthorized", [402] = "PaymentRequired", [403] = "Forbidden",
        [404] = "NotFound", [405] = "MethodNotAllowed", [406] = "NotAcceptable",
        [407] = "ProxyAuthenticationRequired", [408] = "RequestTimeout", [409] = "Conflict", [410] = "Gone",
        [411] = "LengthRequired", [412] = "PreconditionFailed", [413] = "RequestEntityTooLarge",
        [414] = "RequestUriTooLong", [415] = "UnsupportedMediaType", [416] = "RequestedRangeNotSatisfiable",
        [417] = "ExpectationFailed", [421] = "MisdirectedRequest", [422] = "UnprocessableEntity",
        [423] = "Locked", [424] = "FailedDependency", [426] = "UpgradeRequired", [428] = "PreconditionRequired",
        [429] = "TooManyRequests", [431] = "RequestHeaderFieldsTooLarge", [451] = "UnavailableForLegalReasons",
        [500] = "InternalServerError", [501] = "NotImplemented", [502] = "BadGateway",
        [503] = "ServiceUnavailable", [504] = "GatewayTimeout", [505] = "HttpVersionNotSupported",
        [506] = "VariantAlsoNegotiates", [507] = "InsufficientStorage", [508] = "LoopDetected",
        [510] = "NotExtended", [511] = "NetworkAuthenticationRequired",
    };

    /// <summary>The reason name, or the number itself for a code without one.</summary>
    public static string GetName(long code) =>
        s_names.TryGetValue(code, out var name) ? name : code.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Gives "404 NotFound" for a known code; one without a name repeats the number, as in "599
    /// 599".
    /// </summary>
    public static string ErrorText(long code) =>
        code.ToString(CultureInfo.InvariantCulture) + " " + GetName(code);
}
