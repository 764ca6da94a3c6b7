namespace Kesh.Rooms.Tests.Scenarios;

/// <summary>Held seats and rejoins, the same against the in-process service and the real server.</summary>
public abstract class RejoinScenarios : ScenarioBase
{
    /// <summary>Seconds a seat is held in these tests; short, so that the window's end is seen too.</summary>
    protected const double Window = 2;

    /// <summary>A closed room of three, as a game under way has it.</summary>
    private async Task<Probe[]> GameOfThree()
    {
        var p = await RoomOf("table", 3, "a", "b", "c");
        p[0].Client.SetRoomOpen(false);
        await Until(() => p.All(x => x.RoomStateChanges == 1), "room closed");
        return p;
    }

    [Fact]
    public async Task A_lost_member_of_a_game_is_away_then_back_in_its_own_seat_and_plays_on()
    {
        var p = await GameOfThree();
        var seat = p[1].Client.Seat!;
        Assert.Equal(("table", 2), (seat.RoomName, seat.ActorNumber));
        Assert.DoesNotContain(seat.Token, seat.ToString(), StringComparison.Ordinal);

        Backend.Kill(p[1].Client);
        await Until(() => p[0].Away.Count == 1 && p[2].Away.Count == 1 && p[1].Disconnects.Count == 1, "away heard");
        Assert.Equal(2, p[0].Away[0].Actor);
        Assert.InRange(p[0].Away[0].Left.TotalSeconds, 1, Window);
        Assert.Empty(p[0].Left);
        Assert.Equal(3, p[0].Client.CurrentRoom!.PlayerCount);
        Assert.True(p[0].Client.CurrentRoom!.GetPlayer(2)!.IsAway);
        Assert.Equal(seat, p[1].Client.Seat);

        // Back on a fresh connection of the same client.
        p[1].Client.Connect(Version);
        await Until(() => p[1].LobbyJoins == 2, "b reconnected");
        p[1].Client.RejoinRoom(seat);
        await Until(() => p[1].Rejoins == 1 && p[0].Back.Count == 1 && p[2].Back.Count == 1, "b back");

        Assert.Equal(1, p[1].RoomJoins);
        Assert.Equal(2, p[1].Actor);
        Assert.Equal([1, 2, 3], p[1].Client.CurrentRoom!.Players.Select(x => x.ActorNumber));
        Assert.Equal(1, p[1].Client.CurrentRoom!.MasterClientActorNumber);
        Assert.False(p[0].Client.CurrentRoom!.GetPlayer(2)!.IsAway);
        Assert.NotEqual(seat.Token, p[1].Client.Seat!.Token);

        // Calls reach it and come from it under its old actor number.
        p[0].Client.SendCallTo(2, "to-b");
        p[1].Client.SendCall("from-b", CallTarget.Others);
        await Until(() => p[1].CallNames.Contains("to-b") && p[0].CallNames.Contains("from-b")
            && p[2].CallNames.Contains("from-b"), "calls after the rejoin");
        Assert.Equal(2, p[2].Calls.Single(c => c.Method == "from-b").SenderActorNumber);

        // Well past the window the seat is still its own.
        await Task.Delay(TimeSpan.FromSeconds(Window + 0.5));
        await Marker(p[0], p[1], p[2]);
        Assert.Empty(p[0].Left);
        Assert.Empty(p[2].Left);
    }

    [Fact]
    public async Task A_lost_master_hands_on_the_master_and_does_not_take_it_back()
    {
        var p = await GameOfThree();
        var seat = p[0].Client.Seat!;

        Backend.Kill(p[0].Client);
        await Until(() => p[1].MasterChanges.Count == 1 && p[2].MasterChanges.Count == 1, "new master");
        Assert.Equal(2, p[1].MasterChanges[0]);
        Assert.True(p[1].Client.IsMasterClient);

        p[0].Client.Connect(Version);
        await Until(() => p[0].LobbyJoins == 2, "a reconnected");
        p[0].Client.RejoinRoom(seat);
        await Until(() => p[0].Rejoins == 1 && p[1].Back.Count == 1, "a back");
        Assert.Equal(2, p[0].Client.CurrentRoom!.MasterClientActorNumber);

        // A call to the master reaches the new one, not the returning lowest actor.
        p[2].Client.SendCall("to-master", CallTarget.MasterClient);
        await Until(() => p[1].CallNames.Contains("to-master"), "master call");
        await Marker(p[2], p[0]);
        Assert.DoesNotContain("to-master", p[0].CallNames);
        Assert.Single(p[1].MasterChanges);
    }

    [Fact]
    public async Task Past_the_window_the_seat_is_given_up_as_a_departure_and_the_ticket_is_refused()
    {
        var p = await GameOfThree();
        var seat = p[2].Client.Seat!;
        Backend.Kill(p[2].Client);
        await Until(() => p[0].Away.Count == 1, "away");

        await Until(() => p[0].Left.Count == 1 && p[1].Left.Count == 1, "seat given up");
        Assert.Equal([3], p[0].Left);
        Assert.Equal(2, p[0].Client.CurrentRoom!.PlayerCount);

        p[2].Client.Connect(Version);
        await Until(() => p[2].LobbyJoins == 2, "c reconnected");
        p[2].Client.RejoinRoom(seat);
        await Until(() => p[2].Failures.Count == 1, "stale ticket refused");
        Assert.Equal("rejoin:NoSuchRoom", p[2].Failures[0]);
        Assert.Null(p[2].Client.Seat);
        Assert.False(p[2].Client.InRoom);
    }

    [Fact]
    public async Task Another_members_token_a_used_token_and_a_second_rejoin_are_refused_like_a_failed_join()
    {
        var p = await GameOfThree();
        var b = p[1].Client.Seat!;
        var c = p[2].Client.Seat!;
        Backend.Kill(p[1].Client);
        await Until(() => p[0].Away.Count == 1, "b away");

        var thief = await Connect("thief");
        string[] expected = [];
        foreach (var ticket in new[]
        {
            b with { Token = c.Token },         // another member's token for b's seat
            c with { ActorNumber = 1 },          // a token for a seat whose member is still there
            b with { Token = new string('0', b.Token.Length) },
            b with { Token = b.Token[..^1] },
            b with { RoomName = "elsewhere" },
        })
        {
            thief.Client.RejoinRoom(ticket);
            expected = [.. expected, "rejoin:NoSuchRoom"];
            await Until(() => thief.Failures.Count == expected.Length, "refused");
        }

        Assert.Equal(expected, thief.Failures);

        p[1].Client.Connect(Version);
        await Until(() => p[1].LobbyJoins == 2, "b reconnected");
        p[1].Client.RejoinRoom(b);
        await Until(() => p[1].Rejoins == 1, "b back");

        // The token it came back with is used up, and one already in a room cannot rejoin again.
        thief.Client.RejoinRoom(b);
        p[1].Client.RejoinRoom(p[1].Client.Seat!);
        await Until(() => thief.Failures.Count == expected.Length + 1 && p[1].Failures.Count == 1, "second rejoins refused");
        Assert.Equal("rejoin:NoSuchRoom", thief.Failures[^1]);
        Assert.Equal("rejoin:AlreadyInRoom", p[1].Failures[0]);
        Assert.Equal(3, p[0].Client.CurrentRoom!.PlayerCount);

        // Each miss was a guess: the connection's minute is spent, the right ticket included.
        for (var i = thief.Failures.Count; i < 10; i++)
        {
            thief.Client.RejoinRoom(b);
            await Until(() => thief.Failures.Count == i + 1, "miss");
        }

        Backend.Kill(p[2].Client);
        await Until(() => p[0].Away.Count == 2, "c away");
        thief.Client.RejoinRoom(c);
        await Until(() => thief.Failures.Count == 11, "guessing stopped");
        Assert.Equal("rejoin:TooManyAttempts", thief.Failures[^1]);
        Assert.Equal(0, thief.Rejoins);
    }

    [Fact]
    public async Task A_room_still_filling_holds_no_seat_and_a_leave_is_a_departure_at_once()
    {
        var p = await RoomOf("filling", 4, "a", "b", "c");
        Backend.Kill(p[1].Client);
        await Until(() => p[0].Left.Count == 1, "open room: departure");
        Assert.Empty(p[0].Away);

        p[0].Client.SetRoomOpen(false);
        await Until(() => p[2].RoomStateChanges == 1, "closed");
        p[2].Client.LeaveRoom();
        await Until(() => p[0].Left.Count == 2, "leave: departure");
        Assert.Empty(p[0].Away);

        // The leaver hears its own RoomLeft after the others may have heard of the departure.
        await Until(() => p[2].Client.Seat is null, "the leaver keeps no seat to come back to");
    }
}

public sealed class InProcessRejoinScenarios : RejoinScenarios
{
    protected override Task<IRoomBackend> StartBackendAsync() =>
        Task.FromResult<IRoomBackend>(new InProcessBackend(new RoomLimits { RejoinSeconds = Window }));
}

public sealed class ServerRejoinScenarios : RejoinScenarios
{
    protected override async Task<IRoomBackend> StartBackendAsync() =>
        await ServerBackend.StartAsync($"--Rooms:Limits:RejoinSeconds={Window}");
}
