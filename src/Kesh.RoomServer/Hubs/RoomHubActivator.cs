using Kesh.Rooms.Logic;
using Microsoft.AspNetCore.SignalR;

namespace Kesh.RoomServer.Hubs;

/// <summary>
/// Makes the hub for each request from services it holds. SignalR's own activator is scoped, so every request
/// resolved it into the request's scope, and that cost a table of the scope's services per call; the hub's
/// services all live as long as the server, so one activator serves every request.
/// A hub is only its services and what SignalR sets on it for each request, so a finished one is kept for
/// the thread's next request: a relayed call starts and ends on one thread, and a fresh hub was a fifth of
/// what each call allocated.
/// </summary>
internal sealed class RoomHubActivator(
    IGrainFactory grains, RequestValidator validator, Metrics.RoomMetrics metrics, ShutdownNotice shutdown,
    ServerGuards guards, Microsoft.Extensions.Options.IOptions<RoomServerSettings> settings, ILogger<RoomHub> log)
    : IHubActivator<RoomHub>, IDisposable
{
    // Per activator, not per process: a test may run several servers in one process, each with its own services.
    private readonly ThreadLocal<RoomHub?> _spare = new();

    public RoomHub Create()
    {
        if (_spare.Value is { } hub)
        {
            _spare.Value = null;
            return hub;
        }

        return new(grains, validator, metrics, shutdown, guards, settings, log);
    }

    public void Release(RoomHub hub)
    {
        ArgumentNullException.ThrowIfNull(hub);

        // SignalR sets the context, groups and callers afresh on each request, but the typed callers are made
        // once from the callers of the first: kept, a refusal would go to the hub's first connection.
        hub.Clients = null!;
        _spare.Value ??= hub;
    }

    public void Dispose() => _spare.Dispose();
}
