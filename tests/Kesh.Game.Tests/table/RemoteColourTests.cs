using Kesh.Platform.UI;
using Kesh.Rooms;
using static Kesh.Game.Constants;
using C = Kesh.Table.Constants.CARD_COLORS;

namespace Kesh.Game.Tests.table;

/// <summary>
/// A colourless card laid by a person at another client: its play and its colour arrive as relayed calls,
/// in either order, and the turn ends once, when both are in (and a draw four is dealt).
/// </summary>
[Collection("GameStatics")]
public class RemoteColourTests
{
    /// <summary>
    /// A person on another client sits after the local player's colourless card (seat 2 after a draw four,
    /// which seat 1 draws for; seat 1 after a wild): the local player lays it and picks green with the
    /// picker, and the turn then waits for that person's relayed play of a card of this rank.
    /// </summary>
    private static TableHarness RemoteTurn(int rank, out Card card, out int seat)
    {
        var h = new TableHarness(4, 21, autoPlay: false);
        Assert.True(h.RunToFirstTurn());
        Assert.Equal(0, h.Table.mCurPlayerIndex);
        seat = rank == RANK_WILD ? 2 : 1;
        using (var client = new InProcessRoomService().CreateClient("remote"))
        {
            client.SetLocalPlayerProperties(new Dictionary<string, object?> { ["isRealPlayer"] = true });
            h.Seat(seat).mRoomPlayer = client.LocalPlayer;
        }

        var mine = h.SetHand(0, (C.COLOR_BLACK, rank == RANK_WILD ? RANK_DRAW_FOUR : RANK_WILD), (C.COLOR_BLUE, 1), (C.COLOR_BLUE, 2))[0];
        card = h.SetHand(seat, (C.COLOR_BLACK, rank), (C.COLOR_GREEN, 5), (C.COLOR_GREEN, 6))[0];
        h.SetHand(3 - seat, (C.COLOR_RED, 8), (C.COLOR_BLUE, 5), (C.COLOR_BLUE, 6));
        h.SetHand(3, (C.COLOR_YELLOW, 1), (C.COLOR_YELLOW, 2), (C.COLOR_YELLOW, 3));
        h.RestartLocalTurn(C.COLOR_RED, 7);
        mine.onTap();
        h.Run(0.4);
        h.Table.mColorPickerDlg!.Find("dlg/Color1")!.GetComponent<Button>()!.SimulateClick();
        var remote = seat;
        Assert.True(h.RunUntil(() => h.Table.mCurPlayerIndex == remote, 5));
        Assert.Equal(C.COLOR_GREEN, h.Table.DROPPED_CARD_COLOR);

        // A person's seat is not played here: the turn waits for the relay.
        h.Run(2);
        Assert.Equal(3, h.Seat(seat).mCards.Count);
        return h;
    }

    private static void Relay(TableHarness h, int seat, Card card) =>
        h.Match.onCardDroppedByOtherPlayer(h.Seat(seat).mID, (int)card.COLOR, card.RANK, (int)card.ACTION, card.SCORE);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnotherPlayersWildTakesItsColourFromThatClientOnceWhetherTheColourOvertakesTheCardOrNot(bool colourFirst)
    {
        using var h = RemoteTurn(RANK_WILD, out var wild, out var seat);
        var t = h.Table;
        var serial = t.turnSerial;
        Relay(h, seat, wild);
        if (colourFirst)
        {
            // The colour waits for the landing: until then the card's colour is still open.
            h.Match.onColorChangedByPlayer(2);
            h.Run(0.2);
            Assert.Equal(serial, t.turnSerial);
            Assert.Equal(C.COLOR_BLACK, t.DROPPED_CARD_COLOR);
        }
        else
        {
            h.Run(0.5);
            Assert.True(t.isColourlessCardWaiting());

            // Neither a colour out of range nor the local picker, which is not this card's, chooses it.
            t.onColorChangedByOther(7);
            t.onColorChangedByOther(-1);
            t.onColorButton(3);
            h.Run(3);
            Assert.Equal(C.COLOR_BLACK, t.DROPPED_CARD_COLOR);
            Assert.Equal(serial, t.turnSerial);
            h.Match.onColorChangedByPlayer(2);
        }

        Assert.True(h.RunUntil(() => t.turnSerial != serial, 1));
        Assert.Equal(C.COLOR_BLUE, t.DROPPED_CARD_COLOR);
        Assert.Equal(3, t.mCurPlayerIndex);
        Assert.Equal(serial + 1, t.turnSerial);
        Assert.Equal(2, h.Seat(seat).mCards.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnotherPlayersDrawFourEndsTheTurnOnlyOnceItsColourIsInAndTheFourCardsAreDealt(bool colourFirst)
    {
        using var h = RemoteTurn(RANK_DRAW_FOUR, out var four, out var seat);
        var t = h.Table;
        var serial = t.turnSerial;
        var victim = h.Seat(2).mCards.Count;
        var start = h.World.Time;
        Relay(h, seat, four);
        if (colourFirst)
        {
            h.Run(0.5);
            h.Match.onColorChangedByPlayer(2);

            // A second colour for the same card, while the four are dealt, changes nothing.
            h.Run(0.2);
            h.Match.onColorChangedByPlayer(3);
            Assert.Equal(C.COLOR_BLUE, t.DROPPED_CARD_COLOR);
            Assert.True(h.RunUntil(() => t.turnSerial != serial, 4));

            // Landing 0.3 s, then four cards half a second apart, the last wait included.
            Assert.Equal(2.3, h.World.Time - start, 0.05);
        }
        else
        {
            h.Run(3.5);
            Assert.Equal(victim + 4, h.Seat(2).mCards.Count);
            Assert.Equal(serial, t.turnSerial);
            Assert.Equal(C.COLOR_BLACK, t.DROPPED_CARD_COLOR);
            h.Match.onColorChangedByPlayer(2);
            Assert.Equal(serial + 1, t.turnSerial);
        }

        Assert.Equal(C.COLOR_BLUE, t.DROPPED_CARD_COLOR);
        Assert.Equal(victim + 4, h.Seat(2).mCards.Count);
        Assert.Equal(3, t.mCurPlayerIndex);
        Assert.Equal(serial + 1, t.turnSerial);
    }

    [Fact]
    public void AfterAnotherPlayersRelayedDrawTheNextTurnLeavesOnlyItsOwnClockRunning()
    {
        using var h = RemoteTurn(RANK_WILD, out _, out var seat);
        var t = h.Table;
        Assert.True(h.TimerOf(seat).coolingDown);

        // Nothing stops that player's clock here but the next turn: its draw is all this client sees.
        h.Match.onAddNewCardToPlayer(h.Seat(seat).mID);
        Assert.True(h.RunUntil(() => t.mCurPlayerIndex != seat, 1));
        Assert.Equal(4, h.Seat(seat).mCards.Count);
        Assert.All(Enumerable.Range(0, 4), s => Assert.Equal(s == t.mCurPlayerIndex, h.TimerOf(s).coolingDown));
    }
}
