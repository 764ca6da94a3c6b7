using Kesh.Rooms.Protocol;

namespace Kesh.Rooms.Tests.Server;

/// <summary>What the server's welcome says of its random rooms, as its setting has it.</summary>
public sealed class FairOfferTests : IDisposable
{
    private readonly string _elsewhere = Directory.CreateTempSubdirectory("kesh-server-fair-").FullName;

    public void Dispose() => Directory.Delete(_elsewhere, true);

    [Theory]
    [InlineData(null, true)]
    [InlineData("--Rooms:Fair:Random=false", false)]
    [InlineData("--Rooms:Fair:Random=true", true)]
    public async Task The_welcome_tells_a_client_before_its_lobby_whether_random_rooms_are_fair(string? setting, bool offered)
    {
        await using var server = ServerProcess.Start(_elsewhere, null, setting is null ? [] : [setting]);
        var address = await server.ListeningAsync();
        using var client = new SignalRRoomClient(new Uri(address, RoomProtocol.HubPath));
        Assert.False(client.OffersFairRandom);
        client.Connect("v2.3");

        // The lobby comes after the offer: a random join from the lobby knows it.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!client.InLobby && DateTime.UtcNow < until)
        {
            client.Service();
            await Task.Delay(20);
        }

        Assert.True(client.InLobby, "never reached the lobby");
        Assert.Equal(offered, client.OffersFairRandom);
    }
}
