using System.Collections.Concurrent;
using System.Globalization;
using System.Text.RegularExpressions;
using System.Threading.Channels;
using Kesh.Rooms.Protocol;
using Microsoft.AspNetCore.SignalR.Client;
using Xunit.Abstractions;

namespace Kesh.Rooms.Tests.Server;

/// <summary>
/// Many addresses holding idle connections against kesh-server at a small open-files limit: more connection
/// attempts than it has places, each connection saying Hello and then only pinging.
/// </summary>
public sealed partial class ConnectionShareTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _elsewhere = Directory.CreateTempSubdirectory("kesh-server-share-").FullName;

    public void Dispose() => Directory.Delete(_elsewhere, true);

    [Fact]
    public async Task Addresses_holding_idle_connections_do_not_keep_a_player_from_another_address_out()
    {
        await using var server = ServerProcess.Start(_elsewhere, openFilesLimit: 1100,
            "--Rooms:Limits:LobbySeconds=6", "--Rooms:Limits:PressuredLobbySeconds=3");
        var address = await server.ListeningAsync();
        var hub = new Uri(address, RoomProtocol.HubPath);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Match said;
        while (!(said = Capacity().Match(string.Join('\n', server.Lines))).Success)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the server never said its capacity");
            await Task.Delay(50);
        }

        var capacity = long.Parse(said.Groups[1].Value, CultureInfo.InvariantCulture);

        // Enough addresses that their 32 connections each come to more than every place the server has.
        var addresses = (int)((capacity * 11 / 10 / 32) + 1);
        var held = new ConcurrentBag<HubConnection>();
        var closed = 0;
        var refused = 0;
        await Parallel.ForAsync(0, addresses, new ParallelOptions { MaxDegreeOfParallelism = addresses }, async (a, _) =>
        {
            for (var i = 0; i < 32; i++)
            {
                var c = SourceAddresses.Hub(hub, SourceAddresses.Nth(30, a));
                c.Closed += _ =>
                {
                    Interlocked.Increment(ref closed);
                    return Task.CompletedTask;
                };
                try
                {
                    await c.StartAsync();
                    await c.InvokeAsync(RoomProtocol.Requests.Hello, "v-idle", "idler");
                    held.Add(c);
                }
                catch (Exception e) when (e is HttpRequestException or System.Net.WebSockets.WebSocketException or InvalidOperationException)
                {
                    Interlocked.Increment(ref refused);
                    await c.DisposeAsync();
                }
            }
        });

        try
        {
            output.WriteLine($"capacity {capacity}; {addresses} addresses x 32 idle connections: {held.Count} held, {refused} refused");
            Assert.True(held.Count < capacity, $"{held.Count} idle connections took all {capacity} places");

            // A player from an address of its own comes in and plays while they are all still held.
            await using var player = await SourceAddresses.HelloAsync(hub, SourceAddresses.Nth(31, 0), "v-idle", "player");
            var joined = Channel.CreateUnbounded<bool>();
            player.On<byte[]>(RoomProtocol.Messages.RoomJoined, _ => joined.Writer.TryWrite(true));
            await player.InvokeAsync(RoomProtocol.Requests.CreateRoom, RoomCodes.PickForMe, 2, true, false, false,
                ValueCodec.EncodeProperties([]), Array.Empty<string>(), ValueCodec.EncodeProperties([]));
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            Assert.True(await joined.Reader.ReadAsync(wait.Token));

            // The idle ones are closed, the player in its room is not.
            clock.Restart();
            while (Volatile.Read(ref closed) < held.Count && clock.Elapsed < TimeSpan.FromSeconds(30))
            {
                await Task.Delay(200);
            }

            output.WriteLine($"{closed} of the held connections closed by the server within {clock.Elapsed.TotalSeconds:F1} s");
            Assert.Equal(held.Count, Volatile.Read(ref closed));
            Assert.Equal(HubConnectionState.Connected, player.State);
        }
        finally
        {
            await Parallel.ForEachAsync(held, async (c, _) => await c.DisposeAsync());
        }
    }

    [GeneratedRegex("Taking up to (\\d+) connections")]
    private static partial Regex Capacity();
}
