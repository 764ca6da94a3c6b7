using BenchmarkDotNet.Attributes;
using Kesh.Game;
using static Kesh.Game.Constants;

namespace Kesh.Benchmarks;

/// <summary>
/// The cost of one computer move at each level: the card to lay and the colour to name, over a fixed set of
/// seeded positions (hands of 1 to 16 cards, a card to match, a discard pile, the others' counts and what
/// their cards were seen not to be).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class ComputerChoiceBenchmark
{
    private const int Positions = 512;
    private SeatView[] _views = [];

    [Params(COMPUTER_LEVEL.Relaxed, COMPUTER_LEVEL.Steady, COMPUTER_LEVEL.Sharp)]
    public COMPUTER_LEVEL Level { get; set; }

    [Params(2, 4)]
    public int Seats { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var deck = new List<Card>();
        for (var c = 0; c < 4; c++)
        {
            for (var r = 0; r < 13; r++)
            {
                var action = r switch
                {
                    RANK_SKIP => ACTION_CARDS.Skip,
                    RANK_REVERSE => ACTION_CARDS.Reverse,
                    RANK_DRAW_TWO => ACTION_CARDS.PluseTwo,
                    _ => ACTION_CARDS.None,
                };
                deck.Add(new Card { COLOR = (CARD_COLORS)c, RANK = r, ACTION = action });
            }
        }

        deck.Add(new Card { COLOR = CARD_COLORS.COLOR_BLACK, RANK = RANK_DRAW_FOUR, ACTION = ACTION_CARDS.PlusFour });
        deck.Add(new Card { COLOR = CARD_COLORS.COLOR_BLACK, RANK = RANK_WILD, ACTION = ACTION_CARDS.Wild });

        var rng = new Random(31);
        _views = new SeatView[Positions];
        for (var i = 0; i < Positions; i++)
        {
            var shuffled = deck.OrderBy(_ => rng.Next()).ToList();
            var hand = HandLayout.getGroupedCards(shuffled.GetRange(0, rng.Next(1, 17)));
            var discards = shuffled.GetRange(20, rng.Next(1, 20));
            var counts = new List<int>();
            var clues = new List<ulong[]>();
            for (var s = 1; s < Seats; s++)
            {
                // Each card rules out a colour or a few ranks, the older cards more, as watched plays leave them.
                var count = rng.Next(1, 10);
                var masks = new ulong[count];
                var known = 0UL;
                for (var k = count - 1; k >= 0; k--)
                {
                    known |= rng.Next(0, 3) == 0 ? WatchedHands.colourMask((CARD_COLORS)rng.Next(0, 4)) : WatchedHands.rankMask(rng.Next(0, 13));
                    masks[k] = known;
                }

                counts.Add(count);
                clues.Add(masks);
            }

            _views[i] = new SeatView(hand, (CARD_COLORS)rng.Next(0, 4), rng.Next(0, 13), Seats, counts[0], counts[^1],
                rng.Next(0, 16), discards, counts, null, clues);
        }
    }

    [Benchmark(OperationsPerInvoke = Positions)]
    public int Move()
    {
        var sum = 0;
        for (var i = 0; i < _views.Length; i++)
        {
            var card = ComputerChoice.chooseCard(Level, _views[i]);
            sum += card?.RANK ?? -1;
            sum += ComputerChoice.chooseColour(Level, _views[i], i & 3);
        }

        return sum;
    }
}
