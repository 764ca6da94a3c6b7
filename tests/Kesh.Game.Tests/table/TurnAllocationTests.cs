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

    [Theory]
    [InlineData(13)]
    [InlineData(21)]
    [InlineData(5)]
    public void A_computer_turns_routine_body_and_landing_call_are_used_again(int seed)
    {
        // The log is off, as a window's is at its usual level: what is left is the table's own.
        using var h = new TableHarness(4, seed, autoPlay: true, frame: 1.0 / 30.0);
        Assert.True(h.RunToFirstTurn());
        h.Run(20);
        h.Log.Enabled = false;
        var bytes = new long[40];
        var n = 0;
        var serial = h.Table.turnSerial;
        var start = serial;
        var before = GC.GetAllocatedBytesForCurrentThread();
        h.RunUntil(() => h.Table.turnSerial >= start + bytes.Length || h.Table.mIsGameOver, 600, () =>
        {
            if (h.Table.turnSerial != serial && n < bytes.Length)
            {
                var now = GC.GetAllocatedBytesForCurrentThread();
                bytes[n++] = now - before;
                serial = h.Table.turnSerial;
                before = now;
            }
        });
        Assert.True(n >= 8, $"only {n} turns");

        // Every computer turn runs a routine (its record and its body) and, when it lays, the card's landing
        // call: all of them are the table's own, used again, so the cheapest turns cost less than one delegate.
        // What some turns still cost (a refill, a penalty, a call) is another matter.
        Array.Sort(bytes, 0, n);
        Assert.True(bytes[0] < 64, $"the cheapest turn allocated {bytes[0]} B: {string.Join(' ', bytes.Take(n))}");
    }
}
