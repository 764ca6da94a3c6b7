/*
 * Runs a minimal relay server in its own process and keeps the rooms and counters it needs.
 * ServeAsync starts the web host and announces its port; after that a client calls Hello, then
 * JoinRandomRoom, which seats it through BaselineRooms and stores the seat on the connection, and
 * then Call, which forwards to the other members of that seat's room. Joins and leaves change a
 * room under one lock, while relays read its member array without it. BaselineTally gathers the
 * counts and copies them into Prometheus metrics when they are scraped.
 */
using System.Net;
using Kesh.Rooms.Diagnostics;
using Kesh.Rooms.Protocol;
using Kesh.RoomServer.Metrics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Prometheus;
using static Kesh.Rooms.Protocol.RoomProtocol;

namespace Kesh.LoadGen;

/// <summary>
/// The baseline a room server is measured against: a plain SignalR hub with MessagePack that relays each call
/// from the hub itself, one send per recipient, with no grain and no checks. It speaks just enough of the room
/// protocol (Hello, the random join, Call) for the load generator to drive it as it drives kesh-server, and
/// publishes the same /metrics names.
/// </summary>
internal sealed class BaselineHub(BaselineRooms rooms, BaselineTally tally) : Hub
{
    public override Task OnConnectedAsync()
    {
        tally.Connections.Add(1);
        return Task.CompletedTask;
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        tally.Connections.Add(-1);
        // A client that drops before joining has no seat, and then there is nobody to tell.
        if (Context.Features.Get<BaselineSeat>() is { } seat)
        {
            // Leave hands back the members that remain, so the departed client is not sent its own
            // leaving.
            foreach (var other in rooms.Leave(seat))
            {
                await other.Client.SendAsync(Messages.PlayerLeft, seat.Actor).ConfigureAwait(false);
            }
        }
    }

    public async Task Hello(string version, string nickName)
    {
        await Clients.Caller.SendAsync(Messages.Welcome, RoomProtocol.Version).ConfigureAwait(false);
        await Clients.Caller.SendAsync(Messages.LobbyJoined).ConfigureAwait(false);
    }

    public async Task JoinRandomRoom(
        int maxPlayers, string propertyKey, byte[] propertyValue, byte[] playerProperties, string createName,
        int createMaxPlayers, bool createOpen, bool createVisible, bool createCleanup, byte[] createProperties,
        string[] createLobbyProperties)
    {
        // The property value goes into the key as Base64 because byte arrays compare by reference;
        // as text, equal bytes give equal keys. For 4 players, key "m" and the single byte 1 the
        // result is "4/m/AQ==".
        var key = $"{maxPlayers}/{propertyKey}/{Convert.ToBase64String(propertyValue)}";
        var caller = Clients.Caller;
        var id = Context.ConnectionId;
        // Filled in by the callback below, which Join runs before it returns, so it is set by the
        // time it is stored on the connection.
        BaselineSeat? joined = null;

        // Started while the room is locked, so a member hears its own joining before anyone else's.
        var sending = rooms.Join(key, maxPlayers, createName, createProperties, createLobbyProperties, id, caller,
            playerProperties, (seat, room, members) =>
            {
                joined = seat;
                var players = members.Select(m => new PlayerSnapshot(m.Actor, m.ConnectionId, m.Properties)).ToArray();
                // New seats are appended, so players[0] is the member who has been in the room
                // longest. The newcomer is in the list too, which means it is never empty.
                var snapshot = new RoomSnapshot(room.Name, room.MaxPlayers, true, true, room.Properties,
                    room.LobbyProperties, seat.Actor, players[0].ActorNumber, players);
                // The sends are only started here and their tasks collected; awaiting them is left
                // until the room lock has been released.
                var sends = new List<Task> { caller.SendAsync(Messages.RoomJoined, snapshot.Encode()) };
                sends.AddRange(members.Where(m => m != seat)
                    .Select(m => m.Client.SendAsync(Messages.PlayerJoined, seat.Actor, id, playerProperties)));
                return sends;
            });
        // SignalR creates a new hub object for each invocation, so the seat lives in the
        // connection's features, where Call and OnDisconnectedAsync find it again.
        Context.Features.Set(joined);
        await Task.WhenAll(sending).ConfigureAwait(false);
    }

    public async Task Call(int target, int actor, string method, byte[] args)
    {
        // Counted before the seat check, so calls from a connection without a seat are included
        // although they are relayed to nobody.
        tally.CallsIn.Add(1);
        if (Context.Features.Get<BaselineSeat>() is not { } seat)
        {
            return;
        }

        // The loop walks the array it fetched at the start; a join or leave meanwhile swaps in
        // another array and does not disturb it. A call in a full four-seat room adds 3 to
        // CallsOut.
        foreach (var other in seat.Room.Members)
        {
            if (other != seat)
            {
                tally.CallsOut.Add(1);
                await other.Client.SendAsync(Messages.Call, seat.Actor, method, args).ConfigureAwait(false);
            }
        }
    }

    /// <summary>The hub's process: prints "@PORT n" once listening, ends when its input closes.</summary>
    public static async Task<int> ServeAsync()
    {
        // Each connection holds a file descriptor, so the limit is raised before the server starts
        // to accept any.
        OpenFileLimit.RaiseSoftLimit();
        var builder = WebApplication.CreateBuilder();
        // Standard output is the channel to the parent process, which expects the port
        // announcement as the first line; a log line ahead of it would be taken for a failed
        // start.
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the real number can be read back only after
        // StartAsync.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        builder.Services.AddSingleton<BaselineRooms>();
        builder.Services.AddSingleton<BaselineTally>();
        builder.Services.AddSignalR().AddMessagePackProtocol();
        var app = builder.Build();
        app.UseWebSockets();
        app.MapHub<BaselineHub>(HubPath, o => o.Transports = HttpTransportType.WebSockets);
        app.MapMetrics("/metrics", app.Services.GetRequiredService<BaselineTally>().Registry);
        await app.StartAsync().ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Console.WriteLine($"@PORT {new Uri(address).Port}");
        Console.Out.Flush();
        // Returns only at end of input, so the process lives until its parent closes the pipe or
        // goes away.
        await Console.In.ReadToEndAsync().ConfigureAwait(false);
        await app.StopAsync().ConfigureAwait(false);
        return 0;
    }
}

/// <summary>One member of a baseline room.</summary>
internal sealed record BaselineSeat(BaselineRoom Room, int Actor, string ConnectionId, ISingleClientProxy Client, byte[] Properties);

/// <summary>A baseline room; its member list is replaced whole, so a relay reads it without a lock.</summary>
internal sealed class BaselineRoom(string name, int maxPlayers, byte[] properties, string[] lobbyProperties)
{
    /// <summary>
    /// Volatile so that a relay on another thread sees the latest array. An array must not be
    /// modified once it is stored here, since readers may be walking it.
    /// </summary>
    private volatile BaselineSeat[] _members = [];

    public string Name => name;

    public int MaxPlayers => maxPlayers;

    public byte[] Properties => properties;

    public string[] LobbyProperties => lobbyProperties;

    public BaselineSeat[] Members { get => _members; set => _members = value; }

    /// <summary>
    /// Advanced only under the lock in BaselineRooms.Join, and not turned back when someone leaves,
    /// so an actor number is never used twice in a room.
    /// </summary>
    public int NextActor { get; set; } = 1;
}

/// <summary>The rooms, filled in turn: a random join takes the room being filled for its options, or starts one.</summary>
internal sealed class BaselineRooms
{
    private readonly Lock _lock = new();
    /// <summary>
    /// Holds one room per key. Once that room is full, the next join puts a new one in its place,
    /// and the old one is then reached only through its members' seats.
    /// </summary>
    private readonly Dictionary<string, BaselineRoom> _filling = new(StringComparer.Ordinal);

    public List<Task> Join(
        string key, int maxPlayers, string name, byte[] properties, string[] lobbyProperties, string connectionId,
        ISingleClientProxy client, byte[] playerProperties,
        Func<BaselineSeat, BaselineRoom, BaselineSeat[], List<Task>> announce)
    {
        lock (_lock)
        {
            // With 4 places, the fifth join finds 4 >= 4 and opens a new room. If someone left
            // before that, the count is 3 and the newcomer takes the free place instead.
            if (!_filling.TryGetValue(key, out var room) || room.Members.Length >= room.MaxPlayers)
            {
                room = new BaselineRoom(name, maxPlayers, properties, lobbyProperties);
                _filling[key] = room;
            }

            var seat = new BaselineSeat(room, room.NextActor++, connectionId, client, playerProperties);
            room.Members = [.. room.Members, seat];
            // The callback runs while the lock is held, so it must start its sends and return;
            // waiting there would hold up joins and leaves in every room.
            return announce(seat, room, room.Members);
        }
    }

    public BaselineSeat[] Leave(BaselineSeat seat)
    {
        lock (_lock)
        {
            var room = seat.Room;
            room.Members = room.Members.Where(m => m != seat).ToArray();
            return room.Members;
        }
    }
}

/// <summary>The baseline's /metrics, under the names kesh-server uses.</summary>
internal sealed class BaselineTally
{
    public BaselineTally()
    {
        Registry = Prometheus.Metrics.NewCustomRegistry();
        DotNetStats.Register(Registry);
        RuntimeGauges.Register(Registry);
        var factory = Prometheus.Metrics.WithCustomRegistry(Registry);
        var connections = factory.CreateGauge("kesh_connections", "Open connections");
        var callsIn = factory.CreateCounter("kesh_calls_in_total", "Remote calls received");
        var callsOut = factory.CreateCounter("kesh_calls_out_total", "Remote calls delivered to members");
        // The load generator reads these two names from whichever server it drives. Nothing here
        // changes them, so they stay at zero.
        factory.CreateGauge("kesh_rooms", "Rooms (not kept by the baseline)");
        factory.CreateCounter("kesh_rejected_total", "Requests refused (the baseline refuses none)");
        // The tallies are copied only when /metrics is read, which keeps metric updates out of the
        // relay path. IncTo raises a counter to a given total and never lowers it, which suits
        // tallies that only grow.
        Registry.AddBeforeCollectCallback(() =>
        {
            connections.Set(Connections.Value);
            callsIn.IncTo(CallsIn.Value);
            callsOut.IncTo(CallsOut.Value);
        });
    }

    public CollectorRegistry Registry { get; }

    public Tally Connections { get; } = new();

    public Tally CallsIn { get; } = new();

    public Tally CallsOut { get; } = new();
}
