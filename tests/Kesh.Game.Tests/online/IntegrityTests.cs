/*
 * Plays rounds between several clients in one process, makes one table or one message disagree
 * with the rest, and checks which clients end their round and what they log. Each test runs the
 * harness to a known turn, notes turn, pile or log counts, injects the fault, runs on and
 * compares. Two outcomes are told apart throughout: mIsEndGame says a table has stopped, while
 * isTableBroken says it stopped over a mismatch. PastTenTurns gives the later tests their start,
 * and they must dispose the harness it returns.
 */
using Kesh.Rooms;

namespace Kesh.Game.Tests.online;

/// <summary>A table that no longer matches the others is found, reported with both digests, and the round ends everywhere.</summary>
[Collection("GameStatics")]
public class IntegrityTests
{
    /// <summary>
    /// Logged by the master when no table can be singled out; its line lists each actor's digest
    /// and how many tables hold it.
    /// </summary>
    private const int DivergedEvent = 47;
    /// <summary>
    /// Logged by the master when one table stands alone against the others, so that only its client
    /// has to go.
    /// </summary>
    private const int DivergedAloneEvent = 57;

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void ADivergedTableIsCaughtAtTheNextTurnAndAloneAgainstTheOthersOnlyItEnds(int seats)
    {
        using var h = new OnlineHarness(seats, seats, 41);
        Assert.True(h.RunUntil(() => h.AllStarted && h.Clients.All(c => c.Table.turnSerial >= 3), 60));
        var master = h.Clients.First(c => c.Match.isMasterClient());
        var victim = h.Clients.First(c => c != master);
        var others = h.Clients.Where(c => c != victim).ToList();
        var victimActor = victim.Actor;

        // One client's draw pile loses its bottom card to a hand: only this table has it.
        var t = victim.Table;
        // The card moves from the pile to a hand, so this table still holds the full number of
        // cards; a count would not show the change, only the digest does.
        var card = t.mCards[0];
        t.mCards.RemoveAt(0);
        t.mPlayers[1].mCards.Add(card);

        Assert.True(h.RunUntil(() => victim.Table.mIsEndGame, 30), h.Logs());
        Assert.True(victim.Table.mConnectionLostDlg!.ActiveSelf);
        Assert.True(victim.Match.isTableBroken);
        Assert.Equal(MatchManager.DIVERGED_NOTICE, victim.Table.mNotificationText!.Text);
        // Taken once the victim has ended, as the mark for the 20 seconds that follow: with two
        // seats the turn must still be the same, with three it must have moved on.
        var turn = master.Table.turnSerial;
        h.Run(20);
        if (seats == 2)
        {
            // Two tables that differ: neither can be the one to believe, so both end.
            var line = master.Log.Lines.Single(l => l.Id == DivergedEvent).Text;
            Assert.Matches("actor [0-9]+ [0-9a-f]{16} \\(held by 1 of 2 tables\\), actor [0-9]+ [0-9a-f]{16} \\(held by 1 of 2 tables\\)", line);
            Assert.All(h.Clients, c => Assert.True(c.Table.mIsEndGame && c.Match.isTableBroken));
            Assert.Equal(turn, master.Table.turnSerial);
            return;
        }

        // The one table against two: it alone is told, leaves, and the others play on.
        var alone = master.Log.Lines.Single(l => l.Id == DivergedAloneEvent).Text;
        Assert.Contains($"the table of actor {victimActor} alone differs", alone, StringComparison.Ordinal);
        Assert.Contains("(held by 1 of 3 tables)", alone, StringComparison.Ordinal);
        Assert.Contains("(held by 2 of 3 tables)", alone, StringComparison.Ordinal);
        Assert.True(h.RunUntil(() => victim.Room is not { InRoom: true }, 3));
        Assert.All(others, c => Assert.False(c.Match.isTableBroken));
        Assert.True(master.Table.turnSerial > turn, "the others did not play on");
        // Playing on depends on this: the seat that left is inactive on the remaining tables, so
        // the turn no longer waits for it.
        Assert.All(others, c => Assert.False(c.Table.findPlayer(victimActor)!.mIsActive));
    }

    [Fact]
    public void ACardLaidThatTheSeatDoesNotHoldEndsTheRoundInsteadOfFreezingAndLaysNothing()
    {
        using var h = new OnlineHarness(3, 3, 42);
        Assert.True(h.RunUntil(() => h.AllStarted, 40));
        var cheat = h.Clients.First(c => !c.Match.isMasterClient());
        // Without this the seat would play its own turn, and the callback below might not find it
        // open.
        cheat.Table.mAutoPlay = false;
        var honest = h.Clients.Where(c => c != cheat).ToList();
        var sent = false;
        var piles = new Dictionary<int, int>();
        Assert.True(h.RunUntil(() => honest.All(c => c.Table.mIsEndGame), 120, () =>
        {
            var t = cheat.Table;
            // Index 0 is the client's own seat on its own table, so this waits for an unfinished
            // turn of the cheat, and sends once only.
            if (sent || t.mCurPlayerIndex != 0 || t.hasTurnEnded() || t.turnSerial < 2)
            {
                return;
            }

            // A card that fits the top but lies in the draw pile, claimed as laid from the hand.
            var fits = t.mCards.FirstOrDefault(c => c.COLOR == t.DROPPED_CARD_COLOR && c.ACTION == ACTION_CARDS.None);
            // The honest tables must be at the same turn; otherwise the claim could be turned down
            // for its timing and not for the missing card.
            if (fits is null || honest.Any(c => c.Table.turnSerial != t.turnSerial))
            {
                return;
            }

            sent = true;
            // Pile sizes are noted right before the send, so any card the claim added would show
            // as a difference of one.
            foreach (var c in honest)
            {
                piles[c.Index] = c.Table.mDroppedCards.Count;
            }

            cheat.Send("onCardDroppedByOtherPlayer", CallTarget.Others, cheat.Actor, (int)fits.COLOR, fits.RANK, (int)fits.ACTION, fits.SCORE);
        }), h.Logs());

        foreach (var c in honest)
        {
            Assert.True(c.Table.mConnectionLostDlg!.ActiveSelf);
            Assert.Equal(piles[c.Index], c.Table.mDroppedCards.Count);
            // 54 is the whole deck: the refused card was neither added to nor lost from hands and
            // piles.
            Assert.Equal(54, c.CardCount());

            // One divergence, one line, however many paths report it.
            Assert.Equal(1, c.Log.Count(51));
        }

        // The cheat is left out, since only the tables that received the claim are compared.
        var disagreement = h.CheckTablesAgree(honest);
        Assert.True(disagreement is null, disagreement);
    }

    /// <summary>Three clients past their tenth turn; the master and the client whose seat holds the turn.</summary>
    private static (OnlineHarness H, OnlineClient Master, OnlineClient Seat) PastTenTurns(int seed)
    {
        var h = new OnlineHarness(3, 3, seed);
        Assert.True(h.RunUntil(() => h.AllStarted, 40), "the game did not start");
        var master = h.Clients.First(c => c.Match.isMasterClient());
        OnlineClient? seat = null;
        // The seat is looked for only once all three tables show the same turn, because && stops
        // at the first false part. It is assigned inside the condition, so it is the client found
        // at the very step where the wait ends.
        Assert.True(h.RunUntil(() => master.Table.turnSerial >= 10 && h.Clients.All(c => c.Table.turnSerial == master.Table.turnSerial)
            && (seat = h.Clients.FirstOrDefault(c => c != master && c.Table.mCurPlayerIndex == 0 && !c.Table.laidThisTurn && !c.Table.drewThisTurn)) is not null, 300),
            "no untouched turn of another seat after the tenth");
        return (h, master, seat!);
    }

    [Fact]
    public void AFloodOfForgedDigestsFromOneMemberIsReadOnceCostsOneLineAndEndsOnlyTheForgersTable()
    {
        var (h, master, forger) = PastTenTurns(43);
        using (h)
        {
            var honest = h.Clients.Where(c => c != forger).ToList();
            var next = master.Table.turnSerial + 1;
            var dropped = master.Match.droppedCallCount;
            var lines = master.Log.Lines.Count;

            // Sent ahead of its own true digest of the next turn, which then comes second and is not read.
            for (var i = 0; i < 380; i++)
            {
                var forged = (ulong)i * 7919;
                // The calls alternate between the next turn and the one after, 190 each. The first
                // for each turn is read (i = 0 and i = 1, digests 0 and 7919) and the other 378
                // count as dropped, hence 380 - 2. The 64-bit digest travels as two ints, high
                // half first.
                master.Match.dispatch(new RemoteCall(RemoteCallCatalogue.TABLE_DIGEST, forger.Actor, [next + (i % 2), (int)(forged >> 32), (int)forged]));
            }

            Assert.Equal(dropped + 380 - 2, master.Match.droppedCallCount);
            Assert.True(master.Log.Lines.Count <= lines + 1, "a line for each forged digest");

            Assert.True(h.RunUntil(() => forger.Table.mIsEndGame, 40), h.Logs());
            h.Run(20);
            Assert.Equal(1, master.Log.Count(DivergedAloneEvent));
            Assert.Equal(0, master.Log.Count(DivergedEvent));
            Assert.True(forger.Match.isTableBroken);
            Assert.All(honest, c => Assert.False(c.Match.isTableBroken));
            // A round may finish normally during the run, so an ended honest table is accepted if
            // its game is over.
            Assert.All(honest, c => Assert.False(c.Table.mIsEndGame && !c.Table.mIsGameOver));
            var disagreement = h.CheckTablesAgree(honest);
            Assert.True(disagreement is null, disagreement);
        }
    }

    [Fact]
    public void AMismatchOnlyTheMasterSeesEndsTheRoundOnEveryClientWithOneNoticeEach()
    {
        var (h, master, seat) = PastTenTurns(44);
        using (h)
        {
            var notices = new Dictionary<MatchManager, int>();
            void Count(MatchManager m, string _) => notices[m] = notices.GetValueOrDefault(m) + 1;
            // The event is static and outlives this harness, so the finally block must take the
            // handler off or it would go on counting in later tests.
            MatchManager.onTableNotice += Count;
            try
            {
                // A card the seat does not hold here, as only the master's table is told.
                var c = master.Table.mCards[^1];
                // Dispatched straight into the master's match and not sent through the room, so
                // the other clients can learn of the mismatch only from the master.
                Assert.False(master.Match.dispatch(new RemoteCall("onCardDroppedByOtherPlayer", seat.Actor,
                    [seat.Actor, (int)c.COLOR, c.RANK, (int)c.ACTION, c.SCORE])));
                Assert.True(h.RunUntil(() => h.Clients.All(x => x.Table.mIsEndGame), 5), h.Logs());
                h.Run(2);
            }
            finally
            {
                MatchManager.onTableNotice -= Count;
            }

            Assert.All(h.Clients, x => Assert.True(x.Match.isTableBroken));
            // A client without a notice counts as 0, so this fails on a missing notice as well as
            // on a repeated one.
            Assert.All(h.Clients, x => Assert.Equal(1, notices.GetValueOrDefault(x.Match)));
        }
    }

    [Fact]
    public void AClientTheMasterTakesOffEndsItsOwnTableAndLeavesTheRoom()
    {
        var (h, master, seat) = PastTenTurns(45);
        using (h)
        {
            // The seat hangs through its turn and the grace; the master takes it off, and it hears so on waking.
            seat.Frozen = true;
            Assert.True(h.RunUntil(() => master.Table.findPlayer(seat.Actor) is { mIsActive: false }, Timer.TURN_TIME + MatchManager.TURN_GRACE + 5), h.Logs());
            seat.Frozen = false;
            Assert.True(h.RunUntil(() => seat.Table.mIsEndGame && seat.Table.mConnectionLostDlg!.ActiveSelf && seat.Room is not { InRoom: true }, 3), h.Logs());
            // Being taken off is no mismatch: the table ends and the client leaves, but the table
            // is not marked broken.
            Assert.False(seat.Match.isTableBroken);
        }
    }
}
