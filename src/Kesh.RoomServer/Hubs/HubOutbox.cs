using Kesh.Rooms.Logic;
using Kesh.Rooms.Protocol;
using Kesh.RoomServer.Metrics;
using Microsoft.AspNetCore.SignalR;

namespace Kesh.RoomServer.Hubs;

/// <summary>
/// Sends a room's messages to single connections. Each send is started in the order the room produced it
/// and SignalR writes one connection's messages in the order started, so no await is needed here; that
/// keeps a grain from waiting on a slow socket.
/// </summary>
public sealed class HubOutbox(IHubContext<RoomHub, IRoomReceiver> hub, RoomMetrics metrics, ILogger<HubOutbox> log)
    : IRoomOutbox
{
    public void Send(string memberId, ServerMessage message) => Send(For(memberId), memberId, message);

    /// <summary>A connection's proxy; a grain keeps these for its members rather than making one per message.</summary>
    public IRoomReceiver For(string memberId) => hub.Clients.Client(memberId);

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
