/*
 * Carries a table's state across a wire or into storage and back. A live TableState is copied into
 * a TableSnapshot, encode turns that into bytes, decode turns bytes back into a snapshot, and
 * restore builds a new live state from it. encode and decode depend on the same field order and
 * array lengths, so a change to one needs the same change in the other. isWhole is the gate on the
 * way back: both decode and restore refuse a snapshot that fails it, while taking or encoding one
 * runs no such check.
 */
using System.Buffers;
using System.Collections.Immutable;
using MessagePack;
using static Kesh.Table.Constants;

namespace Kesh.Table;

/// <summary>One seat in a snapshot.</summary>
public sealed record SeatSnapshot(int actor, ImmutableArray<int> hand, bool isActive, bool isCallOpen);

/// <summary>
/// The whole shared state of a table at one moment, immutable: what a returning player is handed, what a
/// replay steps through. <see cref="encode"/> gives its compact wire form (a MessagePack array, versioned),
/// and <see cref="decode"/> refuses anything that is not one whole deck of known values.
/// </summary>
public sealed record TableSnapshot(
    ImmutableArray<int> pile,
    ImmutableArray<int> discards,
    ImmutableArray<SeatSnapshot> seats,
    CARD_COLORS colourToMatch,
    int rankToMatch,
    int direction,
    int currentActor,
    ACTION_CARDS lastAction,
    ImmutableArray<OwedCards> owed,
    int turnSerial,
    bool drewThisTurn,
    bool laidThisTurn,
    TablePhase phase,
    ImmutableArray<int> activeAtTurnStart)
{
    /// <summary>
    /// Written as the first element of the message. decode accepts just this value, so it has to
    /// change whenever the encoded layout does.
    /// </summary>
    public const int FormatVersion = 2;

    /// <summary>More than any real table holds; a longer message is refused before it is read.</summary>
    public const int MaxEncodedBytes = 4096;

    /// <summary>
    /// Copies whatever the state holds without judging it. A table just reset has no cards, so its
    /// snapshot can be taken and encoded, but isWhole counts 0 of 54 and restore gives null.
    /// </summary>
    public static TableSnapshot of(TableState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        var seats = ImmutableArray.CreateBuilder<SeatSnapshot>(state.seats.Count);
        foreach (var s in state.seats)
        {
            // The spread copies the hand, as the ones below copy the piles, so later moves at the
            // live table don't reach the snapshot.
            seats.Add(new SeatSnapshot(s.actor, [.. s.cards], s.isActive, s.isCallOpen));
        }

        return new TableSnapshot(
            [.. state.pile], [.. state.discards], seats.MoveToImmutable(), state.colourToMatch, state.rankToMatch,
            state.direction, state.currentActor, state.lastAction, [.. state.owed], state.turnSerial,
            state.drewThisTurn, state.laidThisTurn, state.phase, [.. state.activeAtTurnStart]);
    }

    public TableState? restore() => TableState.restore(this);

    /// <summary>Holds each of the 54 cards exactly once, two to four distinct seats, and values in range.</summary>
    public bool isWhole()
    {
        // The default checks come first because reading Length or enumerating a default
        // ImmutableArray throws.
        if (seats.IsDefault || pile.IsDefault || discards.IsDefault || owed.IsDefault || activeAtTurnStart.IsDefault
            || seats.Length is < 2 or > 4)
        {
            return false;
        }

        // Shared by both piles and every hand, so a card that sits in the pile and also in a hand
        // is caught as a duplicate. With four seats just dealt and the first card turned up, 25 in
        // the pile, 1 discard and 28 in hands make 54.
        var seen = new bool[CardFaces.DeckSize];
        var count = 0;
        bool take(ImmutableArray<int> cards)
        {
            foreach (var c in cards)
            {
                if (!CardFaces.isCard(c) || seen[c])
                {
                    return false;
                }

                seen[c] = true;
                count++;
            }

            return true;
        }

        if (!take(pile) || !take(discards))
        {
            return false;
        }

        var actors = new HashSet<int>();
        foreach (var s in seats)
        {
            // Negative actors are refused, which keeps NoActor (-1) from naming a seat. Add
            // returns false for an actor already seen.
            if (s is null || s.hand.IsDefault || s.actor < 0 || !actors.Add(s.actor) || !take(s.hand))
            {
                return false;
            }
        }

        foreach (var o in owed)
        {
            // A draw four owes 4 and entries shrink by one per card dealt, disappearing at zero,
            // so 1 to 4 are the counts a running table can show. One seat may have several
            // entries.
            if (!actors.Contains(o.actor) || o.count is <= 0 or > 4)
            {
                return false;
            }
        }

        // Empty is allowed, as before the first turn. Repeats are not, because the length of this
        // list decides whether a reverse skips: two actors with one listed twice would count as
        // three.
        var inPlay = new HashSet<int>();
        foreach (var a in activeAtTurnStart)
        {
            if (!actors.Contains(a) || !inPlay.Add(a))
            {
                return false;
            }
        }

        // No card was repeated or out of range, so a count of 54 proves that none is missing.
        // Black passes as the colour to match, since a wild may still await its choice; COLOR_NONE
        // does not.
        return count == CardFaces.DeckSize
            && colourToMatch is >= CARD_COLORS.COLOR_RED and <= CARD_COLORS.COLOR_BLACK
            && rankToMatch is >= 0 and <= RANK_WILD
            && direction is TableState.DIRECTION_CLOCKWISE or TableState.DIRECTION_ANTICLOCKWISE
            && (currentActor == TableState.NoActor || actors.Contains(currentActor))
            && Enum.IsDefined(lastAction)
            && Enum.IsDefined(phase)
            && turnSerial >= 0;
    }

    public byte[] encode()
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        var w = new MessagePackWriter(buffer);
        // Fifteen elements: the version and the record's fourteen fields, in the order of its
        // parameters.
        w.WriteArrayHeader(15);
        w.Write(FormatVersion);
        writeCards(ref w, pile);
        writeCards(ref w, discards);
        w.WriteArrayHeader(seats.Length);
        foreach (var s in seats)
        {
            w.WriteArrayHeader(4);
            w.Write(s.actor);
            writeCards(ref w, s.hand);
            w.Write(s.isActive);
            w.Write(s.isCallOpen);
        }

        w.Write((int)colourToMatch);
        w.Write(rankToMatch);
        w.Write(direction);
        w.Write(currentActor);
        w.Write((int)lastAction);
        w.WriteArrayHeader(owed.Length);
        foreach (var o in owed)
        {
            w.WriteArrayHeader(2);
            w.Write(o.actor);
            w.Write(o.count);
        }

        w.Write(turnSerial);
        w.Write(drewThisTurn);
        w.Write(laidThisTurn);
        w.Write((int)phase);
        writeCards(ref w, activeAtTurnStart);
        // The writer hands its last bytes to the buffer only on Flush; without it WrittenSpan
        // would come up short.
        w.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>The snapshot in these bytes, or null with the reason when they are not a whole, known one.</summary>
    public static TableSnapshot? decode(ReadOnlyMemory<byte> data, out string? error)
    {
        error = null;
        if (data.Length > MaxEncodedBytes)
        {
            error = $"too large ({data.Length} bytes)";
            return null;
        }

        try
        {
            var r = new MessagePackReader(data);
            if (r.ReadArrayHeader() != 15)
            {
                error = "not a table snapshot";
                return null;
            }

            var version = r.ReadInt32();
            // Checked before any other field is read, so a different layout is reported by its
            // number and not misread.
            if (version != FormatVersion)
            {
                error = version > FormatVersion ? $"made by a newer game (format {version})" : $"unknown format {version}";
                return null;
            }

            var pile = readCards(ref r);
            var discards = readCards(ref r);
            var seatCount = r.ReadArrayHeader();
            if (seatCount is < 2 or > 4)
            {
                error = $"{seatCount} seats";
                return null;
            }

            var seats = ImmutableArray.CreateBuilder<SeatSnapshot>(seatCount);
            for (var i = 0; i < seatCount; i++)
            {
                if (r.ReadArrayHeader() != 4)
                {
                    error = "a seat of the wrong form";
                    return null;
                }

                // Arguments are evaluated left to right, so these reads consume actor, hand,
                // active flag and call flag in the order encode wrote them. Reordering the
                // record's parameters would change what is read into each.
                seats.Add(new SeatSnapshot(r.ReadInt32(), readCards(ref r), r.ReadBoolean(), r.ReadBoolean()));
            }

            var colour = (CARD_COLORS)r.ReadInt32();
            var rank = r.ReadInt32();
            var direction = r.ReadInt32();
            var current = r.ReadInt32();
            var last = (ACTION_CARDS)r.ReadInt32();
            var owedCount = r.ReadArrayHeader();
            // Bounds the list before a builder of that size is allocated.
            if (owedCount > 16)
            {
                error = "too many penalties";
                return null;
            }

            var owed = ImmutableArray.CreateBuilder<OwedCards>(owedCount);
            for (var i = 0; i < owedCount; i++)
            {
                if (r.ReadArrayHeader() != 2)
                {
                    error = "a penalty of the wrong form";
                    return null;
                }

                owed.Add(new OwedCards(r.ReadInt32(), r.ReadInt32()));
            }

            // The remaining five fields are read inside this call, again left to right: serial,
            // drew, laid, phase, actors at turn start. MoveToImmutable needs each builder filled
            // to its exact capacity, which the loops above ensure.
            var snapshot = new TableSnapshot(
                pile, discards, seats.MoveToImmutable(), colour, rank, direction, current, last,
                owed.MoveToImmutable(), r.ReadInt32(), r.ReadBoolean(), r.ReadBoolean(), (TablePhase)r.ReadInt32(),
                readCards(ref r));
            if (!r.End)
            {
                error = "bytes after the snapshot";
                return null;
            }

            // The casts to enums above accept any integer, so an undefined colour, action or phase
            // is caught only here.
            if (!snapshot.isWhole())
            {
                error = "not one whole deck of known values";
                return null;
            }

            return snapshot;
        }
        catch (Exception e) when (e is MessagePackSerializationException or EndOfStreamException or OverflowException)
        {
            error = "truncated or corrupted";
            return null;
        }
    }

    /// <summary>Records compare arrays by reference; two snapshots of the same state are equal here.</summary>
    public bool sameAs(TableSnapshot other)
    {
        ArgumentNullException.ThrowIfNull(other);
        // Order counts: two hands with the same cards arranged differently are not the same here,
        // although TableHash, which sorts hands, digests them alike.
        return encode().AsSpan().SequenceEqual(other.encode());
    }

    private static void writeCards(ref MessagePackWriter w, ImmutableArray<int> cards)
    {
        w.WriteArrayHeader(cards.Length);
        foreach (var c in cards)
        {
            w.Write(c);
        }
    }

    /// <summary>
    /// Also reads the actors at turn start. The reader is a struct passed by ref; a copy would
    /// advance alone and leave the caller at the old position.
    /// </summary>
    private static ImmutableArray<int> readCards(ref MessagePackReader r)
    {
        var n = r.ReadArrayHeader();
        if (n > CardFaces.DeckSize)
        {
            throw new MessagePackSerializationException("more cards than a deck");
        }

        var cards = ImmutableArray.CreateBuilder<int>(n);
        for (var i = 0; i < n; i++)
        {
            cards.Add(r.ReadInt32());
        }

        return cards.MoveToImmutable();
    }
}
