using Kesh.Rooms.Logic;

namespace Kesh.Rooms.Tests.Logic;

public class LobbyTests
{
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

        Assert.Equal("first", lobby.FindRoomToJoin("KESH", 4, 4));
        Assert.Equal("three-seat", lobby.FindRoomToJoin("KESH", 3, 3));
        Assert.Equal("other-value", lobby.FindRoomToJoin(null, null, 4));
        Assert.Null(lobby.FindRoomToJoin("KESH", 4, 2));
        Assert.Null(lobby.FindRoomToJoin("KESH", "4", 4));
    }

    [Fact]
    public void A_late_older_update_does_not_undo_a_newer_one()
    {
        var lobby = new Lobby();
        lobby.Update(Listing("r", 4, revision: 5));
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

        var later = Enumerable.Range(0, 30).Count(_ => guard.Admit(S(0.5)) == GuardVerdict.Admit);
        Assert.Equal(10, later);
    }

    [Fact]
    public void A_flood_hears_one_refusal_then_silence_and_is_cut_off_once_after_ten_seconds()
    {
        var guard = new ConnectionGuard(new RoomLimits(), S(0));
        var verdicts = new List<GuardVerdict>();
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
                Assert.Equal(verdicts[i - 1] == GuardVerdict.Admit ? GuardVerdict.Reject : GuardVerdict.Drop, verdicts[i]);
            }
        }

        Assert.Contains(GuardVerdict.Drop, verdicts);

        // A second and a half of quiet: the next refusal is told again and starts a new flood clock.
        var afterPause = Enumerable.Range(0, 100).Select(_ => guard.Admit(S(11.5))).ToList();
        Assert.Equal(GuardVerdict.Reject, afterPause.First(v => v != GuardVerdict.Admit));
        Assert.Equal(1, afterPause.Count(v => v == GuardVerdict.Reject));
        verdicts.Clear();
        for (var t = 11.5; t < 21.6; t += 0.01)
        {
            for (var i = 0; i < 3; i++)
            {
                verdicts.Add(guard.Admit(S(t)));
            }
        }

        Assert.Equal(1, verdicts.Count(v => v == GuardVerdict.Disconnect));
        Assert.All(verdicts.SkipWhile(v => v != GuardVerdict.Disconnect).Skip(1), v => Assert.Equal(GuardVerdict.Drop, v));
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

        Assert.False(guard.MayTryJoinByName(S(30)));
        Assert.True(guard.MayTryJoinByName(S(60)));
    }
}

public class RequestValidatorTests
{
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
}
