using Kesh.Rooms.Protocol;
using Kesh.Rooms.Tests.Scenarios;
using Microsoft.AspNetCore.SignalR.Client;

namespace Kesh.Rooms.Tests.Server;

/// <summary>What one client address may do over all its connections, on a server with small limits.</summary>
public sealed class AbuseLimitTests : ScenarioBase
{
    private static readonly byte[] NoProperties = ValueCodec.EncodeProperties([]);

    private ServerBackend Server => (ServerBackend)Backend;

    protected override async Task<IRoomBackend> StartBackendAsync() =>
        await ServerBackend.StartAsync(
            "--Rooms:Limits:ConnectionsPerAddress=6", "--Rooms:Limits:FailedJoinsPerAddressPerHour=5",
            "--Rooms:Limits:HelloTimeoutSeconds=0.5");

    [Fact]
    public async Task Reconnecting_buys_no_new_guesses_and_every_named_create_is_one()
    {
        // A code the server picks costs the host nothing.
        var host = await Connect("host");
        host.Client.CreateRoom(RoomCodes.PickForMe, new RoomOptions { MaxPlayers = 4, IsVisible = false });
        await Until(() => host.Client.InRoom, "host in its room");
        var victim = host.Client.CurrentRoom!.Name;
        Assert.Matches("^[0-9]{9}4$", victim);

        // Two misses, then a new connection from the same address: its own budget is fresh, the address's is not.
        var first = await Connect("first");
        await Try(first, p => p.JoinRoom("guess1"));
        await Try(first, p => p.JoinRoom("guess2"));
        first.Client.Disconnect();
        await Until(() => first.Disconnects.Count == 1, "first gone");

        // A create that succeeds says the name was free, so it is paid for as much as one refused.
        var second = await Connect("second");
        second.Client.CreateRoom("free-name", new RoomOptions());
        await Until(() => second.Client.InRoom, "second created free-name");
        second.Client.LeaveRoom();
        await Until(() => second.RoomLeaves == 1, "second out of free-name");
        await Try(second, p => p.CreateRoom(victim, new RoomOptions()));
        await Try(second, p => p.JoinRoom("guess3"));
        Assert.Equal(["create:NameTaken", "join:NoSuchRoom"], second.Failures);

        // Five guesses from this address in the hour: the real name is refused without being looked up.
        await Try(second, p => p.JoinRoom(victim));
        await Try(second, p => p.CreateRoom(victim, new RoomOptions()));
        Assert.Equal(["join:TooManyAttempts", "create:TooManyAttempts"], second.Failures[2..]);
        Assert.Equal(1, host.Client.CurrentRoom!.PlayerCount);

        // Someone else behind the spent address still makes a private room and a random one.
        var neighbour = await Connect("neighbour");
        neighbour.Client.CreateRoom(RoomCodes.PickForMe, new RoomOptions { MaxPlayers = 2, IsVisible = false });
        await Until(() => neighbour.Client.InRoom, "neighbour's private room");
        Assert.Matches("^[0-9]{9}2$", neighbour.Client.CurrentRoom!.Name);
        var player = await Connect("player");
        player.Client.JoinRandomOrCreateRoom(new RandomRoomQuery(3, "KESH", 3), "CBRoom1", RandomRoomOptions(3));
        await Until(() => player.Client.InRoom, "player's random room");
        Assert.StartsWith("CBRoom1-", player.Client.CurrentRoom!.Name, StringComparison.Ordinal);
        Assert.Empty(neighbour.Failures.Concat(player.Failures));
    }

    [Fact]
    public async Task A_join_that_finds_its_room_costs_no_guess()
    {
        var host = await Connect("host");
        host.Client.CreateRoom(RoomCodes.PickForMe, new RoomOptions { MaxPlayers = 2, IsVisible = false });
        await Until(() => host.Client.InRoom, "host in its room");
        var code = host.Client.CurrentRoom!.Name;

        // Twice the address's budget of joins, each to the room the friend named.
        var friend = await Connect("friend");
        for (var i = 0; i < 10; i++)
        {
            friend.Client.JoinRoom(code);
            await Until(() => friend.Client.InRoom, $"friend in, {i + 1}");
            friend.Client.LeaveRoom();
            await Until(() => friend.RoomLeaves == i + 1, $"friend out, {i + 1}");
        }

        Assert.Empty(friend.Failures);
    }

    private async Task Try(Probe probe, Action<IRoomClient> request)
    {
        var count = probe.Failures.Count;
        request(probe.Client);
        await Until(() => probe.Failures.Count == count + 1, $"{probe.Client.NickName} refused");
    }

    [Fact]
    public async Task An_address_holds_only_so_many_connections_and_a_silent_one_is_closed()
    {
        var open = new List<RawConnection>();
        for (var i = 0; i < 5; i++)
        {
            open.Add(await RawConnection.OpenAsync(Server.HubUri, Version));
        }

        // The sixth says nothing, so the server closes it and its place is free again.
        var silent = await RawConnection.OpenAsync(Server.HubUri, Version, nickName: null);
        await Assert.ThrowsAnyAsync<Exception>(() => RawConnection.OpenAsync(Server.HubUri, Version));
        await Until(() => silent.Closed, "silent connection closed");
        open.Add(await RawConnection.OpenAsync(Server.HubUri, Version));
        Assert.All(open, c => Assert.False(c.Closed));

        // The welcome comes a moment after the connection opens.
        await Until(() => open.All(c => c.Welcomes >= 1), "every connection welcomed");
        Assert.All(open, c => Assert.Equal(1, c.Welcomes));

        foreach (var c in open)
        {
            await c.DisposeAsync();
        }

        await silent.DisposeAsync();
    }

    public static TheoryData<string, ErrorCode> NickNames() => new()
    {
        { "", ErrorCode.BadNickName },
        { " padded", ErrorCode.BadNickName },
        { "two\nlines", ErrorCode.BadNickName },
        { "nul\0", ErrorCode.BadNickName },
        { "\u001b[31mred", ErrorCode.BadNickName },
        { "\u202Etxt.exe", ErrorCode.BadNickName },
        { "seventeen chars!!", ErrorCode.BadNickName },
        { new string('x', 257), ErrorCode.StringTooLong },
        { "zero\u200Bwidth", ErrorCode.BadNickName },
        { "Z" + new string('\u0301', 12), ErrorCode.BadNickName },
        { "\u3164", ErrorCode.BadNickName },
        { "\u2800\u2800", ErrorCode.BadNickName },
        { "bad\uFFFDbytes", ErrorCode.BadNickName },
        { "Zoë ✓", ErrorCode.None },
        { "שָׁלוֹם", ErrorCode.None },
    };

    [Theory]
    [MemberData(nameof(NickNames))]
    public async Task Nicknames_must_be_plain_text(string nickName, ErrorCode expected)
    {
        await using var raw = await RawConnection.OpenAsync(Server.HubUri, Version, nickName: null);
        await raw.Connection.InvokeAsync(RoomProtocol.Requests.Hello, Version, nickName);
        await raw.Connection.InvokeAsync(RoomProtocol.Requests.JoinLobby);

        // Either a welcome, or the refusal and then NotConnected for the request after it.
        await Until(() => raw.Welcomes == 1 || raw.Errors.Count == 2, "answered");
        Assert.Equal(expected == ErrorCode.None ? [] : [expected, ErrorCode.NotConnected], raw.Errors.ToArray());
    }
}
