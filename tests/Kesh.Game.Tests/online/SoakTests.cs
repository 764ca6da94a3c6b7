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
        Assert.Equal(first with { Trace = "", RejoinTimes = Array.Empty<double>() }, second with { Trace = "", RejoinTimes = Array.Empty<double>() });
        Assert.Equal(first.Trace, second.Trace);
        Assert.Equal(first.RejoinTimes, second.RejoinTimes);
        Assert.True(first.Turns > 10, first.Plan);
    }

    // Rounds where the master decided the next turn from a different count of seats, or a different action,
    // than every table's check of it, once a seat left around the decision.
    [Theory]
    [InlineData(1636)]  // whether the card skips, read from the seats in play at the turn's start
    [InlineData(2647)]  // the same, after a kill and a departure
    [InlineData(2444)]  // the action read from the card this table landed, not from a stale acknowledgement
    [InlineData(3713)]  // the same, after a departure at the draw
    public void ADepartureAroundTheMastersDecisionLeavesTheTablesAgreeing(int seed) => PlaysClean(seed);

    // And where a table's check of the master's order read a moment the master had not.
    [Theory]
    [InlineData(3126)]  // a refill decided with a penalty's cards already dealt on the master's table (1 s delays)
    [InlineData(3287)]  // a seat killed once the last card was laid, still ranked in play by the master
    [InlineData(4248)]  // a seat killed at the round's end, ranked in play or as gone
    [InlineData(1342)]  // the master leaves at the round's end; its successor ranks it as gone
    [InlineData(3040)]  // the seat that laid the last card leaves before the master ranks: it is ranked as gone
    public void AnOrderCheckedAtALaterMomentThanTheMastersIsStillTaken(int seed) => PlaysClean(seed);

    // Rounds where members stopped during the deal, the master among them or a late member the master waits for.
    [Theory]
    [InlineData(1464)]  // the master hangs and its successor is killed: a silent master is watched for as in a turn
    [InlineData(2915)]  // the same watch, with a member that hangs and then leaves
    [InlineData(3256)]  // the master and another hang: the successor's wait for the late one starts afresh
    [InlineData(9732)]  // the same, other seats hanging
    [InlineData(16858)] // the master is killed, so the room names another, and a member hangs: the same wait
    public void AStopDuringTheDealStillDeals(int seed) => PlaysClean(seed);

    // Every client's replay, played through the rules alone, reaches the digests its table took.
    [Theory]
    [InlineData(1010)]  // a seat leaves with its wild's colour unnamed: the table names it for the gone seat
    [InlineData(3466)]  // the same, when the seat with the turn is killed at its last card
    public void EveryClientsReplayAgreesWithItsTable(int seed) => PlaysClean(seed);

    private static void PlaysClean(int seed)
    {
        var o = SoakRound.Play(seed);
        Assert.False(o.Failed, $"seed {seed}: {o.Fault}: {o.Kind} - {o.Detail} [{o.Plan}]");
    }
}
