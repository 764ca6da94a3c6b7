/*
 * Closes a room, takes its Held record through JSON and hands that to Room.Reform, then checks
 * what the new room knows and whom it lets back in. Game builds the room and Stored makes the
 * round trip. The old and the new room write to one RecordingOutbox, which is how tokens issued by
 * the first can be tried on the second. Time is passed in as plain values counted from T0, so no
 * test waits.
 */
using System.Text.Json;
using Kesh.Rooms.Logic;
using Kesh.Rooms.Protocol;

namespace Kesh.Rooms.Tests.Logic;

/// <summary>A closed room kept as a record (as a cluster's Redis holds it) and formed again from it elsewhere.</summary>
public class RoomReformTests
{
    private static readonly byte[] NoProps = ValueCodec.EncodeProperties([]);
    private static readonly RoomLimits Limits = new() { RejoinSeconds = 60 };
    private static readonly TimeSpan T0 = TimeSpan.FromMinutes(5);
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the outbox starts out empty.
    /// </summary>
    private readonly RecordingOutbox _out = new();

    /// <summary>
    /// Members join in order and so get actors 1, 2, 3 and on. The first one closes the room at the
    /// end; without that, Held would return null.
    /// </summary>
    private Room Game(params string[] members)
    {
        var kind = ValueCodec.EncodeProperties(new Dictionary<string, object?> { ["kind"] = "private" });
        var room = new Room("r", new RoomSetup(4, true, false, true, kind, ["kind"]), Limits);
        foreach (var m in members)
        {
            var props = ValueCodec.EncodeProperties(new Dictionary<string, object?> { ["pic"] = m + ".png" });
            Assert.Equal(JoinFailure.None, room.Join(m, m, props, _out));
        }

        Assert.Equal(ErrorCode.None, room.SetOpen(members[0], false, _out));
        return room;
    }

    /// <summary>
    /// The last one counts, because a member that comes back is given a new token.
    /// </summary>
    private string TokenOf(string member) => _out.To(member, ServerMessageKind.RejoinToken).Last().Text!;

    /// <summary>Through JSON, as the server stores it.</summary>
    private static HeldRoom Stored(Room room) =>
        JsonSerializer.Deserialize<HeldRoom>(JsonSerializer.SerializeToUtf8Bytes(room.Held()))!;

    [Fact]
    public void Only_a_closed_room_with_members_is_worth_keeping_and_the_record_never_holds_a_token()
    {
        // Held is null here first for want of members and then, with one inside, because the room
        // is still open.
        var open = new Room("r", new RoomSetup(4, true, true, false, NoProps, []), Limits);
        Assert.Null(open.Held());
        open.Join("a", "a", NoProps, _out);
        Assert.Null(open.Held());

        var room = Game("a", "b");
        var json = JsonSerializer.Serialize(room.Held());
        // The record's seats carry a TokenHash; the token itself must not appear anywhere in the
        // JSON.
        Assert.DoesNotContain(TokenOf("a"), json, StringComparison.Ordinal);
        Assert.DoesNotContain(TokenOf("b"), json, StringComparison.Ordinal);

        // What is kept follows the members' properties too, which the lobby never hears of.
        var before = room.HeldRevision;
        room.SetPlayerProperties("b", ValueCodec.EncodeProperties(new Dictionary<string, object?> { ["real"] = true }), _out);
        // The revision has to rise with the change, or whoever compares revisions would keep an
        // outdated record. Seats stand in join order, so index 1 is b.
        Assert.True(room.HeldRevision > before);
        Assert.Equal(true, ValueCodec.DecodeProperties(room.Held()!.Seats[1].Properties)["real"]);

        // Closed and with a member, but with a window of zero there is no time in which a seat
        // could be claimed.
        var noWindow = new Room("r", new RoomSetup(4, true, true, false, NoProps, []), new RoomLimits { RejoinSeconds = 0 });
        noWindow.Join("a", "a", NoProps, _out);
        noWindow.SetOpen("a", false, _out);
        Assert.Null(noWindow.Held());
    }

    [Fact]
    public void A_room_formed_again_holds_every_seat_away_and_the_first_back_is_its_master()
    {
        var before = Game("a", "b", "c");
        // Taken from the old room's messages, since the record could not give them back.
        var (tokenB, tokenC) = (TokenOf("b"), TokenOf("c"));
        var room = Room.Reform(Stored(before), Limits, T0)!;

        Assert.False(room.IsOpen);
        Assert.False(room.IsVisible);
        Assert.True(room.CleanupCallsOnLeave);
        Assert.Equal(3, room.PlayerCount);
        Assert.Equal(3, room.AwayCount);
        // Zero stands for no master, as nobody is connected yet.
        Assert.Equal(0, room.MasterActor);
        // The window of all three seats starts at the time given to Reform, not at the time the
        // old room was closed.
        Assert.Equal(T0 + TimeSpan.FromSeconds(60), room.NextSeatRelease);
        Assert.Equal(["kind"], room.LobbyProperties);

        // A new connection, c2, claims seat 3 with the token that c was given.
        Assert.Equal(JoinFailure.None, room.Rejoin("c2", 3, tokenC, T0, _out, out _));
        Assert.Equal(3, room.MasterActor);
        var snapshot = RoomSnapshot.Decode(_out.To("c2")[0].Data);
        Assert.Equal(["a", "b", "c"], snapshot.Players.Select(p => p.NickName));
        Assert.Equal("b.png", ValueCodec.DecodeProperties(snapshot.Players[1].Properties)["pic"]);
        Assert.Equal("private", ValueCodec.DecodeProperties(snapshot.CustomProperties)["kind"]);
        // The first one back is told which seats are still empty: actors 1 and 2.
        Assert.Equal([1, 2], _out.To("c2", ServerMessageKind.PlayerAway).Select(m => m.Number));

        Assert.Equal(JoinFailure.None, room.Rejoin("b2", 2, tokenB, T0 + TimeSpan.FromSeconds(1), _out, out _));
        Assert.Equal(2, _out.To("c2", ServerMessageKind.PlayerBack).Single().Number);
        // Coming back with a lower actor number does not take the role from the master already
        // there.
        Assert.Equal(3, room.MasterActor);

        // A seat nobody claims in the window is given up as any held seat is.
        Assert.Equal(1, room.ReleaseSeats(T0 + TimeSpan.FromSeconds(60), _out));
        // Seats 2 and 3 have been claimed by now, so only seat 1 runs out at 60 seconds.
        Assert.Equal(1, _out.To("c2", ServerMessageKind.PlayerLeft).Single().Number);
    }

    [Fact]
    public void A_room_formed_again_takes_only_each_seat_s_own_token()
    {
        var before = Game("a", "b");
        var (tokenA, tokenB) = (TokenOf("a"), TokenOf("b"));
        var room = Room.Reform(Stored(before), Limits, T0)!;

        // A wrong token gets the same answer as a seat that does not exist. The failed claims must
        // also leave seat 1 as it was, which the successful claim after the loop shows.
        foreach (var (actor, token) in new[]
        {
            (1, tokenB),                      // another seat's
            (1, tokenA.ToUpperInvariant()),   // near, not the same
            (1, tokenA[..31]),                // short
            (1, tokenA + "0"),                // long
            (1, new string('é', 32)),         // not hex at all
            (3, tokenA),                      // no such seat
        })
        {
            Assert.Equal(JoinFailure.NoSuchRoom, room.Rejoin("x", actor, token, T0, _out, out _));
        }

        Assert.Equal(JoinFailure.None, room.Rejoin("a2", 1, tokenA, T0, _out, out _));

        // The token is spent: the seat's next claim needs the one it was given on coming back.
        room.Lose("a2", T0, _out);
        Assert.Equal(JoinFailure.NoSuchRoom, room.Rejoin("a3", 1, tokenA, T0, _out, out _));
        // Coming back gave a2 a token of its own, and that one opens the seat.
        Assert.Equal(JoinFailure.None, room.Rejoin("a3", 1, TokenOf("a2"), T0, _out, out _));
    }

    [Fact]
    public void A_record_that_no_room_could_have_made_forms_nothing()
    {
        var good = Stored(Game("a", "b"));
        var seat = good.Seats[0];
        // Each entry spoils one thing in a good record. With two members LastActor is 2, so actor
        // 0 and actor 3 fall on either side of the valid range; listing a seat twice repeats its
        // actor.
        foreach (var bad in new[]
        {
            good with { Seats = [] },
            good with { MaxPlayers = 1 },
            good with { MaxPlayers = 99 },
            good with { Seats = [seat, seat] },
            good with { Seats = [seat with { Actor = 0 }] },
            good with { Seats = [seat with { Actor = good.LastActor + 1 }] },
            good with { Seats = [seat with { TokenHash = [1, 2, 3] }] },
            good with { Seats = [seat with { NickName = null! }] },
        })
        {
            Assert.Null(Room.Reform(bad, Limits, T0));
        }

        // The record is good here, but a service without a window cannot hold its seats.
        Assert.Null(Room.Reform(good, new RoomLimits { RejoinSeconds = 0 }, T0));
        // Properties that cannot be decoded throw instead of giving null, so a caller of Reform
        // has two kinds of failure to handle.
        Assert.Throws<FormatException>(() => Room.Reform(good with { Seats = [seat with { Properties = [0xc1] }] }, Limits, T0));
    }
}
