using System.Net;
using System.Net.Sockets;

namespace LocalBackend.Web;

/// <summary>An open connection as the admission of new ones sees it.</summary>
internal interface IAdmittedConnection
{
    string RemoteAddress { get; }

    /// <summary>The network the address belongs to (see <see cref="WebSocketAdmission.NetworkOf"/>).</summary>
    string Network { get; }

    bool LoggedIn { get; }

    /// <summary>Closed to make room for a newer connection; it no longer counts against the caps.</summary>
    bool Evicted { get; set; }
}

/// <summary>
/// Whether a new WebSocket connection comes in, and which waiting ones make room for it. Upgrades still under way
/// count with the open connections, so a burst cannot pass the caps together. A cap of connections that have not
/// logged in makes room by closing one of them, never by refusing the newcomer: one address's own oldest for its
/// share, and for the total the oldest of the network (and within it the address) holding the most of them, so
/// a flood from many addresses of a few networks closes its own connections, not a player's who logs in at a
/// person's pace. Not thread-safe: the endpoint calls it under its lock.
/// </summary>
internal sealed class WebSocketAdmission(WebSocketEndpointOptions options)
{
    private readonly Dictionary<string, int> _acceptingBySource = new(StringComparer.Ordinal);
    private int _accepting;

    /// <summary>
    /// Why a connection from <paramref name="source"/> is refused, or none when it may come in (then it holds an
    /// accepting slot until <see cref="Release"/>); the connections to close for it are added to <paramref name="evicted"/>.
    /// </summary>
    public string? Take(string source, IReadOnlyList<IAdmittedConnection> open, List<IAdmittedConnection> evicted)
    {
        var accepting = ++_accepting;
        var fromSource = _acceptingBySource.GetValueOrDefault(source) + 1;
        var waiting = open.Where(s => !s.LoggedIn && !s.Evicted).ToList();
        var live = open.Count(s => !s.Evicted);
        int Own() => waiting.Count(s => s.RemoteAddress == source);
        void Evict(IAdmittedConnection connection)
        {
            connection.Evicted = true;
            waiting.Remove(connection);
            evicted.Add(connection);
            live--;
        }

        // The connections are listed in the order they opened: the first of a group is its oldest.
        while (Own() + fromSource > options.MaxConnectionsNotLoggedInPerSource && waiting.FirstOrDefault(s => s.RemoteAddress == source) is { } own)
            Evict(own);
        while (waiting.Count + accepting > options.MaxConnectionsNotLoggedIn && waiting.Count > 0) Evict(Crowded(waiting));
        while (live + accepting > options.MaxConnections && waiting.Count > 0) Evict(Crowded(waiting));

        string? reason = null;
        if (live + accepting > options.MaxConnections) reason = "too many connections";
        else if (Own() + fromSource > options.MaxConnectionsNotLoggedInPerSource) reason = "too many connections from this address that have not logged in";
        else if (waiting.Count + accepting > options.MaxConnectionsNotLoggedIn) reason = "too many connections that have not logged in";
        if (reason != null) _accepting--;
        else _acceptingBySource[source] = fromSource;
        return reason;
    }

    /// <summary>The upgrade of a connection <see cref="Take"/> let in is over (it is open and listed, or it failed).</summary>
    public void Release(string source)
    {
        _accepting--;
        if (_acceptingBySource.TryGetValue(source, out var n) && n > 1) _acceptingBySource[source] = n - 1;
        else _acceptingBySource.Remove(source);
    }

    /// <summary>The oldest waiting connection of the network holding the most of them, and within it of the address holding the most; ties go to the oldest.</summary>
    private static IAdmittedConnection Crowded(List<IAdmittedConnection> waiting) =>
        waiting.GroupBy(s => s.Network, StringComparer.Ordinal).MaxBy(g => g.Count())!
            .GroupBy(s => s.RemoteAddress, StringComparer.Ordinal).MaxBy(g => g.Count())!
            .First();

    /// <summary>An address's network: the first three bytes of an IPv4 address (also one mapped into IPv6), the first eight of an IPv6 one.</summary>
    public static string NetworkOf(string address)
    {
        if (!IPAddress.TryParse(address, out var ip)) return address;
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        var bytes = ip.GetAddressBytes();
        var prefix = ip.AddressFamily == AddressFamily.InterNetwork ? 3 : 8;
        return Convert.ToHexString(bytes, 0, Math.Min(prefix, bytes.Length)) + "/" + (prefix * 8).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
