using Kesh.Rooms.Logic;
using Kesh.Rooms.Protocol;
using Kesh.RoomServer.Hubs;

namespace Kesh.RoomServer.Grains;

/// <summary>One room's outbox: the hub outbox with each member's connection proxy kept while it is a member.</summary>
internal sealed class MemberOutbox(HubOutbox hub) : IRoomOutbox
{
    private readonly Dictionary<string, IRoomReceiver> _receivers = new(StringComparer.Ordinal);

    public void Send(string memberId, ServerMessage message)
    {
        if (!_receivers.TryGetValue(memberId, out var receiver))
        {
            receiver = hub.For(memberId);
            _receivers[memberId] = receiver;
        }

        hub.Send(receiver, memberId, message);
    }

    public void Forget(string memberId) => _receivers.Remove(memberId);
}
