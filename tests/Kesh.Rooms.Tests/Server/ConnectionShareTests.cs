/*
 * Starts kesh-server as a separate process with a low open-files limit, fills it with idle
 * connections from many source addresses, and checks that a player from another address can still
 * connect and create a room. Both tests learn the number of places from the server's own log, so
 * they wait for that line before opening connections. The first test also requires the server to
 * close the idle connections while the player stays. The second runs at full size and mainly
 * reports timings and memory.
 */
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
    /// <summary>
    /// xUnit builds a new instance for each test, so each gets a directory of its own. The server
    /// is disposed at the end of the test method, before Dispose deletes the directory.
    /// </summary>
    private readonly string _elsewhere = Directory.CreateTempSubdirectory("kesh-server-share-").FullName;

    public void Dispose() => Directory.Delete(_elsewhere, true);

    [Fact]
    public async Task Addresses_holding_idle_connections_do_not_keep_a_player_from_another_address_out()
    {
        // The short lobby times let the server close the idle connections well within the 30
        // seconds allowed for it below.
        await using var server = ServerProcess.Start(_elsewhere, openFilesLimit: 1100,
            "--Rooms:Limits:LobbySeconds=6", "--Rooms:Limits:PressuredLobbySeconds=3");
        var address = await server.ListeningAsync();
        var hub = new Uri(address, RoomProtocol.HubPath);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Match said;
        // The capacity line may come after the server starts listening, so the log is searched
        // again every 50 ms, for at most 10 seconds.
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
        // The addresses run side by side, but each opens its own 32 connections one after another.
        await Parallel.ForAsync(0, addresses, new ParallelOptions { MaxDegreeOfParallelism = addresses }, async (a, _) =>
        {
            for (var i = 0; i < 32; i++)
            {
                var c = SourceAddresses.Hub(hub, SourceAddresses.Nth(30, a));
                c.Closed += _ =>
                {
                    // Closed handlers run on many threads at once, so the counter needs an atomic
                    // increment.
                    Interlocked.Increment(ref closed);
                    return Task.CompletedTask;
                };
                try
                {
                    await c.StartAsync();
                    await c.InvokeAsync(RoomProtocol.Requests.Hello, "v-idle", "idler");
                    // Added only once Hello has been answered, so a connection refused at either
                    // step is not counted as held.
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
            // More attempts were made than there are places, so staying below capacity means the
            // server kept some back.
            Assert.True(held.Count < capacity, $"{held.Count} idle connections took all {capacity} places");

            // A player from an address of its own comes in and plays while they are all still held.
            await using var player = await SourceAddresses.HelloAsync(hub, SourceAddresses.Nth(31, 0), "v-idle", "player");
            var joined = Channel.CreateUnbounded<bool>();
            // Registered before CreateRoom is sent, so the answer can't arrive unheard. The
            // channel carries it from the handler to the test.
            player.On<byte[]>(RoomProtocol.Messages.RoomJoined, _ => joined.Writer.TryWrite(true));
            await player.InvokeAsync(RoomProtocol.Requests.CreateRoom, RoomCodes.PickForMe, 2, true, false, false,
                ValueCodec.EncodeProperties([]), Array.Empty<string>(), ValueCodec.EncodeProperties([]));
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            // If no RoomJoined arrives within 10 seconds, the read is cancelled and throws, which
            // fails the test.
            Assert.True(await joined.Reader.ReadAsync(wait.Token));

            // The idle ones are closed, the player in its room is not.
            clock.Restart();
            // Ends as soon as all held connections have closed; the 30 seconds only bound a
            // failing run.
            while (Volatile.Read(ref closed) < held.Count && clock.Elapsed < TimeSpan.FromSeconds(30))
            {
                await Task.Delay(200);
            }

            output.WriteLine($"{closed} of the held connections closed by the server within {clock.Elapsed.TotalSeconds:F1} s");
            // Has to be checked before the finally block, because disposing a live connection
            // raises Closed too and would hide one the server had left open.
            Assert.Equal(held.Count, Volatile.Read(ref closed));
            Assert.Equal(HubConnectionState.Connected, player.State);
        }
        finally
        {
            await Parallel.ForEachAsync(held, async (c, _) => await c.DisposeAsync());
        }
    }

    /// <summary>
    /// The attack at the size it was found at: 610 addresses of 32 connections that say Hello and keep
    /// pinging, against a server whose open-files limit leaves it about 19,500 places.
    /// </summary>
    [FullAttackFact]
    public async Task Six_hundred_and_ten_addresses_of_idle_connections_do_not_keep_a_player_out()
    {
        await using var server = ServerProcess.Start(_elsewhere, openFilesLimit: 19_900);
        var hub = new Uri(await server.ListeningAsync(), RoomProtocol.HubPath);
        var capacity = await CapacityAsync(server);
        // Taken before the first idle connection, as the baseline for the memory line at the end.
        var before = await MemoryAsync(server);
        var held = new ConcurrentBag<RawHubSocket>();
        var refused = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Bounds the opening phase only. An attempt cut off by this deadline is counted among the
        // refused, so that number can include connections the server never turned away.
        using var deadline = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        // At most 64 addresses open connections at a time; all 610 together make 19,520 attempts.
        await Parallel.ForAsync(0, 610, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (a, _) =>
        {
            // One invoker per address, shared by its 32 connections so that they come from the
            // same source.
            using var from = new HttpMessageInvoker(SourceAddresses.Handler(SourceAddresses.Nth(40, a)));
            for (var i = 0; i < 32 && !deadline.IsCancellationRequested; i++)
            {
                try
                {
                    held.Add(await RawHubSocket.OpenAsync(hub, from, deadline.Token));
                }
                catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or HttpRequestException or OperationCanceledException)
                {
                    Interlocked.Increment(ref refused);
                }
            }
        });
        var opening = clock.Elapsed;

        try
        {
            // A connection in held was accepted, but the server may have closed it since, so the
            // open ones are counted separately.
            var open = held.Count(c => !c.Closed);
            output.WriteLine($"capacity {capacity}; 610 addresses x 32 idle connections in {opening.TotalSeconds:F1} s: "
                + $"{held.Count} accepted, {refused} refused, {open} still open");

            // The opening time is already saved, so the clock can be reused to time the player
            // from connecting to being in the room.
            clock.Restart();
            await using var player = await SourceAddresses.HelloAsync(hub, SourceAddresses.Nth(41, 0), "v-idle", "player");
            var joined = Channel.CreateUnbounded<bool>();
            player.On<byte[]>(RoomProtocol.Messages.RoomJoined, _ => joined.Writer.TryWrite(true));
            await player.InvokeAsync(RoomProtocol.Requests.CreateRoom, RoomCodes.PickForMe, 2, true, false, false,
                ValueCodec.EncodeProperties([]), Array.Empty<string>(), ValueCodec.EncodeProperties([]));
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            Assert.True(await joined.Reader.ReadAsync(wait.Token));
            output.WriteLine($"a player from another address connected and was in its room {clock.Elapsed.TotalMilliseconds:F0} ms later, "
                + $"with {held.Count(c => !c.Closed)} idle connections open");
            output.WriteLine($"server memory (heap after its last collection, resident): {before} before, {await MemoryAsync(server)} under the attack");
        }
        finally
        {
            await Parallel.ForEachAsync(held, async (c, _) => await c.DisposeAsync());
        }
    }

    /// <summary>
    /// Returns text for the test output only. A missing address or metric gives a placeholder, so
    /// memory figures can't fail the test.
    /// </summary>
    private static async Task<string> MemoryAsync(ServerProcess server)
    {
        var at = MetricsAt().Match(string.Join('\n', server.Lines));
        if (!at.Success)
        {
            return "(no metrics address in the log)";
        }

        using var http = new HttpClient();
        var lines = (await http.GetStringAsync(at.Groups[1].Value)).Split('\n');
        // Takes the first line with exactly this name and turns bytes into whole megabytes of 1 <<
        // 20: 52428800 becomes "50 MB".
        string Value(string name) => lines.FirstOrDefault(l => l.StartsWith(name + " ", StringComparison.Ordinal)) is { } l
            ? $"{double.Parse(l[(name.Length + 1)..], CultureInfo.InvariantCulture) / (1 << 20):F0} MB"
            : "?";
        return $"{Value("dotnet_gc_heap_after_gc_bytes")} / {Value("process_working_set_bytes")}";
    }

    /// <summary>
    /// Group 1 is the whole address, passed to the HTTP client as it is. Only a numeric host
    /// matches, not a name.
    /// </summary>
    [GeneratedRegex("Metrics at (http://[0-9.:]+/metrics)")]
    private static partial Regex MetricsAt();

    /// <summary>
    /// Polls the log like the loop in the first test, and fails after 10 seconds without a capacity
    /// line.
    /// </summary>
    private static async Task<long> CapacityAsync(ServerProcess server)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Match said;
        while (!(said = Capacity().Match(string.Join('\n', server.Lines))).Success)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the server never said its capacity");
            await Task.Delay(50);
        }

        return long.Parse(said.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Tied to the wording of the server's log line: if that text changes, both tests fail while
    /// waiting for the capacity.
    /// </summary>
    [GeneratedRegex("Taking up to (\\d+) connections")]
    private static partial Regex Capacity();
}
