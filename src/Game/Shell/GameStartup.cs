using System.Diagnostics;
using Backend.Client;
using Backend.Client.Platform;
using Engine;
using Engine.Logging;
using Game.Api;

namespace Game.Shell;

/// <summary>What start-up needs to know before it can reach the backend.</summary>
public sealed class GameStartupOptions
{
    /// <summary>The publisher-portal user that signs in on this device.</summary>
    public long PortalUserId { get; init; } = 1;

    public TavrixProjectInfo Project { get; init; } = new("wisp-revel", "", TavrixProjectMode.Live);
}

/// <summary>
/// The start-up steps from the portal login to the player's data: the holder's context for the
/// portal user, its connection settings, connection and login, the static tables, then the game
/// variables, the attributes, the logic trees and the badges. Each finished step moves the start
/// scene's progress bar; the last line is "player data ready".
/// </summary>
public sealed class GameStartup : IDisposable
{
    public const string ReadyLine = "player data ready";

    public static readonly IReadOnlyList<string> StepNames = new[]
    {
        "PortalLogin", "Config", "Connect", "Login", "Tables", "GameVariables", "Attributes", "Logic", "Badges",
    };

    private readonly ITavrixContextMaster _holder;
    private readonly GameStartupOptions _options;
    private readonly HashSet<string> _done = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private ServerService? _server;
    private TaskCompletionSource? _connected;
    private TaskCompletionSource? _loggedIn;

    public GameStartup(ITavrixContextMaster holder, GameStartupOptions options)
    {
        _holder = holder ?? throw new ArgumentNullException(nameof(holder));
        _options = options ?? throw new ArgumentNullException(nameof(options));
    }

    /// <summary>Finished steps over all steps, times 0.9; 1 once the player data is ready.</summary>
    public float Progress => IsReady ? 1f : 0.9f * _done.Count / StepNames.Count;

    public bool IsReady { get; private set; }

    /// <summary>Why start-up stopped; none while it runs or once ready.</summary>
    public string? Failure { get; private set; }

    public IReadOnlyCollection<string> DoneSteps => _done;

    public ServerService? Server => _server;

    public event Action<string>? StepDone;
    public event Action? Ready;
    public event Action<string>? Failed;

    /// <summary>Runs the steps on the main thread; completes when the data is ready or start-up failed.</summary>
    public async Task RunAsync()
    {
        try
        {
            await RunSteps(_stop.Token);
            IsReady = true;
            EngineLog.Log($"[GameStartup] {ReadyLine} after {_watch.ElapsedMilliseconds} ms");
            Ready?.Invoke();
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
            Fail(Failure ?? "stopped");
        }
        catch (Exception e)
        {
            Fail(LogUtil.GetReducedException(e));
        }
    }

    private async Task RunSteps(CancellationToken token)
    {
        RizozaSdk.LogIn(_options.PortalUserId);
        Done("PortalLogin");

        var context = _holder.Context;
        // The backend's configuration strings; without an answer the build's own addresses.
        IDictionary<string, object?>? remote;
        using (var loading = new TavrixConfigLoadingService(_options.Project.ProjectID ?? ""))
            remote = await loading.Load(null, token);
        context.Config.Initialize(_options.Project, remote);
        if (!context.Config.CheckConnectionParametersValid()) throw new InvalidOperationException(context.Config.DescribeNoTransport());
        if (remote != null && remote.ContainsKey("tables_path")) TablesConfig.Init(remote);
        EngineLog.Log("[GameStartup] Configuration strings " + (remote == null ? "not loaded, using the built-in addresses" : "loaded"));
        Done("Config");

        _connected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _loggedIn = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        context.Communicator.ConnectionSucceeded += OnConnected;
        context.Auth.LoginSucceeded += OnLoggedIn;
        context.Communicator.HandlerFailed += OnHandlerFailed;
        _server = new ServerService(_holder);
        _server.ConnectionLost += OnConnectionLost;
        _server.StartCommunicator();

        var tables = TablesStep(context, token);
        await _connected.Task.WaitAsync(token);
        var communicator = context.Communicator;
        EngineLog.Log("[GameStartup] Connected over " + (communicator.ConnectedKcp ? "KCP" : communicator.ConnectedWebSocket ? "WebSocket" : communicator.ConnectedHttp ? "HTTP" : "an unknown transport"));
        Done("Connect");
        await _loggedIn.Task.WaitAsync(token);
        Done("Login");
        EngineLog.Log("[GameStartup] " + (context.Auth.JustRegistered ? "Registered" : "Logged in") + " as user " + context.Auth.UserID);
        await tables;

        var api = context.Api;
        var vars = Answer(done => api.Vars.GetAll((code, _) => done(code)), "GameVariables", token);
        var attributes = Answer(done => api.UserAttr.GetAll((code, _) => done(code)), "Attributes", token);
        var logic = LogicStep(context, token);
        var badges = Answer(done => api.BadgeV2.Get((code, _) => done(code)), "Badges", token);
        await Task.WhenAll(vars, attributes, logic, badges);
    }

    private async Task TablesStep(TavrixApiContext context, CancellationToken token)
    {
        await context.Tables.Load(false).WaitAsync(token);
        if (!context.Tables.Loaded) throw new InvalidOperationException("the static tables did not load");
        Done("Tables");
    }

    private async Task LogicStep(TavrixApiContext context, CancellationToken token)
    {
        var manager = context.LogicManager ?? throw new InvalidOperationException("the context has no logic manager");
        var updated = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnUpdated(Dictionary<int, Backend.Data.LogicNode> nodes) => updated.TrySetResult();
        // The manager keeps quiet about a failed answer; without this the step would wait forever.
        void OnMessage(string type, string code, TavrixObject? data, int requestId)
        {
            if (type == "logic.get" && code != TavrixErrorCodes.OK) updated.TrySetException(new InvalidOperationException("Logic answered " + code));
        }
        manager.LogicUpdated += OnUpdated;
        context.Communicator.MessageReceived += OnMessage;
        try
        {
            manager.RequestLogicGet(true);
            await updated.Task.WaitAsync(token);
        }
        finally
        {
            manager.LogicUpdated -= OnUpdated;
            context.Communicator.MessageReceived -= OnMessage;
        }
        EngineLog.Log($"[GameStartup] {manager.Nodes.Count} logic trees");
        Done("Logic");
    }

    /// <summary>Sends one read and waits for its "ok" answer; any other answer stops start-up.</summary>
    private async Task Answer(Func<Action<string>, bool> send, string step, CancellationToken token)
    {
        var answer = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!send(code => answer.TrySetResult(code))) throw new InvalidOperationException(step + ": no request could be made");
        var code = await answer.Task.WaitAsync(token);
        if (code != TavrixErrorCodes.OK) throw new InvalidOperationException(step + " answered " + code);
        Done(step);
    }

    private void Done(string step)
    {
        if (!_done.Add(step)) return;
        EngineLog.Log($"[GameStartup] {step} done after {_watch.ElapsedMilliseconds} ms");
        StepDone?.Invoke(step);
    }

    private void OnConnected() => _connected?.TrySetResult();

    private void OnLoggedIn() => _loggedIn?.TrySetResult();

    // An answer whose handling threw never finishes its step: stop instead of waiting for it.
    private void OnHandlerFailed(string what, Exception error)
    {
        if (IsReady) return;
        Failure ??= what + " could not be handled: " + error.Message;
        _stop.Cancel();
    }

    private void OnConnectionLost()
    {
        Failure ??= "the backend connection failed";
        _stop.Cancel();
    }

    private void Fail(string reason)
    {
        Failure ??= reason;
        EngineLog.LogError("[GameStartup] Start-up failed: " + Failure);
        Failed?.Invoke(Failure);
    }

    public void Dispose()
    {
        _stop.Cancel();
        if (_holder.TryGetContext(out var context) && context != null)
        {
            context.Communicator.ConnectionSucceeded -= OnConnected;
            context.Auth.LoginSucceeded -= OnLoggedIn;
            context.Communicator.HandlerFailed -= OnHandlerFailed;
        }
        if (_server != null) _server.ConnectionLost -= OnConnectionLost;
        _server?.Dispose();
        _stop.Dispose();
    }
}
