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

    // Deals the cards the seat cannot see (the other hands and the draw pile) again at random, every hand keeping its size.
    private static bool ShuffleHidden(TableHarness h, Player seat, Random rng)
    {
        var others = h.Table.mPlayers.Where(p => p != seat).ToList();
        var before = string.Join('|', others.Select(p => CardCodes.Codes(p.mCards))) + '|' + CardCodes.Codes(h.Table.mCards);
        var hidden = others.SelectMany(p => p.mCards).Concat(h.Table.mCards).OrderBy(_ => rng.Next()).ToList();
        var at = 0;
        foreach (var p in others)
        {
            var n = p.mCards.Count;
            p.mCards = hidden.GetRange(at, n);
            at += n;
            h.Table.sortCards(p);
        }

        h.Table.mCards.Clear();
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
    public void What_a_seat_shows_it_lacks_is_kept_until_it_is_given_cards()
    {
        using var h = Table(4, 9, [COMPUTER_LEVEL.Sharp, COMPUTER_LEVEL.Sharp, COMPUTER_LEVEL.Sharp, COMPUTER_LEVEL.Sharp]);
        Assert.True(h.RunToFirstTurn());
        var t = h.Table;
        var seat = t.playerAtSeat(t.mCurPlayerIndex)!;
        var watcher = t.mPlayers.First(q => t.getNextPlayer(q.mID, false) == seat);
        int lacks() => t.viewOf(watcher).NextShortOf;
        Assert.Equal(0, lacks());

        // Drawing in its own turn: it had no green. The card drawn may be of any colour but green.
        t.DROPPED_CARD_COLOR = CARD_COLORS.COLOR_GREEN;
        t.onAddNewCard(seat.mSeatID);
        Assert.Equal(1 << 1, lacks());
        t.DROPPED_CARD_COLOR = CARD_COLORS.COLOR_YELLOW;
        t.onAddNewCard(seat.mSeatID);
        Assert.Equal(1 << 3, lacks());

        // Laying blue on red: it kept no red to lay.
        t.DROPPED_CARD_COLOR = CARD_COLORS.COLOR_RED;
        t.DROPPED_CARD_RANK = 5;
        t.dropACard(seat.mSeatID, h.Give(seat.mSeatID, CARD_COLORS.COLOR_BLUE, 5));
        Assert.Equal((1 << 3) | (1 << 0), lacks());
        // Following the colour shows nothing new.
        t.dropACard(seat.mSeatID, h.Give(seat.mSeatID, CARD_COLORS.COLOR_BLUE, 7));
        Assert.Equal((1 << 3) | (1 << 0), lacks());

        // A penalty is dealt to a seat while another holds the turn: its new cards may be of any colour.
        t.mCurPlayerIndex = watcher.mSeatID;
        t.onAddNewCard(seat.mSeatID);
        Assert.Equal(0, lacks());
    }
}
