/*
 * Stands in for the outbox a Room sends through, keeping each message with its recipient in send
 * order, so a test can ask what one member was told.
 */
using Kesh.Rooms.Logic;
using Kesh.Rooms.Protocol;

namespace Kesh.Rooms.Tests.Logic;

internal sealed class RecordingOutbox : IRoomOutbox
{
    public List<(string To, ServerMessage Message)> Sent { get; } = [];

    public void Send(string memberId, ServerMessage message) => Sent.Add((memberId, message));

    public List<ServerMessage> To(string member, ServerMessageKind? kind = null) =>
        Sent.Where(s => s.To == member && (kind is null || s.Message.Kind == kind)).Select(s => s.Message).ToList();

    public void Clear() => Sent.Clear();
}
