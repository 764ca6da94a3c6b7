using Kesh.Rooms.Logic;
using Kesh.RoomServer.Hubs;

namespace Kesh.RoomServer.Grains;

/// <summary>
/// A closed room outlives its server. While it holds seats, what a survivor needs to take claims on them is
/// kept in the cluster's Redis (never a token, only its hash), rewritten at every change of its members and
/// kept alive while the room is; it ends a rejoin window after the room stops keeping it. Should the room's
/// server die, the room's next activation, on a server that lives, finds the record and forms the room
/// again with every seat away: its members rejoin with their tokens, and the first back is the master, who
/// holds the table as every member does.
/// </summary>
public sealed partial class RoomGrain
{
    private IGrainTimer? _heldTimer;
    private long _heldRevision = -1;

    private TimeSpan HeldLife => TimeSpan.FromSeconds(_limits.RejoinSeconds);

    /// <summary>On activation: the room this key names, should a server that died have kept it.</summary>
    private async Task ReformAsync()
    {
        var key = this.GetPrimaryKeyString();
        var held = await cluster.Held.FindAsync(key).ConfigureAwait(true);
        if (held is null)
        {
            return;
        }

        Room? room;
        try
        {
            room = Room.Reform(held, _limits, RoomHub.Now, buffers);
        }
        catch (FormatException)
        {
            room = null;
        }

        lock (_gate)
        {
            if (_room is not null)
            {
                return;
            }

            if (room is null || !string.Equals(GrainKeys.ParseRoom(key).Name, room.Name, StringComparison.Ordinal))
            {
                // Not a room this key can name, or not one these limits allow: nothing is formed from it.
                LogUnusable(Log);
                cluster.Held.Forget(key);
                return;
            }

            LogReformed(Log, room.PlayerCount);
            _room = room;
            _lobbyKeys = LobbyKeys(GrainKeys.ParseRoom(key).Version, room);
            metrics.Rooms.Add(1);
            var every = TimeSpan.FromSeconds(Math.Clamp(_limits.RejoinSeconds / 20, 0.05, 1));
            _seatTimer ??= this.RegisterGrainTimer(
                ReleaseSeats, new GrainTimerCreationOptions(every, every) { KeepAlive = false, Interleave = false });
            Relist();
        }
    }

    /// <summary>
    /// After every change the lobbies hear of, and every change of a member's properties (the game marks its
    /// players in them after joining): the record follows the room, or goes when it holds no seat.
    /// </summary>
    private void KeepHeld(Room room)
    {
        var held = room.IsEmpty ? null : room.Held();
        var key = this.GetPrimaryKeyString();
        if (held is null)
        {
            if (_heldRevision >= 0)
            {
                _heldRevision = -1;
                cluster.Held.Forget(key);
                _heldTimer?.Dispose();
                _heldTimer = null;
            }

            return;
        }

        if (room.HeldRevision == _heldRevision)
        {
            return;
        }

        _heldRevision = room.HeldRevision;
        cluster.Held.Keep(key, held, HeldLife);

        // Refreshed well inside its life, so it lapses only a window after this server stops refreshing it.
        var every = TimeSpan.FromSeconds(Math.Clamp(_limits.RejoinSeconds / 3, 0.05, 20));
        _heldTimer ??= this.RegisterGrainTimer(
            ExtendHeld, new GrainTimerCreationOptions(every, every) { KeepAlive = false, Interleave = false });
    }

    private ILogger Log => ServiceProvider.GetRequiredService<ILogger<RoomGrain>>();

    [LoggerMessage(Level = LogLevel.Information, Message = "A closed room of {Seats} seats whose server died is formed again here, every seat away")]
    private static partial void LogReformed(ILogger logger, int seats);

    [LoggerMessage(Level = LogLevel.Warning, Message = "A room's kept seats describe no room this server allows; it is not formed again")]
    private static partial void LogUnusable(ILogger logger);

    private Task ExtendHeld(CancellationToken cancel)
    {
        lock (_gate)
        {
            if (_heldRevision >= 0)
            {
                cluster.Held.Extend(this.GetPrimaryKeyString(), HeldLife);
            }
        }

        return Task.CompletedTask;
    }
}
