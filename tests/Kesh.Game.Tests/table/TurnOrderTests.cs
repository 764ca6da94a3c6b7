using Kesh.Platform.Scene;
using static Kesh.Game.Constants;

namespace Kesh.Game.Tests.table;

[Collection("GameStatics")]
public sealed class TurnOrderTests : IDisposable
{
    private readonly World _world = new(new WorldOptions { Seed = 1 });
    private readonly GameScene _table;

    public TurnOrderTests() => _table = _world.CreateObject("table").AddComponent<GameScene>();

    public void Dispose() => _table.SceneObject.Destroy();

    private void Seat(int n, params int[] inactiveSeats)
    {
        _table.mPlayers.Clear();
        for (var i = 0; i < n; i++)
        {
            _table.mPlayers.Add(new Player { mID = i + 1, mSeatID = i, mIsActive = !inactiveSeats.Contains(i) });
        }
    }

    [Theory]
    [InlineData(4, 0, 3, false, new int[0], 0)]
    [InlineData(4, 1, 0, false, new int[0], 3)]
    [InlineData(4, 0, 0, false, new[] { 1 }, 2)]
    [InlineData(4, 0, 0, true, new[] { 1 }, 3)]
    [InlineData(4, 0, 0, true, new int[0], 2)]
    [InlineData(4, 1, 1, true, new int[0], 3)]
    [InlineData(3, 0, 2, false, new int[0], 0)]
    [InlineData(3, 1, 0, false, new int[0], 2)]
    [InlineData(2, 0, 0, true, new int[0], 0)]
    [InlineData(2, 1, 1, true, new int[0], 1)]
    [InlineData(4, 0, 0, true, new[] { 1, 2 }, 0)]
    [InlineData(4, 1, 3, false, new[] { 2 }, 1)]
    public void TheNextPlayerFollowsTheDirectionPassesOverLeaversAndASkipPassesOneActivePlayer(
        int seats, int direction, int from, bool skip, int[] inactive, int expected)
    {
        Seat(seats, inactive);
        _table.mPlayDirection = direction;
        Assert.Equal(expected, _table.getNextPlayer(from + 1, skip).mSeatID);
    }

    [Fact]
    public void OneStepCountsInactiveSeatsToo()
    {
        Seat(4, 1);
        Assert.Equal(1, _table.getNextPlayerEx(1, false).mSeatID);
    }

    [Theory]
    [InlineData(ACTION_CARDS.None, 4, false)]
    [InlineData(ACTION_CARDS.PluseTwo, 4, true)]
    [InlineData(ACTION_CARDS.PlusFour, 3, true)]
    [InlineData(ACTION_CARDS.Skip, 2, true)]
    [InlineData(ACTION_CARDS.Reverse, 4, false)]
    [InlineData(ACTION_CARDS.Reverse, 3, false)]
    [InlineData(ACTION_CARDS.Reverse, 2, true)]
    [InlineData(ACTION_CARDS.Wild, 2, false)]
    public void TheAuthoritySkipsAfterDrawTwoDrawFourAndSkipAndAfterAReverseWithTwoActivePlayers(ACTION_CARDS action, int active, bool skips) =>
        Assert.Equal(skips, MatchManager.isSkipAfter((int)action, active));

    [Fact]
    public void AnyOtherActionValueNeverSkips() => Assert.False(MatchManager.isSkipAfter(99, 2));
}
