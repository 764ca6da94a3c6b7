using Kesh.Rooms;
using Kesh.RoomServer.Hubs;
using Microsoft.AspNetCore.SignalR;

namespace Kesh.RoomServer;

/// <summary>
/// Tells every client the server is going before their sockets close. Stopping callbacks run last-registered
/// first and SignalR registers its own (which closes every connection) when the first client arrives, so
/// this one is registered then too, after it, to run before it.
/// </summary>
public sealed class ShutdownNotice(IHostApplicationLifetime lifetime, IHubContext<RoomHub, IRoomReceiver> hub)
{
    private static readonly TimeSpan FlushGrace = TimeSpan.FromMilliseconds(300);
    private int _armed;

    public void Arm()
    {
        if (Interlocked.Exchange(ref _armed, 1) == 0)
        {
            lifetime.ApplicationStopping.Register(() =>
            {
                hub.Clients.All.Closing((int)DisconnectCause.ServerShutdown).Wait(TimeSpan.FromSeconds(2));

                // Written is not yet sent: give the transports a moment to put the notice on the wire.
                Task.Delay(FlushGrace).Wait();
            });
        }
    }
}
