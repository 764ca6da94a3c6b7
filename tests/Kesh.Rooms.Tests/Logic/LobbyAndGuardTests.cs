/*
 * Checks the pure logic behind joining and calling: which room a random join gets, how fast one
 * connection may send, and which requests are well formed. Nothing here waits or uses the network;
 * the connection guard is handed its time on each call, so floods and pauses are played out by
 * passing seconds. Most tests use the default RoomLimits, so changing a default changes the
 * numbers expected here.
 */
using Kesh.Rooms.Logic;
using Kesh.Rooms.Protocol;

namespace Kesh.Rooms.Tests.Logic;

public class LobbyTests
{
    /// <summary>
    /// Without a kesh value the listing has no "KESH" property at all, which differs from having
    /// one that doesn't match.
    /// </summary>
    private static RoomListing Listing(string name, int count, int max = 4, bool open = true, bool visible = true,
        object? kesh = null, long revision = 0) =>
        new(name, count, max, open, visible,
            kesh is null ? new Dictionary<string, object?>() : new Dictionary<string, object?> { ["KESH"] = kesh }, revision);

    [Fact]
    public void Random_join_picks_the_oldest_matching_room_with_a_free_seat()
    {
        var lobby = new Lobby();
        lobby.Update(Listing("full", 4, kesh: 4));
        lobby.Update(Listing("closed", 1, open: false, kesh: 4));
        lobby.Update(Listing("hidden", 1, visible: false, kesh: 4));
        lobby.Update(Listing("three-seat", 1, max: 3, kesh: 3));
        lobby.Update(Listing("other-value", 1, kesh: 2));
        lobby.Update(Listing("unlisted", 1));
        lobby.Update(Listing("first", 2, kesh: 4));
        lobby.Update(Listing("second", 3, kesh: 4));

        // The full, closed and hidden rooms are older and have the right value, but cannot be
        // joined. Of the two left, "first" was listed earlier, though "second" is nearer to full.
        Assert.Equal("first", lobby.FindRoomToJoin("KESH", 4, 4));
        Assert.Equal("three-seat", lobby.FindRoomToJoin("KESH", 3, 3));
        // With no property named, any value matches, but the player limit still must: "three-seat"
        // is older and is passed over because it seats 3, not 4.
        Assert.Equal("other-value", lobby.FindRoomToJoin(null, null, 4));
        Assert.Null(lobby.FindRoomToJoin("KESH", 4, 2));
        // Values are compared with their type, so the text "4" does not match the number 4.
        Assert.Null(lobby.FindRoomToJoin("KESH", "4", 4));
    }

    [Fact]
    public void A_late_older_update_does_not_undo_a_newer_one()
    {
        var lobby = new Lobby();
        lobby.Update(Listing("r", 4, revision: 5));
        // This says there are free seats, but its revision is below 5, so the room must still
        // count as full.
        lobby.Update(Listing("r", 1, revision: 3));

        Assert.Null(lobby.FindRoomToJoin(null, null, 4));

        lobby.Update(Listing("r", 3, revision: 6));
        Assert.Equal("r", lobby.FindRoomToJoin(null, null, 4));

        lobby.Remove("r");
        Assert.Equal(0, lobby.Count);
        Assert.Null(lobby.FindRoomToJoin(null, null, 4));
    }
}

public class ConnectionGuardTests
{
    private static TimeSpan S(double seconds) => TimeSpan.FromSeconds(seconds);

    [Fact]
    public void Allows_a_burst_of_40_then_20_a_second()
    {
        var guard = new ConnectionGuard(new RoomLimits(), S(0));
        var admitted = Enumerable.Range(0, 50).Count(_ => guard.Admit(S(0)) == GuardVerdict.Admit);
        Assert.Equal(40, admitted);

        // Half a second at 20 a second gives back 10. The 10 refused calls above must not have
        // been charged, or fewer would pass now.
        var later = Enumerable.Range(0, 30).Count(_ => guard.Admit(S(0.5)) == GuardVerdict.Admit);
        Assert.Equal(10, later);
    }

    [Fact]
    public void A_flood_hears_one_refusal_then_silence_and_is_cut_off_once_after_ten_seconds()
    {
        var guard = new ConnectionGuard(new RoomLimits(), S(0));
        var verdicts = new List<GuardVerdict>();
        // 300 calls a second against an allowance of 20 keeps refusals coming. The loop stops
        // short of ten seconds, so no cut-off may appear among these verdicts.
        for (var t = 0.0; t < 9.9; t += 0.01)
        {
            for (var i = 0; i < 3; i++)
            {
                verdicts.Add(guard.Admit(S(t)));
            }
        }

        // The sender is told once per stretch of refusals, not once per refusal.
        for (var i = 1; i < verdicts.Count; i++)
        {
            if (verdicts[i] != GuardVerdict.Admit)
            {
                // A refusal straight after an admitted call is a Reject and those following it are
                // Drops. Now and then the allowance lets a call through, which ends the stretch,
                // so the next refusal is told again.
                Assert.Equal(verdicts[i - 1] == GuardVerdict.Admit ? GuardVerdict.Reject : GuardVerdict.Drop, verdicts[i]);
            }
        }

        Assert.Contains(GuardVerdict.Drop, verdicts);

        // A second and a half of quiet: the next refusal is told again and starts a new flood clock.
        var afterPause = Enumerable.Range(0, 100).Select(_ => guard.Admit(S(11.5))).ToList();
        Assert.Equal(GuardVerdict.Reject, afterPause.First(v => v != GuardVerdict.Admit));
        Assert.Equal(1, afterPause.Count(v => v == GuardVerdict.Reject));
        verdicts.Clear();
        // The flood clock started anew at 11.5, so the cut-off falls due at about 21.5, just
        // inside this loop. Calls admitted in between do not restart the clock.
        for (var t = 11.5; t < 21.6; t += 0.01)
        {
            for (var i = 0; i < 3; i++)
            {
                verdicts.Add(guard.Admit(S(t)));
            }
        }

        Assert.Equal(1, verdicts.Count(v => v == GuardVerdict.Disconnect));
        Assert.All(verdicts.SkipWhile(v => v != GuardVerdict.Disconnect).Skip(1), v => Assert.Equal(GuardVerdict.Drop, v));
        // The cut-off is final: even a long quiet, which would refill the allowance, does not let
        // the connection back in.
        Assert.Equal(GuardVerdict.Drop, guard.Admit(S(60)));
    }

    [Fact]
    public void Failed_joins_by_name_are_limited_to_ten_a_minute()
    {
        var guard = new ConnectionGuard(new RoomLimits(), S(0));
        for (var i = 0; i < 10; i++)
        {
            Assert.True(guard.MayTryJoinByName(S(i)));
            guard.RecordFailedJoin(S(i));
        }

        // Ten failures from seconds 0 to 9 all count at 30. At 60 the one from second 0 has
        // expired, which leaves nine.
        Assert.False(guard.MayTryJoinByName(S(30)));
        Assert.True(guard.MayTryJoinByName(S(60)));
    }

    [Fact]
    public void Each_failed_join_counts_for_one_minute_from_when_it_failed()
    {
        var guard = new ConnectionGuard(new RoomLimits(), S(0));
        for (var i = 0; i < 10; i++)
        {
            // Starting at 20 tells a sliding minute from a fixed one: a counter reset at second 60
            // would already allow the join at 75. Here the oldest failure expires at exactly 80.
            guard.RecordFailedJoin(S(20 + i));
        }

        Assert.False(guard.MayTryJoinByName(S(75)));
        Assert.False(guard.MayTryJoinByName(S(79.5)));
        Assert.True(guard.MayTryJoinByName(S(80)));
    }
}

public class RequestValidatorTests
{
    /// <summary>
    /// Letters means ASCII letters, so accented ones are refused. A name may begin with a digit,
    /// and one character is enough.
    /// </summary>
    [Theory]
    [InlineData("CBRoom0.01666667", true)]
    [InlineData("07424", true)]
    [InlineData("a_b-c.D9", true)]
    [InlineData("x", true)]
    [InlineData("", false)]
    [InlineData("has space", false)]
    [InlineData("slash/", false)]
    [InlineData("ünï", false)]
    [InlineData("semi;colon", false)]
    public void Room_names_are_letters_digits_dot_underscore_dash(string name, bool valid) =>
        Assert.Equal(valid, new RequestValidator(new RoomLimits()).IsValidRoomName(name));

    [Fact]
    public void Room_names_are_at_most_64_characters()
    {
        var validator = new RequestValidator(new RoomLimits());
        Assert.True(validator.IsValidRoomName(new string('a', 64)));
        Assert.False(validator.IsValidRoomName(new string('a', 65)));
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(8, true)]
    [InlineData(9, false)]
    public void Player_limit_is_2_to_8(int limit, bool valid) =>
        Assert.Equal(valid, new RequestValidator(new RoomLimits()).IsValidPlayerLimit(limit));

    [Fact]
    public void Texts_are_at_most_the_string_limit_and_never_missing()
    {
        var validator = new RequestValidator(new RoomLimits());
        Assert.True(validator.IsValidText(new string('n', 256)));
        // Empty text is valid while null is not, so the validator must tell the two apart.
        Assert.True(validator.IsValidText(""));
        Assert.False(validator.IsValidText(new string('n', 257)));
        Assert.False(validator.IsValidText(null));
    }

    // A 64-byte message limit: the method name and the encoded arguments together.
    public static TheoryData<string, string, ErrorCode> Calls() => new()
    {
        { "fits exactly", new string('m', 64 - 4), ErrorCode.None },
        { "one byte over", new string('m', 64 - 3), ErrorCode.MessageTooLarge },
        { "empty method", "", ErrorCode.MalformedRequest },
        { "method at the string limit", new string('m', 20), ErrorCode.None },
        { "method over the string limit", new string('m', 21), ErrorCode.BadMethodName },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_call_fits_when_its_method_and_arguments_are_within_the_limits(string shape, string method, ErrorCode expected)
    {
        // Only the shapes whose name starts with "method" get the short string limit. The others
        // keep 256, so that only the size in bytes can refuse them.
        var limits = new RoomLimits { MaxMessageBytes = 64, MaxStringLength = shape.StartsWith("method", StringComparison.Ordinal) ? 20 : 256 };
        var args = ValueCodec.EncodeArguments([1, 2, 3]);
        // The cases rest on these 4 bytes: a 60-letter method makes exactly 64, and 61 letters
        // make 65. The 21-letter method is well within 64, so only the string limit can refuse it.
        Assert.Equal(4, args.Length);
        Assert.Equal(expected, new RequestValidator(limits).CheckCall(CallTarget.Others, method, args));
        Assert.Equal(ErrorCode.MalformedRequest, new RequestValidator(limits).CheckCall(CallTarget.Others, "m", null));
    }

    [Fact]
    public void A_room_lists_at_most_the_property_limit_of_lobby_properties()
    {
        var validator = new RequestValidator(new RoomLimits { MaxProperties = 2 });
        // The property set is empty, so the number of listed names alone decides the result; a
        // listed name needs no value yet.
        RoomSetup Setup(params string[] listed) => new(4, true, true, true, ValueCodec.EncodeProperties([]), listed);
        Assert.Equal(JoinFailure.None, validator.CheckSetup(Setup("a", "b")));
        Assert.Equal(JoinFailure.InvalidOptions, validator.CheckSetup(Setup("a", "b", "c")));
    }
}
