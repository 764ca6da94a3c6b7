using Kesh.Rooms.Tests.Scenarios;
using Kesh.Tests.Shared;

namespace Kesh.Rooms.Tests.Cluster;

/// <summary>Two kesh-server processes clustered through a real Redis; one of them dies by SIGKILL.</summary>
public sealed class ClusterTests : ClusterScenario
{
    [RedisFact]
    public async Task Rooms_span_two_servers_and_survive_the_loss_of_one()
    {
        try
        {
            await Run();
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException($"{e.Message}\n--- surviving server:\n{Cluster.Output(B)}", e);
        }
    }

    private async Task Run()
    {
        // "doomed" lives on A, where it was made; "kept" lives on B. Each has members on both servers.
        var doomedHost = await On(A, "doomedHost");
        doomedHost.Client.CreateRoom("doomed", new RoomOptions { MaxPlayers = 4 });
        await Until(() => doomedHost.Client.InRoom, "doomed created");
        var stranded = await JoinOn(B, "stranded", "doomed");
        var leaver = await JoinOn(B, "leaver", "doomed");

        var keeper = await On(B, "keeper");
        keeper.Client.CreateRoom("kept", new RoomOptions { MaxPlayers = 4 });
        await Until(() => keeper.Client.InRoom, "kept created");
        var goner = await JoinOn(A, "goner", "kept");
        await Until(() => keeper.Client.CurrentRoom!.PlayerCount == 2, "kept seated");

        // A random join through B meets the room a random join through A made.
        var query = new RandomRoomQuery(3, "KESH", 3);
        var first = await On(A, "first");
        first.Client.JoinRandomOrCreateRoom(query, "random-a", RandomRoomOptions(3));
        await Until(() => first.Client.InRoom, "random room made through A");
        var second = await On(B, "second");
        second.Client.JoinRandomRoom(query);
        await Until(() => second.Client.InRoom, "random join through B");
        Assert.Equal(first.Client.CurrentRoom!.Name, second.Client.CurrentRoom!.Name);
        Assert.StartsWith("random-a-", second.Client.CurrentRoom!.Name, StringComparison.Ordinal);
        await Until(() => first.Joined.Contains(second.Actor), "A's player saw B's join");

        // Calls cross the servers both ways.
        stranded.Client.SendCall("hi", CallTarget.Others, 1);
        goner.Client.SendCall("hi", CallTarget.Others, 2);
        await Until(() => doomedHost.Calls.Count == 1 && keeper.Calls.Count == 1, "calls across servers");

        var (firstActor, gonerActor) = (first.Actor, goner.Actor);
        Cluster.KillServer(A);
        leaver.Client.LeaveRoom();

        // B's players in A's rooms are told their room is gone, and a leave there is answered.
        await Until(() => stranded.Disconnects.Contains(DisconnectCause.RoomLost), "stranded told the room is lost");
        // The lobby made the random room on whichever server it lives on: either way B's player hears.
        await Until(() => second.Disconnects.Contains(DisconnectCause.RoomLost) || second.Left.Contains(firstActor),
            "random joiner told");
        await Until(() => leaver.RoomLeaves == 1, "the leave answered");
        Assert.False(stranded.Client.InRoom);

        // A's player in B's room is reported gone, and is not in the room a newcomer enters.
        await Until(() => keeper.Left.Contains(gonerActor), "keeper saw the goner leave");
        Assert.Equal(1, keeper.Client.CurrentRoom!.PlayerCount);
        var newcomer = await JoinOn(B, "newcomer", "kept");
        Assert.Equal(
            ["keeper", "newcomer"],
            newcomer.Client.CurrentRoom!.Players.Select(p => p.NickName).Order(StringComparer.Ordinal));

        // The name of the lost room is free again on the survivor.
        var reborn = await On(B, "reborn");
        reborn.Client.CreateRoom("doomed", new RoomOptions { MaxPlayers = 2 });
        await Until(() => reborn.Client.InRoom, "doomed made again on B");
    }

    private async Task<Probe> On(int server, string nickName)
    {
        Cluster.Target = server;
        return await Connect(nickName);
    }

    private async Task<Probe> JoinOn(int server, string nickName, string room)
    {
        var probe = await On(server, nickName);
        probe.Client.JoinRoom(room);
        await Until(() => probe.Client.InRoom, $"{nickName} joined {room}");
        return probe;
    }
}
