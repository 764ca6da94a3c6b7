using Kesh.Rooms.Fair;
using Kesh.Rooms.Tests.Scenarios;
using Messages = Kesh.Rooms.Fair.FairProtocol.Messages;
using Requests = Kesh.Rooms.Fair.FairProtocol.Requests;

namespace Kesh.Rooms.Tests.Fair;

/// <summary>The in-process service holds a fair room as the server does, for tests and computer players of the game.</summary>
public sealed class InProcessFairTests : ScenarioBase
{
    protected override Task<IRoomBackend> StartBackendAsync() =>
        Task.FromResult<IRoomBackend>(new InProcessBackend(fair: new FairSettings { DealSeconds = 0, GapSeconds = 0 }));

    [Fact]
    public async Task A_fair_room_in_the_process_deals_each_its_own_hand_and_shows_a_draw_to_the_drawer_alone()
    {
        var options = new RoomOptions
        {
            MaxPlayers = 2,
            CustomProperties = new Dictionary<string, object?> { [FairProtocol.RoomProperty] = true },
        };
        var (first, second) = await RoomOf("fair", options, "a", "b") switch { var p => (p[0], p[1]) };
        await Until(() => Table(first, Messages.Turn).Any() && Table(second, Messages.Turn).Any(), "the first turn");

        int[] Hand(Probe p) => (int[])Table(p, Messages.View).Single()[1]!;
        Assert.Equal(7, Hand(first).Length);
        Assert.Empty(Hand(first).Intersect(Hand(second)));
        Assert.False(first.Client.CurrentRoom!.IsOpen);

        var serial = (int)Table(first, Messages.Turn).Single()[1]!;
        second.Client.SendCall(Requests.Lay, CallTarget.MasterClient, serial, Hand(second)[0]);
        first.Client.SendCall(Requests.Draw, CallTarget.MasterClient, serial);
        await Until(() => Table(second, Messages.Cards).Any() && Table(second, Messages.Refused).Any(), "the draw");

        Assert.Equal((int)FairRefusal.NotYourTurn, Table(second, Messages.Refused).Single()[0]);
        Assert.Empty(Table(first, Messages.Refused));
        var drawn = (int[])Table(first, Messages.Cards).Single()[1]!;
        Assert.DoesNotContain(drawn[0], Hand(first).Concat(Hand(second)));
        Assert.Equal([FairProtocol.Hidden], (int[])Table(second, Messages.Cards).Single()[1]!);
    }

    private static List<IReadOnlyList<object?>> Table(Probe p, string method) =>
        [.. p.Calls.Where(c => c.SenderActorNumber == FairProtocol.ServerActor && c.Method == method).Select(c => c.Arguments)];
}
