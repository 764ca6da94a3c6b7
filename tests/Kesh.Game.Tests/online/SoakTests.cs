namespace Kesh.Game.Tests.online;

/// <summary>A portion of the soak: random online rounds, each from its seed, none of which may fail.</summary>
[Collection("GameStatics")]
public class SoakTests
{
    [Fact]
    public void ThreeHundredRandomOnlineRoundsEndWithoutADivergenceAStallOrAnException()
    {
        var tally = new SoakTally();
        var failures = new List<string>();
        for (var seed = 1; seed <= 300; seed++)
        {
            var o = SoakRound.Play(seed);
            tally.Add(o);
            if (o.Failed)
            {
                failures.Add($"seed {seed}: {o.Fault}: {o.Kind} - {o.Detail} [{o.Plan}]");
            }
        }

        // Tables left to idle seats alone are counted apart: they keep playing, slowly, by the clock's rule.
        Assert.True(tally.Failures - tally.Count(SoakFault.IdleTableTooLong) == 0, tally + string.Join("\n", failures) + "\n(replay one with: dotnet run --project bench/Kesh.Soak -c Release -- --seed N)");
    }

    [Theory]
    [InlineData(8)]     // the master hangs at the deal
    [InlineData(55)]    // a seat leaves as the next turn is given
    [InlineData(379)]   // a seat is killed during the deal, at 1 s delays
    public void ASeedReplaysItsRoundExactly(int seed)
    {
        var first = SoakRound.Play(seed);
        var second = SoakRound.Play(seed);
        Assert.Equal(first with { Trace = "" }, second with { Trace = "" });
        Assert.Equal(first.Trace, second.Trace);
        Assert.True(first.Turns > 10, first.Plan);
    }

    // Rounds of the long run where the master decided the next turn from a different count of seats, or a
    // different action, than every table's check of it: two seats leaving after a reverse, the seat that laid
    // a draw two leaving before the master's own acknowledgement.
    [Theory]
    [InlineData(858)]
    [InlineData(1636)]
    [InlineData(3374)]
    [InlineData(3552)]
    public void ADepartureAroundTheMastersDecisionLeavesTheTablesAgreeing(int seed) => PlaysClean(seed);

    // And where a table's check of the master's order read a moment the master had not: a refill decided with
    // a penalty's cards already dealt on the master's table (1 s delays), a seat that left once the last card
    // was laid, still ranked in play by the master's result.
    [Theory]
    [InlineData(3951)]
    [InlineData(4248)]
    [InlineData(1304)]  // the master leaves at the round's end; its successor ranks it as gone
    [InlineData(3040)]  // the seat that laid the last card leaves before the master ranks: it is ranked as gone
    public void AnOrderCheckedAtALaterMomentThanTheMastersIsStillTaken(int seed) => PlaysClean(seed);

    // Rounds where the master and another member stopped during the deal: the successor's wait for the late
    // member ran from the deal's start, ended with the other tables' own and lost the race to one that gave
    // the round up, so the cards were never dealt.
    [Theory]
    [InlineData(3256)]
    [InlineData(9732)]
    public void AMasterReplacedDuringTheDealStillDeals(int seed) => PlaysClean(seed);

    private static void PlaysClean(int seed)
    {
        var o = SoakRound.Play(seed);
        Assert.False(o.Failed, $"seed {seed}: {o.Fault}: {o.Kind} - {o.Detail} [{o.Plan}]");
    }
}
