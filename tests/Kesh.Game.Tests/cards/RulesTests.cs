using static Kesh.Game.Constants;

namespace Kesh.Game.Tests.Cards;

public sealed class RulesTests
{
    private readonly KESH _rules = new();

    // A hand with one card of each kind, in canonical order, against each kind of card to match.
    // The colour to match after a wild or draw four is the colour then chosen; 'k' is the black of a
    // colourless card still waiting for its choice.
    [Theory]
    [InlineData("r5", "g5 r5 r10 +4 W", "r5")]
    [InlineData("b10", "r10 b9 +4 W", "b9")]
    [InlineData("g11", "g5 g11 +4 W", "g5")]
    [InlineData("y12", "y12 +4 W", "y12")]
    [InlineData("g13", "g5 g11 W", "g5")]
    [InlineData("y14", "y12 +4", "y12")]
    [InlineData("k14", "+4", "+4")]
    [InlineData("k13", "W", "W")]
    public void Each_kind_of_card_to_match(string toMatch, string playable, string chosen)
    {
        var hand = Cards.Hand("g5 r5 r10 b9 g11 y12 +4 W");
        var colour = Cards.Colour(toMatch[0]);
        var rank = int.Parse(toMatch.AsSpan(1), System.Globalization.CultureInfo.InvariantCulture);

        // Each colourless card exists once: the one to match lies on the pile, not in the hand.
        hand.RemoveAll(c => c.RANK == rank && rank >= 13);

        Assert.Equal(playable, Cards.Codes(_rules.getDroppableCardList(hand, rank, colour)));
        Assert.Equal(chosen, Cards.Code(_rules.getDropCard(hand, rank, colour)!));
    }

    [Theory]
    [InlineData("r3 b7 W", CARD_COLORS.COLOR_BLUE, 3, "r3 b7 W", "b7")] // colour beats rank
    [InlineData("g10 r5", CARD_COLORS.COLOR_BLUE, 10, "g10", "g10")] // a skip matches a skip by rank
    [InlineData("y2 +4", CARD_COLORS.COLOR_RED, 9, "+4", "+4")]
    [InlineData("g1 g4 g12", CARD_COLORS.COLOR_GREEN, 8, "g1 g4 g12", "g1")] // first of the colour in hand order
    [InlineData("r12 b5", CARD_COLORS.COLOR_RED, 5, "r12 b5", "r12")] // an action of the colour as readily as a number
    [InlineData("g5 W", CARD_COLORS.COLOR_RED, 5, "g5 W", "g5")] // rank before colourless
    [InlineData("r2 +4", CARD_COLORS.COLOR_RED, 7, "r2 +4", "r2")] // draw four playable beside a colour card
    [InlineData("W +4", CARD_COLORS.COLOR_RED, 7, "W +4", "W")] // first colourless in hand order
    [InlineData("r2 b5 +4", CARD_COLORS.COLOR_RED, 14, "r2 +4", "r2")] // after a wild, red chosen
    [InlineData("r1 g2", CARD_COLORS.COLOR_BLUE, 9, "", null)]
    [InlineData("", CARD_COLORS.COLOR_RED, 1, "", null)]
    public void Playable_cards_and_the_computers_choice(string hand, CARD_COLORS colour, int rank, string playable, string? chosen)
    {
        var cards = Cards.Hand(hand);
        var before = cards.ToList();

        Assert.Equal(playable, Cards.Codes(_rules.getDroppableCardList(cards, rank, colour)));
        var card = _rules.getDropCard(cards, rank, colour);
        Assert.Equal(chosen, card is null ? null : Cards.Code(card));
        Assert.Equal(before, cards);
    }

    [Fact]
    public void Results_are_the_hands_own_card_objects_in_a_new_list()
    {
        var hand = Cards.Hand("r3 W");

        var playable = _rules.getDroppableCardList(hand, 3, CARD_COLORS.COLOR_RED);

        Assert.NotSame(hand, playable);
        Assert.Same(hand[0], playable[0]);
        Assert.Same(hand[1], playable[1]);
        Assert.Same(hand[0], _rules.getDropCard(hand, 3, CARD_COLORS.COLOR_RED));
    }

    [Fact]
    public void A_colourless_card_that_also_matches_by_colour_is_listed_once()
    {
        // A draw four waiting for its colour: the wild matches black by colour and as a colourless card.
        // The last-card call counts this list, so a double entry would open it wrongly.
        var hand = Cards.Hand("r4 W");

        Assert.Single(_rules.getDroppableCardList(hand, 13, CARD_COLORS.COLOR_BLACK));
    }

    [Fact]
    public void Setting_the_players_keeps_the_tables_own_list()
    {
        var players = new List<Player> { new(), new() };

        _rules.setPlayers(players);

        Assert.Same(players, _rules.mPlayers);
    }
}
