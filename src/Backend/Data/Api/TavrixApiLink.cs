using Backend.Client;

namespace Backend.Data;

/// <summary>
/// What the server-API layer needs of a backend context's communicator: its message and
/// teardown events, and the set of request types whose pending answers are shared. <see cref="TavrixCommunicatorLink"/> is the real one.
/// </summary>
public interface ITavrixApiLink
{
    /// <summary>Every message, answers (request id above 0) and pushes (0), on the main thread.</summary>
    event MessageReceivedHandler? MessageReceived;

    /// <summary>Raised while the communicator is disposed, after its pending requests went.</summary>
    event TavrixCommunicator.PreDestroyHandler? PreDestroy;

    /// <summary>The communicator requests are registered with; null for a link without one.</summary>
    TavrixCommunicator? Communicator { get; }

    void AddMergeableRequestType(TavrixRequestDescriptor descriptor);
}

/// <summary>The link over a real communicator: subscriptions go straight to its events.</summary>
public sealed class TavrixCommunicatorLink : ITavrixApiLink
{
    public TavrixCommunicatorLink(TavrixCommunicator communicator)
    {
        Communicator = communicator ?? throw new ArgumentNullException(nameof(communicator));
    }

    public TavrixCommunicator Communicator { get; }

    TavrixCommunicator? ITavrixApiLink.Communicator => Communicator;

    public event MessageReceivedHandler? MessageReceived
    {
        add => Communicator.MessageReceived += value;
        remove => Communicator.MessageReceived -= value;
    }

    public event TavrixCommunicator.PreDestroyHandler? PreDestroy
    {
        add => Communicator.PreDestroy += value;
        remove => Communicator.PreDestroy -= value;
    }

    public void AddMergeableRequestType(TavrixRequestDescriptor descriptor) => Communicator.MergeableRequestTypes.Add(descriptor);
}
