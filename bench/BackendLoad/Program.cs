/*
 * Measures how long simulated players wait for answers from the local backend, next to a bare echo
 * server under the same load. The program starts itself again as a child, in the "echo" or the
 * "backend" role, and each child prints its port once it listens. `Measure` then runs one `Play`
 * per client against that port, and all of them record into one shared `Result`. `Client` carries
 * the requests over a WebSocket: a reader task hands answers to the waiting `Ask` by id and keeps
 * everything else as pushes. The lists are sorted and printed only after both runs have ended.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text.Json;
using System.Threading.Channels;
using Backend.Client;
using LocalBackend;
using LocalBackend.Accounts;
using LocalBackend.Boards;
using LocalBackend.Game;
using LocalBackend.Housing;
using LocalBackend.Messaging;
using LocalBackend.Rewards;
using LocalBackend.Storage;
using LocalBackend.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

// Honest clients playing against the local backend on a database that already holds many accounts, side by side
// with a Kestrel WebSocket echo server driven by the same clients (the floor: what the harness and loopback cost):
//   dotnet run -c Release --project bench/BackendLoad [-- --clients 1000 --seconds 45 --accounts 100000]
// Each client, from its own loopback address as players come from their own, registers at a moment of the first part
// of the run, connects again and logs in with what the registration handed out (as the game does on its next start),
// then plays classic games until the end: it queues, says ready, and taps a difference about every half second.
// Reported: the time from sending a tap, a registration or a login to its answer, p50 / p99 / max. The backend runs
// with its default caps. Loopback only; every wait and loop is bounded.
const string ClientKey = "ck-bench";
// The clients use this path for both servers, so the backend's endpoint must answer at the same
// path that the echo server maps.
const string SocketPath = "/wss_16000";

// The child roles are settled first and return before any option is read or a further child is
// started.
if (args is ["backend", var folder, var accountText])
{
    await RunBackend(folder, int.Parse(accountText, CultureInfo.InvariantCulture));
    return 0;
}
if (args is ["echo"])
{
    await RunEcho();
    return 0;
}

var clients = Option("--clients", 500);
var seconds = Option("--seconds", 45);
var accounts = Option("--accounts", 100_000);
// The pool adds threads only slowly above its minimum, and the wait for one would be counted as
// answer time. With 8 processors the minimum is 64, with 32 it is 128.
ThreadPool.SetMinThreads(Math.Max(64, Environment.ProcessorCount * 4), Math.Max(64, Environment.ProcessorCount * 4));
Console.WriteLine($"{clients} clients for {seconds} s; the local backend's database holds {accounts} accounts before the run");

// "--echo 0" leaves the floor out (a quicker look at the backend alone).
var floor = Option("--echo", 1) == 0 ? new Result() : await Measure("echo", ["echo"], clients, seconds);
var data = Directory.CreateTempSubdirectory("wr-load-");
try
{
    var backend = await Measure("backend", ["backend", data.FullName, accounts.ToString(CultureInfo.InvariantCulture)], clients, seconds);
    Console.WriteLine();
    Console.WriteLine($"{"",-36} {"count",7} {"p50 ms",8} {"p99 ms",8} {"max ms",8} {"failed",7}");
    // With the floor left out its `Result` is empty, so its rows show a count of 0 and dashes.
    foreach (var (name, result) in new[] { ("Kestrel echo (floor)", floor), ("local backend", backend) })
    {
        Console.WriteLine(Row(name + ": registration", result.Registrations, result.RegistrationFailures));
        Console.WriteLine(Row(name + ": login", result.Logins, result.LoginFailures));
        Console.WriteLine(Row(name + ": tap", result.Taps, result.TapFailures));
    }
    if (!backend.FailureCodes.IsEmpty)
        Console.WriteLine("answers other than ok from the backend: " + string.Join(", ", backend.FailureCodes.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key} {p.Value}")));
    Console.WriteLine($"games played against the backend: {backend.Games} (rooms not joined: {backend.NoRoom}); clients dropped (no connection or a broken one): echo {floor.Dropped}, backend {backend.Dropped}");
}
finally
{
    data.Delete(true);
}
return 0;

// Takes the argument after the first occurrence of the name. A name that is missing, or stands
// last with no value behind it, gives the fallback; a value that is not a whole number throws.
int Option(string name, int fallback)
{
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
}

// Sorts the given list in place and without a lock, so it may run only when no client adds to the
// list any more.
static string Row(string name, List<double> times, int failed)
{
    // Without a single time there is no percentile to look up, and the index below would be -1.
    if (times.Count == 0) return $"{name,-36} {0,7} {"-",8} {"-",8} {"-",8} {failed,7}";
    times.Sort();
    // Nearest rank: the smallest measured time that at least the share q of the times do not
    // exceed. Of 10 times, p50 is rank 5, index 4, and p99 is ceil(9.9) = 10, index 9, the same as
    // the maximum.
    double At(double q) => times[Math.Min(times.Count - 1, (int)Math.Ceiling(q * times.Count) - 1)];
    return $"{name,-36} {times.Count,7} {At(0.50),8:F1} {At(0.99),8:F1} {times[^1],8:F1} {failed,7}";
}

// Starts one child, waits for its port, runs the clients to their end and returns what they
// measured. The child is stopped whether the run succeeds or throws.
static async Task<Result> Measure(string name, string[] hostArgs, int clients, int seconds)
{
    var self = Environment.ProcessPath!;
    var start = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true };
    // Under the dotnet command the process path is dotnet, so the assembly has to come before the
    // role's own arguments.
    if (self.EndsWith("dotnet", StringComparison.Ordinal)) start.ArgumentList.Add(typeof(Result).Assembly.Location);
    foreach (var arg in hostArgs) start.ArgumentList.Add(arg);
    using var host = Process.Start(start)!;
    try
    {
        var startup = host.StandardOutput.ReadLineAsync();
        // The backend fills its database before it prints the port, so the five minutes must cover
        // the prefill too. A timeout, an output that ends and a first line of another kind all
        // count as a failed start.
        if (await Task.WhenAny(startup, Task.Delay(TimeSpan.FromMinutes(5))) != startup || await startup is not { } line || !line.StartsWith("port ", StringComparison.Ordinal))
            throw new InvalidOperationException(name + " did not start");
        var uri = new Uri($"ws://127.0.0.1:{line["port ".Length..]}{SocketPath}");
        Console.WriteLine($"{name}: listening, {clients} clients start");
        var result = new Result();
        // One clock for all clients: those that start late stop at the same moment as the others
        // and simply play for a shorter time.
        var end = Stopwatch.StartNew();
        var total = TimeSpan.FromSeconds(seconds);
        // Registrations are spread over the first third of the run, so they come while others play.
        var spread = total / 3;
        // Client i starts at i / clients of the spread. In a run of 45 s the spread is 15 s, so
        // client 250 of 500 starts after 7.5 s.
        await Task.WhenAll(Enumerable.Range(0, clients).Select(i => Task.Run(() => Play(uri, TimeSpan.FromTicks(spread.Ticks * i / clients), total, end, result, i))));
        Console.WriteLine($"{name}: done in {end.Elapsed.TotalSeconds:F0} s");
        return result;
    }
    finally
    {
        // The end of its input is the child's signal to shut down in order; only one that has not
        // exited after 10 seconds is killed.
        try { host.StandardInput.Close(); } catch (IOException) { }
        if (!host.WaitForExit(10_000)) host.Kill();
    }
}

// Plays one client from registration to the end of the run. A refused registration or login is
// counted and ends the client at once, and a broken connection is counted as dropped, so one
// client's trouble does not stop the others.
static async Task Play(Uri uri, TimeSpan delay, TimeSpan total, Stopwatch clock, Result result, int number)
{
    await Task.Delay(delay);
    var from = System.Net.IPAddress.Parse($"127.2.{number / 250}.{number % 250 + 1}");
    try
    {
        string uid, password;
        // This connection is closed at the end of the block, so the login below goes through a
        // fresh one and rests on the uid and password alone.
        await using (var registering = new Client())
        {
            await registering.Connect(uri, from);
            var (registered, registration) = await registering.Ask("auth.registerAndLogin", new TavrixObject { ["ckey"] = ClientKey, ["auths"] = new List<object?>() });
            // Also true when no answer came: a null answer gives a null code, which is not "ok".
            if (registered?.SafeGetString("errorCode", "") != "ok")
            {
                result.Failed("auth.registerAndLogin", registered);
                Interlocked.Increment(ref result.RegistrationFailures);
                return;
            }
            result.Add(result.Registrations, registration);
            var body = registered["data"] as TavrixObject ?? new TavrixObject();
            (uid, password) = (body.SafeGetString("uid", "") ?? "", body.SafeGetString("password", "") ?? "");
        }
        await using var client = new Client();
        await client.Connect(uri, from);
        var (loggedIn, login) = await client.Ask("user.login", new TavrixObject { ["login"] = uid, ["auth"] = password, ["ckey"] = ClientKey });
        if (loggedIn?.SafeGetString("errorCode", "") != "ok")
        {
            result.Failed("user.login", loggedIn);
            Interlocked.Increment(ref result.LoginFailures);
            return;
        }
        result.Add(result.Logins, login);
        // Bounded: at most this many games, and none after the end of the run.
        for (var game = 0; game < 100 && clock.Elapsed < total; game++)
        {
            // Must come before the queue request: a "room.join" or "game.finish" left from the
            // last game would be taken for this one, and clearing later could lose a push that
            // overtakes the answer.
            client.Pushes.Clear();
            var (queued, _) = await client.Ask("matchmaking.add", new TavrixObject { ["typeID"] = "game", ["levelID"] = 1, ["subtype"] = "", ["isRaceEvent"] = false, ["v2"] = 1 });
            if (queued?.SafeGetString("errorCode", "") != "ok") break;
            var join = await client.WaitPush("room.join", TimeSpan.FromSeconds(30));
            if (join == null)
            {
                Interlocked.Increment(ref result.NoRoom);
                break;
            }
            var body = join["data"] as TavrixObject ?? new TavrixObject();
            var row = body["levelRow"] as TavrixObject ?? new TavrixObject();
            // The indexes run on from picture to picture, so the first one of this picture lies
            // behind those of the earlier ones: with 5 differences each, picture 1 starts at 0 and
            // picture 3 at 10. Each tap then takes the next index.
            var idx = row.SafeGetValue("diffAmount", 5) * (body.SafeGetValue("imageIndex", 1) - 1);
            await client.Ask("room.event", new TavrixObject { ["actionID"] = "game.ready" });
            // A person looks at the picture before the first find.
            await Task.Delay(700);
            var finished = false;
            // Ends at 60 taps, at the end of the run or on a finishing push. The echo server sends
            // no such push, so its games always end by one of the first two.
            for (var tap = 0; tap < 60 && !finished && clock.Elapsed < total; tap++)
            {
                var (answer, time) = await client.Ask("room.event", new TavrixObject { ["actionID"] = "game.click", ["hit"] = true, ["idx"] = idx++ });
                // Only a missing answer is a failure here; an answer with any code is timed as a
                // tap.
                if (answer == null) Interlocked.Increment(ref result.TapFailures);
                else result.Add(result.Taps, time);
                // The end of a game comes as a push and not in the tap's answer, so the pushes are
                // looked at after every tap.
                finished = client.Pushes.ContainsKey("game.finish") || client.Pushes.ContainsKey("room.dead");
                await Task.Delay(500 + Random.Shared.Next(250));
            }
            // A game cut short by the tap limit or the clock is left explicitly, so the client
            // does not queue again while still in its room.
            if (!finished) await client.Ask("room.event", new TavrixObject { ["actionID"] = "game.leave" });
            Interlocked.Increment(ref result.Games);
        }
    }
    catch (Exception e) when (e is WebSocketException or OperationCanceledException or InvalidOperationException)
    {
        // The message is cut at its first full stop, so that errors with the same first sentence
        // share one count.
        result.FailureCodes.AddOrUpdate("dropped: " + e.GetType().Name + " " + e.Message.Split('.')[0], 1, (_, n) => n + 1);
        Interlocked.Increment(ref result.Dropped);
    }
}

// Answers each request with "ok" and does no work of its own, so the times measured against it are
// those of the clients, the serializer, Kestrel and loopback.
static async Task RunEcho()
{
    var builder = WebApplication.CreateSlimBuilder();
    builder.Logging.ClearProviders();
    // Port 0 lets the system choose a free one; the real number can be read from `app.Urls` only
    // after the start.
    builder.WebHost.UseUrls("http://127.0.0.1:0");
    var app = builder.Build();
    app.UseWebSockets();
    app.Map(SocketPath, async (HttpContext context) =>
    {
        if (!context.WebSockets.IsWebSocketRequest) return;
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        var buffer = new byte[1 << 16];
        while (socket.State == WebSocketState.Open)
        {
            var length = 0;
            ValueWebSocketReceiveResult received;
            do
            {
                received = await socket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
                if (received.MessageType == WebSocketMessageType.Close) return;
                length += received.Count;
            }
            while (!received.EndOfMessage && length < buffer.Length);
            // A message that is not an object gets no answer, and the loop goes on with the next
            // one.
            if (MessagePackDeserializer.Parse(new ArraySegment<byte>(buffer, 0, length)) is not TavrixObject request) continue;
            var type = request.SafeGetString("t", "");
            // The same answer and, to a queue, the same room push the clients wait for from the backend.
            await Send(socket, new TavrixObject { ["t"] = type, ["id"] = request.SafeGetValue("id", 0), ["errorCode"] = "ok", ["data"] = new TavrixObject() });
            // The push has no id, which is how the client tells it from an answer. Picture 1 with
            // 5 differences makes the tap index start at 0.
            if (type == "matchmaking.add")
                await Send(socket, new TavrixObject { ["t"] = "room.join", ["data"] = new TavrixObject { ["imageIndex"] = 1, ["levelRow"] = new TavrixObject { ["diffAmount"] = 5 } } });
        }
    });
    await app.StartAsync();
    var address = app.Urls.First();
    Console.WriteLine("port " + new Uri(address).Port.ToString(CultureInfo.InvariantCulture));
    await Console.In.ReadToEndAsync();
    await app.StopAsync();

    static Task Send(WebSocket socket, TavrixObject envelope) =>
        socket.SendAsync(new MessagePackSerializer().Serialize(envelope).ToArray(), WebSocketMessageType.Binary, true, CancellationToken.None);
}

// Builds the backend over the prefilled database, prints the port and serves until the input ends.
// The prefill comes before the port is printed, so it is not part of any measured time.
static async Task RunBackend(string folder, int prefill)
{
    var content = ContentFolder();
    var database = LocalDatabase.Open(Path.Combine(folder, LocalDatabase.FileName));
    Prefill(database, prefill);
    var store = new SqliteAccountStore(database);
    var warn = (string _) => { };
    var game = new GameServer(new GameServerOptions { Levels = GameLevelTables.Load(content, warn), Database = database });
    var boards = new BoardsMessageHandler(new GameApiMessageHandler(null, game), new CompetitionBoards(new BoardsOptions { Database = database }), game);
    var state = new UserStateMessageHandler(boards, new LocalUserStateSeed { Badges = RewardsMessageHandler.CollectionBadges() }, accountStore: store);
    // `boards` and `state` need each other: `state` takes `boards` in its constructor, so the way
    // back can be set only now. The same holds for `game` and its accounts on the next line. Both
    // must be set before the server starts.
    boards.UserState = state;
    game.Accounts = new UserStatePlayerAccounts(state, store);
    // The handlers are nested, each taking the next as its first argument: login, housing,
    // rewards, economy, then `state`, which holds `boards` and the game's own handler. Without a
    // content folder the daily quests are an empty table.
    var login = new LoginMessageHandler(store, new PortalTokens(),
        new HousingMessageHandler(
            new RewardsMessageHandler(new EconomyMessageHandler(state, store), state, store, game, null, content == null ? new Dictionary<int, (int, int)>() : RewardsMessageHandler.LoadDailyQuests(content, warn)),
            state, store, HouseCatalog.Load(content, warn), game),
        new LoginHandlerOptions { ClientKey = ClientKey, LoginListener = game });
    var handler = new EnvelopeMessageHandler(login);
    // The block makes the server stop before `game` and `database` are disposed below, as its
    // handlers use both.
    await using (var server = new LocalBackendServer(LocalBackendOptions.ForTests()).Add(new WebSocketEndpoint(null, handler)))
    {
        await server.StartAsync();
        Console.WriteLine("port " + server.HttpPort.ToString(CultureInfo.InvariantCulture));
        // Only when the variable is set, a line each second shows whether slow answers go along
        // with a full thread pool, lock waits or garbage collection. It goes to standard error, as
        // standard output carries the port.
        using var watch = Environment.GetEnvironmentVariable("WR_LOAD_WATCH") == null ? null : new Timer(_ =>
            Console.Error.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} pool threads {ThreadPool.ThreadCount}, queued {ThreadPool.PendingWorkItemCount}, lock waits {Monitor.LockContentionCount}, GC pause {GC.GetTotalPauseDuration().TotalMilliseconds:F0} ms, collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, heap {GC.GetGCMemoryInfo().HeapSizeBytes >> 20} MB"),
            null, 1000, 1000);
        await Console.In.ReadToEndAsync();
    }
    game.Dispose();
    database.Dispose();
}

// The shipped tables, found from the build output up to the source tree; none leaves the built-in ones.
static string? ContentFolder()
{
    for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
    {
        var data = Path.Combine(folder.FullName, "src", "App", "Data");
        if (Directory.Exists(data)) return data;
    }
    return null;
}

// Accounts as players leave them: a password per installation, a device binding, a few dozen attributes, progress.
static void Prefill(LocalDatabase database, int count)
{
    // The fixed seed gives the accounts the same random values on every run, so that runs can be
    // compared.
    var random = new Random(11);
    // All accounts go in through one write, so there is no separate transaction for each of them.
    database.Write(transaction =>
    {
        for (var i = 0; i < count; i++)
        {
            var id = LocalDatabase.FirstAccountId + i;
            // Eight random bytes make 16 hex digits after the "u". The clients do not log in to
            // these accounts, they register their own; these only give the database its size.
            var account = new LocalAccount { Id = id, Uid = "u" + Convert.ToHexString(BitConverter.GetBytes(random.NextInt64())).ToLowerInvariant(), Name = "Player " + id };
            account.Credentials.Add(new LocalCredential { Id = "c" + i, Salt = Convert.ToBase64String(BitConverter.GetBytes(random.NextInt64())), Hash = Convert.ToBase64String(new byte[32]) });
            account.Bind("device", "device-" + id);
            foreach (var key in new[] { "coins", "exp", "level", "gameLevelID", "episodeID", "lastImageID5", "lastImageID7", "housingMoney", "housingPoints", "housingLevel" })
                account.Attributes[key] = JsonSerializer.SerializeToElement(random.Next(1, 5000));
            for (var k = 0; k < 20; k++) account.Attributes["flag" + k] = JsonSerializer.SerializeToElement(random.Next(2) == 1);
            account.Attributes["avatarURL"] = JsonSerializer.SerializeToElement("https://example.invalid/avatar/" + id);
            account.ServerState["credits"] = JsonSerializer.SerializeToElement(new { Day = "2026-12-01", Finds = 20, Drawn = 3, Prizes = 0 });
            database.Execute(transaction, "INSERT INTO accounts (id, uid, data) VALUES ($id, $uid, $data)",
                ("$id", id), ("$uid", account.Uid), ("$data", JsonSerializer.Serialize(account, new JsonSerializerOptions { DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull })));
            var progress = new PlayerProgress { GamesPlayed = random.Next(200), MoneyboxCoins = random.Next(1000) };
            // The upper bound of `Next` is exclusive, so each of the 20 levels gets 1 to 3 stars.
            for (var level = 1; level <= 20; level++) progress.LevelStars[level] = random.Next(1, 4);
            database.Execute(transaction, "INSERT INTO progress (account_id, data) VALUES ($id, $data)", ("$id", id), ("$data", JsonSerializer.Serialize(progress)));
        }
        database.SetMeta(transaction, LegacyJsonImport.DoneKey, "bench");
    });
}

/// <summary>What the clients measured, in milliseconds.</summary>
sealed class Result
{
    /// <summary>
    /// All clients of a run add to these lists at the same time, so additions go through `Add`,
    /// which locks the list.
    /// </summary>
    public readonly List<double> Registrations = new();
    public readonly List<double> Taps = new();
    public readonly List<double> Logins = new();
    /// <summary>
    /// The counters are fields and not properties because `Interlocked.Increment` needs a reference
    /// to them.
    /// </summary>
    public int RegistrationFailures;
    public int LoginFailures;
    public int TapFailures;
    public int Games;
    public int NoRoom;
    public int Dropped;

    /// <summary>Answers other than "ok" by request and code ("none" when no answer came).</summary>
    public readonly ConcurrentDictionary<string, int> FailureCodes = new(StringComparer.Ordinal);

    /// <summary>
    /// Counts under request and code together, so a login without an answer adds to "user.login
    /// none".
    /// </summary>
    public void Failed(string request, TavrixObject? answer) =>
        FailureCodes.AddOrUpdate(request + " " + (answer?.SafeGetString("errorCode", "") ?? "none"), 1, (_, n) => n + 1);

    public void Add(List<double> list, double value)
    {
        // Locks the list itself, so adding a tap does not wait for someone adding a login.
        lock (list) list.Add(value);
    }
}

/// <summary>One WebSocket client: requests matched to their answers by id, pushes kept by type.</summary>
sealed class Client : IAsyncDisposable
{
    private static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(30);
    private readonly ClientWebSocket _socket = new();
    private readonly ConcurrentDictionary<int, TaskCompletionSource<TavrixObject>> _pending = new();
    /// <summary>
    /// Serves only to wake `WaitPush`; the content of a push is taken from `Pushes`.
    /// </summary>
    private readonly Channel<TavrixObject> _pushes = Channel.CreateUnbounded<TavrixObject>();
    private readonly CancellationTokenSource _stop = new();
    private Task _reader = Task.CompletedTask;
    /// <summary>
    /// Incremented before use, so the first id is 1 and 0 stays free to mean a message without an
    /// id.
    /// </summary>
    private int _nextId;

    /// <summary>The last push of each type since the last clear.</summary>
    public ConcurrentDictionary<string, TavrixObject> Pushes { get; } = new();

    /// <summary>Connects from a loopback address of its own.</summary>
    public async Task Connect(Uri uri, System.Net.IPAddress from)
    {
        using var timeout = new CancellationTokenSource(AnswerTimeout);
        using var invoker = new HttpMessageInvoker(new SocketsHttpHandler
        {
            ConnectCallback = async (context, token) =>
            {
                // Without `NoDelay` the system may hold back small packets to join them, which
                // would show up as answer time.
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    // Port 0 leaves the port to the system; only the address is fixed.
                    socket.Bind(new System.Net.IPEndPoint(from, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, token);
                    // The stream now owns the socket and closes it; before this point a failure
                    // has to dispose it, as the catch below does.
                    return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        });
        await _socket.ConnectAsync(uri, invoker, timeout.Token);
        // Started only after the connection stands, because `Read` ends as soon as the socket is
        // not open.
        _reader = Task.Run(Read);
    }

    /// <summary>The answer and the milliseconds it took; no answer within the bound is none.</summary>
    public async Task<(TavrixObject? Answer, double Milliseconds)> Ask(string type, TavrixObject data)
    {
        var id = Interlocked.Increment(ref _nextId);
        // Keeps the caller's code from running inside `TrySetResult`, where it would hold up the
        // reader loop and delay the other messages.
        var waiting = new TaskCompletionSource<TavrixObject>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Entered before the request is sent, so that even the quickest answer finds its waiter.
        _pending[id] = waiting;
        var bytes = new MessagePackSerializer().Serialize(new TavrixObject { ["t"] = type, ["id"] = id, ["data"] = data }).ToArray();
        // Started after the serialization, so the time covers sending, the server and the way
        // back.
        var clock = Stopwatch.StartNew();
        await _socket.SendAsync(bytes, WebSocketMessageType.Binary, true, _stop.Token);
        var done = await Task.WhenAny(waiting.Task, Task.Delay(AnswerTimeout, _stop.Token));
        // An answer that comes after this finds no waiter, and `Read` then files it as a push
        // under its type.
        _pending.TryRemove(id, out _);
        return done == waiting.Task ? (waiting.Task.Result, clock.Elapsed.TotalMilliseconds) : (null, clock.Elapsed.TotalMilliseconds);
    }

    /// <summary>
    /// Returns the last push of the type, at once if it is there already, and null when the bound
    /// runs out. Pushes of other types wake the loop, which then waits on with the time that is
    /// left.
    /// </summary>
    public async Task<TavrixObject?> WaitPush(string type, TimeSpan bound)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < bound)
        {
            if (Pushes.TryGetValue(type, out var push)) return push;
            using var timeout = new CancellationTokenSource(bound - clock.Elapsed);
            try
            {
                await _pushes.Reader.WaitToReadAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                return null;
            }
            // Empties the wake-up signals. Nothing is lost, as `Read` stores a push in `Pushes`
            // before it signals, and the loop looks there again.
            while (_pushes.Reader.TryRead(out _))
            {
            }
        }
        return null;
    }

    /// <summary>
    /// The only reader of the socket. It joins the frames of a message, gives an answer to the
    /// `Ask` that waits for its id and files the rest as pushes, until the socket closes or
    /// `DisposeAsync` cancels it.
    /// </summary>
    private async Task Read()
    {
        var buffer = new byte[1 << 20];
        try
        {
            while (_socket.State == WebSocketState.Open)
            {
                var length = 0;
                ValueWebSocketReceiveResult received;
                do
                {
                    received = await _socket.ReceiveAsync(buffer.AsMemory(length), _stop.Token);
                    if (received.MessageType == WebSocketMessageType.Close) return;
                    length += received.Count;
                }
                while (!received.EndOfMessage && length < buffer.Length);
                if (MessagePackDeserializer.Parse(new ArraySegment<byte>(buffer, 0, length)) is not TavrixObject message) continue;
                var id = message.SafeGetValue("id", 0);
                if (id != 0 && _pending.TryGetValue(id, out var waiting)) waiting.TrySetResult(message);
                else
                {
                    Pushes[message.SafeGetString("t", "") ?? ""] = message;
                    _pushes.Writer.TryWrite(message);
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling and aborting end a pending receive, so the reader can be awaited before the
        // objects it uses are disposed. If `Connect` never succeeded, `_reader` is still the
        // completed task.
        _stop.Cancel();
        _socket.Abort();
        try { await _reader; } catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
        _socket.Dispose();
        _stop.Dispose();
    }
}
