/*
 * Drives TableState by direct calls to pin down the deal, the turn, penalties, refusals and the
 * ranking. Most tests start from Table, which deals a fixed order and can then rearrange a
 * snapshot so that the first two actors hold chosen cards. A played card goes through lay, which
 * puts it in flight, and land, which applies its effect; nextTurn then names the next actor and
 * giveTurn starts that turn. The acts report a refusal as false or null, so setup steps are
 * asserted as well.
 */
using static Kesh.Game.Constants;

namespace Kesh.Game.Tests.table;

/// <summary>The shared state on its own: no world, no clock, no scene.</summary>
public class TableStateTests
{
    // Positions: colour * 13 + rank; 10 skip, 11 reverse, 12 draw two; 52 draw four, 53 wild.
    private const int Red5 = 5;
    private const int Red7 = 7;
    private const int RedSkip = 10;
    private const int RedReverse = 11;
    private const int RedDrawTwo = 12;
    /// <summary>
    /// Green is colour 1 and blue colour 2, so green 5 is position 18 and blue 3 is 29.
    /// </summary>
    private const int Green5 = 13 + 5;
    private const int Green7 = 13 + 7;
    private const int Blue3 = 26 + 3;
    /// <summary>
    /// The four colours of thirteen fill 0 to 51; the two colourless cards come after them.
    /// </summary>
    private const int DrawFour = 52;
    private const int Wild = 53;

    /// <summary>Three seats (actors 1, 2, 3), each dealt seven, red 7 open, actor 1's turn; then hands set as asked.</summary>
    private static TableState Table(int[]? hand1 = null, int[]? hand2 = null, int seats = 3)
    {
        var actors = Enumerable.Range(1, seats).ToArray();
        var order = Enumerable.Range(0, 54).ToList();
        var s = new TableState(actors);
        Assert.True(s.applyOrder(order));
        Assert.True(s.deal());
        Assert.True(s.openFirst());
        Assert.True(s.giveTurn(1));
        var snap = s.capture();
        // With no hands asked for, the table is returned as the fixed order dealt it, and the
        // rebuild below does not run.
        if (hand1 is null && hand2 is null)
        {
            return s;
        }

        // Rebuild from a snapshot in which the named cards are moved into hands 1 and 2 from wherever they were.
        var wanted = new[] { hand1 ?? [], hand2 ?? [] };
        var pile = snap.pile.ToList();
        var discards = snap.discards.ToList();
        var hands = snap.seats.Select(x => x.hand.ToList()).ToList();
        // Takes the wanted cards out of wherever they lie, so that no card exists twice once the
        // hands are set. Remove does nothing in the lists that lack the card. Asking for red 5,
        // which the deal gave to actor 3, leaves that actor one card short.
        for (var k = 0; k < 2; k++)
        {
            foreach (var c in wanted[k])
            {
                pile.Remove(c);
                discards.Remove(c);
                hands.ForEach(h => h.Remove(c));
            }
        }

        // The cards a hand held before go to the front of the pile, its deepest end, which keeps
        // the deck at 54. An empty array counts as no wish and leaves the dealt hand, less any
        // cards taken from it.
        for (var k = 0; k < 2; k++)
        {
            if (wanted[k].Length > 0)
            {
                pile.InsertRange(0, hands[k]);
                hands[k] = [.. wanted[k]];
            }
        }

        // Red 7 on top, so red cards and sevens fit.
        pile.Remove(Red7);
        // Red 7 is taken out of the hands too, so a test cannot ask for it as a card to hold.
        hands.ForEach(h => h.Remove(Red7));
        discards.Remove(Red7);
        discards.Add(Red7);

        // The snapshot stores the colour and rank to match apart from the discards, so both must
        // be set again from the new top card.
        var top = discards[^1];
        var restored = (snap with
        {
            pile = [.. pile],
            discards = [.. discards],
            seats = [.. snap.seats.Select((x, i) => x with { hand = [.. hands[i]] })],
            colourToMatch = CardFaces.colour(top),
            rankToMatch = CardFaces.rank(top),
        }).restore();
        // restore can return null, so a rearrangement it does not accept fails here in the setup
        // and not later in a test.
        Assert.NotNull(restored);
        return restored!;
    }

    [Fact]
    public void ADealGivesSevenEachFromTheFrontAndOpensTheFirstNumberCard()
    {
        // The actors are given out of order to show that the deal goes by actor number and not by
        // the order passed in.
        var s = new TableState([3, 1, 2]);
        var order = Enumerable.Range(0, 54).Reverse().ToList();
        Assert.True(s.applyOrder(order));
        Assert.True(s.deal());
        Assert.Equal(TablePhase.Dealing, s.phase);

        // Lowest actor first, one card at a time: actor 1 gets the 1st, 4th, 7th ... card of the order.
        Assert.Equal(new[] { 53, 50, 47, 44, 41, 38, 35 }, s.findSeat(1)!.cards);
        Assert.True(s.openFirst());
        Assert.Equal(TablePhase.Playing, s.phase);
        Assert.Equal(ACTION_CARDS.None, CardFaces.action(s.topCard!.Value));
        // Opening moves a card but loses none: 21 in the hands and 33 between pile and discards
        // make 54.
        Assert.Equal(54, s.pile.Count + s.discards.Count + s.seats.Sum(x => x.cards.Count));
    }

    [Fact]
    public void TheDealCardByCardIsTheWholeDeal()
    {
        var whole = new TableState([3, 1, 2]);
        var byCard = new TableState([3, 1, 2]);
        var order = Enumerable.Range(0, 54).Reverse().ToList();
        Assert.True(whole.applyOrder(order) && byCard.applyOrder(order));
        Assert.True(whole.deal());
        var served = new List<int>();
        // dealCard returns the actor it served and null once the deal is complete, which ends the
        // loop after 21 cards.
        while (byCard.dealCard() is { } actor)
        {
            served.Add(actor);
        }

        Assert.Equal(Enumerable.Range(0, 21).Select(i => (i % 3) + 1), served);
        // sameAs compares the phase too, so dealing card by card must also end in the same phase
        // as deal.
        Assert.True(whole.capture().sameAs(byCard.capture()));
    }

    [Fact]
    public void WhomAPenaltyHitsAndWhetherAReverseSkipsAreSettledWhenTheTurnWasGiven()
    {
        // Actor 2 leaves while actor 1's draw two is in flight: the seats in play at the turn's start decide.
        var s = Table(hand1: [RedDrawTwo, Red5], hand2: [Blue3]);
        Assert.Equal(new[] { 1, 2, 3 }, s.activeAtTurnStart);
        Assert.True(s.lay(1, RedDrawTwo));
        Assert.True(s.depart(2));
        Assert.Equal(ACTION_CARDS.PluseTwo, s.land());
        Assert.Equal(new OwedCards(2, 2), Assert.Single(s.owed));

        // At three seats a reverse does not skip, though only two are left when it lands.
        s = Table(hand1: [RedReverse, Red5], hand2: [Blue3]);
        Assert.True(s.lay(1, RedReverse));
        Assert.True(s.depart(3));
        Assert.Equal(ACTION_CARDS.Reverse, s.land());
        Assert.Equal(3, s.activeCountAtTurnStart);
        // The direction is now anticlockwise, so from actor 1 the walk passes 3, who departed, and
        // reaches 2. Counted as a table of two, the reverse would have skipped 2.
        Assert.Equal(2, s.nextTurn());

        // The next turn's start counts afresh.
        Assert.True(s.giveTurn(2));
        Assert.Equal(new[] { 1, 2 }, s.activeAtTurnStart);
    }

    [Fact]
    public void ASeatThatDepartsIsStillDealtWhatItIsOwedAndMayBeNamedByTheAuthority()
    {
        var s = Table(hand1: [Red5], hand2: [Blue3]);
        Assert.True(s.owe(2, 2));
        Assert.True(s.depart(2));
        Assert.Equal(2, s.owedTo(2));
        Assert.Equal(2, s.drawOwed(2)!.Value.actor);
        // One call deals one card of the two owed: blue 3 and the drawn card make two.
        Assert.Equal(2, s.findSeat(2)!.cards.Count);
        // Actor 3 owes nothing, so there is no card to deal.
        Assert.Null(s.drawOwed(3));

        // Leaving outright forgets the penalty.
        var t = Table(hand1: [Red5], hand2: [Blue3]);
        Assert.True(t.owe(2, 2));
        Assert.True(t.leave(2));
        Assert.Empty(t.owed);

        // The authority's word gives the turn even to a seat gone here; the rules' own choice never does.
        Assert.False(s.giveTurn(2));
        Assert.True(s.followTurn(2));
        Assert.Equal(2, s.currentActor);
        Assert.Equal(0, s.owedCount);
    }

    [Fact]
    public void ADrawFromSpentPilesUsesTheTurnsDrawAndTakesNothing()
    {
        var snap = Table().capture();
        // The pile's cards go under the discards, so the top card stays the same and the deck
        // stays whole.
        var s = (snap with { pile = [], discards = [.. snap.pile, .. snap.discards] }).restore()!;
        var hand = s.findSeat(1)!.cards.Count;
        Assert.True(s.tryDraw(1, out var card));
        // True with a null card means the draw was used but nothing came. The discards hold
        // plenty, so tryDraw does not refill the pile by itself.
        Assert.Null(card);
        Assert.True(s.drewThisTurn);
        Assert.Equal(hand, s.findSeat(1)!.cards.Count);
        Assert.False(s.tryDraw(1, out _));
    }

    [Fact]
    public void ALayedCardTakesEffectWhenItLands()
    {
        // A reverse turns the direction; a draw two owes the next seat two, and the turn after skips it.
        var s = Table(hand1: [RedReverse, Red5, Green5], hand2: [Blue3, Green7]);
        Assert.True(s.lay(1, RedReverse));
        // lay alone leaves lastAction and the direction as they were; land sets both.
        Assert.Equal(ACTION_CARDS.None, s.lastAction);
        Assert.Equal(ACTION_CARDS.Reverse, s.land());
        Assert.Equal(GameScene.DIRECTION_ANTICLOCKWISE, s.direction);
        Assert.Equal(3, s.nextTurn());

        s = Table(hand1: [RedDrawTwo, Red5], hand2: [Blue3]);
        Assert.True(s.lay(1, RedDrawTwo));
        Assert.Equal(ACTION_CARDS.PluseTwo, s.land());
        Assert.Equal(new OwedCards(2, 2), Assert.Single(s.owed));
        Assert.Equal(3, s.nextTurn());
        Assert.True(s.giveTurn(3));
        // giveTurn deals out what is still owed before the turn starts: actor 2 held one card and
        // gets two, which makes three.
        Assert.Equal(3, s.findSeat(2)!.cards.Count);
        Assert.Empty(s.owed);
    }

    [Fact]
    public void AColourlessCardWaitsForItsColourAndAnEmptyHandEndsTheRound()
    {
        var s = Table(hand1: [DrawFour, Red5], hand2: [Blue3]);
        Assert.True(s.lay(1, DrawFour));
        Assert.Equal(ACTION_CARDS.PlusFour, s.land());
        // Black stands until the player names a colour. The first setColour fills it, so the
        // second finds nothing to answer and is refused.
        Assert.Equal(CARD_COLORS.COLOR_BLACK, s.colourToMatch);
        Assert.True(s.setColour(1, CARD_COLORS.COLOR_BLUE));
        Assert.False(s.setColour(1, CARD_COLORS.COLOR_GREEN));
        // owedCount adds up the cards owed, not the seats that owe them.
        Assert.Equal(4, s.owedCount);

        s = Table(hand1: [Wild], hand2: [Blue3]);
        Assert.True(s.lay(1, Wild));
        Assert.Equal(ACTION_CARDS.Wild, s.land());
        // The hand was the wild alone, so it is empty on landing and the round ends with actor 1
        // ranked first.
        Assert.Equal(TablePhase.RoundOver, s.phase);
        Assert.Equal(1, s.ranking()[0]);
    }

    /// <summary>
    /// In each row the last call is the one to be refused, and those before it must succeed. Red7 -
    /// 1 is red 6, which actor 1 does not hold; Blue3 + 1 is blue 4, which is held but fits neither
    /// red nor seven. Green 5 would fit the red 5 just laid, so only the rule of one lay a turn
    /// refuses it.
    /// </summary>
    public static TheoryData<string, Func<TableState, bool>> Refusals => new()
    {
        { "a lay out of turn", s => s.lay(2, s.findSeat(2)!.cards[0]) },
        { "a card the seat does not hold", s => s.lay(1, Red7 - 1) },
        { "a card that does not fit", s => s.lay(1, Blue3 + 1) },
        { "a second lay", s => s.lay(1, Red5) && s.lay(1, Green5) },
        { "a second draw", s => s.draw(1) is not null && s.draw(1) is not null },
        { "a colour while none is asked", s => s.setColour(1, CARD_COLORS.COLOR_BLUE) },
        { "a colour out of range", s => s.lay(1, Wild) && s.land() is not null && s.setColour(1, (CARD_COLORS)7) },
        { "a catch of a seat whose call is not open", s => s.catchSeat(2) },
        { "a call offered with four cards", s => s.offerCall(1) },
        { "a turn for an actor that is not seated", s => s.giveTurn(9) },
        { "a turn for a seat that left", s => s.leave(2) && s.giveTurn(2) },
        { "an order that is not a permutation", s => s.applyOrder(Enumerable.Repeat(0, 54).ToList()) },
        { "a penalty of no cards", s => s.owe(2, 0) },
        { "a direction that does not exist", s => s.setDirection(2) },
        { "a draw after the lay", s => s.lay(1, Red5) && s.tryDraw(1, out _) },
        { "a second draw of the turn", s => s.tryDraw(1, out _) && s.tryDraw(1, out _) },
        { "a refill that would take the top card", s => s.refill(s.discards.Count) },
        { "a colour for a seat still in play named as for one gone", s => s.lay(1, Wild) && s.land() is not null && s.setColourForGone(1, CARD_COLORS.COLOR_BLUE) },
        { "a call shown to a seat that left", s => s.leave(2) && s.showCall(2) },
        { "a withdrawn call that was never open", s => s.withdrawCall(1) },
        { "a card of the deal once play began", s => s.dealCard() is not null },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void AnActTheRulesDoNotGiveIsRefusedAndChangesNothingItself(string what, Func<TableState, bool> act)
    {
        var s = Table(hand1: [Red5, Green5, Wild, Blue3 + 1], hand2: [Blue3, Green7]);
        // Because of the && chains, a refused setup step would give false here as well. The
        // comparison with the replay below catches that, since the state would then lack that
        // step.
        Assert.False(act(s), what);

        // The refused step itself left the state as the steps before it made it.
        var replay = Table(hand1: [Red5, Green5, Wild, Blue3 + 1], hand2: [Blue3, Green7]);
        // Repeats only the steps before the refused one. A new row in Refusals with such steps
        // needs an arm here under the same name; a row of a single act falls to the default and is
        // compared with the untouched table.
        _ = what switch
        {
            "a second lay" => replay.lay(1, Red5),
            "a second draw" => replay.draw(1) is not null,
            "a colour out of range" => replay.lay(1, Wild) && replay.land() is not null,
            "a turn for a seat that left" => replay.leave(2),
            "a draw after the lay" => replay.lay(1, Red5),
            "a second draw of the turn" => replay.tryDraw(1, out _),
            "a colour for a seat still in play named as for one gone" => replay.lay(1, Wild) && replay.land() is not null,
            "a call shown to a seat that left" => replay.leave(2),
            _ => true,
        };
        Assert.True(s.capture().sameAs(replay.capture()), what);
    }

    [Fact]
    public void TheCallIsOfferedBeforeTheSecondToLastCardAndAnOpenCallIsCaught()
    {
        var s = Table(hand1: [Red5, Green5], hand2: [Blue3]);
        Assert.True(s.offerCall(1));
        // Making the call closes it, so a second is refused. Offering it again reopens it, and the
        // catch then closes it and owes two cards, so the seat cannot be caught twice.
        Assert.True(s.makeCall(1));
        Assert.False(s.makeCall(1));
        Assert.True(s.offerCall(1));
        Assert.True(s.catchSeat(1));
        Assert.False(s.catchSeat(1));
        Assert.Equal(2, s.owedCount);
    }

    /// <summary>
    /// Direction 0 counts up and 1 counts down, wrapping at the ends. Skip passes over one active
    /// seat, and seats that left do not use it up: among 1, 3 and 4, skipping from 1 passes 3 and
    /// gives 4. With two seats a skip comes back to the start, and a lone seat follows itself.
    /// </summary>
    public static TheoryData<int[], int, int, bool, int> NextSeats => new()
    {
        // active seats (of 1..4), direction, from, skip, next
        { [1, 2, 3, 4], 0, 1, false, 2 },
        { [1, 2, 3, 4], 1, 1, false, 4 },
        { [1, 2, 3, 4], 0, 4, false, 1 },
        { [1, 2, 3, 4], 0, 1, true, 3 },
        { [1, 3, 4], 0, 1, false, 3 },
        { [1, 3, 4], 0, 1, true, 4 },
        { [1, 4], 1, 4, true, 4 },
        { [2], 0, 2, false, 2 },
    };

    [Theory]
    [MemberData(nameof(NextSeats))]
    public void TheNextActiveSeatWalksTheDirectionPastSeatsThatLeft(int[] active, int direction, int from, bool skip, int next)
    {
        var s = Table(seats: 4);
        foreach (var a in new[] { 1, 2, 3, 4 }.Except(active))
        {
            Assert.True(s.leave(a));
        }

        Assert.True(s.setDirection(direction));
        // nextActive walks from the seat it is given, so these cases need no turn for that seat.
        Assert.Equal(next, s.nextActive(from, skip));
    }

    [Fact]
    public void ARefillKeepsTheTwoNewestDiscardsAndEveryCard()
    {
        var s = Table();
        var snap = s.capture();
        // Moves five cards from the pile onto the discards so that there are more than the two a
        // refill keeps.
        var restored = (snap with { pile = [.. snap.pile.Skip(5)], discards = [.. snap.discards, .. snap.pile.Take(5)] }).restore()!;
        var newest = restored.discards.TakeLast(2).ToArray();
        var moved = restored.discards.SkipLast(2).ToArray();
        Assert.True(restored.refill());
        Assert.Equal(newest, restored.discards);

        // Oldest first, each under the one before it: the oldest ends deepest of the returned cards.
        Assert.Equal(moved.Reverse(), restored.pile.Take(moved.Length));
        // Only the two kept cards are left in the discards, so there is nothing to move and the
        // refill is refused.
        Assert.False(restored.refill());
        Assert.True(restored.capture().isWhole());
    }

    [Fact]
    public void TheRankingPutsFewestCardsFirstAndThoseWhoLeftLast()
    {
        var s = Table(hand1: [Red5, Green5], hand2: [Blue3], seats: 4);
        Assert.True(s.leave(2));
        var order = s.ranking();
        Assert.Equal(1, order[0]);
        // Actor 2 holds a single card, the fewest of all, and still comes last because leaving
        // outweighs the count.
        Assert.Equal(2, order[^1]);
    }
}
