namespace Kesh.RoomServer.Hubs;

/// <summary>The messages the server sends a client; names and arguments are the wire contract.</summary>
public interface IRoomReceiver
{
    Task Welcome(int protocolVersion);

    Task ServerVersion(string version);

    Task FairRooms(bool random);

    Task LobbyJoined();

    Task LobbyLeft();

    Task RoomJoined(byte[] snapshot);

    Task JoinFailed(int operation, int reason);

    Task PlayerJoined(int actor, string nickName, byte[] properties);

    Task PlayerLeft(int actor);

    Task MasterChanged(int actor);

    Task PlayerProperties(int actor, byte[] changes);

    Task RoomState(bool isOpen, bool isVisible);

    Task Call(int sender, string method, byte[] args);

    Task Error(int code, string detail);

    Task RoomLeft();

    Task Closing(int cause);

    /// <summary>The room this client was in went with a lost server; the client is in no room now.</summary>
    Task RoomLost();

    /// <summary>To the joiner only: the secret that takes its seat back after a lost connection.</summary>
    Task RejoinToken(string token);

    Task PlayerAway(int actor, int seconds);

    Task PlayerBack(int actor);
}
