using Kesh.Rooms.Protocol;

namespace Kesh.Rooms;

/// <summary>A client of an <see cref="InProcessRoomService"/>.</summary>
internal sealed class InProcessRoomClient(InProcessRoomService service, string id, TimeProvider time)
    : RoomClientBase(time)
{
    public string Id { get; } = id;

    internal void Receive(ServerMessage message) => Deliver(message);

    internal void Closed() => DeliverClosed();

    protected override void StartConnect(string gameVersion, string nickName) =>
        service.Hello(this, gameVersion, nickName);

    protected override void StartDisconnect(DisconnectCause cause) => service.Disconnect(this);

    protected override void SendJoinLobby() => service.SetLobby(this, true);

    protected override void SendLeaveLobby() => service.SetLobby(this, false);

    protected override void SendCreateRoom(string name, RoomSetup setup, byte[] playerProperties) =>
        service.CreateRoom(this, name, setup, playerProperties);

    protected override void SendJoinRoom(string name, byte[] playerProperties) =>
        service.JoinRoom(this, name, playerProperties);

    protected override void SendJoinRandomRoom(
        RandomRoomQuery query, string? createName, RoomSetup? createSetup, byte[] playerProperties) =>
        service.JoinRandomRoom(this, query, createName, createSetup, playerProperties);

    protected override void SendLeaveRoom() => service.LeaveRoom(this);

    protected override void SendPlayerProperties(byte[] changes) => service.SetPlayerProperties(this, changes);

    protected override void SendRoomOpen(bool isOpen) => service.SetRoomState(this, isOpen, null);

    protected override void SendRoomVisible(bool isVisible) => service.SetRoomState(this, null, isVisible);

    protected override void SendCall(CallTarget target, int actorNumber, string method, byte[] args) =>
        service.Call(this, target, actorNumber, method, args);

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            service.Disconnect(this);
        }
    }
}
