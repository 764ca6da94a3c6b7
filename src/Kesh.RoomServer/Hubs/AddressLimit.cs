using Kesh.Rooms.Logic;
using Kesh.Rooms.Protocol;

namespace Kesh.RoomServer.Hubs;

/// <summary>
/// Counts each hub connection against its client address for as long as it is open: the hub accepts
/// WebSockets only, so the request that upgrades is the connection's whole life. One over the limit is
/// refused before the upgrade. Near the server's connection limit, an address that already holds a few is
/// refused too (503, as at the limit itself), so that the last places go to players of other addresses.
/// </summary>
public sealed class AddressLimit(
    RequestDelegate next, AddressGuard guard, ConnectionAdmission admission, RequestValidator validator, NegotiateLimit negotiations)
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
        if (context.Request.Path.Value?.EndsWith("/negotiate", StringComparison.Ordinal) == true)
        {
            if (!negotiations.TryTake(key, RoomHub.Now))
            {
                Refuse(context, StatusCodes.Status429TooManyRequests);
                return;
            }

            await next(context).ConfigureAwait(false);
            return;
        }

        if (admission.UnderPressure && guard.ConnectionsOf(key) >= validator.Limits.PressuredConnectionsPerAddress)
        {
            Refuse(context, StatusCodes.Status503ServiceUnavailable);
            return;
        }

        if (!guard.TryOpen(key, RoomHub.Now))
        {
            Refuse(context, StatusCodes.Status429TooManyRequests);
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

    // The socket goes too: a refused client kept alive would still hold one of the server's places.
    private static void Refuse(HttpContext context, int status)
    {
        context.Response.StatusCode = status;
        context.Response.Headers.Connection = "close";
    }
}
