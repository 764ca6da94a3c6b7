using System.Collections.Concurrent;
using System.Globalization;
using System.Threading.Channels;
using System.Security.Cryptography;
using Kesh.Rooms.Protocol;
using Kesh.Rooms.Tests.Scenarios;
using Microsoft.AspNetCore.SignalR.Client;
using Xunit.Abstractions;

namespace Kesh.Rooms.Tests.Server;

/// <summary>
/// A botnet guessing private codes: 250 loopback addresses, several connections each, joins and named
/// creates as fast as the server takes them, against ten open private rooms of one seat count.
/// </summary>
public sealed class GuessingAttackTests(ITestOutputHelper output) : ScenarioBase
{
    private const int Addresses = 250;
    private const int ConnectionsEach = 4;
    private const int GuessesEach = 12;
    private const int OpenRooms = 10;

    // The codes of one seat count: nine random digits before the seat digit.
    private const double CodesPerSeatCount = 1e9;

    private const double Week = 7 * 24;

    private ServerBackend Server => (ServerBackend)Backend;

    protected override async Task<IRoomBackend> StartBackendAsync() => await ServerBackend.StartAsync();

    [Fact]
    public async Task Two_hundred_and_fifty_addresses_get_an_hours_budget_of_answers_and_no_more()
    {
        var hosts = new List<Probe>();
        for (var i = 0; i < OpenRooms; i++)
        {
            var host = await Connect($"host{i}");
            host.Client.CreateRoom(RoomCodes.PickForMe, new RoomOptions { MaxPlayers = 4, IsVisible = false });
            hosts.Add(host);
        }

        await Until(() => hosts.All(h => h.Client.InRoom), "ten private rooms open");
        var codes = hosts.Select(h => h.Client.CurrentRoom!.Name).ToHashSet();

        var answers = new ConcurrentDictionary<JoinFailure, int>();
        var found = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        await Parallel.ForAsync(0, Addresses * ConnectionsEach, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (n, _) =>
        {
            var address = SourceAddresses.Nth(13, n / ConnectionsEach);
            await using var c = await SourceAddresses.HelloAsync(Server.HubUri, address, Version);
            var outcomes = Channel();
            c.On<int, int>(RoomProtocol.Messages.JoinFailed, (_, reason) => outcomes.Writer.TryWrite((JoinFailure)reason));
            c.On<byte[]>(RoomProtocol.Messages.RoomJoined, _ => outcomes.Writer.TryWrite(JoinFailure.None));
            for (var i = 0; i < GuessesEach; i++)
            {
                var code = RandomNumberGenerator.GetInt32(0, 1_000_000_000).ToString("D9", CultureInfo.InvariantCulture) + "4";
                if (i % 3 == 2)
                {
                    await c.InvokeAsync(RoomProtocol.Requests.CreateRoom, code, 4, true, false, false,
                        ValueCodec.EncodeProperties([]), Array.Empty<string>(), ValueCodec.EncodeProperties([]));
                }
                else
                {
                    await c.InvokeAsync(RoomProtocol.Requests.JoinRoom, code, ValueCodec.EncodeProperties([]));
                }

                var outcome = await outcomes.Reader.ReadAsync();
                answers.AddOrUpdate(outcome, 1, (_, v) => v + 1);
                if (outcome == JoinFailure.None)
                {
                    // A create that went through made a room; leave it so the next guess can be made.
                    Interlocked.Increment(ref found);
                    await c.InvokeAsync(RoomProtocol.Requests.LeaveRoom);
                }
            }
        });
        var seconds = clock.Elapsed.TotalSeconds;

        var refused = answers.GetValueOrDefault(JoinFailure.TooManyAttempts);
        var told = answers.Values.Sum() - refused;
        var hits = answers.GetValueOrDefault(JoinFailure.NameTaken);

        // Every told answer came out of an hour's budget; refilled each hour, this is the rate per hour.
        var expectedGuesses = (CodesPerSeatCount + 1) / (OpenRooms + 1);
        var hours = expectedGuesses / Math.Max(1, told);
        output.WriteLine($"{Addresses} addresses x {ConnectionsEach} connections x {GuessesEach} guesses in {seconds:F1} s: "
            + $"{told} told ({string.Join(", ", answers.Select(a => $"{a.Key} {a.Value}"))}), {refused} refused unlooked-up; "
            + $"expected time to find one of {OpenRooms} rooms: {hours:F0} h ({hours / Week:F0} weeks)");

        Assert.InRange(told, 1, Addresses * 20);
        Assert.Equal(Addresses * ConnectionsEach * GuessesEach, told + refused);
        Assert.True(hours >= Week, $"expected {hours:F0} h to find a room");
        Assert.Equal(0, hits);
        Assert.All(hosts, h => Assert.Equal(1, h.Client.CurrentRoom!.PlayerCount));
        Assert.All(codes, code => Assert.EndsWith("4", code, StringComparison.Ordinal));
    }

    [Fact]
    public async Task One_address_creating_and_joining_gets_twenty_answers_an_hour()
    {
        var told = 0;
        var address = SourceAddresses.Nth(14, 0);
        for (var connection = 0; connection < 6; connection++)
        {
            await using var c = await SourceAddresses.HelloAsync(Server.HubUri, address, Version);
            var outcomes = Channel();
            c.On<int, int>(RoomProtocol.Messages.JoinFailed, (_, reason) => outcomes.Writer.TryWrite((JoinFailure)reason));
            c.On<byte[]>(RoomProtocol.Messages.RoomJoined, _ => outcomes.Writer.TryWrite(JoinFailure.None));
            for (var i = 0; i < 10; i++)
            {
                var code = $"12345678{connection}{i}";
                object?[] args = i % 2 == 0 ? [code, ValueCodec.EncodeProperties([])]
                    : [code, 4, true, false, false, ValueCodec.EncodeProperties([]), Array.Empty<string>(), ValueCodec.EncodeProperties([])];
                await c.InvokeCoreAsync(i % 2 == 0 ? RoomProtocol.Requests.JoinRoom : RoomProtocol.Requests.CreateRoom, args);
                var outcome = await outcomes.Reader.ReadAsync();
                told += outcome == JoinFailure.TooManyAttempts ? 0 : 1;
                if (outcome == JoinFailure.None)
                {
                    await c.InvokeAsync(RoomProtocol.Requests.LeaveRoom);
                }
            }
        }

        var years = (CodesPerSeatCount + 1) / (OpenRooms + 1) / told / (24 * 365);
        output.WriteLine($"one address, 6 connections x 10 joins and creates: {told} told; expected {years:F0} years to find one of {OpenRooms} rooms");
        Assert.Equal(20, told);
        Assert.True(years >= 1);
    }

    private static Channel<JoinFailure> Channel() => System.Threading.Channels.Channel.CreateUnbounded<JoinFailure>();
}
