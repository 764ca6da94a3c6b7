using Kesh.Rooms.Logic;
using Kesh.Rooms.Protocol;

namespace Kesh.RoomServer.Hubs;

/// <summary>
/// Counts each hub connection against its client address for as long as it is open: the hub accepts
/// WebSockets only, so the request that upgrades is the connection's whole life. One over the limit is
/// refused before the upgrade.
/// </summary>
public sealed class AddressLimit(RequestDelegate next, AddressGuard guard)
{
    public async Task InvokeAsync(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (!context.Request.Path.StartsWithSegments(RoomProtocol.HubPath, StringComparison.Ordinal))
        {
            await next(context).ConfigureAwait(false);
            return;
        }

        var key = AddressGuard.KeyOf(context.Connection.RemoteIpAddress);
        if (!guard.TryOpen(key, RoomHub.Now))
        {
            context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
            return;
        }

        try
        {
            await next(context).ConfigureAwait(false);
        }
        finally
        {
            guard.Close(key, RoomHub.Now);
        }
    }
}
