namespace LocalBackend;

/// <summary>Where the loopback backend listens. Port 0 picks a free port (tests).</summary>
public sealed class LocalBackendOptions
{
    public const int DefaultUdpPort = 7400;
    public const int DefaultHttpPort = 7401;

    public string Host { get; init; } = "127.0.0.1";
    public int UdpPort { get; init; } = DefaultUdpPort;
    public int HttpPort { get; init; } = DefaultHttpPort;

    /// <summary>Folder the content endpoint serves files from; null serves nothing.</summary>
    public string? ContentFolder { get; init; }

    public static LocalBackendOptions ForTests() => new() { UdpPort = 0, HttpPort = 0 };
}
