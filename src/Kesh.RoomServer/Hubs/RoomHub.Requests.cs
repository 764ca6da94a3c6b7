/*
 * Decides whether a client's request goes any further, and turns each outcome into a reply. A
 * request spends a token in Admit, usually by way of Ready, which also wants a version in State. A
 * rejoin then takes a guess with ReserveGuess, runs through Enter, and calls RefundGuess only if
 * Enter reports no failure. Calls for a room already entered go through InRoom. These steps share
 * the connection's State, where Room and Joining keep it to one room and one join at a time.
 */
using ErrorCode = Kesh.Rooms.ErrorCode;
using Kesh.Rooms;
using Kesh.Rooms.Logic;
using Kesh.Rooms.Protocol;
using Kesh.RoomServer.Grains;

namespace Kesh.RoomServer.Hubs;

/// <summary>The checks every request passes before a grain sees it.</summary>
public sealed partial class RoomHub
{
    /// <summary>Spends one token; a refused request gets an error, a flood ends the connection.</summary>
    private bool Admit()
    {
        switch (State.Guard.Admit(Now))
        {
            case GuardVerdict.Admit:
                return true;
            case GuardVerdict.Reject:
                metrics.Rejected.Add(1);
                _ = Clients.Caller.Error((int)ErrorCode.RateLimited, "Too many requests; this one was dropped.");
                return false;
            // Counted but not answered, so a client that keeps sending costs no outgoing message
            // per request.
            case GuardVerdict.Drop:
                metrics.Rejected.Add(1);
                return false;
            default:
                metrics.Rejected.Add(1);
                // Set before the abort so that LobbyWatch.Sweep passes this connection over
                // instead of closing and counting it again.
                State.CutOff = true;
                LogFlood(log, Context.ConnectionId);
                _ = Clients.Caller.Closing((int)DisconnectCause.DisconnectedByServer);
                Context.Abort();
                return false;
        }
    }

    /// <summary>Admitted, and past Hello.</summary>
    private async Task<bool> Ready()
    {
        if (!Admit())
        {
            return false;
        }

        if (State.Version is null)
        {
            await Refuse(ErrorCode.NotConnected, "Say Hello first.").ConfigureAwait(false);
            return false;
        }

        return true;
    }

    private Task Refuse(ErrorCode code, string detail)
    {
        metrics.Rejected.Add(1);
        return Clients.Caller.Error((int)code, detail);
    }

    private JoinFailure CheckJoin(string? name, byte[]? playerProperties)
    {
        if (State.Room is not null)
        {
            return JoinFailure.AlreadyInRoom;
        }

        // A null name passes here; RejoinRoom, which needs one, refuses null itself.
        if (name is not null && !_validator.IsValidRoomName(name))
        {
            return JoinFailure.InvalidName;
        }

        return _validator.CheckProperties(playerProperties) == ErrorCode.None ? JoinFailure.None : JoinFailure.InvalidOptions;
    }

    /// <summary>
    /// Takes a guess from this connection's minute and its address's hour, before the lookup it pays for;
    /// false, with nothing taken, when either is spent.
    /// </summary>
    private async ValueTask<bool> ReserveGuess()
    {
        var state = State;
        // The connection's own count goes first, so a spent minute is refused without a trip to
        // the shared budget.
        if (!state.Guard.TryReserveJoin(Now))
        {
            return false;
        }

        if (await guards.Guesses.TryReserveAsync(state.AddressKey).ConfigureAwait(false))
        {
            return true;
        }

        state.Guard.RefundJoin();
        return false;
    }

    private async ValueTask RefundGuess()
    {
        State.Guard.RefundJoin();
        await guards.Guesses.RefundAsync(State.AddressKey).ConfigureAwait(false);
    }

    /// <summary>Runs a join of any kind; the grain tells the caller of success, this tells it of failure.</summary>
    private async Task<JoinFailure> Enter(
        JoinOperation operation, JoinFailure failure, string grainKey,
        Func<JoinRequest, string, Task<JoinResult>> join, byte[]? playerProperties)
    {
        // Checked again because the caller may have awaited since its own check. No await lies
        // between here and setting Joining, so the two act as one step.
        if (failure == JoinFailure.None && (State.Room is not null || State.Joining))
        {
            failure = JoinFailure.AlreadyInRoom;
        }

        if (failure != JoinFailure.None)
        {
            await Clients.Caller.JoinFailed((int)operation, (int)failure).ConfigureAwait(false);
            return failure;
        }

        var state = State;
        var request = new JoinRequest(
            Context.ConnectionId, state.Version!, state.NickName, playerProperties!, guards.Cluster.LocalSilo);
        state.Joining = true;
        JoinResult result;
        try
        {
            result = await join(request, grainKey).ConfigureAwait(false);
        }
        finally
        {
            // Cleared even when the join throws, or every later join would fail with
            // AlreadyInRoom. On success nothing is awaited before state.Enter sets the room, which
            // leaves no gap for a second join.
            state.Joining = false;
        }

        if (result.Failure != (int)JoinFailure.None)
        {
            await Clients.Caller.JoinFailed((int)operation, result.Failure).ConfigureAwait(false);
            return (JoinFailure)result.Failure;
        }

        var roomKey = GrainKeys.Room(state.Version!, result.Listing!.Name);
        var room = grains.GetGrain<IRoomGrain>(roomKey);
        // The direct reference is looked up only when the room's host is this silo; otherwise it
        // is null.
        var here = guards.Cluster.LocalSilo.Equals(result.Host) ? guards.Cluster.ActiveHere(roomKey) : null;
        state.Enter(room, result.Host, here);
        state.InLobby = false;
        guards.Cluster.Entered(Context.ConnectionId, state);
        if (state.Gone)
        {
            // The connection closed while the join ran; its disconnect found no room, so tell the room here.
            state.Leave();
            guards.Cluster.Left(Context.ConnectionId);
            await LoseQuietly(room).ConfigureAwait(false);
        }

        return JoinFailure.None;
    }

    /// <summary>
    /// Takes the caller's own validation result first: anything but None skips the grain and is
    /// reported as it stands. A connection still joining counts as not in a room.
    /// </summary>
    private async Task InRoom(ErrorCode error, Func<IRoomGrain, Task<int>> request)
    {
        if (error == ErrorCode.None)
        {
            error = State.Room is { } room && !State.Joining
                ? (ErrorCode)await request(room).ConfigureAwait(false)
                : ErrorCode.NotInRoom;
        }

        if (error != ErrorCode.None)
        {
            await Refuse(error, error.ToString()).ConfigureAwait(false);
        }
    }
}
