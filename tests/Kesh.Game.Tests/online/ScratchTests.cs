/*
 * Plays one online round with three clients and prints each one's counters and first 60 log lines.
 * It asserts nothing and ignores what RunUntil returns, so a round that runs out of time is
 * printed just the same.
 */
using Xunit.Abstractions;
namespace Kesh.Game.Tests.online;

[Collection("GameStatics")]
public class ScratchTests(ITestOutputHelper output)
{
    [Fact]
    public void Dump()
    {
        using var h = new OnlineHarness(3, 3, 2);
        h.RunUntil(() => h.AllStarted, 40);
        h.RunUntil(() => h.AllEnded, 900);
        output.WriteLine($"t={h.Now}");
        foreach (var c in h.Clients)
        {
            output.WriteLine($"--- client {c.Index} actor {c.Actor} turns {c.Table.turnSerial} digests {c.Match.digestLog.Count} dropped {c.Match.droppedCallCount}");
            foreach (var l in c.Log.Lines.Take(60)) output.WriteLine($"{l.Time:F2} [{l.Id}] {l.Text}");
        }
    }
}
