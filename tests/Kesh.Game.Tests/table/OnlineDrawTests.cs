using Kesh.Game.Tests.online;
using Kesh.Platform.UI;
using Kesh.Rooms;
using static Kesh.Game.Constants;

namespace Kesh.Game.Tests.table;

/// <summary>One draw per turn at an online table: the clock after a draw, and a draw relayed twice.</summary>
[Collection("GameStatics")]
public class OnlineDrawTests
{
    [Fact]
    public void ADrawIsTheSeatsOneActOnlineTheClockThenPassesAndASecondRelayedDrawIsRefused()
    {
        using var h = new OnlineHarness(2, 2, 9, maxDelay: 0.1, autoPlay: false);
        Assert.True(h.RunUntil(() => h.AllStarted && h.Clients.Any(c => c.Table.mCurPlayerIndex == 0), 60), "no turn started");
        var a = h.Clients.First(c => c.Table.mCurPlayerIndex == 0);
        var b = h.Clients.First(c => c != a);
        var t = a.Table;
        var serial = t.turnSerial;
        Assert.True(h.RunUntil(() => b.Table.turnSerial == serial, 5));

        // The same card that fits goes on top of every client's draw pile, so the tables still agree.
        var fit = t.mCards.First(c => c.COLOR == t.DROPPED_CARD_COLOR && c.ACTION == ACTION_CARDS.None);
        foreach (var c in h.Clients)
        {
            var card = c.Table.mCards.First(x => x.COLOR == fit.COLOR && x.RANK == fit.RANK);
            c.Table.mCards.Remove(card);
            c.Table.mCards.Add(card);
        }

        var held = t.mPlayers[0].mCards.Count;
        var discards = t.mDroppedCards.Count;
        t.mDeckTapCard!.GetComponent<Button>()!.SimulateClick();
        Assert.Contains(fit.RANK, t.mPlayers[0].mCards.Where(c => c.COLOR == fit.COLOR).Select(c => c.RANK));

        // The drawn card fits but is not laid: when the clock runs out the seat passes with it.
        Assert.True(h.RunUntil(() => t.turnSerial != serial, Timer.TURN_TIME + 5), h.Logs());
        Assert.Equal(held + 1, t.mPlayers[0].mCards.Count);
        Assert.Equal(discards, t.mDroppedCards.Count);
        Assert.Equal(1, a.Log.Count(TableHarness.TimeOutEvent));

        // In the other seat's turn, its draw relayed twice gives it one card here.
        var next = t.turnSerial;
        Assert.True(h.RunUntil(() => b.Table.turnSerial == next, 5));
        var other = t.findPlayer(b.Actor)!;
        var before = other.mCards.Count;
        b.Send("onAddNewCardToPlayer", CallTarget.Others, b.Actor);
        b.Send("onAddNewCardToPlayer", CallTarget.Others, b.Actor);
        h.Run(1);
        Assert.Equal(before + 1, other.mCards.Count);
    }

    [Fact]
    public void OnlineTheClocksDrawForAnIdleSeatMovesTheTurnOnce()
    {
        using var h = new OnlineHarness(2, 2, 12, maxDelay: 0.1, autoPlay: false);
        Assert.True(h.RunUntil(() => h.AllStarted && h.Clients.Any(c => c.Table.mCurPlayerIndex == 0), 60), "no turn started");
        var a = h.Clients.First(c => c.Table.mCurPlayerIndex == 0);
        var t = a.Table;
        var serial = t.turnSerial;
        Assert.True(h.RunUntil(() => h.Clients.All(c => c.Table.turnSerial == serial), 5));

        // Alike on every client: the seat's hand becomes three blue cards of the draw pile, the card to match a
        // red one of another rank, and the card the seat will draw a green one that follows neither.
        var blues = t.mCards.Where(c => c.COLOR == CARD_COLORS.COLOR_BLUE && c.ACTION == ACTION_CARDS.None).Take(3).ToList();
        var top = t.mCards.First(c => c.COLOR == CARD_COLORS.COLOR_GREEN && c.ACTION == ACTION_CARDS.None && blues.All(b => b.RANK != c.RANK));
        var rank = Enumerable.Range(0, 10).First(r => r != top.RANK && blues.All(b => b.RANK != r));
        foreach (var c in h.Clients)
        {
            var pile = c.Table.mCards;
            var seat = c.Table.findPlayer(a.Actor)!;
            pile.InsertRange(0, seat.mCards);
            seat.mCards.Clear();
            foreach (var b in blues)
            {
                var card = pile.First(x => x.COLOR == b.COLOR && x.RANK == b.RANK);
                pile.Remove(card);
                seat.mCards.Add(card);
            }

            var next = pile.First(x => x.COLOR == top.COLOR && x.RANK == top.RANK);
            pile.Remove(next);
            pile.Add(next);
            (c.Table.DROPPED_CARD_COLOR, c.Table.DROPPED_CARD_RANK) = (CARD_COLORS.COLOR_RED, rank);
        }

        var hand = t.mPlayers[0].mCards;
        var held = hand.Count;
        Assert.True(h.RunUntil(() => t.turnSerial != serial, Timer.TURN_TIME + 5), h.Logs());
        Assert.Equal(1, a.Log.Count(TableHarness.TimeOutEvent));
        Assert.Equal(held + 1, hand.Count);

        // The other seat now has its turn, and keeps it: the draw moved the turn once.
        h.Run(3);
        Assert.All(h.Clients, c => Assert.Equal(serial + 1, c.Table.turnSerial));
        Assert.NotEqual(0, t.mCurPlayerIndex);
        Assert.Null(h.CheckTablesAgree());
    }
}
