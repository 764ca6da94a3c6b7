using Microsoft.AspNetCore.SignalR;

namespace Kesh.RoomServer.Hubs;

/// <summary>
/// The one service scope every request of the hub runs in. SignalR opens a fresh scope for each request only to
/// resolve the hub's activator from it, and that cost a scope and its table of services per relayed call; the
/// hub and its services all live as long as the server, so nothing here needs a scope of its own.
/// It also answers no to SignalR's activity source: nothing here listens to it, and with any log level on, each
/// request would still build the activity's tags.
/// </summary>
internal sealed class HubScope(IServiceProvider services, IHubActivator<RoomHub> activator)
    : IServiceScopeFactory, IServiceScope, IServiceProvider
{
    // SignalR's own type, internal to it; should it ever be renamed, requests are traced again and cost more.
    private static readonly Type? ActivitySource =
        typeof(HubConnectionHandler<>).Assembly.GetType("Microsoft.AspNetCore.SignalR.Internal.SignalRServerActivitySource");

    public IServiceProvider ServiceProvider => this;

    public IServiceScope CreateScope() => this;

    public object? GetService(Type serviceType) =>
        serviceType == typeof(IHubActivator<RoomHub>) ? activator
        : serviceType == ActivitySource ? null
        : services.GetService(serviceType);

    /// <summary>The services it hands out are the server's, which end with the server.</summary>
    public void Dispose()
    {
    }
}
