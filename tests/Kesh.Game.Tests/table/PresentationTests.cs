/*
 * Checks what the table shows and plays while real acts run: markers, frame animations, the
 * direction arrow, raised cards, profile boxes, dialogs and music. LocalTurn gives a table at seat
 * 0's turn, and a test then taps a card, clicks a button or presses a key and samples scales,
 * frames or active flags as the clock is stepped. PlayAndTrace and ScaleAt turn a marker's
 * animation into a timed curve, and Open tells a dialog that has finished opening from one still
 * growing. Preferences and sound are static state, so each test case gets its own store and clears
 * the sound manager afterwards.
 */
using Kesh.Platform.Audio;
using Kesh.Platform.Scene;
using Kesh.Platform.Storage;
using Kesh.Platform.UI;
using static Kesh.Game.Constants;
using C = Kesh.Table.Constants.CARD_COLORS;

namespace Kesh.Game.Tests.table;

/// <summary>The table's signals, animations, profile boxes and dialogs, played from real acts on the manual clock.</summary>
[Collection("GameStatics")]
public sealed class PresentationTests : IDisposable
{
    /// <summary>
    /// Taken before the constructor's body replaces the store, so that Dispose can restore it for
    /// the tests that follow.
    /// </summary>
    private readonly IKeyValueStore _savedStore = PreferenceManager.Store;

    public PresentationTests() => PreferenceManager.Store = new MemoryKeyValueStore();

    public void Dispose()
    {
        PreferenceManager.Store = _savedStore;
        SoundManager.myInstance = null;
    }

    /// <summary>
    /// Leaves seat 0 to the test, with the table at its first turn. Pass a recording backend to
    /// count the sounds played; the caller disposes the harness.
    /// </summary>
    private static TableHarness LocalTurn(int seats = 4, int seed = 21, IAudioBackend? audio = null)
    {
        var h = new TableHarness(seats, seed, autoPlay: false, audio: audio);
        Assert.True(h.RunToFirstTurn());
        Assert.Equal(0, h.Table.mCurPlayerIndex);
        return h;
    }

    /// <summary>Plays the local player's first card and records the marker's scale each frame from the moment it shows.</summary>
    private static List<(double T, float Scale)> PlayAndTrace(TableHarness h, Card card, SceneObject marker, double seconds)
    {
        var trace = new List<(double, float)>();
        double? shown = null;
        card.onTap();
        // The limit leaves 3 s beyond the wanted trace for the card to land and the marker to
        // appear. If it never shows, the trace stays empty and the NotNull check fails.
        h.RunUntil(() => shown is not null && h.World.Time - shown > seconds, seconds + 3, () =>
        {
            // Being active is not enough, since a marker stays active at scale 0 once it has
            // shrunk away.
            if (shown is null && marker.ActiveSelf && marker.Transform.LocalScale.X > 0)
            {
                // The callback runs after a frame, when the marker has already grown for that
                // frame, so its start is put one frame back.
                shown = h.World.Time - h.Clock.FrameLength;
            }

            if (shown is not null)
            {
                trace.Add((h.World.Time - shown.Value, marker.Transform.LocalScale.X));
            }
        });
        Assert.NotNull(shown);
        return trace;
    }

    /// <summary>
    /// Frames seldom fall on the exact time asked for, so the nearest sample is taken.
    /// </summary>
    private static float ScaleAt(List<(double T, float Scale)> trace, double t) =>
        trace.OrderBy(p => Math.Abs(p.T - t)).First().Scale;

    // Card, seat hit, grown by, starts shrinking after, gone at.
    [Theory]
    [InlineData(RANK_SKIP, 0.5, 0.9, 1.4)]
    [InlineData(RANK_DRAW_TWO, 0.5, 1.0, 1.5)]
    public void AMarkerGrowsOverTheNextSeatHoldsThenShrinksAwayButStaysShown(int rank, double grown, double holdsUntil, double gone)
    {
        using var h = LocalTurn();
        var t = h.Table;
        var card = h.SetHand(0, (C.COLOR_RED, rank), (C.COLOR_BLUE, 5), (C.COLOR_GREEN, 3))[0];
        h.RestartLocalTurn(C.COLOR_RED, 7);
        var marker = rank == RANK_SKIP ? t.mSkipTurnBtns[1] : t.mPlusCardIndicators[1];
        // The two kinds of marker lie over the same seat; the one that does not belong to the card
        // must stay at scale 0.
        var other = rank == RANK_SKIP ? t.mPlusCardIndicators[1] : t.mSkipTurnBtns[1];

        var trace = PlayAndTrace(h, card, marker, gone + 0.2);

        // Both markers take 0.5 s to grow, so at 0.25 s the scale has to be strictly between
        // nothing and full.
        Assert.InRange(ScaleAt(trace, grown / 2), 0.3f, 0.99f);
        Assert.Equal(1f, ScaleAt(trace, grown), 2);
        Assert.Equal(1f, ScaleAt(trace, holdsUntil - 0.03), 3);
        // Shrinking takes 0.5 s as well: for a skip it runs from 0.9 to 1.4 s, so at 1.05 s the
        // marker is partly gone.
        Assert.InRange(ScaleAt(trace, holdsUntil + 0.15), 0.05f, 0.95f);
        Assert.Equal(0f, ScaleAt(trace, gone + 0.02), 3);
        Assert.True(marker.ActiveSelf);
        Assert.Equal(0f, other.Transform.LocalScale.X);
        Assert.Equal(1, rank == RANK_SKIP ? t.lastSkipPlayer : t.lastPlusPlayer);
        foreach (var seat in new[] { 0, 2, 3 })
        {
            Assert.Equal(0f, t.mSkipTurnBtns[seat].Transform.LocalScale.X);
            Assert.Equal(0f, t.mPlusCardIndicators[seat].Transform.LocalScale.X);
        }
    }

    [Fact]
    public void ADrawTwoPlaysTheBurstFromItsSecondFrameAtTwelveFramesASecondAndHidesItAfterASecond()
    {
        using var h = LocalTurn();
        var t = h.Table;
        var card = h.SetHand(0, (C.COLOR_RED, RANK_DRAW_TWO), (C.COLOR_BLUE, 5))[0];
        h.RestartLocalTurn(C.COLOR_RED, 7);
        var anim = t.mWildCardAnim!;
        var player = anim.GetComponent<FrameAnimation>()!;
        card.onTap();
        Assert.True(h.RunUntil(() => anim.ActiveSelf, 1));
        var start = h.World.Time;
        Assert.Equal(GameScenes.WILD_CLIP, player.Clip!.Name);
        Assert.Equal(GameScenes.ANIM_FRAMES, player.Clip.Frames.Count);
        // The clip is already at index 1 in the first frame that shows it; index 0 is passed over.
        Assert.Equal(1, player.Frame);
        Assert.Equal("table/wild_anim/1", anim.GetComponent<Image>()!.Sprite!.Path);
        h.Run(0.5);
        // Half a second at twelve frames a second is six frames, and 1 + 6 = 7.
        Assert.Equal(7, player.Frame);
        Assert.True(h.RunUntil(() => !anim.ActiveSelf, 1));
        Assert.Equal(1.0, h.World.Time - start, 0.05);
    }

    [Fact]
    public void AColourChoiceTintsTheSplashWithTheNewColourAndHidesItAfterASecond()
    {
        using var h = LocalTurn();
        var t = h.Table;
        var wild = h.SetHand(0, (C.COLOR_BLACK, RANK_WILD), (C.COLOR_RED, 3), (C.COLOR_BLUE, 4))[0];
        h.RestartLocalTurn(C.COLOR_GREEN, 7);
        wild.onTap();
        Assert.True(h.RunUntil(() => t.mColorPickerDlg!.ActiveSelf, 1));
        h.Run(0.4);
        // Opening the picker must not start the splash, which waits for the colour itself.
        Assert.False(t.mColorChangeAnim!.ActiveSelf);

        t.mColorPickerDlg!.Find("dlg/Color2")!.GetComponent<Button>()!.SimulateClick();
        var start = h.World.Time;
        Assert.True(t.mColorChangeAnim.ActiveSelf);
        var player = t.mColorChangeAnim.GetComponent<FrameAnimation>()!;
        Assert.Equal(GameScenes.COLOUR_CLIP, player.Clip!.Name);
        Assert.True(player.IsPlaying);
        Assert.Equal(C.COLOR_BLUE, t.DROPPED_CARD_COLOR);
        Assert.Equal(COLOR_BLUE, player.ColorMultiplier);
        Assert.Equal(Kesh.Platform.Color.Clear, player.ColorOffset);
        // The click sets the player's multiplier at once, but the image takes the tint only when
        // the next frame is run.
        h.World.Step();
        Assert.Equal(COLOR_BLUE, t.mColorChangeAnim.GetComponent<Image>()!.Color);
        Assert.True(h.RunUntil(() => !t.mColorChangeAnim.ActiveSelf, 2));
        Assert.Equal(1.0, h.World.Time - start, 0.05);
    }

    [Fact]
    public void AReverseTurnsTheArrowOfTheNewDirectionThenHidesItUnturned()
    {
        using var h = LocalTurn();
        var t = h.Table;
        var (cw, acw) = (t.mDirections[0], t.mDirections[1]);
        var reverse = h.SetHand(0, (C.COLOR_RED, RANK_REVERSE), (C.COLOR_BLUE, 5))[0];
        h.RestartLocalTurn(C.COLOR_RED, 7);
        reverse.onTap();
        Assert.True(h.RunUntil(() => acw.ActiveSelf, 1));
        var start = h.World.Time;
        Assert.Equal(GameScene.DIRECTION_ANTICLOCKWISE, t.mPlayDirection);
        var cwSeen = false;
        var midway = 0f;
        h.RunUntil(() => !acw.ActiveSelf, 2, () =>
        {
            cwSeen |= cw.ActiveSelf;
            // A window of half a frame to each side picks the frame nearest 0.4 s, the middle of
            // the 0.8 s turn. If no frame were caught, midway would stay 0 and fail the range
            // below.
            if (Math.Abs(h.World.Time - start - 0.4) < h.Clock.FrameLength / 2)
            {
                midway = acw.Transform.LocalEulerAngles.Z;
            }
        });

        Assert.Equal(0.8, h.World.Time - start, 0.05);
        Assert.False(cwSeen);
        Assert.InRange(midway, 90f, 179f);
        Assert.False(acw.ActiveSelf);
        // The angle must be back at 0 once the arrow is hidden, so no part of this turn is left on
        // it.
        Assert.Equal(0f, acw.Transform.LocalEulerAngles.Z);
    }

    [Fact]
    public void APlayableCardRisesUnderThePointerAndSettlesWhenItLeavesOrTheTurnEnds()
    {
        using var h = LocalTurn();
        var t = h.Table;
        var cards = h.SetHand(0, (C.COLOR_RED, 3), (C.COLOR_BLUE, 5), (C.COLOR_GREEN, 8));
        h.RestartLocalTurn(C.COLOR_RED, 7);
        h.Run(1);
        // Heights are read after a second, when the new hand has settled, and serve as the level
        // each card must return to.
        var rest = cards.ToDictionary(c => c, c => c.SceneObject.Transform.LocalPosition.Y);
        var red = cards.Single(c => c.COLOR == C.COLOR_RED);
        var blue = cards.Single(c => c.COLOR == C.COLOR_BLUE);
        Assert.True(red.mIsTappable);
        Assert.False(blue.mIsTappable);

        void PointAt(Card? c)
        {
            // With no card given, it points at a spot away from the hand. Two frames are then run
            // before the caller reads a height.
            var p = c?.SceneObject.Transform.CanvasPosition ?? new System.Numerics.Vector3(0, 300, 0);
            h.World.Input.PointerMove(Kesh.Platform.Input.InputSystem.ToCanvasPixels(new System.Numerics.Vector2(p.X - 30, p.Y)));
            h.World.Step(2);
        }

        float Y(Card c) => c.SceneObject.Transform.LocalPosition.Y;

        // The blue 5 does not fit red 7, so pointing at it must leave it exactly at rest.
        PointAt(blue);
        Assert.Equal(rest[blue], Y(blue));
        PointAt(red);
        Assert.Equal(rest[red] + GameScene.HOVER_LIFT, Y(red));
        PointAt(null);
        Assert.Equal(rest[red], Y(red));

        // Pointing stays put while the card rises; once the turn passes it goes back down.
        PointAt(red);
        Assert.Equal(rest[red] + GameScene.HOVER_LIFT, Y(red));
        // Ends seat 0's turn through the time-out while the pointer still rests on the red card,
        // so it has to settle without the pointer leaving.
        t.onPlayTimeOutEx(0);
        Assert.True(h.RunUntil(() => t.mCurPlayerIndex != 0, 5));
        h.World.Step(2);
        // The hand may have changed with the time-out, so cards are held against the highest
        // resting level plus 1 and not against entries of their own.
        Assert.All(h.Seat(0).mCards.Where(c => c.SceneObject.Transform.LocalPosition.Y > rest.Values.Max() + 1), c => Assert.Fail($"{c} still raised"));
    }

    // Seats, the profile boxes shown.
    [Theory]
    [InlineData(2, new[] { 0, 2 })]
    [InlineData(3, new[] { 0, 1, 2 })]
    [InlineData(4, new[] { 0, 1, 2, 3 })]
    public void TheSeatedPlayersProfileBoxesAreShown(int seats, int[] shown)
    {
        // Two players use boxes 0 and 2, leaving box 1 empty, while three fill 0 to 2 in order.
        // The box number is therefore not simply the player's count.
        using var h = new TableHarness(seats, 7, autoPlay: false);
        Assert.True(h.RunToFirstTurn());
        var active = Enumerable.Range(0, 4).Where(i => h.Table.mProfiles[i].ActiveInHierarchy).ToArray();
        Assert.Equal(shown, active);
        Assert.False(h.Table.mNotification!.ActiveSelf);
    }

    /// <summary>
    /// A dialog counts as open only when its root is active and its inner panel has grown to almost
    /// full size, so one caught halfway gives false.
    /// </summary>
    private static bool Open(SceneObject? dialog) => dialog!.ActiveSelf && dialog.Find("dlg")!.Transform.LocalScale.X > 0.99f;

    [Fact]
    public void TheBackKeyTwiceOpensThenClosesAndAfterDecliningItOpensAgain()
    {
        var audio = new RecordingAudioBackend();
        using var h = LocalTurn(audio: audio);
        var t = h.Table;
        // Counts only the plays of sound 0 on the main player, so music and other effects do not
        // disturb the number.
        int Taps() => audio.PlaysOn(SoundManagerBuilder.MAIN_PLAYER).Count(e => e.ClipPath == SoundManagerBuilder.sfxPath(0));

        h.World.Input.PressBack();
        h.Run(0.3);
        Assert.True(Open(t.mQuitDlg));
        Assert.True(t.mIsShowingQuitDlg);
        Assert.Equal(1, Taps());

        h.World.Input.PressBack();
        // Closing is animated: 0.15 s after the press the dialog is still active, and by 0.35 s it
        // is gone.
        h.Run(0.15);
        Assert.True(t.mQuitDlg!.ActiveSelf);
        h.Run(0.2);
        Assert.False(t.mQuitDlg.ActiveSelf);
        Assert.False(t.mIsShowingQuitDlg);

        h.World.Input.PressBack();
        h.Run(0.3);
        Assert.True(Open(t.mQuitDlg));
        t.mQuitDlg.Find("dlg/No")!.GetComponent<Button>()!.SimulateClick();
        // Choosing No clears the flag at once, before the dialog has finished closing, and so the
        // next back press can open it again.
        Assert.False(t.mIsShowingQuitDlg);
        h.Run(0.35);
        Assert.False(t.mQuitDlg.ActiveSelf);

        h.World.Input.PressBack();
        h.Run(0.3);
        Assert.True(Open(t.mQuitDlg));
        Assert.True(t.mIsShowingQuitDlg);
        // Four back presses and one click on No come to four taps of this sound, not five.
        Assert.Equal(4, Taps());
        Assert.Equal(GameScenes.GAME_SCENE, h.World.Scenes.Current);
    }

    [Fact]
    public void EnterAtTheQuitQuestionStaysAtTheTableAndLaysNoCard()
    {
        using var h = LocalTurn();
        var t = h.Table;
        var hand = t.mPlayers[0].mCards.Count;
        // Moves the key selection into the hand before the question opens, so an Enter that got
        // through to the table could lay a card.
        h.World.Input.PressKey(Kesh.Platform.Input.Key.Right);
        h.World.Step();
        h.World.Input.PressBack();
        h.Run(0.3);
        Assert.True(Open(t.mQuitDlg));

        // Enter answers the question by staying: the dialog closes, the scene is unchanged and the
        // hand keeps its count.
        h.World.Input.PressKey(Kesh.Platform.Input.Key.Enter);
        h.Run(0.4);
        Assert.False(t.mQuitDlg!.ActiveSelf);
        Assert.False(t.mIsShowingQuitDlg);
        Assert.Equal(GameScenes.GAME_SCENE, h.World.Scenes.Current);
        Assert.Equal(hand, t.mPlayers[0].mCards.Count);
    }

    [Fact]
    public void TheBackKeyOverTheMenuClosesItAndTheMenusQuitReplacesItWithTheQuitDialog()
    {
        using var h = LocalTurn();
        var t = h.Table;
        h.World.Find("MenuButton")!.GetComponent<Button>()!.SimulateClick();
        // The flag covers the menu as well as the quit dialog, which is how a back press over the
        // menu closes it and asks nothing.
        Assert.True(t.mIsShowingQuitDlg);
        h.Run(0.2);
        // At 0.2 s the menu is still growing; by 0.45 s it is fully open.
        Assert.InRange(t.mMenuDlg!.Find("dlg")!.Transform.LocalScale.X, 0.5f, 0.99f);
        h.Run(0.25);
        Assert.True(Open(t.mMenuDlg));

        h.World.Input.PressBack();
        h.Run(0.45);
        Assert.False(t.mMenuDlg.ActiveSelf);
        Assert.False(t.mQuitDlg!.ActiveSelf);
        Assert.False(t.mIsShowingQuitDlg);

        h.World.Find("MenuButton")!.GetComponent<Button>()!.SimulateClick();
        h.Run(0.45);
        t.mMenuDlg.Find("dlg/Quit")!.GetComponent<Button>()!.SimulateClick();
        h.Run(0.45);
        // The menu must be gone when the quit dialog stands open, while the flag stays set for the
        // dialog that took its place.
        Assert.False(t.mMenuDlg.ActiveSelf);
        Assert.True(Open(t.mQuitDlg));
        Assert.True(t.mIsShowingQuitDlg);

        // The quit dialog stands for the menu: one press closes it.
        h.World.Input.PressBack();
        h.Run(0.35);
        Assert.False(t.mQuitDlg.ActiveSelf);
        Assert.False(t.mIsShowingQuitDlg);
    }

    [Fact]
    public void TheMusicSwitchInTheMenuStopsAndRestartsTheTablesMusic()
    {
        var audio = new RecordingAudioBackend();
        using var h = LocalTurn(audio: audio);
        // The sound manager is static and is set up with the table, so it can be read only once
        // LocalTurn has returned.
        var music = SoundManager.myInstance!.mBgAudioSrc!;
        Assert.True(music.IsPlaying);
        Assert.Equal(SoundManagerBuilder.musicPath(0), music.Clip!.Path);

        h.World.Find("MenuButton")!.GetComponent<Button>()!.SimulateClick();
        h.Run(0.45);
        var toggle = h.Table.mMenuDlg!.Find("dlg/SoundToggles/BgToggle")!.GetComponent<Button>()!;
        // One click has to do three things at once, with no frame between: stop the music, store
        // the setting and change the switch's picture.
        toggle.SimulateClick();
        Assert.False(music.IsPlaying);
        Assert.False(PreferenceManager.isBgSoundEnabled);
        Assert.Equal(SoundToggle.SOUND_OFF, h.Table.mMenuDlg.Find("dlg/SoundToggles/BgToggle")!.GetComponent<Image>()!.Sprite!.Path);

        toggle.SimulateClick();
        Assert.True(music.IsPlaying);
        Assert.True(PreferenceManager.isBgSoundEnabled);
    }
}
