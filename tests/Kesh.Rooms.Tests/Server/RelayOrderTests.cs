/*
 * Feeds sequence numbers to RelayOrder out of order and records the method names it hands on.
 * Arrive names each call after its number, so the delivered list shows the order directly.
 */
using Kesh.RoomServer.Grains;

namespace Kesh.Rooms.Tests.Server;

public class RelayOrderTests
{
    private readonly RelayOrder _order = new();
    private readonly List<string> _delivered = [];

    private bool Arrive(long sequence, string member = "a") =>
        _order.Accept(new RelayRequest(member, sequence, 1, 0, $"m{sequence}", [], 0), c => _delivered.Add(c.Method));

    [Fact]
    public void Calls_that_overtake_wait_for_those_sent_before_them()
    {
        _order.Add("a");
        // 2 and 3 wait until 1 arrives, then 5 waits for 4.
        foreach (var s in new long[] { 0, 2, 3, 1, 5, 4 })
        {
            Arrive(s);
        }

        Assert.Equal(["m0", "m1", "m2", "m3", "m4", "m5"], _delivered);
    }

    [Fact]
    public void A_gap_that_never_fills_is_given_up_on_and_non_members_are_refused()
    {
        _order.Add("a");
        Arrive(0);
        // Number 1 never comes: 0 plus the 32 calls from 2 to 33 makes 33 delivered.
        for (long s = 2; s < 34; s++)
        {
            Arrive(s);
        }

        Assert.Equal(33, _delivered.Count);
        Assert.Equal("m33", _delivered[^1]);
        Assert.False(Arrive(0, "stranger"));

        _order.Remove("a");
        Assert.False(Arrive(34));
    }
}
