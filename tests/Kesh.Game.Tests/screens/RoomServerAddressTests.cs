/*
 * Pins which server addresses RoomServerAddress.isOnThisMachine takes as pointing back at this
 * machine.
 */
namespace Kesh.Game.Tests.screens;

public class RoomServerAddressTests
{
    [Theory]
    [InlineData("http://127.0.0.1:5180", true)]
    [InlineData("https://127.8.9.10", true)]
    [InlineData("127.0.0.1:5180", true)]
    [InlineData("http://localhost:5180/rooms", true)]
    [InlineData("ws://LOCALHOST", true)]
    [InlineData("http://kesh.localhost:80", true)]
    [InlineData("http://[::1]:5180", true)]
    [InlineData("http://[::ffff:127.0.0.1]:5180", true)]
    [InlineData("  http://127.0.0.1:5180  ", true)]
    [InlineData("http://192.168.1.20:5180", false)]
    [InlineData("http://10.0.0.1", false)]
    [InlineData("http://[2001:db8::1]:5180", false)]
    [InlineData("https://rooms.example.org", false)]
    [InlineData("http://localhost.example.org", false)]
    [InlineData("http://0.0.0.0:5180", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("not an address", false)]
    public void OnlyAnAddressOfThisMachineCounts(string? address, bool local) =>
        Assert.Equal(local, RoomServerAddress.isOnThisMachine(address));
}
