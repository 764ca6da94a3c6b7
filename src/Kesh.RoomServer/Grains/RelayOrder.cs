namespace Kesh.RoomServer.Grains;

/// <summary>
/// Puts each member's one-way relays back in the order its connection sent them. Messages rarely overtake
/// one another inside a silo, but nothing promises they never do; a gap that never fills (a lost message)
/// is given up on once enough later calls wait behind it.
/// </summary>
internal sealed class RelayOrder
{
    private const int MaxHeld = 32;
    private readonly Dictionary<string, Sender> _senders = new(StringComparer.Ordinal);

    public void Add(string memberId) => _senders[memberId] = new Sender();

    public void Remove(string memberId) => _senders.Remove(memberId);

    /// <summary>Hands each call that is now due to <paramref name="deliver"/>, in order; false for a non-member.</summary>
    public bool Accept(RelayRequest call, Action<RelayRequest> deliver)
    {
        var sequence = call.Sequence;
        if (!_senders.TryGetValue(call.ConnectionId, out var sender))
        {
            return false;
        }

        if (sequence > sender.Next)
        {
            sender.Held[sequence] = call;
            if (sender.Held.Count < MaxHeld)
            {
                return true;
            }

            sender.Next = sender.Held.Keys[0];
        }
        else
        {
            deliver(call);
            sender.Next = Math.Max(sender.Next, sequence + 1);
        }

        while (sender.Held.Count > 0 && sender.Held.Keys[0] <= sender.Next)
        {
            var (next, held) = (sender.Held.Keys[0], sender.Held.Values[0]);
            sender.Held.RemoveAt(0);
            deliver(held);
            sender.Next = next + 1;
        }

        return true;
    }

    private sealed class Sender
    {
        public long Next { get; set; }

        public SortedList<long, RelayRequest> Held { get; } = [];
    }
}
