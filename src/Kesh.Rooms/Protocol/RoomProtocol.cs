namespace Kesh.Rooms.Protocol;

/// <summary>
/// Names on the wire: the hub's path, the requests a client invokes and the messages the server sends.
/// docs/room-protocol.md describes each with its arguments.
/// </summary>
public static class RoomProtocol
{
    public const int Version = 3;

    public const string HubPath = "/rooms";

    /// <summary>Requests, client to server (hub methods).</summary>
    public static class Requests
    {
        public const string Hello = "Hello";
        public const string JoinLobby = "JoinLobby";
        public const string LeaveLobby = "LeaveLobby";
        public const string CreateRoom = "CreateRoom";
        public const string JoinRoom = "JoinRoom";
        public const string JoinRandomRoom = "JoinRandomRoom";
        public const string LeaveRoom = "LeaveRoom";
        public const string SetPlayerProperties = "SetPlayerProperties";
        public const string SetRoomOpen = "SetRoomOpen";
        public const string SetRoomVisible = "SetRoomVisible";
        public const string Call = "Call";

        /// <summary>Takes a held seat back: room name, actor number, rejoin token.</summary>
        public const string RejoinRoom = "RejoinRoom";
    }

    /// <summary>Messages, server to client.</summary>
    public static class Messages
    {
        public const string Welcome = "Welcome";

        /// <summary>Sent right after <see cref="Welcome"/>; clients from before it ignore a name they do not know.</summary>
        public const string ServerVersion = "ServerVersion";

        /// <summary>Sent right after <see cref="ServerVersion"/>: whether random rooms are fair on this server.</summary>
        public const string FairRooms = "FairRooms";
        public const string LobbyJoined = "LobbyJoined";
        public const string LobbyLeft = "LobbyLeft";
        public const string RoomJoined = "RoomJoined";
        public const string JoinFailed = "JoinFailed";
        public const string PlayerJoined = "PlayerJoined";
        public const string PlayerLeft = "PlayerLeft";
        public const string MasterChanged = "MasterChanged";
        public const string PlayerProperties = "PlayerProperties";
        public const string RoomState = "RoomState";
        public const string Call = "Call";
        public const string Error = "Error";
        public const string RoomLeft = "RoomLeft";
        public const string Closing = "Closing";
        public const string RoomLost = "RoomLost";

        // Clients from before version 3 ignore these names, as they do any they do not know.
        public const string RejoinToken = "RejoinToken";
        public const string PlayerAway = "PlayerAway";
        public const string PlayerBack = "PlayerBack";
    }
}
