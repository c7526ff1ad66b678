using LocalBackend.Web;

namespace LocalBackend.Tests.Web;

/// <summary>Which new WebSocket connections come in, and which waiting ones make room for them.</summary>
public sealed class WebSocketAdmissionTests
{
    private sealed class Connection(string address, bool loggedIn = false) : IAdmittedConnection
    {
        public string RemoteAddress => address;
        public string Network { get; } = WebSocketAdmission.NetworkOf(address);
        public bool LoggedIn => loggedIn;
        public bool Evicted { get; set; }
    }

    // Upgrades still under way (none has opened yet) from the letters' addresses; each answer in turn: "." in, "a" refused
    // for its address's share, "w" for the total of those not logged in, "c" for the total of connections.
    [Theory]
    [InlineData(2, 64, 64, "xxxy", "..a.")]
    [InlineData(3, 64, 64, "xyxxyx", ".....a")]
    [InlineData(16, 3, 64, "xyzw", "...w")]
    [InlineData(16, 64, 2, "xyz", "..c")]
    public void Upgrades_under_way_are_refused_at_each_caps_own_number(int perAddress, int notLoggedIn, int connections, string arrivals, string answers)
    {
        var admission = new WebSocketAdmission(new WebSocketEndpointOptions
        {
            MaxConnectionsNotLoggedInPerSource = perAddress, MaxConnectionsNotLoggedIn = notLoggedIn, MaxConnections = connections,
        });
        var got = arrivals.Select(letter => admission.Take("127.0.0." + (letter - 'a'), [], []) switch
        {
            null => '.',
            "too many connections from this address that have not logged in" => 'a',
            "too many connections that have not logged in" => 'w',
            "too many connections" => 'c',
            var other => throw new Xunit.Sdk.XunitException("refused: " + other),
        });
        Assert.Equal(answers, string.Concat(got));
    }

    // The open connections in the order they opened ("*": logged in) and a newcomer, with the total cap of those not
    // logged in full: the one closed for it is the oldest of the network holding the most of them, within it of the
    // address holding the most, the oldest on a tie; a logged-in one never goes.
    [Theory]
    [InlineData(3, "10.0.9.1 10.0.1.1 10.0.1.2", "10.0.1.3", 1)]
    [InlineData(3, "10.0.9.1 10.0.1.1 10.0.1.2", "10.0.7.1", 1)]
    [InlineData(4, "10.0.9.1 10.0.1.1 10.0.1.2 10.0.1.2", "10.0.5.1", 2)]
    [InlineData(2, "10.0.9.1 10.0.1.1", "10.0.5.1", 0)]
    [InlineData(1, "10.0.9.1* 10.0.1.1", "10.0.9.1", 1)]
    [InlineData(3, "2001:db8:0:9::1 2001:db8:0:2::1 2001:db8:0:2::2", "2001:db8:0:3::1", 1)]
    [InlineData(3, "10.0.9.1 ::ffff:10.0.1.1 10.0.1.2", "10.0.4.4", 1)]
    public void A_full_cap_closes_a_waiting_connection_of_the_most_crowded_network(int notLoggedIn, string open, string newcomer, int closed)
    {
        var admission = new WebSocketAdmission(new WebSocketEndpointOptions { MaxConnectionsNotLoggedIn = notLoggedIn });
        var connections = open.Split(' ').Select(a => new Connection(a.TrimEnd('*'), a.EndsWith('*'))).ToList();
        var evicted = new List<IAdmittedConnection>();
        Assert.Null(admission.Take(newcomer, connections, evicted));
        Assert.Same(connections[closed], Assert.Single(evicted));
        Assert.True(connections[closed].Evicted);
    }
}
