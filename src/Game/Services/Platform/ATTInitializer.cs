using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Game.Services.Platform;

public enum ATTStatus
{
    Unknown = 0,
    Allowed = 1,
    Denied = 2,
}

/// <summary>Asks whether the player allows tracking.</summary>
public interface IATTService
{
    Task<ATTStatus> RequestStatus(CancellationToken cancellationToken);
}

/// <summary>The game's consent service: answers at once without asking (the desktop has no system prompt).</summary>
public sealed class DefaultATTService : IATTService
{
    public Task<ATTStatus> RequestStatus(CancellationToken cancellationToken) => Task.FromResult(ATTStatus.Allowed);
}

/// <summary>The social network's tracking setting.</summary>
public interface IFacebookATTService
{
    void SetATTStatus(ATTStatus status);
}

/// <summary>The social network has no tracking setting on the desktop: the answer is only kept.</summary>
public sealed class NullFacebookATTService : IFacebookATTService
{
    public void SetATTStatus(ATTStatus status)
    {
    }
}

public sealed class FacebookATTService : IFacebookATTService
{
    private IFacebookATTService? _service;

    public void SetATTStatus(ATTStatus status) => (_service ??= new NullFacebookATTService()).SetATTStatus(status);
}

/// <summary>
/// Settles the run's tracking-consent answer once and publishes it. The attribution tracker and the
/// first start's tests activation wait for <see cref="Ready"/>.
/// </summary>
public static class ATTInitializer
{
    private static volatile int s_status;

    public static ATTStatus Status => (ATTStatus)s_status;

    public static bool Ready => Status != ATTStatus.Unknown;

    /// <summary>Asks the consent service and publishes the answer; an unknown answer counts as denied.</summary>
    public static async Task Initialize(IATTService? service = null, IFacebookATTService? facebook = null, ILogger? logger = null, ATTPopup? popup = null)
    {
        logger ??= NullLogger.Instance;
        logger.LogInformation("[ATTInitializer] Awake");
        facebook ??= new FacebookATTService();
        var popupService = new ATTPopupService(popup);
        service ??= new DefaultATTService();
        var status = await service.RequestStatus(CancellationToken.None).ConfigureAwait(true);
        SetReady(status, facebook, logger, popupService, service);
    }

    private static void SetReady(ATTStatus status, IFacebookATTService facebook, ILogger logger, IATTPopupService popupService, IATTService service)
    {
        logger.LogInformation("[ATTInitializer] SetReady - {0}", status);
        var settled = status == ATTStatus.Unknown ? ATTStatus.Denied : status;
        facebook.SetATTStatus(settled);
        (popupService as IDisposable)?.Dispose();
        (service as IDisposable)?.Dispose();
        s_status = (int)settled;
    }

    /// <summary>Runs the callback once the answer is known, checking every 500 ms; never when cancelled first.</summary>
    public static async Task RunOnAttReady(Action callback, CancellationToken cancellationToken, TimeProvider? clock = null)
    {
        if (Ready)
        {
            callback();
            return;
        }
        while (true)
        {
            if (Ready)
            {
                callback();
                return;
            }
            try
            {
                await Task.Delay(TimeSpan.FromMilliseconds(500), clock ?? TimeProvider.System, cancellationToken).ConfigureAwait(true);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>Forgets the answer (tests of a new run).</summary>
    internal static void Reset() => s_status = 0;
}
