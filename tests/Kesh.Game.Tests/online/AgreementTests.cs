using Kesh.Game.Tests.table;
using Kesh.Rooms;

namespace Kesh.Game.Tests.online;

/// <summary>
/// The faults of agreement and liveness that random rounds found, each in the smallest setting that shows
/// it: every table must take each event at the same point of the room's order, and a round must go on
/// whoever stops or leaves.
/// </summary>
[Collection("GameStatics")]
public class AgreementTests
{
    [Fact]
    public void ARefillReturnsTheSameCardsOnATableThatLaidACardBeforeItArrivedAndOnOneThatLaidAfter()
    {
        using var before = new TableHarness(2, 41, autoPlay: false);
        using var after = new TableHarness(2, 41, autoPlay: false);
        Assert.True(before.RunToFirstTurn() && after.RunToFirstTurn());
        var count = 0;
        foreach (var h in new[] { before, after })
        {
            // The same discards on both: twelve cards from the pile.
            for (var i = 0; i < 12; i++)
            {
                var card = h.Table.mCards[^1];
                h.Table.mCards.RemoveAt(h.Table.mCards.Count - 1);
                h.Table.mDroppedCards.Add(card);
            }

            count = h.Table.mDroppedCards.Count - GameScene.CARDS_LEFT_ON_REFILL;
        }

        // The master counted its discards and sent the refill; one table lays a card before it arrives.
        static void Lay(TableHarness h)
        {
            var card = h.Seat(0).mCards[0];
            h.Seat(0).mCards.Remove(card);
            h.Table.mDroppedCards.Add(card);
        }

        Lay(before);
        before.Match.onReloadDeck(count);
        after.Match.onReloadDeck(count);
        Lay(after);
        before.Run(0.1);
        after.Run(0.1);

        static string Piles(TableHarness h) =>
            string.Join(",", h.Table.mCards) + " | " + string.Join(",", h.Table.mDroppedCards);
        Assert.Equal(Piles(after), Piles(before));
        Assert.Equal(GameScene.CARDS_LEFT_ON_REFILL + 1, before.Table.mDroppedCards.Count);
        Assert.Null(before.CheckCardsAccounted());
    }

    [Fact]
    public void OnlineEveryTableRefillsTheDrawPileBetweenTwoTurnsRightBeforeTheNextOneStarts()
    {
        var refills = 0;
        foreach (var seed in new[] { 1, 29, 6 })
        {
            using var h = new OnlineHarness(4, 4, seed, maxDelay: 0.3);
            Assert.True(h.RunUntil(() => h.AllStarted, 40), "the game did not start");
            Assert.True(h.RunUntil(() => h.AllEnded, 1800), $"seed {seed}: the round stalled");
            Assert.Null(h.CheckTablesAgree());
            foreach (var c in h.Clients)
            {
                // After the last card a refill returns, the next act line is a turn's start: no draw or lay
                // of a turn falls between the refill and the turn the master gives next.
                var lines = c.Log.Lines.Where(l => l.Id is 2 or 3 or 4 or 14).ToList();
                for (var i = 0; i + 1 < lines.Count; i++)
                {
                    if (lines[i].Id == 14 && lines[i + 1].Id != 14)
                    {
                        refills++;
                        Assert.True(lines[i + 1].Id == 2, $"seed {seed}, client {c.Index}: after a refill came \"{lines[i + 1].Text}\"");
                    }
                }
            }
        }

        Assert.True(refills >= 8, $"only {refills} refills seen");
    }

    public enum Departure
    {
        // Another seat goes the moment the master's table has ended a turn after a draw, its next-turn call on its way.
        OtherAfterADraw,

        // The seat due next goes at that moment: the next-turn call names a seat that is leaving.
        NextAfterADraw,

        // Both, killed instead of leaving.
        NextKilledAfterADraw,
    }

    [Theory]
    [InlineData(Departure.OtherAfterADraw)]
    [InlineData(Departure.NextAfterADraw)]
    [InlineData(Departure.NextKilledAfterADraw)]
    public void ADepartureAtTheNextTurnCallIsAppliedAtOnePointOnEveryTableAndTheTurnNeverGoesToTheLeaver(Departure departure)
    {
        var failures = new List<string>();
        foreach (var seed in new[] { 55, 191, 3, 4, 5, 6 })
        {
            using var h = new OnlineHarness(4, 4, seed, maxDelay: 0.3);
            Assert.True(h.RunUntil(() => h.AllStarted, 40), "the game did not start");
            var master = h.Clients.First(c => c.Match.isMasterClient());
            OnlineClient? leaver = null;
            var leftAt = 0.0;
            var turnAtLeave = 0;
            void Watch()
            {
                var t = master.Table;
                if (leaver is not null || t.turnSerial < 3 || !t.drewThisTurn || !t.hasTurnEnded())
                {
                    return;
                }

                var current = t.playerAtSeat(t.mCurPlayerIndex)!;
                var next = t.getNextPlayer(current.mID, false).mID;
                leaver = departure == Departure.OtherAfterADraw
                    ? h.Playing.First(c => c != master && c.Actor != current.mID && c.Actor != next)
                    : h.Playing.FirstOrDefault(c => c.Actor == next && c != master);
                if (leaver is null)
                {
                    return;
                }

                leftAt = h.Now;
                turnAtLeave = t.turnSerial;
                if (departure == Departure.NextKilledAfterADraw)
                {
                    h.Kill(leaver);
                }
                else
                {
                    h.Leave(leaver);
                }
            }

            var ended = h.RunUntil(() => h.AllEnded, 1800, Watch);
            var why = !ended ? "the round stalled"
                : h.CheckTablesAgree() ?? (h.Playing.Select(c => c.WinOrder).Distinct().Count() != 1 ? "no single win order" : null);
            if (why is null && leaver is not null)
            {
                // The turn after the departure started within the master's ordinary wait.
                var resumed = master.Log.Lines.FirstOrDefault(l => l.Id == 2 && l.Time > leftAt && l.Text.StartsWith($"turn {turnAtLeave + 2} ", StringComparison.Ordinal));
                why = resumed.Text is null || resumed.Time - leftAt > Timer.TURN_TIME + MatchManager.TURN_GRACE ? "no new turn soon after the departure" : null;
            }

            if (why is not null)
            {
                failures.Add($"seed {seed}: {why}");
            }
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void ThePenaltyOfADrawTwoHitsTheSameSeatEverywhereWhenItsVictimLeavesDuringTheCardsFlight()
    {
        var failures = new List<string>();
        var departures = 0;
        foreach (var seed in Enumerable.Range(1, 12))
        {
            using var h = new OnlineHarness(4, 4, seed, maxDelay: 0.3);
            Assert.True(h.RunUntil(() => h.AllStarted, 40), "the game did not start");
            var master = h.Clients.First(c => c.Match.isMasterClient());
            var gone = false;
            void Watch()
            {
                var t = master.Table;
                if (gone || !t.laidThisTurn || t.hasTurnEnded() || t.getLastDroppedCard() is not { ACTION: ACTION_CARDS.PluseTwo })
                {
                    return;
                }

                var victim = t.getNextPlayer(t.playerAtSeat(t.mCurPlayerIndex)!.mID, false).mID;
                if (h.Playing.FirstOrDefault(c => c.Actor == victim && c != master) is { } leaver)
                {
                    gone = true;
                    departures++;
                    h.Leave(leaver);
                }
            }

            Assert.True(h.RunUntil(() => h.AllEnded, 1800, Watch), $"seed {seed}: the round stalled");
            if (h.CheckTablesAgree() is { } why)
            {
                failures.Add($"seed {seed}: {why}");
            }
        }

        Assert.True(departures >= 4, $"only {departures} victims left in flight");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void APersonWhoCallsAndLaysInOneMomentLeavesTheSameCallFlagsOnEveryTable()
    {
        var calls = 0;
        foreach (var (seats, seed) in new[] { (3, 48), (2, 7), (2, 8), (3, 9), (2, 10), (2, 11) })
        {
            using var h = new OnlineHarness(seats, seats, seed, maxDelay: 0.1);
            Assert.True(h.RunUntil(() => h.AllStarted, 40), "the game did not start");
            var person = h.Clients.First(c => !c.Match.isMasterClient());
            person.Table.mAutoPlay = false;
            var turn = -1;
            var since = 0.0;
            void Act()
            {
                var t = person.Table;
                if (t.mCurPlayerIndex != 0 || t.hasTurnEnded() || t.mPlayers.Count == 0)
                {
                    return;
                }

                if (t.turnSerial != turn)
                {
                    turn = t.turnSerial;
                    since = h.Now;
                }

                t.onColorButton(2);
                var fitting = t.mPlayers[0].mCards.FirstOrDefault(c => c.mIsTappable);
                if (t.mPlayerKeshBtn is { ActiveSelf: true } && fitting is not null)
                {
                    // The call and the card in one frame, before the offer's own call has come back.
                    t.onPlayerHitKesh();
                    fitting.onTap();
                    calls++;
                }
                else if (h.Now - since > 0.2 && fitting is not null)
                {
                    fitting.onTap();
                }
                else if (h.Now - since > 0.5 && t.mDeckTapCard?.GetComponent<Kesh.Platform.UI.Image>() is { RaycastTarget: true })
                {
                    t.onPlayerDeckTap();
                }
            }

            Assert.True(h.RunUntil(() => h.AllEnded, 1800, Act), "the round stalled");
            var disagreement = h.CheckTablesAgree();
            Assert.True(disagreement is null, $"seed {seed}: {disagreement}");
        }

        Assert.True(calls > 0, "no call was made together with a card");
    }

    [Fact]
    public void AMasterWaitingOutAHungSeatIsNotTakenForHungByASuccessorThatActedAtItsTimeOut()
    {
        using var h = new OnlineHarness(3, 3, 27, maxDelay: 0.2);
        Assert.True(h.RunUntil(() => h.AllStarted, 40), "the game did not start");
        var master = h.Clients.First(c => c.Match.isMasterClient());
        var successor = h.Clients.Where(c => c != master).MinBy(c => c.Actor)!;
        var hung = h.Clients.Single(c => c != master && c != successor);

        // The successor's person never clicks: its own clock acts, the last thing before the hung seat's silence.
        successor.Table.mAutoPlay = false;
        Assert.True(h.RunUntil(() => h.AllEnded, 2400, () =>
        {
            var t = master.Table;
            if (!hung.Frozen && t.turnSerial >= 3 && t.playerAtSeat(t.mCurPlayerIndex)?.mID == successor.Actor)
            {
                hung.Frozen = true;
            }
        }), "the round stalled");

        Assert.True(hung.Frozen);
        Assert.Null(h.CheckTablesAgree());
        Assert.True(master.Match.isMasterClient() && !successor.Match.isMasterClient(), "the master was replaced");
        Assert.Single(h.Playing.Select(c => c.WinOrder).Distinct());
        Assert.All(h.Playing, c => Assert.False(c.Table.findPlayer(hung.Actor)!.mIsActive));
    }

    [Theory]
    [InlineData(31)]
    [InlineData(32)]
    [InlineData(33)]
    public void AtTwoSeatsTheMasterDyingAsTheOtherLaysItsLastCardLeavesTheSurvivorItsResult(int seed)
    {
        using var h = new OnlineHarness(2, 2, seed, maxDelay: 0.3);
        Assert.True(h.RunUntil(() => h.AllStarted, 40), "the game did not start");
        var master = h.Clients.First(c => c.Match.isMasterClient());
        var survivor = h.Clients.Single(c => c != master);
        var killed = false;
        var ended = h.RunUntil(() => killed && h.AllEnded, 2400, () =>
        {
            if (killed)
            {
                return;
            }

            if (survivor.Table.mIsGameOver && survivor.WinOrder is null)
            {
                // Its round is over here; the master's result is not yet out.
                killed = true;
                h.Kill(master);
            }
            else if (master.Table.mIsGameOver || survivor.WinOrder is not null)
            {
                // The master's own seat won first: this seed shows nothing, play again with the other seat.
                killed = true;
            }
        });

        Assert.True(ended, "the survivor was left with neither a result nor a dialog: " + h.Logs());
        Assert.True(survivor.WinOrder is not null || survivor.Table.mPlayerLeftDlg!.ActiveSelf, "no result and no dialog");
    }

    public enum Hang
    {
        BeforeTheDeal,
        InATurn,
        AfterAnAct,

        // Another table has laid its last card and waits for the master's result.
        WhileItsResultIsDue,
    }

    [Theory]
    [InlineData(Hang.BeforeTheDeal, 3, 8)]
    [InlineData(Hang.InATurn, 3, 9)]
    [InlineData(Hang.AfterAnAct, 4, 17)]
    [InlineData(Hang.AfterAnAct, 2, 22)]
    [InlineData(Hang.AfterAnAct, 4, 18, true)]
    [InlineData(Hang.InATurn, 3, 19, true)]
    // Seeds whose round is won by a seat other than the master: only then is a result due from it.
    [InlineData(Hang.WhileItsResultIsDue, 3, 101)]
    [InlineData(Hang.WhileItsResultIsDue, 2, 200)]
    public void AMasterThatHangsWithItsConnectionOpenIsReplacedAlikeOnEveryTableAndTheRoundGoesOn(Hang when, int seats, int seed, bool successorToo = false)
    {
        using var h = new OnlineHarness(seats, seats, seed, maxDelay: 0.3);
        Assert.True(h.RunUntil(() => h.Clients.All(c => c.Table.mPlayers.Count > 0), 40), "the game did not start");
        var master = h.Clients.First(c => c.Match.isMasterClient());
        var hungAt = -1.0;
        void Hang()
        {
            var t = master.Table;
            var due = when switch
            {
                AgreementTests.Hang.BeforeTheDeal => true,
                AgreementTests.Hang.InATurn => t.turnSerial >= 4 && !t.hasTurnEnded(),
                AgreementTests.Hang.AfterAnAct => t.turnSerial >= 4 && t.hasTurnEnded(),
                _ => master.WinOrder is null && h.Playing.Any(c => c != master && c.Table.mIsGameOver && c.WinOrder is null),
            };
            if (hungAt < 0 && due)
            {
                hungAt = h.Now;
                master.Frozen = true;
                if (successorToo)
                {
                    // The one the room's order names next hangs in the same moment.
                    h.Clients.Where(c => c != master).MinBy(c => c.Actor)!.Frozen = true;
                }
            }
        }

        Assert.True(h.RunUntil(() => hungAt >= 0 && h.AllEnded, 2400, Hang), "the round stalled: " + h.Logs());
        Assert.Null(h.CheckTablesAgree());

        // One new authority, the same on every table, which carried the round to its result.
        var masters = h.Playing.Where(c => c.Match.isMasterClient()).ToList();
        Assert.Single(masters);
        Assert.Single(h.Playing.Select(c => c.WinOrder).Distinct());
        if (when != AgreementTests.Hang.WhileItsResultIsDue)
        {
            // A round already over keeps its seats as they were.
            Assert.All(h.Playing, c => Assert.False(c.Table.findPlayer(master.Actor)!.mIsActive));
        }

        // Within the grace: no table waited for a new turn longer than the master's and the others' waits.
        var grace = Timer.TURN_TIME + MatchManager.TURN_GRACE + MatchManager.MASTER_GRACE + Timer.TURN_TIME + 2;
        foreach (var c in h.Playing)
        {
            var starts = c.Log.Lines.Where(l => l.Id == 2).Select(l => l.Time).Prepend(hungAt).Where(x => x >= hungAt).ToList();
            var longest = starts.Zip(starts.Skip(1), (a, b) => b - a).DefaultIfEmpty(0).Max();
            Assert.True(longest < grace, $"client {c.Index} waited {longest:F1} s for a turn");
        }
    }
}
