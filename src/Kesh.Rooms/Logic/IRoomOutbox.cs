using Kesh.Rooms.Protocol;

namespace Kesh.Rooms.Logic;

/// <summary>Where a room's messages go. Messages to one member must reach it in the order given.</summary>
public interface IRoomOutbox
{
    void Send(string memberId, ServerMessage message);
}
