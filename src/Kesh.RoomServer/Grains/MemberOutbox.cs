using Kesh.Rooms.Logic;
using Kesh.Rooms.Protocol;
using Kesh.RoomServer.Hubs;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace Kesh.RoomServer.Grains;

/// <summary>
/// One room's outbox: the hub outbox with each member's connection proxy kept while it is a member. A call
/// goes to every member on this server as one hub message, written straight to their connections;
/// members elsewhere in the cluster are reached through SignalR's backplane as before.
/// </summary>
internal sealed class MemberOutbox(HubOutbox hub) : IRoomOutbox
{
    private readonly Dictionary<string, Member> _members = new(StringComparer.Ordinal);
    private ServerMessage? _call;
    private InvocationMessage? _invocation;

    // Set when a write of the current message did not finish at once and so may still read it.
    private bool _held;

    // The last call's message, once every write of it was over: the next call's, refilled.
    private InvocationMessage? _spare;

    public void Send(string memberId, ServerMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (!_members.TryGetValue(memberId, out var member))
        {
            // A connection of this server is known from its opening, long before it can join a room.
            member = new Member(hub.For(memberId), hub.Local(memberId));
            _members[memberId] = member;
        }

        if (message.Kind == ServerMessageKind.Call && member.Connection is { } connection)
        {
            if (!ReferenceEquals(_call, message))
            {
                (_call, _invocation) = (message, Next(message));
            }

            _held |= !hub.Write(connection, _invocation!);
            return;
        }

        member.Connection?.Sent(Environment.TickCount64);
        hub.Send(member.Proxy, memberId, message);
    }

    /// <summary>Ends a relay's sends, so its arguments are not held until the room's next call.</summary>
    public void Sent()
    {
        if (_invocation is { } used && !_held)
        {
            HubOutbox.Refill(used, null);
            _spare = used;
        }

        (_call, _invocation, _held) = (null, null, false);
    }

    private InvocationMessage Next(ServerMessage call)
    {
        if (_spare is not { } spare)
        {
            return HubOutbox.Invocation(call);
        }

        _spare = null;
        HubOutbox.Refill(spare, call);
        return spare;
    }

    public void Forget(string memberId) => _members.Remove(memberId);

    private sealed class Member(IRoomReceiver proxy, LocalConnection? connection)
    {
        public IRoomReceiver Proxy { get; } = proxy;

        /// <summary>Null for a member on another server of the cluster.</summary>
        public LocalConnection? Connection { get; } = connection;
    }
}
