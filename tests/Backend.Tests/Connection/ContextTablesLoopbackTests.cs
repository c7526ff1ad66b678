/*
 * Checks that a connection starts one table load while the tables are unloaded, and none once they
 * are loaded. The test cuts the links from the server's side to force reconnections and counts the
 * loader's end events.
 */
using Backend.Client;
using Backend.Data;
using Backend.Tests.Client;
using Backend.Tests.Data;

namespace Backend.Tests.Connection;

[Collection(TavrixServicesCollection.Name)]
public class ContextTablesLoopbackTests
{
    [Fact]
    public void EveryConnectionBeforeTheTablesLoadedStartsOneLoadAndNoneAfter()
    {
        using var harness = new ConnectionHarness();
        using var environment = new TablesTestEnvironment(harness.Folder);
        var (communicator, auth) = harness.Context(defaultBindings: false);
        var tables = new TavrixApiTables(environment);
        // Listed nowhere: every pass fails, so the tables stay unloaded until the test fills them.
        var table = tables.RegisterTable(new TavrixTable<TavrixTableItem>(), "Missing");
        using var context = new BaseTavrixApiContext(0, communicator.Config, communicator, auth, null, new ContextTestService(communicator, auth), tables, TimeZoneInfo.Utc);
        // A pass ends with one of these two events, so their count is the number of finished
        // passes.
        int Passes() => environment.Events.Count(e => e.Name is "TablesLoader - Failed" or "TablesLoader - Loaded");
        var connections = 0;
        communicator.ConnectionSucceeded += () => connections++;

        communicator.Start();
        Assert.True(harness.PumpUntil(() => connections == 1 && Passes() == 1 && !tables.Loading), "the first connection started no load");

        harness.KillLinks();
        Assert.True(harness.PumpUntil(() => connections == 2 && Passes() == 2 && !tables.Loading), "the reconnection started no load");
        Assert.False(tables.Loaded);

        // Marks the only registered table as loaded by hand, in place of a pass that succeeds.
        table.Loaded = true;
        harness.KillLinks();
        Assert.True(harness.PumpUntil(() => connections == 3), "no third connection");
        // A load started by the third connection would need frames to finish, so give it some
        // before counting.
        harness.PumpFor(TimeSpan.FromMilliseconds(300));
        Assert.Equal(2, Passes());
    }
}
