/*
 * Packs a Replay into bytes and reads it back. encode wraps the payload from encodePayload as one
 * byte string, so decode can hash exactly those bytes before decodePayload interprets them. Values
 * carry no names, only positions, so the two payload methods must keep the same order.
 * decodePayload ends in validate, which ReplayRun.start also calls before playing a round. Bad
 * input to decode comes back as null with a reason: some checks set it directly, while readText,
 * readInts and the MessagePack reader throw and decode turns that into words.
 */
using System.Buffers;
using System.Collections.Immutable;
using MessagePack;

namespace Kesh.Game;

/// <summary>
/// A replay's bytes: a MessagePack array of a name, the format version, the round itself and the SHA-256 of
/// the round's bytes. A file cut short or changed by accident does not read; one changed on purpose must
/// still replay through the rules, act by act, before anything believes it.
/// </summary>
public static class ReplayFile
{
    /// <summary>
    /// Compared exactly as the first value of a file; changing it makes existing replays read as
    /// foreign files.
    /// </summary>
    public const string Magic = "KESH replay";
    /// <summary>The newest format, which this game writes. 2 added the pile's order after a shuffle; 1 still reads.</summary>
    public const int FormatVersion = 2;

    /// <summary>Many times the longest round; a larger file is refused before it is read.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>
    /// Checked against the count a file claims before a builder of that size is made.
    /// </summary>
    public const int MaxActs = 50_000;
    public const int MaxCalls = 50_000;
    /// <summary>
    /// Counted in chars, not bytes. ReplayRecorder cuts the end reason to this length, since
    /// readText refuses anything longer.
    /// </summary>
    public const int MaxText = 200;
    /// <summary>
    /// Must equal the number of top-level values encodePayload writes: seats, rules, acts and the
    /// like count as one each, and the piles are the fourteenth.
    /// </summary>
    private const int PayloadFields = 14;
    /// <summary>
    /// Format 1 ends with the ranking and has no piles.
    /// </summary>
    private const int PayloadFieldsV1 = 13;
    private const int MaxPiles = 500;

    public static byte[] encode(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        var payload = encodePayload(replay);
        // Only a starting size, as the buffer grows. The wrapping takes at most 53 bytes: 1 for
        // the array header, 12 for the name, 1 for the version, 5 for the payload's header and 34
        // for the hash.
        var buffer = new ArrayBufferWriter<byte>(payload.Length + 64);
        var w = new MessagePackWriter(buffer);
        w.WriteArrayHeader(4);
        w.Write(Magic);
        w.Write(FormatVersion);
        w.Write(payload);
        w.Write(Sha256.hash(payload));
        // The writer holds back its last bytes until flushed; without this WrittenSpan would come
        // up short.
        w.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>The round in these bytes, or null with what is wrong with them.</summary>
    public static Replay? decode(ReadOnlyMemory<byte> data, out string? error)
    {
        error = null;
        if (data.Length > MaxFileBytes)
        {
            error = $"too large ({data.Length} bytes; a replay is at most {MaxFileBytes})";
            return null;
        }

        if (data.Length == 0)
        {
            error = "empty";
            return null;
        }

        ReadOnlyMemory<byte> payload;
        int version;
        try
        {
            var r = new MessagePackReader(data);
            // Types are peeked before reading so that a foreign file gets this message instead of
            // an exception. A text starting with "h" (0x68), for example, looks like a small
            // integer, not an array. Each read moves the reader on, so the order of the tests
            // matters.
            if (r.NextMessagePackType != MessagePackType.Array || r.ReadArrayHeader() != 4
                || r.NextMessagePackType != MessagePackType.String || r.ReadString() != Magic)
            {
                error = "not a KESH replay";
                return null;
            }

            version = r.ReadInt32();
            // Tested before the payload is touched, because its layout depends on the version: 3
            // is reported as a newer game's, 0 as unknown.
            if (version is < 1 or > FormatVersion)
            {
                error = version > FormatVersion
                    ? $"made by a newer game (replay format {version}; this game reads format {FormatVersion})"
                    : $"of an unknown replay format {version}";
                return null;
            }

            // Copied into one array because the hash needs a contiguous span. A nil payload
            // becomes empty, and a nil checksum becomes an empty one that cannot match a 32-byte
            // hash.
            payload = r.ReadBytes() is { } p ? p.ToArray() : ReadOnlyMemory<byte>.Empty;
            var sum = r.ReadBytes()?.ToArray() ?? [];
            if (!r.End)
            {
                error = "corrupted (bytes after the end)";
                return null;
            }

            if (!Sha256.hash(payload.Span).AsSpan().SequenceEqual(sum))
            {
                error = "corrupted (its checksum does not match)";
                return null;
            }
        }
        catch (Exception e) when (e is MessagePackSerializationException or EndOfStreamException or OverflowException)
        {
            // The reader throws when the bytes stop inside a value, when a value has another type,
            // or when a number does not fit its integer.
            error = "truncated or corrupted";
            return null;
        }

        // A separate try because the checksum has matched by now: a failure here means the round
        // was packed wrongly, not cut short, and the message says so.
        try
        {
            return decodePayload(payload, version, out error);
        }
        catch (Exception e) when (e is MessagePackSerializationException or EndOfStreamException or OverflowException)
        {
            error = "corrupted (the round does not read)";
            return null;
        }
    }

    /// <summary>
    /// The order of these writes is the format. A new value needs a higher PayloadFields and
    /// FormatVersion, and a version test in decodePayload so that older files still read.
    /// </summary>
    private static byte[] encodePayload(Replay x)
    {
        var buffer = new ArrayBufferWriter<byte>(4096);
        var w = new MessagePackWriter(buffer);
        w.WriteArrayHeader(PayloadFields);
        w.Write(x.gameVersion);
        w.Write(x.recordedAt);
        w.Write(x.seed);
        w.Write(x.online);
        w.Write(x.localActor);
        w.WriteArrayHeader(x.seats.Length);
        foreach (var s in x.seats)
        {
            w.WriteArrayHeader(4);
            w.Write(s.actor);
            w.Write(s.name);
            w.Write(s.avatar);
            w.Write(s.isComputer);
        }

        writeInts(ref w, x.cardOrder);
        w.WriteArrayHeader(4);
        w.Write(x.rules.cardsPerHand);
        w.Write(x.rules.refillAt);
        w.Write(x.rules.turnSeconds);
        writeInts(ref w, x.rules.computerLevels);

        // Acts are the bulk of a file: short arrays, the digest only where there is one.
        w.WriteArrayHeader(x.acts.Length);
        foreach (var a in x.acts)
        {
            var isTurn = a.kind == ReplayActKind.Turn;
            w.WriteArrayHeader(isTurn ? 6 : 4);
            w.Write(a.timeMs);
            // The enum's number is what is stored, so renumbering ReplayActKind would change the
            // meaning of existing files.
            w.Write((byte)a.kind);
            w.Write(a.actor);
            w.Write(a.value);
            if (isTurn)
            {
                w.Write(a.digest);
                w.Write(a.shape);
            }
        }

        w.WriteArrayHeader(x.calls.Length);
        foreach (var c in x.calls)
        {
            w.WriteArrayHeader(4);
            w.Write(c.timeMs);
            w.Write(c.sender);
            w.Write(c.method);
            writeInts(ref w, c.args);
        }

        w.Write((byte)x.ending);
        w.Write(x.endReason);
        writeInts(ref w, x.ranking);
        // A default ImmutableArray throws on Length, so it is written as an empty list and reads
        // back as empty.
        var piles = x.piles.IsDefault ? [] : x.piles;
        w.WriteArrayHeader(piles.Length);
        foreach (var pile in piles)
        {
            writeInts(ref w, pile);
        }

        w.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    private static Replay? decodePayload(ReadOnlyMemory<byte> payload, int version, out string? error)
    {
        error = null;
        var r = new MessagePackReader(payload);
        // The count must fit the version exactly: 14 parts in format 1 are refused, as are 13 in
        // format 2.
        if (r.ReadArrayHeader() != (version == 1 ? PayloadFieldsV1 : PayloadFields))
        {
            error = "corrupted (the round has the wrong number of parts)";
            return null;
        }

        var gameVersion = readText(ref r);
        var recordedAt = readText(ref r);
        var seed = r.ReadInt32();
        var online = r.ReadBoolean();
        var localActor = r.ReadInt32();
        var seatCount = r.ReadArrayHeader();
        if (seatCount is < 2 or > 4)
        {
            error = $"a table of {seatCount} seats";
            return null;
        }

        var seats = ImmutableArray.CreateBuilder<ReplaySeat>(seatCount);
        for (var i = 0; i < seatCount; i++)
        {
            if (r.ReadArrayHeader() != 4)
            {
                error = "a seat of the wrong form";
                return null;
            }

            // Arguments are evaluated left to right, so the reads follow the order encodePayload
            // wrote: actor, name, avatar, computer. The same holds for the rules and calls below.
            seats.Add(new ReplaySeat(r.ReadInt32(), readText(ref r), r.ReadInt32(), r.ReadBoolean()));
        }

        // Only an upper bound here; validate demands the whole deck.
        var cardOrder = readInts(ref r, CardFaces.DeckSize);
        if (r.ReadArrayHeader() != 4)
        {
            error = "rules of the wrong form";
            return null;
        }

        var rules = new ReplayRules(r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), readInts(ref r, 4));
        var actCount = r.ReadArrayHeader();
        if (actCount > MaxActs)
        {
            error = $"{actCount} acts (at most {MaxActs})";
            return null;
        }

        var acts = ImmutableArray.CreateBuilder<ReplayAct>(actCount);
        for (var i = 0; i < actCount; i++)
        {
            var n = r.ReadArrayHeader();
            // The length, not the kind, tells whether a digest and a shape follow; an act of four
            // values gets zeros for both.
            if (n is not (4 or 6))
            {
                error = $"act {i + 1} is of the wrong form";
                return null;
            }

            var time = r.ReadInt32();
            // The cast takes any byte; validate refuses numbers the enum does not define.
            var kind = (ReplayActKind)r.ReadByte();
            var actor = r.ReadInt32();
            var value = r.ReadInt32();
            var digest = n == 6 ? r.ReadUInt64() : 0UL;
            var shape = n == 6 ? r.ReadUInt64() : 0UL;
            acts.Add(new ReplayAct(time, kind, actor, value, digest, shape));
        }

        var callCount = r.ReadArrayHeader();
        if (callCount > MaxCalls)
        {
            error = $"{callCount} calls (at most {MaxCalls})";
            return null;
        }

        var calls = ImmutableArray.CreateBuilder<ReplayCall>(callCount);
        for (var i = 0; i < callCount; i++)
        {
            if (r.ReadArrayHeader() != 4)
            {
                error = $"call {i + 1} is of the wrong form";
                return null;
            }

            // ReplayRecorder.accepted keeps at most 16 arguments, which is the limit here too.
            calls.Add(new ReplayCall(r.ReadInt32(), r.ReadInt32(), readText(ref r), readInts(ref r, 16)));
        }

        var ending = (ReplayEnding)r.ReadByte();
        var endReason = readText(ref r);
        var ranking = readInts(ref r, 4);
        var piles = ImmutableArray<ImmutableArray<int>>.Empty;
        // Format 1 keeps the empty list, so validate refuses any Shuffle act in it: even index 0
        // is past the end.
        if (version >= 2)
        {
            var pileCount = r.ReadArrayHeader();
            if (pileCount > MaxPiles)
            {
                error = $"{pileCount} shuffles (at most {MaxPiles})";
                return null;
            }

            var b = ImmutableArray.CreateBuilder<ImmutableArray<int>>(pileCount);
            for (var i = 0; i < pileCount; i++)
            {
                b.Add(readInts(ref r, CardFaces.DeckSize));
            }

            // MoveToImmutable throws unless the builder is exactly full, so the capacity must be
            // the count the loop fills.
            piles = b.MoveToImmutable();
        }

        if (!r.End)
        {
            error = "corrupted (bytes after the round)";
            return null;
        }

        var replay = new Replay(gameVersion, recordedAt, seed, online, localActor, seats.MoveToImmutable(), cardOrder, rules,
            acts.MoveToImmutable(), calls.MoveToImmutable(), ending, endReason, ranking) { piles = piles };
        // A round that parses is still withheld until its values pass the range checks.
        error = validate(replay);
        return error is null ? replay : null;
    }

    /// <summary>What is out of range in a replay that reads, or null: the checks that need no rules.</summary>
    public static string? validate(Replay x)
    {
        ArgumentNullException.ThrowIfNull(x);
        // Filled while checking that no two seats share an actor, then used to look up every other
        // actor the file names.
        var actors = new HashSet<int>();
        foreach (var s in x.seats)
        {
            if (s.actor < 0 || !actors.Add(s.actor))
            {
                return $"seat actor {s.actor} is not one of its own";
            }

            // Matches the 40 chars to which ReplayRecorder cuts names.
            if (s.name.Length is 0 or > 40)
            {
                return $"the name of actor {s.actor} is empty or too long";
            }
        }

        if (!actors.Contains(x.localActor))
        {
            return $"the player's own actor {x.localActor} has no seat";
        }

        if (!isDeck(x.cardOrder))
        {
            return "its card order is not one whole deck";
        }

        if (x.rules.cardsPerHand is < 1 or > 10 || x.rules.refillAt is < 0 or > 40 || x.rules.turnSeconds is < 1 or > 120)
        {
            return "its rule settings are out of range";
        }

        if (!Enum.IsDefined(x.ending))
        {
            return $"an unknown ending {(int)x.ending}";
        }

        var last = 0;
        for (var i = 0; i < x.acts.Length; i++)
        {
            var a = x.acts[i];
            var at = $"act {i + 1}";
            if (!Enum.IsDefined(a.kind))
            {
                return $"{at} is of an unknown kind {(int)a.kind}";
            }

            // Equal times pass, since several acts can fall in one millisecond. Starting from 0
            // also refuses a negative first time.
            if (a.timeMs < last)
            {
                return $"{at} is earlier than the one before it";
            }

            last = a.timeMs;
            // These three belong to the table rather than a seat; the recorder gives Open and
            // Refill the actor -1.
            if (a.kind is not (ReplayActKind.Refill or ReplayActKind.Open or ReplayActKind.Shuffle) && !actors.Contains(a.actor))
            {
                return $"{at} names actor {a.actor}, who has no seat";
            }

            // What the value means depends on the kind: a card, a colour, a count, or for Shuffle
            // an index that ReplayRun uses directly on piles. A Draw of -1 means nothing was there
            // to draw. Kinds that fall to the default carry no value that is checked.
            var bad = a.kind switch
            {
                ReplayActKind.Lay or ReplayActKind.Open => !CardFaces.isCard(a.value),
                ReplayActKind.Draw => a.value != -1 && !CardFaces.isCard(a.value),
                ReplayActKind.Colour => a.value is < 0 or > 3,
                ReplayActKind.CallFlag => a.value is not (0 or 1),
                ReplayActKind.Refill => a.value is < 1 or >= CardFaces.DeckSize,
                ReplayActKind.Shuffle => x.piles.IsDefault || a.value < 0 || a.value >= x.piles.Length,
                _ => false,
            };
            if (bad)
            {
                return $"{at} ({a.kind}) has a value out of range: {a.value}";
            }
        }

        if (!x.piles.IsDefault)
        {
            foreach (var pile in x.piles)
            {
                // A pile is usually part of a deck, so only repeats and non-cards are refused;
                // ReplayRun.shuffle compares it with the cards actually in play.
                if (!isSet(pile))
                {
                    return "a shuffled pile holds a card twice or a card that is none";
                }
            }
        }

        foreach (var actor in x.ranking)
        {
            if (!actors.Contains(actor))
            {
                return $"its ranking names actor {actor}, who has no seat";
            }
        }

        return null;
    }

    /// <summary>
    /// With the full length and no repeats, each card must occur exactly once.
    /// </summary>
    private static bool isDeck(ImmutableArray<int> order) => order.Length == CardFaces.DeckSize && isSet(order);

    private static bool isSet(ImmutableArray<int> order)
    {
        if (order.IsDefault)
        {
            return false;
        }

        var seen = new bool[CardFaces.DeckSize];
        foreach (var c in order)
        {
            // isCard comes first so that a number it refuses never indexes seen.
            if (!CardFaces.isCard(c) || seen[c])
            {
                return false;
            }

            seen[c] = true;
        }

        return true;
    }

    /// <summary>
    /// Reads nil as empty text. The reader is a struct passed by ref; a copy would leave the
    /// caller's position behind.
    /// </summary>
    private static string readText(ref MessagePackReader r)
    {
        var s = r.ReadString() ?? string.Empty;
        if (s.Length > MaxText)
        {
            throw new MessagePackSerializationException("text too long");
        }

        return s;
    }

    private static void writeInts(ref MessagePackWriter w, ImmutableArray<int> values)
    {
        var v = values.IsDefault ? [] : values;
        w.WriteArrayHeader(v.Length);
        foreach (var i in v)
        {
            w.Write(i);
        }
    }

    /// <summary>
    /// Throws the type decode catches when the claimed count exceeds max, before allocating for it.
    /// </summary>
    private static ImmutableArray<int> readInts(ref MessagePackReader r, int max)
    {
        var n = r.ReadArrayHeader();
        if (n > max)
        {
            throw new MessagePackSerializationException("too many values");
        }

        var b = ImmutableArray.CreateBuilder<int>(n);
        for (var i = 0; i < n; i++)
        {
            b.Add(r.ReadInt32());
        }

        return b.MoveToImmutable();
    }
}
