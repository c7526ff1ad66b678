/*
 * Sends and polls datagrams on one UDP socket whose peer is fixed when it connects. Connect
 * returns at once and runs ConnectAsync in the background, which tries the resolved addresses in
 * turn and ends in OnConnected or OnDisconnected, or in neither when Dispose came first. The
 * volatile _socket is what the other methods share: while it is null, Send does nothing, Poll
 * gives false and Receive gives 0.
 */
using System.Net;
using System.Net.Sockets;
using Backend.Client.Transports.Kcp;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Backend.Client.Transports;

/// <summary>A connected UDP socket: resolves the host, fixes the peer, sends and polls datagrams.</summary>
public sealed class UdpSocketWrapper : IUdpSocket
{
    private readonly ILogger _logger;
    private volatile Socket? _socket;
    private volatile bool _disposed;

    public UdpSocketWrapper(ILoggerFactory? loggerFactory = null)
    {
        _logger = (loggerFactory ?? NullLoggerFactory.Instance).CreateLogger("UdpSocketWrapper");
    }

    public event Action? OnConnected;
    public event Action? OnDisconnected;

    public bool Connected => _socket is { Connected: true };

    public void Connect(string host, ushort port) => _ = ConnectAsync(host, port);

    private async Task ConnectAsync(string host, ushort port)
    {
        // Yields first, so neither the name lookup nor an event handler runs inside the caller's
        // Connect call.
        await Task.Yield();
        _logger.LogTrace("connect to {0}:{1}", host, port);
        IPAddress[] addresses;
        try
        {
            addresses = IPAddress.TryParse(host, out var literal)
                ? new[] { literal }
                : await Dns.GetHostAddressesAsync(host).ConfigureAwait(false);
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            _logger.LogTrace("Failed to resolve host: " + host);
            OnDisconnected?.Invoke();
            return;
        }

        Socket? connected = null;
        foreach (var address in addresses)
        {
            var socket = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            try
            {
                // Connecting UDP sends nothing; it only fixes the peer and picks a route. An
                // address family without a route throws here and the next address is tried, while
                // success does not show that a server is listening.
                socket.Connect(address, port);
                if (socket.Connected)
                {
                    connected = socket;
                    break;
                }
                socket.Dispose();
            }
            catch (SocketException)
            {
                socket.Dispose();
            }
        }

        if (_disposed)
        {
            // Given up on while resolving: nobody wants this socket any more.
            connected?.Dispose();
            return;
        }
        _socket = connected;
        if (connected != null) OnConnected?.Invoke();
        else OnDisconnected?.Invoke();
    }

    public void Send(byte[] bytes, int length)
    {
        var socket = _socket;
        if (socket == null) return;
        try
        {
            socket.Send(bytes, 0, length, SocketFlags.None);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            _logger.LogTrace("Send failed: {0}", e.Message);
            // Disposed before the event, so a handler already sees Connected as false.
            Dispose();
            OnDisconnected?.Invoke();
        }
    }

    public bool Poll(int microseconds, SelectMode mode) => _socket?.Poll(microseconds, mode) ?? false;

    /// <summary>
    /// Gives 0 without a socket and also for an empty datagram. Socket errors other than
    /// MessageSize reach the caller.
    /// </summary>
    public int Receive(byte[] buffer)
    {
        var socket = _socket;
        if (socket == null) return 0;
        try
        {
            return socket.Receive(buffer, 0, buffer.Length, SocketFlags.None);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.MessageSize)
        {
            // Windows refuses a datagram that does not fit; report it as oversized.
            return buffer.Length + 1;
        }
    }

    public void Dispose()
    {
        _disposed = true;
        // The exchange hands the socket to one caller only, so repeated or concurrent calls
        // dispose it once.
        var socket = Interlocked.Exchange(ref _socket, null);
        socket?.Dispose();
    }
}
