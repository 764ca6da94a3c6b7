/*
 * Checks how the 54-card deck is built, shuffled and put into an order given as a list of creation
 * positions. The tests rest on one numbering: 13 x colour + rank for the coloured cards, then 52
 * for the draw four and 53 for the wild. Worlds come from the Cards helpers with an optional seed,
 * and equal seeds shuffle alike. getShuffledCardIndices makes an order list and applyCardIndices
 * applies it to a pile in place, returning false and changing nothing when the list or the pile is
 * not one whole deck.
 */
using System.Numerics;
using Kesh.Platform;
using Kesh.Platform.Facts;
using static Kesh.Game.Constants;

namespace Kesh.Game.Tests.Cards;

public sealed class DeckTests
{
    // Creation position 13 x colour + rank; the action and score of each rank.
    private static readonly (ACTION_CARDS Action, int Score)[] ByRank =
    [
        (ACTION_CARDS.None, 0), (ACTION_CARDS.None, 1), (ACTION_CARDS.None, 2), (ACTION_CARDS.None, 3),
        (ACTION_CARDS.None, 4), (ACTION_CARDS.None, 5), (ACTION_CARDS.None, 6), (ACTION_CARDS.None, 7),
        (ACTION_CARDS.None, 8), (ACTION_CARDS.None, 9),
        (ACTION_CARDS.Skip, 20), (ACTION_CARDS.Reverse, 20), (ACTION_CARDS.PluseTwo, 20),
    ];

    [Fact]
    public void Builds_the_54_cards_in_creation_order_with_their_values()
    {
        var deck = Cards.MakeDeck(Cards.MakeWorld());

        Assert.Equal(54, deck.mCards.Count);
        for (var c = 0; c < 4; c++)
        {
            for (var r = 0; r < 13; r++)
            {
                // Blue 7, for instance, is colour 2 and rank 7, so it must stand at 13 x 2 + 7 =
                // 33.
                Assert.Equal((c, r, (int)ByRank[r].Action, ByRank[r].Score), Cards.Values(deck.mCards[(13 * c) + r]));
            }
        }

        // The colourless cards break the formula: colour 4 with ranks 13 and 14 would give 65 and
        // 66, yet they stand at 52 and 53.
        Assert.Equal((4, 13, (int)ACTION_CARDS.PlusFour, 50), Cards.Values(deck.mCards[52]));
        Assert.Equal((4, 14, (int)ACTION_CARDS.Wild, 50), Cards.Values(deck.mCards[53]));
        // The first count catches two cards with the same values, the second one card object
        // standing at two positions.
        Assert.Equal(54, deck.mCards.Select(Cards.Values).Distinct().Count());
        Assert.Equal(54, deck.mCards.Distinct().Count());
    }

    [Fact]
    public void Cards_are_tinted_by_colour_name_and_carry_their_symbols()
    {
        var deck = Cards.MakeDeck(Cards.MakeWorld());
        // Listed in colour order (red, green, blue, yellow), so that c indexes both the tint and
        // the card.
        var tints = new[] { Color.FromBytes(244, 58, 58), Color.FromBytes(21, 169, 21), Color.FromBytes(59, 85, 244), Color.FromBytes(255, 198, 0) };

        for (var c = 0; c < 4; c++)
        {
            var five = deck.mCards[(13 * c) + 5];
            Assert.Equal(tints[c], five.color!.Color);
            Assert.Equal(tints[c], five.imageC!.Color);
            Assert.Equal(Color.White, five.imageLT!.Color);
            Assert.Equal("cards/rank_5", five.imageC.Sprite!.Path);
            Assert.Equal("cards/rank_5", five.imageRB!.Sprite!.Path);

            // Rank 12 has one symbol in the centre and another in the corner, unlike a number
            // card, which repeats its rank in both.
            var drawTwo = deck.mCards[(13 * c) + 12];
            Assert.Equal("cards/draw_two", drawTwo.imageC!.Sprite!.Path);
            Assert.Equal("cards/plus_two", drawTwo.imageLT!.Sprite!.Path);
        }

        var drawFour = deck.mCards[52];
        Assert.Equal(Color.Black, drawFour.color!.Color);
        Assert.Equal("cards/plus_four_draw", drawFour.imageC!.Sprite!.Path);
        Assert.Equal("cards/plus_four", drawFour.imageLT!.Sprite!.Path);
        Assert.Equal("cards/wild", deck.mCards[53].imageC!.Sprite!.Path);
    }

    [Fact]
    public void Cards_lie_face_down_under_the_pile_anchor_turned_minus_60_degrees()
    {
        var deck = Cards.MakeDeck(Cards.MakeWorld());

        Assert.All(deck.mCards, card =>
        {
            Assert.Same(deck.mCardRoot, card.SceneObject.Parent);
            Assert.Equal(Vector3.Zero, card.Transform.LocalPosition);
            // A turn of minus 60 degrees reads back as 300; the angle is a float, so it is
            // compared to three decimals.
            Assert.Equal(300f, card.Transform.LocalEulerAngles.Z, 3);
            Assert.False(card.isFaceUp);
            Assert.False(card.mIsTappable);
            Assert.True(card.SceneObject.ActiveInHierarchy);
        });
    }

    [Fact]
    public void Each_build_is_announced_once_and_a_rebuild_replaces_the_last_deck()
    {
        var announced = new List<List<Card>>();
        // Copies the cards at the moment of the event, so a later rebuild cannot change what was
        // recorded for an earlier one.
        void Listener(List<Card> cards) => announced.Add([.. cards]);
        var world = Cards.MakeWorld();
        var pile = world.CreateObject("CardRoot");
        // The anchor and the listener are set in this callback so that both are in place before
        // the deck first builds itself; a listener added later could miss that announcement.
        var deck = world.CreateObject("CardMgr").AddComponent<Deck>(d =>
        {
            d.mCardRoot = pile;
            d.cardsCreated += Listener;
        });
        world.Step();
        try
        {
            // The deck has built itself once by now, so the explicit call that follows is the
            // second build. The copy keeps the first cards for comparison after they are replaced.
            var first = deck.mCards.ToList();
            deck.createCards();

            Assert.Equal(2, announced.Count);
            Assert.Equal(first, announced[0]);
            Assert.Equal(54, deck.mCards.Count);
            Assert.Equal(deck.mCards, announced[1]);
            // A rebuild makes new card objects; none of the first deck may be carried over.
            Assert.Empty(announced[1].Intersect(first));
        }
        finally
        {
            deck.cardsCreated -= Listener;
        }
    }

    [Fact]
    public void Shuffled_indices_are_a_permutation_repeatable_from_the_seed()
    {
        var a = Deck.getShuffledCardIndices(Cards.MakeWorld(42).Random);
        var b = Deck.getShuffledCardIndices(Cards.MakeWorld(42).Random);
        var c = Deck.getShuffledCardIndices(Cards.MakeWorld(43).Random);

        // Sorted, the list must be exactly 0 to 53, which rules out a missing, repeated or foreign
        // position in one check.
        Assert.Equal(Enumerable.Range(0, 54), a.Order());
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        Assert.NotEqual(Enumerable.Range(0, 54), a);
    }

    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 7 })]
    [InlineData(new[] { 5, 5, 9 })]
    public void Shuffling_keeps_every_entry_and_empties_the_input(int[] entries)
    {
        var input = entries.ToList();

        // The shuffle moves entries out of the list it is given, so a caller that still needs the
        // list must pass a copy.
        var result = Deck.shuffleIndexes(Cards.MakeWorld().Random, input);

        Assert.Empty(input);
        // Comparing sorted lists counts duplicates too: 5, 5, 9 must come back with both fives.
        Assert.Equal(entries.Order(), result.Order());
    }

    /// <summary>A source stuck at one end of its range: the last integer below the bound, or the largest real below 1.</summary>
    private sealed class StuckSource(bool top) : Random
    {
        public override int Next(int minValue, int maxValue) => top ? maxValue - 1 : minValue;

        public override int Next(int maxValue) => top ? maxValue - 1 : 0;

        public override double NextDouble() => top ? Math.BitDecrement(1.0) : 0.0;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shuffle_at_either_end_of_the_random_range_still_lays_every_card_once(bool top)
    {
        // At the top end a real draw scaled to the list and truncated lands one past its last entry.
        var order = Deck.getShuffledCardIndices(new GameRandom(new StuckSource(top)));

        // Taking the first remaining entry each time gives 0, 1, 2 up to 53; taking the last each
        // time gives 53 down to 0.
        var expected = Enumerable.Range(0, 54);
        Assert.Equal(top ? expected.Reverse() : expected, order);
    }

    [Fact]
    public void Every_card_lands_in_every_place_about_equally_often()
    {
        // 5400 shuffles: each (card, place) pair is expected 100 times. A biased draw (one that never
        // leaves a card in place, or favours the ends) falls far outside these bounds.
        var random = Cards.MakeWorld(2024).Random;
        // Rows are cards (creation positions), columns the places they landed in.
        var counts = new int[54, 54];
        for (var n = 0; n < 5400; n++)
        {
            var order = Deck.getShuffledCardIndices(random);
            for (var place = 0; place < 54; place++)
            {
                counts[order[place], place]++;
            }
        }

        for (var card = 0; card < 54; card++)
        {
            for (var place = 0; place < 54; place++)
            {
                // With 100 expected, the standard deviation is about 10, so the bounds lie some
                // five and six deviations out. That leaves room for all 2916 pairs, and the fixed
                // seed makes the outcome repeatable.
                Assert.InRange(counts[card, place], 50, 160);
            }
        }
    }

    [Fact]
    public void The_same_list_gives_two_fresh_decks_the_same_pile()
    {
        // The worlds of the two decks have other seeds than the list, so equal piles can only come
        // from the list.
        var indices = Deck.getShuffledCardIndices(Cards.MakeWorld(5).Random);
        var one = Cards.MakeDeck(Cards.MakeWorld(100)).mCards.ToList();
        var two = Cards.MakeDeck(Cards.MakeWorld(200)).mCards.ToList();
        // Copied first because applyCardIndices reorders the list it is given.
        var creation = one.ToList();

        Assert.True(Deck.applyCardIndices(one, indices));
        Assert.True(Deck.applyCardIndices(two, indices));

        Assert.Equal(one.Select(Cards.Values), two.Select(Cards.Values));
        for (var k = 0; k < 54; k++)
        {
            // Entry k names the card that goes to place k, not the place card k goes to: if
            // indices[0] is 33, blue 7 lies first.
            Assert.Same(creation[indices[k]], one[k]);
        }
    }

    [Fact]
    public void The_identity_list_leaves_creation_order_red_zero_first_and_the_wild_on_top()
    {
        var pile = Cards.MakeDeck(Cards.MakeWorld()).mCards.ToList();
        var creation = pile.ToList();

        Assert.True(Deck.applyCardIndices(pile, Enumerable.Range(0, 54).ToList()));

        Assert.Equal(creation, pile);
        Assert.Equal("r0", Cards.Code(pile[0]));
        Assert.Equal("W", Cards.Code(pile[^1]));
    }

    [Fact]
    public void A_list_names_creation_positions_even_when_the_pile_was_reordered()
    {
        var world = Cards.MakeWorld();
        var deck = Cards.MakeDeck(world);
        var creation = deck.mCards.ToList();
        deck.shuffleCards();
        var pile = deck.mCards.ToList();
        // Guards the test itself: had the shuffle changed nothing, the last check would pass
        // without any reordering.
        Assert.NotEqual(creation, pile);

        // The identity list restores creation order, so a position is worked out from the card and
        // not from where it lies in the pile.
        Assert.True(Deck.applyCardIndices(pile, Enumerable.Range(0, 54).ToList()));

        Assert.Equal(creation, pile);
    }

    /// <summary>
    /// The last three lists have the right length of 54, so counting entries is not enough to
    /// refuse them. "A position twice" has 0 twice and lacks 53; "negative" has -1 where 0 is
    /// missing.
    /// </summary>
    public static TheoryData<string, int[]> BadLists => new()
    {
        { "too short", Enumerable.Range(0, 53).ToArray() },
        { "too long", Enumerable.Range(0, 55).ToArray() },
        { "a position twice", [.. Enumerable.Range(0, 53), 0] },
        { "out of range", [.. Enumerable.Range(0, 53), 54] },
        { "negative", [.. Enumerable.Range(1, 53), -1] },
    };

    [Theory]
    [MemberData(nameof(BadLists))]
    public void A_list_that_would_lose_or_double_a_card_leaves_the_pile_untouched(string why, int[] indices)
    {
        var pile = Cards.MakeDeck(Cards.MakeWorld()).mCards.ToList();
        var before = pile.ToList();

        Assert.False(Deck.applyCardIndices(pile, indices), why);

        Assert.Equal(before, pile);
    }

    /// <summary>
    /// The third case is the subtle one: a red 13 in place of green 0 gives 13 x 0 + 13 = 13, the
    /// very position of the card it replaced. All 54 positions then seem present, so the rank
    /// itself has to be checked.
    /// </summary>
    [Theory]
    [InlineData(1, CARD_COLORS.COLOR_BLACK, 5)]
    [InlineData(1, CARD_COLORS.COLOR_RED, 13)]
    [InlineData(13, CARD_COLORS.COLOR_RED, 13)]
    [InlineData(1, CARD_COLORS.COLOR_NONE, 0)]
    [InlineData(1, CARD_COLORS.COLOR_RED, -1)]
    public void A_pile_with_a_card_the_deck_does_not_have_in_place_of_one_it_has_is_not_reordered(int replaced, CARD_COLORS colour, int rank)
    {
        var pile = Cards.MakeDeck(Cards.MakeWorld()).mCards.ToList();
        pile[replaced].COLOR = colour;
        pile[replaced].RANK = rank;
        var before = pile.ToList();

        // The reversed list would move every card, so a pile wrongly accepted would show in the
        // next check; the identity list could hide it.
        Assert.False(Deck.applyCardIndices(pile, Enumerable.Range(0, 54).Reverse().ToList()));
        Assert.Equal(before, pile);
    }

    [Fact]
    public void A_pile_that_is_not_one_whole_deck_is_not_reordered()
    {
        var pile = Cards.MakeDeck(Cards.MakeWorld()).mCards.ToList();
        // The red reverse now stands twice and the red skip is gone, while the count is still 54.
        pile[10] = pile[11];
        var before = pile.ToList();

        Assert.False(Deck.applyCardIndices(pile, Enumerable.Range(0, 54).ToList()));
        Assert.Equal(before, pile);

        pile.RemoveAt(0);
        Assert.False(Deck.applyCardIndices(pile, Enumerable.Range(0, 54).ToList()));
    }

    [Fact]
    public void Shuffling_the_deck_keeps_its_cards_and_draws_them_in_the_new_order()
    {
        var deck = Cards.MakeDeck(Cards.MakeWorld(9));
        var before = deck.mCards.ToHashSet();

        deck.shuffleCards();

        Assert.Equal(54, deck.mCards.Count);
        Assert.True(before.SetEquals(deck.mCards));
        for (var i = 0; i < 54; i++)
        {
            // The scene objects must follow the list: shuffling only mCards would leave the cards
            // drawn in their old order.
            Assert.Equal(i, deck.mCards[i].SceneObject.GetSiblingIndex());
        }
    }
}
