using Kesh.Rooms.Tests.Scenarios;

namespace Kesh.Rooms.Tests.Server;

/// <summary>Connections that hold a place without playing: out of any room, or alone in one, past their limits.</summary>
public sealed class IdleLimitTests : ScenarioBase
{
    protected override async Task<IRoomBackend> StartBackendAsync() =>
        await ServerBackend.StartAsync("--Rooms:Limits:LobbySeconds=2", "--Rooms:Limits:AloneSeconds=3");

    [Fact]
    public async Task A_connection_out_of_any_room_or_alone_in_one_is_let_go_and_a_room_of_two_is_not()
    {
        var idler = await Connect("idler");
        var loner = await Connect("loner");
        loner.Client.CreateRoom(RoomCodes.PickForMe, new RoomOptions { MaxPlayers = 3, IsVisible = false });
        var pair = await RoomOf("pair", 2, "a", "b");
        await Until(() => loner.Client.InRoom, "loner in its room");

        // The idler goes first; the loner is taken out of its room, then goes as an idler would.
        await Until(() => idler.Disconnects.Count == 1, "idler closed");
        Assert.True(loner.Client.InRoom);
        await Until(() => loner.RoomLeaves == 1, "loner out of its room");
        await Until(() => loner.Disconnects.Count == 1, "loner closed");

        // Playing, even with nothing sent, is not idling.
        Assert.All(pair, p => Assert.True(p.Client.InRoom));
        Assert.All(pair, p => Assert.Empty(p.Disconnects));
        pair[0].Client.SendCall("still", CallTarget.Others, 1);
        await Until(() => pair[1].Calls.Any(c => c.Method == "still"), "pair still plays");
    }
}
