/*
 * Lets tests run whole managers in memory, with incoming messages raised by hand and outgoing
 * requests kept in a list. FakeApi ties the parts together: its Create method is the request
 * factory, so a request made by the code under test lands in Requests, while SubscriberLink
 * delivers messages and collects what subscribers throw.
 */
using Backend.Client;
using Backend.Data;

namespace Backend.Tests.Data;

/// <summary>A link whose messages the test raises, subscriber by subscriber as the communicator does.</summary>
internal sealed class SubscriberLink : ITavrixApiLink
{
    public event MessageReceivedHandler? MessageReceived;

    public event TavrixCommunicator.PreDestroyHandler? PreDestroy;

    public TavrixCommunicator? Communicator => null;

    public List<Exception> SubscriberErrors { get; } = new();

    public void AddMergeableRequestType(TavrixRequestDescriptor descriptor)
    {
    }

    public void Raise(string messageType, TavrixObject? data, string errorCode = "ok", int requestId = 0)
    {
        if (MessageReceived is null) return;
        foreach (var handler in MessageReceived.GetInvocationList())
        {
            // Each handler is guarded on its own, so a throwing one does not stop the rest. The
            // exception shows up nowhere but in SubscriberErrors, so a test that expects a failure
            // must look there.
            try
            {
                ((MessageReceivedHandler)handler)(messageType, errorCode, data, requestId);
            }
            catch (Exception e)
            {
                SubscriberErrors.Add(e);
            }
        }
    }

    public void Destroy() => PreDestroy?.Invoke();
}

/// <summary>A request recorded instead of sent; the test answers it.</summary>
internal sealed class FakeRequest : AbstractCommunicatorRequest
{
    public FakeRequest(string messageType, TavrixObject data) : base(null, messageType, data)
    {
    }

    public bool Sent { get; private set; }

    public string Body => Data!.ToJSONString();

    /// <summary>
    /// The base is given a null communicator, so both checks answer true without consulting one.
    /// </summary>
    protected override bool CheckCommunicatorValid() => true;

    protected override bool CheckCommunicatorReady() => true;

    protected override void OnCommunicatorReady() => Sent = true;

    public void Answer(string errorCode, TavrixObject? data) => InvokeCallback(errorCode, data);
}

internal sealed class FakeService : AbstractTavrixApiService
{
    public FakeService(SubscriberLink link, RequestFactoryMethod factory) : base(link, factory)
    {
    }
}

/// <summary>A service over a fake link that records every request it makes.</summary>
internal sealed class FakeApi
{
    public FakeApi()
    {
        // Property initialisers run before this body, so Link and Requests already exist when the
        // service receives them.
        Service = new FakeService(Link, Create);
    }

    public SubscriberLink Link { get; } = new();

    public FakeService Service { get; }

    public List<FakeRequest> Requests { get; } = new();

    public bool Refuse { get; set; }

    public AbstractTavrixApiService.RequestFactoryMethod Factory => Create;

    /// <summary>
    /// Throws when no request has been made yet.
    /// </summary>
    public FakeRequest Last => Requests[^1];

    private AbstractCommunicatorRequest? Create(string messageType, TavrixObject data)
    {
        // A refused request is not recorded, so Requests stays unchanged.
        if (Refuse) return null;
        var request = new FakeRequest(messageType, data);
        Requests.Add(request);
        return request;
    }
}

/// <summary>
/// Each single quote becomes a double quote, so sample text cannot contain an apostrophe inside a
/// value.
/// </summary>
internal static class Json
{
    /// <summary>JSON text written with single quotes.</summary>
    public static TavrixObject Obj(string text) => TavrixObject.FromJSONString(text.Replace('\'', '"'))!;

    public static string Text(string singleQuoted) => singleQuoted.Replace('\'', '"');
}
