/*
 * Checks that a seed alone decides a round. A TableHarness plays the round with a RoundObserver
 * called back on each frame, and the observer's digests and the harness's log lines are then
 * compared between runs. The same seed must repeat both, extra draws from the look stream must
 * change neither, and different seeds must give different first states. The last test edits the
 * table state step by step to show that the digest notices each edit, since the comparisons are
 * only as good as that digest.
 */
namespace Kesh.Game.Tests.table;

[Collection("GameStatics")]
public class DeterminismTests
{
    /// <summary>
    /// The harness is disposed on return, so the log is turned into plain strings first. Times are
    /// part of each line, which makes two runs equal only if each act also falls at the same time
    /// to four decimals.
    /// </summary>
    private static (List<ulong> Hashes, List<string> Acts) Run(int seats, int seed)
    {
        using var h = new TableHarness(seats, seed, autoPlay: true);
        var o = new RoundObserver(h, seats);
        Assert.True(h.RunRound(3600, o.Frame));
        return (o.Hashes, h.Log.Lines.Select(l => $"{l.Time:F4} {l.Text}").ToList());
    }

    [Theory]
    [InlineData(2, 11)]
    [InlineData(3, 12)]
    [InlineData(4, 13)]
    public void TheSameSeedPlaysTheSameRoundActForActAndHashForHash(int seats, int seed)
    {
        var a = Run(seats, seed);
        var b = Run(seats, seed);
        // Two empty lists would also be equal, so the round must have given enough digests to
        // compare.
        Assert.True(a.Hashes.Count > 5);
        Assert.Equal(a.Hashes, b.Hashes);
        Assert.Equal(a.Acts, b.Acts);
    }

    /// <summary>
    /// The look's chance is apart from the rules': a run whose look stream is drawn extra each frame (as a
    /// table that skips or adds an effect would) plays the same acts to the same digests, only at other times.
    /// </summary>
    [Theory]
    [InlineData(2, 11, true)]
    [InlineData(4, 13, true)]
    [InlineData(4, 21, false)]
    public void DrawingTheLooksChanceChangesNothingOfTheRound(int seats, int seed, bool autoPlay)
    {
        (List<ulong> Hashes, List<string> Acts) Play(int extraLookDraws)
        {
            using var h = new TableHarness(seats, seed, autoPlay);
            var o = new RoundObserver(h, seats);
            Assert.True(h.RunRound(7200, () =>
            {
                o.Frame();
                for (var i = 0; i < extraLookDraws; i++)
                {
                    h.Table.lookRandom.Range(0, 100);
                }
            }));
            // Times are left out here, unlike in Run, because the extra look draws may shift when
            // an act happens but not what it is.
            return (o.Hashes, h.Log.Lines.Select(l => l.Text).ToList());
        }

        var plain = Play(0);
        var drawn = Play(3);
        Assert.True(plain.Hashes.Count > 5);
        Assert.Equal(plain.Acts, drawn.Acts);
        Assert.Equal(plain.Hashes, drawn.Hashes);
    }

    [Fact]
    public void DifferentSeedsDealDifferentTables()
    {
        var firstHashes = new HashSet<ulong>();
        for (var seed = 1; seed <= 20; seed++)
        {
            using var h = new TableHarness(4, seed, autoPlay: true);
            Assert.True(h.RunToFirstTurn());
            firstHashes.Add(TableHash.compute(h.Table.state));
        }

        // The set drops duplicates, so two seeds that dealt the same table would leave fewer than
        // 20.
        Assert.Equal(20, firstHashes.Count);
    }

    [Fact]
    public void TheHashFollowsEveryPartOfTheSharedState()
    {
        using var h = new TableHarness(4, 5, autoPlay: true);
        Assert.True(h.RunToFirstTurn());
        var t = h.Table;
        var seen = new HashSet<ulong> { TableHash.compute(t.state) };

        void Changed(string what)
        {
            // Add returns false for any digest met before, so each edit is checked against all
            // earlier states and not only the last one. The edits pile up; none is undone.
            Assert.True(seen.Add(TableHash.compute(t.state)), what + " did not change the hash");
        }

        (t.mCards[0], t.mCards[1]) = (t.mCards[1], t.mCards[0]);
        Changed("draw pile order");
        var card = t.mPlayers[1].mCards[0];
        t.mPlayers[1].mCards.RemoveAt(0);
        t.mPlayers[2].mCards.Add(card);
        Changed("a card moving between hands");
        t.DROPPED_CARD_COLOR = t.DROPPED_CARD_COLOR == CARD_COLORS.COLOR_RED ? CARD_COLORS.COLOR_BLUE : CARD_COLORS.COLOR_RED;
        Changed("colour to match");
        t.DROPPED_CARD_RANK += 1;
        Changed("rank to match");
        t.mPlayDirection = 1 - t.mPlayDirection;
        Changed("direction");
        t.mCurPlayerIndex = (t.mCurPlayerIndex + 1) % 4;
        Changed("current seat");
        t.mPlayers[3].mIsActive = false;
        Changed("an inactive seat");
        var open = t.mDroppedCards[0];
        t.mDroppedCards.Clear();
        t.mCards.Add(open);
        Changed("the discard pile");
        t.mPlayers[1].mIsKESHdisplayed = !t.mPlayers[1].mIsKESHdisplayed;
        Changed("a seat's open call");
        (t.mPlayers[1].mCards[0], t.mPlayers[2].mCards[0]) = (t.mPlayers[2].mCards[0], t.mPlayers[1].mCards[0]);
        // Both hands keep their sizes, so the digest can differ only if it takes in which cards a
        // seat holds.
        Changed("two hands trading a card");

        // Each client orders its own hand on screen: the order is not part of what they must agree on.
        var before = TableHash.compute(t.state);
        t.mPlayers[0].mCards.Reverse();
        Assert.Equal(before, TableHash.compute(t.state));
    }
}
