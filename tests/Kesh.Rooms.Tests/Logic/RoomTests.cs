/*
 * Exercises the rules of one Room in isolation: seating, the master's hand-over, call targets,
 * call buffering and properties. A test builds a room, seats members through Join, then checks
 * either the code a method returns or the messages the room put in the RecordingOutbox. xUnit
 * makes a new instance for each test case, so the outbox starts empty, but within a test it keeps
 * collecting until Clear is called. Assertions that use Single or an exact count therefore depend
 * on where that Clear stands.
 */
using Kesh.Rooms.Logic;
using Kesh.Rooms.Protocol;

namespace Kesh.Rooms.Tests.Logic;

public class RoomTests
{
    private static readonly byte[] NoProps = ValueCodec.EncodeProperties([]);
    private readonly RecordingOutbox _out = new();

    /// <summary>
    /// The cleanup flag is the last of the three booleans; only the theory on buffered calls turns
    /// it off through here.
    /// </summary>
    private static Room NewRoom(int maxPlayers = 4, bool cleanup = true) =>
        new("r1", new RoomSetup(maxPlayers, true, true, cleanup, NoProps, []), new RoomLimits());

    private void Join(Room room, params string[] members)
    {
        // Seats are taken in argument order, so "a", "b", "c" in a new room become actors 1, 2 and
        // 3, and tests rely on those numbers. The same string is the key that Leave, Relay and the
        // outbox look up later.
        foreach (var m in members)
        {
            Assert.Equal(JoinFailure.None, room.Join(m, m, NoProps, _out));
        }
    }

    private static byte[] Args(params object?[] args) => ValueCodec.EncodeArguments(args);

    [Fact]
    public void Actor_numbers_follow_join_order_and_are_never_reused()
    {
        var room = NewRoom();
        Join(room, "a", "b", "c");
        room.Leave("c", true, _out);
        Join(room, "d");

        // Single also proves that the joiner was sent exactly one RoomJoined.
        var snapshot = RoomSnapshot.Decode(_out.To("d", ServerMessageKind.RoomJoined).Single().Data);
        Assert.Equal(4, snapshot.LocalActor);
        // Three members are seated again, but the number 3 went with "c". Numbering by head count
        // would give "d" 3 instead of 4.
        Assert.Equal(new[] { 1, 2, 4 }, snapshot.Players.Select(p => p.ActorNumber));
        Assert.Equal(1, snapshot.MasterActor);
    }

    [Fact]
    public void Master_passes_to_the_lowest_actor_left_and_only_the_master_may_close()
    {
        var room = NewRoom();
        Join(room, "a", "b", "c");
        Assert.Equal(ErrorCode.NotMasterClient, room.SetOpen("b", false, _out));

        // The joins have already put messages in the outbox; without this the Single checks below
        // would count those too.
        _out.Clear();
        room.Leave("a", true, _out);

        Assert.Equal(2, room.MasterActor);
        Assert.Equal(2, _out.To("c", ServerMessageKind.MasterChanged).Single().Number);
        // The departing master is told only that it left, not who follows it.
        Assert.Equal(ServerMessageKind.RoomLeft, _out.To("a").Single().Kind);
        // The same call was refused above; it passes now because "b", actor 2, has become the
        // master. It closes the room, so "e" is turned away although two of the four seats are
        // free.
        Assert.Equal(ErrorCode.None, room.SetOpen("b", false, _out));
        Assert.Equal(JoinFailure.RoomClosed, room.Join("e", "e", NoProps, _out));
    }

    [Fact]
    public void Only_the_masters_leaving_names_a_new_master_and_an_empty_room_has_none()
    {
        var room = NewRoom();
        Join(room, "a", "b", "c");
        _out.Clear();

        Assert.True(room.Leave("b", true, _out));
        // Leave returns true only when it removed someone, so a repeated leave and an unknown name
        // both give false.
        Assert.False(room.Leave("b", true, _out));
        Assert.False(room.Leave("stranger", true, _out));
        // This has to be checked before "a" leaves, since that departure does change the master.
        Assert.DoesNotContain(_out.Sent, s => s.Message.Kind == ServerMessageKind.MasterChanged);
        Assert.Equal(1, room.MasterActor);

        Assert.True(room.Leave("a", false, _out));
        Assert.True(room.Leave("c", false, _out));
        Assert.True(room.IsEmpty);
        // Actor numbers start at 1, which leaves 0 free to mean that there is no master.
        Assert.Equal(0, room.MasterActor);
    }

    [Fact]
    public void Every_change_a_lobby_lists_raises_the_revision_and_a_call_does_not()
    {
        var room = NewRoom();
        var seen = new List<long> { room.Revision };
        void Saw() => seen.Add(room.Revision);

        Join(room, "a", "b");
        Saw();
        room.SetOpen("a", false, _out);
        Saw();
        room.SetVisible("a", false, _out);
        Saw();
        room.Leave("b", true, _out);
        Saw();
        // Five readings make four neighbouring pairs, and each must rise strictly; an equal
        // revision fails. The two joins share one reading, so only their combined effect is
        // checked.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second > p.First), string.Join(",", seen));

        room.Relay("a", CallTarget.Others, 0, "x", Args(), _out);
        Assert.Equal(seen[^1], room.Revision);
    }

    [Fact]
    public void A_member_may_hold_exactly_the_property_limit()
    {
        var room = new Room("r", new RoomSetup(4, true, true, true, NoProps, []), new RoomLimits { MaxProperties = 2 });
        Join(room, "a");
        Assert.Equal(ErrorCode.None, room.SetPlayerProperties("a", ValueCodec.EncodeProperties([new("x", 1), new("y", 2)]), _out));
        // One property is within the limit by itself, but the limit applies to the merged set: x
        // and y are already held, and z would make three.
        Assert.Equal(ErrorCode.TooManyProperties, room.SetPlayerProperties("a", ValueCodec.EncodeProperties([new("z", 3)]), _out));
    }

    [Fact]
    public void A_full_room_refuses_and_a_member_cannot_join_twice()
    {
        var room = NewRoom(maxPlayers: 2);
        Join(room, "a", "b");

        Assert.Equal(JoinFailure.RoomFull, room.Join("c", "c", NoProps, _out));
        // The room is full as well at this point, so membership has to be tested before capacity
        // for this answer to come out.
        Assert.Equal(JoinFailure.AlreadyInRoom, room.Join("a", "a", NoProps, _out));
        Assert.Equal(2, room.PlayerCount);
    }

    [Fact]
    public void Targets_reach_the_right_members_stamped_with_the_sender()
    {
        var room = NewRoom();
        Join(room, "a", "b", "c");
        _out.Clear();

        room.Relay("b", CallTarget.All, 0, "all", Args(), _out);
        room.Relay("b", CallTarget.Others, 0, "others", Args(), _out);
        room.Relay("b", CallTarget.MasterClient, 0, "master", Args(), _out);
        room.Relay("a", CallTarget.MasterClient, 0, "self", Args(), _out);
        room.Relay("b", CallTarget.Actor, 3, "one", Args(), _out);
        // No member has number 9, so this call must show up in nobody's list below.
        room.Relay("b", CallTarget.Actor, 9, "nobody", Args(), _out);

        // Gives each call as name@sender, in the order received; a call's Number is the actor
        // number of its sender.
        string Got(string m) => string.Join(",", _out.To(m, ServerMessageKind.Call).Select(c => $"{c.Text}@{c.Number}"));
        Assert.Equal("all@2,others@2,master@2,self@1", Got("a"));
        // Even a call to All is not echoed to its sender, while a master who calls MasterClient
        // does get its own call, as "self@1" shows.
        Assert.Equal("", Got("b"));
        Assert.Equal("all@2,others@2,one@2", Got("c"));
        Assert.Equal(ErrorCode.NotInRoom, room.Relay("z", CallTarget.All, 0, "x", Args(), _out));
    }

    /// <summary>
    /// With cleanup, both calls from "a" go when it leaves and the other two keep their order.
    /// Without it all four are replayed in the order sent, not grouped by sender.
    /// </summary>
    [Theory]
    [InlineData(true, "p2-1,p3-1")]
    [InlineData(false, "p1-1,p2-1,p1-2,p3-1")]
    public void Buffered_calls_reach_late_joiners_in_order_and_go_with_their_sender_on_cleanup(bool cleanup, string expected)
    {
        var room = NewRoom(cleanup: cleanup);
        Join(room, "a", "b", "c");
        room.Relay("a", CallTarget.OthersBuffered, 0, "p1-1", Args(1), _out);
        room.Relay("b", CallTarget.OthersBuffered, 0, "p2-1", Args(2), _out);
        room.Relay("a", CallTarget.OthersBuffered, 0, "p1-2", Args(3), _out);
        room.Relay("c", CallTarget.OthersBuffered, 0, "p3-1", Args(4), _out);
        room.Leave("a", true, _out);
        _out.Clear();

        Join(room, "d");

        var toD = _out.To("d");
        Assert.Equal(ServerMessageKind.RoomJoined, toD[0].Kind);
        Assert.Equal(ServerMessageKind.RejoinToken, toD[1].Kind);
        // The first two messages are the snapshot and the token; the replayed calls come only
        // after them.
        Assert.Equal(expected, string.Join(",", toD.Skip(2).Select(c => c.Text)));
    }

    [Fact]
    public void Buffer_is_bounded()
    {
        var room = new Room("r", new RoomSetup(4, true, true, false, NoProps, []), new RoomLimits { MaxBufferedCalls = 2 });
        Join(room, "a");

        Assert.Equal(ErrorCode.None, room.Relay("a", CallTarget.OthersBuffered, 0, "x", Args(), _out));
        Assert.Equal(ErrorCode.None, room.Relay("a", CallTarget.OthersBuffered, 0, "x", Args(), _out));
        Assert.Equal(ErrorCode.BufferFull, room.Relay("a", CallTarget.OthersBuffered, 0, "x", Args(), _out));
    }

    [Fact]
    public void Buffered_bytes_are_bounded_per_room_and_over_all_rooms_and_given_back_when_a_room_empties()
    {
        var limits = new RoomLimits { MaxBufferedBytes = 10_000 };
        var shared = new BufferBudget(15_000);
        var big = Args(new string('x', 200), new string('y', 200), new string('z', 200), new string('w', 200));
        Room Filled(string name, int calls)
        {
            // Cleanup is off, so calls from "a" stay in the buffer after it leaves; the checks on
            // the shared budget below need that.
            var room = new Room(name, new RoomSetup(4, true, true, false, NoProps, []), limits, shared);
            Join(room, "a", "b");
            for (var i = 0; i < calls; i++)
            {
                Assert.Equal(ErrorCode.None, room.Relay("a", CallTarget.OthersBuffered, 0, "profile", big, _out));
            }

            return room;
        }

        // The room's own limit, in bytes, stops it long before its count of calls would.
        var first = Filled("one", 10);
        Assert.Equal(ErrorCode.BufferFull, first.Relay("a", CallTarget.OthersBuffered, 0, "profile", big, _out));
        // Ten calls fit in 10,000 bytes and an eleventh does not, so each counts for about 910 to
        // 1,000 bytes. The lower bound lets the room count more than the bare arguments.
        Assert.InRange(first.BufferedBytes, 10 * big.Length, 10_000);

        // The second room is within its own limit but not within what all rooms share.
        var second = Filled("two", 6);
        // Seven calls would stay under this room's 10,000 bytes, but with the ten in the first
        // room they make seventeen, which is over the shared 15,000.
        Assert.Equal(ErrorCode.BufferFull, second.Relay("a", CallTarget.OthersBuffered, 0, "profile", big, _out));
        Assert.Equal(ErrorCode.None, second.Relay("a", CallTarget.Others, 0, "chat", big, _out));

        // A room whose members are all gone gives its share back.
        first.Leave("a", false, _out);
        // "b" is still seated, so the first room goes on holding its bytes.
        Assert.Equal(first.BufferedBytes, shared.Held - second.BufferedBytes);
        first.Leave("b", false, _out);
        Assert.Equal(second.BufferedBytes, shared.Held);
        Assert.Equal(ErrorCode.None, second.Relay("a", CallTarget.OthersBuffered, 0, "profile", big, _out));
    }

    [Fact]
    public void Player_properties_merge_reach_everyone_and_show_in_later_snapshots()
    {
        var room = NewRoom();
        Join(room, "a", "b");
        _out.Clear();

        room.SetPlayerProperties("a", ValueCodec.EncodeProperties([new("isRealPlayer", true), new("x", 1)]), _out);
        // A null value removes the key, which is why x is missing from the final dictionary rather
        // than present with null.
        room.SetPlayerProperties("a", ValueCodec.EncodeProperties([new("x", null)]), _out);
        Join(room, "c");

        // The member who made the changes hears of them too, one message for each call.
        Assert.Equal(2, _out.To("a", ServerMessageKind.PlayerProperties).Count);
        Assert.Equal(2, _out.To("b", ServerMessageKind.PlayerProperties).Count);
        var snapshot = RoomSnapshot.Decode(_out.To("c", ServerMessageKind.RoomJoined).Single().Data);
        var props = ValueCodec.DecodeProperties(snapshot.Players.Single(p => p.ActorNumber == 1).Properties);
        Assert.Equal(new Dictionary<string, object?> { ["isRealPlayer"] = true }, props);
    }
}
