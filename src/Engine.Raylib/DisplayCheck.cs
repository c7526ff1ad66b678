using System.Globalization;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Whether a window can be opened here, found out before the window library loads: on Linux it
/// crashes the process when it cannot reach an X display instead of reporting it. A display whose
/// socket answers is also opened the way the window library will open it (Xlib, with the same
/// DISPLAY and XAUTHORITY), since a socket can take the connection and still refuse the client.
/// </summary>
public static class DisplayCheck
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(3);
    private static nint s_held;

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

        if (s_held != 0)
        {
            return null;
        }

        var local = host.Length == 0 || host == "unix";
        // A local display is opened straight away; the socket is probed only to tell why that failed. A remote one
        // is probed first, with a time-out, since Xlib would wait on an unreachable host without one.
        if (local && XlibProblem(display) is null)
        {
            return null;
        }

        var answers = (local && (CanConnectUnix($"/tmp/.X11-unix/X{number}") || CanConnectUnix($"\0/tmp/.X11-unix/X{number}")))
            || (host != "unix" && CanConnectTcp(local ? "127.0.0.1" : host, 6000 + number));
        if (!answers)
        {
            return $"the display '{display}' (DISPLAY) does not answer";
        }

        return XlibProblem(display);
    }

    private static string? XlibProblem(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
        {
            return "the X11 library (libX11.so.6) is not installed";
        }

        // The library stays loaded: the window library loads the same one next.
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open))
        {
            return "the X11 library (libX11.so.6) has no XOpenDisplay";
        }

        var name = Marshal.StringToCoTaskMemUTF8(display);
        var connection = OpenDisplay(open, name);
        Marshal.FreeCoTaskMem(name);
        if (connection == 0)
        {
            return $"the display '{display}' (DISPLAY) refuses the connection";
        }

        // Held for the run: a display server that resets when its last client leaves (Xvfb without -noreset) drops
        // clients that connect during the reset, which would be the window library's, a moment after this one left.
        s_held = connection;
        return null;
    }

    private static unsafe nint OpenDisplay(nint open, nint name) => ((delegate* unmanaged<nint, nint>)open)(name);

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
