using Kesh.Game.Tests.online;

namespace Kesh.Game.Tests.fair;

/// <summary>Soak rounds in fair rooms that once failed, each replayed from its seed.</summary>
[Collection("GameStatics")]
public sealed class FairSoakTests
{
    // A person's taps come faster than the server's answers: a table that let the second through was refused.
    [Theory]
    [InlineData(20)]  // a second act asked before the answer to the first (NotYourTurn)
    [InlineData(6)]   // the same, with a wild's colour
    public void A_table_asks_one_act_at_a_time_and_none_is_refused(int seed)
    {
        var o = SoakRound.Play(seed, fair: true);
        Assert.False(o.Failed, $"seed {seed}: {o.Fault}: {o.Kind} - {o.Detail} [{o.Plan}]");
        Assert.True(o.Turns > 5, o.Plan);
    }
}
