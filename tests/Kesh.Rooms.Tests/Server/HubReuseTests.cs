using Kesh.Rooms.Protocol;
using Kesh.Rooms.Tests.Scenarios;
using Microsoft.AspNetCore.SignalR.Client;

namespace Kesh.Rooms.Tests.Server;

/// <summary>
/// The server keeps a finished request's hub for the next request on its thread, whichever connection that
/// comes from; what the hub says to its caller must still reach that request's connection alone.
/// </summary>
public sealed class HubReuseTests
{
    private const int Connections = 6;
    private const int Rounds = 20;

    [Fact]
    public async Task Each_connection_hears_its_own_answers_when_requests_of_many_share_hubs()
    {
        await using var server = await ServerBackend.StartAsync(
            "--Rooms:Limits:CallsPerSecond=100000", "--Rooms:Limits:CallBurst=100000");
        var connections = new List<RawConnection>();
        try
        {
            // One after another, so a hub is reused between the hellos; each answers with a welcome.
            for (var i = 0; i < Connections; i++)
            {
                connections.Add(await RawConnection.OpenAsync(server.HubUri, "v-reuse", $"p{i}"));
            }

            // Calls outside a room are refused to the caller; interleaved, every request meets a used hub.
            for (var round = 0; round < Rounds; round++)
            {
                foreach (var connection in connections)
                {
                    await connection.Connection.SendAsync(
                        RoomProtocol.Requests.Call, (int)CallTarget.Others, 0, "m", ValueCodec.EncodeArguments([round]));
                }
            }

            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (connections.Sum(c => c.Errors.Count) < Connections * Rounds && DateTime.UtcNow < deadline)
            {
                await Task.Delay(20);
            }

            // A little longer, for any answer that went astray to land where it should not.
            await Task.Delay(200);
            Assert.All(connections, c =>
            {
                Assert.Equal(1, c.Welcomes);
                Assert.Equal(Rounds, c.Errors.Count);
                Assert.All(c.Errors, e => Assert.Equal(ErrorCode.NotInRoom, e));
            });
        }
        finally
        {
            foreach (var connection in connections)
            {
                await connection.DisposeAsync();
            }
        }
    }
}
