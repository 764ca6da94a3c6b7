using static Kesh.Table.Constants;

namespace Kesh.Table;

/// <summary>Where a round stands. One value, so no two flags can disagree about it.</summary>
public enum TablePhase
{
    /// <summary>Seated, waiting for the shared card order.</summary>
    Seating = 0,

    /// <summary>The order is applied and the hands are being dealt.</summary>
    Dealing = 1,

    /// <summary>Turns are being given and played.</summary>
    Playing = 2,

    /// <summary>A hand is empty: the round is over and ranked.</summary>
    RoundOver = 3,

    /// <summary>The round cannot go on (a table left alone, a lost connection, a forced end).</summary>
    Ended = 4,
}

/// <summary>One seat of the shared state, named by actor number: each client sees itself at seat 0.</summary>
public sealed class SeatState
{
    internal SeatState(int actor) => this.actor = actor;

    public int actor { get; internal set; }

    /// <summary>Card identities (deck positions) in the order this client shows them.</summary>
    internal List<int> hand { get; } = [];

    public IReadOnlyList<int> cards => hand;

    public bool isActive { get; internal set; } = true;

    /// <summary>The call was offered to this seat and not made: the seat is caught when its turn ends.</summary>
    public bool isCallOpen { get; internal set; }
}

/// <summary>
/// The state every client of a table must agree on, and nothing else: the piles and hands as card identities,
/// the card to match, the direction, whose turn it is by actor, the last action, what penalties still owe, the
/// call flags, the turn's serial and what the seat did in it, and the round's phase. No scene objects, no
/// clock: it changes only through operations named for what happens at the table, each refusing (and leaving
/// the state as it was) when its preconditions do not hold, and it is read through questions.
/// </summary>
public sealed class TableState
{
    public const int NoActor = -1;
    public const int DIRECTION_CLOCKWISE = 0;
    public const int DIRECTION_ANTICLOCKWISE = 1;
    public const int CARDS_PER_HAND = 7;

    /// <summary>A refill leaves this many cards on the discard pile, the top one among them.</summary>
    public const int CARDS_LEFT_ON_REFILL = 2;

    private readonly List<int> mPile = [];
    private readonly List<int> mDiscards = [];
    private readonly List<SeatState> mSeats = [];
    private readonly List<OwedCards> mOwed = [];
    private readonly List<int> mActiveAtTurnStart = [];

    /// <summary>A table not yet seated.</summary>
    public TableState()
    {
    }

    /// <summary>A table whose seats are these actors in the order of play (clockwise).</summary>
    public TableState(IReadOnlyList<int> actorsInPlayOrder)
    {
        ArgumentNullException.ThrowIfNull(actorsInPlayOrder);
        if (actorsInPlayOrder.Count is < 2 or > 4)
        {
            throw new ArgumentException("A table has two to four seats.", nameof(actorsInPlayOrder));
        }

        foreach (var actor in actorsInPlayOrder)
        {
            if (actor < 0 || findSeat(actor) is not null)
            {
                throw new ArgumentException("Each seat needs its own actor number.", nameof(actorsInPlayOrder));
            }

            mSeats.Add(new SeatState(actor));
        }
    }

    /// <summary>Seats the players' own seat records, in the order of play; their hands stay where they are.</summary>
    internal void bindSeats(IReadOnlyList<SeatState> seats)
    {
        if (mSeats.Count == seats.Count)
        {
            var same = true;
            for (var i = 0; i < seats.Count && same; i++)
            {
                same = ReferenceEquals(mSeats[i], seats[i]);
            }

            if (same)
            {
                return;
            }
        }

        mSeats.Clear();
        mSeats.AddRange(seats);
    }

    /// <summary>The pile's own list, for the view's face over it.</summary>
    internal List<int> pileList => mPile;

    /// <summary>The discards' own list, for the view's face over it.</summary>
    internal List<int> discardList => mDiscards;

    /// <summary>The draw pile: index 0 is the front (dealt from), the last index the top (drawn from).</summary>
    public IReadOnlyList<int> pile => mPile;

    /// <summary>The discard pile, oldest first; the last entry is the card on top.</summary>
    public IReadOnlyList<int> discards => mDiscards;

    /// <summary>The seats in the order of play.</summary>
    public IReadOnlyList<SeatState> seats => mSeats;

    public CARD_COLORS colourToMatch { get; internal set; } = CARD_COLORS.COLOR_RED;

    public int rankToMatch { get; internal set; } = 1;

    public int direction { get; internal set; } = DIRECTION_CLOCKWISE;

    public int currentActor { get; internal set; } = NoActor;

    /// <summary>The action of the card that landed last in this turn; None once a new turn is given.</summary>
    public ACTION_CARDS lastAction { get; internal set; } = ACTION_CARDS.None;

    public int turnSerial { get; internal set; }

    public bool drewThisTurn { get; internal set; }

    public bool laidThisTurn { get; internal set; }

    public TablePhase phase { get; internal set; } = TablePhase.Seating;

    /// <summary>Penalties not yet dealt, in the order they were owed.</summary>
    public IReadOnlyList<OwedCards> owed => mOwed;

    /// <summary>
    /// The actors in play when the running turn was given. A departure reaches the acting client and the others
    /// at different moments of a card's flight, so whom a penalty hits and whether a reverse skips (at two
    /// seats) are settled by the turn's start. Empty before the first turn.
    /// </summary>
    public IReadOnlyList<int> activeAtTurnStart => mActiveAtTurnStart;

    /// <summary>How many seats were in play when the turn was given; the seats in play now before the first turn.</summary>
    public int activeCountAtTurnStart => mActiveAtTurnStart.Count > 0 ? mActiveAtTurnStart.Count : activeCount;

    /// <summary>Cards a penalty still owes this seat.</summary>
    public int owedTo(int actor)
    {
        var n = 0;
        foreach (var o in mOwed)
        {
            if (o.actor == actor)
            {
                n += o.count;
            }
        }

        return n;
    }

    /// <summary>Cards that penalties still owe, summed over every seat.</summary>
    public int owedCount
    {
        get
        {
            var n = 0;
            foreach (var o in mOwed)
            {
                n += o.count;
            }

            return n;
        }
    }

    public int activeCount
    {
        get
        {
            var n = 0;
            foreach (var s in mSeats)
            {
                if (s.isActive)
                {
                    n++;
                }
            }

            return n;
        }
    }

    public int? topCard => mDiscards.Count > 0 ? mDiscards[^1] : null;

    // ---- Questions ----

    public SeatState? findSeat(int actor)
    {
        foreach (var s in mSeats)
        {
            if (s.actor == actor)
            {
                return s;
            }
        }

        return null;
    }

    /// <summary>The seat whose turn is running and may act in it.</summary>
    public bool isActing(int actor) =>
        phase == TablePhase.Playing && actor != NoActor && actor == currentActor && findSeat(actor) is { isActive: true };

    /// <summary>Whether a card may be laid on the card to match: same colour, same rank, or colourless.</summary>
    public bool fits(int card) =>
        CardFaces.isCard(card)
        && (CardFaces.colour(card) == colourToMatch || CardFaces.rank(card) == rankToMatch || CardFaces.isColourless(card));

    /// <summary>Whether this seat may lay this card now: its turn, a card it holds, one that fits, none laid yet.</summary>
    public bool canLay(int actor, int card) =>
        isActing(actor) && !laidThisTurn && mDiscards.Count > 0 && findSeat(actor)!.hand.Contains(card) && fits(card);

    /// <summary>The seat's playable cards in hand order: those matching colour or rank, then the colourless ones.</summary>
    public List<int> playable(int actor)
    {
        var result = new List<int>();
        if (findSeat(actor) is not { } seat)
        {
            return result;
        }

        foreach (var c in seat.hand)
        {
            if (CardFaces.colour(c) == colourToMatch || CardFaces.rank(c) == rankToMatch)
            {
                result.Add(c);
            }
        }

        foreach (var c in seat.hand)
        {
            if (CardFaces.isColourless(c) && !result.Contains(c))
            {
                result.Add(c);
            }
        }

        return result;
    }

    /// <summary>Whether the seat after the one that acted loses its turn.</summary>
    public static bool isSkipAfter(ACTION_CARDS lastAction, int activePlayers) => lastAction switch
    {
        ACTION_CARDS.PluseTwo or ACTION_CARDS.PlusFour or ACTION_CARDS.Skip => true,
        ACTION_CARDS.Reverse => activePlayers == 2,
        _ => false,
    };

    /// <summary>The seat one place further in the direction of play, active or not.</summary>
    public int nextSeat(int actor)
    {
        var n = mSeats.Count;
        var pos = 0;
        for (var i = 0; i < n; i++)
        {
            if (mSeats[i].actor == actor)
            {
                pos = i;
                break;
            }
        }

        var next = direction == DIRECTION_CLOCKWISE ? (pos + 1) % n : (pos + n - 1) % n;
        return mSeats[next].actor;
    }

    /// <summary>The next active seat after this actor; with skip, one active seat further.</summary>
    public int nextActive(int actor, bool skip)
    {
        var q = nextSeat(findSeat(actor)?.actor ?? mSeats[0].actor);
        var guard = mSeats.Count;
        while (!findSeat(q)!.isActive && guard-- > 0)
        {
            q = nextSeat(q);
        }

        if (skip)
        {
            guard = mSeats.Count;
            do
            {
                q = nextSeat(q);
            }
            while (!findSeat(q)!.isActive && guard-- > 0);
        }

        return q;
    }

    /// <summary>The seat the rules give the next turn to, now that the running turn's act has landed.</summary>
    public int nextTurn() =>
        currentActor == NoActor ? NoActor : nextActive(currentActor, isSkipAfter(lastAction, activeCountAtTurnStart));

    /// <summary>The seat a penalty laid by this actor hits: the next one that was in play when the turn was given.</summary>
    public int penaltyTarget(int actor)
    {
        if (mActiveAtTurnStart.Count == 0)
        {
            return nextActive(actor, false);
        }

        var q = nextSeat(findSeat(actor)?.actor ?? mSeats[0].actor);
        for (var guard = mSeats.Count; !mActiveAtTurnStart.Contains(q) && guard > 0; guard--)
        {
            q = nextSeat(q);
        }

        return q;
    }

    /// <summary>
    /// The win order, best first: fewest cards first, equal counts in the order of the seats; the seats still
    /// played, then those that left.
    /// </summary>
    public List<int> ranking()
    {
        var order = new List<SeatState>(mSeats);

        // A stable sort: equal counts keep the seats' order, so tables that list their seats alike rank alike.
        for (var i = 1; i < order.Count; i++)
        {
            var s = order[i];
            var j = i - 1;
            while (j >= 0 && order[j].hand.Count > s.hand.Count)
            {
                order[j + 1] = order[j];
                j--;
            }

            order[j + 1] = s;
        }

        var result = new List<int>(order.Count);
        foreach (var s in order)
        {
            if (s.isActive)
            {
                result.Add(s.actor);
            }
        }

        foreach (var s in order)
        {
            if (!s.isActive)
            {
                result.Add(s.actor);
            }
        }

        return result;
    }

    // ---- Operations ----

    /// <summary>Puts the whole deck into the pile in this order (entry k names the k-th card's identity).</summary>
    public bool applyOrder(IReadOnlyList<int> order)
    {
        ArgumentNullException.ThrowIfNull(order);
        if (phase != TablePhase.Seating || order.Count != CardFaces.DeckSize || !isPermutation(order))
        {
            return false;
        }

        mPile.Clear();
        mPile.AddRange(order);
        phase = TablePhase.Dealing;
        return true;
    }

    /// <summary>Deals the hands from the front of the pile, seats by actor number, lowest first, one card at a time.</summary>
    public bool deal(int cardsPerHand = CARDS_PER_HAND)
    {
        if (phase != TablePhase.Dealing || mDiscards.Count > 0 || totalInHands() > 0)
        {
            return false;
        }

        while (dealCard(cardsPerHand) is not null)
        {
        }

        direction = DIRECTION_CLOCKWISE;
        return true;
    }

    /// <summary>
    /// The next card of the deal, for a table that shows the cards arrive one at a time: from the front of the
    /// pile to the seat whose turn in the deal it is (by actor number, lowest first). Returns that seat's actor,
    /// or null once every hand holds its cards (or before the order, or after the first card is turned up).
    /// </summary>
    public int? dealCard(int cardsPerHand = CARDS_PER_HAND)
    {
        var dealt = totalInHands();
        if (phase != TablePhase.Dealing || mDiscards.Count > 0 || dealt >= cardsPerHand * mSeats.Count || mPile.Count == 0)
        {
            return null;
        }

        // The seat with the fewest cards dealt, lowest actor first: the round-robin of the deal.
        SeatState? next = null;
        foreach (var s in mSeats)
        {
            if (next is null || s.hand.Count < next.hand.Count || (s.hand.Count == next.hand.Count && s.actor < next.actor))
            {
                next = s;
            }
        }

        next!.hand.Add(mPile[0]);
        mPile.RemoveAt(0);
        if (dealt + 1 == cardsPerHand * mSeats.Count)
        {
            direction = DIRECTION_CLOCKWISE;
        }

        return next.actor;
    }

    /// <summary>Turns up the first number card of the pile from the front as the card to match.</summary>
    public bool openFirst()
    {
        if (phase != TablePhase.Dealing || mDiscards.Count > 0)
        {
            return false;
        }

        for (var i = 0; i < mPile.Count; i++)
        {
            if (CardFaces.action(mPile[i]) == ACTION_CARDS.None)
            {
                var card = mPile[i];
                mPile.RemoveAt(i);
                mDiscards.Add(card);
                colourToMatch = CardFaces.colour(card);
                rankToMatch = CardFaces.rank(card);
                phase = TablePhase.Playing;
                return true;
            }
        }

        return false;
    }

    /// <summary>Gives the turn to this seat: whatever a penalty still owes is dealt first.</summary>
    public bool giveTurn(int actor)
    {
        if (findSeat(actor) is not { isActive: true })
        {
            return false;
        }

        return followTurn(actor);
    }

    /// <summary>
    /// Gives the turn to the seat the turn authority named, as it saw the table: a seat that has left here
    /// meanwhile still gets it, and the authority moves it on. Whatever a penalty still owes is dealt first.
    /// </summary>
    public bool followTurn(int actor)
    {
        if (phase != TablePhase.Playing || findSeat(actor) is null)
        {
            return false;
        }

        flushOwed();
        lastAction = ACTION_CARDS.None;
        currentActor = actor;
        turnSerial++;
        drewThisTurn = false;
        laidThisTurn = false;
        mActiveAtTurnStart.Clear();
        foreach (var s in mSeats)
        {
            if (s.isActive)
            {
                mActiveAtTurnStart.Add(s.actor);
            }
        }

        return true;
    }

    /// <summary>The seat with the turn lays a card it holds that fits. Its effect comes when it lands.</summary>
    public bool lay(int actor, int card)
    {
        if (!canLay(actor, card))
        {
            return false;
        }

        findSeat(actor)!.hand.Remove(card);
        mDiscards.Add(card);
        colourToMatch = CardFaces.colour(card);
        rankToMatch = CardFaces.rank(card);
        laidThisTurn = true;
        return true;
    }

    /// <summary>
    /// The card laid this turn has landed: its action becomes the last action, a reverse turns the direction, a
    /// draw card owes the next active seat its cards. Returns the action, or null when nothing is to land.
    /// </summary>
    public ACTION_CARDS? land()
    {
        if (phase != TablePhase.Playing || !laidThisTurn || topCard is not { } top || lastAction != ACTION_CARDS.None)
        {
            return null;
        }

        var action = CardFaces.action(top);
        lastAction = action;
        var seat = findSeat(currentActor)!;
        if (seat.hand.Count == 0)
        {
            // The last card ends the round; its action touches no one.
            phase = TablePhase.RoundOver;
            return action;
        }

        switch (action)
        {
            case ACTION_CARDS.Reverse:
                direction = direction == DIRECTION_CLOCKWISE ? DIRECTION_ANTICLOCKWISE : DIRECTION_CLOCKWISE;
                break;
            case ACTION_CARDS.PluseTwo:
                owe(penaltyTarget(currentActor), 2);
                break;
            case ACTION_CARDS.PlusFour:
                owe(penaltyTarget(currentActor), 4);
                break;
        }

        return action;
    }

    /// <summary>The colour a colourless card on top names; only while the colour to match is still black.</summary>
    public bool setColour(int actor, CARD_COLORS colour)
    {
        if (!isActing(actor) || colourToMatch != CARD_COLORS.COLOR_BLACK || colour is < CARD_COLORS.COLOR_RED or > CARD_COLORS.COLOR_YELLOW)
        {
            return false;
        }

        colourToMatch = colour;
        return true;
    }

    /// <summary>Sets the direction of play outright (a reverse that was relayed, a new round).</summary>
    public bool setDirection(int value)
    {
        if (value is not (DIRECTION_CLOCKWISE or DIRECTION_ANTICLOCKWISE))
        {
            return false;
        }

        direction = value;
        return true;
    }

    /// <summary>The seat with the turn draws one card from the top of the pile, once a turn, before laying.</summary>
    public int? draw(int actor)
    {
        if (!isActing(actor) || drewThisTurn || laidThisTurn || mPile.Count == 0)
        {
            return null;
        }

        drewThisTurn = true;
        return takeTop(findSeat(actor)!);
    }

    /// <summary>
    /// The seat with the turn takes its draw of the turn, before laying: true when the draw was its act, with
    /// the card drawn, or no card when the pile and the discards are both spent (the draw is used all the same).
    /// </summary>
    public bool tryDraw(int actor, out int? card)
    {
        card = null;
        if (!isActing(actor) || drewThisTurn || laidThisTurn)
        {
            return false;
        }

        drewThisTurn = true;
        if (mPile.Count > 0)
        {
            card = takeTop(findSeat(actor)!);
        }

        return true;
    }

    /// <summary>A penalty: this seat owes that many cards, dealt one by one or at the next turn.</summary>
    public bool owe(int actor, int count)
    {
        if (phase != TablePhase.Playing || count <= 0 || findSeat(actor) is null)
        {
            return false;
        }

        mOwed.Add(new OwedCards(actor, count));
        return true;
    }

    /// <summary>Deals one card of the oldest penalty; returns the seat and the card, or null when nothing is owed.</summary>
    public (int actor, int? card)? drawOwed() => mOwed.Count == 0 ? null : drawOwedAt(0);

    /// <summary>
    /// Deals one card of this seat's oldest penalty, for a table that deals each penalty at its own pace;
    /// returns the card (null when the piles are spent), or null when this seat is owed nothing.
    /// </summary>
    public (int actor, int? card)? drawOwed(int actor)
    {
        for (var i = 0; i < mOwed.Count; i++)
        {
            if (mOwed[i].actor == actor)
            {
                return drawOwedAt(i);
            }
        }

        return null;
    }

    private (int actor, int? card) drawOwedAt(int index)
    {
        var o = mOwed[index];
        var left = o.count - 1;
        if (left == 0)
        {
            mOwed.RemoveAt(index);
        }
        else
        {
            mOwed[index] = o with { count = left };
        }

        // With the pile and the discards both spent nothing is drawn, but the card is no longer owed.
        var card = mPile.Count > 0 ? takeTop(findSeat(o.actor)!) : (int?)null;
        return (o.actor, card);
    }

    /// <summary>Deals at once whatever penalties still owe.</summary>
    public void flushOwed()
    {
        while (drawOwed() is not null)
        {
        }
    }

    /// <summary>Offers the call to a seat about to lay its second-to-last card: open until made or caught.</summary>
    public bool offerCall(int actor)
    {
        if (!isActing(actor) || findSeat(actor) is not { } seat || seat.hand.Count != 2 || playable(actor).Count == 0)
        {
            return false;
        }

        seat.isCallOpen = true;
        return true;
    }

    /// <summary>
    /// The call was offered to a seat played on another table, as that table says: its own check made the offer,
    /// so here the flag only opens, for a seat still in play.
    /// </summary>
    public bool showCall(int actor)
    {
        if (phase != TablePhase.Playing || findSeat(actor) is not { isActive: true } seat)
        {
            return false;
        }

        seat.isCallOpen = true;
        return true;
    }

    /// <summary>The seat makes its call; only while it is offered.</summary>
    public bool makeCall(int actor)
    {
        if (findSeat(actor) is not { isCallOpen: true } seat)
        {
            return false;
        }

        seat.isCallOpen = false;
        return true;
    }

    /// <summary>The offer is withdrawn: the seat drew instead of laying its second-to-last card.</summary>
    public bool withdrawCall(int actor)
    {
        if (findSeat(actor) is not { isCallOpen: true } seat)
        {
            return false;
        }

        seat.isCallOpen = false;
        return true;
    }

    /// <summary>A seat whose turn ended with the call open is caught: two cards owed, the flag closed.</summary>
    public bool catchSeat(int actor)
    {
        if (phase != TablePhase.Playing || findSeat(actor) is not { isCallOpen: true } seat)
        {
            return false;
        }

        seat.isCallOpen = false;
        mOwed.Add(new OwedCards(actor, 2));
        return true;
    }

    /// <summary>Puts all but the two newest discards under the pile, oldest first, unshuffled.</summary>
    public bool refill()
    {
        if (mDiscards.Count <= CARDS_LEFT_ON_REFILL)
        {
            return false;
        }

        while (mDiscards.Count > CARDS_LEFT_ON_REFILL)
        {
            mPile.Insert(0, mDiscards[0]);
            mDiscards.RemoveAt(0);
        }

        return true;
    }

    /// <summary>
    /// Puts the <paramref name="count"/> oldest discards under the pile, oldest first, unshuffled, as the turn
    /// authority counted them; the top card always stays.
    /// </summary>
    public bool refill(int count)
    {
        if (count <= 0 || count >= mDiscards.Count)
        {
            return false;
        }

        for (var i = 0; i < count; i++)
        {
            mPile.Insert(0, mDiscards[0]);
            mDiscards.RemoveAt(0);
        }

        return true;
    }

    /// <summary>
    /// A seat's player has left while cards may still be on their way to it: it keeps its cards, gets no further
    /// turn, and what a penalty owes it is still dealt, at each table's pace, so every table ends with the same hands.
    /// </summary>
    public bool depart(int actor)
    {
        if (findSeat(actor) is not { isActive: true } seat)
        {
            return false;
        }

        seat.isActive = false;
        seat.isCallOpen = false;
        return true;
    }

    /// <summary>
    /// The seat with the turn left with the colour of its colourless card still open: the colour its client
    /// sent before it went, or (the table's rule when none came) red.
    /// </summary>
    public bool setColourForGone(int actor, CARD_COLORS colour)
    {
        if (phase != TablePhase.Playing || actor != currentActor || findSeat(actor) is not { isActive: false }
            || colourToMatch != CARD_COLORS.COLOR_BLACK || colour is < CARD_COLORS.COLOR_RED or > CARD_COLORS.COLOR_YELLOW)
        {
            return false;
        }

        colourToMatch = colour;
        return true;
    }

    /// <summary>A seat's player has left: it keeps its cards and gets no further turn.</summary>
    public bool leave(int actor)
    {
        if (findSeat(actor) is not { isActive: true } seat)
        {
            return false;
        }

        seat.isActive = false;
        seat.isCallOpen = false;
        mOwed.RemoveAll(o => o.actor == actor);
        return true;
    }

    /// <summary>The round cannot go on.</summary>
    public void end() => phase = TablePhase.Ended;

    /// <summary>
    /// Clears the table for a new round at the same seats: no cards anywhere, nothing owed, no turn, every
    /// flag as before a deal. The turn's serial keeps counting, so nothing timed in the old round passes for the new.
    /// </summary>
    public void reset()
    {
        mPile.Clear();
        mDiscards.Clear();
        mOwed.Clear();
        mActiveAtTurnStart.Clear();
        foreach (var s in mSeats)
        {
            s.hand.Clear();
            s.isCallOpen = false;
        }

        colourToMatch = CARD_COLORS.COLOR_RED;
        rankToMatch = 1;
        direction = DIRECTION_CLOCKWISE;
        currentActor = NoActor;
        lastAction = ACTION_CARDS.None;
        drewThisTurn = false;
        laidThisTurn = false;
        phase = TablePhase.Seating;
    }

    /// <summary>A hand is empty and the round is over.</summary>
    public bool finish()
    {
        if (phase != TablePhase.Playing)
        {
            return false;
        }

        phase = TablePhase.RoundOver;
        return true;
    }

    // ---- Snapshots ----

    public TableSnapshot capture() => TableSnapshot.of(this);

    /// <summary>A fresh state equal to the snapshot; null when the snapshot does not hold one whole deck.</summary>
    public static TableState? restore(TableSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        return snapshot.isWhole() ? copyOf(snapshot) : null;
    }

    /// <summary>A state equal to the snapshot, whole or not: a table in the middle of a test's set-up is not.</summary>
    internal static TableState copyOf(TableSnapshot snapshot)
    {
        var actors = new List<int>(snapshot.seats.Length);
        foreach (var s in snapshot.seats)
        {
            actors.Add(s.actor);
        }

        var state = new TableState();
        foreach (var a in actors)
        {
            state.mSeats.Add(new SeatState(a));
        }

        state.mPile.AddRange(snapshot.pile);
        state.mDiscards.AddRange(snapshot.discards);
        for (var i = 0; i < snapshot.seats.Length; i++)
        {
            var from = snapshot.seats[i];
            var to = state.mSeats[i];
            to.hand.AddRange(from.hand);
            to.isActive = from.isActive;
            to.isCallOpen = from.isCallOpen;
        }

        state.mOwed.AddRange(snapshot.owed);
        state.mActiveAtTurnStart.AddRange(snapshot.activeAtTurnStart);
        state.colourToMatch = snapshot.colourToMatch;
        state.rankToMatch = snapshot.rankToMatch;
        state.direction = snapshot.direction;
        state.currentActor = snapshot.currentActor;
        state.lastAction = snapshot.lastAction;
        state.turnSerial = snapshot.turnSerial;
        state.drewThisTurn = snapshot.drewThisTurn;
        state.laidThisTurn = snapshot.laidThisTurn;
        state.phase = snapshot.phase;
        return state;
    }

    /// <summary>
    /// Puts this state into the snapshot's, keeping its own seat records (matched by actor): for a table that
    /// presents a snapshot. False, and nothing changed, unless the snapshot is whole and names these seats.
    /// </summary>
    internal bool assign(TableSnapshot snapshot)
    {
        if (!snapshot.isWhole() || snapshot.seats.Length != mSeats.Count)
        {
            return false;
        }

        foreach (var s in snapshot.seats)
        {
            if (findSeat(s.actor) is null)
            {
                return false;
            }
        }

        mPile.Clear();
        mPile.AddRange(snapshot.pile);
        mDiscards.Clear();
        mDiscards.AddRange(snapshot.discards);
        foreach (var from in snapshot.seats)
        {
            var to = findSeat(from.actor)!;
            to.hand.Clear();
            to.hand.AddRange(from.hand);
            to.isActive = from.isActive;
            to.isCallOpen = from.isCallOpen;
        }

        mOwed.Clear();
        mOwed.AddRange(snapshot.owed);
        mActiveAtTurnStart.Clear();
        mActiveAtTurnStart.AddRange(snapshot.activeAtTurnStart);
        colourToMatch = snapshot.colourToMatch;
        rankToMatch = snapshot.rankToMatch;
        direction = snapshot.direction;
        currentActor = snapshot.currentActor;
        lastAction = snapshot.lastAction;
        turnSerial = snapshot.turnSerial;
        drewThisTurn = snapshot.drewThisTurn;
        laidThisTurn = snapshot.laidThisTurn;
        phase = snapshot.phase;
        return true;
    }

    private int takeTop(SeatState seat)
    {
        var card = mPile[^1];
        mPile.RemoveAt(mPile.Count - 1);
        seat.hand.Add(card);
        return card;
    }

    private int totalInHands()
    {
        var n = 0;
        foreach (var s in mSeats)
        {
            n += s.hand.Count;
        }

        return n;
    }

    private static bool isPermutation(IReadOnlyList<int> order)
    {
        var seen = new bool[CardFaces.DeckSize];
        foreach (var i in order)
        {
            if ((uint)i >= CardFaces.DeckSize || seen[i])
            {
                return false;
            }

            seen[i] = true;
        }

        return true;
    }
}

/// <summary>Cards a penalty still owes a seat.</summary>
public readonly record struct OwedCards(int actor, int count);
