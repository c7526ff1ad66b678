using Microsoft.AspNetCore.Routing;

namespace LocalBackend;

/// <summary>
/// One piece of the loopback backend: HTTP endpoints on the shared Kestrel host and/or a listener
/// of its own (the UDP endpoint). Features are started in the order they were added.
/// </summary>
public interface ILocalBackendFeature
{
    void MapEndpoints(IEndpointRouteBuilder endpoints) { }

    Task StartAsync(LocalBackendServer server, CancellationToken cancellationToken) => Task.CompletedTask;

    Task StopAsync() => Task.CompletedTask;
}
