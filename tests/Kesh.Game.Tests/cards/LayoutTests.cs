/*
 * Checks where HandLayout puts the cards of a hand and how it shifts the anchor that holds them.
 * Seat moves cards from a real deck under an anchor, then a test calls the layout and runs the
 * world for half a second, because the moves are spread over time and positions are only final
 * afterwards. The direction depends on the seat and the number of seats: hands lie along x or y,
 * and the anchor shifts along the same axis.
 */
using System.Numerics;
using Kesh.Platform.Scene;

namespace Kesh.Game.Tests.Cards;

[Collection("GameStatics")]
public sealed class LayoutTests
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so no case sees cards or anchors moved by
    /// another.
    /// </summary>
    private readonly World _world = Cards.MakeWorld();
    private readonly Deck _deck;

    public LayoutTests() => _deck = Cards.MakeDeck(_world);

    /// <summary>A seat's hand of the deck's cards named by code, made children of an anchor at a world position.</summary>
    private (Player Player, SceneObject Anchor) Seat(int seat, Vector3 anchorWorld, string hand)
    {
        var anchor = _world.CreateObject("hand" + seat);
        anchor.Transform.Position = anchorWorld;
        var player = new Player { mSeatID = seat };
        foreach (var code in hand.Split(' '))
        {
            // Codes are unique within a deck, so First finds the one card meant. It throws if a
            // code names no card.
            var card = _deck.mCards.First(c => Cards.Code(c) == code);
            card.SceneObject.SetParent(anchor);
            player.mCards.Add(card);
        }

        return (player, anchor);
    }

    [Theory]
    [InlineData(4, 0, true, 70.85f)]
    [InlineData(4, 2, true, 30.35f)]
    [InlineData(4, 1, false, 30.35f)]
    [InlineData(3, 3, false, 30.35f)]
    [InlineData(2, 0, true, 70.85f)]
    [InlineData(2, 1, true, 30.35f)]
    public void A_sorted_hand_lies_along_its_seats_axis(int seats, int seat, bool alongX, float gap)
    {
        var anchorWorld = new Vector3(-2.5f, 1.5f, 0);
        var (player, anchor) = Seat(seat, anchorWorld, "y7 W r3 y1");

        HandLayout.sortCards(player, anchor, seats);
        _world.RunFor(0.5);

        // Yellow comes first because its lowest rank, 1, is below red's 3; the colourless wild
        // goes last.
        Assert.Equal("y1 y7 r3 W", Cards.Codes(player.mCards));
        for (var i = 0; i < 4; i++)
        {
            var card = player.mCards[i];
            // Local targets add the anchor's world coordinates to the offsets; a two-seat hand keeps local y 0.
            var expected = alongX
                ? new Vector3(anchorWorld.X + (i * gap), seats == 2 ? 0 : anchorWorld.Y, 0)
                : new Vector3(anchorWorld.X, anchorWorld.Y + (i * gap), 0);
            // For seat 0 of four, the third card (i = 2) belongs at x = -2.5 + 2 x 70.85 = 139.2
            // with y at 1.5.
            Assert.Equal(expected.X, card.Transform.LocalPosition.X, 3);
            Assert.Equal(expected.Y, card.Transform.LocalPosition.Y, 3);
            // Sibling order follows the sorted hand, so it has to be updated together with the
            // positions.
            Assert.Equal(i, card.SceneObject.GetSiblingIndex());
        }
    }

    [Theory]
    [InlineData(4, 0, true)]
    [InlineData(4, 1, false)]
    [InlineData(4, 2, true)]
    [InlineData(3, 3, false)]
    [InlineData(2, 1, true)]
    public void A_hand_past_seven_cards_moves_its_anchor_back_and_returns_at_seven(int seats, int seat, bool alongX)
    {
        var start = new Vector3(1f, -2f, 0);
        var (player, anchor) = Seat(seat, start, "r0 r1 r2 r3 r4 r5 r6 r7");

        // Eight cards are one past seven, which gives a shift of 0.05 towards the negative end of
        // the seat's axis.
        HandLayout.shiftPlaceHolderCard(anchor, start, seat, seats, player.mCards.Count);
        _world.RunFor(0.5);
        var moved = anchor.Transform.Position;

        Assert.Equal(alongX ? start.X - 0.05f : start.X, moved.X, 4);
        Assert.Equal(alongX ? start.Y : start.Y - 0.05f, moved.Y, 4);

        player.mCards.RemoveAt(7);
        // The shift is taken from the starting place and not from the current one, so seven cards
        // bring the anchor exactly back.
        HandLayout.shiftPlaceHolderCard(anchor, start, seat, seats, player.mCards.Count);
        _world.RunFor(0.5);

        Assert.Equal(start.X, anchor.Transform.Position.X, 4);
        Assert.Equal(start.Y, anchor.Transform.Position.Y, 4);
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(7, 0f)]
    [InlineData(8, 0.05f)]
    [InlineData(12, 0.25f)]
    public void The_anchor_shift_grows_with_the_hand(int cards, float shift) =>
        Assert.Equal(shift, HandLayout.getPlaceHolderShift(cards), 5);

    [Fact]
    public void Anchors_go_back_to_their_cached_places_at_once_even_mid_shift()
    {
        var anchors = new SceneObject?[4];
        for (var i = 0; i < 4; i++)
        {
            anchors[i] = _world.CreateObject("hand" + i);
            anchors[i]!.Transform.Position = new Vector3(i, -i, 0);
        }

        var cached = new List<Vector3>();
        HandLayout.cacheCardPlaceHoldersInitPos(anchors, cached);
        Assert.Equal(anchors.Select(a => a!.Transform.Position), cached);

        // Starts a shift for 20 cards that the 0.1 second run below is meant to leave unfinished.
        HandLayout.shiftPlaceHolderCard(anchors[0], cached[0], 0, 4, 20);
        anchors[3]!.Transform.Position = new Vector3(9, 9, 0);
        _world.RunFor(0.1);

        // The count of 3 limits the reset to the first three anchors, so the one at index 3 keeps
        // the place it was given above.
        HandLayout.resetCardPlaceHolders(anchors, cached, 3);
        // Runs on after the reset, so that a shift still in progress would pull anchor 0 away and
        // fail the exact comparison.
        _world.RunFor(0.5);

        Assert.Equal(cached[0], anchors[0]!.Transform.Position);
        Assert.Equal(new Vector3(9, 9, 0), anchors[3]!.Transform.Position);
    }
}
