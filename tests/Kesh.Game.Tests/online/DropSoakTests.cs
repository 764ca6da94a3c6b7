namespace Kesh.Game.Tests.online;

/// <summary>Soak rounds with a cut connection that comes back to its seat, each a fault the long run with drops found.</summary>
[Collection("GameStatics")]
public class DropSoakTests
{
    [Theory]
    [InlineData(387)]   // a hung seat, taken off, is named master by the room when the master drops
    [InlineData(339)]   // the successor that replaced a hung master drops: the role goes on to the next
    [InlineData(1338)]  // the master is killed at the deal: the member named master takes the deal on in time
    [InlineData(276)]   // the same, with a departure and a drop later in the round
    [InlineData(13)]    // a hung seat at the deal, then the master drops at the last card
    [InlineData(154)]   // the master drops as the other seat leaves: back alone, it takes the departure up again
    [InlineData(158)]   // the master drops and the room names a hung seat: the one back watches it and replaces it
    [InlineData(1180)]  // the same with a kill later in the round
    [InlineData(477)]   // the master drops in its own turn and its person taps on: the frozen table takes no act
    [InlineData(471)]   // the same, with a hung master at the round's end and a departure
    [InlineData(543)]   // the round ends right after the cut client is back: it is handed the finished table with the result
    [InlineData(337)]   // a hung seat is taken off while the cut client waits for the table: it does not judge the removal
    [InlineData(812)]   // the same at the last card, with delays up to a second
    [InlineData(1832)]  // the same, the cut seat's own turn played out by the time-out rule and a kill at the end
    [InlineData(1720)]  // back alone as master with its card's landing cut off: it picks the turn up from its own table
    [InlineData(1165)]  // back as the successor of a hung master: the others send it again what they acknowledged meanwhile
    [InlineData(5640)]  // cut as another seat's card flies: it lands nowhere, so the table left behind does not end that turn by itself
    [InlineData(5438)]  // the same with four clients
    [InlineData(89)]    // cut as its own card flies: its next turn, on the table handed, still takes its player's taps
    [InlineData(2544)]  // back as the successor of a hung master whose seat had the turn: its own acknowledgement still counts
    [InlineData(5002)]  // the same as master, the next turn it gave lost with the connection: it gives it again
    [InlineData(2243)]  // the master's next turn lost with the connection: the turn it began alone is no turn of the round
    [InlineData(4622)]  // the successor of a hung master is cut and back with no one else in play: it goes on from its own table
    [InlineData(5568)]  // the master is cut as it gives the next turn and, back, replaces the hung one: the others take its table
    [InlineData(2172)]  // the master drops and the new one leaves at its last card: the seat gone is caught by no one
    [InlineData(5242)]  // two seats, both cut: the first back moves the turn on once, though its order is still on its way
    public void ACutClientComesBackAndTheRoundPlaysClean(int seed)
    {
        var o = SoakRound.Play(seed, drops: true);
        Assert.False(o.Failed, $"seed {seed}: {o.Fault}: {o.Kind} - {o.Detail} [{o.Plan}]");
        Assert.NotEmpty(o.RejoinTimes);
    }

    /// <summary>A new master may hand a client that is back the table once more; its way back is timed once, from its reconnect.</summary>
    [Theory]
    [InlineData(1499)]  // the master is killed long after the cut client is back: the successor hands it the table again
    [InlineData(881)]   // the same after a hung master is replaced
    public void AClientHandedTheTableAgainIsBackOnce(int seed)
    {
        var o = SoakRound.Play(seed, drops: true);
        Assert.False(o.Failed, $"seed {seed}: {o.Fault}: {o.Kind} - {o.Detail} [{o.Plan}]");
        var once = Assert.Single(o.RejoinTimes);
        Assert.InRange(once, 0, MatchManager.REJOIN_WINDOW);
    }
}
