namespace Kesh.Game.Tests.online;

/// <summary>
/// The master's count of acknowledgements when a client stops answering or goes: nobody gone is waited for,
/// nobody still owing is passed over, and whoever still owes the turn something is taken off in the end.
/// </summary>
[Collection("GameStatics")]
public class AckAccountingTests
{
    /// <summary>Every table is at this turn, and nothing has been laid or drawn in it yet.</summary>
    private static bool Untouched(OnlineHarness h, int serial) =>
        h.Clients.All(c => c.Table.turnSerial == serial && !c.Table.laidThisTurn && !c.Table.drewThisTurn);

    public enum DealDeparture
    {
        // The deal is on its way and nobody has acknowledged it yet.
        BeforeAnyAck,

        // Every other client has acknowledged: the one that goes was the last one owing.
        AfterTheOthersAcked,
    }

    [Theory]
    [InlineData(DealDeparture.BeforeAnyAck, 51)]
    [InlineData(DealDeparture.AfterTheOthersAcked, 52)]
    public void AClientGoneDuringTheDealIsNotWaitedForButEveryoneStillThereIs(DealDeparture when, int seed)
    {
        using var h = new OnlineHarness(3, 3, seed);
        Assert.True(h.RunUntil(() => h.Clients.All(c => c.Table.mPlayers.Count > 0 && !c.Match.isGatheringDeal), 40), "nobody was seated");
        var master = h.Clients.First(c => c.Match.isMasterClient());
        var leaver = h.Clients.First(c => c != master);

        // Its part of the order sent, hung before its deal has run: it never acknowledges the deal.
        leaver.Frozen = true;
        Assert.True(h.RunUntil(() => master.Table.mPlayers.Sum(p => p.mCards.Count) > 0, 10), "the master did not deal");
        if (when == DealDeparture.AfterTheOthersAcked)
        {
            Assert.True(h.RunUntil(() => master.Match.mDealAck == 2, 10), h.Logs());
            h.Run(1);
            Assert.Equal(-1, master.Table.mCurPlayerIndex);
        }
        else
        {
            Assert.Equal(0, master.Match.mDealAck);
        }

        h.Kill(leaver);
        var gone = h.Now;
        Assert.True(h.RunUntil(() => master.Table.mCurPlayerIndex != -1, 10), h.Logs());

        // The first turn began once both clients still in the room had acknowledged, and no later.
        Assert.Equal(2, master.Match.mDealAck);
        Assert.Equal(2, master.Match.mNumOfActivePlayers);
        if (when == DealDeparture.AfterTheOthersAcked)
        {
            Assert.True(h.Now - gone < 1, $"the first turn began {h.Now - gone:F2} s after the last one owing went");
        }

        Assert.True(h.RunUntil(() => h.Playing.All(c => c.Table.turnSerial >= 3), 60), h.Logs());
        Assert.Null(h.CheckTablesAgree());
    }

    public enum GoneWithTheMaster
    {
        // The seat of another client holds the turn and goes in the same moment as the master.
        AnotherSeat,

        // The master dies in the first turn of the round, its own, before acting.
        TheMastersFirstTurn,
    }

    [Theory]
    [InlineData(GoneWithTheMaster.AnotherSeat, 53)]
    [InlineData(GoneWithTheMaster.TheMastersFirstTurn, 54)]
    public void ANewMasterMovesOnATurnWhoseSeatIsGoneBeforeActing(GoneWithTheMaster which, int seed)
    {
        using var h = new OnlineHarness(4, 4, seed);
        Assert.True(h.RunUntil(() => h.Clients.All(c => c.Table.turnSerial >= 1), 40), "the game did not start");
        var master = h.Clients.First(c => c.Match.isMasterClient());
        OnlineClient? leaver = null;
        var leaverActor = 0;
        var turn = 0;
        Assert.True(h.RunUntil(() => leaver is not null, 300, () =>
        {
            var serial = master.Table.turnSerial;
            var current = h.Clients.FirstOrDefault(c => c.Table.mCurPlayerIndex == 0 && c.Table.turnSerial == serial);
            var wanted = which == GoneWithTheMaster.AnotherSeat ? serial >= 3 && current != master : serial == 1 && current == master;
            if (leaver is not null || current is null || !wanted
                || !Untouched(h, serial))
            {
                return;
            }

            // The master dies before it learns that the seat went: only the new master can move the turn on.
            leaver = current;
            leaverActor = current.Actor;
            turn = serial;
            if (current != master)
            {
                h.Leave(current);
            }

            h.Kill(master);
        }), "no untouched turn of the seat");

        var rest = h.Playing.ToList();
        Assert.True(h.RunUntil(() => rest.All(c => c.Table.turnSerial > turn), 5), h.Logs());
        Assert.Single(rest, c => c.Match.isMasterClient());
        Assert.All(rest, c => Assert.False(c.Table.findPlayer(leaverActor)!.mIsActive));
        Assert.Null(h.CheckTablesAgree());
    }

    [Fact]
    public void ANewMasterWaitsForTheActOfTheSeatWhoseTurnItIs()
    {
        using var h = new OnlineHarness(4, 4, 55);
        Assert.True(h.RunUntil(() => h.AllStarted, 40), "the game did not start");
        var master = h.Clients.First(c => c.Match.isMasterClient());
        OnlineClient? seat = null;
        var turn = 0;
        Assert.True(h.RunUntil(() => seat is not null, 300, () =>
        {
            var serial = master.Table.turnSerial;
            var current = h.Clients.FirstOrDefault(c => c != master && c.Table.mCurPlayerIndex == 0);
            if (seat is not null || serial < 4 || current is null
                || !Untouched(h, serial))
            {
                return;
            }

            // The seat stays and will act only when its clock runs out; the master goes meanwhile.
            seat = current;
            turn = serial;
            current.Table.mAutoPlay = false;
            h.Kill(master);
        }), "no untouched turn of another seat");

        var acted = false;
        var rest = h.Playing.ToList();
        Assert.True(h.RunUntil(() => rest.All(c => c.Table.turnSerial > turn), Timer.TURN_TIME + 5, () =>
            acted |= seat!.Table.turnSerial == turn && (seat.Table.laidThisTurn || seat.Table.drewThisTurn)), h.Logs());
        Assert.True(acted, "the new master moved the turn on before its seat acted");
        Assert.Null(h.CheckTablesAgree());
    }

    [Fact]
    public void ANewMasterHoldingEveryAcknowledgementAppliesTheSkipOfTheCardItsOwnTableShowed()
    {
        using var h = new OnlineHarness(4, 4, 56);
        Assert.True(h.RunUntil(() => h.AllStarted, 40), "the game did not start");
        var master = h.Clients.First(c => c.Match.isMasterClient());
        var heirs = h.Clients.Where(c => c != master).ToList();
        OnlineClient? heir = null;
        var laidBy = 0;
        var turn = 0;
        Assert.True(h.RunUntil(() => heir is not null, 600, () =>
        {
            // Every client has acknowledged a skip, and the master has not moved the turn yet.
            var serial = master.Table.turnSerial;
            var ready = heirs.FirstOrDefault(c => c.Table.turnSerial == serial && c.Table.lastCardType == ACTION_CARDS.Skip
                && c.Match.mTurnOverAck == 4);
            var current = master.Table.playerAtSeat(master.Table.mCurPlayerIndex);
            if (heir is not null || ready is null || current is null || current.mID == master.Actor)
            {
                return;
            }

            heir = ready;
            laidBy = current.mID;
            turn = serial;
            h.Kill(master);
        }), "no skip was laid by another seat");

        var rest = h.Playing.ToList();
        Assert.True(h.RunUntil(() => rest.All(c => c.Table.turnSerial > turn), 5), h.Logs());
        var t = heir!.Table;
        Assert.Equal(t.getNextPlayer(laidBy, true).mID, t.playerAtSeat(t.mCurPlayerIndex)!.mID);
        Assert.Null(h.CheckTablesAgree());
    }

    [Fact]
    public void ANewMasterTakesOffASeatHungInItsTurnAfterTheFullGrace()
    {
        using var h = new OnlineHarness(4, 4, 57);
        Assert.True(h.RunUntil(() => h.AllStarted, 40), "the game did not start");
        var master = h.Clients.First(c => c.Match.isMasterClient());
        OnlineClient? hung = null;
        Assert.True(h.RunUntil(() => hung is not null, 300, () =>
        {
            var serial = master.Table.turnSerial;
            var current = h.Clients.FirstOrDefault(c => c != master && c.Table.mCurPlayerIndex == 0);
            if (hung is not null || serial < 3 || current is null
                || !Untouched(h, serial))
            {
                return;
            }

            hung = current;
            current.Frozen = true;
            h.Kill(master);
        }), "no untouched turn of another seat");

        var gone = h.Now;
        var rest = h.Playing.ToList();
        Assert.True(h.RunUntil(() => rest.All(c => c.Table.findPlayer(hung!.Actor) is { mIsActive: false }), Timer.TURN_TIME + MatchManager.TURN_GRACE + 5), h.Logs());
        Assert.True(h.Now - gone > Timer.TURN_TIME, $"taken off {h.Now - gone:F1} s after the master changed");
        Assert.Null(h.CheckTablesAgree());
    }

    public enum Owed
    {
        // Hung before its deal ran.
        DealAck,

        // Hung while the master's own card was on its way to it.
        TurnOverAck,

        // Hung while the card of the third client's seat was on its way to it: the seat that laid owes nothing.
        TurnOverAckOfAnotherSeatsCard,

        // Hung while the master's draw was on its way to it, a draw after which the master laid nothing.
        DrawnCardAck,
    }

    [Theory]
    [InlineData(Owed.DealAck, 61)]
    [InlineData(Owed.TurnOverAck, 62)]
    [InlineData(Owed.TurnOverAckOfAnotherSeatsCard, 64)]
    [InlineData(Owed.DrawnCardAck, 63)]
    public void AClientHungWhileOwingTheMasterAnAcknowledgementIsTakenOffAndTheTableGoesOn(Owed owed, int seed)
    {
        using var h = new OnlineHarness(3, 3, seed);
        Assert.True(h.RunUntil(() => h.Clients.All(c => c.Table.mPlayers.Count > 0), 40), "nobody was seated");
        var master = h.Clients.First(c => c.Match.isMasterClient());
        var hung = h.Clients.First(c => c != master);
        var other = h.Clients.First(c => c != master && c != hung);
        bool Moment()
        {
            var t = master.Table;
            var unseen = hung.Table.turnSerial == t.turnSerial && !hung.Table.laidThisTurn && !hung.Table.drewThisTurn;
            return owed switch
            {
                Owed.DealAck => true,
                Owed.TurnOverAck => t.mCurPlayerIndex == 0 && t.laidThisTurn && !t.drewThisTurn && unseen,
                Owed.TurnOverAckOfAnotherSeatsCard => t.playerAtSeat(t.mCurPlayerIndex)?.mID == other.Actor && t.laidThisTurn && !t.drewThisTurn && unseen,
                _ => t.mCurPlayerIndex == 0 && t.drewThisTurn && !t.laidThisTurn && unseen
                    && t.mKESH!.getDropCard(t.mPlayers[0].mCards, t.DROPPED_CARD_RANK, t.DROPPED_CARD_COLOR) is null,
            };
        }

        var frozenAt = -1;
        Assert.True(h.RunUntil(() => hung.Frozen, 600, () =>
        {
            if (!hung.Frozen && Moment())
            {
                hung.Frozen = true;
                frozenAt = master.Table.turnSerial;
            }
        }), "the moment never came");

        Assert.True(h.RunUntil(() => master.Table.findPlayer(hung.Actor) is { mIsActive: false }, Timer.TURN_TIME + MatchManager.TURN_GRACE + 5),
            "the master waits on for the hung client: " + h.Logs());
        Assert.True(h.RunUntil(() => master.Table.turnSerial > frozenAt && other.Table.turnSerial > frozenAt, 5), h.Logs());
        Assert.False(other.Table.findPlayer(hung.Actor)!.mIsActive);
        Assert.True(master.Table.findPlayer(other.Actor)!.mIsActive, "the seat that had acted was taken off");

        // Two seats play on: the count the reverse rule reads.
        Assert.Equal(2, master.Match.mNumOfActivePlayers);
        Assert.Null(h.CheckTablesAgree([master, other]));
    }
}
