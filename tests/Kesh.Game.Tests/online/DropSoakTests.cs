namespace Kesh.Game.Tests.online;

/// <summary>Soak rounds with a cut connection that comes back to its seat, each a fault the long run with drops found.</summary>
[Collection("GameStatics")]
public class DropSoakTests
{
    [Theory]
    [InlineData(387)]   // a hung seat, taken off, is named master by the room when the master drops
    public void ACutClientComesBackAndTheRoundPlaysClean(int seed)
    {
        var o = SoakRound.Play(seed, drops: true);
        Assert.False(o.Failed, $"seed {seed}: {o.Fault}: {o.Kind} - {o.Detail} [{o.Plan}]");
        Assert.NotEmpty(o.RejoinTimes);
    }
}
