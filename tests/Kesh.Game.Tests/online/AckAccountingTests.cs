namespace Kesh.Game.Tests.online;

/// <summary>
/// The master's count of acknowledgements when a client stops answering or goes: nobody gone is waited for,
/// nobody still owing is passed over, and whoever still owes the turn something is taken off in the end.
/// </summary>
[Collection("GameStatics")]
public class AckAccountingTests
{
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
        Assert.True(h.RunUntil(() => h.Clients.All(c => c.Table.mPlayers.Count > 0), 40), "nobody was seated");
        var master = h.Clients.First(c => c.Match.isMasterClient());
        var leaver = h.Clients.First(c => c != master);

        // Hung before its deal has run: it never acknowledges the deal.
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
        if (when == DealDeparture.AfterTheOthersAcked)
        {
            Assert.True(h.Now - gone < 1, $"the first turn began {h.Now - gone:F2} s after the last one owing went");
        }

        Assert.True(h.RunUntil(() => h.Playing.All(c => c.Table.turnSerial >= 3), 60), h.Logs());
        Assert.Null(h.CheckTablesAgree());
    }

    [Fact]
    public void ANewMasterMovesOnATurnWhoseSeatWentWithTheOldMasterBeforeActing()
    {
        using var h = new OnlineHarness(4, 4, 53);
        Assert.True(h.RunUntil(() => h.AllStarted, 40), "the game did not start");
        var master = h.Clients.First(c => c.Match.isMasterClient());
        OnlineClient? leaver = null;
        var leaverActor = 0;
        var turn = 0;
        Assert.True(h.RunUntil(() => leaver is not null, 300, () =>
        {
            var serial = master.Table.turnSerial;
            var current = h.Clients.FirstOrDefault(c => c != master && c.Table.mCurPlayerIndex == 0);
            if (leaver is not null || serial < 3 || current is null
                || h.Clients.Any(c => c.Table.turnSerial != serial || c.Table.laidThisTurn || c.Table.drewThisTurn))
            {
                return;
            }

            // The seat with the turn goes before acting, and the master dies before it learns of it: only the
            // new master can move the turn on.
            leaver = current;
            leaverActor = current.Actor;
            turn = serial;
            h.Leave(current);
            h.Kill(master);
        }), "the seat of another client never had an untouched turn");

        var rest = h.Playing.ToList();
        Assert.Equal(2, rest.Count);
        Assert.True(h.RunUntil(() => rest.All(c => c.Table.turnSerial > turn), 5), h.Logs());
        Assert.Single(rest, c => c.Match.isMasterClient());
        Assert.All(rest, c => Assert.False(c.Table.findPlayer(leaverActor)!.mIsActive));
        Assert.Null(h.CheckTablesAgree());
    }

    public enum Owed
    {
        // Hung before its deal ran.
        DealAck,

        // Hung while the master's own card was on its way to it.
        TurnOverAck,

        // Hung while the master's draw was on its way to it, a draw after which the master laid nothing.
        DrawnCardAck,
    }

    [Theory]
    [InlineData(Owed.DealAck, 61)]
    [InlineData(Owed.TurnOverAck, 62)]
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
        Assert.Null(h.CheckTablesAgree([master, other]));
    }
}
