using System.Collections.Concurrent;
using Kesh.Rooms;
using Kesh.Rooms.Protocol;
using Microsoft.AspNetCore.SignalR;

namespace Kesh.RoomServer.Hubs;

/// <summary>
/// Closes connections that stay out of any room: a real player is in the lobby only for the moment its
/// game takes to find or make a room, so a connection that sits there, pinging and asking nothing that
/// puts it in a room, only holds a place another player could have. Sooner when the server is near full.
/// </summary>
public sealed partial class LobbyWatch(RoomLimits limits, ConnectionAdmission admission, ILogger<LobbyWatch> log)
    : BackgroundService
{
    private readonly ConcurrentDictionary<string, (HubCallerContext Context, ConnectionState State)> _open =
        new(StringComparer.Ordinal);

    public int Count => _open.Count;

    public void Opened(HubCallerContext context, ConnectionState state) => _open[context.ConnectionId] = (context, state);

    public void Closed(string connectionId) => _open.TryRemove(connectionId, out _);

    /// <summary>One pass: closes every connection idle in the lobby past the limit that applies now; how many.</summary>
    public int Sweep(TimeSpan now)
    {
        var limit = TimeSpan.FromSeconds(admission.UnderPressure ? limits.PressuredLobbySeconds : limits.LobbySeconds);
        var closed = 0;
        foreach (var (id, (context, state)) in _open)
        {
            if (!state.Gone && !state.CutOff && state.IdleInLobby(now, limit))
            {
                state.CutOff = true;
                _open.TryRemove(id, out _);
                context.Abort();
                closed++;
            }
        }

        return closed;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
            {
                // One line per pass, not per connection: the count is what an operator needs.
                if (Sweep(RoomHub.Now) is var closed and > 0)
                {
                    LogClosed(log, closed);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Closed {Count} connections idle outside any room")]
    private static partial void LogClosed(ILogger logger, int count);
}
