using Kesh.Rooms.Logic;
using Microsoft.AspNetCore.SignalR;

namespace Kesh.RoomServer.Hubs;

/// <summary>
/// Makes the hub for each request from services it holds. SignalR's own activator is scoped, so every request
/// resolved it into the request's scope, and that cost a table of the scope's services per call; the hub's
/// services all live as long as the server, so one activator serves every request.
/// </summary>
internal sealed class RoomHubActivator(
    IGrainFactory grains, RequestValidator validator, Metrics.RoomMetrics metrics, ShutdownNotice shutdown,
    ServerGuards guards, Microsoft.Extensions.Options.IOptions<RoomServerSettings> settings, ILogger<RoomHub> log)
    : IHubActivator<RoomHub>
{
    public RoomHub Create() => new(grains, validator, metrics, shutdown, guards, settings, log);

    public void Release(RoomHub hub)
    {
        ArgumentNullException.ThrowIfNull(hub);
        hub.Dispose();
    }
}
