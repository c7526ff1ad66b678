using Backend.Client;

namespace Backend.Data;

/// <summary>
/// The server API of one backend context: the only place its request modules get requests from,
/// the list of those modules, and the request types it declares mergeable.
/// </summary>
public abstract class AbstractTavrixApiService
{
    /// <summary>(message type, data) to a new request, not yet sent; null when none can be made.</summary>
    public delegate ITavrixApiRequest? RequestFactoryMethod(string messageType, TavrixObject data);

    protected readonly ITavrixApiLink _communicator;
    protected readonly RequestFactoryMethod _requestFactory;
    protected readonly List<TavrixApiModule> _modules = new();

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

    /// <summary>
    /// The request factory for a context whose login batch sends unauthorised requests: picks the
    /// kind when the request is created, not when it is sent.
    /// </summary>
    public static RequestFactoryMethod ChooseByLoginBatch(ITavrixApiLink link, RequestFactoryMethod unauthorized, RequestFactoryMethod authorized) =>
        (messageType, data) => link.InLoginBatch ? unauthorized(messageType, data) : authorized(messageType, data);

    public ITavrixApiRequest? CreateRequest(string messageType, TavrixObject data) => _requestFactory(messageType, data);

    /// <summary>Removes the handler first, so one handler is never subscribed twice.</summary>
    public void SubscribeOnMessageReceived(TavrixMessageHandler handler)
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

    protected void AddMergeableRequestType(string messageType, TavrixObject? data = null) =>
        _communicator.AddMergeableRequestType(messageType, data);
}
