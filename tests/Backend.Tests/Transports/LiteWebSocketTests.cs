/*
 * Tests the WebSocket client at three levels. LiteWebSocketTests runs it against in-process server
 * endpoints, then against a hand-played peer that checks and sends exact bytes;
 * WebSocketFrameTests checks header coding, masking and the accept value without a socket;
 * LiteWebSocketTlsTests covers certificate checks over TLS. In the first class a Probe must be
 * attached before ConnectAsync, as it turns the socket's events into tasks and a channel that the
 * test awaits. Timeouts of the client itself run on a fake clock where a test needs them, while
 * Wait limits how long a test may hang.
 */
using System.Buffers.Binary;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Backend.Client.Transports;
using LocalBackend;
using Microsoft.Extensions.Time.Testing;

namespace Backend.Tests.Transports;

public sealed class LiteWebSocketTests : IAsyncLifetime
{
    /// <summary>
    /// Upper limit in real time for every awaited step, so a missing event fails the test instead
    /// of blocking the run.
    /// </summary>
    private static readonly TimeSpan Wait = VirtualTime.HangGuard;
    /// <summary>
    /// Created anew for each test along with the class, so ServerSawClose reflects this test's
    /// connection.
    /// </summary>
    private readonly WebSocketTestEndpoints _endpoints = new();
    private LocalBackendServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = new LocalBackendServer(LocalBackendOptions.ForTests()).Add(_endpoints);
        await _server.StartAsync();
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private string Url(string path) => $"ws://127.0.0.1:{_server.HttpPort}/{path}";

    /// <summary>Collects a client's events.</summary>
    private sealed class Probe
    {
        /// <summary>
        /// Continuations run asynchronously so that completing the task inside a socket callback
        /// does not run the rest of the test on the socket's own call stack.
        /// </summary>
        public readonly TaskCompletionSource Opened = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly TaskCompletionSource<LiteWebSocketCloseEventArgs> Closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly Channel<byte[]> Messages = Channel.CreateUnbounded<byte[]>();
        public readonly List<string> Errors = new();
        /// <summary>
        /// Closed keeps the first close and ignores later ones; this counter is what reveals a
        /// close reported twice.
        /// </summary>
        public int CloseCount;

        /// <summary>
        /// Subscribes in the constructor, so create it before calling ConnectAsync or early events
        /// may be missed.
        /// </summary>
        public Probe(LiteWebSocket socket)
        {
            socket.OnOpen += (_, _) => Opened.TrySetResult();
            socket.OnClose += (_, e) =>
            {
                Interlocked.Increment(ref CloseCount);
                Closed.TrySetResult(e);
            };
            socket.OnMessage += (_, e) => Messages.Writer.TryWrite(e.RawData);
            // Errors may be raised on another thread than the test's, and List is not safe for
            // concurrent writes.
            socket.OnError += (_, e) => { lock (Errors) Errors.Add(e.Message); };
        }

        public async Task<byte[]> NextMessage() => await Messages.Reader.ReadAsync().AsTask().WaitAsync(Wait);
    }

    /// <summary>
    /// The sizes sit on both sides of the length forms: up to 125 fits the second header byte, 126
    /// needs the 16-bit form, and 70000 and 200000 exceed 65535 and need the 64-bit form.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(125)]
    [InlineData(126)]
    [InlineData(70000)]
    [InlineData(200000)]
    public async Task EchoesBinaryMessagesOfEveryLengthForm(int size)
    {
        using var socket = new LiteWebSocket(Url("echo"));
        var probe = new Probe(socket);
        socket.ConnectAsync();
        await probe.Opened.Task.WaitAsync(Wait);
        // The state must already be Open when the event arrives, since handlers may send right
        // away.
        Assert.Equal(LiteWebSocketState.Open, socket.ReadyState);
        var payload = WebSocketTestEndpoints.Pattern(size);
        socket.SendAsync(payload);
        Assert.Equal(payload, await probe.NextMessage());
    }

    /// <summary>
    /// The server sends on its own after the handshake, so there is nothing to request. The
    /// fragments must surface as a single message of 8292 bytes.
    /// </summary>
    [Fact]
    public async Task ReassemblesFragmentsIntoOneMessage()
    {
        using var socket = new LiteWebSocket(Url("fragments"));
        var probe = new Probe(socket);
        socket.ConnectAsync();
        var message = await probe.NextMessage();
        Assert.Equal(8292, message.Length);
        Assert.Equal(WebSocketTestEndpoints.Pattern(8292), message);
    }

    [Fact]
    public async Task OutgoingMessagesAboveTheFragmentSizeAreSplitAndReassembledByTheServer()
    {
        // With a fragment size of 1000 the 2500 bytes exceed one frame and go out as 1000, 1000
        // and 500.
        using var socket = new LiteWebSocket(Url("echo"), options: new LiteWebSocketOptions { FragmentSize = 1000 });
        var probe = new Probe(socket);
        socket.ConnectAsync();
        await probe.Opened.Task.WaitAsync(Wait);
        var payload = WebSocketTestEndpoints.Pattern(2500);
        socket.SendAsync(payload);
        Assert.Equal(payload, await probe.NextMessage());
    }

    [Fact]
    public async Task PingIsAnsweredByTheServer()
    {
        using var socket = new LiteWebSocket(Url("silent"));
        var probe = new Probe(socket);
        socket.ConnectAsync();
        await probe.Opened.Task.WaitAsync(Wait);
        var pong = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        // SetResult throws when called a second time, so the callback is expected to run once.
        socket.PingAsync(pong.SetResult);
        Assert.True(await pong.Task.WaitAsync(Wait));
    }

    [Fact]
    public void PingBeforeOpenAnswersFalseAtOnce()
    {
        using var socket = new LiteWebSocket(Url("silent"));
        // Nullable, so a callback that was never called (null) also fails the assertion; the
        // answer has to arrive before PingAsync returns.
        bool? result = null;
        socket.PingAsync(r => result = r);
        Assert.False(result);
    }

    [Fact]
    public async Task ClientCloseCompletesTheHandshake()
    {
        using var socket = new LiteWebSocket(Url("echo"));
        var probe = new Probe(socket);
        socket.ConnectAsync();
        await probe.Opened.Task.WaitAsync(Wait);
        socket.CloseAsync(1000, "done");
        Assert.Equal(WebSocketCloseStatus.NormalClosure, await _endpoints.ServerSawClose.Task.WaitAsync(Wait));
        var closed = await probe.Closed.Task.WaitAsync(Wait);
        Assert.True(closed.WasClean);
        Assert.Equal(1000, closed.Code);
        // The reported reason is the server's "bye" from its closing frame, not the "done" that
        // the client sent.
        Assert.Equal("bye", closed.Reason);
        Assert.Equal(LiteWebSocketState.Closed, socket.ReadyState);
    }

    [Fact]
    public async Task ServerCloseIsEchoedWithItsCodeAndReported()
    {
        using var socket = new LiteWebSocket(Url("close"));
        var probe = new Probe(socket);
        socket.ConnectAsync();
        var closed = await probe.Closed.Task.WaitAsync(Wait);
        Assert.Equal(1008, closed.Code);
        Assert.Equal("go away", closed.Reason);
        Assert.True(closed.WasClean);
        // The server must receive the same code back: 1008 is PolicyViolation.
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, await _endpoints.ServerSawClose.Task.WaitAsync(Wait));
        // Leaves time for a wrong second close event before the count is checked.
        await Task.Delay(50);
        Assert.Equal(1, probe.CloseCount);
    }

    [Fact]
    public async Task MessageOverTheCapClosesWith1009AndIsNotDelivered()
    {
        // The cap is one byte below the message, so together with the next test this fixes the
        // limit as inclusive: 5000 passes a cap of 5000 but not one of 4999.
        using var socket = new LiteWebSocket(Url("big?size=5000"), options: new LiteWebSocketOptions { MaxMessageBytes = 4999 });
        var probe = new Probe(socket);
        socket.ConnectAsync();
        var closed = await probe.Closed.Task.WaitAsync(Wait);
        Assert.Equal(1009, closed.Code);
        Assert.False(probe.Messages.Reader.TryRead(out _));
    }

    [Fact]
    public async Task MessageExactlyAtTheCapIsDelivered()
    {
        using var socket = new LiteWebSocket(Url("big?size=5000"), options: new LiteWebSocketOptions { MaxMessageBytes = 5000 });
        var probe = new Probe(socket);
        socket.ConnectAsync();
        Assert.Equal(5000, (await probe.NextMessage()).Length);
    }

    /// <summary>
    /// The constructor throws before anything is contacted: for text that is no URL, for a scheme
    /// other than ws or wss, and for a fragment, which WebSocket URLs may not have.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("http://127.0.0.1/x")]
    [InlineData("ws://127.0.0.1/x#frag")]
    public void BadUrlsAreRefused(string url) => Assert.Throws<ArgumentException>(() => new LiteWebSocket(url));

    [Fact]
    public async Task RefusedConnectionReportsAnUncleanClose()
    {
        var port = FreePort();
        using var socket = new LiteWebSocket($"ws://127.0.0.1:{port}/x");
        var probe = new Probe(socket);
        socket.ConnectAsync();
        var closed = await probe.Closed.Task.WaitAsync(Wait);
        Assert.False(closed.WasClean);
        // 1006 is the reserved code for a connection that ended without a closing frame; it is
        // reported locally and never sent.
        Assert.Equal(1006, closed.Code);
        Assert.False(probe.Opened.Task.IsCompleted);
        // Checked right after the close, so the error has to be raised before it.
        Assert.NotEmpty(probe.Errors);
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. Once the listener stops nobody listens there, so a
    /// connection attempt is refused.
    /// </summary>
    private static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    // Byte-level checks against a hand-played server.

    [Fact]
    public async Task HandshakeRequestAndMaskedFrameAreByteExact()
    {
        await using var peer = new RawWebSocketPeer();
        using var socket = new LiteWebSocket(peer.Url);
        var probe = new Probe(socket);
        socket.ConnectAsync();
        await peer.AcceptAsync();
        await probe.Opened.Task.WaitAsync(Wait);

        var lines = peer.RequestHead!.Split("\r\n");
        Assert.Equal("GET /raw?x=1 HTTP/1.1", lines[0]);
        Assert.Contains($"Host: 127.0.0.1:{peer.Port}", lines);
        Assert.Contains("Upgrade: websocket", lines);
        Assert.Contains("Connection: Upgrade", lines);
        Assert.Contains("Sec-WebSocket-Version: 13", lines);
        // The prefix "Sec-WebSocket-Key: " is 19 characters long; what remains must be the Base64
        // form of a 16-byte nonce.
        var key = lines.Single(l => l.StartsWith("Sec-WebSocket-Key: ", StringComparison.Ordinal))[19..];
        Assert.Equal(16, Convert.FromBase64String(key).Length);

        socket.SendAsync("Hello"u8.ToArray());
        // Two fixed header bytes and the four-byte mask key. 0x82 is a final binary frame; 0x85 is
        // the mask bit 0x80 plus the length 5.
        var head = await peer.ReadExactAsync(6);
        Assert.Equal(0x82, head[0]);
        Assert.Equal(0x85, head[1]);
        var masked = await peer.ReadExactAsync(5);
        var expected = "Hello"u8.ToArray();
        // The key bytes repeat every four positions, so the fifth byte is combined with the first
        // key byte again.
        for (var i = 0; i < 5; i++) Assert.Equal((byte)(expected[i] ^ head[2 + (i & 3)]), masked[i]);
    }

    [Fact]
    public async Task ServerPingIsAnsweredWithAMaskedPongOfTheSamePayload()
    {
        await using var peer = new RawWebSocketPeer();
        using var socket = new LiteWebSocket(peer.Url);
        var probe = new Probe(socket);
        socket.ConnectAsync();
        await peer.AcceptAsync();
        await probe.Opened.Task.WaitAsync(Wait);
        // A final ping frame (0x89) of five unmasked bytes that spell "Hello".
        await peer.WriteAsync(0x89, 0x05, 0x48, 0x65, 0x6c, 0x6c, 0x6f);
        var frame = await peer.ReadFrameAsync();
        Assert.Equal(0x8A, frame.B0);
        // The mask bit must be set on everything a client sends, control frames included.
        // ReadFrameAsync has already removed the mask from Payload.
        Assert.Equal(0x85, frame.B1);
        Assert.Equal("Hello"u8.ToArray(), frame.Payload);
    }

    [Fact]
    public async Task UnmaskedServerFramesFromTheRfcExamplesAreRead()
    {
        await using var peer = new RawWebSocketPeer();
        using var socket = new LiteWebSocket(peer.Url);
        var probe = new Probe(socket);
        socket.ConnectAsync();
        await peer.AcceptAsync();
        await probe.Opened.Task.WaitAsync(Wait);
        // "Hel" + "lo" as a fragmented text message, with a ping between the fragments.
        await peer.WriteAsync(0x01, 0x03, 0x48, 0x65, 0x6c);
        await peer.WriteAsync(0x89, 0x00);
        await peer.WriteAsync(0x80, 0x02, 0x6c, 0x6f);
        // The ping in the middle must neither end the message nor appear in it. Text is delivered
        // as its UTF-8 bytes.
        Assert.Equal("Hello", Encoding.UTF8.GetString(await probe.NextMessage()));
        var pong = await peer.ReadFrameAsync();
        Assert.Equal(0x8A, pong.B0);
        // 256 bytes with the 16-bit length form.
        var big = new byte[4 + 256];
        // 0x7E announces a 16-bit length, and 0x01 0x00 in big-endian order is 1 * 256 + 0 = 256.
        big[0] = 0x82; big[1] = 0x7E; big[2] = 0x01; big[3] = 0x00;
        await peer.WriteAsync(big);
        Assert.Equal(256, (await probe.NextMessage()).Length);
    }

    [Fact]
    public async Task OurPingCarriesASequenceAndAMatchingPongAnswersIt()
    {
        var time = new FakeTimeProvider();
        await using var peer = new RawWebSocketPeer();
        using var socket = new LiteWebSocket(peer.Url, options: new LiteWebSocketOptions { TimeProvider = time, PingTimeout = TimeSpan.FromSeconds(5) });
        var probe = new Probe(socket);
        socket.ConnectAsync();
        await peer.AcceptAsync();
        await probe.Opened.Task.WaitAsync(Wait);

        var first = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        socket.PingAsync(first.SetResult);
        // Reading the frame first makes sure the ping has gone out before the clock moves on.
        var ping = await peer.ReadFrameAsync();
        Assert.Equal(0x89, ping.B0);
        // An unanswered ping fails once its wait runs out.
        time.Advance(TimeSpan.FromSeconds(5));
        Assert.False(await first.Task.WaitAsync(Wait));

        var second = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        socket.PingAsync(second.SetResult);
        var ping2 = await peer.ReadFrameAsync();
        // Each ping has its own payload, so a late pong for the first cannot be taken for an
        // answer to the second.
        Assert.NotEqual(ping.Payload, ping2.Payload);
        // A pong answers a ping by repeating its payload. The length byte has no mask bit because
        // this frame comes from the server.
        await peer.WriteAsync([0x8A, (byte)ping2.Payload.Length, .. ping2.Payload]);
        Assert.True(await second.Task.WaitAsync(Wait));
    }

    /// <summary>
    /// Raw server frames with the close code each must provoke: 1002 for a protocol error, 1007 for
    /// data that does not fit its type. In the last one 0xC3 opens a two-byte sequence, but 0x28 is
    /// no continuation byte.
    /// </summary>
    public static TheoryData<byte[], ushort> ProtocolViolations => new()
    {
        { [0x82, 0x81, 1, 2, 3, 4, 0x00], 1002 },      // masked server frame
        { [0xC2, 0x01, 0x00], 1002 },                   // reserved bit
        { [0x83, 0x00], 1002 },                         // reserved opcode
        { [0x09, 0x00], 1002 },                         // fragmented control frame
        { [0x80, 0x01, 0x00], 1002 },                   // continuation without a message
        { [0x81, 0x02, 0xC3, 0x28], 1007 },             // text that is not UTF-8
    };

    [Theory]
    [MemberData(nameof(ProtocolViolations))]
    public async Task ProtocolViolationsCloseWithTheRightCode(byte[] frame, ushort code)
    {
        await using var peer = new RawWebSocketPeer();
        using var socket = new LiteWebSocket(peer.Url);
        var probe = new Probe(socket);
        socket.ConnectAsync();
        await peer.AcceptAsync();
        await probe.Opened.Task.WaitAsync(Wait);
        await peer.WriteAsync(frame);
        var close = await peer.ReadFrameAsync();
        Assert.Equal(0x88, close.B0);
        // A close frame's payload starts with the code in big-endian order, so 1002 travels as
        // 0x03 0xEA. The local close event must report the same code as the one sent.
        Assert.Equal(code, BinaryPrimitives.ReadUInt16BigEndian(close.Payload));
        var closed = await probe.Closed.Task.WaitAsync(Wait);
        Assert.Equal(code, closed.Code);
        Assert.False(probe.Messages.Reader.TryRead(out _));
    }

    /// <summary>
    /// In order: no 101 status, a wrong accept value, no Upgrade header, and an extension in the
    /// answer. The last two carry the correct accept value through {accept}, so they are refused
    /// for the remaining defect alone.
    /// </summary>
    [Theory]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Length: 0\r\n\r\n")]
    [InlineData("HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: wrong=\r\n\r\n")]
    [InlineData("HTTP/1.1 101 Switching Protocols\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: {accept}\r\n\r\n")]
    [InlineData("HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: {accept}\r\nSec-WebSocket-Extensions: permessage-deflate\r\n\r\n")]
    public async Task BadHandshakeAnswersNeverOpen(string answer)
    {
        await using var peer = new RawWebSocketPeer();
        using var socket = new LiteWebSocket(peer.Url);
        var probe = new Probe(socket);
        socket.ConnectAsync();
        await peer.AcceptAsync(key => answer.Replace("{accept}", WebSocketFrame.ComputeAccept(key), StringComparison.Ordinal));
        var closed = await probe.Closed.Task.WaitAsync(Wait);
        Assert.False(closed.WasClean);
        Assert.False(probe.Opened.Task.IsCompleted);
    }

    [Fact]
    public async Task SilentServerTimesOutTheConnectAttempt()
    {
        var time = new FakeTimeProvider();
        await using var peer = new RawWebSocketPeer();
        using var socket = new LiteWebSocket(peer.Url, options: new LiteWebSocketOptions { TimeProvider = time, ConnectTimeout = TimeSpan.FromSeconds(3) });
        var probe = new Probe(socket);
        socket.ConnectAsync();
        // The peer accepts the connection and reads the request but sends no bytes back, so the
        // connect timeout is what ends the attempt.
        await peer.AcceptAsync(_ => "");
        time.Advance(TimeSpan.FromSeconds(3));
        var closed = await probe.Closed.Task.WaitAsync(Wait);
        Assert.False(closed.WasClean);
    }
}

public class WebSocketFrameTests
{
    /// <summary>
    /// Tests both sides of each boundary: 125 and 126, 65535 and 65536. A length of 126 must become
    /// 0x7E 0x00 0x7E, as the value 126 in the second byte marks the 16-bit form.
    /// </summary>
    [Theory]
    [InlineData(5, false, new byte[] { 0x82, 0x05 })]
    [InlineData(125, false, new byte[] { 0x82, 0x7D })]
    [InlineData(126, false, new byte[] { 0x82, 0x7E, 0x00, 0x7E })]
    [InlineData(65535, false, new byte[] { 0x82, 0x7E, 0xFF, 0xFF })]
    [InlineData(65536, false, new byte[] { 0x82, 0x7F, 0, 0, 0, 0, 0, 1, 0, 0 })]
    [InlineData(5, true, new byte[] { 0x82, 0x85, 0x37, 0xFA, 0x21, 0x3D })]
    public void HeadersUseTheShortestLengthForm(long length, bool masked, byte[] expected)
    {
        var buffer = new byte[WebSocketFrame.MaxHeaderLength];
        var written = WebSocketFrame.WriteHeader(buffer, true, WebSocketOpcode.Binary, length, masked ? 0x37FA213Du : null);
        Assert.Equal(expected, buffer[..written]);
        // The size calculated in advance must match what was written; a length of 5 with a mask
        // gives 2 + 4 = 6. Parsing the same bytes then has to return the original length and mask
        // flag.
        Assert.Equal(written, WebSocketFrame.GetHeaderLength(length, masked));
        Assert.True(WebSocketFrame.TryParseHeader(buffer.AsSpan(0, written), out var header));
        Assert.Equal(length, header.PayloadLength);
        Assert.Equal(masked, header.Masked);
    }

    [Fact]
    public void MaskingMatchesTheRfcExample()
    {
        // "Hello" masked with 37 fa 21 3d.
        var data = "Hello"u8.ToArray();
        // Works in place and takes the key's highest byte first: 0x48 ^ 0x37 = 0x7F, and the fifth
        // byte starts the key again with 0x6F ^ 0x37 = 0x58.
        WebSocketFrame.Mask(data, 0x37FA213D);
        Assert.Equal(new byte[] { 0x7f, 0x9f, 0x4d, 0x51, 0x58 }, data);
    }

    /// <summary>
    /// Allows a payload to be masked in pieces: the offset says how far into the message a piece
    /// starts. At offset 3 the first byte has to use the fourth key byte, 0xD4.
    /// </summary>
    [Theory]
    [InlineData(0, 37)]
    [InlineData(1, 37)]
    [InlineData(3, 8)]
    [InlineData(2, 100)]
    public void MaskingWithAnOffsetEqualsMaskingTheWhole(int offset, int length)
    {
        var whole = Enumerable.Range(0, offset + length).Select(i => (byte)i).ToArray();
        var part = whole[offset..].ToArray();
        WebSocketFrame.Mask(whole, 0xA1B2C3D4);
        WebSocketFrame.Mask(part, 0xA1B2C3D4, offset);
        Assert.Equal(whole[offset..], part);
    }

    /// <summary>
    /// The accept value is the Base64 of a SHA-1 over the key and a fixed GUID, so this known pair
    /// checks the whole calculation.
    /// </summary>
    [Fact]
    public void AcceptMatchesTheRfcExample() =>
        Assert.Equal("s3pPLMBiTxaQ9kYGzzhZRbK+xOo=", WebSocketFrame.ComputeAccept("dGhlIHNhbXBsZSBub25jZQ=="));

    /// <summary>
    /// False means "read more", not "invalid". The headers stop before the length byte, within the
    /// 16-bit length, and after two of the four mask bytes.
    /// </summary>
    [Fact]
    public void IncompleteHeadersAskForMoreBytes()
    {
        Assert.False(WebSocketFrame.TryParseHeader([0x82], out _));
        Assert.False(WebSocketFrame.TryParseHeader([0x82, 0x7E, 0x00], out _));
        Assert.False(WebSocketFrame.TryParseHeader([0x82, 0x85, 1, 2], out _));
    }

    /// <summary>
    /// Here the header is complete, so more bytes would not help and the parser throws instead of
    /// returning false. Read as a signed 64-bit number, such a length would be negative.
    /// </summary>
    [Fact]
    public void SixtyFourBitLengthWithTheTopBitSetIsRefused() =>
        Assert.Throws<WebSocketProtocolException>(() => WebSocketFrame.TryParseHeader([0x82, 0x7F, 0x80, 0, 0, 0, 0, 0, 0, 0], out _));
}

public class LiteWebSocketTlsTests
{
    private static readonly TimeSpan Wait = VirtualTime.HangGuard;

    private static System.Security.Cryptography.X509Certificates.X509Certificate2 SelfSigned()
    {
        using var key = System.Security.Cryptography.RSA.Create(2048);
        var request = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=localhost", key,
            System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.RSASignaturePadding.Pkcs1);
        var san = new System.Security.Cryptography.X509Certificates.SubjectAlternativeNameBuilder();
        san.AddDnsName("localhost");
        // The name in the certificate matches the host in the test's URL, so the missing trust in
        // its issuer is what the default check objects to.
        request.CertificateExtensions.Add(san.Build());
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Exporting and loading again gives a certificate that holds its own private key, usable
        // by the server after key and cert are disposed here.
        return System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadPkcs12(cert.Export(System.Security.Cryptography.X509Certificates.X509ContentType.Pfx), null);
    }

    /// <summary>A TLS peer that answers the handshake and echoes one binary frame.</summary>
    private static async Task ServeOnce(System.Net.Sockets.TcpListener listener, System.Security.Cryptography.X509Certificates.X509Certificate2 cert)
    {
        using var client = await listener.AcceptTcpClientAsync();
        using var ssl = new System.Net.Security.SslStream(client.GetStream());
        // A client that rejects the certificate breaks off the TLS handshake. That is expected in
        // the case without pinning, so the server just ends.
        try { await ssl.AuthenticateAsServerAsync(cert); }
        catch (Exception) { return; }
        var head = new StringBuilder();
        var one = new byte[1];
        // Reads one byte at a time so that it stops exactly after the blank line and takes nothing
        // from the first frame. A read of 0 means the client has gone.
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await ssl.ReadAsync(one) == 0) return;
            head.Append((char)one[0]);
        }
        var key = head.ToString().Split("\r\n").First(l => l.StartsWith("Sec-WebSocket-Key:", StringComparison.Ordinal))[18..].Trim();
        await ssl.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: " + WebSocketFrame.ComputeAccept(key) + "\r\n\r\n"));
        var frame = new byte[2];
        await ssl.ReadExactlyAsync(frame);
        // Drops the mask bit to get the length. No longer length form is read, so this peer
        // handles payloads up to 125 bytes; the test sends 3.
        var length = frame[1] & 0x7F;
        var mask = new byte[4];
        await ssl.ReadExactlyAsync(mask);
        var payload = new byte[length];
        await ssl.ReadExactlyAsync(payload);
        // Masking is an XOR, so applying the same key again restores the plain bytes.
        WebSocketFrame.Mask(payload, BinaryPrimitives.ReadUInt32BigEndian(mask));
        await ssl.WriteAsync(new byte[] { 0x82, (byte)length }.Concat(payload).ToArray());
        // Keeps the connection open for a moment, so the client can read the echo before the
        // stream is disposed.
        await Task.Delay(200);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task WssChecksTheCertificateAndPinningAcceptsAKnownOne(bool pin)
    {
        using var cert = SelfSigned();
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        // Not awaited here: the server has to run alongside the client, which connects further
        // down.
        var serve = ServeOnce(listener, cert);
        // Null leaves the default check in place, which rejects a self-signed certificate. With
        // pinning, the callback ignores the chain errors and compares the presented certificate's
        // hash with the known one.
        var options = new LiteWebSocketOptions
        {
            CertificateValidation = pin ? (_, presented, _, _) => presented?.GetCertHashString() == cert.GetCertHashString() : null,
        };
        using var socket = new LiteWebSocket($"wss://localhost:{port}/tls", options: options);
        var opened = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var message = new TaskCompletionSource<byte[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        socket.OnOpen += (_, _) => opened.TrySetResult();
        socket.OnClose += (_, _) => closed.TrySetResult();
        socket.OnMessage += (_, e) => message.TrySetResult(e.RawData);
        socket.ConnectAsync();
        if (pin)
        {
            await opened.Task.WaitAsync(Wait);
            socket.SendAsync([1, 2, 3]);
            Assert.Equal(new byte[] { 1, 2, 3 }, await message.Task.WaitAsync(Wait));
        }
        else
        {
            await closed.Task.WaitAsync(Wait);
            // A rejected certificate must show up as a close without any open before it.
            Assert.False(opened.Task.IsCompleted);
        }
        listener.Stop();
        // Waits for the server to finish before cert is disposed. The empty continuation swallows
        // its failures, since a broken-off connection is normal when the client refuses.
        await serve.WaitAsync(Wait).ContinueWith(_ => { });
    }
}
