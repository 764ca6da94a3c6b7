using Kesh.Game.Tests.table;
using Kesh.Rooms;

namespace Kesh.Game.Tests.online;

/// <summary>A game started again goes back to its seat as the kind of table it left: a private room stays private.</summary>
[Collection("GameStatics")]
public sealed class KeptKindTests : IDisposable
{
    private readonly Func<IRoomClient>? mFactoryBefore = MatchManager.roomClientFactory;

    public void Dispose()
    {
        MatchManager.roomClientFactory = mFactoryBefore;
        Constants.PLAY_WITH_FRIENDS = false;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_table_that_goes_back_is_the_kind_its_seat_was_kept_for(bool privateRoom)
    {
        var kept = new KeptSeat("http://127.0.0.1:5180", new SeatTicket("4821937465", 2, new string('a', 32)), 3,
            DateTimeOffset.UtcNow, TimeSpan.FromSeconds(60), privateRoom);
        var h = new TableHarness(3, 5, autoPlay: false, start: false);
        Constants.PLAY_LOCAL = false;
        var client = new ScriptedRoomClient();
        MatchManager.roomClientFactory = () => client;
        // The table opens as a random room's would, then is sent back to the kept seat.
        Constants.PLAY_WITH_FRIENDS = false;
        h.Start();
        h.Match.initAndRejoin(kept);

        Assert.Equal(privateRoom, h.Match.isPrivateRoom);
        Assert.False(h.Match.isLocalTable);
    }
}
