/*
 * Builds what a fair table tells its members and passes it to _send for one actor at a time.
 * SendView gives one actor its own hand and only the card counts of the other seats, while
 * Broadcast gives one message to every actor in _present. Messages with few possible contents are
 * made on first use and kept in static arrays that all tables share. The rest are encoded through
 * the table's single _bytes buffer, so two calls on one table must not overlap.
 */
using System.Buffers;
using Kesh.Rooms.Protocol;
using MessagePack;
using Kesh.Table;
using Messages = Kesh.Rooms.Fair.FairProtocol.Messages;

namespace Kesh.Rooms.Fair;

/// <summary>The fair table: what it tells its members.</summary>
public sealed partial class FairTable
{
    /// <summary>
    /// The seats and counts arrays run in parallel, in seating order, so entry i of both speaks of
    /// the same seat.
    /// </summary>
    private void SendView(int actor, TimeSpan now)
    {
        var table = Table;
        var seats = new int[table.seats.Count];
        var counts = new int[seats.Length];
        var open = new List<int>(1);
        for (var i = 0; i < seats.Length; i++)
        {
            var seat = table.seats[i];
            seats[i] = seat.actor;
            counts[i] = seat.cards.Count;
            if (seat.isCallOpen)
            {
                open.Add(seat.actor);
            }
        }

        var flags = FairViewFlags.None;
        if (table.drewThisTurn)
        {
            flags |= FairViewFlags.Drew;
        }

        if (table.laidThisTurn)
        {
            flags |= FairViewFlags.Laid;
        }

        if (table.phase != TablePhase.Playing)
        {
            flags |= FairViewFlags.Over;
        }

        // In the gap between turns the deadline is the start of the next turn, not the end of this
        // one, so the view then names no acting seat and gives no time left.
        var running = table.phase == TablePhase.Playing && !IsBetweenTurns && table.currentActor != TableState.NoActor;
        // Whole milliseconds, never below zero: due at 12.5 s and now at 10 s gives 2500, and a
        // deadline already past gives 0.
        var left = running && Deadline is { } due ? Math.Max(0, (int)(due - now).TotalMilliseconds) : 0;
        // Only the asking actor's cards are copied in; an actor without a seat gets an empty hand.
        var hand = table.findSeat(actor) is { } own ? own.cards.ToArray() : [];
        _send(actor, Message(
            Messages.View, seats, hand, counts, table.topCard ?? FairProtocol.Hidden, (int)table.colourToMatch,
            table.rankToMatch, table.direction, running ? table.currentActor : TableState.NoActor, table.turnSerial,
            table.pile.Count, (int)flags, open.ToArray(), left));
    }

    /// <summary>
    /// All present members get the same instance, so a card that only one may see goes through
    /// GiveCards instead. A member who is away is still in _present, and the room drops its copy.
    /// </summary>
    private void Broadcast(ServerMessage message)
    {
        foreach (var member in _present)
        {
            _send(member, message);
        }
    }

    /// <summary>
    /// The general way, which boxes its arguments; it serves views, the round's end and the first
    /// making of the messages in Shared.
    /// </summary>
    private static ServerMessage Message(string method, params object?[] args) =>
        ServerMessage.Call(FairProtocol.ServerActor, method, ValueCodec.EncodeArguments(args));

    // ---- The messages of every act ----
    // An act's messages are most of what a fair room allocates. Those that say only an actor and a card, a
    // colour or a flag are the same in every room: each is made once and shared by all (a message is never
    // changed once made). The rest are written straight from their numbers, with no boxing on the way.

    private const int SharedActors = 16;
    /// <summary>
    /// Reasons 0 to 2 have slots in the shared arrays; any other value gets a fresh message.
    /// </summary>
    private const int Whys = 3;
    private const int SharedBacks = 4;
    /// <summary>
    /// These arrays are filled without a lock: two rooms that find a slot empty each make an equal
    /// message, and the one stored last stays.
    /// </summary>
    private static readonly ServerMessage?[] SharedLaid = new ServerMessage?[SharedActors * CardFaces.DeckSize];
    private static readonly ServerMessage?[] SharedColour = new ServerMessage?[SharedActors * 4];
    private static readonly ServerMessage?[] SharedCall = new ServerMessage?[SharedActors * 3];
    private static readonly ServerMessage?[] SharedCaught = new ServerMessage?[SharedActors];
    private static readonly ServerMessage?[] SharedTimeUp = new ServerMessage?[SharedActors];
    private static readonly ServerMessage?[] SharedOne = new ServerMessage?[SharedActors * CardFaces.DeckSize * Whys];
    private static readonly ServerMessage?[] SharedBacksOf = new ServerMessage?[SharedActors * SharedBacks * Whys];

    /// <summary>
    /// Reset at the start of each Write and reused, so a finished message must hold a copy of its
    /// bytes and not a view of this buffer.
    /// </summary>
    private readonly ArrayBufferWriter<byte> _bytes = new(64);

    private static ServerMessage LaidMessage(int actor, int card) =>
        Shared(SharedLaid, actor, card, CardFaces.DeckSize, Messages.Laid, card);

    private static ServerMessage ColourMessage(int actor, int colour) =>
        Shared(SharedColour, actor, colour, 4, Messages.Colour, colour);

    /// <summary>The call offered (1), made (2) or given up (0).</summary>
    private static ServerMessage CallMessage(int actor, int what) => Shared(SharedCall, actor, what, 3, Messages.Call, what);

    private static ServerMessage CaughtMessage(int actor) => Shared(SharedCaught, actor, 0, 1, Messages.Caught, null);

    private static ServerMessage TimeUpMessage(int actor) => Shared(SharedTimeUp, actor, 0, 1, Messages.TimeUp, null);

    /// <summary>The one message for these arguments, made the first time any room needs it; past the table's range, a fresh one.</summary>
    private static ServerMessage Shared(ServerMessage?[] table, int actor, int value, int values, string method, int? second)
    {
        // As uint a negative number becomes a huge one, so one comparison checks both ends of the
        // range.
        var fits = (uint)actor < SharedActors && (uint)value < (uint)values;
        // One row per actor: actor 2 with colour 3 of 4 gives slot 11. Out of range the number
        // means nothing, and it is used only when fits is true.
        var slot = (actor * values) + value;
        if (fits && table[slot] is { } shared)
        {
            return shared;
        }

        // Without a second argument only the actor is sent; the value 0 passed by the caller then
        // serves the slot alone.
        var made = second is { } v ? Message(method, actor, v) : Message(method, actor);
        if (fits)
        {
            table[slot] = made;
        }

        return made;
    }

    /// <summary>Cards given to a seat, as its own member sees them, or as backs (<paramref name="hidden"/>) to the others.</summary>
    private ServerMessage CardsMessage(int actor, ReadOnlySpan<int> cards, FairCardsReason why, bool hidden)
    {
        var w = (uint)why < Whys && (uint)actor < SharedActors;
        if (w && hidden && cards.Length is > 0 and <= SharedBacks)
        {
            // One to four backs map to 0 to 3 within the actor's row: actor 2, two cards and
            // reason 1 give ((8 + 2 - 1) * 3) + 1 = 28.
            var slot = (((actor * SharedBacks) + cards.Length - 1) * Whys) + (int)why;
            return SharedBacksOf[slot] ??= Write(Messages.Cards, actor, cards, (int)why, hidden: true);
        }

        // Only a single real card is shared: the check keeps the index inside the actor's row, and
        // several faces at once have too many combinations to keep.
        if (w && !hidden && cards.Length == 1 && CardFaces.isCard(cards[0]))
        {
            var slot = (((actor * CardFaces.DeckSize) + cards[0]) * Whys) + (int)why;
            return SharedOne[slot] ??= Write(Messages.Cards, actor, cards, (int)why, hidden: false);
        }

        return Write(Messages.Cards, actor, cards, (int)why, hidden);
    }

    /// <summary>
    /// Encodes three values, with the cards as a nested array in the middle. Hidden cards are each
    /// written as the same marker, so their number shows and their faces do not.
    /// </summary>
    private ServerMessage Write(string method, int a, ReadOnlySpan<int> cards, int b, bool hidden)
    {
        _bytes.ResetWrittenCount();
        var w = new MessagePackWriter(_bytes);
        w.WriteArrayHeader(3);
        w.Write(a);
        w.WriteArrayHeader(cards.Length);
        foreach (var c in cards)
        {
            w.Write(hidden ? FairProtocol.Hidden : c);
        }

        w.Write(b);
        // The writer hands over its last bytes only on Flush; WrittenSpan read before it would
        // come up short.
        w.Flush();
        return ServerMessage.Call(FairProtocol.ServerActor, method, _bytes.WrittenSpan.ToArray());
    }

    private ServerMessage Write(string method, int a, int b, int? c = null)
    {
        _bytes.ResetWrittenCount();
        var w = new MessagePackWriter(_bytes);
        // The header must equal the number of values that follow, so a missing third value makes
        // it 2.
        w.WriteArrayHeader(c is null ? 2 : 3);
        w.Write(a);
        w.Write(b);
        if (c is { } third)
        {
            w.Write(third);
        }

        w.Flush();
        return ServerMessage.Call(FairProtocol.ServerActor, method, _bytes.WrittenSpan.ToArray());
    }

    private ServerMessage Write(string method, int a)
    {
        _bytes.ResetWrittenCount();
        var w = new MessagePackWriter(_bytes);
        w.WriteArrayHeader(1);
        w.Write(a);
        w.Flush();
        return ServerMessage.Call(FairProtocol.ServerActor, method, _bytes.WrittenSpan.ToArray());
    }

    /// <summary>
    /// A negative setting counts as zero, so a deadline made from it never lies before now.
    /// </summary>
    private static TimeSpan Seconds(double seconds) => TimeSpan.FromSeconds(Math.Max(0, seconds));
}
