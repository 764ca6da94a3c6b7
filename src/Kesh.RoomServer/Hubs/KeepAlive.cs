using Microsoft.Extensions.Options;

namespace Kesh.RoomServer.Hubs;

/// <summary>
/// The server's side of the keep-alive: a ping to each connection that has been sent nothing of a room's for
/// <see cref="RoomServerSettings.KeepAliveSeconds"/>, checked every second (or more often for a shorter
/// interval). SignalR's own pings are turned off (see <see cref="HubOutbox.PingIdle"/>).
/// </summary>
internal sealed class KeepAlive(HubOutbox outbox, IOptions<RoomServerSettings> settings) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var interval = TimeSpan.FromSeconds(settings.Value.KeepAliveSeconds);
        using var timer = new PeriodicTimer(interval < TimeSpan.FromSeconds(1) ? interval : TimeSpan.FromSeconds(1));
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
            {
                outbox.PingIdle((long)interval.TotalMilliseconds);
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }
}
