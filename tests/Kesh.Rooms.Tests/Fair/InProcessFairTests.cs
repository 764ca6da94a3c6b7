/*
 * Runs two games against an in-process backend, which the override of StartBackendAsync supplies
 * with a one-second rejoin window and no dealing or gap delays. The tests act through probes, wait
 * with Until for what a probe has recorded, and then compare what the different players were told.
 * Table narrows a probe's calls to those sent by the server's own actor, in the order they were
 * recorded.
 */
using Kesh.Rooms.Fair;
using Kesh.Rooms.Tests.Scenarios;
using Messages = Kesh.Rooms.Fair.FairProtocol.Messages;
using Requests = Kesh.Rooms.Fair.FairProtocol.Requests;

namespace Kesh.Rooms.Tests.Fair;

/// <summary>The in-process service holds a fair room as the server does, for tests and computer players of the game.</summary>
public sealed class InProcessFairTests : ScenarioBase
{
    protected override Task<IRoomBackend> StartBackendAsync() =>
        Task.FromResult<IRoomBackend>(new InProcessBackend(
            new RoomLimits { RejoinSeconds = Window }, new FairSettings { DealSeconds = 0, GapSeconds = 0 }));

    /// <summary>
    /// Seconds a lost seat is held. The second test has to reconnect within it and later waits for
    /// it to run out, so the value bounds both.
    /// </summary>
    private const double Window = 1;

    private static readonly RoomOptions ThreeFair = new()
    {
        MaxPlayers = 3,
        CustomProperties = new Dictionary<string, object?> { [FairProtocol.RoomProperty] = true },
    };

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

        // The view's second argument is the player's own hand; Single also demands that exactly
        // one view has come.
        int[] Hand(Probe p) => (int[])Table(p, Messages.View).Single()[1]!;
        Assert.Equal(7, Hand(first).Length);
        Assert.Empty(Hand(first).Intersect(Hand(second)));
        Assert.False(first.Client.CurrentRoom!.IsOpen);

        // Both requests quote this turn's serial, so the refusal below is about whose turn it is
        // and not about a stale serial.
        var serial = (int)Table(first, Messages.Turn).Single()[1]!;
        second.Client.SendCall(Requests.Lay, CallTarget.MasterClient, serial, Hand(second)[0]);
        first.Client.SendCall(Requests.Draw, CallTarget.MasterClient, serial);
        await Until(() => Table(second, Messages.Cards).Any() && Table(second, Messages.Refused).Any(), "the draw");

        Assert.Equal((int)FairRefusal.NotYourTurn, Table(second, Messages.Refused).Single()[0]);
        Assert.Empty(Table(first, Messages.Refused));
        // The same event is compared from both sides: the drawer gets a card found in neither
        // opening hand, the other player a single Hidden in its place.
        var drawn = (int[])Table(first, Messages.Cards).Single()[1]!;
        Assert.DoesNotContain(drawn[0], Hand(first).Concat(Hand(second)));
        Assert.Equal([FairProtocol.Hidden], (int[])Table(second, Messages.Cards).Single()[1]!);
    }

    [Fact]
    public async Task A_member_lost_while_the_room_fills_has_no_seat_and_one_lost_in_play_is_held_back_and_then_given_up()
    {
        var a = await Connect("a");
        a.Client.CreateRoom("held", ThreeFair);
        await Until(() => a.Client.InRoom, "a in");
        var lost = await Connect("lost");
        lost.Client.JoinRoom("held");
        await Until(() => a.Client.CurrentRoom!.PlayerCount == 2, "lost in");
        // The room is still filling, so this loss is a departure: a sees it in Left, not in Away.
        Backend.Kill(lost.Client);
        await Until(() => a.Left.Count == 1, "lost gone");

        var b = await Connect("b");
        b.Client.JoinRoom("held");
        var c = await Connect("c");
        c.Client.JoinRoom("held");
        await Until(() => new[] { a, b, c }.All(p => Table(p, Messages.Turn).Any()), "the first turn");
        // Actor numbers are not reused: the lost member had 2, so b and c are 3 and 4.
        Assert.Equal([1, 3, 4], (int[])Table(a, Messages.View).Single()[0]!);

        // b is lost in play: held, and back with its token it is told its own hand again, in a view of its own.
        var seat = b.Client.Seat!;
        // Read before the connection is killed, since Single would fail once the second view has
        // arrived.
        var dealt = (int[])Table(b, Messages.View).Single()[1]!;
        Backend.Kill(b.Client);
        await Until(() => a.Away.Count == 1 && c.Away.Count == 1, "b away");
        // The same probe goes on recording, so its counts add up: a second lobby join, and later a
        // second view at index 1.
        b.Client.Connect(Version);
        await Until(() => b.LobbyJoins == 2, "b reconnected");
        b.Client.RejoinRoom(seat);
        await Until(() => Table(b, Messages.View).Count == 2 && a.Back.Count == 1, "b back");
        // Sorted on both sides, so the same cards in another order pass.
        Assert.Equal(dealt.Order(), ((int[])Table(b, Messages.View)[1][1]!).Order());

        // b and c lost, their seats given up at the window's end: with one seat left in play the round ends for a.
        Backend.Kill(b.Client);
        Backend.Kill(c.Client);
        await Until(() => Table(a, Messages.End).Any(), "the round's end");
        // 2 left while the room was filling; 3 and 4 joined the list when their windows ended.
        Assert.Equal([2, 3, 4], a.Left.Order());
        Assert.Empty(Table(b, Messages.End));
    }

    private static List<IReadOnlyList<object?>> Table(Probe p, string method) =>
        [.. p.Calls.Where(c => c.SenderActorNumber == FairProtocol.ServerActor && c.Method == method).Select(c => c.Arguments)];
}
