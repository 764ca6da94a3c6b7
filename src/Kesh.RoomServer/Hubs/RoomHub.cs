using ErrorCode = Kesh.Rooms.ErrorCode;
using System.Diagnostics;
using System.Security.Cryptography;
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
    IGrainFactory grains, RequestValidator validator, RoomMetrics metrics, ShutdownNotice shutdown, ServerGuards guards,
    Microsoft.Extensions.Options.IOptions<RoomServerSettings> settings, ILogger<RoomHub> log)
    : Hub<IRoomReceiver>
{
    private static readonly long Epoch = Stopwatch.GetTimestamp();
    private readonly RequestValidator _validator = validator;

    /// <summary>The server's monotonic clock, shared by every guard.</summary>
    internal static TimeSpan Now => Stopwatch.GetElapsedTime(Epoch);

    // Kept as a connection feature: the first use of Context.Items makes a concurrent dictionary for each
    // connection, about 1 KB with its lock objects, where the feature is one entry in a table that exists anyway.
    private ConnectionState State => Context.Features.Get<ConnectionState>()!;

    public override Task OnConnectedAsync()
    {
        var address = AddressGuard.KeyOf(Context.GetHttpContext()?.Connection.RemoteIpAddress);
        var state = new ConnectionState(new ConnectionGuard(_validator.Limits, Now), address);
        Context.Features.Set(state);
        guards.Lobby.Opened(Context, state);
        shutdown.Arm();
        metrics.Connections.Add(1);
        _ = CloseUnlessHello(Context, state, TimeSpan.FromSeconds(_validator.Limits.HelloTimeoutSeconds));
        return Task.CompletedTask;
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        metrics.Connections.Add(-1);
        var state = State;
        state.Gone = true;
        guards.Lobby.Closed(Context.ConnectionId);
        if (!state.Joining && state.Leave() is { } room)
        {
            guards.Cluster.Left(Context.ConnectionId);
            await LoseQuietly(room).ConfigureAwait(false);
        }

        if (exception is not null && !state.CutOff)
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

        var error = _validator.CheckHello(version, nickName);
        if (error != ErrorCode.None)
        {
            await Refuse(error, "Bad version or nickname.").ConfigureAwait(false);
            return;
        }

        State.Version = version;
        State.NickName = nickName;
        State.InLobby = true;
        await Clients.Caller.Welcome(RoomProtocol.Version).ConfigureAwait(false);
        await Clients.Caller.ServerVersion(ServerBuild.Version).ConfigureAwait(false);
        await Clients.Caller.FairRooms(settings.Value.Fair.Random).ConfigureAwait(false);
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

    /// <summary>
    /// Creates a room. Asked for <see cref="RoomCodes.PickForMe"/>, the server names it with a fresh private
    /// code, which tells the creator nothing about anyone else's room and so costs no guess; a name of the
    /// client's own is a guess whatever the answer, since "created" and "name taken" tell free from taken.
    /// </summary>
    public async Task CreateRoom(
        string name, int maxPlayers, bool isOpen, bool isVisible, bool cleanupCallsOnLeave, byte[] customProperties,
        string[] lobbyProperties, byte[] playerProperties)
    {
        if (!await Ready().ConfigureAwait(false))
        {
            return;
        }

        var picked = name == RoomCodes.PickForMe;
        var creation = new RoomCreation(
            name ?? "", maxPlayers, isOpen, isVisible, cleanupCallsOnLeave, customProperties, lobbyProperties ?? []);
        var failure = CheckJoin(picked ? null : name, playerProperties);
        if (failure == JoinFailure.None)
        {
            failure = _validator.CheckSetup(customProperties is null ? null : creation.ToSetup());
        }

        if (failure == JoinFailure.None && picked && maxPlayers > 9)
        {
            failure = JoinFailure.InvalidOptions;
        }

        if (failure == JoinFailure.None && !picked && !await ReserveGuess().ConfigureAwait(false))
        {
            failure = JoinFailure.TooManyAttempts;
        }

        if (!picked)
        {
            await Enter(JoinOperation.Create, failure, GrainKeys.Room(State.Version!, name ?? ""),
                (request, key) => grains.GetGrain<IRoomGrain>(key).Create(request, creation), playerProperties)
                .ConfigureAwait(false);
            return;
        }

        await Enter(JoinOperation.Create, failure, "", async (request, _) =>
        {
            // A billion codes per seat count: a clash is rare, and a few fresh draws end it.
            var result = new JoinResult((int)JoinFailure.NameTaken, null);
            for (var attempt = 0; attempt < 8 && result.Failure == (int)JoinFailure.NameTaken; attempt++)
            {
                var code = creation with { Name = RoomCodes.New(maxPlayers) };
                result = await grains.GetGrain<IRoomGrain>(GrainKeys.Room(request.Version, code.Name))
                    .Create(request, code).ConfigureAwait(false);
            }

            return result;
        }, playerProperties).ConfigureAwait(false);
    }

    /// <summary>Every miss is a guess, taken before the lookup; a join that finds its room gives it back.</summary>
    public async Task JoinRoom(string name, byte[] playerProperties)
    {
        if (!await Ready().ConfigureAwait(false))
        {
            return;
        }

        var failure = CheckJoin(name, playerProperties);
        if (failure == JoinFailure.None && !await ReserveGuess().ConfigureAwait(false))
        {
            failure = JoinFailure.TooManyAttempts;
        }

        var reserved = failure == JoinFailure.None;
        var outcome = await Enter(JoinOperation.JoinByName, failure, GrainKeys.Room(State.Version!, name ?? ""),
            (request, key) => grains.GetGrain<IRoomGrain>(key).Join(request), playerProperties).ConfigureAwait(false);
        if (reserved && outcome == JoinFailure.None)
        {
            await RefundGuess().ConfigureAwait(false);
        }
    }

    /// <summary>
    /// A random join costs no guess: the lobby answers with rooms open to anyone, and a room it makes is
    /// named by the server (the client's name and a random tail), so its answer cannot tell whether some
    /// other room holds a name.
    /// </summary>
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
        if (failure == JoinFailure.None
            && (!_validator.IsValidPlayerLimit(maxPlayers) || !_validator.IsValidLobbyQuery(key, propertyValue)))
        {
            failure = JoinFailure.InvalidOptions;
        }

        RoomCreation? create = null;
        if (failure == JoinFailure.None && !string.IsNullOrEmpty(createName))
        {
            create = new RoomCreation(RandomRoomName(createName), createMaxPlayers, createOpen, createVisible,
                createCleanup, createProperties, createLobbyProperties ?? []);
            failure = !_validator.IsValidRoomName(createName) ? JoinFailure.InvalidName
                : _validator.CheckSetup(createProperties is null ? null : create.ToSetup());
        }

        var lobbyKey = GrainKeys.Lobby(State.Version!, maxPlayers, key, propertyValue);
        await Enter(JoinOperation.JoinRandom, failure, lobbyKey,
            (request, k) => grains.GetGrain<ILobbyGrain>(k).JoinRandom(request, create), playerProperties)
            .ConfigureAwait(false);
    }

    /// <summary>The asked name, cut to leave room, and nine random characters no guesser can choose.</summary>
    private string RandomRoomName(string asked)
    {
        const int tail = 9;
        var keep = Math.Max(0, Math.Min(asked.Length, _validator.Limits.MaxRoomNameLength - tail));
        return asked[..keep] + "-" + RandomNumberGenerator.GetHexString(tail - 1, lowercase: true);
    }

    /// <summary>Always answered: a room that no longer knows this member (its server was lost) still lets it go.</summary>
    public async Task LeaveRoom()
    {
        if (!await Ready().ConfigureAwait(false))
        {
            return;
        }

        if (State.Joining || State.Leave() is not { } room)
        {
            await Refuse(ErrorCode.NotInRoom, "Not in a room.").ConfigureAwait(false);
            return;
        }

        guards.Cluster.Left(Context.ConnectionId);
        if (!await LeaveQuietly(room, tellLeaver: true).ConfigureAwait(false))
        {
            await Clients.Caller.RoomLeft().ConfigureAwait(false);
        }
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

    /// <summary>
    /// The hot path: no closures and no await, since every act of every game comes through here. A room on
    /// this server takes the call at once, in its own lock; one elsewhere in the cluster gets it as a message.
    /// </summary>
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
            if (state.RoomHere is { } here && !state.Joining)
            {
                here.RelayHere(Context.ConnectionId, target, actor, method, args, Stopwatch.GetTimestamp());
                return Task.CompletedTask;
            }

            if (state.Room is { } room && !state.Joining)
            {
                return room.Relay(new RelayRequest(
                    Context.ConnectionId, state.NextCall++, target, actor, method, args, Stopwatch.GetTimestamp()));
            }

            error = ErrorCode.NotInRoom;
        }

        return Refuse(error, error.ToString());
    }

    /// <summary>Leaves a room; false when the room did not have this member or could not be reached.</summary>
    private async Task<bool> LeaveQuietly(IRoomGrain room, bool tellLeaver = false)
    {
        try
        {
            return await room.Leave(Context.ConnectionId, tellLeaver).ConfigureAwait(false);
        }
        catch (Exception e) when (e is SiloUnavailableException or TimeoutException or OrleansException)
        {
            return false;
        }
    }

    /// <summary>Tells a room this connection was lost, so that it may hold the seat; false as for a leave.</summary>
    private async Task<bool> LoseQuietly(IRoomGrain room)
    {
        try
        {
            return await room.Lost(Context.ConnectionId).ConfigureAwait(false);
        }
        catch (Exception e) when (e is SiloUnavailableException or TimeoutException or OrleansException)
        {
            return false;
        }
    }

    private static async Task CloseUnlessHello(HubCallerContext context, ConnectionState state, TimeSpan timeout)
    {
        await Task.Delay(timeout, context.ConnectionAborted).ContinueWith(static _ => { }, TaskScheduler.Default)
            .ConfigureAwait(false);
        if (state.Version is null && !state.Gone)
        {
            state.CutOff = true;
            context.Abort();
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Connection {ConnectionId} dropped: {Reason}")]
    private static partial void LogDropped(ILogger logger, string connectionId, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Connection {ConnectionId} disconnected for flooding")]
    private static partial void LogFlood(ILogger logger, string connectionId);
}
