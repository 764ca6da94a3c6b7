using Kesh.Rooms.Logic;
using Kesh.Rooms.Protocol;
using Kesh.RoomServer.Metrics;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace Kesh.RoomServer.Hubs;

/// <summary>
/// Sends a room's messages to single connections. Each send is started in the order the room produced it
/// and SignalR writes one connection's messages in the order started, so no await is needed here; that
/// keeps a grain from waiting on a slow socket.
/// </summary>
public sealed class HubOutbox(
    IHubContext<RoomHub, IRoomReceiver> hub, LocalConnections local, RoomMetrics metrics, ILogger<HubOutbox> log)
    : IRoomOutbox
{
    public void Send(string memberId, ServerMessage message) => Send(For(memberId), memberId, message);

    /// <summary>A connection's proxy; a grain keeps these for its members rather than making one per message.</summary>
    public IRoomReceiver For(string memberId) => hub.Clients.Client(memberId);

    /// <summary>The member's connection when it is open on this server, for <see cref="Write"/>.</summary>
    public LocalConnection? Local(string memberId) => local.Find(memberId);

    /// <summary>
    /// A relayed call as the one hub message all of its receivers here are handed: each connection writes it
    /// straight into its own output, so sharing it costs no copy.
    /// </summary>
    public static InvocationMessage Invocation(ServerMessage call)
    {
        ArgumentNullException.ThrowIfNull(call);
        return new InvocationMessage(nameof(IRoomReceiver.Call), [Boxed(call.Number), call.Text, call.Data]);
    }

    /// <summary>
    /// Makes a message from <see cref="Invocation"/> that no write holds any longer carry another call, so a
    /// room's calls can share one message and one argument array.
    /// </summary>
    public static void Refill(InvocationMessage message, ServerMessage? call)
    {
        ArgumentNullException.ThrowIfNull(message);
        var arguments = message.Arguments;
        arguments[0] = call is null ? null : Boxed(call.Number);
        arguments[1] = call?.Text;
        arguments[2] = call?.Data;
    }

    /// <summary>
    /// Writes a call to a connection of this server: the step SignalR's own send ends in, so one connection's
    /// messages keep their order whichever way each went. True when the write was over before this returned;
    /// otherwise the connection may still read <paramref name="call"/> later (it waits for an earlier write).
    /// </summary>
    /// <remarks>
    /// A write that waits is not watched: the connection's own write catches whatever fails it, logs it and
    /// closes the connection, so its task only tells when it is over. Watching each one cost a task of our
    /// own per waiting write, and on a starved machine most writes wait.
    /// </remarks>
    public bool Write(LocalConnection connection, InvocationMessage call)
    {
        ArgumentNullException.ThrowIfNull(connection);
        metrics.CallsOut.Add(1);
        connection.Sent(Environment.TickCount64);
        return connection.Context.WriteAsync(call).IsCompletedSuccessfully;
    }

    // Actor numbers are small; a boxed one is immutable, so one box each serves every call.
    private static readonly object[] Actors = Enumerable.Range(0, 64).Select(n => (object)n).ToArray();

    private static object Boxed(int actor) => (uint)actor < (uint)Actors.Length ? Actors[actor] : actor;

    public void Send(IRoomReceiver client, string memberId, ServerMessage message)
    {
        ArgumentNullException.ThrowIfNull(client);
        ArgumentNullException.ThrowIfNull(message);
        var sending = message.Kind switch
        {
            ServerMessageKind.Call => client.Call(message.Number, message.Text!, message.Data!),
            ServerMessageKind.RoomJoined => client.RoomJoined(message.Data!),
            ServerMessageKind.PlayerJoined => client.PlayerJoined(message.Number, message.Text!, message.Data!),
            ServerMessageKind.PlayerLeft => client.PlayerLeft(message.Number),
            ServerMessageKind.MasterChanged => client.MasterChanged(message.Number),
            ServerMessageKind.PlayerProperties => client.PlayerProperties(message.Number, message.Data!),
            ServerMessageKind.RoomState => client.RoomState(message.FlagA, message.FlagB),
            ServerMessageKind.RoomLeft => client.RoomLeft(),
            ServerMessageKind.JoinFailed => client.JoinFailed(message.Number, message.Code),
            ServerMessageKind.Error => client.Error(message.Code, message.Text ?? ""),
            ServerMessageKind.LobbyJoined => client.LobbyJoined(),
            ServerMessageKind.LobbyLeft => client.LobbyLeft(),
            ServerMessageKind.Welcome => client.Welcome(message.Number),
            ServerMessageKind.Closing => client.Closing(message.Code),
            ServerMessageKind.RoomLost => client.RoomLost(),
            ServerMessageKind.RejoinToken => client.RejoinToken(message.Text!),
            ServerMessageKind.PlayerAway => client.PlayerAway(message.Number, message.Code),
            ServerMessageKind.PlayerBack => client.PlayerBack(message.Number),
            _ => Task.CompletedTask,
        };
        if (message.Kind == ServerMessageKind.Call)
        {
            metrics.CallsOut.Add(1);
        }

        if (!sending.IsCompletedSuccessfully)
        {
            _ = Observe(sending, memberId);
        }
    }

    /// <summary>
    /// Pings every connection of this server that was sent nothing of a room's for <paramref name="interval"/>
    /// (milliseconds). SignalR's own keep-alive pings each connection at that pace however busy it is: on a
    /// playing server that was most of what the server allocated, each ping a fresh buffer in the connection's
    /// pipe. A client's time-out counts from anything it receives, so a call does a ping's work.
    /// </summary>
    public void PingIdle(long interval)
    {
        var now = Environment.TickCount64;
        foreach (var connection in local.All)
        {
            if (now - connection.SentAt >= interval)
            {
                connection.Sent(now);

                // Not watched, as for Write.
                _ = connection.Context.WriteAsync(PingMessage.Instance).IsCompletedSuccessfully;
            }
        }
    }

    private async Task Observe(Task sending, string memberId)
    {
        try
        {
            await sending.ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or OperationCanceledException)
        {
            log.LogDebug(e, "Send to {ConnectionId} failed", memberId);
        }
    }
}
