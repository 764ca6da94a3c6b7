/*
 * Plays undisturbed online rounds, one client per seat, stepping manual clocks until every table
 * has ended, then compares the clients' tables and logs.
 */
namespace Kesh.Game.Tests.online;

/// <summary>
/// xUnit runs the tests of one collection one after another, which the harness needs because it
/// changes static game state.
/// </summary>
[Collection("GameStatics")]
public class OnlineRoundTests
{
    [Theory]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 3)]
    public void WholeRoundsPlayToOneWinOrderWithTheSameTableEverywhere(int seats, int seed)
    {
        using var h = new OnlineHarness(seats, seats, seed);
        Assert.True(h.RunUntil(() => h.AllStarted, 40), "the game did not start");
        Assert.All(h.Clients, c => Assert.False(c.Match.isLocalTable));
        Assert.True(h.RunUntil(() => h.AllEnded, 900), "the round did not end");
        Assert.Null(h.CheckTablesAgree());
        var orders = h.Clients.Select(c => c.WinOrder).Distinct().ToList();
        Assert.Single(orders);
        // AllEnded also accepts a table that ended without a win order, so a null shared by all
        // clients would pass the single-value check.
        Assert.NotNull(orders[0]);
        Assert.All(h.Clients, c => Assert.Equal(0, c.Match.droppedCallCount));
        Assert.All(h.Clients, c => Assert.True(c.Table.mIsGameOver, $"client {c.Index} shows no result"));

        // One digest for each turn a client saw: the agreement above compared every turn.
        Assert.All(h.Clients, c => Assert.Equal(Enumerable.Range(1, c.Table.turnSerial), c.Match.digestLog.Select(d => d.Turn)));
    }
}
