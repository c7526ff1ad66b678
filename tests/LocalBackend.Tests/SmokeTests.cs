using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace LocalBackend.Tests;

public class LocalBackendServerTests
{
    private sealed class Hello : ILocalBackendFeature
    {
        public void MapEndpoints(IEndpointRouteBuilder endpoints) => endpoints.MapGet("/hello", () => "hi");
    }

    [Fact]
    public async Task ServesFeatureEndpointsOnAFreeLoopbackPort()
    {
        await using var server = new LocalBackendServer(LocalBackendOptions.ForTests()).Add(new Hello());
        await server.StartAsync();
        // The port is read only after StartAsync: the base address used below needs the port
        // really bound, not 0.
        Assert.NotEqual(0, server.HttpPort);
        using var http = new HttpClient { BaseAddress = server.HttpBaseAddress };
        Assert.Equal("hi", await http.GetStringAsync("hello"));
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("missing")).StatusCode);
    }

    [Fact]
    public void RefusesANonLoopbackHost() =>
        Assert.Throws<ArgumentException>(() => new LocalBackendServer(new LocalBackendOptions { Host = "0.0.0.0" }));
}
