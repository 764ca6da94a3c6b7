using CardCodes = Kesh.Game.Tests.Cards.Cards;
using static Kesh.Game.Constants;

namespace Kesh.Game.Tests.table;

/// <summary>The computer's levels at a real table: what they may see, and that they keep every rule.</summary>
[Collection("GameStatics")]
public class ComputerLevelTableTests
{
    private static TableHarness Table(int seats, int seed, COMPUTER_LEVEL[] levels)
    {
        var h = new TableHarness(seats, seed, autoPlay: true, frame: 1.0 / 30.0, start: false);
        AI_LEVELS = levels;
        h.Start();
        return h;
    }

    private static string Choice(GameScene table, Player p, COMPUTER_LEVEL level)
    {
        var card = table.computerCard(p);
        var view = table.viewOf(p);
        var colours = string.Join(',', Enumerable.Range(0, 4).Select(d => ComputerChoice.chooseColour(level, view, d)));
        return (card is null ? "draw" : CardCodes.Code(card)) + " / " + colours;
    }

    // Deals the cards the seat cannot see (the other hands and the draw pile) again at random, every hand keeping its size;
    // the pile's `keepBottom` first cards, discards turned under face up in view, stay where they are.
    private static bool ShuffleHidden(TableHarness h, Player seat, Random rng, int keepBottom = 0)
    {
        var others = h.Table.mPlayers.Where(p => p != seat).ToList();
        var before = string.Join('|', others.Select(p => CardCodes.Codes(p.mCards))) + '|' + CardCodes.Codes(h.Table.mCards);
        var bottom = h.Table.mCards.Take(keepBottom).ToList();
        var hidden = others.SelectMany(p => p.mCards).Concat(h.Table.mCards.Skip(keepBottom)).OrderBy(_ => rng.Next()).ToList();
        var at = 0;
        foreach (var p in others)
        {
            var n = p.mCards.Count;
            p.mCards = hidden.GetRange(at, n);
            at += n;
            h.Table.sortCards(p);
        }

        h.Table.mCards.Clear();
        h.Table.mCards.AddRange(bottom);
        h.Table.mCards.AddRange(hidden.Skip(at));
        var after = string.Join('|', others.Select(p => CardCodes.Codes(p.mCards))) + '|' + CardCodes.Codes(h.Table.mCards);
        return before != after;
    }

    [Theory]
    [InlineData(COMPUTER_LEVEL.Relaxed)]
    [InlineData(COMPUTER_LEVEL.Steady)]
    [InlineData(COMPUTER_LEVEL.Sharp)]
    public void Changing_the_cards_a_seat_cannot_see_never_changes_its_choice(COMPUTER_LEVEL level)
    {
        var states = 0;
        var lays = 0;
        for (var seed = 1; seed <= 12; seed++)
        {
            var seats = 2 + (seed % 3);
            using var h = Table(seats, seed * 31, [level, level, level, level]);
            var rng = new Random(seed);

            // Stop the round at a few points of its play, so the piles, the counts and the draws seen are real.
            foreach (var seconds in new[] { 6.0, 20.0, 45.0 })
            {
                if (!h.RunUntil(() => h.World.Time >= seconds || h.RoundsFinished > 0, 120) || h.RoundsFinished > 0)
                {
                    break;
                }

                foreach (var seat in h.Table.mPlayers.ToList())
                {
                    var first = Choice(h.Table, seat, level);
                    for (var k = 0; k < 6; k++)
                    {
                        Assert.True(ShuffleHidden(h, seat, rng), "the shuffle changed nothing, so it proves nothing");
                        Assert.Equal(first, Choice(h.Table, seat, level));
                    }

                    states++;
                    lays += first.StartsWith("draw", StringComparison.Ordinal) ? 0 : 1;
                }

                // The shuffles broke the round's bookkeeping of where each card lies: no more play on this table.
                break;
            }
        }

        Assert.True(states >= 30 && lays >= 15, $"{states} states, {lays} with a card to lay: too few to mean much");
    }

    [Fact]
    public void After_a_refill_Sharp_knows_the_discards_turned_under_and_nothing_else_of_the_pile()
    {
        var states = 0;
        for (var seed = 1; seed <= 30 && states < 12; seed++)
        {
            using var h = Table(4, seed * 53, [COMPUTER_LEVEL.Sharp, COMPUTER_LEVEL.Sharp, COMPUTER_LEVEL.Sharp, COMPUTER_LEVEL.Sharp]);
            IReadOnlyList<int> under() => h.Table.mPlayers.Count == 0 ? [] : h.Table.viewOf(h.Table.mPlayers[0]).UnderOrder ?? [];
            if (!h.RunUntil(() => under().Count >= 3 || h.RoundsFinished > 0, 900) || h.RoundsFinished > 0)
            {
                continue;
            }

            // The watch's order is the pile's: the next of them is drawn once the cards above are gone.
            var order = under().ToList();
            Assert.Equal(order, h.Table.mCards.Take(order.Count).Reverse().Select(WatchedHands.number));

            var rng = new Random(seed);
            foreach (var seat in h.Table.mPlayers.ToList())
            {
                var first = Choice(h.Table, seat, COMPUTER_LEVEL.Sharp);
                for (var k = 0; k < 3; k++)
                {
                    Assert.True(ShuffleHidden(h, seat, rng, order.Count), "the shuffle changed nothing, so it proves nothing");
                    Assert.Equal(first, Choice(h.Table, seat, COMPUTER_LEVEL.Sharp));
                }

                states++;
            }
        }

        Assert.True(states >= 12, $"{states} states after a refill: too few to mean much");
    }

    public static TheoryData<int, COMPUTER_LEVEL, COMPUTER_LEVEL> Mixes => new()
    {
        { 2, COMPUTER_LEVEL.Sharp, COMPUTER_LEVEL.Steady },
        { 3, COMPUTER_LEVEL.Steady, COMPUTER_LEVEL.Relaxed },
        { 4, COMPUTER_LEVEL.Sharp, COMPUTER_LEVEL.Relaxed },
    };

    [Theory]
    [MemberData(nameof(Mixes))]
    public void Rounds_at_the_stronger_levels_keep_every_rule_and_replay_exactly(int seats, COMPUTER_LEVEL a, COMPUTER_LEVEL b)
    {
        List<string>? firstActs = null;
        for (var seed = 1; seed <= 25; seed++)
        {
            using var h = Table(seats, seed * 7919, [a, b, a, b]);
            var o = new RoundObserver(h, seats);
            Assert.True(h.RunRound(7200, o.Frame), $"seed {seed}: no end");
            o.Finish(h.WinOrder);
            Assert.True(o.Faults.Count == 0, $"seats {seats} seed {seed}:\n" + string.Join("\n", o.Faults));
            if (seed == 1)
            {
                firstActs = h.Log.Lines.Select(l => $"{l.Time:F4} {l.Text}").ToList();
            }
        }

        using var again = Table(seats, 7919, [a, b, a, b]);
        Assert.True(again.RunRound(7200));
        Assert.Equal(firstActs, again.Log.Lines.Select(l => $"{l.Time:F4} {l.Text}").ToList());
    }

    [Fact]
    public void Online_the_computer_seats_play_the_first_level_whatever_was_chosen()
    {
        using var h = Table(4, 5, [COMPUTER_LEVEL.Sharp, COMPUTER_LEVEL.Sharp, COMPUTER_LEVEL.Sharp, COMPUTER_LEVEL.Sharp]);
        Assert.True(h.RunToFirstTurn());
        Assert.Equal(COMPUTER_LEVEL.Sharp, h.Table.levelOf(2));

        // Every client plays the computer seats by itself: they agree only at one level known to all.
        typeof(MatchManager).GetField("mPlayLocal", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(h.Match, false);
        Assert.Equal(COMPUTER_LEVEL.Relaxed, h.Table.levelOf(2));
    }

    [Fact]
    public void The_table_tells_the_watch_of_every_draw_and_lay_in_view()
    {
        using var h = Table(4, 9, [COMPUTER_LEVEL.Relaxed, COMPUTER_LEVEL.Relaxed, COMPUTER_LEVEL.Relaxed, COMPUTER_LEVEL.Sharp]);
        Assert.True(h.RunToFirstTurn());
        var t = h.Table;
        var seat = t.playerAtSeat(t.mCurPlayerIndex)!;
        var watcher = t.mPlayers.First(q => t.getNextPlayer(q.mID, false) == seat);
        int lacks() => t.viewOf(watcher).NextShortOf;
        Assert.Equal(0, lacks());

        // A Relaxed seat lays blue on red by rank: it held no red.
        t.DROPPED_CARD_COLOR = CARD_COLORS.COLOR_RED;
        t.DROPPED_CARD_RANK = 5;
        t.dropACard(seat.mSeatID, h.Give(seat.mSeatID, CARD_COLORS.COLOR_BLUE, 5));
        Assert.Equal(1 << 0, lacks());

        // Drawing in its next turn on green: it had no green either, but the drawn card may be green.
        Assert.True(t.state.giveTurn(seat.mID));
        t.DROPPED_CARD_COLOR = CARD_COLORS.COLOR_GREEN;
        Assert.True(t.onAddNewCard(seat.mSeatID));
        Assert.Equal(0, lacks());
        Assert.Equal((1 << 0) | (1 << 1), ShortOfOldest(t.viewOf(watcher)));

        // A penalty is dealt to a seat while another holds the turn: its new card may be anything, the old keep theirs.
        Assert.True(t.state.giveTurn(watcher.mID));
        Assert.True(t.state.owe(seat.mID, 1));
        t.flushOwedDraws();
        Assert.Equal(0, lacks());
        Assert.Equal((1 << 0) | (1 << 1), ShortOfOldest(t.viewOf(watcher)));
    }

    private static int ShortOfOldest(SeatView view)
    {
        var oldest = view.CluesAt(1)[0];
        var bits = 0;
        for (var c = 0; c < 4; c++)
        {
            var m = WatchedHands.colourMask((CARD_COLORS)c);
            bits |= (oldest & m) == m ? 1 << c : 0;
        }

        return bits;
    }

    // The clues on a seat's cards hold for its real hand when some way of giving each real card a slot breaks
    // no clue: a matching of slots to cards, found by augmenting paths. Slots are not nested once a card drawn
    // from the turned-under discards is known for sure.
    private static string? Unsound(ulong[] clues, IList<Card> hand)
    {
        var slotOf = Enumerable.Repeat(-1, hand.Count).ToArray();
        bool allows(int slot, int card) => (clues[slot] & (1UL << WatchedHands.number(hand[card]))) == 0;
        bool place(int slot, bool[] tried)
        {
            for (var c = 0; c < hand.Count; c++)
            {
                if (allows(slot, c) && !tried[c])
                {
                    tried[c] = true;
                    if (slotOf[c] < 0 || place(slotOf[c], tried))
                    {
                        slotOf[c] = slot;
                        return true;
                    }
                }
            }

            return false;
        }

        for (var i = 0; i < clues.Length; i++)
        {
            if (!place(i, new bool[hand.Count]))
            {
                return $"no card of {CardCodes.Codes(hand)} is left for slot {i} by the clues";
            }
        }

        return null;
    }

    [Theory]
    [InlineData(4, COMPUTER_LEVEL.Relaxed, COMPUTER_LEVEL.Sharp)]
    [InlineData(3, COMPUTER_LEVEL.Steady, COMPUTER_LEVEL.Relaxed)]
    [InlineData(2, COMPUTER_LEVEL.Relaxed, COMPUTER_LEVEL.Relaxed)]
    public void What_the_plays_show_of_a_hand_never_rules_out_a_card_it_holds(int seats, COMPUTER_LEVEL a, COMPUTER_LEVEL b)
    {
        var checks = 0;
        var ruledOut = 0;
        for (var seed = 1; seed <= 8; seed++)
        {
            using var h = Table(seats, seed * 101, [a, b, a, b]);
            string? fault = null;
            Assert.True(h.RunRound(7200, () =>
            {
                if (fault is not null)
                {
                    return;
                }

                foreach (var p in h.Table.mPlayers)
                {
                    var view = h.Table.viewOf(p);
                    var q = p;
                    for (var k = 1; k <= view.PlayOrderClues!.Count; k++)
                    {
                        q = h.Table.mPlayers.First(x => x.mID == h.Table.getNextPlayer(q.mID, false).mID);
                        var clues = view.CluesAt(k).ToArray();
                        Assert.Equal(q.mCards.Count, clues.Length);
                        fault ??= Unsound(clues, q.mCards) is { } why ? $"seed {seed}, seat {q.mSeatID}: {why}" : null;
                        checks++;
                        ruledOut += clues.Sum(m => System.Numerics.BitOperations.PopCount(m));
                    }
                }
            }), $"seed {seed}: no end");
            Assert.Null(fault);
        }

        // Clues that are all empty would pass the check above without proving anything.
        Assert.True(checks > 1000 && ruledOut > checks, $"{checks} checks, {ruledOut} cards ruled out");
    }
}
