/*
 * Sends a real server malformed, mismatched, guessed and excessive requests, and checks both the
 * refusal the sender gets and what other players see. Tests that need to bypass the client library
 * use RawConnection; the others use a Probe from Connect. Rooms sets up the two rooms most tests
 * start from: "victim", which the sender joins or guesses at, and "elsewhere", which must stay
 * undisturbed. Since silence can't be awaited, a test sends a later good call or a marker and then
 * checks that nothing else arrived with it.
 */
using System.Net.Http;
using Kesh.Rooms.Protocol;
using Kesh.Rooms.Tests.Scenarios;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;

namespace Kesh.Rooms.Tests.Server;

/// <summary>Requests no honest client sends, against the real server: the sender hears of it, no one else does.</summary>
public sealed class BadInputTests : ScenarioBase
{
    private static readonly byte[] NoProperties = ValueCodec.EncodeProperties([]);

    /// <summary>
    /// The cast holds because StartBackendAsync starts nothing but a ServerBackend.
    /// </summary>
    private ServerBackend Server => (ServerBackend)Backend;

    /// <summary>
    /// The one-second flood limit lets the flooding test reach its disconnection quickly.
    /// </summary>
    protected override async Task<IRoomBackend> StartBackendAsync() =>
        await ServerBackend.StartAsync("--Rooms:Limits:FloodDisconnectSeconds=1");

    /// <summary>
    /// Each name selects an arm of the switch in the test below. "long method name" has no arm of
    /// its own and takes the default one, so a new name added here without an arm would silently
    /// send that shape too.
    /// </summary>
    public static TheoryData<string, ErrorCode> BadCalls() => new()
    {
        { "oversized", ErrorCode.MessageTooLarge },
        { "17 arguments", ErrorCode.TooManyArguments },
        { "long string", ErrorCode.StringTooLong },
        { "not MessagePack", ErrorCode.MalformedRequest },
        { "a double", ErrorCode.MalformedRequest },
        { "unknown target", ErrorCode.BadTarget },
        { "empty method", ErrorCode.MalformedRequest },
        { "long method name", ErrorCode.BadMethodName },
        { "invalid UTF-8", ErrorCode.MalformedRequest },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public async Task A_bad_call_gets_an_error_for_its_sender_and_reaches_no_one(string shape, ErrorCode expected)
    {
        var (mate, otherHost, bystander) = await Rooms();
        await using var raw = await RawConnection.OpenAsync(Server.HubUri, Version);
        await raw.Connection.InvokeAsync(RoomProtocol.Requests.JoinRoom, "victim", NoProperties);
        // The join must be complete before the bad call goes out; otherwise the call could be
        // refused for want of a room and not for its shape.
        await Until(() => raw.RoomJoins == 1, "raw joined");

        // Each shape breaks one rule and keeps the rest ordinary. The 17 arguments are all null,
        // so only their number is at issue, and the long strings have 257 characters. Shapes given
        // as raw bytes or hex bypass ValueCodec.
        var (target, method, args) = shape switch
        {
            "oversized" => (CallTarget.Others, "m", ValueCodec.EncodeArguments([Enumerable.Repeat(int.MaxValue, 1000).ToArray()])),
            "17 arguments" => (CallTarget.Others, "m", ValueCodec.EncodeArguments(new object?[17])),
            "long string" => (CallTarget.Others, "m", ValueCodec.EncodeArguments([new string('x', 257)])),
            "not MessagePack" => (CallTarget.Others, "m", new byte[] { 0xc1, 0x00 }),
            "a double" => (CallTarget.Others, "m", Convert.FromHexString("91cb3ff0000000000000")),
            "unknown target" => ((CallTarget)99, "m", ValueCodec.EncodeArguments([])),
            "empty method" => (CallTarget.Others, "", ValueCodec.EncodeArguments([])),
            "invalid UTF-8" => (CallTarget.Others, "m", Convert.FromHexString("92a161a3e282ff")),
            _ => (CallTarget.Others, new string('m', 257), ValueCodec.EncodeArguments([])),
        };
        await raw.Call(target, method, args);
        // The refusal arrives as a message of its own, not as the result of the call, so it has to
        // be waited for.
        await Until(() => raw.Errors.Count == 1, "error to the sender");
        Assert.Equal(expected, raw.Errors.Single());

        // The same connection still works, and what it sent before the good call never arrived.
        await raw.Call(CallTarget.Others, "good", ValueCodec.EncodeArguments([1]));
        await Until(() => mate.Calls.Count == 1, "good call relayed");
        // The marker comes from the bystander's own host. A bad call that had leaked into that
        // room would show up beside it in CallNames.
        await Marker(otherHost, bystander);
        Assert.Equal(["good"], mate.CallNames);
        Assert.Equal(["marker"], bystander.CallNames);
        Assert.Empty(mate.Errors);
    }

    [Fact]
    public async Task Unknown_requests_and_wrong_argument_lists_fail_for_the_caller_only()
    {
        var (mate, _, _) = await Rooms();
        await using var raw = await RawConnection.OpenAsync(Server.HubUri, Version);
        await raw.Connection.InvokeAsync(RoomProtocol.Requests.JoinRoom, "victim", NoProperties);
        await Until(() => raw.RoomJoins == 1, "raw joined");
        // Valid arguments, used for both the forged and the good call, so the forged one can't
        // fail because of its payload.
        var args = ValueCodec.EncodeArguments([1]);

        // InvokeAsync waits for the server's completion, so a request that can't be bound surfaces
        // here as a HubException. The connection has to survive all four failures, because the
        // good call below uses it again.
        await Assert.ThrowsAsync<HubException>(() => raw.Connection.InvokeAsync("NoSuchRequest"));
        await Assert.ThrowsAsync<HubException>(() => raw.Connection.InvokeAsync(RoomProtocol.Requests.Call, 1, 2));
        // JoinRoom is called above with a name and property bytes; this call has one argument too
        // many and numbers in place of both.
        await Assert.ThrowsAsync<HubException>(() => raw.Connection.InvokeAsync(RoomProtocol.Requests.JoinRoom, 5, 6, 7));

        // A sender field of its own choosing has nowhere to go: the call does not bind.
        await Assert.ThrowsAsync<HubException>(() =>
            raw.Connection.InvokeAsync(RoomProtocol.Requests.Call, (int)CallTarget.Others, 0, "forged", args, 1));

        await raw.Call(CallTarget.Others, "good", args);
        await Until(() => mate.Calls.Count == 1, "good call relayed");
        Assert.Equal("good", mate.Calls.Single().Method);
        // The host and the mate were in the room first, so the raw connection is actor 3. The
        // number comes from the server, whatever the sender tried to claim.
        Assert.Equal(3, mate.Calls.Single().SenderActorNumber);
    }

    [Fact]
    public async Task Only_the_MessagePack_hub_protocol_is_accepted()
    {
        // Without a call that adds MessagePack, the builder speaks SignalR's default JSON
        // protocol. Skipping negotiation goes straight to the WebSocket.
        await using var json = new HubConnectionBuilder()
            .WithUrl(Server.HubUri, Microsoft.AspNetCore.Http.Connections.HttpTransportType.WebSockets, o => o.SkipNegotiation = true)
            .Build();

        // StartAsync includes the handshake that names the protocol, so the refusal already shows
        // here and no request is needed.
        await Assert.ThrowsAnyAsync<Exception>(() => json.StartAsync());
    }

    [Fact]
    public async Task Bad_room_names_and_options_are_refused_and_guessing_names_is_limited()
    {
        // The probes are not needed, only the room: "victim" has to exist for the final refusal to
        // prove anything.
        await Rooms();
        var guesser = await Connect("guesser");
        // Each entry pairs a request with the failure text it must produce, covering names, player
        // counts, property sizes and random queries. The number of entries also feeds the failure
        // counts further down, so entries can be added without changing those.
        var refusals = new (Action Request, string Expected)[]
        {
            (() => guesser.Client.CreateRoom("a b", new RoomOptions()), "create:InvalidName"),
            (() => guesser.Client.CreateRoom(new string('x', 65), new RoomOptions()), "create:InvalidName"),
            (() => guesser.Client.CreateRoom("ok", new RoomOptions { MaxPlayers = 1 }), "create:InvalidOptions"),
            (() => guesser.Client.CreateRoom("ok", new RoomOptions { CustomProperties = new Dictionary<string, object?> { ["k"] = new string('v', 257) } }), "create:InvalidOptions"),
            (() => guesser.Client.JoinRandomRoom(new RandomRoomQuery(9)), "random:InvalidOptions"),
            (() => guesser.Client.CreateRoom("ok", new RoomOptions { CustomProperties = new Dictionary<string, object?> { [new string('k', 33)] = 1 } }), "create:InvalidOptions"),
            (() => guesser.Client.CreateRoom("ok", new RoomOptions { CustomProperties = new Dictionary<string, object?> { ["k"] = new string('v', 80) }, LobbyProperties = ["k"] }), "create:InvalidOptions"),
            (() => guesser.Client.JoinRandomRoom(new RandomRoomQuery(4, new string('k', 33), 1)), "random:InvalidOptions"),
            (() => guesser.Client.JoinRandomRoom(new RandomRoomQuery(4, "k", new string('v', 80))), "random:InvalidOptions"),
            (() => guesser.Client.JoinRoom("../victim"), "join:InvalidName"),
        };
        for (var i = 0; i < refusals.Length; i++)
        {
            refusals[i].Request();
            var count = i + 1;
            // Waiting for each refusal before sending the next request keeps Failures in table
            // order, which the comparison after the loop relies on.
            await Until(() => guesser.Failures.Count == count, refusals[i].Expected);
        }

        Assert.Equal(refusals.Select(r => r.Expected), guesser.Failures);

        // A malformed name was never looked up, so it cost nothing; ten misses make the minute's ten, and
        // then even a real name is refused.
        for (var i = 0; i < 10; i++)
        {
            guesser.Client.JoinRoom($"guess{i}");
            await Until(() => guesser.Failures.Count == refusals.Length + i + 1, "guess");
        }

        guesser.Client.JoinRoom("victim");
        // With the table's 10 refusals and the 10 misses, this is failure number 21.
        await Until(() => guesser.Failures.Count == refusals.Length + 11, "locked out");
        Assert.Equal("join:TooManyAttempts", guesser.Failures[^1]);
        // Skips the table's refusals and takes the ten misses, leaving out the lockout after them.
        // It shows that the limit did not strike before the tenth miss.
        Assert.All(guesser.Failures.Skip(refusals.Length).Take(10), f => Assert.Equal("join:NoSuchRoom", f));
    }

    [Fact]
    public async Task A_flooding_connection_is_refused_then_disconnected_and_the_server_stays_up()
    {
        var (mate, otherHost, bystander) = await Rooms();
        var flooder = await Connect("flooder");
        flooder.Client.JoinRoom("victim");
        await Until(() => flooder.Client.InRoom, "flooder joined");

        var sent = 0;
        // The condition does the flooding itself: each time Until evaluates it, up to 50 more
        // calls go out, until the disconnection is seen. Leaving the room ends a batch early.
        await Until(() =>
        {
            for (var i = 0; i < 50 && flooder.Client.InRoom; i++, sent++)
            {
                flooder.Client.SendCall("spam", CallTarget.Others, sent);
            }

            return flooder.Disconnects.Count == 1;
        }, "flooder disconnected");

        Assert.Equal(DisconnectCause.DisconnectedByServer, flooder.Disconnects[0]);
        await Until(() => mate.Left.Count == 1, "mate saw the flooder go");
        // The lower bound shows that a fair burst was relayed before the limit took hold; the
        // upper bound of sent - 1 shows that at least one call was dropped.
        Assert.InRange(mate.Calls.Count, 30, sent - 1);

        // One refusal per stretch of refused calls: each after an admitted call, never one per call dropped.
        Assert.InRange(flooder.Errors.Count(e => e == ErrorCode.RateLimited), 1, mate.Calls.Count + 1);

        // The server still serves: the health check answers and a newcomer can play.
        using var http = new HttpClient { BaseAddress = Server.BaseUri };
        Assert.Equal("ok", await http.GetStringAsync(new Uri("/healthz", UriKind.Relative)));
        var newcomer = await Connect("newcomer");
        // The room takes 4 and the flooder has left, so there is a place for the newcomer beside
        // the host and the mate.
        newcomer.Client.JoinRoom("victim");
        await Until(() => newcomer.Client.InRoom, "newcomer joined");
        await Marker(otherHost, bystander);
        Assert.Equal(["marker"], bystander.CallNames);
    }

    /// <summary>"victim" holds the mate; "elsewhere" holds a bystander whose room must see nothing.</summary>
    private async Task<(Probe Mate, Probe OtherHost, Probe Bystander)> Rooms()
    {
        // RoomOf returns the probes in the order of the names, so index 0 is the room's host and
        // index 1 the player who joined it.
        var victim = await RoomOf("victim", 4, "host", "mate");
        var elsewhere = await RoomOf("elsewhere", 4, "other-host", "bystander");
        return (victim[1], elsewhere[0], elsewhere[1]);
    }
}
