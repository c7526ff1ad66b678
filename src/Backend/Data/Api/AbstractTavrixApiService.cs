using Backend.Client;

namespace Backend.Data;

/// <summary>
/// The server API of one backend context: the only place its request modules get requests from,
/// the list of those modules, and the request types it declares mergeable.
/// </summary>
public abstract class AbstractTavrixApiService
{
    /// <summary>(message type, data) to a new request, not yet sent; null when none can be made.</summary>
    public delegate AbstractCommunicatorRequest? RequestFactoryMethod(string messageType, TavrixObject data);

    protected readonly ITavrixApiLink _communicator;
    protected readonly RequestFactoryMethod _requestFactory;
    protected readonly List<TavrixApiModule> _modules = new();

    /// <summary>
    /// Requests made while the client sends its login batch and is not logged in yet are
    /// unauthorised (sent within the batch); all others wait for the login.
    /// </summary>
    protected AbstractTavrixApiService(TavrixCommunicator communicator, AuthSubsystem authSubsystem)
        : this(new TavrixCommunicatorLink(communicator), CreateRequestFactory(communicator, authSubsystem))
    {
    }

    /// <summary>
    /// Calls <see cref="InitMergeableRequestTypes"/> last, so a derived service's override runs
    /// before the derived constructor's own body.
    /// </summary>
    protected AbstractTavrixApiService(ITavrixApiLink communicator, RequestFactoryMethod requestFactory)
    {
        _communicator = communicator ?? throw new ArgumentNullException(nameof(communicator));
        _requestFactory = requestFactory ?? throw new ArgumentNullException(nameof(requestFactory));
        InitMergeableRequestTypes();
    }

    public ITavrixApiLink Communicator => _communicator;

    public IReadOnlyList<TavrixApiModule> Modules => _modules;

    /// <summary>The kind is chosen when the request is created, not when it is sent.</summary>
    public static RequestFactoryMethod CreateRequestFactory(TavrixCommunicator communicator, AuthSubsystem authSubsystem) =>
        (messageType, data) => communicator.Client is { BatchMode: true, LoggedIn: false }
            ? new UnauthorizedRequest(communicator, messageType, data)
            : new TavrixCommunicatorRequest(communicator, authSubsystem, messageType, data);

    public AbstractCommunicatorRequest? CreateRequest(string messageType, TavrixObject data) => _requestFactory(messageType, data);

    /// <summary>Removes the handler first, so one handler is never subscribed twice.</summary>
    public void SubscribeOnMessageReceived(MessageReceivedHandler handler)
    {
        _communicator.MessageReceived -= handler;
        _communicator.MessageReceived += handler;
    }

    public void AddModule(TavrixApiModule module) => _modules.Add(module);

    public bool TryGetModule<TModule>(out TModule? module) where TModule : TavrixApiModule
    {
        foreach (var candidate in _modules)
        {
            if (candidate is TModule typed)
            {
                module = typed;
                return true;
            }
        }

        module = null;
        return false;
    }

    protected virtual void InitMergeableRequestTypes()
    {
    }

    protected void AddMergeableRequestType(TavrixRequestDescriptor descriptor) =>
        _communicator.AddMergeableRequestType(descriptor);
}
