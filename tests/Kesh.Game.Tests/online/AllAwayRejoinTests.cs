namespace Kesh.Game.Tests.online;

/// <summary>
/// Every member of a room loses its connection at once, as when the room's server dies and a survivor forms the
/// room again with every seat away: the first back holds the table as master and hands it to the others.
/// </summary>
[Collection("GameStatics")]
public class AllAwayRejoinTests
{
    [Fact]
    public void Every_client_cut_at_once_comes_back_and_every_table_agrees_to_the_end()
    {
        var failures = new List<string>();
        var played = 0;
        foreach (var seed in Enumerable.Range(61, 24))
        {
            using var h = new OnlineHarness(3, 3, seed, maxDelay: 0.2, rejoinSeconds: 60);
            Assert.True(h.RunUntil(() => h.AllStarted, 40), $"seed {seed}: no start");
            if (!h.RunUntil(() => h.Clients[0].Table.turnSerial > 3, 600) || h.Clients.Any(c => c.Table.mIsGameOver))
            {
                continue;
            }

            played++;
            var actors = h.Clients.Select(c => c.Actor).ToArray();
            foreach (var c in h.Clients)
            {
                h.Cut(c);
            }

            if (!h.RunUntil(() => h.Clients.All(c => c.Match.rejoinTimes.Count == 1 || c.Table.mIsEndGame), 60))
            {
                failures.Add($"seed {seed}: not all back within the window");
                continue;
            }

            if (h.Clients.Any(c => c.Match.rejoinTimes.Count != 1) || !h.Clients.Select(c => c.Actor).SequenceEqual(actors))
            {
                failures.Add($"seed {seed}: not every table came back to its own seat");
                continue;
            }

            if (!h.RunUntil(() => h.AllEnded, 1800))
            {
                failures.Add($"seed {seed}: the round stalled after the rejoin");
                continue;
            }

            var orders = h.Clients.Select(c => c.WinOrder).Distinct().ToList();
            if (h.CheckTablesAgree() is { } diverged)
            {
                failures.Add($"seed {seed}: {diverged}");
            }
            else if (orders.Count != 1 || orders[0] is null)
            {
                failures.Add($"seed {seed}: win orders {string.Join(" / ", orders)}");
            }
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.True(played >= 3, $"the moment came in only {played} rounds");
    }
}
