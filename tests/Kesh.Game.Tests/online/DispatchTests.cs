/*
 * Hands remote calls directly to a client's dispatch, which returns true for a call it takes and
 * false for one it drops. Most tests build a MidTurn, which plays three clients up to an untouched
 * turn and holds it open, so each call meets a known state; the others run a harness of their own
 * to reach the time before the start, the end of a round or a client that hangs. A digest of the
 * table's state, read before and after, shows whether a dropped call left a trace. The sender is
 * an ordinary argument, so a test can stamp a call with any actor.
 */
using Kesh.Rooms;
using static Kesh.Game.Constants;

namespace Kesh.Game.Tests.online;

/// <summary>
/// Calls handed straight to one client's dispatcher, as the server would stamp them: what the table's state
/// does not allow is dropped and changes nothing; what it allows is taken once.
/// </summary>
[Collection("GameStatics")]
public class DispatchTests
{
    /// <summary>
    /// Three clients; the receiver is not the master. Stops in a turn of the third client's seat that nothing
    /// has touched yet (that client plays only when its clock runs out, so the turn stays open).
    /// </summary>
    private sealed class MidTurn : IDisposable
    {
        /// <summary>
        /// Takes the master first and shares the two other clients out as receiver and seat. The
        /// wait reads the receiver's table, because that is the one the calls go to and the
        /// assertions look at.
        /// </summary>
        public MidTurn(int seed)
        {
            H = new OnlineHarness(3, 3, seed);
            Assert.True(H.RunUntil(() => H.AllStarted, 40), "the game did not start");
            Master = H.Clients.First(c => c.Match.isMasterClient());
            Receiver = H.Clients.First(c => c != Master);
            Seat = H.Clients.First(c => c != Master && c != Receiver);
            // Switched off before the wait, since a seat playing by itself could use up its turn
            // before the test gets to it.
            Seat.Table.mAutoPlay = false;
            var t = Receiver.Table;
            Assert.True(H.RunUntil(() => t.turnSerial >= 2 && t.playerAtSeat(t.mCurPlayerIndex)?.mID == Seat.Actor
                && !t.laidThisTurn && !t.drewThisTurn && !t.hasTurnEnded(), 120), "the seat never had an open turn");
        }

        public OnlineHarness H { get; }

        public OnlineClient Master { get; }

        public OnlineClient Receiver { get; }

        public OnlineClient Seat { get; }

        public GameScene Table => Receiver.Table;

        /// <summary>
        /// The seat's hand as the receiver's table knows it, not the list on the seat's own table.
        /// </summary>
        public CardList SeatHand => Table.findPlayer(Seat.Actor)!.mCards;

        /// <summary>
        /// Goes past the network: only the receiver gets the call, so the tables of the other two
        /// clients do not follow what it changes.
        /// </summary>
        public bool Send(string method, int sender, params object?[] args) => Receiver.Match.dispatch(new RemoteCall(method, sender, args));

        public ulong Digest() => TableHash.compute(Table.state);

        /// <summary>
        /// Asks the game's own rule, with the rank and colour now on top of the dropped cards, so
        /// the tests hold no second version of what fits.
        /// </summary>
        public bool Fits(Card c) => Table.mKESH!.getDroppableCardList(SeatHand, Table.DROPPED_CARD_RANK, Table.DROPPED_CARD_COLOR).Contains(c);

        /// <summary>A card of the seat's hand on the receiver's table, moved there from the draw pile when it holds none.</summary>
        public Card Held(Func<Card, bool> which)
        {
            // Moving the card, not making a new one, keeps each card in one place only. If neither
            // the hand nor the draw pile has a match, First throws and the test fails at this
            // point.
            var card = SeatHand.FirstOrDefault(which);
            if (card is null)
            {
                card = Table.mCards.First(which);
                Table.mCards.Remove(card);
                SeatHand.Add(card);
            }

            return card;
        }

        /// <summary>
        /// The colour matches the card on top and there is no action, so the card fits and laying
        /// it brings no further effect.
        /// </summary>
        public Card Fitting() => Held(c => c.COLOR == Table.DROPPED_CARD_COLOR && c.ACTION == ACTION_CARDS.None);

        /// <summary>
        /// The card travels as colour, rank, action and score, so the receiver has to find it in
        /// the hand by these values. The seat is both the sender and the player named.
        /// </summary>
        public bool Lay(Card c) => Send("onCardDroppedByOtherPlayer", Seat.Actor, Seat.Actor, (int)c.COLOR, c.RANK, (int)c.ACTION, c.SCORE);

        public void Dispose() => H.Dispose();
    }

    /// <summary>Calls that the state of a running turn of another seat refuses.</summary>
    private static readonly Dictionary<string, Func<MidTurn, RemoteCall>> Refused = new()
    {
        ["a draw by a seat whose turn it is not"] = f => new("onAddNewCardToPlayer", f.Master.Actor, [f.Master.Actor]),
        ["a card laid by a seat whose turn it is not"] = f =>
        {
            // Taken from the master's hand as the receiver knows it, so the card is really held
            // and the refusal cannot come from a card the player lacks.
            var c = f.Table.findPlayer(f.Master.Actor)!.mCards[0];
            return new("onCardDroppedByOtherPlayer", f.Master.Actor, [f.Master.Actor, (int)c.COLOR, c.RANK, (int)c.ACTION, c.SCORE]);
        },
        ["a colour with no colourless card laid"] = f => new("onColorChangedByPlayer", f.Seat.Actor, [2]),
        ["a second deal in the running round"] = f => new("setCardIndices", f.Master.Actor, [Enumerable.Range(0, 54).ToArray()]),
        ["a deal acknowledgement in the running round"] = f => new("dealACK", f.Seat.Actor, [f.Seat.Actor]),
        ["a catch of a seat that is not at this table"] = f => new("onCatchToPlayer", f.Master.Actor, [99]),
        ["a direction that is neither way round"] = f => new("onSetPlayDirection", f.Master.Actor, [5]),
        ["a result with a seat left out"] = f => new("onGameResultRecvd", f.Master.Actor, [new[] { f.Master.Actor, f.Seat.Actor }]),
        ["a result with a seat twice"] = f => new("onGameResultRecvd", f.Master.Actor, [new[] { f.Master.Actor, f.Seat.Actor, f.Seat.Actor }]),
        ["a request to the master to move the turn, which no client makes"] = f => new("onAskMasterToSetTurn", f.Seat.Actor, [42]),
    };

    /// <summary>
    /// The names are the theory data and the delegates stay in the dictionary: a string can be
    /// serialised, so each refusal can run and be reported as a case of its own.
    /// </summary>
    public static TheoryData<string> RefusedNames => [.. Refused.Keys];

    /// <summary>
    /// Each refusal must return false, add exactly one to the drop count and leave digest and hand
    /// sizes as they were. It must not break the table either, unlike the unfitting card in the
    /// next test, after which the receiver can no longer follow the sender.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedNames))]
    public void ACallTheRunningTurnDoesNotAllowIsDroppedAndChangesNothing(string name)
    {
        using var f = new MidTurn(71);
        var before = f.Digest();
        var hands = f.Table.mPlayers.Select(p => p.mCards.Count).ToList();
        var dropped = f.Receiver.Match.droppedCallCount;

        Assert.False(f.Receiver.Match.dispatch(Refused[name](f)));

        Assert.Equal(before, f.Digest());
        Assert.Equal(hands, f.Table.mPlayers.Select(p => p.mCards.Count));
        Assert.Equal(dropped + 1, f.Receiver.Match.droppedCallCount);
        Assert.False(f.Receiver.Match.isTableBroken);
        Assert.False(f.Table.mIsResetForNewGame);
    }

    /// <summary>
    /// Each word is one act and each sign its result. In "wild colour colour" the wild card is
    /// taken, the first colour is taken and the second is dropped, giving "++-". In "lay colour"
    /// the card laid has a colour already, so the choice is dropped, giving "+-".
    /// </summary>
    [Theory]
    [InlineData("draw draw", "+-")]
    [InlineData("lay draw", "+-")]
    [InlineData("lay colour", "+-")]
    [InlineData("wild colour colour", "++-")]
    [InlineData("drawfour colour colour", "++-")]
    [InlineData("unfitting", "-")]
    public void TheSeatWithTheTurnActsOnceAndOnlyWithWhatFits(string acts, string taken)
    {
        using var f = new MidTurn(72);
        var hand = f.SeatHand.Count;
        var pile = f.Table.mDroppedCards.Count;
        var results = new List<bool>();
        // The acts run in order on one table, and the results so far decide which colour is sent.
        // After a wild card alone one act has been taken, so yellow is sent; after the first
        // choice two have, so green is sent. A table that wrongly took the second choice would
        // therefore end up green.
        foreach (var act in acts.Split(' '))
        {
            results.Add(act switch
            {
                "draw" => f.Send("onAddNewCardToPlayer", f.Seat.Actor, f.Seat.Actor),
                "lay" => f.Lay(f.Fitting()),
                "wild" => f.Lay(f.Held(c => c.ACTION == ACTION_CARDS.Wild)),
                "drawfour" => f.Lay(f.Held(c => c.ACTION == ACTION_CARDS.PlusFour)),
                "colour" => f.Send("onColorChangedByPlayer", f.Seat.Actor, results.Count(r => r) == 1 ? (int)CARD_COLORS.COLOR_YELLOW : (int)CARD_COLORS.COLOR_GREEN),
                _ => f.Lay(f.Held(c => c.COLOR != CARD_COLORS.COLOR_BLACK && !f.Fits(c))),
            });

            // Whatever was taken has landed before the next act.
            f.H.Run(1);
        }

        Assert.Equal(taken, string.Concat(results.Select(r => r ? '+' : '-')));
        if (acts.StartsWith("draw ", StringComparison.Ordinal))
        {
            // Two draws were sent and one was taken, so the hand grows by one card, not two.
            Assert.Equal(hand + 1, f.SeatHand.Count);
        }

        if (acts.EndsWith("colour colour", StringComparison.Ordinal))
        {
            // The first colour chosen stands.
            Assert.Equal(CARD_COLORS.COLOR_YELLOW, f.Table.DROPPED_CARD_COLOR);
        }

        if (acts == "unfitting")
        {
            // Nothing is laid, and a table that can no longer follow the sender ends.
            Assert.Equal(pile, f.Table.mDroppedCards.Count);
            Assert.True(f.Receiver.Match.isTableBroken);
            Assert.True(f.Table.mIsEndGame);
        }
    }

    /// <summary>
    /// Follows the displayed flag through its changes: shown sets it, hidden clears it, and
    /// announced clears it too.
    /// </summary>
    [Fact]
    public void RelayedCallsOfTheRunningRoundReachTheSeatTheyName()
    {
        using var f = new MidTurn(73);
        var seat = f.Table.findPlayer(f.Seat.Actor)!;

        // The seat holds two cards here, so the call and its withdrawal follow from the table.
        while (seat.mCards.Count > 2)
        {
            // The surplus cards go back into the draw pile and are not thrown away, so the table
            // still holds the full deck.
            f.Table.mCards.Insert(0, seat.mCards[^1]);
            seat.mCards.RemoveAt(seat.mCards.Count - 1);
        }

        Assert.True(f.Send("onKESHShownToPlayer", f.Seat.Actor, f.Seat.Actor));
        Assert.True(seat.mIsKESHdisplayed);
        Assert.True(f.Send("onKeshHiddenByPlayer", f.Seat.Actor, f.Seat.Actor));
        Assert.False(seat.mIsKESHdisplayed);
        // Set by hand because hiding has just cleared it; without this the check after the
        // announcement would pass even if the call did nothing.
        seat.mIsKESHdisplayed = true;
        Assert.True(f.Send("onKESHannouncedByPlayer", f.Seat.Actor, f.Seat.Actor));
        Assert.False(seat.mIsKESHdisplayed);

        // The direction the table already has is no change.
        Assert.True(f.Send("onSetPlayDirection", f.Master.Actor, f.Table.mPlayDirection));
        // No client asks the master to move the turn: the call is not one of the room's.
        Assert.False(f.Send("onAskMasterToSetTurn", f.Seat.Actor, 0));
        Assert.False(f.Receiver.Match.isTableBroken);
    }

    /// <summary>
    /// With "own first" the master reports None and the receiver then Skip: both are taken, and
    /// lastAct stays None. With "duplicate" the receiver reports Reverse and then Skip: lastAct
    /// stays Reverse and the count stays 1.
    /// </summary>
    [Theory]
    [InlineData("own first")]
    [InlineData("duplicate")]
    public void TheMastersOwnAcknowledgementDecidesTheActAndADuplicateChangesNothing(string order)
    {
        using var f = new MidTurn(82);
        var master = f.Master.Match;
        // The acknowledgements carry the turn number of the master's own table, so they belong to
        // the turn now running and are not refused as belonging to another.
        var serial = f.Master.Table.turnSerial;
        bool Ack(OnlineClient from, ACTION_CARDS act) =>
            master.dispatch(new RemoteCall("onAckTurnOver", from.Actor, [f.Seat.Actor, (int)act, serial]));

        if (order == "own first")
        {
            Assert.True(Ack(f.Master, ACTION_CARDS.None));
            Assert.True(Ack(f.Receiver, ACTION_CARDS.Skip));
            Assert.Equal((int)ACTION_CARDS.None, master.lastAct);
        }
        else
        {
            Assert.True(Ack(f.Receiver, ACTION_CARDS.Reverse));
            // Returns true although nothing changes: a repeated acknowledgement is taken without
            // being counted, so the return value alone does not tell whether it had an effect.
            Assert.True(Ack(f.Receiver, ACTION_CARDS.Skip));
            Assert.Equal((int)ACTION_CARDS.Reverse, master.lastAct);
            Assert.Equal(1, master.mTurnOverAck);
        }
    }

    [Theory]
    [InlineData("Ann", "Ann")]
    [InlineData("", "Guest")]
    public void AProfileFromAnotherClientNamesItsSeatAndAnEmptyNameShowsAsGuest(string sent, string shown)
    {
        using var f = new MidTurn(73);
        // Name labels are indexed by seat, while the call names an actor, so the seat has to be
        // looked up on the receiver's table.
        var seat = f.Table.findPlayer(f.Seat.Actor)!.mSeatID;
        Assert.True(f.Send("onProfileInfoUpdate", f.Seat.Actor, f.Seat.Actor, 3, sent, ""));
        Assert.Equal(shown, f.Table.mProfileNames[seat]!.Text);
    }

    /// <summary>
    /// Two reasons are provoked, 5 times and 40 times. While the round runs each reason writes a
    /// single line with id 46; the totals follow in one line with id 56 when the round ends.
    /// </summary>
    [Fact]
    public void EveryDropIsCountedByReasonAndTheCountsWithASampleAreWrittenWhenTheRoundEnds()
    {
        using var f = new MidTurn(83);
        var m = f.Receiver.Match;
        var log = f.Receiver.Log;
        // Playing up to the open turn may already have logged such lines, so only the increase is
        // compared.
        var firstLines = log.Count(46);
        for (var i = 0; i < 5; i++)
        {
            Assert.False(m.dispatch(new RemoteCall("onAddNewCardToPlayer", f.Master.Actor, [f.Master.Actor])));
        }

        // Names no client knows, each new: one first line for them all, however many.
        for (var i = 0; i < 40; i++)
        {
            Assert.False(m.dispatch(new RemoteCall("noSuchCall" + i, f.Seat.Actor, [])));
        }

        // Two more lines for 45 drops: one for the draws out of turn and one for the unknown
        // calls, although each of those had a new name.
        Assert.Equal(firstLines + 2, log.Count(46));
        Assert.Equal(0, log.Count(56));

        // Ends the round by force, which is what causes the totals to be written.
        m.onTableDiverged(f.Table.turnSerial);
        var counts = log.Lines.Single(l => l.Id == 56).Text;
        Assert.Contains($"5 x it is not the sender's turn (e.g. onAddNewCardToPlayer from actor {f.Master.Actor})", counts, StringComparison.Ordinal);
        // The sample is the first call dropped for the reason, noSuchCall0 and not noSuchCall39.
        Assert.Contains($"40 x unknown call (e.g. noSuchCall0 from actor {f.Seat.Actor})", counts, StringComparison.Ordinal);
    }

    /// <summary>
    /// Both calls lack their last argument: the first names only the seat, the second the seat and
    /// the act. The master must still count each of them, or a turn would wait for an
    /// acknowledgement that such a client has already given.
    /// </summary>
    [Fact]
    public void AnAcknowledgementWithoutItsTurnNumberFromAnOlderClientCounts()
    {
        using var f = new MidTurn(74);
        var master = f.Master.Match;
        var before = master.mNewCardAck;
        Assert.True(master.dispatch(new RemoteCall("onNewCardTakenACK", f.Seat.Actor, [f.Seat.Actor])));
        Assert.Equal(before + 1, master.mNewCardAck);
        before = master.mTurnOverAck;
        Assert.True(master.dispatch(new RemoteCall("onAckTurnOver", f.Seat.Actor, [f.Seat.Actor, 0])));
        Assert.Equal(before + 1, master.mTurnOverAck);
    }

    /// <summary>
    /// The round is cut short on the receiver alone. The calls after it name real players and a
    /// card that is really in the hand, so that they are refused because the round is over.
    /// </summary>
    [Fact]
    public void AfterAForcedEndNothingOfTheRoundIsTaken()
    {
        using var f = new MidTurn(75);
        f.Receiver.Match.onTableDiverged(f.Table.turnSerial);
        Assert.True(f.Table.mIsEndGame);
        var before = f.Digest();
        var card = f.Fitting();
        var calls = new (string, int, object?[])[]
        {
            ("onAddNewCardToPlayer", f.Seat.Actor, [f.Seat.Actor]),
            ("onCardDroppedByOtherPlayer", f.Seat.Actor, [f.Seat.Actor, (int)card.COLOR, card.RANK, (int)card.ACTION, card.SCORE]),
            ("onKESHShownToPlayer", f.Seat.Actor, [f.Seat.Actor]),
            ("setNextPlayerTurn", f.Master.Actor, [f.Master.Actor]),
            ("onCatchToPlayer", f.Master.Actor, [f.Seat.Actor]),
            ("onReloadDeck", f.Master.Actor, []),
        };
        // Read after Fitting, which may move a card from the draw pile to the hand. That change is
        // the test's own and must not count as an effect of the calls.
        before = f.Digest();
        foreach (var (method, sender, args) in calls)
        {
            Assert.False(f.Send(method, sender, args), method + " was taken after the end");
        }

        // Gives anything the calls might have started time to land before the digest is compared.
        f.H.Run(2);
        Assert.Equal(before, f.Digest());
        Assert.False(f.Table.findPlayer(f.Seat.Actor)!.mIsKESHdisplayed);
    }

    /// <summary>
    /// Here the round is played to its natural end, unlike the forced end above. The calls go both
    /// ways, to the master and to the other client, and include those about playing again and
    /// creating cards, none of which may set mIsResetForNewGame.
    /// </summary>
    [Fact]
    public void AfterARandomRoomsRoundNothingOfItIsTakenAndNoNextRoundIsPrepared()
    {
        using var h = new OnlineHarness(2, 2, 76);
        Assert.True(h.RunUntil(() => h.AllStarted, 40), "the game did not start");
        Assert.True(h.RunUntil(() => h.Clients.All(c => c.Table.mIsGameOver), 900), "the round did not end");
        var master = h.Clients.First(c => c.Match.isMasterClient());
        var other = h.Clients.First(c => c != master);

        var before = TableHash.compute(other.Table.state);
        Assert.False(other.Match.dispatch(new RemoteCall("setNextPlayerTurn", master.Actor, [other.Actor])));
        Assert.False(other.Match.dispatch(new RemoteCall("onReloadDeck", master.Actor, [])));
        Assert.False(other.Match.dispatch(new RemoteCall("onCatchToPlayer", master.Actor, [other.Actor])));
        Assert.False(master.Match.dispatch(new RemoteCall("onKESHShownToPlayer", other.Actor, [other.Actor])));
        Assert.False(other.Match.dispatch(new RemoteCall("onPlayAgain", master.Actor, [])));
        Assert.False(master.Match.dispatch(new RemoteCall("onPlayAgainReqToMaster", other.Actor, [])));
        Assert.False(master.Match.dispatch(new RemoteCall("cardCreatedAck", other.Actor, [])));
        h.Run(2);
        Assert.Equal(before, TableHash.compute(other.Table.state));
        Assert.All(h.Clients, c => Assert.False(c.Table.mIsResetForNewGame));
        Assert.All(h.Clients, c => Assert.True(c.Table.mIsGameOver));
    }

    /// <summary>Two of three members in the room, the start not yet given: the non-master's table waits unseated.</summary>
    private static (OnlineHarness H, OnlineClient Master, OnlineClient Receiver) BeforeTheStart(int seed)
    {
        // Two members cannot fill three seats, so no start comes until the room's wait runs out,
        // and the test can hand over a start of its own first. The caller disposes the harness.
        var h = new OnlineHarness(3, 2, seed);
        Assert.True(h.RunUntil(() => h.Clients.All(c => c.Room is { InRoom: true, CurrentRoom.PlayerCount: 2 }), 10), "the two did not meet");
        var master = h.Clients.First(c => c.Match.isMasterClient());
        return (h, master, h.Clients.First(c => c != master));
    }

    /// <summary>
    /// Each list breaks one rule and keeps the others: as many entries as seats, this client among
    /// them, no actor 0 and no actor twice. That 7 and 8 are not in the room is no reason for
    /// refusal, since the next test seats an absent actor as gone.
    /// </summary>
    public enum SeatList
    {
        TooFew,
        TooMany,
        WithoutThisClient,
        WithActorZero,
        WithAnActorTwice,
    }

    [Theory]
    [InlineData(SeatList.TooFew)]
    [InlineData(SeatList.TooMany)]
    [InlineData(SeatList.WithoutThisClient)]
    [InlineData(SeatList.WithActorZero)]
    [InlineData(SeatList.WithAnActorTwice)]
    public void AStartWithABadSeatListSeatsNobody(SeatList list)
    {
        var (h, master, receiver) = BeforeTheStart(77);
        using (h)
        {
            int m = master.Actor, r = receiver.Actor;
            int[] seats = list switch
            {
                SeatList.TooFew => [m, r],
                SeatList.TooMany => [m, r, 7, 8],
                SeatList.WithoutThisClient => [m, 7, 8],
                SeatList.WithActorZero => [m, r, 0],
                _ => [m, r, m],
            };

            // The sender is the real master and the game has not started, so the list is the only
            // thing wrong with the call.
            Assert.False(receiver.Match.dispatch(new RemoteCall("onWaitTimeOver", m, [seats])));
            Assert.Empty(receiver.Table.mPlayers);
            Assert.False(receiver.Match.mGameStarted);
        }
    }

    /// <summary>
    /// With the list m, r, 9 the table gets three seats, of which two are active, because nobody in
    /// the room has actor number 9. With no argument the seats come from the room's members, so
    /// there are two.
    /// </summary>
    [Fact]
    public void AStartSeatsTheMastersListWithAnyoneNotInTheRoomAsGoneAndWithoutAListTheRoomsMembers()
    {
        var (h, master, receiver) = BeforeTheStart(78);
        using (h)
        {
            int m = master.Actor, r = receiver.Actor;
            Assert.True(receiver.Match.dispatch(new RemoteCall("onWaitTimeOver", m, [new[] { m, r, 9 }])));
            Assert.Equal(3, receiver.Table.mPlayers.Count);
            Assert.False(receiver.Table.findPlayer(9)!.mIsActive);
            Assert.True(receiver.Table.findPlayer(m)!.mIsActive);
            Assert.Equal(2, receiver.Match.mNumOfActivePlayers);

            // Seated, with no deal yet: a deal acknowledgement has nothing to count.
            Assert.False(receiver.Match.dispatch(new RemoteCall("dealACK", m, [m])));
            Assert.Equal(0, receiver.Match.mDealAck);
        }

        (h, master, receiver) = BeforeTheStart(79);
        using (h)
        {
            Assert.True(receiver.Match.dispatch(new RemoteCall("onWaitTimeOver", master.Actor, [])));
            // Sorted because each table seats its own player first, so the receiver's order
            // differs from the master's. The expected list relies on the master having the lower
            // actor number.
            Assert.Equal([master.Actor, receiver.Actor], receiver.Table.mPlayers.Select(p => p.mID).Order());
        }
    }

    /// <summary>
    /// A frozen seat must lose its place in the usual time although calls keep arriving. If dropped
    /// calls counted as a sign of life, the draws sent every two seconds would put off the end past
    /// the limit given to RunUntil.
    /// </summary>
    [Fact]
    public void DroppedCallsDoNotKeepATurnWhoseSeatHungAlive()
    {
        using var h = new OnlineHarness(3, 3, 80);
        Assert.True(h.RunUntil(() => h.AllStarted, 40), "the game did not start");
        var master = h.Clients.First(c => c.Match.isMasterClient());
        var hung = h.Clients.First(c => c != master);
        var spammer = h.Clients.First(c => c != master && c != hung);
        var t = master.Table;
        // Both tables are checked, because the seat may have acted on its own table while the call
        // is still on its way to the master. Equal turn numbers make sure that both mean the same
        // turn.
        Assert.True(h.RunUntil(() => t.turnSerial >= 2 && t.playerAtSeat(t.mCurPlayerIndex)?.mID == hung.Actor && !t.laidThisTurn && !t.drewThisTurn
            && !hung.Table.laidThisTurn && !hung.Table.drewThisTurn && hung.Table.turnSerial == t.turnSerial, 120), "no untouched turn of the seat");
        hung.Frozen = true;

        // Every two seconds a draw out of turn, which every table drops.
        var next = h.Now;
        var dropped = master.Match.droppedCallCount;
        Assert.True(h.RunUntil(() => t.findPlayer(hung.Actor) is { mIsActive: false }, Timer.TURN_TIME + MatchManager.TURN_GRACE + 3, () =>
        {
            if (h.Now >= next)
            {
                next += 2;
                // Sent through the room and not through dispatch, so the call reaches the master
                // the way a real client's would.
                spammer.Send("onAddNewCardToPlayer", CallTarget.Others, spammer.Actor);
            }
        }), "the hung seat was never taken off");
        // Shows that the calls did arrive and were dropped during the wait; without them the test
        // would prove nothing.
        Assert.True(master.Match.droppedCallCount > dropped + 5);
    }

    /// <summary>
    /// The counterpart of the test above: a call that is taken does give the seat more time.
    /// </summary>
    [Fact]
    public void ADrawLateInTheTurnGivesTheSeatTheFullGraceFromTheDraw()
    {
        using var h = new OnlineHarness(3, 3, 81);
        Assert.True(h.RunUntil(() => h.AllStarted, 40), "the game did not start");
        var master = h.Clients.First(c => c.Match.isMasterClient());
        var late = h.Clients.First(c => c != master);
        late.Table.mAutoPlay = false;
        var t = late.Table;
        // Each table seats its own player at 0, so index 0 on this client's table means that the
        // turn is its own.
        Assert.True(h.RunUntil(() => t.turnSerial >= 2 && t.mCurPlayerIndex == 0 && !t.hasTurnEnded() && !t.drewThisTurn && !t.laidThisTurn, 120), "no turn of the seat");
        var start = h.Now;

        // Twelve seconds in it draws, and hangs before doing anything more.
        h.Run(12);
        t.onPlayerDeckTap();
        Assert.True(t.drewThisTurn);
        late.Frozen = true;

        var seat = master.Table.findPlayer(late.Actor)!;
        // Runs to 5 seconds past the usual limit, counted from the start of the turn. The
        // untouched seat in the test above is off within 3 seconds of that limit, so being active
        // here is owed to the draw.
        h.Run(start + Timer.TURN_TIME + MatchManager.TURN_GRACE + 5 - h.Now);
        Assert.True(seat.mIsActive, "taken off before the grace that its draw started was over");
        // The extra time has an end: the wait stops 17 seconds past the usual limit, which leaves
        // room for the twelve seconds that went by before the draw.
        Assert.True(h.RunUntil(() => !seat.mIsActive, 12), "never taken off");
    }
}
