using System.Diagnostics;

namespace Kesh.Rooms.Tests.Scenarios;

/// <summary>
/// Refusals of requests that are well formed but over a limit: the sender hears of them (of a run of
/// rate-limited requests, once), its roommates of none, and what was admitted still arrives. The same against the in-process service and the real server.
/// </summary>
public abstract class RefusalScenarios : ScenarioBase
{
    // Small enough to reach in a few calls: a burst of 8 requests, refilled at 20 a second, and two buffered calls.
    protected static readonly RoomLimits Limits = new() { CallBurst = 8, CallsPerSecond = 20, MaxBufferedCalls = 2 };

    [Fact]
    public async Task A_full_buffer_and_the_rate_limit_are_told_to_the_sender_only()
    {
        var p = await RoomOf("r", 4, "a", "b", "c");
        var sender = p[1];
        var mates = new[] { p[0], p[2] };
        await RefillAsync();

        sender.Client.SendCall("kept", CallTarget.OthersBuffered, 1);
        sender.Client.SendCall("kept", CallTarget.OthersBuffered, 2);
        sender.Client.SendCall("over", CallTarget.OthersBuffered, 3);
        await Until(() => sender.Errors.Count == 1, "buffer refusal");
        Assert.Equal(ErrorCode.BufferFull, sender.Errors[0]);

        // Far past the burst in one go: most are refused, the first few still go out.
        const int flood = 30;
        for (var i = 0; i < flood; i++)
        {
            sender.Client.SendCall("flood", CallTarget.Others, i);
        }

        await Until(() => sender.Errors.Contains(ErrorCode.RateLimited), "rate limit refusal");

        // Once the budget is back, a marker from the sender follows anything the service sent its roommates for it.
        await RefillAsync();
        await Marker(sender, mates);
        var relayed = mates[0].Calls.Count(c => c.Method == "flood");
        Assert.InRange(relayed, 1, flood - 10);
        foreach (var mate in mates)
        {
            Assert.Empty(mate.Errors);
            Assert.Equal(["kept", "kept"], mate.CallNames.Where(n => n != "flood" && n != "marker"));
            Assert.Equal(relayed, mate.Calls.Count(c => c.Method == "flood"));
        }

        // One refusal per run of refused calls, each run after an admitted one; never one per dropped call.
        var refusals = sender.Errors.Count(e => e == ErrorCode.RateLimited);
        Assert.InRange(refusals, 1, relayed - Limits.CallBurst + 4);
        Assert.True(refusals < flood - relayed, $"{refusals} refusals for {flood - relayed} dropped calls");
        Assert.Empty(sender.Calls);
        Assert.True(sender.Client.InRoom);
    }

    /// <summary>Waits, pumping the probes, for a full budget of requests on every connection.</summary>
    private Task RefillAsync()
    {
        var clock = Stopwatch.StartNew();
        var full = TimeSpan.FromSeconds((Limits.CallBurst + 1) / Limits.CallsPerSecond);
        return Until(() => clock.Elapsed >= full, "budget refilled");
    }
}

public sealed class InProcessRefusalScenarios : RefusalScenarios
{
    protected override Task<IRoomBackend> StartBackendAsync() => Task.FromResult<IRoomBackend>(new InProcessBackend(Limits));
}

public sealed class ServerRefusalScenarios : RefusalScenarios
{
    protected override async Task<IRoomBackend> StartBackendAsync() => await ServerBackend.StartAsync(
        $"--Rooms:Limits:CallBurst={Limits.CallBurst}",
        $"--Rooms:Limits:CallsPerSecond={Limits.CallsPerSecond}",
        $"--Rooms:Limits:MaxBufferedCalls={Limits.MaxBufferedCalls}");
}
