/*
 * Checks that a ManualClock starts at zero and adds up its steps and advances: 0.25 + 0.25 + 1.5 =
 * 2.
 */
using Kesh.Platform.Time;

namespace Kesh.Platform.Tests;

public class ClockTests
{
    [Fact]
    public void ManualClockMovesOnlyWhenStepped()
    {
        var clock = new ManualClock(0.25);
        Assert.Equal(0, clock.Now);
        clock.Step();
        clock.Step();
        clock.Advance(1.5);
        Assert.Equal(2.0, clock.Now, 9);
    }
}
