using System.Collections.Concurrent;
using Kesh.Rooms.Protocol;
using Kesh.Rooms.Tests.Scenarios;
using Microsoft.AspNetCore.SignalR.Client;

namespace Kesh.Rooms.Tests.Server;

/// <summary>
/// A room's relayed calls share one hub message on their way to its members here. A member that stops reading
/// makes its writes wait; every call must still reach it, and the others, as it was sent.
/// </summary>
public sealed class SharedRelayTests
{
    private const int Calls = 3000;

    [Fact]
    public async Task A_member_that_stops_reading_still_gets_every_call_as_sent_and_so_do_the_others()
    {
        await using var server = await ServerBackend.StartAsync(
            "--Rooms:Limits:CallsPerSecond=100000", "--Rooms:Limits:CallBurst=100000");
        var payloads = Enumerable.Range(0, Calls)
            .Select(i => ValueCodec.EncodeArguments([i, Enumerable.Repeat(100_000 + i, 600).ToArray()])).ToArray();
        var names = Enumerable.Range(0, Calls).Select(i => $"m{i % 5}").ToArray();

        await using var sender = await RawConnection.OpenAsync(server.HubUri, "v-share", "sender");
        var reading = new Receiver();
        var stalled = new Receiver(stallFirst: true);
        await using var fast = await RawConnection.OpenAsync(server.HubUri, "v-share", "fast", reading.Attach);
        await using var slow = await RawConnection.OpenAsync(server.HubUri, "v-share", "slow", stalled.Attach);

        await sender.Connection.InvokeAsync(RoomProtocol.Requests.CreateRoom, "shared", 4, true, false, false,
            ValueCodec.EncodeProperties([]), Array.Empty<string>(), ValueCodec.EncodeProperties([]));
        foreach (var member in new[] { fast, slow })
        {
            await member.Connection.InvokeAsync(RoomProtocol.Requests.JoinRoom, "shared", ValueCodec.EncodeProperties([]));
        }

        for (var i = 0; i < Calls; i++)
        {
            await sender.Connection.SendAsync(RoomProtocol.Requests.Call, (int)CallTarget.Others, 0, names[i], payloads[i]);
        }

        // The reading member has them all while the other still sits on the first.
        await Until(() => reading.Got.Count == Calls, () => $"the reading member has every call (it has {reading.Got.Count}, the stalled one {stalled.Got.Count}; the sender heard {sender.Errors.Count} errors, {sender.Errors.FirstOrDefault()} first)");
        Assert.True(stalled.Got.Count <= 1, $"the stalled member read {stalled.Got.Count} calls");
        stalled.Release();
        await Until(() => stalled.Got.Count == Calls, () => $"the stalled member has every call (it has {stalled.Got.Count})");
        Assert.Empty(sender.Errors);

        foreach (var (receiver, who) in new[] { (reading, "reading"), (stalled, "stalled") })
        {
            var got = receiver.Got.ToArray();
            for (var i = 0; i < Calls; i++)
            {
                Assert.True(names[i] == got[i].Method && payloads[i].AsSpan().SequenceEqual(got[i].Args),
                    $"the {who} member's call {i} arrived as {got[i].Method} with {got[i].Args.Length} bytes");
            }
        }
    }

    private static async Task Until(Func<bool> condition, Func<string> what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting until {what()}");
            await Task.Delay(20);
        }
    }

    /// <summary>Keeps each call it hears; the stalled one holds up its connection's reading on the first.</summary>
    private sealed class Receiver(bool stallFirst = false)
    {
        private readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public ConcurrentQueue<(string Method, byte[] Args)> Got { get; } = new();

        public void Release() => _released.TrySetResult();

        // The client runs its handlers one at a time on its reading loop, so an unfinished one stops the reading.
        public void Attach(HubConnection connection) =>
            connection.On<int, string, byte[]>(RoomProtocol.Messages.Call, async (_, method, args) =>
            {
                Got.Enqueue((method, args));
                if (stallFirst && Got.Count == 1)
                {
                    await _released.Task;
                }
            });
    }
}
