/*
 * Checks the help an offline table gives its local player by comparing what is shown, such as
 * covers, labels and scales, with the table's own state. Each test starts from LocalTurn at seat
 * 0's turn and moves the clock with Run or World.Step, since labels and animations catch up as
 * frames pass. The preference store and the sound manager are static, so the constructor and
 * Dispose swap and clear them around each test case.
 */
using Kesh.Platform.Input;
using Kesh.Platform.Storage;
using Kesh.Platform.UI;
using static Kesh.Game.Constants;
using C = Kesh.Table.Constants.CARD_COLORS;

namespace Kesh.Game.Tests.table;

/// <summary>What a person at an offline table leans on: the drawn card's look, the pause, keys, the chip and the catch panel.</summary>
[Collection("GameStatics")]
public sealed class PlayerAidsTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor's body, so this holds the earlier store, which
    /// Dispose puts back.
    /// </summary>
    private readonly IKeyValueStore _savedStore = PreferenceManager.Store;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each starts with an empty store and no
    /// setting carries over.
    /// </summary>
    public PlayerAidsTests() => PreferenceManager.Store = new MemoryKeyValueStore();

    public void Dispose()
    {
        PreferenceManager.Store = _savedStore;
        SoundManager.myInstance = null;
    }

    private static TableHarness LocalTurn()
    {
        var h = new TableHarness(4, 21, autoPlay: false);
        Assert.True(h.RunToFirstTurn());
        Assert.Equal(0, h.Table.mCurPlayerIndex);
        return h;
    }

    /// <summary>
    /// cardState is the cover that darkens a card: while it is active the card looks unplayable.
    /// </summary>
    private static bool LooksPlayable(Card c) => !c.cardState!.ActiveSelf;

    [Theory]
    [InlineData(5, true)] // the drawn card fits: it lights up once the table has looked
    [InlineData(3, false)] // it does not: it stays dark like the rest, and the turn ends
    public void A_drawn_card_looks_as_playable_as_it_is_at_every_frame(int drawnRank, bool fits)
    {
        using var h = LocalTurn();
        h.SetHand(0, (C.COLOR_BLUE, 1), (C.COLOR_GREEN, 2));
        h.RestartLocalTurn(C.COLOR_RED, 5);
        // Nothing in the hand fits red 5. The yellow 5 fits by rank; the green 3 fits by neither
        // colour nor rank.
        var drawn = h.PutOnDrawPile(fits ? C.COLOR_YELLOW : C.COLOR_GREEN, drawnRank);
        Assert.All(h.Seat(0).mCards, c => Assert.False(LooksPlayable(c)));

        h.Table.onPlayerDeckTap();
        Assert.Contains(drawn, h.Seat(0).mCards);
        var lit = false;
        // Stops at the first frame in which the drawn card can be tapped, or when the turn passes,
        // so lit tells which came first.
        h.RunUntil(() => h.Table.mCurPlayerIndex != 0 || lit, 3, () =>
        {
            // Lit means it can be tapped, and it may be tapped only if it fits.
            Assert.Equal(LooksPlayable(drawn) && h.Table.mCurPlayerIndex == 0, drawn.mIsTappable);
            lit |= drawn.mIsTappable;
        });
        Assert.Equal(fits, lit);
    }

    [Fact]
    public void The_menu_holds_an_offline_table_still_and_resuming_lets_it_go_on()
    {
        using var h = LocalTurn();
        var t = h.Table;
        var ring = t.mTimers[0].GetComponent<Timer>()!.timerImage!;
        h.Run(1);
        var before = ring.FillAmount;
        t.showMenuDlg();
        var held = h.World.Time;
        // Twenty seconds' worth of frames go by, yet World.Time and the timer ring must not move.
        // The dialog is animated all the same, so its opening cannot depend on the paused time.
        h.Run(20);
        Assert.True(t.isPausedForMenu);
        Assert.Equal(held, h.World.Time, 6);
        Assert.Equal(before, ring.FillAmount, 3);
        Assert.Equal(0, t.mCurPlayerIndex);
        // Its own dialog still opens on time.
        Assert.Equal(1f, t.mMenuDlg!.Find("dlg")!.Transform.LocalScale.X, 3);

        t.hideMenuDlg();
        h.Run(2);
        Assert.False(t.isPausedForMenu);
        Assert.False(t.mMenuDlg.ActiveSelf);
        Assert.True(ring.FillAmount < before - 0.05f, $"the timer did not run on: {ring.FillAmount} from {before}");
    }

    [Fact]
    public void A_table_that_does_not_pause_keeps_its_time_with_the_menu_open()
    {
        using var h = LocalTurn();
        var t = h.Table;
        // Online tables never pause; the switch is the same one they leave off.
        t.mPausesWithMenu = false;
        t.showMenuDlg();
        var at = h.World.Time;
        h.Run(1);
        Assert.False(t.isPausedForMenu);
        Assert.True(h.World.Time > at + 0.9);
    }

    [Fact]
    public void Arrow_keys_lift_a_playable_card_enter_lays_it_and_d_draws_on_a_later_turn()
    {
        using var h = LocalTurn();
        var hand = h.SetHand(0, (C.COLOR_BLUE, 1), (C.COLOR_RED, 2), (C.COLOR_GREEN, 3), (C.COLOR_RED, 4));
        h.RestartLocalTurn(C.COLOR_RED, 9);
        h.Run(0.5);

        // Red 2 and red 4 fit red 9. Two presses, each given its own frame, reach the last card
        // that fits and pass over the green 3 between them.
        h.World.Input.PressKey(Key.Right);
        h.World.Step();
        h.World.Input.PressKey(Key.Right);
        h.World.Step();
        var laid = h.Seat(0).mCards.Where(c => c.mIsTappable).Last();
        h.World.Input.PressKey(Key.Enter);
        h.World.Step();
        h.Run(1);
        Assert.DoesNotContain(laid, h.Seat(0).mCards);
        Assert.Equal(laid, h.Table.mDroppedCards[^1]);

        // Seat 0 being current does not by itself show a later turn, so the serial has to be past
        // 4 as well.
        Assert.True(h.RunUntil(() => h.Table.mCurPlayerIndex == 0 && h.Table.turnSerial > 4, 60));
        var count = h.Seat(0).mCards.Count;
        h.World.Input.PressKey(Key.D);
        h.World.Step();
        Assert.Equal(count + 1, h.Seat(0).mCards.Count);
        _ = hand;
    }

    [Fact]
    public void The_chip_names_the_colour_and_rank_to_match_and_a_chosen_wild_colour()
    {
        using var h = LocalTurn();
        var top = h.Table.mDroppedCards[^1];
        h.Run(0.1);
        Assert.True(h.Table.mMatchChip!.ActiveSelf);
        Assert.Equal(GameScene.matchText(top, GameScenes.COLOUR_NAMES[(int)top.COLOR]), h.Table.mMatchChipText!.Text);

        var wild = h.AllCards().First(c => c.ACTION == ACTION_CARDS.Wild);
        // A wild with no colour chosen yet has a null name and gets a text of its own; with a
        // name, the text says that the colour came from the wild.
        Assert.Equal("Wild: colour next", GameScene.matchText(wild, null));
        Assert.Equal("Blue, by wild", GameScene.matchText(wild, "Blue"));
        var skip = h.AllCards().First(c => c.ACTION == ACTION_CARDS.Skip && c.COLOR == C.COLOR_GREEN);
        Assert.Equal("Green skip", GameScene.matchText(skip, "Green"));
    }

    [Fact]
    public void Opponents_show_their_card_counts_and_follow_a_draw()
    {
        using var h = LocalTurn();
        h.Run(0.1);
        for (var seat = 1; seat < 4; seat++)
        {
            Assert.Equal(h.Seat(seat).mCards.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), h.Table.mCardCounts[seat]!.Text);
        }

        // Adds a card to seat 2 outside its turn; the label must follow the hand's count within
        // 0.1 s.
        h.Give(2, C.COLOR_BLUE, 7);
        h.Run(0.1);
        Assert.Equal(h.Seat(2).mCards.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), h.Table.mCardCounts[2]!.Text);
    }

    [Fact]
    public void A_catch_is_told_at_the_caught_seat_by_name_for_three_seconds()
    {
        using var h = LocalTurn();
        h.Table.onCatch(1);
        h.Run(0.5);
        var panel = h.Table.mKeshChallenged[1]!;
        Assert.True(panel.ActiveInHierarchy);
        Assert.Equal(1f, panel.Transform.LocalScale.X, 2);
        Assert.Contains(h.Seat(1).mName + " was caught", panel.Find("Text")!.GetComponent<Label>()!.Text, StringComparison.Ordinal);
        Assert.Contains("+2", panel.Find("Text")!.GetComponent<Label>()!.Text, StringComparison.Ordinal);
        // This brings the time to 3.0 s after the catch, with the panel still at full size. A
        // further 1.5 s leaves room for it to shrink to nothing.
        h.Run(2.5);
        Assert.Equal(1f, panel.Transform.LocalScale.X, 2);
        h.Run(1.5);
        Assert.Equal(0f, panel.Transform.LocalScale.X, 2);
    }
}
