using Kesh.Rooms;
using static Kesh.Game.Constants;

namespace Kesh.Game.Tests.online;

/// <summary>
/// Online tables under trouble: slow or idle players, clients that leave at any moment, hostile calls.
/// Each scenario ends with the same check: every client still playing has the same table at every turn,
/// 54 cards, and the round has ended or goes on (never stalls).
/// </summary>
[Collection("GameStatics")]
public class OnlineScenarioTests
{
    public enum Trouble
    {
        // A person who never clicks: the seat's own client acts when its time runs out, every turn.
        IdleSeat,

        // The master also "acts" for another seat at its time-out, as the old rule had it: everyone drops it.
        MasterActsForOthersAtTimeOut,

        // A person who clicks the draw pile in the very last moment of the turn, when the master's clock (which
        // started the turn a little earlier) has already run out.
        LastMomentClick,

        // A client repeats each acknowledgement and sends ones for turns already over.
        DuplicateAndLateAcks,

        // A client that hangs (its frames stop) while connected: the master takes its seat off the table.
        FrozenClient,

        // The same, frozen in its own turn before acting: the seat owes the act, not an acknowledgement.
        FrozenOnItsTurn,
        // A person lays a wild card and never picks its colour: the clock picks it, the seat plays on.
        WildWithoutAColour,

        LeaveDuringDeal,
        LeaveMidRound,
        CurrentSeatLeaves,
        MasterLeaves,
        MasterKilled,
        CurrentSeatLeavesAfterWild,
    }

    [Theory]
    [InlineData(Trouble.IdleSeat, 3, 11)]
    [InlineData(Trouble.MasterActsForOthersAtTimeOut, 3, 12)]
    [InlineData(Trouble.LastMomentClick, 2, 23)]
    [InlineData(Trouble.DuplicateAndLateAcks, 4, 13)]
    [InlineData(Trouble.FrozenClient, 3, 14)]
    [InlineData(Trouble.FrozenOnItsTurn, 3, 25)]
    [InlineData(Trouble.WildWithoutAColour, 3, 24)]
    [InlineData(Trouble.LeaveDuringDeal, 4, 15)]
    [InlineData(Trouble.LeaveMidRound, 4, 16)]
    [InlineData(Trouble.CurrentSeatLeaves, 3, 17)]
    [InlineData(Trouble.MasterLeaves, 4, 18)]
    [InlineData(Trouble.MasterKilled, 3, 19)]
    [InlineData(Trouble.CurrentSeatLeavesAfterWild, 4, 20)]
    public void TheTablesStayIdenticalAndTheRoundNeverStalls(Trouble trouble, int seats, int seed)
    {
        // The last-moment click races the master's clock, which runs ahead by the delay of the turn's start.
        using var h = new OnlineHarness(seats, seats, seed, maxDelay: trouble == Trouble.LastMomentClick ? 1.0 : 0.3);
        Assert.True(h.RunUntil(() => h.AllStarted || trouble == Trouble.LeaveDuringDeal && h.Clients.All(c => c.Table.mPlayers.Count > 0), 40), "the game did not start");
        var master = h.Clients.First(c => c.Match.isMasterClient());
        var other = h.Clients.First(c => c != master);
        var otherActor = other.Actor;
        var lastTurn = -1;
        var tappableOutOfTurn = 0;
        var lastMomentClicks = 0;
        Action everyFrame = trouble switch
        {
            Trouble.IdleSeat => () =>
            {
                other.Table.mAutoPlay = false;

                // The idle person's cards take a click only while the turn is theirs and still open.
                var t = other.Table;
                if ((t.mCurPlayerIndex != 0 || t.hasTurnEnded()) && t.mPlayers.Count > 0 && t.mPlayers[0].mCards.Any(c => c.mIsTappable))
                {
                    tappableOutOfTurn++;
                }
            },
            Trouble.MasterActsForOthersAtTimeOut => () =>
            {
                other.Table.mAutoPlay = false;
                if (other.Table.mCurPlayerIndex == 0 && other.Table.turnSerial != lastTurn && master.Table.mTimers.Count > 0)
                {
                    // Right at the master's time-out for that seat: a draw in its name.
                    var timer = master.Table.mTimers[master.Table.findPlayer(other.Actor)!.mSeatID].GetComponent<Timer>()!;
                    if (timer.onlineTimer < 0.05f)
                    {
                        lastTurn = other.Table.turnSerial;
                        master.Send("onAddNewCardToPlayer", CallTarget.Others, other.Actor);
                    }
                }
            },
            Trouble.LastMomentClick => () =>
            {
                var t = other.Table;
                t.mAutoPlay = false;
                if (t.mCurPlayerIndex == 0 && t.turnSerial != lastTurn && !t.hasTurnEnded() && !t.mIsTimeOut && t.mTimers.Count > 0
                    && t.mTimers[0].GetComponent<Timer>()!.onlineTimer < 0.55f)
                {
                    // Just before the clock would act: something other than what the clock would do.
                    lastTurn = t.turnSerial;
                    var hand = t.mPlayers[0].mCards;
                    var clockChoice = t.mKESH!.getDropCard(hand, t.DROPPED_CARD_RANK, t.DROPPED_CARD_COLOR);
                    var other = t.mKESH.getDroppableCardList(hand, t.DROPPED_CARD_RANK, t.DROPPED_CARD_COLOR).LastOrDefault(c => c != clockChoice);
                    if (other is not null)
                    {
                        t.onCardSelected(other);
                        lastMomentClicks++;
                    }
                    else if (clockChoice is not null)
                    {
                        t.onPlayerDeckTap();
                        lastMomentClicks++;
                    }
                }
            },
            Trouble.DuplicateAndLateAcks => () =>
            {
                var t = other.Table;
                if (t.turnSerial != lastTurn && t.turnSerial > 1)
                {
                    lastTurn = t.turnSerial;
                    other.Send("onAckTurnOver", CallTarget.All, other.Actor, 0, t.turnSerial - 1);
                    other.Send("onNewCardTakenACK", CallTarget.All, other.Actor, t.turnSerial - 1);
                }

                if (t.hasTurnEnded())
                {
                    other.Send("onAckTurnOver", CallTarget.All, other.Actor, (int)t.lastCardType, t.turnSerial);
                }
            },
            Trouble.FrozenClient => Once(() => other.Frozen = true),
            Trouble.FrozenOnItsTurn => When(
                () => master.Table.turnSerial >= 3 && master.Table.playerAtSeat(master.Table.mCurPlayerIndex)?.mID == otherActor
                    && !master.Table.laidThisTurn && !master.Table.drewThisTurn,
                () => other.Frozen = true),
            Trouble.LeaveDuringDeal => Once(() => h.Leave(other)),
            Trouble.LeaveMidRound => When(() => master.Table.turnSerial >= 6, () => h.Leave(other)),
            Trouble.CurrentSeatLeaves => When(
                () => master.Table.turnSerial >= 4 && master.Table.playerAtSeat(master.Table.mCurPlayerIndex)?.mID == other.Actor,
                () => h.Leave(other)),
            Trouble.MasterLeaves => When(() => master.Table.turnSerial >= 5, () => h.Leave(master)),
            Trouble.MasterKilled => When(() => master.Table.turnSerial >= 5, () => h.Kill(master)),
            Trouble.CurrentSeatLeavesAfterWild => WildThenLeave(h, other, leave: true),
            Trouble.WildWithoutAColour => WildThenLeave(h, other, leave: false),
            _ => static () => { },
        };

        Assert.True(h.RunUntil(() => h.AllEnded, 2400, everyFrame), "the round stalled: " + Describe(h));
        var disagreement = h.CheckTablesAgree();
        Assert.True(disagreement is null, disagreement + "\n" + h.Logs());
        var finished = h.Playing.Where(c => c.WinOrder is not null).Select(c => c.WinOrder).Distinct().ToList();
        Assert.True(finished.Count <= 1, "different win orders: " + string.Join(" | ", finished));

        switch (trouble)
        {
            case Trouble.IdleSeat:
                Assert.Equal(0, tappableOutOfTurn);
                Assert.Single(finished);
                Assert.Contains(other.Log.Lines, l => l.Id == 9);
                break;
            case Trouble.DuplicateAndLateAcks:
                Assert.Single(finished);
                Assert.All(h.Playing, c => Assert.False(c.Table.mIsEndGame && c.WinOrder is null));
                break;
            case Trouble.LastMomentClick:
                Assert.True(finished.Count == 1, Describe(h) + "\n" + h.Logs());
                Assert.True(lastMomentClicks > 3, $"only {lastMomentClicks} last-moment clicks");
                break;
            case Trouble.MasterActsForOthersAtTimeOut:
                Assert.Single(finished);
                Assert.True(h.Playing.Where(c => c != master).Sum(c => c.Match.droppedCallCount) > 0, "the master's act was not refused");
                break;
            case Trouble.FrozenClient:
            case Trouble.FrozenOnItsTurn:
            case Trouble.LeaveDuringDeal:
            case Trouble.LeaveMidRound:
            case Trouble.CurrentSeatLeaves:
                // The round went on without the seat, to a result.
                Assert.Single(finished);
                Assert.All(h.Playing, c => Assert.False(c.Table.findPlayer(otherActor)!.mIsActive));
                break;
            case Trouble.MasterLeaves:
            case Trouble.MasterKilled:
                Assert.Single(finished);
                Assert.Single(h.Playing, c => c.Match.isMasterClient());
                break;
            case Trouble.WildWithoutAColour:
                Assert.Single(finished);
                Assert.All(h.Playing, c => Assert.True(c.Table.findPlayer(otherActor)!.mIsActive));
                Assert.Contains(other.Log.Lines, l => l.Id == 5 && l.Text.Contains($"actor {otherActor} chooses", StringComparison.Ordinal));
                break;
            case Trouble.CurrentSeatLeavesAfterWild:
                Assert.Single(finished);
                Assert.All(h.Playing, c => Assert.Contains(c.Log.Lines, l => l.Id == 5 && l.Text.Contains($"actor {otherActor} chooses red", StringComparison.Ordinal)));
                break;
        }
    }

    [Fact]
    public void AHostileClientSendingEveryCallWithBadArgumentsOrAsTheWrongSenderChangesNothing()
    {
        using var h = new OnlineHarness(3, 3, 21);
        Assert.True(h.RunUntil(() => h.AllStarted, 40));
        var hostile = h.Clients.First(c => !c.Match.isMasterClient());
        var someoneElse = h.Clients.First(c => c != hostile).Actor;
        var lastTurn = -1;
        void Attack()
        {
            var t = hostile.Table;
            if (t.turnSerial == lastTurn)
            {
                return;
            }

            lastTurn = t.turnSerial;
            foreach (var (method, args) in BadCalls(hostile.Actor, someoneElse, t.turnSerial))
            {
                hostile.Send(method, CallTarget.Others, args);
            }
        }

        Assert.True(h.RunUntil(() => h.AllEnded, 900, Attack), "the round stalled: " + Describe(h));
        Assert.Null(h.CheckTablesAgree());
        Assert.Single(h.Playing.Select(c => c.WinOrder).Distinct());
        foreach (var c in h.Playing.Where(c => c != hostile))
        {
            Assert.True(c.Match.droppedCallCount > 10, $"client {c.Index} dropped only {c.Match.droppedCallCount}");
            Assert.False(c.Table.mIsEndGame && c.WinOrder is null);
        }

        // Logged at most once per sender and call in a round.
        var victim = h.Playing.First(c => c != hostile);
        var lines = victim.Log.Lines.Where(l => l.Id == 46).Select(l => l.Text).ToList();
        var keys = lines.Select(l => l[..l.IndexOf(':', l.IndexOf("from actor", StringComparison.Ordinal))]).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
    }

    [Fact]
    public void CallsOfAnyNameWithAnyArgumentsNeverThrowOnAReceiver()
    {
        using var h = new OnlineHarness(3, 3, 22);
        Assert.True(h.RunUntil(() => h.AllStarted, 40));
        var random = new Random(22);
        var hostile = h.Clients[2];
        var names = RemoteCallCatalogue.All.Select(s => s.Name).Append("noSuchCall").ToArray();
        object?[] values = [null, 0, -1, 1, 2, 3, 54, int.MaxValue, int.MinValue, 1.5f, true, "", "x", new int[0], new[] { 1, 2 }, Enumerable.Range(0, 54).Reverse().ToArray()];
        var frames = 0;
        h.RunUntil(() => h.AllEnded, 300, () =>
        {
            if (++frames % 3 != 0)
            {
                return;
            }

            var args = new object?[random.Next(0, 6)];
            for (var i = 0; i < args.Length; i++)
            {
                args[i] = values[random.Next(values.Length)];
            }

            hostile.Send(names[random.Next(names.Length)], (CallTarget)random.Next(0, 4), args);
        });

        // Whatever arrived, every honest table is still one table: identical, whole, or ended alike.
        var honest = h.Playing.Where(c => c != hostile).ToList();
        var disagreement = h.CheckTablesAgree(honest);
        Assert.True(disagreement is null, disagreement);
        Assert.True(honest.All(c => c.Match.droppedCallCount > 0));
    }

    /// <summary>Calls a client may not send, or with arguments no receiver may take.</summary>
    private static IEnumerable<(string, object?[])> BadCalls(int self, int other, int turn)
    {
        yield return ("setNextPlayerTurn", [self]);                       // not the master
        yield return ("onCatchToPlayer", [other]);                          // not the master
        yield return ("onReloadDeck", []);                                  // not the master
        yield return ("setCardIndices", [Enumerable.Range(0, 54).ToArray()]);
        yield return ("onGameResultRecvd", [new[] { self, other }]);
        yield return ("onWaitTimeOver", []);
        yield return ("onSetPlayDirection", [1]);
        yield return ("onLeaveRoom", []);
        yield return ("onTableDiverged", [turn]);
        yield return ("onSeatRemoved", [other, turn]);
        yield return ("onCardDroppedByOtherPlayer", [other, 0, 1, 0, 1]);   // names another player
        yield return ("onCardDroppedByOtherPlayer", [self, 9, 1, 0, 1]);    // no such colour
        yield return ("onCardDroppedByOtherPlayer", [self, 0, 99, 0, 1]);   // no such rank
        yield return ("onCardDroppedByOtherPlayer", [self, 0, 1, 7, 1]);    // no such action
        yield return ("onAddNewCardToPlayer", [other]);
        yield return ("onColorChangedByPlayer", [7]);
        yield return ("onKESHShownToPlayer", [other]);
        yield return ("onKeshHiddenByPlayer", [other]);
        yield return ("onKESHannouncedByPlayer", [other]);
        yield return ("onProfileInfoUpdate", [other, 3, "Mallory", ""]);
        yield return ("onAckTurnOver", [self, 42, turn]);                   // no such action
        yield return ("onAckTurnOver", [self, 0, turn - 1]);                // a turn already over
        yield return ("onAckTurnOver", ["x", 0]);                           // wrong kind
        yield return ("onNewCardTakenACK", [987, turn]);                    // no such seat
        yield return ("dealACK", [other]);
        yield return ("onAskMasterToSetTurn", [-1]);
        yield return ("aCallFromANewerVersion", [1, 2, 3]);
        yield return ("onTableDigest", [turn]);                             // too few arguments
        yield return ("onTableDigest", [turn - 1, 1, 2]);                   // a second digest of a turn
        yield return ("onTableDigest", [turn + 50, 1, 2]);                  // a turn far ahead
        yield return ("onKESHannouncedByPlayer", [self]);                   // not about to lay its second-to-last card
        yield return ("onKeshHiddenByPlayer", [self]);                      // no draw from two cards
        yield return ("onDealCommit", [1, "not a hash"]);
        yield return ("onDealReveal", [1, new string('0', 64)]);            // no deal is gathered
    }

    private static Action Once(Action act)
    {
        var done = false;
        return () =>
        {
            if (!done)
            {
                done = true;
                act();
            }
        };
    }

    private static Action When(Func<bool> condition, Action act)
    {
        var done = false;
        return () =>
        {
            if (!done && condition())
            {
                done = true;
                act();
            }
        };
    }

    /// <summary>The leaver lays a wild card and goes before choosing its colour.</summary>
    private static Action WildThenLeave(OnlineHarness h, OnlineClient leaver, bool leave)
    {
        var armed = false;
        var done = false;
        return () =>
        {
            var t = leaver.Table;
            if (done || t.turnSerial < 3)
            {
                return;
            }

            if (!armed)
            {
                armed = true;
                t.mAutoPlay = false;
            }

            if (t.mCurPlayerIndex == 0 && !t.hasTurnEnded() && !t.laidThisTurn && !t.drewThisTurn)
            {
                var wild = t.mPlayers[0].mCards.FirstOrDefault(c => c.ACTION == ACTION_CARDS.Wild);
                if (wild is not null)
                {
                    t.onCardSelected(wild);
                }
            }
            else if (t.mCurPlayerIndex != 0 && t.mPlayers[0].mCards.All(c => c.ACTION != ACTION_CARDS.Wild)
                && t.mCards.Any(c => c.ACTION == ACTION_CARDS.Wild)
                && h.Clients.All(c => c.Table.turnSerial == t.turnSerial))
            {
                // Between two digests of every table: the wild card goes from the draw pile to the leaver, alike everywhere.
                var actor = leaver.Actor;
                foreach (var c in h.Clients)
                {
                    var card = c.Table.mCards.First(x => x.ACTION == ACTION_CARDS.Wild);
                    c.Table.mCards.Remove(card);
                    c.Table.findPlayer(actor)!.mCards.Add(card);
                }
            }
            else if (t.mCurPlayerIndex == 0 && t.isColourlessCardWaiting())
            {
                done = true;
                if (leave)
                {
                    h.Leave(leaver);
                }
            }
        };
    }

    private static string Describe(OnlineHarness h) => string.Join("; ", h.Clients.Select(c =>
        $"client {c.Index} actor {c.Actor} gone {c.Gone} frozen {c.Frozen} turn {c.Table.turnSerial} seat {c.Table.mCurPlayerIndex} endGame {c.Table.mIsEndGame} over {c.Table.mIsGameOver} order {c.WinOrder}"));
}
