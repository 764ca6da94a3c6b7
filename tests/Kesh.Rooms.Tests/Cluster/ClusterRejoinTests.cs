using Kesh.Rooms.Tests.Scenarios;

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
}
