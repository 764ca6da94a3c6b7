/*
 * Compares the table's state in each frame with what was remembered from the frame before. Frame
 * is to be called after every step and Finish once at the end. Frame first notes a newly laid
 * card, then a changed turnSerial, upon which EndOfTurn judges the past turn against the snapshot
 * StartOfTurn took and StartOfTurn takes the next one. Hand changes are explained from the log's
 * draw and catch lines, so the harness's log must be keeping lines. Broken rules are gathered as
 * text in Faults and not thrown, so the caller has to check that list.
 */
using static Kesh.Game.Constants;

namespace Kesh.Game.Tests.table;

/// <summary>
/// Watches a round frame by frame and checks, after every act, what must always hold: all 54 cards in
/// exactly one place, every laid card playable when laid, one seat with a running turn, the next seat as
/// the direction and the last card's action say, and each turn's effect on the hands. Each check is made
/// from the table's visible state, independently of how the table decides.
/// </summary>
internal sealed class RoundObserver
{
    private readonly TableHarness _h;
    private readonly int _seats;
    /// <summary>
    /// Null until a first card is seen on the pile. That card was already there or opened the
    /// round, so it is not judged as a laid one.
    /// </summary>
    private Card? _top;
    /// <summary>
    /// Colour and rank in force at the end of the previous frame. A new card is judged by these,
    /// because the table's own values already reflect that card.
    /// </summary>
    private CARD_COLORS _color;
    private int _rank;
    private int _serial;
    /// <summary>
    /// Stays at -1 until a turn's start has been seen, which holds back the checks that need a
    /// complete snapshot.
    /// </summary>
    private int _seat = -1;
    private int _direction;
    /// <summary>
    /// Action of the card laid this turn, None while nothing has been laid.
    /// </summary>
    private ACTION_CARDS _action;
    private bool _played;
    private int[] _countsAtStart = [];
    /// <summary>
    /// Number of log lines when the turn began; the lines after it belong to this turn.
    /// </summary>
    private int _logAtStart;
    private double _turnStart;

    public RoundObserver(TableHarness h, int seats)
    {
        _h = h;
        _seats = seats;

        // Watching a table that is already under way (one restored from a snapshot) starts at its turn.
        _serial = h.Table is { } t ? t.turnSerial : 0;
    }

    /// <summary>
    /// Stays empty when every check passed, and holds at most twenty entries.
    /// </summary>
    public List<string> Faults { get; } = [];

    public Dictionary<ACTION_CARDS, int> ActionsSeen { get; } = [];

    public int Turns { get; private set; }

    /// <summary>
    /// Zero until Finish reads it from the log, as is Catches; both stay zero if the round did not
    /// finish.
    /// </summary>
    public int Refills { get; private set; }

    public int TimeOuts { get; private set; }

    public int Catches { get; private set; }

    /// <summary>
    /// One hash of the table's state per turn start, in turn order, so two rounds can be compared
    /// turn by turn.
    /// </summary>
    public List<ulong> Hashes { get; } = [];

    /// <summary>Seconds from a seat-0 turn's start to its time-out act, one entry per time-out.</summary>
    public List<double> TimeOutDelays { get; } = [];

    public void Frame()
    {
        var t = _h.Table;
        if (_h.CheckCardsAccounted() is { } fault)
        {
            Fail(fault);
        }

        // The card is handled before the turn change, because both can fall in the same frame and
        // the card belongs to the turn that is ending.
        var top = t.getLastDroppedCard();
        if (top is not null && top != _top)
        {
            if (_top is not null)
            {
                // Must come before _played is set, since CheckPlayable reads that flag to detect a
                // second card in the same turn.
                CheckPlayable(top);
                _played = true;
                _action = top.ACTION;
                ActionsSeen[top.ACTION] = ActionsSeen.GetValueOrDefault(top.ACTION) + 1;
            }

            _top = top;
        }

        if (t.turnSerial != _serial)
        {
            // A jump of more than one would mean a turn came and went between two frames without
            // being checked.
            if (t.turnSerial != _serial + 1)
            {
                Fail($"turn {_serial} was followed by turn {t.turnSerial} within one frame");
            }

            if (_seat >= 0)
            {
                EndOfTurn(t.mCurPlayerIndex);
            }

            StartOfTurn();
        }

        if (!t.mIsGameOver && _seat >= 0)
        {
            CheckOneCurrentSeat();
        }

        // Copied last, and in every frame, so that a colour chosen after a wild has landed counts
        // for the next card.
        _color = t.DROPPED_CARD_COLOR;
        _rank = t.DROPPED_CARD_RANK;
    }

    /// <summary>Called once the round is over: the last turn's effects and the ranking.</summary>
    public void Finish(int[]? winOrder)
    {
        var t = _h.Table;
        if (winOrder is null)
        {
            Fail("the round did not finish");
            return;
        }

        var empty = t.mPlayers.Count(p => p.mCards.Count == 0);
        if (empty != 1)
        {
            Fail($"{empty} empty hands at the end");
        }

        var ranked = winOrder.Select(id => t.findPlayer(id)!).ToList();
        // No turn starts after the last card, so _seat is still the seat that laid it.
        if (ranked[0].mCards.Count != 0 || ranked[0].mSeatID != _seat)
        {
            Fail("the winner is not the seat that laid its last card");
        }

        // Each neighbouring pair must have fewer cards first and, on a tie, the lower seat first.
        // Hands of 0, 2, 2 in seats 1, 0, 2 pass; seats 1, 2, 0 fail at place 3.
        for (var i = 1; i < ranked.Count; i++)
        {
            var a = ranked[i - 1];
            var b = ranked[i];
            if (a.mCards.Count > b.mCards.Count || (a.mCards.Count == b.mCards.Count && a.mSeatID > b.mSeatID))
            {
                Fail($"ranking out of order at place {i + 1}");
            }
        }

        if (winOrder.Distinct().Count() != _seats)
        {
            Fail("the ranking does not name every seat once");
        }

        Refills = _h.Log.Count(14);
        Catches = _h.Log.Count(TableHarness.CatchEvent);
    }

    /// <summary>
    /// Replaces everything remembered about the previous turn, so EndOfTurn has to run before it.
    /// </summary>
    private void StartOfTurn()
    {
        var t = _h.Table;
        _serial = t.turnSerial;
        _seat = t.mCurPlayerIndex;
        _direction = t.mPlayDirection;
        _action = ACTION_CARDS.None;
        _played = false;
        _countsAtStart = [.. Enumerable.Range(0, _seats).Select(s => _h.Seat(s).mCards.Count)];
        _logAtStart = _h.Log.Lines.Count;
        _turnStart = _h.World.Time;
        Turns++;
        Hashes.Add(TableHash.compute(t.state));
    }

    /// <summary>
    /// Runs when the table has already moved on: nextSeat and the direction are the new ones, while
    /// the fields still describe the turn being judged.
    /// </summary>
    private void EndOfTurn(int nextSeat)
    {
        var t = _h.Table;

        // Who comes next follows from the direction now in force and the action of the card laid.
        var skip = _action is ACTION_CARDS.PluseTwo or ACTION_CARDS.PlusFour or ACTION_CARDS.Skip || (_action == ACTION_CARDS.Reverse && _seats == 2);
        var dir = t.mPlayDirection;
        // A reverse must have turned the direction round, and any other action must have left it
        // alone.
        if (_action == ACTION_CARDS.Reverse ? dir == _direction : dir != _direction)
        {
            Fail($"turn {_serial}: direction {dir} after a {_action}");
        }

        // With four seats clockwise, a skip laid by seat 3 steps over seat 0 to seat 1. With two
        // seats a reverse also counts two steps, so the same seat plays again.
        var expected = Step(_seat, dir, skip ? 2 : 1);
        if (nextSeat != expected)
        {
            Fail($"turn {_serial}: seat {_seat} laid {(_played ? _action.ToString() : "nothing")}, next was seat {nextSeat}, expected {expected}");
        }

        var lines = _h.Log.Lines.Skip(_logAtStart).ToList();
        var timeOut = lines.Any(l => l.Id == TableHarness.TimeOutEvent);
        if (timeOut)
        {
            TimeOuts++;
            var at = lines.First(l => l.Id == TableHarness.TimeOutEvent).Time;
            // Measured from the frame in which the turn was first seen, for whichever seat timed
            // out.
            TimeOutDelays.Add(at - _turnStart);
        }

        // Each hand changes only as the turn's acts say.
        var victim = _action is ACTION_CARDS.PluseTwo or ACTION_CARDS.PlusFour ? Step(_seat, dir, 1) : -1;
        for (var s = 0; s < _seats; s++)
        {
            var delta = _h.Seat(s).mCards.Count - _countsAtStart[s];
            // The spaces around the number keep seat 1 from matching a longer number such as 10.
            var draws = lines.Count(l => l.Id == TableHarness.DrawEvent && l.Text.Contains($" seat {s} ", StringComparison.Ordinal));
            int want;
            if (s == _seat)
            {
                var caught = lines.Count(l => l.Id == TableHarness.CatchEvent && l.Text.Contains($" seat {s} ", StringComparison.Ordinal));
                // A seat that draws one card and lays one ends up unchanged; a caught seat must
                // also show at least two draws.
                want = draws - (_played ? 1 : 0);
                if (caught > 0 && draws < 2)
                {
                    Fail($"turn {_serial}: seat {s} was caught without drawing two");
                }
            }
            else if (s == victim)
            {
                // The size of the penalty follows from the action alone, and both the log and the
                // hand must agree with it.
                want = _action == ACTION_CARDS.PluseTwo ? 2 : 4;
                if (draws != want)
                {
                    Fail($"turn {_serial}: seat {s} drew {draws} after a {_action}");
                }
            }
            else
            {
                want = 0;
            }

            if (delta != want)
            {
                Fail($"turn {_serial}: seat {s} changed by {delta}, expected {want} ({_action}, played {_played}, draws {draws})");
            }
        }
    }

    private void CheckPlayable(Card card)
    {
        var fits = card.COLOR == _color || card.RANK == _rank || card.ACTION is ACTION_CARDS.Wild or ACTION_CARDS.PlusFour;
        if (!fits)
        {
            Fail($"turn {_serial}: {card} laid on colour {_color} rank {_rank}");
        }

        if (_played)
        {
            Fail($"turn {_serial}: a second card laid in one turn");
        }
    }

    /// <summary>
    /// No running clock is accepted, more than one or one at the wrong seat is not. The glow is
    /// stricter: exactly one seat glows, the current one.
    /// </summary>
    private void CheckOneCurrentSeat()
    {
        var t = _h.Table;
        var running = 0;
        for (var s = 0; s < t.mTimers.Count; s++)
        {
            var timer = t.mTimers[s].GetComponent<Timer>()!;
            if (timer.coolingDown)
            {
                running++;
                if (s != t.mCurPlayerIndex)
                {
                    Fail($"turn {_serial}: the timer of seat {s} runs during seat {t.mCurPlayerIndex}'s turn");
                }
            }
        }

        if (running > 1)
        {
            Fail($"turn {_serial}: {running} timers run");
        }

        var glows = 0;
        for (var s = 0; s < _seats; s++)
        {
            if (t.mProfileGlows[s].ActiveSelf)
            {
                glows++;
            }
        }

        if (glows != 1 || !t.mProfileGlows[t.mCurPlayerIndex].ActiveSelf)
        {
            Fail($"turn {_serial}: {glows} seats glow");
        }
    }

    /// <summary>
    /// Going the other way adds _seats - 1 so the remainder never turns negative: from seat 0 of 4,
    /// (0 + 3) % 4 gives seat 3.
    /// </summary>
    private int Step(int seat, int direction, int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            seat = direction == GameScene.DIRECTION_CLOCKWISE ? (seat + 1) % _seats : (seat + _seats - 1) % _seats;
        }

        return seat;
    }

    private void Fail(string what)
    {
        // A lasting fault would be reported again in every frame, so the list stops growing at
        // twenty.
        if (Faults.Count < 20)
        {
            Faults.Add($"t={_h.World.Time:F2} {what}");
        }
    }
}
