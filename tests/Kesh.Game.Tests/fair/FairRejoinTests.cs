/*
 * Cuts one client's connection in the middle of a fair round and checks that the seat comes back
 * to the server's view and plays on with the others to one shared result. One OnlineHarness drives
 * all the clients, and RunUntil steps them until a condition holds or its limit runs out. The
 * order of the waits matters: isRejoining is false both before the cut is noticed and after the
 * return, so the test must see it true first.
 */
using Kesh.Game.Tests.online;
using Kesh.Rooms.Fair;

namespace Kesh.Game.Tests.fair;

/// <summary>A fair seat whose connection was cut comes back to the server's table, not a client's.</summary>
[Collection("GameStatics")]
public sealed class FairRejoinTests
{
    private static FairSettings Fair => new() { Random = true, DealSeconds = 2, GapSeconds = 0.5 };

    private static int[] Ids(Player p) => [.. p.mCards.Select(k => Deck.getDeckPosition(k.COLOR, k.RANK)).Order()];

    [Theory]
    [InlineData(3, 5)]
    [InlineData(4, 7)]
    public void A_seat_cut_mid_round_is_drawn_again_from_its_view_and_plays_to_the_end(int seats, int seed)
    {
        using var h = new OnlineHarness(seats, seats, seed, rejoinSeconds: MatchManager.REJOIN_WINDOW, fair: Fair);
        Assert.True(h.RunUntil(() => h.Clients.All(c => c.Table.fairTable is { turnSerial: > 2 }), 120), "no fair round ran: " + h.Logs());

        var cut = h.Clients[1];
        // Taken before the cut and read again after the return, so the comparisons below rely on
        // the table going on with this same view object.
        var view = cut.Table.fairTable!;
        h.Cut(cut);

        Assert.True(h.RunUntil(() => cut.Match.isRejoining && cut.Table.reconnectingText is not null, 10), "the cut was not noticed: " + h.Logs());
        Assert.True(h.RunUntil(() => !cut.Match.isRejoining, 60), "the seat did not come back: " + h.Logs());
        Assert.Single(cut.Match.rejoinTimes);
        Assert.Null(cut.Table.reconnectingText);

        // Skipped if the round ended while the seat was away, because the end opens the hands and
        // the others would no longer be mere backs.
        if (view.winOrder is null)
        {
            // What it shows is the server's view: its own hand by identity, the others as backs, no pile of its own.
            Assert.True(h.RunUntil(() => cut.Table.isFairSettled, 5));
            var table = cut.Table;
            Assert.Equal([.. view.hand.Order()], Ids(table.mPlayers[0]));
            foreach (var p in table.mPlayers.Skip(1))
            {
                Assert.Empty(p.mCards);
                Assert.Equal(view.countOf(p.mID), table.fairBackCount(p.mID));
            }

            Assert.Empty(table.mCards);
            // With no discards the right side is null, so the view must then name no top card
            // either.
            Assert.Equal(view.topCard, table.mDroppedCards.Count > 0 ? Deck.getDeckPosition(table.mDroppedCards[^1].COLOR, table.mDroppedCards[^1].RANK) : null);
        }

        Assert.True(h.RunUntil(() => h.Clients.All(c => c.Table.isRoundFinished), 900), "the round did not end: " + h.Logs());
        Assert.Single(h.Clients.Select(c => string.Join(",", c.Table.fairTable!.winOrder!)).Distinct());
        Assert.All(h.Clients, c =>
        {
            Assert.DoesNotContain(c.Log.Lines, l => l.Text.Contains("refused an act", StringComparison.Ordinal));
            Assert.DoesNotContain(c.Log.Lines, l => l.Text.Contains("gave up the seat", StringComparison.Ordinal));
        });
    }
}
