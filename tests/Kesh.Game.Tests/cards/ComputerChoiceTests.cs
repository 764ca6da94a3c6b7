using static Kesh.Game.Constants;

namespace Kesh.Game.Tests.Cards;

public sealed class ComputerChoiceTests
{
    private const COMPUTER_LEVEL R = COMPUTER_LEVEL.Relaxed;
    private const COMPUTER_LEVEL St = COMPUTER_LEVEL.Steady;
    private const COMPUTER_LEVEL Sh = COMPUTER_LEVEL.Sharp;

    private static SeatView View(List<Card> hand, string toMatch, int seats = 4, int next = 7, int afterReverse = 7, int shortOf = 0,
        string discards = "")
    {
        var rank = int.Parse(toMatch.AsSpan(1), System.Globalization.CultureInfo.InvariantCulture);
        return new SeatView(hand, Cards.Colour(toMatch[0]), rank, seats, next, afterReverse, shortOf, Cards.Hand(discards));
    }

    // Hand (in hand order), card to match, the next seat's count; then the card each level lays.
    [Theory]
    // Relaxed keeps the first rule: colour, then rank, then the first colourless card.
    [InlineData("r1 b5 b7 b8", "r5", 7, "r1", "b5")] // Steady moves to the colour it holds most of
    [InlineData("b7 +4 W", "r9", 7, "+4", "W")] // a wild before the draw four
    [InlineData("b7 +4 W", "r9", 1, "+4", "+4")] // ... unless the next seat is about to go out
    [InlineData("r3 r4 r6 b12", "r12", 7, "r3", "r3")]
    [InlineData("r3 r4 r6 b12", "r12", 2, "r3", "b12")] // a draw two on a seat close to emptying
    [InlineData("g2 g6", "g4", 7, "g2", "g2")] // equally good cards keep hand order
    [InlineData("r1 g2", "b9", 7, null, null)]
    [InlineData("", "r1", 7, null, null)]
    public void Each_level_lays(string hand, string toMatch, int next, string? relaxed, string? steady)
    {
        var cards = Cards.Hand(hand);
        var chosen = new[] { R, St }.Select(l => ComputerChoice.chooseCard(l, View(cards, toMatch, next: next)))
            .Select(c => c is null ? null : Cards.Code(c)).ToArray();
        Assert.Equal(new[] { relaxed, steady }, chosen);
    }

    [Fact]
    public void Steady_turns_play_away_from_a_seat_about_to_go_out_and_at_two_seats_takes_the_extra_turn()
    {
        var hand = Cards.Hand("r3 r4 r11");
        Assert.Equal("r11", Cards.Code(ComputerChoice.chooseCard(St, View(hand, "r7", next: 1, afterReverse: 6))!));
        // Reversing onto a seat that is as close to out gains nothing.
        Assert.Equal("r3", Cards.Code(ComputerChoice.chooseCard(St, View(hand, "r7", next: 1, afterReverse: 1))!));

        // At two seats a skip is a second turn in a row, and here the blue cards follow it.
        var two = Cards.Hand("g5 g7 g10 b10 b3");
        Assert.Equal("g10", Cards.Code(ComputerChoice.chooseCard(St, View(two, "g1", seats: 2, next: 6))!));
        Assert.Equal("g5", Cards.Code(ComputerChoice.chooseCard(R, View(two, "g1", seats: 2, next: 6))!));
    }

    [Theory]
    // Hand after the colourless card, the random draw, the next seat's count and what it drew on; colour per level.
    [InlineData("b1 b2 r3", 3, 7, 0, 3, 2)] // the hand's strongest colour, not the draw
    [InlineData("g1 y2", 0, 7, 0, 0, 1)] // a tie goes to the first tied colour from the draw on
    [InlineData("g1 y2", 2, 7, 0, 2, 3)]
    [InlineData("", 1, 7, 0, 1, 1)] // nothing to follow: the draw
    [InlineData("b1 b2 r3", 0, 1, 1 << 0, 0, 0)] // red, which the seat about to go out could not follow
    [InlineData("b1 b2 r3", 0, 6, 1 << 0, 0, 2)] // ... but not at the cost of its own colour when no one is close
    public void Each_level_names_a_colour(string hand, int draw, int next, int shortOf, int relaxed, int steady)
    {
        var cards = Cards.Hand(hand);
        var named = new[] { R, St }.Select(l => ComputerChoice.chooseColour(l, View(cards, "k14", next: next, shortOf: shortOf), draw));
        Assert.Equal([relaxed, steady], named);
    }

    [Fact]
    public void Steady_leans_to_a_colour_the_table_has_already_laid_much_of()
    {
        // Red and blue are held alike; five blue cards are gone, so the others are less likely to follow blue.
        var hand = Cards.Hand("r1 b2 r12 b12");
        Assert.Equal("b12", Cards.Code(ComputerChoice.chooseCard(St, View(hand, "g12", discards: "b3 b4 b5 b6 b7 g12"))!));
        Assert.Equal("r12", Cards.Code(ComputerChoice.chooseCard(St, View(hand, "g12", discards: "g12"))!));
    }

    [Fact]
    public void Sharp_finds_the_move_that_stops_a_seat_about_to_go_out()
    {
        // Two seats, the other holds one card: the draw two makes it draw and gives another turn; a red 3 may be its last.
        var hand = Cards.Hand("g5 g6 g7 r3 r12");
        var view = View(hand, "r9", seats: 2, next: 1, afterReverse: 1, discards: "y4 r9");
        Assert.Equal("r12", Cards.Code(ComputerChoice.chooseCard(Sh, view)!));
        Assert.Equal("r3", Cards.Code(ComputerChoice.chooseCard(R, view)!));

        // After a wild, with the other down to one card and seen drawing on green: green, which it cannot follow.
        var after = Cards.Hand("b1 b2 g3 y5");
        Assert.Equal((int)CARD_COLORS.COLOR_GREEN,
            ComputerChoice.chooseColour(Sh, View(after, "k14", seats: 2, next: 1, afterReverse: 1, shortOf: 1 << 1, discards: "W"), 0));
    }

    [Theory]
    // Hand, the next seat's count, whether the seat has drawn already; what Sharp lays, or null to draw or pass.
    [InlineData("W g5 g6 g7", 7, false, null)] // no one close to out: the wild is kept, a card is drawn instead
    [InlineData("W g5 g6 g7", 7, true, null)] // ... and after the draw it passes rather than spend it
    [InlineData("W g5 g6 g7", 1, false, "W")] // the next seat holds one card: the wild changes the colour now
    [InlineData("+4 W", 1, false, "+4")]
    public void Sharp_may_keep_a_colourless_card_by_drawing_or_passing(string hand, int next, bool drew, string? laid)
    {
        var view = new SeatView(Cards.Hand(hand), CARD_COLORS.COLOR_BLUE, 9, 4, next, 7, 0, Cards.Hand("b9"), [next, 7, 7], drew: drew);
        var card = ComputerChoice.chooseCard(Sh, view);
        Assert.Equal(laid, card is null ? null : Cards.Code(card));

        // The other levels never keep a card that fits.
        Assert.NotNull(ComputerChoice.chooseCard(St, view));
        Assert.NotNull(ComputerChoice.chooseCard(R, view));
    }

    [Fact]
    public void Sharp_chooses_the_same_from_the_same_position_and_needs_no_thought_with_one_card_that_fits()
    {
        static SeatView Position() => View(Cards.Hand("r1 r4 b4 g4 y7 W"), "r4", next: 3, afterReverse: 5, shortOf: 1 << 2,
            discards: "g9 g2 b2 r2 r4");
        var first = ComputerChoice.chooseCard(Sh, Position());
        Assert.NotNull(first);
        // New card objects with the same values: the choice follows the position, not the objects.
        Assert.All(Enumerable.Range(0, 5), _ => Assert.Equal(Cards.Code(first), Cards.Code(ComputerChoice.chooseCard(Sh, Position())!)));

        Assert.Equal("y7", Cards.Code(ComputerChoice.chooseCard(Sh, View(Cards.Hand("r1 y7"), "y2"))!));
        Assert.Null(ComputerChoice.chooseCard(Sh, View(Cards.Hand("r1 g2"), "b9")));
        Assert.Null(ComputerChoice.chooseCard(Sh, View([], "b9")));
    }

    [Theory]
    [InlineData("Sharp", true, COMPUTER_LEVEL.Sharp)]
    [InlineData(" steady ", true, COMPUTER_LEVEL.Steady)]
    [InlineData("RELAXED", true, COMPUTER_LEVEL.Relaxed)]
    [InlineData("hard", false, COMPUTER_LEVEL.Relaxed)]
    [InlineData("", false, COMPUTER_LEVEL.Relaxed)]
    [InlineData(null, false, COMPUTER_LEVEL.Relaxed)]
    public void A_level_is_named_in_any_case(string? text, bool ok, COMPUTER_LEVEL level)
    {
        Assert.Equal((ok, level), (ComputerChoice.tryParse(text, out var parsed), parsed));
    }
}
