/*
 * Lets tests drive the API modules without a network. RecordingApi creates the modules over a
 * TestApiService, whose request factory keeps each request in a list and whose link is a
 * RecordingLink. A test calls a module method, takes the request from Last and completes it with
 * Answer, or raises a push with Link.Push. Exceptions thrown by handlers do not reach the test
 * directly: the link stores them in SubscriberErrors, and for answers the request returns the
 * logged lines.
 */
using Backend.Client;
using Backend.Data;
using Game.Api;
using Microsoft.Extensions.Logging;

namespace Game.Tests.Api;

/// <summary>A link whose pushes the test raises; each subscriber is called on its own, as the communicator does.</summary>
internal sealed class RecordingLink : ITavrixApiLink
{
    public event MessageReceivedHandler? MessageReceived;

    public event TavrixCommunicator.PreDestroyHandler? PreDestroy;

    /// <summary>
    /// No communicator stands behind the link, so code using it has to cope with null here.
    /// </summary>
    public TavrixCommunicator? Communicator => null;

    public List<TavrixRequestDescriptor> Mergeable { get; } = new();

    public List<Exception> SubscriberErrors { get; } = new();

    /// <summary>
    /// An event without handlers is null, which counts as zero.
    /// </summary>
    public int SubscriberCount => MessageReceived?.GetInvocationList().Length ?? 0;

    public void AddMergeableRequestType(TavrixRequestDescriptor descriptor) => Mergeable.Add(descriptor);

    public void Push(string messageType, TavrixObject? data, string errorCode = "ok", int requestId = 0)
    {
        if (MessageReceived is null) return;
        foreach (var handler in MessageReceived.GetInvocationList())
        {
            try
            {
                ((MessageReceivedHandler)handler)(messageType, errorCode, data, requestId);
            }
            catch (Exception e)
            {
                // The loop goes on after a failure, where a plain Invoke would stop at the first
                // exception. A test that expects no failure has to look at this list itself.
                SubscriberErrors.Add(e);
            }
        }
    }

    public void Destroy() => PreDestroy?.Invoke();
}

/// <summary>A request that is recorded instead of sent; the test answers it.</summary>
internal sealed class RecordingRequest : AbstractCommunicatorRequest
{
    /// <summary>
    /// The base class gets no communicator, so the two checks below are overridden to return true.
    /// Sending then reaches OnCommunicatorReady, which only sets Sent.
    /// </summary>
    public RecordingRequest(string messageType, TavrixObject data) : base(null, messageType, data)
    {
    }

    private readonly ListLogger _logger = new();

    public bool Sent { get; private set; }

    protected override ILogger Logger => _logger;

    public string Body => Data!.ToJSONString();

    protected override bool CheckCommunicatorValid() => true;

    protected override bool CheckCommunicatorReady() => true;

    protected override void OnCommunicatorReady() => Sent = true;

    /// <summary>Delivers the answer; the line the request layer logged for a failing handler, or null.</summary>
    public string? Answer(string errorCode, TavrixObject? data)
    {
        // Cleared first, so the returned text covers this answer only and not lines logged
        // earlier, for example while sending.
        _logger.Lines.Clear();
        InvokeCallback(errorCode, data);
        return _logger.Lines.Count == 0 ? null : string.Join("\n", _logger.Lines);
    }
}

/// <summary>
/// Keeps the formatted text of messages at every level. An exception is seen only as far as the
/// formatter puts it into that text.
/// </summary>
internal sealed class ListLogger : ILogger
{
    public List<string> Lines { get; } = new();

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        Lines.Add(formatter(state, exception));
}

internal sealed class TestApiService : AbstractTavrixApiService
{
    public TestApiService(ITavrixApiLink link, RequestFactoryMethod factory) : base(link, factory)
    {
    }
}

/// <summary>The fourteen modules, in the game's order, over a recording link.</summary>
internal sealed class RecordingApi
{
    public RecordingApi(Func<string, TavrixObject, AbstractCommunicatorRequest?>? factory = null)
    {
        // Link and Requests can be used here because property initialisers run before the
        // constructor body. A given factory replaces recording altogether, so Requests then stays
        // empty. Refuse is read at each request, so a test can switch it at any time.
        Service = new TestApiService(Link, (type, data) =>
        {
            if (factory is not null) return factory(type, data);
            if (Refuse) return null;
            var request = new RecordingRequest(type, data);
            Requests.Add(request);
            return request;
        });
        // Modules subscribe to the link as they are created, so this order is also the order in
        // which a push reaches them.
        Action = new TavrixApiModuleAction(Service);
        Badge = new TavrixApiModuleBadge(Service);
        BadgeV2 = new TavrixApiModuleBadgeV2(Service);
        Logic = new TavrixApiModuleLogic(Service);
        Matchmaking = new TavrixApiModuleMatchmaking(Service);
        UserAttr = new TavrixApiModuleUserAttr(Service);
        Vars = new TavrixApiModuleVars(Service);
        Room = new TavrixApiModuleRoom(Service);
        Leaderboard = new TavrixApiModuleLeaderboard(Service);
        Ack = new TavrixApiModuleAck(Service);
        Graph = new TavrixApiModuleGraph(Service);
        Chat = new TavrixApiModuleChat(Service);
        Clan = new TavrixApiModuleClan(Service);
        Proxy = new TavrixApiModuleProxy(Service);
    }

    /// <summary>Every request made gets the "notReady" answer of a request layer without a communicator.</summary>
    public static RecordingApi NotReady() => new((type, data) => new TavrixCommunicatorRequest(null, null, type, data));

    public RecordingLink Link { get; } = new();

    public TestApiService Service { get; }

    public List<RecordingRequest> Requests { get; } = new();

    /// <summary>
    /// While true, the factory returns null, so a module gets no request and nothing is recorded.
    /// </summary>
    public bool Refuse { get; set; }

    /// <summary>
    /// Throws when no request has been recorded yet, for example after a refused one.
    /// </summary>
    public RecordingRequest Last => Requests[^1];

    public TavrixApiModuleAction Action { get; }
    public TavrixApiModuleBadge Badge { get; }
    public TavrixApiModuleBadgeV2 BadgeV2 { get; }
    public TavrixApiModuleLogic Logic { get; }
    public TavrixApiModuleMatchmaking Matchmaking { get; }
    public TavrixApiModuleUserAttr UserAttr { get; }
    public TavrixApiModuleVars Vars { get; }
    public TavrixApiModuleRoom Room { get; }
    public TavrixApiModuleLeaderboard Leaderboard { get; }
    public TavrixApiModuleAck Ack { get; }
    public TavrixApiModuleGraph Graph { get; }
    public TavrixApiModuleChat Chat { get; }
    public TavrixApiModuleClan Clan { get; }
    public TavrixApiModuleProxy Proxy { get; }
}

/// <summary>
/// Single quotes spare the tests from escaping double ones. Every single quote is replaced, so
/// {'a':'b'} works but a value cannot contain an apostrophe.
/// </summary>
internal static class Json
{
    /// <summary>Parses JSON text written with single quotes.</summary>
    public static TavrixObject Obj(string text) => TavrixObject.FromJSONString(text.Replace('\'', '"'))!;

    /// <summary>
    /// Makes the same replacement without parsing, so key order and spacing stay as written.
    /// </summary>
    public static string Text(string singleQuoted) => singleQuoted.Replace('\'', '"');
}
