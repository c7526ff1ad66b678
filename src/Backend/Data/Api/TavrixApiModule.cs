using Backend.Client;

namespace Backend.Data;

/// <summary>
/// Base of every request module. A method builds one body, asks the service for a request and
/// returns whether one was made; the answer is read with defaults whatever its error code.
/// </summary>
public class TavrixApiModule
{
    protected readonly AbstractTavrixApiService _tavrixApiService;

    public TavrixApiModule(AbstractTavrixApiService tavrixApiService)
    {
        _tavrixApiService = tavrixApiService ?? throw new ArgumentNullException(nameof(tavrixApiService));
        tavrixApiService.AddModule(this);
    }

    public AbstractCommunicatorRequest? CreateRequest(string messageType, TavrixObject data) => _tavrixApiService.CreateRequest(messageType, data);

    public void SubscribeOnMessageReceived(MessageReceivedHandler handler) => _tavrixApiService.SubscribeOnMessageReceived(handler);

    /// <summary>
    /// Makes and sends the request; <paramref name="onAnswer"/> runs once with the error code and
    /// the answer's data, an empty object when the answer carried none. False when no request could be made.
    /// </summary>
    protected bool Send(string messageType, TavrixObject body, Action<string, TavrixObject> onAnswer)
    {
        var request = CreateRequest(messageType, body);
        if (request is null) return false;
        request.Request((errorCode, data) => onAnswer(errorCode ?? "", data ?? new TavrixObject()));
        return true;
    }
}
