using System.Net;

namespace Backend.Client.Transports;

/// <summary>
/// One WebSocket connection as the transport sees it: opaque binary messages, three callbacks and a
/// ping. The transport creates a new wrapper for every connection attempt.
/// </summary>
public abstract class WebSocketWrapper : IDisposable
{
    public const int CONNECTION_TIMEOUT = 5000;

    /// <summary>Default cap of one incoming message.</summary>
    public const int DEFAULT_MAX_MESSAGE_BYTES = 16 * 1024 * 1024;

    public Action? OnConnectionOpened { get; set; }
    public Action? OnConnectionClosed { get; set; }
    public Action<byte[]>? ProcessMessage { get; set; }

    public bool Connected => IsConnected();

    public abstract bool AutoPing { get; }

    public abstract void Connect(string url);

    public abstract void Disconnect();

    public abstract void SendRequest(byte[] bytes);

    public abstract void SendRequest(ArraySegment<byte> data);

    public abstract void Ping(Action<bool> callback);

    public abstract bool IsConnected();

    public virtual void Dispose()
    {
        OnConnectionOpened = null;
        OnConnectionClosed = null;
        ProcessMessage = null;
        Disconnect();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// A ws:// or wss:// URL we are willing to use: plain ws:// only to a loopback host, so messages
    /// with credentials never cross a network in the clear.
    /// </summary>
    public static bool TryValidateUrl(string? url, out Uri? uri, out string error) =>
        TransportUrlPolicy.TryValidate(url, "wss", "ws", out uri, out error);
}

/// <summary>Which addresses the transports accept.</summary>
public static class TransportUrlPolicy
{
    public static bool IsLoopbackHost(string host)
    {
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) return true;
        var bare = host.Trim('[', ']');
        return IPAddress.TryParse(bare, out var address) && IPAddress.IsLoopback(address);
    }

    /// <summary>
    /// True for an absolute URL with the secure scheme, or with the plain scheme to a loopback host.
    /// </summary>
    public static bool TryValidate(string? url, string secureScheme, string plainScheme, out Uri? uri, out string error)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var parsed))
        {
            error = $"Not an absolute URL: '{url}'";
            return false;
        }
        if (parsed.Scheme == secureScheme)
        {
            uri = parsed;
            error = "";
            return true;
        }
        if (parsed.Scheme == plainScheme)
        {
            if (IsLoopbackHost(parsed.Host))
            {
                uri = parsed;
                error = "";
                return true;
            }
            error = $"Plain {plainScheme}:// is accepted for loopback hosts only, not '{parsed.Host}'; use {secureScheme}://";
            return false;
        }
        error = $"Unsupported scheme '{parsed.Scheme}' in '{url}'";
        return false;
    }
}
