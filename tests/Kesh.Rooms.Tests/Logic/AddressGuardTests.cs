/*
 * Checks the limits kept per client address: open connections, and failed joins by name within an
 * hour. The guard reads no clock; each call is given the time, so the tests move through hours
 * simply by passing minutes.
 */
using System.Net;
using Kesh.Rooms.Logic;

namespace Kesh.Rooms.Tests.Logic;

public class AddressGuardTests
{
    private static TimeSpan M(double minutes) => TimeSpan.FromMinutes(minutes);

    /// <summary>
    /// An IPv4 address mapped into IPv6 shares the key of its plain form, so a client cannot count
    /// twice by switching between them.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.7", "203.0.113.7")]
    [InlineData("::ffff:203.0.113.7", "203.0.113.7")]
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2::/64")]
    public void Addresses_count_by_host_and_IPv6_by_its_64_prefix(string address, string key) =>
        Assert.Equal(key, AddressGuard.KeyOf(IPAddress.Parse(address)));

    [Fact]
    public void Connections_over_the_limit_are_refused_until_one_closes()
    {
        var guard = new AddressGuard(new RoomLimits { ConnectionsPerAddress = 2 });

        Assert.True(guard.TryOpen("a", M(0)));
        Assert.True(guard.TryOpen("a", M(0)));
        Assert.False(guard.TryOpen("a", M(0)));
        Assert.True(guard.TryOpen("b", M(0)));

        guard.Close("a", M(1));
        Assert.True(guard.TryOpen("a", M(1)));
    }

    [Fact]
    public void Failed_joins_are_counted_for_an_hour_and_then_forgotten()
    {
        var guard = new AddressGuard(new RoomLimits { FailedJoinsPerAddressPerHour = 3 });
        for (var i = 0; i < 3; i++)
        {
            Assert.True(guard.MayTryJoinByName("a", M(i)));
            guard.RecordFailedJoin("a", M(i));
        }

        // The failures are at minutes 0, 1 and 2. At 59 all three count; at 60 the first has aged
        // out, leaving two of three.
        Assert.False(guard.MayTryJoinByName("a", M(59)));
        Assert.True(guard.MayTryJoinByName("b", M(59)));
        Assert.True(guard.MayTryJoinByName("a", M(60)));
    }

    [Fact]
    public void An_address_is_kept_only_while_it_has_connections_or_recent_failures()
    {
        var guard = new AddressGuard(new RoomLimits());
        for (var i = 0; i < 1000; i++)
        {
            var key = $"10.0.{i / 256}.{i % 256}";
            Assert.True(guard.TryOpen(key, M(0)));
            guard.RecordFailedJoin(key, M(0));
            guard.Close(key, M(0));
        }

        Assert.Equal(1000, guard.Count);

        // The sweep on a later connection drops every address whose failures have aged out.
        Assert.True(guard.TryOpen("192.0.2.1", M(61)));
        Assert.Equal(1, guard.Count);
        // With no failures recorded, closing the last connection drops the address at once,
        // without waiting for a sweep.
        guard.Close("192.0.2.1", M(62));
        Assert.Equal(0, guard.Count);
    }
}
