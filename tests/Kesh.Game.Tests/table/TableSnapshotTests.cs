/*
 * Checks that a table's state survives capture, encoding, decoding and restoring, that decode
 * refuses bad bytes with a reason, and that TableHash covers the fields it should. CheckRoundTrip
 * runs against live offline and online rounds, while the other tests start from Sample, a fixed
 * three-seat table, and alter copies of it. FieldChanges and NotDigested work as a pair: one holds
 * a change for each snapshot field, the other names the changes the digest must ignore. A new
 * snapshot field therefore needs a row in the first, and an entry in the second if it is not
 * digested.
 */
using System.Collections.Immutable;
using Kesh.Game.Tests.online;
using MessagePack;
using static Kesh.Game.Constants;

namespace Kesh.Game.Tests.table;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not overlap with
/// TimeOutRuleTests, which is in the same collection.
/// </summary>
[Collection("GameStatics")]
public class TableSnapshotTests
{
    /// <summary>Captured, sent and restored, a state answers every question as the table it came from.</summary>
    private static void CheckRoundTrip(GameScene table, List<string> faults)
    {
        var state = table.captureState();
        var bytes = state.capture().encode();
        var back = TableSnapshot.decode(bytes, out var error);
        // Faults are gathered instead of asserted, so one round reports the faults of all its
        // turns. Without a decoded snapshot there is nothing to compare, so this turn's check ends
        // here.
        if (back is null)
        {
            faults.Add($"turn {table.turnSerial}: {error}");
            return;
        }

        var restored = back.restore()!;
        if (TableHash.compute(restored) != TableHash.compute(table.state))
        {
            faults.Add($"turn {table.turnSerial}: the digest changed in the round trip");
        }

        // Stricter than the digest, which ignores the order of a hand and the fields in
        // NotDigested; a loss in those shows only here.
        if (!restored.capture().sameAs(state.capture()))
        {
            faults.Add($"turn {table.turnSerial}: the restored state differs");
        }

        foreach (var p in table.mPlayers)
        {
            var next = table.getNextPlayer(p.mID, false).mID;
            var skip = table.getNextPlayer(p.mID, true).mID;
            // The scene's cards become deck positions so that they can be compared with the
            // state's answer. SequenceEqual below also demands the same order.
            var playable = table.mKESH!.getDroppableCardList(p.mCards, table.DROPPED_CARD_RANK, table.DROPPED_CARD_COLOR).Select(c => CardFaces.position(c.COLOR, c.RANK));
            if (restored.nextActive(p.mID, false) != next || restored.nextActive(p.mID, true) != skip
                || !restored.playable(p.mID).SequenceEqual(playable))
            {
                faults.Add($"turn {table.turnSerial}: actor {p.mID} is answered otherwise by the restored state");
            }
        }
    }

    [Theory]
    [InlineData(2, 11, true)]
    [InlineData(3, 12, true)]
    [InlineData(4, 13, true)]
    [InlineData(4, 21, false)]
    public void EveryTurnOfAnOfflineRoundSurvivesCaptureAndRestore(int seats, int seed, bool autoPlay)
    {
        using var h = new TableHarness(seats, seed, autoPlay, frame: 1.0 / 30.0);
        var faults = new List<string>();
        var lastSerial = 0;
        var checkedTurns = 0;
        Assert.True(h.RunRound(7200, () =>
        {
            // The callback can run many times within one turn; comparing serials checks a turn
            // once, when its serial is first seen.
            if (h.Table.turnSerial != lastSerial)
            {
                lastSerial = h.Table.turnSerial;
                checkedTurns++;
                CheckRoundTrip(h.Table, faults);
            }
        }));
        // A round in which no turn was seen would also leave the fault list empty, so a minimum of
        // six checked turns is required.
        Assert.True(checkedTurns > 5);
        Assert.Empty(faults);
    }

    [Fact]
    public void EveryTurnOfAnOnlineRoundSurvivesCaptureAndRestoreOnEveryClient()
    {
        using var h = new OnlineHarness(3, 3, 5);
        var faults = new List<string>();
        // One last-seen serial per client, by its Index, because each client has its own table and
        // may reach a turn at another moment.
        var last = new int[3];
        Assert.True(h.RunUntil(() => h.AllStarted, 40));
        Assert.True(h.RunUntil(() => h.AllEnded, 900, () =>
        {
            foreach (var c in h.Playing)
            {
                if (c.Table.turnSerial != last[c.Index])
                {
                    last[c.Index] = c.Table.turnSerial;
                    CheckRoundTrip(c.Table, faults);
                }
            }
        }));
        // The minimum makes the client with the fewest checks pass the bar too; a sum could hide a
        // client that was never checked.
        Assert.True(last.Min() > 5);
        Assert.Empty(faults);
    }

    /// <summary>
    /// Deals positions 0 to 53 in order, so actor 1 holds 0, 3, 6 and so on up to 18, and gives
    /// actor 2 the turn. The rows of FieldChanges must differ from the values set here: a change of
    /// currentActor to 2 would be no change.
    /// </summary>
    private static TableSnapshot Sample()
    {
        var s = new TableState([1, 2, 3]);
        Assert.True(s.applyOrder(Enumerable.Range(0, 54).ToList()));
        Assert.True(s.deal());
        Assert.True(s.openFirst());
        Assert.True(s.giveTurn(2));
        return s.capture();
    }

    /// <summary>
    /// Changes the snapshot before it is encoded, so the bytes stay well formed and only decode's
    /// check of the content can refuse them.
    /// </summary>
    private static byte[] Reencode(Func<TableSnapshot, TableSnapshot> change) => change(Sample()).encode();

    public static TheoryData<string, byte[], string> BadBytes()
    {
        var good = Sample().encode();
        var flipped = (byte[])good.Clone();
        flipped[1] = 0xc1; // a byte MessagePack never uses
        // 0x01 is a complete MessagePack value of its own, so the snapshot before it still reads
        // well and only the leftover byte is wrong.
        var trailing = good.Append((byte)0x01).ToArray();
        var newer = Sample().encode();
        // Byte 1 holds the format version. MessagePack writes 0 to 127 as one byte of that value,
        // so it can be raised in place. The expected text says format 3, so it must change
        // whenever FormatVersion does.
        newer[1] = TableSnapshot.FormatVersion + 1;
        // The cases reach different checks with the same message. "A card twice" still counts 54
        // cards, but one position is doubled and another missing; 54 is one past the last
        // position, 53.
        return new TheoryData<string, byte[], string>
        {
            { "truncated", good[..^3], "truncated or corrupted" },
            { "corrupted", flipped, "truncated or corrupted" },
            { "bytes after it", trailing, "bytes after the snapshot" },
            { "a newer format", newer, "made by a newer game (format 3)" },
            { "too large", new byte[TableSnapshot.MaxEncodedBytes + 1], "too large (4097 bytes)" },
            { "not a snapshot", MessagePackSerializer.Serialize(new[] { 1, 2, 3 }), "not a table snapshot" },
            { "a card twice", Reencode(s => s with { pile = s.pile.SetItem(0, s.pile[1]) }), "not one whole deck of known values" },
            { "a card missing", Reencode(s => s with { pile = s.pile.RemoveAt(0) }), "not one whole deck of known values" },
            { "a card the deck has not", Reencode(s => s with { pile = s.pile.SetItem(0, 54) }), "not one whole deck of known values" },
            { "a turn for no seat", Reencode(s => s with { currentActor = 9 }), "not one whole deck of known values" },
            { "a colour out of range", Reencode(s => s with { colourToMatch = (CARD_COLORS)9 }), "not one whole deck of known values" },
            { "a seat twice", Reencode(s => s with { seats = s.seats.SetItem(1, s.seats[1] with { actor = 1 }) }), "not one whole deck of known values" },
        };
    }

    [Theory]
    [MemberData(nameof(BadBytes))]
    public void BytesThatAreNotAWholeSnapshotAreRefusedWithTheReason(string what, byte[] bytes, string reason)
    {
        Assert.Null(TableSnapshot.decode(bytes, out var error));
        Assert.True(reason == error, $"{what}: {error}");
    }

    [Fact]
    public void ATypicalSnapshotIsSmall()
    {
        var bytes = Sample().encode();
        // The lower bound is one byte for each of the 54 cards.
        Assert.InRange(bytes.Length, 54, 200);
        Assert.True(TableSnapshot.decode(bytes, out _)!.sameAs(Sample()));
    }

    /// <summary>
    /// What the digest leaves out on purpose: how a turn is being played, not what it has left behind; and the
    /// seats in play at the turn's start, a copy of the active flags (which are digested) that a departure racing
    /// the turn change would make differ between honest tables.
    /// </summary>
    private static readonly string[] NotDigested = ["turnSerial", "drewThisTurn", "laidThisTurn", "phase", "activeAtTurnStart"];

    /// <summary>
    /// Cards are moved, not added or dropped, so the deck stays whole for the test below, which
    /// restores each changed snapshot. The "seats" row stands for isActive.
    /// </summary>
    public static TheoryData<string, Func<TableSnapshot, TableSnapshot>> FieldChanges => new()
    {
        { "pile", s => s with { pile = [.. s.pile.Skip(1), s.pile[0]] } },
        { "discards", s => s with { discards = [s.pile[^1], .. s.discards], pile = s.pile.RemoveAt(s.pile.Length - 1) } },
        { "seats", s => s with { seats = s.seats.SetItem(0, s.seats[0] with { isActive = false }) } },
        { "seats.isCallOpen", s => s with { seats = s.seats.SetItem(0, s.seats[0] with { isCallOpen = true }) } },
        { "seats.hand", s => s with { seats = s.seats.SetItem(0, s.seats[0] with { hand = [.. s.seats[0].hand, s.pile[^1]] }), pile = s.pile.RemoveAt(s.pile.Length - 1) } },
        { "colourToMatch", s => s with { colourToMatch = CARD_COLORS.COLOR_BLUE } },
        { "rankToMatch", s => s with { rankToMatch = 3 } },
        { "direction", s => s with { direction = GameScene.DIRECTION_ANTICLOCKWISE } },
        { "currentActor", s => s with { currentActor = 3 } },
        { "lastAction", s => s with { lastAction = ACTION_CARDS.Skip } },
        { "owed", s => s with { owed = [new OwedCards(1, 2)] } },
        { "turnSerial", s => s with { turnSerial = 7 } },
        { "drewThisTurn", s => s with { drewThisTurn = true } },
        { "laidThisTurn", s => s with { laidThisTurn = true } },
        { "phase", s => s with { phase = TablePhase.RoundOver } },
        { "activeAtTurnStart", s => s with { activeAtTurnStart = [.. s.activeAtTurnStart.Skip(1)] } },
    };

    [Theory]
    [MemberData(nameof(FieldChanges))]
    public void EveryFieldChangesTheDigestOrIsListedAsLeftOut(string field, Func<TableSnapshot, TableSnapshot> change)
    {
        var before = Sample();
        var after = change(before);
        // A change that set the value already there would leave the digest alone and look like a
        // field left out.
        Assert.False(after.sameAs(before), $"{field}: the change changed nothing");
        var differs = TableHash.compute(before.restore()!) != TableHash.compute(after.restore()!);
        // Just one of the two may hold. For turnSerial the digest stays the same and the name is
        // listed, which passes; a digested field that is listed fails, and so does an undigested
        // one that is not.
        Assert.True(differs != NotDigested.Contains(field), $"{field}: digested {differs}, listed as left out {NotDigested.Contains(field)}");
    }

    [Fact]
    public void TheTableOfFieldsNamesEveryFieldOfTheSnapshot()
    {
        var named = FieldChanges.Select(row => (string)row[0]).Select(f => f.Split('.')[0]).ToHashSet();
        // The constructor's parameters name the record's fields. Single works because
        // GetConstructors returns public constructors only, and the copy constructor of a record
        // is not public.
        var fields = typeof(TableSnapshot).GetConstructors().Single().GetParameters().Select(p => p.Name!).ToHashSet();
        Assert.Equal(fields.Order(), named.Order());
        var seatFields = typeof(SeatSnapshot).GetConstructors().Single().GetParameters().Select(p => p.Name!).Where(n => n != "actor");
        // The actor is left out above as it identifies the seat, and isActive is matched by the
        // plain "seats" row.
        Assert.All(seatFields, f => Assert.Contains(FieldChanges, row => (string)row[0] == $"seats.{f}" || (f == "isActive" && (string)row[0] == "seats")));
    }

    [Fact]
    public void AHandsOrderOnScreenDoesNotChangeTheDigest()
    {
        var s = Sample();
        // Only a hand's order is free: the "pile" row of FieldChanges shows that turning the
        // pile's order does change the digest.
        var reversed = s with { seats = s.seats.SetItem(0, s.seats[0] with { hand = [.. s.seats[0].hand.Reverse()] }) };
        Assert.Equal(TableHash.compute(s.restore()!), TableHash.compute(reversed.restore()!));
    }
}
