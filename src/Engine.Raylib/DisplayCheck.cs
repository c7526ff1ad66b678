using System.Globalization;
using System.Net.Sockets;

namespace Engine.Raylib;

/// <summary>
/// Whether a window can be opened here, found out before the window library loads: on Linux it
/// crashes the process when it cannot reach an X display instead of reporting it.
/// </summary>
public static class DisplayCheck
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(3);

    /// <summary>Why no window can be opened (one short sentence), or null when the display answers.</summary>
    public static string? Problem() =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
            ? XDisplayProblem(Environment.GetEnvironmentVariable("DISPLAY"))
            : null;

    internal static string? XDisplayProblem(string? display)
    {
        if (string.IsNullOrWhiteSpace(display))
        {
            return "the DISPLAY environment variable is not set";
        }

        var colon = display.LastIndexOf(':');
        var numberText = colon < 0 ? "" : display[(colon + 1)..].Split('.')[0];
        if (!int.TryParse(numberText, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number > 60000)
        {
            return $"DISPLAY '{display}' is not a display name";
        }

        var host = display[..colon];
        var slash = host.LastIndexOf('/');
        if (slash >= 0)
        {
            host = host[(slash + 1)..]; // "tcp/host" or "unix/host"
        }

        var local = host.Length == 0 || host == "unix";
        if (local && (CanConnectUnix($"/tmp/.X11-unix/X{number}") || CanConnectUnix($"\0/tmp/.X11-unix/X{number}")))
        {
            return null;
        }

        if (host != "unix" && CanConnectTcp(local ? "127.0.0.1" : host, 6000 + number))
        {
            return null;
        }

        return $"the display '{display}' (DISPLAY) does not answer";
    }

    private static bool CanConnectUnix(string path)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (Exception e) when (e is SocketException or IOException or ArgumentException)
        {
            return false;
        }
    }

    private static bool CanConnectTcp(string host, int port)
    {
        try
        {
            using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
            using var timeout = new CancellationTokenSource(s_timeout);
            socket.ConnectAsync(host, port, timeout.Token).AsTask().GetAwaiter().GetResult();
            return true;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ArgumentException)
        {
            return false;
        }
    }
}
