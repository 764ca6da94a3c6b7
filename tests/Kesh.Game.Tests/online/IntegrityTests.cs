using Kesh.Rooms;

namespace Kesh.Game.Tests.online;

/// <summary>A table that no longer matches the others is found, reported with both digests, and the round ends everywhere.</summary>
[Collection("GameStatics")]
public class IntegrityTests
{
    private const int DivergedEvent = 47;

    [Fact]
    public void ADivergedTableIsCaughtAtTheNextTurnAndEndsTheRoundOnEveryClient()
    {
        using var h = new OnlineHarness(3, 3, 41);
        Assert.True(h.RunUntil(() => h.AllStarted && h.Clients.All(c => c.Table.turnSerial >= 3), 60));
        var master = h.Clients.First(c => c.Match.isMasterClient());
        var victim = h.Clients.First(c => c != master);

        // One client's draw pile loses its bottom card to a hand: only this table has it.
        var t = victim.Table;
        var card = t.mCards[0];
        t.mCards.RemoveAt(0);
        t.mPlayers[1].mCards.Add(card);

        Assert.True(h.RunUntil(() => h.Clients.All(c => c.Table.mIsEndGame), 30), h.Logs());
        var line = master.Log.Lines.Single(l => l.Id == DivergedEvent).Text;
        Assert.Contains($"actor {victim.Actor} digest", line, StringComparison.Ordinal);
        Assert.Matches("master [0-9]+ digest [0-9a-f]{16}, actor [0-9]+ digest [0-9a-f]{16}", line);
        foreach (var c in h.Clients)
        {
            Assert.True(c.Table.mConnectionLostDlg!.ActiveSelf, $"client {c.Index} shows no dialog");
            Assert.True(c.Match.isTableBroken);
            Assert.Equal(MatchManager.DIVERGED_NOTICE, c.Table.mNotificationText!.Text);
        }

        // Nothing moves on a table that has ended.
        var turns = h.Clients.Select(c => c.Table.turnSerial).ToList();
        h.Run(20);
        Assert.Equal(turns, h.Clients.Select(c => c.Table.turnSerial));
    }

    [Fact]
    public void ACardLaidThatTheSeatDoesNotHoldEndsTheRoundInsteadOfFreezingAndLaysNothing()
    {
        using var h = new OnlineHarness(3, 3, 42);
        Assert.True(h.RunUntil(() => h.AllStarted, 40));
        var cheat = h.Clients.First(c => !c.Match.isMasterClient());
        cheat.Table.mAutoPlay = false;
        var honest = h.Clients.Where(c => c != cheat).ToList();
        var sent = false;
        var piles = new Dictionary<int, int>();
        Assert.True(h.RunUntil(() => honest.All(c => c.Table.mIsEndGame), 120, () =>
        {
            var t = cheat.Table;
            if (sent || t.mCurPlayerIndex != 0 || t.hasTurnEnded() || t.turnSerial < 2)
            {
                return;
            }

            // A card that fits the top but lies in the draw pile, claimed as laid from the hand.
            var fits = t.mCards.FirstOrDefault(c => c.COLOR == t.DROPPED_CARD_COLOR && c.ACTION == Constants.ACTION_CARDS.None);
            if (fits is null || honest.Any(c => c.Table.turnSerial != t.turnSerial))
            {
                return;
            }

            sent = true;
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
            Assert.Equal(54, c.CardCount());
        }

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
        Assert.True(h.RunUntil(() => master.Table.turnSerial >= 10 && h.Clients.All(c => c.Table.turnSerial == master.Table.turnSerial)
            && (seat = h.Clients.FirstOrDefault(c => c != master && c.Table.mCurPlayerIndex == 0 && !c.Table.laidThisTurn && !c.Table.drewThisTurn)) is not null, 300),
            "no untouched turn of another seat after the tenth");
        return (h, master, seat!);
    }

    [Theory]
    [InlineData(7, true)]
    [InlineData(8, false)]
    public void TheMasterComparesDigestsOfItsLastEightTurnsAndForgetsOlderOnes(int turnsBack, bool compared)
    {
        var (h, master, seat) = PastTenTurns(43);
        using (h)
        {
            var turn = master.Table.turnSerial - turnsBack;
            var own = master.Match.digestLog.Single(d => d.Turn == turn).Digest;
            var wrong = own ^ 1;
            Assert.True(master.Match.dispatch(new RemoteCall(RemoteCallCatalogue.TABLE_DIGEST, seat.Actor, [turn, (int)(wrong >> 32), (int)wrong])));
            h.Run(2);
            Assert.Equal(compared, master.Match.isTableBroken);
            Assert.Equal(compared, h.Clients.All(c => c.Table.mIsEndGame));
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
            MatchManager.onTableNotice += Count;
            try
            {
                // A card the seat does not hold here, as only the master's table is told.
                var c = master.Table.mCards[^1];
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
            Assert.False(seat.Match.isTableBroken);
        }
    }
}
