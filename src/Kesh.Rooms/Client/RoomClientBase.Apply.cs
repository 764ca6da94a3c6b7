/*
 * Turns decoded service messages and connection endings into this client's state and the events
 * the game sees. Decode first unpacks a message's payload and wraps the result in an Inbound;
 * Apply then takes one Inbound at a time and routes it by kind to a call, a failed connection, a
 * close or ApplyMessage, which handles the longer cases through helpers. They share State,
 * InLobby, CurrentRoom, Seat and the local player, and change them before raising the matching
 * event, so a handler sees the new state. Items must be applied in arrival order, since a message
 * about a member or a rejoin token means something only after the room it belongs to was joined.
 */
using Kesh.Rooms.Protocol;

namespace Kesh.Rooms;

public abstract partial class RoomClientBase
{
    /// <summary>
    /// Only Message items are applied through their ServerMessage; Call uses just the decoded
    /// payload, and the last two report how a connection ended.
    /// </summary>
    private enum InboundKind
    {
        Message,
        Call,
        ConnectionFailed,
        Closed,
    }

    /// <summary>
    /// Static, so decoding reads no client state. The payload type chosen here must match the casts
    /// in Apply and ApplyMessage: RemoteCall for a call, RoomSnapshot for RoomJoined, a property
    /// dictionary for PlayerJoined and PlayerProperties, null for the rest. A kind that gains a
    /// payload needs changing in both places.
    /// </summary>
    private static Inbound Decode(ServerMessage message) => message.Kind switch
    {
        ServerMessageKind.Call => new Inbound(
            InboundKind.Call, null,
            new RemoteCall(message.Text ?? "", message.Number, ValueCodec.DecodeArguments(message.Data))),
        ServerMessageKind.RoomJoined => new Inbound(InboundKind.Message, message, RoomSnapshot.Decode(message.Data)),
        ServerMessageKind.PlayerJoined or ServerMessageKind.PlayerProperties => new Inbound(
            InboundKind.Message, message, ValueCodec.DecodeProperties(message.Data)),
        _ => new Inbound(InboundKind.Message, message, null),
    };

    private void Apply(Inbound item)
    {
        switch (item.Kind)
        {
            case InboundKind.Call:
                // A call that is handed out when the client is in no room is dropped without an
                // error.
                if (InRoom)
                {
                    CallReceived?.Invoke((RemoteCall)item.Decoded!);
                }

                break;
            case InboundKind.ConnectionFailed:
                ResetToDisconnected();
                ConnectionFailed?.Invoke(DisconnectCause.CannotConnect);
                break;
            case InboundKind.Closed:
                ApplyClosed();
                break;
            default:
                ApplyMessage(item.Message!, item.Decoded);
                break;
        }
    }

    private void ApplyClosed()
    {
        // Already disconnected means the ending was reported before, so a later close raises no
        // second event.
        if (State == ClientState.Disconnected)
        {
            return;
        }

        // The cause this client asked for wins over the one the service announced, and a close
        // with neither is a lost connection. For example, a Closing message with ServerShutdown
        // followed by the close, with nothing requested, reports ServerShutdown.
        var requested = (DisconnectCause)Volatile.Read(ref _requestedCause);
        var cause = requested != DisconnectCause.None ? requested
            : _announcedCause != DisconnectCause.None ? _announcedCause
            : DisconnectCause.ConnectionLost;
        // Both facts must be taken before the reset, which clears CurrentRoom and State.
        var wasInRoom = CurrentRoom is not null;
        var wasConnecting = State == ClientState.Connecting;
        ResetToDisconnected();
        if (wasConnecting)
        {
            // A connection that closes before Welcome was never established, so it counts as a
            // failed attempt whatever the cause, and Disconnected is not raised.
            ConnectionFailed?.Invoke(DisconnectCause.CannotConnect);
            return;
        }

        // Leaving by choice reports the room left, as a leave would; a lost connection reports only itself.
        if (wasInRoom && cause is DisconnectCause.ClientRequest or DisconnectCause.BackgroundTimeout)
        {
            LeftRoom?.Invoke();
        }

        Disconnected?.Invoke(cause);
    }

    /// <summary>
    /// Seat is left alone on purpose: after a lost connection its ticket is what RejoinRoom needs.
    /// The local player is rebuilt with actor number 0, belonging to no room, but keeps its
    /// properties.
    /// </summary>
    private void ResetToDisconnected()
    {
        State = ClientState.Disconnected;
        InLobby = false;
        CurrentRoom = null;
        _rejoining = false;
        _localPlayer = new RoomPlayer(0, NickName, true, _localProperties);
    }

    private void ApplyMessage(ServerMessage message, object? decoded)
    {
        switch (message.Kind)
        {
            case ServerMessageKind.Welcome:
                // Only a client still connecting takes the welcome, so one that arrives in another
                // state cannot pull it back to Connected.
                if (State == ClientState.Connecting)
                {
                    State = ClientState.Connected;
                    Connected?.Invoke();
                }

                break;
            case ServerMessageKind.LobbyJoined:
                // InLobby is kept apart from State because a join may be under way. If this
                // arrives while State is Joining, State stays so, and a failed join then returns
                // to InLobby rather than Connected.
                InLobby = true;
                if (State == ClientState.Connected)
                {
                    State = ClientState.InLobby;
                }

                JoinedLobby?.Invoke();
                break;
            case ServerMessageKind.LobbyLeft:
                InLobby = false;
                if (State == ClientState.InLobby)
                {
                    State = ClientState.Connected;
                }

                LeftLobby?.Invoke();
                break;
            case ServerMessageKind.RoomJoined:
                ApplyRoomJoined((RoomSnapshot)decoded!);
                break;
            case ServerMessageKind.JoinFailed:
                ApplyJoinFailed((JoinOperation)message.Number, (JoinFailure)message.Code);
                break;
            case ServerMessageKind.PlayerJoined:
                ApplyPlayerJoined(message, (Dictionary<string, object?>)decoded!);
                break;
            case ServerMessageKind.PlayerLeft:
                // An actor number the room doesn't know yields null, and no event is raised.
                if (CurrentRoom?.Remove(message.Number) is { } leaver)
                {
                    PlayerLeft?.Invoke(leaver);
                }

                break;
            case ServerMessageKind.MasterChanged:
                if (CurrentRoom is not null)
                {
                    // The room takes the new master even when no such member is known here; only
                    // the event needs the player.
                    CurrentRoom.SetMaster(message.Number);
                    if (CurrentRoom.GetPlayer(message.Number) is { } master)
                    {
                        MasterClientChanged?.Invoke(master);
                    }
                }

                break;
            case ServerMessageKind.PlayerProperties:
                ApplyPlayerProperties(message.Number, (Dictionary<string, object?>)decoded!);
                break;
            case ServerMessageKind.RoomState:
                if (CurrentRoom is not null)
                {
                    CurrentRoom.IsOpen = message.FlagA;
                    CurrentRoom.IsVisible = message.FlagB;
                    RoomStateChanged?.Invoke();
                }

                break;
            case ServerMessageKind.Error:
                ErrorReceived?.Invoke(new RoomError((ErrorCode)message.Code, message.Text ?? ""));
                break;
            case ServerMessageKind.RoomLeft:
                if (CurrentRoom is not null)
                {
                    // A confirmed leave gives the seat up, unlike a lost connection, so there is
                    // nothing to rejoin.
                    Seat = null;
                    CurrentRoom = null;
                    _localPlayer = new RoomPlayer(0, NickName, true, _localProperties);
                    State = InLobby ? ClientState.InLobby : ClientState.Connected;
                    LeftRoom?.Invoke();
                }

                break;
            case ServerMessageKind.Closing:
                // Only remembered here; ApplyClosed uses it when the connection actually ends.
                _announcedCause = (DisconnectCause)message.Code;
                break;
            case ServerMessageKind.RoomLost:
                // The room went with a server of the cluster; to the game that is a lost connection.
                if (CurrentRoom is not null && State == ClientState.InRoom)
                {
                    // Leaving InRoom first makes a repeated RoomLost do nothing. CurrentRoom stays
                    // set until the close is applied.
                    State = ClientState.Disconnecting;
                    RequestDisconnect(DisconnectCause.RoomLost);
                }

                break;
            case ServerMessageKind.RejoinToken:
                if (CurrentRoom is not null && message.Text is { Length: > 0 } token)
                {
                    // The ticket takes its room name and actor number from the current state, so
                    // the token has to follow RoomJoined.
                    Seat = new SeatTicket(CurrentRoom.Name, _localPlayer.ActorNumber, token);
                }

                break;
            case ServerMessageKind.PlayerAway:
                if (CurrentRoom?.GetPlayer(message.Number) is { IsLocal: false } away)
                {
                    away.IsAway = true;
                    // A negative hold time is raised to zero: 30 gives thirty seconds, -5 gives
                    // none.
                    PlayerAway?.Invoke(away, TimeSpan.FromSeconds(Math.Max(0, message.Code)));
                }

                break;
            case ServerMessageKind.PlayerBack:
                if (CurrentRoom?.GetPlayer(message.Number) is { IsLocal: false } back)
                {
                    back.IsAway = false;
                    PlayerBack?.Invoke(back);
                }

                break;
            default:
                break;
        }
    }

    private void ApplyRoomJoined(RoomSnapshot snapshot)
    {
        var room = new RoomInfo(
            snapshot.Name, snapshot.MaxPlayers, snapshot.IsOpen, snapshot.IsVisible,
            ValueCodec.DecodeProperties(snapshot.CustomProperties), snapshot.LobbyProperties);
        foreach (var p in snapshot.Players)
        {
            var isLocal = p.ActorNumber == snapshot.LocalActor;
            var player = new RoomPlayer(p.ActorNumber, p.NickName, isLocal, ValueCodec.DecodeProperties(p.Properties));
            if (isLocal)
            {
                // The local player becomes the same object the room holds, so its actor number is
                // the one RejoinToken later puts in the ticket.
                _localPlayer = player;
            }

            room.Add(player);
        }

        room.SetMaster(snapshot.MasterActor);
        CurrentRoom = room;

        // Entering a room leaves the lobby, as far as this client's state goes.
        InLobby = false;
        State = ClientState.InRoom;
        // The service answers a join and a rejoin with the same message; this flag alone decides
        // which event is raised, and it is cleared first so the next join is reported as a join.
        if (_rejoining)
        {
            _rejoining = false;
            RejoinedRoom?.Invoke();
            return;
        }

        JoinedRoom?.Invoke();
    }

    private void ApplyJoinFailed(JoinOperation operation, JoinFailure reason)
    {
        if (State == ClientState.Joining)
        {
            // Restored before the failure event, so a handler no longer finds the client in
            // Joining.
            State = InLobby ? ClientState.InLobby : ClientState.Connected;
        }

        if (operation == JoinOperation.Rejoin)
        {
            _rejoining = false;
            // These two refusals say nothing against the ticket itself, so it is kept for another
            // try.
            if (reason is not JoinFailure.TooManyAttempts and not JoinFailure.AlreadyInRoom)
            {
                // The seat is gone or was never this client's: the ticket takes nothing back any more.
                Seat = null;
            }
        }

        // Any operation not named here is reported as a failed random join, which covers
        // join-or-create too.
        var handler = operation switch
        {
            JoinOperation.Create => CreateRoomFailed,
            JoinOperation.JoinByName => JoinRoomFailed,
            JoinOperation.Rejoin => RejoinRoomFailed,
            _ => JoinRandomRoomFailed,
        };
        handler?.Invoke(reason);
    }

    private void ApplyPlayerJoined(ServerMessage message, Dictionary<string, object?> properties)
    {
        // A second announcement of a known member is ignored, so it neither replaces the player
        // object nor raises the event again.
        if (CurrentRoom is null || CurrentRoom.GetPlayer(message.Number) is not null)
        {
            return;
        }

        var player = new RoomPlayer(message.Number, message.Text ?? "", false, properties);
        CurrentRoom.Add(player);
        // A newcomer may already be the room's master, so its flag is worked out from the room's
        // master number before the event.
        player.IsMasterClient = CurrentRoom.MasterClientActorNumber == player.ActorNumber;
        PlayerJoined?.Invoke(player);
    }

    private void ApplyPlayerProperties(int actor, Dictionary<string, object?> changes)
    {
        var player = CurrentRoom?.GetPlayer(actor);
        if (player is null)
        {
            return;
        }

        // The local table changed when it was set; the echo only confirms it.
        if (!player.IsLocal)
        {
            player.Merge(changes);
        }

        // Raised for the local player too, with only the changed entries rather than the whole
        // table.
        PlayerPropertiesChanged?.Invoke(player, changes);
    }

    private sealed record Inbound(InboundKind Kind, ServerMessage? Message, object? Decoded);
}
