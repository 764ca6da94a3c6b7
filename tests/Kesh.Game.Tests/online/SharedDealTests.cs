/*
 * Checks how the card order is made from the members' values and what a table does with a message
 * that does not fit. The pure functions of SharedDeal come first. The other tests build on Table,
 * which gives three clients fixed values so that the test can work out the expected order itself.
 * Forged parts then enter through a client's Send or straight through dispatch, with the third
 * client hung where a member must be silent or hostile. Results are read from lastDealtOrder,
 * isTableBroken, the notice on the table and the log.
 */
using Kesh.Rooms;

namespace Kesh.Game.Tests.online;

/// <summary>The card order comes from every member's value, committed before any is shown, and every table checks it.</summary>
[Collection("GameStatics")]
public class SharedDealTests
{
    /// <summary>
    /// Ids of the log lines these tests look for; they have to match the ids the game logs under.
    /// </summary>
    private const int RefusedEvent = 55;
    private const int DealLateEvent = 58;

    /// <summary>
    /// Repeats one byte to the full length of a deal value, so a forged value is refused for what
    /// it says and not for its size.
    /// </summary>
    private static byte[] Value(byte b) => Enumerable.Repeat(b, SharedDeal.VALUE_BYTES).ToArray();

    [Fact]
    public void TheOrderIsAWholeDeckThatAnyOneValueChangesAndThatDoesNotHangOnTheListsOrder()
    {
        var values = new List<(int, byte[])> { (1, Value(1)), (2, Value(2)), (3, Value(3)) };
        var order = SharedDeal.orderOf(1, values);
        Assert.True(MatchManager.isCardOrder([.. order]));
        // The same three members listed as 3, 1, 2 must give the same order, since tables may
        // receive the values in different sequences.
        Assert.Equal(order, SharedDeal.orderOf(1, [values[2], values[0], values[1]]));

        // Each member alone, whatever the others sent, moves the order.
        for (var i = 0; i < values.Count; i++)
        {
            // Copies the list and replaces one entry: for i = 1 the values are 1, 9 and 3. No
            // member holds 9, so each pass is a true change.
            var changed = new List<(int, byte[])>(values) { [i] = (values[i].Item1, Value(9)) };
            Assert.NotEqual(order, SharedDeal.orderOf(1, changed));
        }

        // The deal number goes into the order too, so the same values give another order in deal
        // 2.
        Assert.NotEqual(order, SharedDeal.orderOf(2, values));

        // A commitment is bound to its actor: one member's cannot be passed off as another's.
        Assert.NotEqual(SharedDeal.commitmentOf(1, 1, Value(5)), SharedDeal.commitmentOf(1, 2, Value(5)));
        Assert.True(SharedDeal.isHex32(SharedDeal.commitmentOf(1, 1, Value(5))));
    }

    /// <summary>Three clients with known values; with <paramref name="hangLast"/> the last hangs on joining and sends nothing.</summary>
    private static OnlineHarness Table(int seed, bool hangLast)
    {
        var h = new OnlineHarness(3, 3, seed);
        foreach (var c in h.Clients)
        {
            // Clients 0, 1 and 2 get values of 1, 2 and 3. The array is made once outside the
            // lambda, so every call for the contribution returns the same value.
            var v = Value((byte)(c.Index + 1));
            c.Match.mDealContribution = () => v;
        }

        if (hangLast)
        {
            var last = h.Clients[2];
            // The last client must be in the room before it hangs, or the table would not fill and
            // no deal would begin. The second wait returns once the other two are gathering, with
            // only the third part still to come.
            Assert.True(h.RunUntil(() => last.Room is { InRoom: true }, 20), "the last never joined");
            last.Frozen = true;
            Assert.True(h.RunUntil(() => h.Clients.Take(2).All(c => c.Match.isGatheringDeal), 20), h.Logs());
        }

        return h;
    }

    [Fact]
    public void EveryTableDealsTheOrderAllTheMembersValuesGive()
    {
        using var h = Table(60, hangLast: false);
        Assert.True(h.RunUntil(() => h.AllStarted, 40), h.Logs());
        // The first deal has number 1. Values are paired with actor numbers and not client
        // indexes, because the order is computed over actors.
        var expected = SharedDeal.orderOf(1, [.. h.Clients.Select(c => (c.Actor, Value((byte)(c.Index + 1))))]);
        Assert.All(h.Clients, c => Assert.Equal(expected, c.Match.lastDealtOrder));
    }

    [Fact]
    public void AStackedOrderFromTheMasterIsRefusedOnEveryTableAndNothingIsDealt()
    {
        using var h = Table(61, hangLast: false);
        // Waits only until the master is gathering, so that the stacked order can arrive before
        // the one the values give.
        Assert.True(h.RunUntil(() => h.Clients.Any(c => c.Match.isMasterClient() && c.Match.isGatheringDeal), 20), h.Logs());
        var master = h.Clients.First(c => c.Match.isMasterClient());

        // Ahead of the order the values give: a deck in the order it was made.
        master.Send("setCardIndices", CallTarget.All, Enumerable.Range(0, 54).ToArray());
        var honest = h.Clients.Where(c => c != master).ToList();
        Assert.True(h.RunUntil(() => honest.All(c => c.Match.isTableBroken), 20), h.Logs());
        // Runs on after the refusal, so that a deal still under way would show up as cards or as a
        // second refusal in the log.
        h.Run(3);
        foreach (var c in honest)
        {
            Assert.Contains($"the master sent a card order the rules do not give (actor {master.Actor}", c.Table.mNotificationText!.Text, StringComparison.Ordinal);
            Assert.Null(c.Match.lastDealtOrder);
            Assert.All(c.Table.mPlayers, p => Assert.Empty(p.mCards));
            Assert.Equal(1, c.Log.Count(RefusedEvent));
        }
    }

    /// <summary>
    /// The first commits to one value and shows another, 7 against 8. The second commits to and
    /// shows 1, the value client 0 holds. The third is a seat removal sent in the master's name
    /// before the wait is over.
    /// </summary>
    public enum Forgery
    {
        ValueNotCommitted,
        ValueOfAnotherMember,
        RemovalBeforeTheWait,
    }

    [Theory]
    [InlineData(Forgery.ValueNotCommitted, "a member sent a deal value")]
    [InlineData(Forgery.ValueOfAnotherMember, "a member sent a deal value")]
    [InlineData(Forgery.RemovalBeforeTheWait, "the master sent a seat removal")]
    public void APartOfTheDealTheRulesDoNotGiveIsRefusedByEveryHonestTable(Forgery forgery, string notice)
    {
        using var h = Table(62, hangLast: true);
        var honest = h.Clients.Take(2).ToList();
        var hostile = h.Clients[2].Actor;
        var master = honest.First(c => c.Match.isMasterClient());
        var value = forgery == Forgery.ValueOfAnotherMember ? Value(1) : Value(7);
        // Messages go straight into each honest table, and dispatch tells by its result whether
        // the table took them.
        foreach (var c in honest)
        {
            var deal = c.Match.dealNumber;
            if (forgery == Forgery.RemovalBeforeTheWait)
            {
                Assert.False(c.Match.dispatch(new RemoteCall(RemoteCallCatalogue.SEAT_REMOVED, master.Actor, [hostile, 0])));
                continue;
            }

            // The hostile member's commitment, as it would have sent it; every table then shows its own value.
            Assert.True(c.Match.dispatch(new RemoteCall(RemoteCallCatalogue.DEAL_COMMIT, hostile, [deal, SharedDeal.commitmentOf(deal, hostile, value)])));
            // A repeated commitment is turned down without breaking the table: the notice and the
            // single refusal checked at the end belong to the value shown later.
            Assert.False(c.Match.dispatch(new RemoteCall(RemoteCallCatalogue.DEAL_COMMIT, hostile, [deal, SharedDeal.commitmentOf(deal, hostile, value)])));
        }

        if (forgery != Forgery.RemovalBeforeTheWait)
        {
            // Lets the honest clients, which now have all the commitments, go on to show their
            // values before the forged one arrives.
            h.Run(1);
            var shown = forgery == Forgery.ValueNotCommitted ? Value(8) : value;
            foreach (var c in honest)
            {
                Assert.False(c.Match.dispatch(new RemoteCall(RemoteCallCatalogue.DEAL_REVEAL, hostile, [c.Match.dealNumber, Convert.ToHexStringLower(shown)])));
            }
        }

        h.Run(3);
        foreach (var c in honest)
        {
            Assert.True(c.Match.isTableBroken, h.Logs());
            Assert.Contains(notice + " the rules do not give", c.Table.mNotificationText!.Text, StringComparison.Ordinal);
            Assert.Null(c.Match.lastDealtOrder);
            Assert.Equal(1, c.Log.Count(RefusedEvent));
        }
    }

    [Fact]
    public void AMemberThatSendsNoPartInTimeIsToldAndTakenOffAndTheOthersDealAmongThemselves()
    {
        using var h = Table(63, hangLast: true);
        var honest = h.Clients.Take(2).ToList();
        var late = h.Clients[2].Actor;
        var master = honest.First(c => c.Match.isMasterClient());
        // Two seconds short of the wait nothing may be dealt yet; the next step allows ten more
        // for the removal, the deal and the first turn.
        h.Run(MatchManager.DEAL_WAIT - 2);
        Assert.All(honest, c => Assert.Null(c.Match.lastDealtOrder));

        Assert.True(h.RunUntil(() => honest.All(c => c.Table.turnSerial > 0), 10), h.Logs());
        // Worked out from the two remaining values, 1 and 2, and still as deal 1: taking the
        // silent member off does not start a new deal number.
        var expected = SharedDeal.orderOf(1, [.. honest.Select(c => (c.Actor, Value((byte)(c.Index + 1))))]);
        foreach (var c in honest)
        {
            Assert.Equal(expected, c.Match.lastDealtOrder);
            Assert.False(c.Table.findPlayer(late)!.mIsActive);
            // The same kind of removal that breaks a table when it comes too early is accepted
            // once the wait has run out.
            Assert.False(c.Match.isTableBroken);
        }

        Assert.Contains(master.Log.Lines, l => l.Id == DealLateEvent && l.Text.Contains($"actor {late}: it sent no commitment; told the room needs the newer version", StringComparison.Ordinal));
        // Only the two honest tables are compared, since the hung client never took part in the
        // deal.
        var disagreement = h.CheckTablesAgree(honest);
        Assert.True(disagreement is null, disagreement);
    }
}
