using Backend.Client;

namespace Game.Shell.Assets;

/// <summary>Whether the device's internet connection has been verified.</summary>
public enum InternetStatus
{
    Offline = 0,
    PendingVerification = 1,
    Error = 2,
    Mismatch = 3,
    NetVerified = 4,
}

/// <summary>
/// The shared verifier of the internet connection. The desktop stand-in reports the backend client's
/// reachability: verified while the network is up, offline otherwise; tests set the status.
/// </summary>
public sealed class InternetReachabilityVerifier
{
    private InternetStatus? _status;

    public static InternetReachabilityVerifier Instance { get; set; } = new();

    public InternetStatus Status
    {
        get => _status ?? (TavrixServices.IsInitialized && !TavrixServices.InternetReachabilityProvider.IsInternetAvailable
            ? InternetStatus.Offline : InternetStatus.NetVerified);
        set => _status = value;
    }
}
