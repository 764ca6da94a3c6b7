using static Kesh.Game.Constants;

namespace Kesh.Game.Tests.Cards;

public sealed class ComputerLookaheadTests
{
    private static ulong Mask(IEnumerable<Card> cards) =>
        cards.Aggregate(0UL, (m, c) => m | (1UL << ComputerLookahead.number(c)));

    [Fact]
    public void The_play_outs_lay_for_the_others_what_the_first_card_rule_lays_from_the_sorted_hand()
    {
        var deck = Cards.Hand(string.Join(' ', "rgby".SelectMany(c => Enumerable.Range(0, 13).Select(r => $"{c}{r}"))) + " +4 W");
        var rng = new Random(31);
        for (var i = 0; i < 5000; i++)
        {
            // Groups that start at the same rank keep the order they arrived in, which a card mask cannot know:
            // here they arrive in colour order, the order the play-outs assume.
            var drawn = deck.OrderBy(_ => rng.Next()).Take(rng.Next(1, 14)).OrderBy(ComputerLookahead.number).ToList();
            var colour = (CARD_COLORS)rng.Next(0, 4);
            var rank = rng.Next(0, 13);
            var expected = new KESH().getDropCard(HandLayout.getGroupedCards(drawn), rank, colour);
            var laid = ComputerLookahead.firstFitting(Mask(drawn), (int)colour, rank);
            Assert.True((expected is null ? -1 : ComputerLookahead.number(expected)) == laid,
                $"{Cards.Codes(HandLayout.getGroupedCards(drawn))} on {"rgby"[(int)colour]}{rank}: "
                + $"the rule lays {(expected is null ? "nothing" : Cards.Code(expected))}, the play-out {laid}");
        }
    }

    [Fact]
    public void Sharp_keeps_a_colour_the_next_seat_cannot_follow_by_drawing_rather_than_laying_the_card_that_changes_it()
    {
        // Two seats; the other holds one card and drew and passed on the red 5: it is no red, no 5 and not colourless.
        var hand = Cards.Hand("g1 g2 g3 b5");
        var clue = WatchedHands.fitting(CARD_COLORS.COLOR_RED, 5);
        SeatView View(int next, ulong known, bool drew) =>
            new(hand, CARD_COLORS.COLOR_RED, 5, 2, next, next, 0, Cards.Hand("g9 r9 r5"), [next], [0], [Enumerable.Repeat(known, next).ToArray()],
                drew: drew);

        // The blue 5 would hand it a colour it may hold: Sharp draws, and passes after the draw.
        Assert.Null(ComputerChoice.chooseCard(COMPUTER_LEVEL.Sharp, View(1, clue, drew: false)));
        Assert.Null(ComputerChoice.chooseCard(COMPUTER_LEVEL.Sharp, View(1, clue, drew: true)));
        Assert.Equal("b5", Cards.Code(ComputerChoice.chooseCard(COMPUTER_LEVEL.Steady, View(1, clue, drew: false))!));

        // With nothing known of a full hand, a card drawn is only a card more: it lays the blue 5.
        Assert.Equal("b5", Cards.Code(ComputerChoice.chooseCard(COMPUTER_LEVEL.Sharp, View(7, 0, drew: false))!));
    }
}
