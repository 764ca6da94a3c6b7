/*
 * Checks the rules of the fair table by driving it through FairRig, with hands and pile chosen by
 * the test and time moved by hand. A test sends requests with Act or lets time pass with Advance,
 * then reads the table's state or the messages recorded for one member. The open card is a red 5
 * in each rig, so red cards, fives and colourless cards fit, and the outcome can be worked out
 * from the hands. The next turn starts only after the gap, which is why tests advance by
 * FairRig.Gap before they look at the next actor.
 */
using Kesh.Rooms.Fair;
using Kesh.Table;
using static Kesh.Table.Constants;
using Messages = Kesh.Rooms.Fair.FairProtocol.Messages;
using Requests = Kesh.Rooms.Fair.FairProtocol.Requests;

namespace Kesh.Rooms.Tests.Fair;

/// <summary>The server's fair table without a network: what it accepts, what it refuses, and what each member hears.</summary>
public sealed class FairTableTests
{
    /// <summary>
    /// This and the two helpers below turn a rank into the card's position in the deck, the number
    /// by which the table and its messages name a card.
    /// </summary>
    private static int R(int rank) => FairRig.Card(CARD_COLORS.COLOR_RED, rank);

    private static int G(int rank) => FairRig.Card(CARD_COLORS.COLOR_GREEN, rank);

    private static int B(int rank) => FairRig.Card(CARD_COLORS.COLOR_BLUE, rank);

    private const int DrawFour = CardFaces.DRAW_FOUR_POSITION;
    private const int Wild = CardFaces.WILD_POSITION;
    private const int Skip = RANK_SKIP;
    private const int DrawTwo = RANK_DRAW_TWO;

    /// <summary>Actor 1 to play on a red 5; actor 2 holds what actor 1 lacks.</summary>
    private static FairRig TwoSeats(int[]? first = null, int[]? second = null, int[]? drawnFirst = null) =>
        new(new() { [1] = first ?? [R(7), G(3), B(9), Wild, G(8), B(1), B(2)], [2] = second ?? [R(2), G(5), B(4), G(1), G(2), B(6), B(7)] },
            R(5), drawnFirst);

    /// <summary>
    /// The text is a key as well as a label: the test switches on it to choose the hands, the
    /// allowed acts and the forgery. A key with no forgery case of its own is sent as an unknown
    /// request, so a new row needs a matching case.
    /// </summary>
    public static TheoryData<string, FairRefusal> ForgedActs() => new()
    {
        { "a card not held", FairRefusal.NotHeld },
        { "a card of another hand", FairRefusal.NotHeld },
        { "out of turn", FairRefusal.NotYourTurn },
        { "a turn that is over", FairRefusal.NotYourTurn },
        { "a card that does not fit", FairRefusal.DoesNotFit },
        { "a colour with no colourless card", FairRefusal.ColourNotDue },
        { "a colour twice", FairRefusal.NotYourTurn },
        { "a second card", FairRefusal.NotYourTurn },
        { "a catch before the card", FairRefusal.CatchNotDue },
        { "a catch of a seat that called", FairRefusal.CatchNotDue },
        { "a draw of two", FairRefusal.DrawNotAllowed },
        { "a draw before the colour", FairRefusal.ColourDue },
        { "a pass without a draw", FairRefusal.DrawNotAllowed },
        { "a call not offered", FairRefusal.CallNotDue },
        { "an act before the first turn", FairRefusal.NotYourTurn },
        { "a wrong argument", FairRefusal.Malformed },
        { "an unknown request", FairRefusal.Malformed },
    };

    [Theory]
    [MemberData(nameof(ForgedActs))]
    public void A_forged_act_is_refused_to_its_sender_alone_and_changes_nothing(string forgery, FairRefusal expected)
    {
        // Two-card hands open the call for the catch cases. The red 9 on the pile fits the red 5,
        // so the first draw leaves the turn open and the next one is refused as a second draw.
        var rig = forgery switch
        {
            "a catch before the card" or "a catch of a seat that called" => TwoSeats(first: [R(7), R(8)]),
            "a draw of two" => TwoSeats(drawnFirst: [R(9)]),
            "an act before the first turn" => new FairRig(new() { [1] = [R(7)], [2] = [R(8)] }, R(5), firstTurn: false),
            _ => TwoSeats(),
        };
        // The cases sent by actor 2 change this inside their lambdas, so it is right only after
        // forge has run.
        var sender = 1;
        // Read before the allowed acts, so that they and the forgery name the same turn.
        var serial = rig.Serial;
        Action forge = forgery switch
        {
            "a card not held" => () => rig.Act(1, Requests.Lay, serial, R(5)),
            "a card of another hand" => () => rig.Act(1, Requests.Lay, serial, R(2)),
            "out of turn" => () => rig.Act(sender = 2, Requests.Lay, serial, R(2)),
            "a turn that is over" => () => rig.Act(1, Requests.Lay, serial - 1, R(7)),
            "a card that does not fit" => () => rig.Act(1, Requests.Lay, serial, G(3)),
            "a colour with no colourless card" => () => rig.Act(1, Requests.Colour, serial, 1),
            "a colour twice" => () => rig.Act(1, Requests.Colour, serial, 2),
            "a second card" => () => rig.Act(1, Requests.Lay, serial, G(8)),
            "a catch before the card" => () => rig.Act(sender = 2, Requests.Catch, serial, 1),
            "a catch of a seat that called" => () => rig.Act(sender = 2, Requests.Catch, serial, 1),
            "a draw of two" => () => rig.Act(1, Requests.Draw, serial),
            "a draw before the colour" => () => rig.Act(1, Requests.Draw, serial),
            "a pass without a draw" => () => rig.Act(1, Requests.Pass, serial),
            "a call not offered" => () => rig.Act(1, Requests.Call, serial),
            "an act before the first turn" => () => rig.Act(1, Requests.Lay, 0, R(7)),
            "a wrong argument" => () => rig.Act(1, Requests.Lay, serial, "red 7"),
            _ => () => rig.Act(1, "fair.shuffle", serial),
        };

        // What comes before the forgery, all of it allowed.
        switch (forgery)
        {
            // Naming the colour completes the turn, so a second choice is answered with
            // NotYourTurn and not with ColourNotDue.
            case "a colour twice":
                rig.Act(1, Requests.Lay, serial, Wild);
                rig.Act(1, Requests.Colour, serial, 1);
                break;
            // The green 8 is really in the hand; it is refused because the red 7 has already used
            // up the turn.
            case "a second card":
                rig.Act(1, Requests.Lay, serial, R(7));
                break;
            case "a catch of a seat that called":
                rig.Act(1, Requests.Call, serial);
                rig.Act(1, Requests.Lay, serial, R(7));
                break;
            case "a draw of two":
                rig.Act(1, Requests.Draw, serial);
                break;
            // The wild card leaves a colour owed, and until it is named a draw is answered with
            // ColourDue.
            case "a draw before the colour":
                rig.Act(1, Requests.Lay, serial, Wild);
                break;
        }

        // Taken after the allowed acts, with the messages cleared as well, so that any difference
        // below comes from the forgery alone.
        var before = rig.State.capture().encode();
        rig.Sent.Clear();
        forge();

        Assert.Equal(before, rig.State.capture().encode());
        // Single also proves that the other member heard nothing.
        var (to, method, args) = Assert.Single(rig.Sent);
        Assert.Equal((sender, Messages.Refused), (to, method));
        Assert.Equal((int)expected, args[0]);
    }

    [Fact]
    public void A_drawn_card_is_shown_to_its_drawer_alone_and_the_turn_waits_when_it_fits()
    {
        // The red 9 fits the red 5, so the turn must stay with actor 1 after the draw.
        var rig = TwoSeats(drawnFirst: [R(9)]);
        rig.Act(1, Requests.Draw, rig.Serial);

        Assert.Equal([R(9)], (int[])rig.To(1, Messages.Cards).Single()[1]!);
        // The other member learns that one card was drawn, from a single Hidden entry, but not
        // which card.
        Assert.Equal([FairProtocol.Hidden], (int[])rig.To(2, Messages.Cards).Single()[1]!);
        Assert.Equal(1, rig.State.currentActor);

        // The card that fits may be laid; the drawn one or another.
        rig.Act(1, Requests.Lay, rig.Serial, R(7));
        Assert.Equal(R(7), rig.State.topCard);
    }

    [Fact]
    public void A_draw_with_nothing_to_lay_ends_the_turn_without_a_skip()
    {
        // The hand has no red card, no five and no colourless card, and the blue 3 does not fit
        // either. The draw therefore ends the turn, and seven cards become eight.
        var rig = TwoSeats(first: [G(3), B(9), G(8), B(1), B(2), G(4), G(6)], drawnFirst: [B(3)]);
        rig.Act(1, Requests.Draw, rig.Serial);
        rig.Advance(FairRig.Gap);

        Assert.Equal(2, rig.State.currentActor);
        Assert.Equal(8, rig.State.findSeat(1)!.cards.Count);
    }

    [Fact]
    public void A_draw_two_owes_the_next_seat_two_cards_and_its_turn()
    {
        var rig = new FairRig(
            new() { [1] = [R(DrawTwo), G(3)], [2] = [G(5), B(4)], [3] = [B(6), B(7)] }, R(5), drawnFirst: [G(9), B(8)]);
        // Actor 1 is going down to one card; without this call it would be caught and would draw
        // from the same pile.
        rig.Act(1, Requests.Call, rig.Serial);
        rig.Act(1, Requests.Lay, rig.Serial, R(DrawTwo));
        rig.Advance(FairRig.Gap);

        // The pile gives its cards in the order listed, green 9 and then blue 8, and both are
        // added behind the old hand.
        Assert.Equal([G(5), B(4), G(9), B(8)], rig.State.findSeat(2)!.cards);
        Assert.Equal(3, rig.State.currentActor);
        Assert.Equal([G(9), B(8)], (int[])rig.To(2, Messages.Cards).Single()[1]!);
        Assert.Equal([FairProtocol.Hidden, FairProtocol.Hidden], (int[])rig.To(3, Messages.Cards).Single()[1]!);
        Assert.Empty(rig.To(1, Messages.Caught));
    }

    /// <summary>
    /// The flag tells whether the seat is caught, which happens when it goes down to one card
    /// without having called.
    /// </summary>
    public static TheoryData<string, bool> Calls() => new()
    {
        { "called, then laid", false },
        { "laid without the call", true },
        { "drew instead", false },
        { "ran out of time", true },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_seat_whose_turn_ends_with_the_call_open_is_caught_for_two_cards(string turn, bool caught)
    {
        // The red 7 fits, so drawing the green 9 leaves the turn open and the pass in the third
        // case is allowed.
        var rig = TwoSeats(first: [R(7), G(3)], drawnFirst: [G(9), G(10), G(11)]);
        // The call is offered as soon as a turn begins with two cards in hand, before anything is
        // laid.
        Assert.Equal([1, 1], rig.To(2, Messages.Call).Single());
        switch (turn)
        {
            case "called, then laid":
                rig.Act(1, Requests.Call, rig.Serial);
                rig.Act(1, Requests.Lay, rig.Serial, R(7));
                break;
            case "laid without the call":
                rig.Act(1, Requests.Lay, rig.Serial, R(7));
                break;
            case "drew instead":
                rig.Act(1, Requests.Draw, rig.Serial);
                rig.Act(1, Requests.Pass, rig.Serial);
                break;
            // The clock lays the red 7 but does not call for the seat, so it is caught like one
            // that forgot.
            default:
                rig.Advance(FairRig.Turn);
                break;
        }

        rig.Advance(FairRig.Gap);
        Assert.Equal(caught ? 1 : 0, rig.To(2, Messages.Caught).Count);
        // Drawing gives 2 + 1 = 3 cards, being caught 2 - 1 + 2 = 3, and calling in time 2 - 1 =
        // 1. Two ways lead to three cards, so the number of Caught messages above is what tells
        // them apart.
        var expected = turn == "drew instead" ? 3 : caught ? 3 : 1;
        Assert.Equal(expected, rig.State.findSeat(1)!.cards.Count);
        Assert.Equal(2, rig.State.currentActor);
    }

    [Fact]
    public void A_catch_by_another_member_is_due_once_the_second_to_last_card_is_laid_without_the_call()
    {
        // A wild card keeps the turn open until a colour is named, which lets actor 2 make its
        // catch within the turn.
        var rig = TwoSeats(first: [Wild, G(3)]);
        rig.Act(1, Requests.Lay, rig.Serial, Wild);
        rig.Act(2, Requests.Catch, rig.Serial, 1);
        Assert.Empty(rig.To(2, Messages.Refused));
        // Two cards less the wild card, plus two for being caught, make three.
        Assert.Equal(3, rig.State.findSeat(1)!.cards.Count);

        // Caught once: the end of the turn finds the call closed.
        rig.Act(1, Requests.Colour, rig.Serial, 1);
        rig.Advance(FairRig.Gap);
        Assert.Single(rig.To(2, Messages.Caught));
        Assert.Equal(3, rig.State.findSeat(1)!.cards.Count);
    }

    /// <summary>
    /// The rows all end with four cards: five less the red 7, or three plus the drawn blue 8, which
    /// does not fit. The card on top is what separates them.
    /// </summary>
    public static TheoryData<string, int[], int, int> TimeOuts() => new()
    {
        // hand of actor 1, the card it ends up laying (-1: none), its hand's size after
        { "the first fitting number card is laid", [G(3), R(DrawTwo), R(7), R(8), B(1)], R(7), 4 },
        { "an action card is never laid for the seat", [G(3), R(DrawTwo), B(1)], -1, 4 },
        { "a colourless card is never laid for the seat", [G(3), Wild, B(1)], -1, 4 },
    };

    [Theory]
    [MemberData(nameof(TimeOuts))]
    public void At_a_time_out_the_table_lays_a_fitting_number_card_or_draws_one_and_passes(
        string rule, int[] hand, int laid, int count)
    {
        var rig = new FairRig(new() { [1] = hand, [2] = [G(5), B(4), B(6)] }, R(5), drawnFirst: [B(8)]);
        // One millisecond before the limit nothing may happen yet; the next advance reaches the
        // limit exactly.
        rig.Advance(FairRig.Turn - 0.001);
        Assert.Empty(rig.To(2, Messages.TimeUp));
        rig.Advance(0.001);
        rig.Advance(FairRig.Gap);

        Assert.Single(rig.To(2, Messages.TimeUp));
        Assert.Equal(laid < 0 ? R(5) : laid, rig.State.topCard);
        // Assert.True is used for its message, which names the rule that broke.
        Assert.True(count == rig.State.findSeat(1)!.cards.Count, rule);
        Assert.Equal(2, rig.State.currentActor);
    }

    [Fact]
    public void At_a_time_out_a_colour_owed_is_picked_and_a_seat_that_drew_passes()
    {
        // The pick is fixed so that the colour is known: among four colours, n - 2 gives 2, the
        // number carried by the Colour message.
        var colour = new FairRig(new() { [1] = [Wild, G(3), B(1)], [2] = [G(5), B(4)] }, R(5), pick: n => n - 2);
        colour.Act(1, Requests.Lay, colour.Serial, Wild);
        colour.Advance(FairRig.Turn);
        Assert.Equal(CARD_COLORS.COLOR_BLUE, colour.State.colourToMatch);
        Assert.Equal([1, 2], colour.To(2, Messages.Colour).Single());

        // The red 7 and the drawn red 9 both fit, yet at the time-out a seat that has drawn lays
        // nothing. The red 5 stays on top, seven cards have become eight, and actor 2 is next.
        var drew = TwoSeats(drawnFirst: [R(9)]);
        drew.Act(1, Requests.Draw, drew.Serial);
        drew.Advance(FairRig.Turn);
        drew.Advance(FairRig.Gap);
        Assert.Equal((R(5), 8, 2), (drew.State.topCard, drew.State.findSeat(1)!.cards.Count, drew.State.currentActor));
    }

    [Fact]
    public void An_empty_pile_is_refilled_from_the_discards_in_a_fresh_order()
    {
        // Halving n is a pick without chance, so the shuffled order is the same in each run and
        // the check against the plain order cannot fail at random.
        var rig = new FairRig(new() { [1] = [G(3), B(9)], [2] = [B(4)] }, R(5), pick: n => n / 2, emptyPile: true);
        // A copy of the state, refilled without the table's shuffle, gives the plain order to
        // compare with.
        var unshuffled = TableState.restore(rig.State.capture())!;
        unshuffled.refill();

        rig.Act(1, Requests.Draw, rig.Serial);

        var drawn = rig.State.findSeat(1)!.cards[^1];
        // The top of the pile is its last entry, so putting the drawn card back at the end
        // rebuilds the pile as it was right after the refill.
        List<int> refilled = [.. rig.State.pile, drawn];
        Assert.Equal(unshuffled.pile.Order(), refilled.Order());
        Assert.NotEqual(unshuffled.pile, refilled);
        // Of 54 cards, three are in hands and one is open. The other 50 make the new pile, and 49
        // are left after the draw.
        Assert.Equal([49], rig.To(2, Messages.Refill).Single());
        Assert.Equal([drawn], (int[])rig.To(1, Messages.Cards).Single()[1]!);
    }

    [Fact]
    public void The_last_card_ends_the_round_with_the_win_order_and_every_hand()
    {
        var rig = new FairRig(new() { [1] = [R(7)], [2] = [G(5), B(4), B(6)], [3] = [B(7)] }, R(5));
        rig.Act(1, Requests.Lay, rig.Serial, R(7));

        var end = rig.To(3, Messages.End).Single();
        // Actor 1 is out of cards; actor 3, with one left, comes before actor 2, with three.
        Assert.Equal([1, 3, 2], (int[])end[0]!);
        // The hands form one flat list of actor, card count and cards: 1, 0 is actor 1 with none,
        // and 3, 1, blue 7 is actor 3 with one.
        Assert.Equal([1, 0, 2, 3, G(5), B(4), B(6), 3, 1, B(7)], (int[])end[1]!);
        // A minute is far beyond a turn and a gap, so a table still running would have given
        // further turns by now.
        rig.Advance(60);
        Assert.DoesNotContain(rig.Sent, s => s.Method == Messages.Turn && s.Args[1] is > 1);
    }

    [Fact]
    public void A_member_back_in_its_seat_is_sent_its_own_view_now_and_after_the_end_the_end_again()
    {
        // Actor 1 lays its second-to-last card without the call, and is caught for two.
        var rig = new FairRig(new() { [1] = [R(7), G(1)], [2] = [G(7), B(4)], [3] = [B(7)] }, R(5));
        rig.Act(1, Requests.Lay, rig.Serial, R(7));
        rig.Advance(FairRig.Gap);
        rig.Table.Back(2, rig.Now);
        var view = rig.To(2, Messages.View)[^1];
        Assert.Equal([G(7), B(4)], ((int[])view[1]!).Order());
        // Actor 1 laid one of its two cards and took two as the penalty, so the counts in seat
        // order are 3, 2 and 1.
        Assert.Equal([3, 2, 1], (int[])view[2]!);
        // By position, the view holds the open card at 3, the actor to play at 7 and the flags at
        // 10; the Over bit must still be clear.
        Assert.Equal((R(7), 2, 0), ((int)view[3]!, (int)view[7]!, (int)view[10]! & (int)FairViewFlags.Over));
        Assert.InRange((int)view[12]!, 1, (int)(FairRig.Turn * 1000));
        Assert.Empty(rig.To(2, Messages.End));
        // Only the returning member gets a fresh view; actor 1 still has just its first.
        Assert.Single(rig.To(1, Messages.View));

        // Actor 2 is about to hold one card, so it calls first and avoids a penalty.
        rig.Act(2, Requests.Call, rig.Serial);
        rig.Act(2, Requests.Lay, rig.Serial, G(7));
        rig.Advance(FairRig.Gap);
        // The blue 7 matches the green 7 by rank and is actor 3's last card, so the round ends
        // here.
        rig.Act(3, Requests.Lay, rig.Serial, B(7));
        var end = rig.To(2, Messages.End).Single();
        rig.Table.Back(2, rig.Now);
        Assert.Equal((int)FairViewFlags.Over, (int)rig.To(2, Messages.View)[^1][10]! & (int)FairViewFlags.Over);
        Assert.Equal(end, rig.To(2, Messages.End)[^1]);
        // One End came when the round finished and the other with the return.
        Assert.Equal(2, rig.To(2, Messages.End).Count);
    }

    [Fact]
    public void A_seat_that_leaves_in_its_turn_passes_it_and_a_table_left_with_one_seat_ends()
    {
        var rig = new FairRig(new() { [1] = [R(7), G(1)], [2] = [G(5), B(4)], [3] = [B(7), B(8)] }, R(5));
        rig.Act(1, Requests.Lay, rig.Serial, R(7));
        rig.Advance(FairRig.Gap);
        // Actor 2 leaves while it is to play, so the turn must move on to actor 3 without any act
        // from actor 2.
        rig.Table.Leave(2, rig.Now);
        rig.Advance(FairRig.Gap);
        Assert.Equal(3, rig.State.currentActor);
        Assert.DoesNotContain(rig.Sent, s => s.To == 2 && s.Method == Messages.Turn && (int)s.Args[0]! == 3);

        // With one seat left the round ends at once, without time being advanced. The order has
        // the seat that stayed first, then those that left, 2 before 3.
        rig.Table.Leave(3, rig.Now);
        Assert.Equal([1, 2, 3], (int[])rig.To(1, Messages.End).Single()[0]!);
        Assert.Equal(TablePhase.Ended, rig.State.phase);
    }
}
