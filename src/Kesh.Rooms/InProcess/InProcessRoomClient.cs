/*
 * Turns a client's operations into direct method calls on a shared service and carries the
 * service's answers back. Requests go out through the Start and Send overrides, each passing this
 * client so the service can find its session by Id. Answers come in through Receive and Closed,
 * which deliver at once, or queue with a due time when the service has a delivery delay.
 * BeforeService empties the due part of that queue and also drives the service's release of held
 * seats.
 */
using Kesh.Rooms.Protocol;

namespace Kesh.Rooms;

/// <summary>A client of an <see cref="InProcessRoomService"/>.</summary>
internal sealed class InProcessRoomClient(InProcessRoomService service, string id, TimeProvider clock)
    : RoomClientBase(clock)
{
    private readonly TimeProvider _clock = clock;

    public string Id { get; } = id;

    public override bool OffersFairRandom => service.Fair.Random;

    // With a delivery delay, what the service sends waits here until it is due, in the order it was sent.
    private readonly Queue<(long Due, ServerMessage? Message)> _held = new();
    /// <summary>
    /// Guards the queue and the last due time. It is taken inside the service's lock when a request
    /// answers, so code holding it must not call the service.
    /// </summary>
    private readonly Lock _heldLock = new();
    private long _lastDue;

    internal void Receive(ServerMessage message)
    {
        if (!Hold(message))
        {
            Deliver(message);
        }
    }

    internal void Closed()
    {
        // The close travels through the same queue as a null message, so it cannot overtake
        // messages sent before it.
        if (!Hold(null))
        {
            DeliverClosed();
        }
    }

    private bool Hold(ServerMessage? message)
    {
        if (service.DeliveryDelay is not { } delay)
        {
            return false;
        }

        lock (_heldLock)
        {
            // Converts the delay into ticks of the client's clock: 0.05 s at 10,000,000 ticks per
            // second adds 500,000.
            var due = _clock.GetTimestamp() + (long)(delay().TotalSeconds * _clock.TimestampFrequency);
            // Due times never decrease. A message due at 100 followed by one due at 30 gives 100
            // for both, which keeps sending order and lets BeforeService look only at the head.
            _lastDue = Math.Max(_lastDue, due);
            _held.Enqueue((_lastDue, message));
        }

        return true;
    }

    protected override void BeforeService()
    {
        service.ReleaseDueSeats();
        while (true)
        {
            (long Due, ServerMessage? Message) next;
            // The lock covers just the look and the removal; delivery runs outside it, so handling
            // a message may cause new ones to be queued.
            lock (_heldLock)
            {
                if (_held.Count == 0 || _held.Peek().Due > _clock.GetTimestamp())
                {
                    return;
                }

                next = _held.Dequeue();
            }

            if (next.Message is { } message)
            {
                Deliver(message);
            }
            else
            {
                DeliverClosed();
            }
        }
    }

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

    protected override void SendRejoinRoom(string name, int actor, string token) =>
        service.RejoinRoom(this, name, actor, token);

    protected override void SendPlayerProperties(byte[] changes) => service.SetPlayerProperties(this, changes);

    /// <summary>
    /// Null leaves the other flag alone; the service acts on the one that is set.
    /// </summary>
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
