/*
 * Checks which seat plays next, in two ways. The first fills a bare GameScene with hand-made
 * players through Seat and asks getNextPlayer or getNextPlayerEx directly; xUnit builds that scene
 * anew for each case and Dispose destroys it. The second lays a real card at a running
 * TableHarness table and reads where the turn lands. Seats count from 0, but the lookups take a
 * player id, which is the seat plus one.
 */
using Kesh.Platform.Scene;
using static Kesh.Game.Constants;

namespace Kesh.Game.Tests.table;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tables never run beside
/// those of the collection's other classes.
/// </summary>
[Collection("GameStatics")]
public sealed class TurnOrderTests : IDisposable
{
    private readonly World _world = new(new WorldOptions { Seed = 1 });
    private readonly GameScene _table;

    public TurnOrderTests() => _table = _world.CreateObject("table").AddComponent<GameScene>();

    public void Dispose() => _table.SceneObject.Destroy();

    /// <summary>
    /// An inactive player stays in the list with mIsActive false, so the seat numbers after it do
    /// not shift.
    /// </summary>
    private void Seat(int n, params int[] inactiveSeats)
    {
        _table.mPlayers.Clear();
        for (var i = 0; i < n; i++)
        {
            _table.mPlayers.Add(new Player { mID = i + 1, mSeatID = i, mIsActive = !inactiveSeats.Contains(i) });
        }
    }

    /// <summary>
    /// Direction 0 counts seats upwards and 1 downwards, wrapping at the ends. Four seats, from 0,
    /// skipping, seat 1 inactive: seat 2 is the active player passed over, so 3 is next. With seats
    /// 1 and 2 inactive, the skip passes 3 and comes back to 0.
    /// </summary>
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

    /// <summary>With every seat gone there is no next player: the search still ends, at the next seat in the direction.</summary>
    [Theory]
    [InlineData(4, false, 1)]
    [InlineData(4, true, 2)]
    [InlineData(3, false, 1)]
    [InlineData(3, true, 2)]
    public void WithEverySeatGoneTheSearchForTheNextPlayerEnds(int seats, bool skip, int expected)
    {
        Seat(seats, [.. Enumerable.Range(0, seats)]);
        Assert.Equal(expected, _table.getNextPlayer(1, skip).mSeatID);
    }

    /// <summary>
    /// Unlike getNextPlayer, this lookup returns seat 1 although it is inactive.
    /// </summary>
    [Fact]
    public void OneStepCountsInactiveSeatsToo()
    {
        Seat(4, 1);
        Assert.Equal(1, _table.getNextPlayerEx(1).mSeatID);
    }

    [Theory]
    [InlineData(4, RANK_SKIP, 2)]
    [InlineData(4, RANK_DRAW_TWO, 2)]
    [InlineData(4, RANK_REVERSE, 3)]
    [InlineData(4, 5, 1)]
    [InlineData(3, RANK_SKIP, 2)]
    [InlineData(3, RANK_REVERSE, 2)]
    [InlineData(2, RANK_SKIP, 0)]
    [InlineData(2, RANK_REVERSE, 0)]
    [InlineData(2, RANK_DRAW_TWO, 0)]
    [InlineData(2, 5, 1)]
    public void AfterTheLocalPlayersCardTheTurnGoesToTheSeatItsEffectNames(int seats, int rank, int next)
    {
        using var h = new Kesh.Game.Tests.table.TableHarness(seats, 51, autoPlay: false);
        Assert.True(h.RunToFirstTurn());
        var t = h.Table;
        // The two blue cards keep the hand from running empty when the first is laid.
        var card = h.SetHand(0, (CARD_COLORS.COLOR_GREEN, rank), (CARD_COLORS.COLOR_BLUE, 1), (CARD_COLORS.COLOR_BLUE, 2))[0];
        // The rank given here always differs from the card's own (7 when the card is a 5), so only
        // green is shared.
        h.RestartLocalTurn(CARD_COLORS.COLOR_GREEN, rank == 5 ? 7 : 5);
        // Read before the tap, because the seat alone cannot show that the turn moved: with two
        // players a skip brings it back to seat 0.
        var serial = t.turnSerial;

        card.onTap();

        Assert.True(h.RunUntil(() => t.turnSerial != serial, 4));
        Assert.Equal(next, t.mCurPlayerIndex);
    }

    [Fact]
    public void AnActionNumberOutsideTheKnownCardsNeverSkips() => Assert.False(MatchManager.isSkipAfter(99, 2));
}
