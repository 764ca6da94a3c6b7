using Kesh.Rooms.Tests.Scenarios;
using Kesh.Tests.Shared;

namespace Kesh.Rooms.Tests.Cluster;

/// <summary>A player whose server dies comes back to its seat through the server that lives.</summary>
public sealed class ClusterRejoinTests : ClusterScenario
{
    [RedisFact]
    public async Task A_member_on_the_dead_server_is_held_away_and_takes_its_seat_back_through_the_survivor()
    {
        // The room lives on B; one member's connection is on A.
        Cluster.Target = B;
        var keeper = await Connect("keeper");
        keeper.Client.CreateRoom("kept", new RoomOptions { MaxPlayers = 3 });
        await Until(() => keeper.Client.InRoom, "kept created");
        var other = await Connect("other");
        other.Client.JoinRoom("kept");
        Cluster.Target = A;
        var goner = await Connect("goner");
        goner.Client.JoinRoom("kept");
        await Until(() => goner.Client.InRoom && keeper.Client.CurrentRoom!.PlayerCount == 3, "kept seated");
        keeper.Client.SetRoomOpen(false);
        await Until(() => goner.RoomStateChanges == 1, "the game under way");
        var seat = goner.Client.Seat!;

        Cluster.KillServer(A);
        await Until(() => keeper.Away.Any(a => a.Actor == seat.ActorNumber), "the goner held away");
        Assert.Empty(keeper.Left);
        Assert.Equal(3, keeper.Client.CurrentRoom!.PlayerCount);

        // The same player, connected again to the server that lives.
        Cluster.Target = B;
        var back = await Connect("goner");
        back.Client.RejoinRoom(seat);
        await Until(() => back.Rejoins == 1 && keeper.Back.Contains(seat.ActorNumber) && other.Back.Contains(seat.ActorNumber), "back in the seat");
        Assert.Equal(seat.ActorNumber, back.Actor);
        back.Client.SendCall("hello-again", CallTarget.Others);
        await Until(() => keeper.Calls.Any(c => c.Method == "hello-again" && c.SenderActorNumber == seat.ActorNumber), "its call arrives");
    }

    [RedisFact]
    public async Task A_closed_room_whose_server_dies_is_formed_again_on_the_survivor_and_takes_only_its_own_tokens()
    {
        try
        {
            await ReformedRoom();
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException($"{e.Message}\n--- surviving server:\n{Cluster.Output(B)}\n--- dead server:\n{Cluster.Output(A)}", e);
        }
    }

    private async Task ReformedRoom()
    {
        // The room lives on A, where it was made; one member is on B.
        Cluster.Target = A;
        var host = await Connect("host");
        host.Client.CreateRoom("moved", new RoomOptions { MaxPlayers = 3, CustomProperties = new Dictionary<string, object?> { ["kind"] = "private" } });
        await Until(() => host.Client.InRoom, "moved created");
        var near = await Connect("near");
        near.Client.JoinRoom("moved");
        Cluster.Target = B;
        var far = await Connect("far");
        far.Client.JoinRoom("moved");
        await Until(() => far.Client.InRoom && host.Client.CurrentRoom!.PlayerCount == 3, "moved seated");
        host.Client.SetRoomOpen(false);
        await Until(() => far.RoomStateChanges == 1 && near.RoomStateChanges == 1, "the game under way");
        var (hostSeat, nearSeat, farSeat) = (host.Client.Seat!, near.Client.Seat!, far.Client.Seat!);

        // A property set once the game is under way (the KESH game marks its players so) is kept too.
        near.Client.SetLocalPlayerProperties(new Dictionary<string, object?> { ["isRealPlayer"] = true });
        await Until(() => host.PropertyChanges.Any(p => p.Actor == nearSeat.ActorNumber), "the property seen");

        // The round runs a while before the crash: the room has written its seats down by then.
        await Marker(near, host, far);

        Cluster.KillServer(A);

        // The member on the survivor hears its room went with A.
        await Until(() => far.Disconnects.Contains(DisconnectCause.RoomLost), "far told the room is lost");

        // Through B: a wrong token, another seat's token and a made-up one are refused like a missing room.
        var guesser = await Connect("host");
        foreach (var (actor, token) in new[]
        {
            (hostSeat.ActorNumber, new string('0', 32)),
            (hostSeat.ActorNumber, nearSeat.Token),
            (hostSeat.ActorNumber + 7, hostSeat.Token),
        })
        {
            var failures = guesser.Failures.Count;
            guesser.Client.RejoinRoom(new SeatTicket("moved", actor, token));
            await Until(() => guesser.Failures.Count > failures, "a wrong claim answered");
            Assert.Equal($"rejoin:{JoinFailure.NoSuchRoom}", guesser.Failures[^1]);
            Assert.False(guesser.Client.InRoom);
        }

        // The first one back with its own token has the room formed again around it, and is its master.
        var hostBack = await Connect("host");
        hostBack.Client.RejoinRoom(hostSeat);
        await Until(() => hostBack.Rejoins == 1 && hostBack.Away.Count == 2, "host back, the others away");
        var room = hostBack.Client.CurrentRoom!;
        Assert.True(hostBack.Client.IsMasterClient);
        Assert.Equal(hostSeat.ActorNumber, hostBack.Actor);
        Assert.False(room.IsOpen);
        Assert.Equal(3, room.PlayerCount);
        Assert.Equal("private", room.CustomProperties["kind"]);
        Assert.Equal(["far", "host", "near"], room.Players.Select(p => p.NickName).Order(StringComparer.Ordinal));
        Assert.Equal(true, room.GetPlayer(nearSeat.ActorNumber)!.CustomProperties["isRealPlayer"]);
        Assert.Equal([nearSeat.ActorNumber, farSeat.ActorNumber], hostBack.Away.Select(a => a.Actor).Order());

        // A token spent on the dead server takes nothing here either: the seat's token is the one last given.
        Assert.NotEqual(hostSeat.Token, hostBack.Client.Seat!.Token);
        var replay = await Connect("host");
        replay.Client.RejoinRoom(hostSeat);
        await Until(() => replay.Failures.Count == 1, "a spent token answered");

        // The others come back the same way, and the room plays on.
        var farBack = await Connect("far");
        farBack.Client.RejoinRoom(farSeat);
        var nearBack = await Connect("near");
        nearBack.Client.RejoinRoom(nearSeat);
        await Until(() => farBack.Rejoins == 1 && nearBack.Rejoins == 1
            && hostBack.Back.Contains(farSeat.ActorNumber) && hostBack.Back.Contains(nearSeat.ActorNumber), "all back");
        nearBack.Client.SendCall("on-we-go", CallTarget.Others);
        await Until(() => hostBack.Calls.Any(c => c.Method == "on-we-go") && farBack.Calls.Any(c => c.Method == "on-we-go"), "calls in the re-formed room");
        Assert.Empty(hostBack.Left);
    }
}
