/*
 * Plays one unattended round each with four, three and two seats, checking the card count as it
 * goes and showing the last log lines on failure.
 */
namespace Kesh.Game.Tests.table;

[Collection("GameStatics")]
public class SmokeTests
{
    [Theory]
    [InlineData(4, 1)]
    [InlineData(3, 2)]
    [InlineData(2, 3)]
    public void Round(int seats, int seed)
    {
        using var h = new TableHarness(seats, seed, autoPlay: true);
        var ok = h.RunRound(3600, () => Assert.Null(h.CheckCardsAccounted()));
        var log = string.Join("\n", h.Log.Lines.Select(l => l.Text).TakeLast(40));
        Assert.True(ok, log);
    }
}
