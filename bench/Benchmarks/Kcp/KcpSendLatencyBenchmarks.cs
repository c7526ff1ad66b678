/*
 * Measures how long a message takes from the transport's send call to the socket, using a real
 * client and server in one process. Setup starts the server, connects the transport through a
 * WatchedSocket and waits for the handshake. SendToSocket then clears the socket's signal, sends,
 * and blocks until WatchedSocket recognises a data segment among the outgoing datagrams and sets
 * the signal again.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using Backend.Client;
using Backend.Client.Transports;
using Backend.Client.Transports.Kcp;
using BenchmarkDotNet.Attributes;
using LocalBackend;
using LocalBackend.Udp;

namespace Benchmarks.Kcp;

/// <summary>
/// Time from <see cref="KcpTransport.SendMessage"/> to the datagram carrying it leaving the
/// client's socket, on loopback against the local backend (the send wakes the network loop).
/// </summary>
[ShortRunJob]
public class KcpSendLatencyBenchmarks
{
    private LocalBackendServer _server = null!;
    private KcpTransport _transport = null!;
    private WatchedSocket _socket = null!;
    private readonly TavrixObject _message = new() { ["t"] = "test.echo", ["id"] = 1, ["data"] = new TavrixObject { ["x"] = 1 } };

    [GlobalSetup]
    public void Setup()
    {
        var endpoint = new KcpUdpEndpoint(new KcpUdpEndpointOptions());
        _server = new LocalBackendServer(LocalBackendOptions.ForTests()).Add(endpoint);
        _server.StartAsync().GetAwaiter().GetResult();
        var opened = new ManualResetEventSlim();
        // The factory below returns this same instance, so the socket the benchmark waits on is
        // the one the transport writes to.
        _socket = new WatchedSocket(new UdpSocketWrapper());
        _transport = new KcpTransport(new TransportConfig(new UdpAddress("127.0.0.1", (ushort)endpoint.Port)), new NullTransportAnalytics(), socketFactory: () => _socket)
        {
            ConnectionOpenedHandler = _ => opened.Set(),
        };
        _transport.Connect();
        if (!opened.Wait(TimeSpan.FromSeconds(10))) throw new InvalidOperationException("KCP handshake with the local backend failed");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The client goes first, while the server it is connected to is still running.
        _transport.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Benchmark]
    public void SendToSocket()
    {
        // Must come before the send: a signal left from the previous call would end the wait at
        // once, and clearing it after the send could erase the new one.
        _socket.Arm();
        _transport.SendMessage(_message);
        if (!_socket.DataSent.Wait(TimeSpan.FromSeconds(5))) throw new TimeoutException("the message never left the socket");
    }

    /// <summary>Signals when a datagram carrying a Data message has been handed to the socket.</summary>
    private sealed class WatchedSocket(IUdpSocket inner) : IUdpSocket
    {
        public readonly ManualResetEventSlim DataSent = new();

        public event Action? OnConnected { add => inner.OnConnected += value; remove => inner.OnConnected -= value; }
        public event Action? OnDisconnected { add => inner.OnDisconnected += value; remove => inner.OnDisconnected -= value; }

        public bool Connected => inner.Connected;

        public void Arm() => DataSent.Reset();

        public void Connect(string host, ushort port) => inner.Connect(host, port);

        public void Send(byte[] bytes, int length)
        {
            inner.Send(bytes, length);
            // The first byte precedes the KCP segments and is skipped, so length must be at least
            // 1. The signal follows the inner send, which puts the socket call itself inside the
            // measured time.
            if (CarriesData(bytes.AsSpan(1, length - 1))) DataSent.Set();
        }

        private static bool CarriesData(ReadOnlySpan<byte> kcp)
        {
            // One datagram can hold several segments, each a 24-byte header with the payload
            // length at offset 20 and the command at offset 4, where 81 is a push. For an
            // acknowledgement followed by a 10-byte push, the first pass reads length 0 and moves
            // on 24 bytes; the second finds 81 and compares the first payload byte with the Data
            // header. Acknowledgements and pushes of other kinds therefore do not set the signal.
            while (kcp.Length >= 24)
            {
                var len = (int)BinaryPrimitives.ReadUInt32LittleEndian(kcp[20..]);
                if (kcp[4] == 81 && len > 0 && kcp.Length > 24 && kcp[24] == (byte)KcpHeader.Data) return true;
                kcp = kcp[Math.Min(kcp.Length, 24 + len)..];
            }
            return false;
        }

        public bool Poll(int microseconds, SelectMode mode) => inner.Poll(microseconds, mode);
        public int Receive(byte[] buffer) => inner.Receive(buffer);
        public void Dispose() => inner.Dispose();
    }
}
