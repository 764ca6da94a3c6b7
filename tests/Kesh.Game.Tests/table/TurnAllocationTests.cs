namespace Kesh.Game.Tests.table;

/// <summary>What every computer turn asks of the table (its view, the digest the replay keeps) allocates nothing.</summary>
[Collection("GameStatics")]
public class TurnAllocationTests
{
    [Fact]
    public void A_seats_view_and_the_tables_digest_allocate_nothing_and_the_view_reads_each_hands_own_clues()
    {
        using var h = new TableHarness(4, 13, autoPlay: true, frame: 1.0 / 30.0);
        Assert.True(h.RunToFirstTurn());
        h.Run(20);
        var player = h.Seat(h.Table.mCurPlayerIndex);
        _ = h.Table.viewOf(player);
        _ = TableHash.compute(h.Table.state);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var view = h.Table.viewOf(player);
        var digest = TableHash.compute(h.Table.state);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // The buffers hold room for a whole deck; the view gives each seat as many clues as it holds cards.
        for (var k = 1; k <= view.PlayOrderCounts!.Count; k++)
        {
            Assert.Equal(view.CountAt(k), view.CluesAt(k).Length);
        }

        Assert.Equal(digest, TableHash.compute(h.Table.state));
    }
}
