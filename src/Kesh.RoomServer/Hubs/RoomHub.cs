using ErrorCode = Kesh.Rooms.ErrorCode;
using System.Diagnostics;
using Kesh.Rooms;
using Kesh.Rooms.Logic;
using Kesh.Rooms.Protocol;
using Kesh.RoomServer.Grains;
using Kesh.RoomServer.Metrics;
using Microsoft.AspNetCore.SignalR;

namespace Kesh.RoomServer.Hubs;

/// <summary>
/// The hub at /rooms. It checks each request's shape and budget and hands it to the room's or lobby's
/// grain; grains send the results. Refusals go to the caller only.
/// </summary>
public sealed partial class RoomHub(
    IGrainFactory grains, RequestValidator validator, RoomMetrics metrics, ShutdownNotice shutdown, ILogger<RoomHub> log)
    : Hub<IRoomReceiver>
{
    private static readonly long Epoch = Stopwatch.GetTimestamp();
    private readonly RequestValidator _validator = validator;

    private static TimeSpan Now => Stopwatch.GetElapsedTime(Epoch);

    // Kept as a connection feature: the first use of Context.Items makes a concurrent dictionary for each
    // connection, about 1 KB with its lock objects, where the feature is one entry in a table that exists anyway.
    private ConnectionState State => Context.Features.Get<ConnectionState>()!;

    public override Task OnConnectedAsync()
    {
        Context.Features.Set(new ConnectionState(new ConnectionGuard(_validator.Limits, Now)));
        shutdown.Arm();
        metrics.Connections.Add(1);
        return Task.CompletedTask;
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        metrics.Connections.Add(-1);
        var state = State;
        state.Gone = true;
        if (state.Room is { } room && !state.Joining)
        {
            await room.Leave(Context.ConnectionId, false).ConfigureAwait(false);
        }

        if (exception is not null)
        {
            LogDropped(log, Context.ConnectionId, exception.Message);
        }
    }

    public async Task Hello(string version, string nickName)
    {
        if (!Admit() || State.Version is not null)
        {
            return;
        }

        if (!_validator.IsValidText(version) || !_validator.IsValidText(nickName))
        {
            await Refuse(ErrorCode.MalformedRequest, "Bad version or nickname.").ConfigureAwait(false);
            return;
        }

        State.Version = version;
        State.NickName = nickName;
        State.InLobby = true;
        await Clients.Caller.Welcome(RoomProtocol.Version).ConfigureAwait(false);
        await Clients.Caller.LobbyJoined().ConfigureAwait(false);
    }

    public async Task JoinLobby()
    {
        if (await Ready().ConfigureAwait(false) && !State.InLobby)
        {
            State.InLobby = true;
            await Clients.Caller.LobbyJoined().ConfigureAwait(false);
        }
    }

    public async Task LeaveLobby()
    {
        if (await Ready().ConfigureAwait(false) && State.InLobby)
        {
            State.InLobby = false;
            await Clients.Caller.LobbyLeft().ConfigureAwait(false);
        }
    }

    public async Task CreateRoom(
        string name, int maxPlayers, bool isOpen, bool isVisible, bool cleanupCallsOnLeave, byte[] customProperties,
        string[] lobbyProperties, byte[] playerProperties)
    {
        if (!await Ready().ConfigureAwait(false))
        {
            return;
        }

        var creation = new RoomCreation(
            name, maxPlayers, isOpen, isVisible, cleanupCallsOnLeave, customProperties, lobbyProperties ?? []);
        var failure = CheckJoin(name, playerProperties);
        if (failure == JoinFailure.None)
        {
            failure = _validator.CheckSetup(customProperties is null ? null : creation.ToSetup());
        }

        await Enter(JoinOperation.Create, failure, GrainKeys.Room(State.Version!, name ?? ""),
            (request, key) => grains.GetGrain<IRoomGrain>(key).Create(request, creation), playerProperties)
            .ConfigureAwait(false);
    }

    public async Task JoinRoom(string name, byte[] playerProperties)
    {
        if (!await Ready().ConfigureAwait(false))
        {
            return;
        }

        var now = Now;
        var failure = State.Guard.MayTryJoinByName(now) ? CheckJoin(name, playerProperties) : JoinFailure.TooManyAttempts;
        var joined = await Enter(JoinOperation.JoinByName, failure, GrainKeys.Room(State.Version!, name ?? ""),
            (request, key) => grains.GetGrain<IRoomGrain>(key).Join(request), playerProperties).ConfigureAwait(false);
        if (!joined && failure != JoinFailure.TooManyAttempts)
        {
            State.Guard.RecordFailedJoin(now);
        }
    }

    public async Task JoinRandomRoom(
        int maxPlayers, string propertyKey, byte[] propertyValue, byte[] playerProperties, string createName,
        int createMaxPlayers, bool createOpen, bool createVisible, bool createCleanup, byte[] createProperties,
        string[] createLobbyProperties)
    {
        if (!await Ready().ConfigureAwait(false))
        {
            return;
        }

        var key = string.IsNullOrEmpty(propertyKey) ? null : propertyKey;
        var failure = CheckJoin(null, playerProperties);
        if (failure == JoinFailure.None && (!_validator.IsValidPlayerLimit(maxPlayers) || propertyValue is null
            || (key is not null && (!_validator.IsValidText(key) || !IsValue(propertyValue)))))
        {
            failure = JoinFailure.InvalidOptions;
        }

        RoomCreation? create = null;
        if (failure == JoinFailure.None && !string.IsNullOrEmpty(createName))
        {
            create = new RoomCreation(createName, createMaxPlayers, createOpen, createVisible, createCleanup,
                createProperties, createLobbyProperties ?? []);
            failure = !_validator.IsValidRoomName(createName) ? JoinFailure.InvalidName
                : _validator.CheckSetup(createProperties is null ? null : create.ToSetup());
        }

        var lobbyKey = GrainKeys.Lobby(State.Version!, maxPlayers, key, propertyValue);
        await Enter(JoinOperation.JoinRandom, failure, lobbyKey,
            (request, k) => grains.GetGrain<ILobbyGrain>(k).JoinRandom(request, create), playerProperties)
            .ConfigureAwait(false);
    }

    public async Task LeaveRoom()
    {
        if (!await Ready().ConfigureAwait(false))
        {
            return;
        }

        if (State.Room is not { } room || State.Joining)
        {
            await Refuse(ErrorCode.NotInRoom, "Not in a room.").ConfigureAwait(false);
            return;
        }

        State.Room = null;
        await room.Leave(Context.ConnectionId, true).ConfigureAwait(false);
    }

    public async Task SetPlayerProperties(byte[] changes)
    {
        if (await Ready().ConfigureAwait(false))
        {
            var error = _validator.CheckProperties(changes);
            await InRoom(error, room => room.SetPlayerProperties(Context.ConnectionId, changes)).ConfigureAwait(false);
        }
    }

    public async Task SetRoomOpen(bool isOpen)
    {
        if (await Ready().ConfigureAwait(false))
        {
            await InRoom(ErrorCode.None, room => room.SetOpen(Context.ConnectionId, isOpen)).ConfigureAwait(false);
        }
    }

    public async Task SetRoomVisible(bool isVisible)
    {
        if (await Ready().ConfigureAwait(false))
        {
            await InRoom(ErrorCode.None, room => room.SetVisible(Context.ConnectionId, isVisible)).ConfigureAwait(false);
        }
    }

    /// <summary>The hot path: no closures and no await, since every act of every game comes through here.</summary>
    public Task Call(int target, int actor, string method, byte[] args)
    {
        if (!Admit())
        {
            return Task.CompletedTask;
        }

        metrics.CallsIn.Add(1);
        var state = State;
        var error = state.Version is null ? ErrorCode.NotConnected : _validator.CheckCall((CallTarget)target, method, args);
        if (error == ErrorCode.None)
        {
            if (state.Room is { } room && !state.Joining)
            {
                return room.Relay(Context.ConnectionId, state.NextCall++, target, actor, method, args);
            }

            error = ErrorCode.NotInRoom;
        }

        return Refuse(error, error.ToString());
    }

    private static bool IsValue(byte[] encoded)
    {
        try
        {
            return ValueCodec.IsSupported(ValueCodec.DecodeValue(encoded));
        }
        catch (FormatException)
        {
            return false;
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Connection {ConnectionId} dropped: {Reason}")]
    private static partial void LogDropped(ILogger logger, string connectionId, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Connection {ConnectionId} disconnected for flooding")]
    private static partial void LogFlood(ILogger logger, string connectionId);
}
