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

    /// <summary>
    /// A second path prefix under which every endpoint answers too ("/mirror/content/..." is
    /// "/content/..."): the fallback content address of this machine. Null or empty for none.
    /// </summary>
    public string? MirrorPathBase { get; init; } = DefaultMirrorPathBase;

    public const string DefaultMirrorPathBase = "/mirror";

    public static LocalBackendOptions ForTests() => new() { UdpPort = 0, HttpPort = 0 };
}
