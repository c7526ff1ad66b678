using System.Net.WebSockets;
using LocalBackend.Web;

namespace LocalBackend.Tests.Web;

/// <summary>The bytes all WebSocket send queues hold together come back whichever way a queue empties.</summary>
public sealed class SendBudgetTests
{
    /// <summary>Only a stalled run waits this long: each wait ends on its own condition.</summary>
    private static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(1);

    public enum Ending { Read, ClientCloses, NeverReads }

    // A client that reads everything, one that closes with messages still queued, and one that never reads and is
    // dropped: every byte counted in is given back, and a newcomer may use the whole budget again.
    [Theory]
    [InlineData(Ending.Read)]
    [InlineData(Ending.ClientCloses)]
    [InlineData(Ending.NeverReads)]
    public async Task The_shared_send_budget_is_given_back(Ending ending)
    {
        const int budget = 4 << 20;
        await using var backend = await AccountsBackend.Start(webSocket: new WebSocketEndpointOptions { MaxQueuedBytesTotal = budget, MaxQueuedBytes = budget });
        var endpoint = backend.Server.Get<WebSocketEndpoint>()!;
        var chunk = new byte[64 * 1024];

        async Task<(ClientWebSocket Client, WebSocketSession Session)> Open()
        {
            var opened = new TaskCompletionSource<WebSocketSession>(TaskCreationOptions.RunContinuationsAsynchronously);
            void OnOpened(WebSocketSession s) => opened.TrySetResult(s);
            endpoint.SessionOpened += OnOpened;
            var client = new ClientWebSocket();
            await client.ConnectAsync(new Uri($"ws://127.0.0.1:{backend.Server.HttpPort}/wss_16000"), CancellationToken.None).WaitAsync(HangGuard);
            var session = await opened.Task.WaitAsync(HangGuard);
            endpoint.SessionOpened -= OnOpened;
            return (client, session);
        }

        var (client, session) = await Open();
        using (client)
        {
            var reading = ending == Ending.Read ? Drain(client) : Task.CompletedTask;
            // Half the budget to a reader; to the others far past what the socket buffers take, so their queue holds bytes when the connection ends.
            var limit = ending == Ending.Read ? budget / chunk.Length / 2 : 1024;
            var sent = 0;
            while (sent < limit && session.SendRaw(chunk)) sent++;
            if (ending == Ending.ClientCloses) client.Abort();
            if (ending == Ending.Read) Assert.Equal(limit, sent);
            await Until(() => endpoint.QueuedBytes == 0, "the queues gave back " + (budget - endpoint.QueuedBytes) + " bytes only");
            if (ending == Ending.Read) client.Abort();
            await reading.WaitAsync(HangGuard);
        }

        // The whole budget is there for the next client.
        var (next, nextSession) = await Open();
        using (next)
        {
            var count = 0;
            while (count < budget / chunk.Length && nextSession.SendRaw(chunk)) count++;
            Assert.True(count == budget / chunk.Length || nextSession.IsOpen, "the newcomer found the budget spent");
        }
    }

    private static async Task Drain(ClientWebSocket client)
    {
        var buffer = new byte[1 << 16];
        try
        {
            while (client.State == WebSocketState.Open)
                if ((await client.ReceiveAsync(buffer, CancellationToken.None)).MessageType == WebSocketMessageType.Close) return;
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            // The test's own abort ends the reading.
        }
    }

    private static async Task Until(Func<bool> done, string failure)
    {
        var guard = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(guard.Elapsed < HangGuard, failure);
            await Task.Delay(10);
        }
    }
}
