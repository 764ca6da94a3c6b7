/*
 * Runs one set of room scenarios against two backends: the abstract class holds the tests, and
 * each sealed subclass only chooses what they run on. Requests return before their result is
 * known, so a test sends one, waits with Until for the probes to record its effect, and only then
 * takes the next step. A call that must not arrive cannot be waited for; there a Marker is sent
 * last, and since calls of one sender keep their order, whatever came before it has arrived by
 * then.
 */
using Microsoft.Extensions.Time.Testing;

namespace Kesh.Rooms.Tests.Scenarios;

/// <summary>The service's behaviour, the same against the in-process service and the real server.</summary>
public abstract class RoomScenarios : ScenarioBase
{
    [Fact]
    public async Task Clients_of_different_versions_never_meet()
    {
        var old = await Connect("old", "v2.3");
        var test = await Connect("test", "v5.98");
        old.Client.CreateRoom("shared", RandomRoomOptions(4));
        await Until(() => old.Client.InRoom, "old in room");

        test.Client.JoinRoom("shared");
        await Until(() => test.Failures.Count == 1, "join by name failed");
        // The query fits the room "shared" in player limit and property, so only the version can
        // keep the two apart.
        test.Client.JoinRandomRoom(new RandomRoomQuery(4, "KESH", 4));
        await Until(() => test.Failures.Count == 2, "random join failed");
        Assert.Equal(["join:NoSuchRoom", "random:NoMatchingRoom"], test.Failures);

        // The same name is free in the other version.
        test.Client.CreateRoom("shared", RandomRoomOptions(4));
        await Until(() => test.Client.InRoom, "test in its own room");
        // One player in each shows that these are two rooms with the same name, not one that both
        // have joined.
        Assert.Equal(1, test.Client.CurrentRoom!.PlayerCount);
        Assert.Equal(1, old.Client.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public async Task Random_join_matches_listed_property_and_player_limit()
    {
        // Waits until its room exists, so all four rooms are there to be considered before anyone
        // searches.
        async Task<Probe> Host(string room, RoomOptions options)
        {
            var p = await Connect(room + "-host");
            p.Client.CreateRoom(room, options);
            await Until(() => p.Client.InRoom, room);
            return p;
        }

        // The first three rooms are near misses: one has another player limit, one holds KESH
        // without listing it for the lobby, and one holds the text "4" where the query asks for
        // the number 4.
        await Host("three", RandomRoomOptions(3));
        await Host("unlisted", new RoomOptions { MaxPlayers = 4, CustomProperties = new Dictionary<string, object?> { ["KESH"] = 4 } });
        await Host("string-value", new RoomOptions
        {
            MaxPlayers = 4, CustomProperties = new Dictionary<string, object?> { ["KESH"] = "4" }, LobbyProperties = ["KESH"],
        });
        var right = await Host("four", RandomRoomOptions(4));

        var joiner = await Connect("joiner");
        joiner.Client.JoinRandomRoom(new RandomRoomQuery(4, "KESH", 4));
        await Until(() => joiner.Client.InRoom, "joiner in a room");
        Assert.Equal("four", joiner.Client.CurrentRoom!.Name);
        Assert.Equal(4, joiner.Client.CurrentRoom.CustomProperties["KESH"]);
        await Until(() => right.Joined.Count == 1, "host heard the joiner");

        var two = await Connect("two-seat");
        // Rooms with free seats exist, but none has a player limit of 2, so the limit has to match
        // exactly and not merely be large enough.
        two.Client.JoinRandomRoom(new RandomRoomQuery(2, "KESH", 2));
        await Until(() => two.Failures.Count == 1, "two-seat search failed");
        Assert.Equal("random:NoMatchingRoom", two.Failures[0]);
    }

    [Fact]
    public async Task Two_hundred_clients_joining_at_once_make_fifty_full_rooms()
    {
        var probes = Enumerable.Range(0, 200).Select(i => NewProbe($"p{i}")).ToArray();
        foreach (var p in probes)
        {
            p.Client.Connect(Version);
        }

        // Connecting everyone first lets the join requests come close together, which is the race
        // under test.
        await Until(() => probes.All(p => p.LobbyJoins > 0), "all connected");
        for (var i = 0; i < probes.Length; i++)
        {
            // Each client brings a room name of its own, so a search that overlooks a half-full
            // room would end in an extra room and not in a name clash.
            probes[i].Client.JoinRandomOrCreateRoom(new RandomRoomQuery(4, "KESH", 4), $"CBRoom{i}", RandomRoomOptions(4));
        }

        // Waiting for a count of 4 and not just for InRoom means that each client has also heard
        // of the roommates who came after it.
        await Until(() => probes.All(p => p.Client.InRoom && p.Client.CurrentRoom!.PlayerCount == 4), "all seated");

        var rooms = probes.GroupBy(p => p.Client.CurrentRoom!.Name).ToList();
        // 200 clients at 4 to a room fill exactly 50; more rooms would mean that some were left
        // partly empty.
        Assert.Equal(50, rooms.Count);
        Assert.All(rooms, room =>
        {
            // Sorted because the order of arrival is open; what matters is that each number from 1
            // to 4 was given out once.
            Assert.Equal([1, 2, 3, 4], room.Select(p => p.Actor).Order());
            Assert.All(room, p => Assert.Equal(4, p.Client.CurrentRoom!.Players.Select(x => x.ActorNumber).Distinct().Count()));
        });
        Assert.All(probes, p => Assert.Empty(p.Failures));
    }

    [Fact]
    public async Task Join_by_name_fails_with_its_reason()
    {
        var seated = await RoomOf("07424", 2, "host", "guest");
        var (host, guest) = (seated[0], seated[1]);
        var late = await Connect("late");

        late.Client.JoinRoom("07425");
        await Until(() => late.Failures.Count == 1, "no such room");
        late.Client.JoinRoom("07424");
        await Until(() => late.Failures.Count == 2, "full");
        guest.Client.LeaveRoom();
        // The seat must be free before the next attempt, or the refusal could be for a full room
        // instead of a closed one.
        await Until(() => host.Left.Count == 1 && guest.RoomLeaves == 1, "guest left");
        host.Client.SetRoomOpen(false);
        await Until(() => host.RoomStateChanges == 1, "closed");
        late.Client.JoinRoom("07424");
        await Until(() => late.Failures.Count == 3, "closed");
        // A closed room still exists and keeps its name while the host is in it.
        late.Client.CreateRoom("07424", new RoomOptions { MaxPlayers = 2 });
        await Until(() => late.Failures.Count == 4, "name taken");
        late.Client.CreateRoom("bad name", new RoomOptions { MaxPlayers = 2 });
        await Until(() => late.Failures.Count == 5, "bad name");
        late.Client.CreateRoom("ok", new RoomOptions { MaxPlayers = 9 });
        await Until(() => late.Failures.Count == 6, "bad player limit");

        Assert.Equal(
            ["join:NoSuchRoom", "join:RoomFull", "join:RoomClosed", "create:NameTaken", "create:InvalidName", "create:InvalidOptions"],
            late.Failures);
        Assert.False(late.Client.InRoom);
    }

    [Fact]
    public async Task Master_passes_to_the_lowest_actor_when_the_master_leaves()
    {
        var p = await RoomOf("r", 4, "a", "b", "c");
        // The checks rely on p[i] holding actor number i + 1, that is, on clients being seated in
        // the order they are named.
        Assert.True(p[0].Client.IsMasterClient);
        Assert.Equal(1, p[2].Client.MasterClient!.ActorNumber);

        p[0].Client.LeaveRoom();
        await Until(() => p[1].MasterChanges.Count == 1 && p[2].MasterChanges.Count == 1, "new master");

        Assert.Equal([2], p[2].MasterChanges);
        Assert.True(p[1].Client.IsMasterClient);
        Assert.False(p[2].Client.IsMasterClient);
        // There is no wait for this one: the leave must already have been reported when the new
        // master is.
        Assert.Equal([1], p[2].Left);

        var d = await Connect("d");
        d.Client.JoinRoom("r");
        await Until(() => d.Client.InRoom, "d joined");
        // Number 1 is free again but is not handed out a second time, so the fourth client to join
        // gets 4.
        Assert.Equal(4, d.Actor);
        Assert.Equal(2, d.Client.CurrentRoom!.MasterClientActorNumber);
    }

    [Fact]
    public async Task Master_closes_and_hides_the_room()
    {
        var p = await RoomOf("CBRoom1", RandomRoomOptions(4), "a", "b");
        // Only the master may do this, so the refusal comes back to the sender as an error.
        p[1].Client.SetRoomOpen(false);
        await Until(() => p[1].Errors.Count == 1, "non-master refused");
        Assert.Equal(ErrorCode.NotMasterClient, p[1].Errors[0]);

        p[0].Client.SetRoomVisible(false);
        // A count of exactly 1 also shows that the refused request to close the room was not
        // announced as a change.
        await Until(() => p[1].RoomStateChanges == 1, "hidden");
        var seeker = await Connect("seeker");
        seeker.Client.JoinRandomRoom(new RandomRoomQuery(4, "KESH", 4));
        await Until(() => seeker.Failures.Count == 1, "hidden room not found");
        // Hiding takes a room out of random matching only; whoever knows its name can still join.
        seeker.Client.JoinRoom("CBRoom1");
        await Until(() => seeker.Client.InRoom, "joined hidden room by name");
        seeker.Client.LeaveRoom();
        // The seeker has to be out before it tries again, so that its next join is judged by the
        // closed room and not by its own membership.
        await Until(() => seeker.RoomLeaves == 1, "seeker left");

        p[0].Client.SetRoomOpen(false);
        await Until(() => p[1].Client.CurrentRoom!.IsOpen == false, "closed");
        seeker.Client.JoinRoom("CBRoom1");
        await Until(() => seeker.Failures.Count == 2, "closed room refused");

        Assert.Equal(["random:NoMatchingRoom", "join:RoomClosed"], seeker.Failures);
        Assert.False(p[0].Client.CurrentRoom!.IsVisible);
    }

    [Fact]
    public async Task Every_target_group_reaches_the_right_members_with_types_intact()
    {
        var p = await RoomOf("r", 4, "a", "b", "c");
        var order = Enumerable.Range(0, 54).Reverse().ToArray();
        p[1].Client.SendCall("all", CallTarget.All, 7, 0.016666f, true, "naïve", order, null);
        p[1].Client.SendCall("others", CallTarget.Others);
        p[1].Client.SendCall("master", CallTarget.MasterClient);
        // The master is the sender and the target at once, and still has to hear the call.
        p[0].Client.SendCall("master-self", CallTarget.MasterClient);
        p[1].Client.SendCall("buffered", CallTarget.OthersBuffered, 2, 1, "b", "");
        p[1].Client.SendCallTo(3, "one", 3);
        // Two senders were active, and order holds only within one sender, so each needs its own
        // marker before the lists below can be taken as complete.
        await Marker(p[1], p[0], p[2]);
        await Marker(p[0], p[1], p[2]);

        // Order holds per sender; calls of different senders may interleave.
        Assert.Equal(["all", "others", "master", "buffered"], p[0].Calls.Where(c => c.SenderActorNumber == 2 && c.Method != "marker").Select(c => c.Method));
        Assert.Equal(["master-self"], p[0].Calls.Where(c => c.SenderActorNumber == 1).Select(c => c.Method));
        // The sender hears its own call to All, but none of those to Others, buffered or not.
        Assert.Equal(["all"], p[1].CallNames.Where(n => n != "marker"));
        Assert.Equal(["all", "others", "buffered", "one"], p[2].CallNames.Where(n => n != "marker"));

        foreach (var receiver in p)
        {
            var call = receiver.Calls.First(c => c.Method == "all");
            Assert.Equal(2, call.SenderActorNumber);
            // Stops before the sixth argument, which is null and has no type to ask for.
            Assert.Equal([typeof(int), typeof(float), typeof(bool), typeof(string), typeof(int[])],
                call.Arguments.Take(5).Select(a => a!.GetType()));
            Assert.Equal(new object?[] { 7, 0.016666f, true, "naïve", order, null }, call.Arguments);
        }

        // The sender must get a copy of the array, or changing its own array later would alter a
        // call it has already received.
        Assert.NotSame(order, p[1].Calls.First(c => c.Method == "all").Arguments[4]);
    }

    [Fact]
    public async Task Buffered_calls_reach_a_late_joiner_in_order_and_vanish_with_their_sender()
    {
        var p = await RoomOf("r", 4, "a", "b", "c");
        // Each call is seen by the others before the next sender sends, so the buffer's order is known.
        async Task Buffer(Probe sender, string method, params object?[] args)
        {
            // Counts are taken before sending, so the wait below looks for one more call and works
            // however many came earlier.
            var before = p.Where(x => x != sender).Select(x => x.Calls.Count).ToArray();
            sender.Client.SendCall(method, CallTarget.OthersBuffered, args);
            var others = p.Where(x => x != sender).ToArray();
            // Both queries filter p in the same way, so index i means the same probe in each.
            await Until(() => others.Select((x, i) => x.Calls.Count > before[i]).All(b => b), method);
        }

        await Buffer(p[0], "onProfileInfoUpdate", 1, 3, "a", "");
        await Buffer(p[1], "onProfileInfoUpdate", 2, -1, "b", "https://x/b.png");
        await Buffer(p[0], "second", 1);
        await Buffer(p[2], "onProfileInfoUpdate", 3, 5, "c", "");

        var d = await Connect("d");
        d.Client.JoinRoom("r");
        await Until(() => d.Calls.Count == 4, "d got the buffer");
        // Replay follows the order of sending across senders: a's second call stands between those
        // of b and c and still carries actor number 1.
        Assert.Equal(["1:onProfileInfoUpdate", "2:onProfileInfoUpdate", "1:second", "3:onProfileInfoUpdate"],
            d.Calls.Select(c => $"{c.SenderActorNumber}:{c.Method}"));

        p[0].Client.LeaveRoom();
        // The leave must have gone through before "e" joins, since the buffer is replayed at the
        // join.
        await Until(() => p[1].Left.Count == 1, "a left");
        var e = await Connect("e");
        e.Client.JoinRoom("r");
        await Until(() => e.Calls.Count == 2, "e got what is left of the buffer");
        // The marker closes the list, so a leftover call from "a" would show up ahead of it.
        await Marker(p[1], e);
        Assert.Equal(["2:onProfileInfoUpdate", "3:onProfileInfoUpdate", "2:marker"],
            e.Calls.Select(c => $"{c.SenderActorNumber}:{c.Method}"));
    }

    [Fact]
    public async Task Senders_are_stamped_by_the_service_and_keep_their_order()
    {
        var p = await RoomOf("r", 4, "a", "b", "c");

        // Interleaved bursts from two senders, each within its request budget.
        for (var i = 0; i < 30; i++)
        {
            // The second argument names the other sender: actor 1 writes 2 here, and actor 2
            // writes 1 below.
            p[0].Client.SendCall("seq", CallTarget.Others, i, 2);
            p[1].Client.SendCall("seq", CallTarget.Others, i, 1);
        }

        // Others leaves out the sender, so each sender hears the 30 calls of the other, and the
        // third member hears all 60.
        await Until(() => p[2].Calls.Count == 60 && p[0].Calls.Count == 30 && p[1].Calls.Count == 30, "all delivered");

        foreach (var sender in new[] { 1, 2 })
        {
            var seen = p[2].Calls.Where(c => c.SenderActorNumber == sender).Select(c => (int)c.Arguments[0]!);
            Assert.Equal(Enumerable.Range(0, 30), seen);
        }

        // The second argument claims another sender; the stamp is the real one.
        Assert.All(p[0].Calls, c => Assert.Equal(2, c.SenderActorNumber));
        Assert.All(p[1].Calls, c => Assert.Equal(1, c.SenderActorNumber));
    }

    [Fact]
    public async Task A_member_who_leaves_and_rejoins_is_heard_again_in_the_order_it_sends()
    {
        var p = await RoomOf("r", 4, "a", "b", "c");
        for (var i = 0; i < 5; i++)
        {
            p[1].Client.SendCall("before", CallTarget.Others, i);
        }

        await Until(() => p[0].Calls.Count == 5 && p[2].Calls.Count == 5, "first membership heard");
        // Joins already seen while the room filled are the baseline, so the rounds below count
        // only the returns.
        var joins = p[0].Joined.Count;
        for (var round = 0; round < 2; round++)
        {
            p[1].Client.LeaveRoom();
            // Waits for both sides: the client must be out before it can join again, and "a" must
            // have heard of it to keep the counts in step.
            await Until(() => !p[1].Client.InRoom && p[0].Left.Count == round + 1, "b left");
            p[1].Client.JoinRoom("r");
            await Until(() => p[1].Client.InRoom && p[0].Joined.Count == joins + round + 1, "b back");
        }

        // Numbers are not reused, so after two returns this is no longer 2; the calls must carry
        // the new number and not that of an earlier membership.
        var rejoined = p[1].Actor;
        for (var i = 0; i < 20; i++)
        {
            p[1].Client.SendCall("after", CallTarget.Others, i);
        }

        await Until(() => p[0].Calls.Count(c => c.Method == "after") == 20, "calls after the rejoin heard");
        Assert.Equal(Enumerable.Range(0, 20), p[0].Calls.Where(c => c.Method == "after").Select(c => (int)c.Arguments[0]!));
        Assert.All(p[0].Calls.Where(c => c.Method == "after"), c => Assert.Equal(rejoined, c.SenderActorNumber));
        // Leaving and returning twice must not cost the sender a refusal, so all 20 calls were
        // admitted.
        Assert.Empty(p[1].Errors);
    }

    [Fact]
    public async Task Player_properties_reach_every_member_and_later_joiners()
    {
        var p = await RoomOf("r", 4, "a", "b");
        p[1].Client.SetLocalPlayerProperties(new Dictionary<string, object?> { ["isRealPlayer"] = true });
        // The member who set the properties is told as well, through the same event as its
        // roommate.
        await Until(() => p[0].PropertyChanges.Count == 1 && p[1].PropertyChanges.Count == 1, "properties");

        Assert.Equal(true, p[0].Client.CurrentRoom!.GetPlayer(2)!.CustomProperties["isRealPlayer"]);
        Assert.Equal(true, p[1].Client.LocalPlayer.CustomProperties["isRealPlayer"]);

        var c = await Connect("c");
        // Set before joining, so the properties travel with the join, and "a" can read the seat as
        // soon as it hears of the new player.
        c.Client.SetLocalPlayerProperties(new Dictionary<string, object?> { ["isRealPlayer"] = true, ["seat"] = 3 });
        c.Client.JoinRoom("r");
        await Until(() => c.Client.InRoom && p[0].Joined.Count == 2, "c joined");
        Assert.Equal(true, c.Client.CurrentRoom!.GetPlayer(2)!.CustomProperties["isRealPlayer"]);
        Assert.Equal(3, p[0].Client.CurrentRoom!.GetPlayer(3)!.CustomProperties["seat"]);
        Assert.True(c.Client.LocalPlayer.IsLocal);
        // The same player is local to its own client and remote to the others, so the flag depends
        // on who is looking.
        Assert.False(p[0].Client.CurrentRoom!.GetPlayer(3)!.IsLocal);
    }

    [Fact]
    public async Task A_killed_connection_is_reported_as_a_player_who_left()
    {
        var p = await RoomOf("r", 4, "a", "b", "c");

        // Ends the connection without a goodbye, so the others can learn of it only from the
        // service.
        Backend.Kill(p[0].Client);
        await Until(() => p[1].Left.Count == 1 && p[2].Left.Count == 1 && p[0].Disconnects.Count == 1, "drop noticed");

        Assert.Equal([1], p[1].Left);
        Assert.Equal([2], p[2].MasterChanges);
        Assert.Equal(DisconnectCause.ConnectionLost, p[0].Disconnects[0]);
        // A lost connection raises Disconnected but not LeftRoom, unlike a deliberate Disconnect,
        // which raises both.
        Assert.Equal(0, p[0].RoomLeaves);
        Assert.Equal(2, p[1].Client.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public async Task Disconnecting_leaves_the_room_first_and_a_paused_client_times_out()
    {
        // Only the paused client gets this clock, so its time-out moves only when the test
        // advances it, while the others run in real time.
        var time = new FakeTimeProvider();
        var p = await RoomOf("r", 4, "a", "b", "c");
        var paused = await Connect("paused", time: time);
        paused.Client.JoinRoom("r");
        await Until(() => paused.Client.InRoom && p[0].Joined.Count == 3, "paused joined");

        p[1].Client.Disconnect();
        await Until(() => p[1].Disconnects.Count == 1 && p[0].Left.Count == 1, "b disconnected");
        // Disconnecting on purpose while in a room counts as leaving it too, so the client hears
        // of both.
        Assert.Equal(1, p[1].RoomLeaves);
        Assert.Equal(DisconnectCause.ClientRequest, p[1].Disconnects[0]);

        paused.Client.BackgroundTimeout = TimeSpan.FromSeconds(30);
        paused.Client.SetPaused(true);
        // 20 of 30 seconds pass in the first pause and 20 more while running. If the pauses were
        // added up, the 10 seconds of the second one would reach 30 and end the connection too
        // early.
        time.Advance(TimeSpan.FromSeconds(20));
        paused.Client.SetPaused(false);
        time.Advance(TimeSpan.FromSeconds(20));
        paused.Client.SetPaused(true);
        time.Advance(TimeSpan.FromSeconds(10));

        // The time-out may change while paused; it counts from the pause.
        paused.Client.BackgroundTimeout = TimeSpan.FromSeconds(15);
        // The marker's arrival shows that the client still receives calls while paused, 10 seconds
        // into a limit of 15.
        await Marker(p[0], paused);
        Assert.True(paused.Client.IsConnected);
        // Makes 16 seconds since the second pause began, just past the new limit of 15; counted
        // from the change of the limit, it would be only 6.
        time.Advance(TimeSpan.FromSeconds(6));

        await Until(() => paused.Disconnects.Count == 1 && p[0].Left.Count == 2, "paused client gave up");
        Assert.Equal(DisconnectCause.BackgroundTimeout, paused.Disconnects[0]);
        // "b" was actor 2, and the paused client joined fourth, so the list also shows the order
        // in which they went.
        Assert.Equal([2, 4], p[2].Left);
    }
}

public sealed class InProcessRoomScenarios : RoomScenarios
{
    /// <summary>
    /// The type argument is needed because a Task of InProcessBackend does not convert to a Task of
    /// IRoomBackend.
    /// </summary>
    protected override Task<IRoomBackend> StartBackendAsync() => Task.FromResult<IRoomBackend>(new InProcessBackend());
}

public sealed class ServerRoomScenarios : RoomScenarios
{
    /// <summary>
    /// Awaiting unwraps the ServerBackend so that it can be returned as the interface; the task
    /// itself could not be returned directly.
    /// </summary>
    protected override async Task<IRoomBackend> StartBackendAsync() => await ServerBackend.StartAsync();
}
