/*
 * Measures how much resident memory a local backend holds under two floods. The program runs in
 * two roles: started with "host" and a folder it serves the backend and prints its port, otherwise
 * it starts itself as that host, reads the port and drives the load from outside. A background
 * sampler keeps the highest reading in `peak` while the HTTP flood and then the WebSocket flood
 * run, and `Settle` shows how the memory falls after each. The host must have printed its port
 * before a request is sent, and it must be gone before its data folder is deleted.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using Backend.Client;
using Backend.Client.Transports;
using LocalBackend;
using LocalBackend.Accounts;
using LocalBackend.Messaging;
using LocalBackend.Storage;
using LocalBackend.Web;

// Floods a started local backend and reports its resident memory before, during and after:
//   dotnet run -c Release --project bench/BackendFlood            (starts "host" as a child process)
//   ... host DATA_FOLDER                                          (the backend alone: prints "port N")
// The floods: 80 concurrent HTTP requests just under the body cap, then logged-in WebSocket clients that
// ask for large answers and never read them, so the server's send queues fill.
const string ClientKey = "ck-bench";

if (args is ["host", var folder])
{
    using var database = LocalDatabase.Open(Path.Combine(folder, LocalDatabase.FileName));
    var store = new SqliteAccountStore(database);
    // The registration limit is set to a million a minute, so that the 48 registrations of the
    // second flood come nowhere near it.
    var handler = new EnvelopeMessageHandler(new LoginMessageHandler(store, new PortalTokens(), new UserStateMessageHandler(accountStore: store),
        new LoginHandlerOptions { ClientKey = ClientKey, Registrations = new RateLimit(1_000_000, TimeSpan.FromMinutes(1)) }));
    var webSocket = new WebSocketEndpoint(null, handler);
    await using var server = new LocalBackendServer(LocalBackendOptions.ForTests())
        .Add(new HttpRequestEndpoint(null, handler))
        .Add(webSocket);
    await server.StartAsync();
    Console.WriteLine("port " + server.HttpPort);
    // Runs beside the server and writes to standard error, because the parent reads only the port
    // from standard output. A line appears at each new high and once when the queues are empty
    // again: readings of 0, 5 MB, 3 MB, 0 print 5 and 0, and the reset lets the next rise print
    // too.
    _ = Task.Run(async () =>
    {
        var peak = 0L;
        while (true)
        {
            var queued = webSocket.QueuedBytes;
            if (queued > peak || (queued == 0 && peak > 0))
            {
                Console.Error.WriteLine($"host: send queues hold {queued / (1024 * 1024)} MB");
                peak = queued == 0 ? 0 : queued;
            }
            await Task.Delay(200);
        }
    });
    // Ends when the parent closes this process's input, so the host lives no longer than its
    // parent holds the pipe.
    await Console.In.ReadToEndAsync();
    return 0;
}

var data = Directory.CreateTempSubdirectory("wr-flood-");
var self = Environment.ProcessPath!;
var start = new ProcessStartInfo(self)
{
    RedirectStandardInput = true,
    RedirectStandardOutput = true,
};
// Started through the dotnet command, the process path is dotnet itself, which needs the assembly
// as its first argument.
if (self.EndsWith("dotnet", StringComparison.Ordinal)) start.ArgumentList.Add(typeof(Program).Assembly.Location);
start.ArgumentList.Add("host");
start.ArgumentList.Add(data.FullName);
using var host = Process.Start(start)!;
try
{
    var line = await host.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException("the host did not start");
    var port = int.Parse(line["port ".Length..], System.Globalization.CultureInfo.InvariantCulture);
    var baseAddress = new Uri($"http://127.0.0.1:{port}/");
    // Shared with the sampler task below, and set back to zero before the second flood so that
    // each report shows its own peak.
    var peak = 0L;
    using var sampling = new CancellationTokenSource();
    var sampler = Task.Run(async () =>
    {
        while (!sampling.IsCancellationRequested)
        {
            peak = Math.Max(peak, Rss(host.Id));
            await Task.Delay(50);
        }
    });

    await Task.Delay(2000);
    Report("idle before", Rss(host.Id));

    // 80 requests of just under the 16 MB cap at once.
    var pad = new string('x', WebSocketWrapper.DEFAULT_MAX_MESSAGE_BYTES - 4096);
    // The padding is one byte a character in UTF-8, and the 4096 bytes taken off it leave room for
    // the JSON around it, so the body stays under the cap.
    var body = Encoding.UTF8.GetBytes("{\"t\":\"attr.set\",\"id\":1,\"data\":{\"key\":\"facebook\",\"val\":\"" + pad + "\"}}");
    using (var http = new HttpClient { BaseAddress = baseAddress, Timeout = TimeSpan.FromMinutes(5) })
    {
        var statuses = await Task.WhenAll(Enumerable.Range(0, 80).Select(async _ =>
        {
            using var content = new ByteArrayContent(body);
            content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
            try
            {
                using var response = await http.PostAsync(HttpTransportPaths.API_PATH + "attr.set", content);
                return (int)response.StatusCode;
            }
            catch (HttpRequestException)
            {
                // Counts a request that got no HTTP answer as -1, so that one broken connection
                // does not end the whole `Task.WhenAll`. With 10 of those and 70 answers of 200
                // the line reads "-1 x10, 200 x70".
                return -1;
            }
        }));
        Console.WriteLine("HTTP answers: " + string.Join(", ", statuses.GroupBy(s => s).OrderBy(g => g.Key).Select(g => $"{g.Key} x{g.Count()}")));
    }
    Report("HTTP flood peak", peak);
    await Settle(host.Id);

    // Logged-in WebSocket clients, each asking for many large answers it never reads.
    peak = 0;
    // Letters at random: the answers do not shrink in the server's compression.
    var text = string.Create(LocalAttributeValues.MaxTextLength, 0, (span, _) =>
    {
        for (var i = 0; i < span.Length; i++) span[i] = (char)('a' + Random.Shared.Next(26));
    });
    var sockets = new List<ClientWebSocket>();
    for (var i = 0; i < 48; i++)
    {
        var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/wss_16000"), CancellationToken.None);
        sockets.Add(socket);
        await Send(socket, "auth.registerAndLogin", new TavrixObject { ["ckey"] = ClientKey, ["auths"] = new List<object?>() });
        // The login has to be confirmed before the attributes are set; after this nothing is read
        // from the socket again.
        await Answer(socket, "auth.registerAndLogin");
        await Send(socket, "attr.set", new TavrixObject { ["key"] = "facebook", ["val"] = text });
        await Send(socket, "attr.set", new TavrixObject { ["key"] = "avatarURL", ["val"] = text });
    }
    // About 15 MB of answers for each client, just under its own queue's cap: together far past the shared one.
    await Task.WhenAll(sockets.Select(async socket =>
    {
        try
        {
            for (var n = 0; n < 900; n++) await Send(socket, "attr.getAll", new TavrixObject());
        }
        catch (WebSocketException)
        {
            // Dropped by the server once the shared bound was reached.
        }
    }));
    await Task.Delay(3000);
    Report("WebSocket flood peak", peak);
    foreach (var socket in sockets) socket.Abort();
    await Settle(host.Id);
    sampling.Cancel();
    await sampler;
}
finally
{
    // Closing the input ends the host's wait and `Kill` does not wait for that. The exit is
    // awaited next, since the database file lies in the folder that is then deleted.
    try { host.StandardInput.Close(); host.Kill(); } catch (InvalidOperationException) { }
    await host.WaitForExitAsync();
    data.Delete(true);
}
return 0;

static async Task Settle(int pid)
{
    // The moments count from the start of the method, so the waits are the differences: 2, 8 and
    // 20 seconds.
    var waited = 0;
    foreach (var at in new[] { 2, 10, 30 })
    {
        await Task.Delay(TimeSpan.FromSeconds(at - waited));
        waited = at;
        Report($"  {at} s after", Rss(pid));
    }
}

static void Report(string what, long bytes) => Console.WriteLine($"{what,-24} {bytes / (1024 * 1024),6} MB resident");

// Takes the second field of a line such as "VmRSS: 2048 kB" and multiplies by 1024, here 2097152
// bytes. Where the status file cannot be read or has no such line, as on a system without /proc,
// the result is 0.
static long Rss(int pid)
{
    try
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) * 1024;
    }
    catch (IOException) { }
    return 0;
}

// Reads whole messages, joining their frames in the buffer, and skips those of another type. An
// answer with a code other than "ok" throws, which ends the run.
static async Task Answer(ClientWebSocket socket, string type)
{
    var buffer = new byte[1 << 20];
    while (true)
    {
        var length = 0;
        ValueWebSocketReceiveResult result;
        do
        {
            result = await socket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
            length += result.Count;
        }
        while (!result.EndOfMessage);
        if (MessagePackDeserializer.Parse(new ArraySegment<byte>(buffer, 0, length)) is TavrixObject message && message.SafeGetString("t", "") == type)
        {
            if (message.SafeGetString("errorCode", "") != "ok") throw new InvalidOperationException(type + ": " + message.SafeGetString("errorCode", ""));
            return;
        }
    }
}

// The id is random because nothing here matches answers by id; `Answer` goes by the type.
static async Task Send(ClientWebSocket socket, string type, TavrixObject data)
{
    var envelope = new TavrixObject { ["t"] = type, ["id"] = Random.Shared.Next(1, int.MaxValue), ["data"] = data };
    var bytes = new MessagePackSerializer().Serialize(envelope).ToArray();
    await socket.SendAsync(bytes, WebSocketMessageType.Binary, true, CancellationToken.None);
}
