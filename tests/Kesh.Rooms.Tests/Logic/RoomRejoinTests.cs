/*
 * Drives a Room directly through the life of a lost seat: Lose marks the member away, Rejoin with
 * the seat's token brings it back on a new connection, and ReleaseSeats gives the seat up once its
 * window is over. The caller passes in the time, so window ends are tested to the exact second.
 * Messages land in a RecordingOutbox, which the tests often clear just before the step they
 * examine.
 */
using Kesh.Rooms.Logic;
using Kesh.Rooms.Protocol;

namespace Kesh.Rooms.Tests.Logic;

public class RoomRejoinTests
{
    private static readonly byte[] NoProps = ValueCodec.EncodeProperties([]);
    private static readonly TimeSpan T0 = TimeSpan.FromMinutes(5);
    private readonly RecordingOutbox _out = new();

    /// <summary>A closed room (a game under way) of the given members, joined in order.</summary>
    private Room Game(params string[] members)
    {
        var room = new Room("r", new RoomSetup(4, true, true, false, NoProps, []), new RoomLimits { RejoinSeconds = 60 });
        foreach (var m in members)
        {
            Assert.Equal(JoinFailure.None, room.Join(m, m, NoProps, _out));
        }

        Assert.Equal(ErrorCode.None, room.SetOpen(members[0], false, _out));
        return room;
    }

    /// <summary>
    /// Has to be called before _out.Clear(), which drops the recorded tokens with everything else.
    /// </summary>
    private string TokenOf(string member) => _out.To(member, ServerMessageKind.RejoinToken).Last().Text!;

    [Fact]
    public void Calls_skip_an_away_member_and_the_kept_ones_reach_it_when_it_is_back()
    {
        var room = Game("a", "b", "c");
        var token = TokenOf("b");
        Assert.True(room.Lose("b", T0, _out));
        _out.Clear();

        // Of these three calls only the buffered one is kept for b; the other two are lost to it,
        // even the one addressed to its own actor number.
        room.Relay("a", CallTarget.Others, 0, "others", [], _out);
        room.Relay("a", CallTarget.Actor, 2, "to-b", [], _out);
        room.Relay("c", CallTarget.OthersBuffered, 0, "kept", [], _out);
        Assert.Equal(ErrorCode.NotInRoom, room.Relay("b", CallTarget.Others, 0, "from-away", [], _out));
        Assert.DoesNotContain(_out.Sent, s => s.To == "b");

        // One second before the window ends. Nothing was replaced, because no live connection held
        // the seat.
        Assert.Equal(JoinFailure.None, room.Rejoin("b2", 2, token, T0 + TimeSpan.FromSeconds(59), _out, out var replaced));
        Assert.Null(replaced);
        // The order is part of the contract: the snapshot comes first, then a new token, then the
        // calls that were kept.
        Assert.Equal(
            [ServerMessageKind.RoomJoined, ServerMessageKind.RejoinToken, ServerMessageKind.Call],
            _out.To("b2").Select(m => m.Kind));
        Assert.Equal("kept", _out.To("b2").Last().Text);
        Assert.Equal(2, RoomSnapshot.Decode(_out.To("b2")[0].Data).LocalActor);
        Assert.Equal(2, _out.To("a", ServerMessageKind.PlayerBack).Single().Number);
    }

    [Fact]
    public void A_seat_is_given_up_only_once_its_window_has_passed()
    {
        var room = Game("a", "b", "c");
        var token = TokenOf("c");
        room.Lose("c", T0, _out);
        // Lost 30 seconds after c, so the two windows end at 60 and 90 seconds after T0.
        room.Lose("b", T0 + TimeSpan.FromSeconds(30), _out);

        // Its end counts even before anyone has swept the seat away.
        Assert.Equal(JoinFailure.NoSuchRoom, room.Rejoin("c2", 3, token, T0 + TimeSpan.FromSeconds(60), _out, out _));
        // The refused claim has not removed the seat; it still waits for ReleaseSeats.
        Assert.Equal(T0 + TimeSpan.FromSeconds(60), room.NextSeatRelease);
        _out.Clear();

        Assert.Equal(0, room.ReleaseSeats(T0 + TimeSpan.FromSeconds(59.9), _out));
        Assert.Empty(_out.Sent);
        // The end itself counts as passed, matching the claim refused at 60 seconds above, so no
        // moment exists in which a seat is both claimable and released.
        Assert.Equal(1, room.ReleaseSeats(T0 + TimeSpan.FromSeconds(60), _out));
        Assert.Equal(3, _out.To("a", ServerMessageKind.PlayerLeft).Single().Number);
        // One of three is gone; b is away but still counted.
        Assert.Equal(2, room.PlayerCount);
        Assert.Equal(T0 + TimeSpan.FromSeconds(90), room.NextSeatRelease);
    }

    [Fact]
    public void The_right_token_takes_over_a_seat_whose_old_connection_still_looks_alive()
    {
        var room = Game("a", "b");
        var token = TokenOf("b");
        _out.Clear();

        // b was never reported lost, so its connection still holds the seat, and replaced names it
        // for the caller.
        Assert.Equal(JoinFailure.None, room.Rejoin("b2", 2, token, T0, _out, out var replaced));

        Assert.Equal("b", replaced);
        Assert.Equal(ServerMessageKind.RoomLeft, _out.To("b").Single().Kind);
        Assert.False(room.IsMember("b"));
        Assert.Equal(ErrorCode.NotInRoom, room.Relay("b", CallTarget.Others, 0, "stale", [], _out));
        // The seat changed hands without a departure: still two players, and nobody away.
        Assert.Equal(2, room.PlayerCount);
        Assert.Equal(0, room.AwayCount);
    }

    [Fact]
    public void When_everyone_is_away_the_first_back_is_master_and_hears_who_is_still_away()
    {
        var room = Game("a", "b", "c");
        var token = TokenOf("c");
        room.Lose("a", T0, _out);
        room.Lose("b", T0, _out);
        room.Lose("c", T0, _out);
        // No member is connected, so there is no master, though all three seats still count as
        // players.
        Assert.Equal(0, room.MasterActor);
        Assert.Equal(3, room.PlayerCount);
        _out.Clear();

        room.Rejoin("c2", 3, token, T0 + TimeSpan.FromSeconds(20), _out, out _);

        Assert.Equal(3, room.MasterActor);
        Assert.Equal(3, RoomSnapshot.Decode(_out.To("c2")[0].Data).MasterActor);
        // Each notice carries the actor and the seconds its seat has left: 60 less the 20 already
        // gone is 40.
        Assert.Equal([(1, 40), (2, 40)], _out.To("c2", ServerMessageKind.PlayerAway).Select(m => (m.Number, m.Code)));
        // The other two are away, so nothing may be sent to their old connections.
        Assert.All(_out.Sent, s => Assert.Equal("c2", s.To));
    }

    /// <summary>
    /// Each row takes away one of the two conditions for holding a seat: a closed room, or a window
    /// above zero.
    /// </summary>
    [Theory]
    [InlineData(true, 60)]   // a room still filling
    [InlineData(false, 0)]   // a service that holds no seats
    public void Without_a_game_under_way_or_a_window_a_lost_connection_is_a_departure(bool open, double window)
    {
        var room = new Room("r", new RoomSetup(4, true, true, false, NoProps, []), new RoomLimits { RejoinSeconds = window });
        room.Join("a", "a", NoProps, _out);
        room.Join("b", "b", NoProps, _out);
        room.SetOpen("a", open, _out);
        _out.Clear();

        Assert.True(room.Lose("a", T0, _out));

        Assert.Equal(1, room.PlayerCount);
        // a was the master, so b hears of the departure first and of its successor second.
        Assert.Equal(
            [ServerMessageKind.PlayerLeft, ServerMessageKind.MasterChanged], _out.To("b").Select(m => m.Kind));
        // a is no longer a member, so losing it again reports that nothing was done.
        Assert.False(room.Lose("a", T0, _out));
    }
}
