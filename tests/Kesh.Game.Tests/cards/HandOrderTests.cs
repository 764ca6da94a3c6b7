/*
 * Checks the order of cards within a hand and the ranking of players by hand size. Hands are
 * written as short codes and compared as text after HandLayout.getGroupedCards; the ranking tests
 * build players with Holding and sort them with PlayerSort. No world or deck is needed, since
 * loose cards are enough for both.
 */
using System.Numerics;
using Kesh.Platform.Scene;

namespace Kesh.Game.Tests.Cards;

public sealed class HandOrderTests
{
    [Theory]
    [InlineData("b7 r3 W b2 g3", "b2 b7 r3 g3 W")] // groups by lowest rank; red and green tie, red came first
    [InlineData("b2 b7 r3 g3 W", "b2 b7 r3 g3 W")] // a sorted hand stays as it is
    [InlineData("g3 r3", "g3 r3")]
    [InlineData("r3 g3", "r3 g3")]
    [InlineData("W +4", "+4 W")]
    [InlineData("W y9 +4 r0", "r0 y9 +4 W")] // colourless last whatever they follow
    [InlineData("g12 g10 g1 g11", "g1 g10 g11 g12")]
    [InlineData("y12 r10 y0 r1 b11", "y0 y12 r1 r10 b11")]
    [InlineData("r5", "r5")]
    [InlineData("", "")]
    public void Hands_are_grouped_by_colour_and_ordered_by_rank(string hand, string expected)
    {
        var cards = Cards.Hand(hand);
        var before = cards.ToList();

        var sorted = HandLayout.getGroupedCards(cards);

        Assert.Equal(expected, Cards.Codes(sorted));
        // Sorting returns a new list and must leave the given hand in its old order.
        Assert.Equal(before, cards);
    }

    [Theory]
    [InlineData(new[] { 3, 0, 5, 2 }, 1)]
    [InlineData(new[] { 6, 7, 1, 0 }, 3)]
    [InlineData(new[] { 4, 0 }, 1)]
    [InlineData(new[] { 0, 9, 9 }, 0)]
    public void Players_rank_by_cards_in_hand_the_winner_first(int[] handSizes, int winnerSeat)
    {
        // The index in the array becomes the seat, so the winner can still be recognised after the
        // sort.
        var players = handSizes.Select((n, seat) => Holding(seat, n)).ToList();

        players.Sort(new PlayerSort());

        Assert.Equal(winnerSeat, players[0].mSeatID);
        // The whole list must rise by hand size. Players with equal hands, as in 0, 9, 9, may come
        // in either order.
        Assert.Equal(handSizes.Order(), players.Select(p => p.mCards.Count));
    }

    [Theory]
    [InlineData(5, 2, 1)]
    [InlineData(2, 5, -1)]
    [InlineData(3, 3, 0)]
    [InlineData(0, 0, 0)]
    public void The_comparer_answers_by_hand_size(int lhs, int rhs, int expected) =>
        Assert.Equal(expected, new PlayerSort().Compare(Holding(0, lhs), Holding(1, rhs)));

    /// <summary>
    /// Only the number of cards matters to the comparer, so the hand is simply r0, r1 and so on.
    /// </summary>
    private static Player Holding(int seat, int cards) => new()
    {
        mSeatID = seat,
        mCards = [.. Enumerable.Range(0, cards).Select(r => Cards.Make("r" + r))],
    };
}
