/*
 * Cuts one client of a three-player table at a chosen moment and checks what becomes of its seat.
 * Two of the tests repeat this over a range of seeds, since it depends on the cards whether the
 * moment comes at all. Seeds without it are skipped and left out of the played count, while
 * problems gather in a list, so one bad seed does not hide the rest. The last test goes the other
 * way: a client held off past the 60 second window loses its seat, and the others finish without
 * it.
 */
using static Kesh.Game.Constants;

namespace Kesh.Game.Tests.online;

/// <summary>A client whose connection is cut mid-round comes back to its own seat and plays the round out.</summary>
[Collection("GameStatics")]
public class RejoinTests
{
    /// <summary>
    /// Points in a round at which the connection is cut. When turns each one into a condition, and
    /// AsTheMaster also decides which client is cut.
    /// </summary>
    public enum Moment
    {
        DuringTheDeal,
        InItsOwnTurn,
        WhileAPenaltyIsOwed,
        WhileChoosingAColour,
        AsTheMaster,
    }

    /// <summary>
    /// The returned condition is evaluated afresh on each check and looks only at the table of the
    /// client to be cut, where index 0 is its own seat. The penalty case does not ask whose turn it
    /// is, so the cards may be owed while another player is to move. AsTheMaster falls to the last
    /// arm: there the role matters, and any point after turn 3 will do.
    /// </summary>
    private static Func<bool> When(OnlineHarness h, OnlineClient c, Moment moment) => moment switch
    {
        // The cards are on their way round: the shared order is settled, no turn has begun.
        Moment.DuringTheDeal => () => c.Match.lastDealtOrder is not null && c.Table.turnSerial == 0,
        Moment.InItsOwnTurn => () => c.Table.turnSerial > 2 && c.Table.mCurPlayerIndex == 0,
        Moment.WhileAPenaltyIsOwed => () => c.Table.turnSerial > 0 && c.Table.owedCardCount > 0,
        // Its colourless card is laid and the colour it is to name is not yet told.
        Moment.WhileChoosingAColour => () => c.Table.mCurPlayerIndex == 0 && c.Table.laidThisTurn
            && c.Table.DROPPED_CARD_COLOR == CARD_COLORS.COLOR_BLACK,
        _ => () => c.Table.turnSerial > 3,
    };

    [Theory]
    [InlineData(Moment.DuringTheDeal)]
    [InlineData(Moment.InItsOwnTurn)]
    [InlineData(Moment.WhileAPenaltyIsOwed)]
    [InlineData(Moment.WhileChoosingAColour)]
    [InlineData(Moment.AsTheMaster)]
    public void A_client_cut_at_any_moment_is_back_within_the_window_and_every_table_agrees_to_the_end(Moment moment)
    {
        var failures = new List<string>();
        var played = 0;
        // The second argument is a count, so the seeds run from 11 to 34.
        foreach (var seed in Enumerable.Range(11, 24))
        {
            using var h = new OnlineHarness(3, 3, seed, maxDelay: 0.2, rejoinSeconds: 60);
            // The wait also ends when every match has mGameStarted, since DuringTheDeal needs a
            // table still at turn 0 and waiting longer could run past it.
            Assert.True(h.RunUntil(() => h.AllStarted || h.Clients.All(c => c.Match.mGameStarted), 40), $"seed {seed}: no start");
            var master = h.Clients.First(c => c.Match.isMasterClient());
            var cut = moment == Moment.AsTheMaster ? master : h.Clients.First(c => c != master);
            // A seed is skipped when the moment does not come within the limit, or when the round
            // is already decided on that table and there is nothing left to come back to.
            if (!h.RunUntil(When(h, cut, moment), 600) || cut.Table.mIsGameOver)
            {
                continue;
            }

            played++;
            var actor = cut.Actor;
            h.Cut(cut);
            // Either outcome ends the wait, so a table that gave up is reported as such below and
            // not as a time-out.
            if (!h.RunUntil(() => cut.Match.rejoinTimes.Count == 1 || cut.Table.mIsEndGame, 60))
            {
                failures.Add($"seed {seed}: not back within the window");
                continue;
            }

            if (cut.Match.rejoinTimes.Count != 1)
            {
                failures.Add($"seed {seed}: the table ended instead of coming back");
                continue;
            }

            // A wrong actor number is noted without leaving the seed, so the same round can still
            // report a stall or a disagreement too.
            if (cut.Actor != actor)
            {
                failures.Add($"seed {seed}: back as actor {cut.Actor}, not {actor}");
            }

            if (!h.RunUntil(() => h.AllEnded, 1800))
            {
                failures.Add($"seed {seed}: the round stalled after the rejoin");
                continue;
            }

            var orders = h.Clients.Select(c => c.WinOrder).Distinct().ToList();
            // The checks form a chain from cause to effect: tables that differ would often give
            // different win orders as well, so only the first finding is reported. A lone win
            // order of null counts as a failure, because it means no client has a result.
            if (h.CheckTablesAgree() is { } diverged)
            {
                failures.Add($"seed {seed}: {diverged}; cut {cut.Index}");
            }
            else if (orders.Count != 1 || orders[0] is null)
            {
                failures.Add($"seed {seed}: win orders {string.Join(" / ", orders)}; cut {cut.Index}; " + string.Join("; ", h.Clients.Select(c => $"{c.Index}: end={c.Table.mIsEndGame} over={c.Table.mIsGameOver} win={c.WinOrder}")));
            }
            else if (h.Clients.Any(c => c.Table.mPlayers.Any(p => !p.mIsActive)))
            {
                failures.Add($"seed {seed}: a seat was taken off");
            }
        }

        // Without this floor the test would pass when every seed was skipped.
        Assert.True(played >= 3, $"the moment came in only {played} rounds");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void A_client_cut_in_its_own_turn_before_it_acts_is_handed_that_turn_and_plays_it_itself()
    {
        var failures = new List<string>();
        var played = 0;
        foreach (var seed in Enumerable.Range(11, 16))
        {
            using var h = new OnlineHarness(3, 3, seed, maxDelay: 0.2, rejoinSeconds: 60);
            Assert.True(h.RunUntil(() => h.AllStarted, 40), $"seed {seed}: no start");
            var master = h.Clients.First(c => c.Match.isMasterClient());
            var cut = h.Clients.First(c => c != master);
            var t = cut.Table;
            // Neither a card laid nor one drawn: the turn is still untouched, so it can be handed
            // back whole.
            if (!h.RunUntil(() => t.turnSerial > 2 && t.mCurPlayerIndex == 0 && !t.laidThisTurn && !t.drewThisTurn, 600) || t.mIsGameOver)
            {
                continue;
            }

            // Noted before the cut, because turnSerial moves on while the master's log must be
            // searched for this very turn.
            var turn = t.turnSerial;
            var actor = cut.Actor;
            h.Cut(cut);
            played++;
            if (!h.RunUntil(() => cut.Match.rejoinTimes.Count == 1, 60))
            {
                failures.Add($"seed {seed}: not back within the window");
                continue;
            }

            // The spaces after the numbers keep longer ones from matching: "turn 5 " is not found
            // at the start of a line about turn 51. A match means the master acted for the seat
            // although its player was back.
            if (master.Log.Lines.Any(l => l.Id == 9 && l.Text.StartsWith($"turn {turn} ", StringComparison.Ordinal) && l.Text.Contains($"actor {actor} ", StringComparison.Ordinal)))
            {
                failures.Add($"seed {seed}: the master played turn {turn} for the seat back by the time-out rule");
            }

            if (!h.RunUntil(() => h.AllEnded, 1800))
            {
                failures.Add($"seed {seed}: the round stalled after the rejoin");
            }
            else if (h.CheckTablesAgree() is { } diverged)
            {
                failures.Add($"seed {seed}: {diverged}");
            }
        }

        Assert.True(played >= 3, $"the moment came in only {played} rounds");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void A_client_kept_away_past_the_window_is_a_departure_and_its_return_is_refused()
    {
        using var h = new OnlineHarness(3, 3, 21, maxDelay: 0.2, rejoinSeconds: 60);
        Assert.True(h.RunUntil(() => h.AllStarted, 40), "no start");
        var master = h.Clients.First(c => c.Match.isMasterClient());
        var lost = h.Clients.First(c => c != master);
        var others = h.Clients.Where(c => c != lost).ToList();
        Assert.True(h.RunUntil(() => lost.Table.turnSerial > 2, 120));
        // The away text is looked up by seat and not by actor, so the seat id is taken from
        // another player's table while all is still well.
        var seat = others[0].Table.findPlayer(lost.Actor)!.mSeatID;

        // Its process hangs with the connection cut: no frame runs there until the seat is given up.
        h.Cut(lost);
        lost.Frozen = true;
        Assert.True(h.RunUntil(() => others[0].Table.awayTextOf(seat) is not null, 5), "the seat was not shown away");
        Assert.Matches(@"^Away \d+s$", others[0].Table.awayTextOf(seat));
        // The limit of 90 leaves room beyond the 60 second window, after which the others must
        // mark the seat inactive.
        Assert.True(h.RunUntil(() => others.All(c => !c.Table.findPlayer(lost.Actor)!.mIsActive), 90), "never a departure");
        Assert.Null(others[0].Table.awayTextOf(seat));

        // Running again, the client finds its seat given up. Its own end is awaited separately
        // below, once the others have finished their round.
        lost.Frozen = false;
        lost.Gone = true;
        Assert.True(h.RunUntil(() => h.AllEnded, 1800), "the round stalled");
        Assert.Null(h.CheckTablesAgree(others));
        Assert.Single(others.Select(c => c.WinOrder).Distinct());
        Assert.True(h.RunUntil(() => lost.Table.mIsEndGame, 20), "the late client did not give up");
        // A refused return must leave no trace of success: no rejoin is recorded, and the
        // reconnecting text is gone.
        Assert.Empty(lost.Match.rejoinTimes);
        Assert.Null(lost.Table.reconnectingText);
    }
}
