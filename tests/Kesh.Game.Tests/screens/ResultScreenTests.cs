/*
 * Checks the result screen's timing, highlights, pictures and card counts by stepping a headless
 * world on a manual clock, so a delay is measured in frames of simulated time rather than real
 * time. A test builds its own Panel, makes a finishing order with Order, passes it to showResult
 * and then reads the scene objects directly. Places and slots are different things: with three
 * seats the third place appears in slot 3 and slot 2 stays unused. Home positions and the start
 * time must be read before showResult, because the slides are judged against them.
 */
using System.Numerics;
using Kesh.Platform.Resources;
using Kesh.Platform.Scene;
using Kesh.Platform.Time;

namespace Kesh.Game.Tests.screens;

public class ResultScreenTests
{
    private const double Frame = 1.0 / 60;
    /// <summary>
    /// A frame and a half is 0.025 s. An event can only be seen at the first step after it is due,
    /// so one frame of lag is normal, and the extra half absorbs rounding in the summed time.
    /// </summary>
    private const double Tolerance = 1.5 * Frame;

    /// <summary>
    /// Owns one world with a result screen under a canvas. The constructor steps once after
    /// building, so the tests start from a screen that has already lived through a frame, and
    /// World.Time may not be zero when a test takes its t0.
    /// </summary>
    private sealed class Panel
    {
        public Panel(int seats)
        {
            World = new World(new WorldOptions { Clock = new ManualClock(Frame), Seed = 1 });
            var canvas = World.CreateObject("Canvas");
            Screen = ResultScreenBuilder.Build(World, canvas, seats);
            World.Step();
        }

        public World World { get; }

        public ResultScreen Screen { get; }

        /// <summary>
        /// Any index other than 0, 1 or 2 yields the fourth slot, so callers keep to 0 to 3.
        /// </summary>
        public SceneObject Slot(int i) => (i switch
        {
            0 => Screen.m1stPlace,
            1 => Screen.m2ndPlace,
            2 => Screen.m3rddPlace,
            _ => Screen.m4thPlace,
        })!;

        /// <summary>
        /// The resting position is read from the live target object at call time, and uses the same
        /// index as Slot.
        /// </summary>
        public Vector3 Target(int i) => Screen.mOtherPlayerTargets[i]!.Transform.Position;

        /// <summary>
        /// Takes an absolute world time, not a duration, so callers add their own start time. The
        /// 1e-9 margin covers the rounding of many added sixtieths; without it a time that falls a
        /// hair short of its goal would cost one extra frame. A time already reached steps nothing.
        /// </summary>
        public void RunUntil(double time)
        {
            while (World.Time < time - 1e-9)
            {
                World.Step();
            }
        }
    }

    /// <summary>The final order: the local player (seat 0) at <paramref name="localPlace"/>, the others after seat number.</summary>
    private static List<Player> Order(int count, int localPlace, params int[] socialPlaces)
    {
        // Holds the seats other than 0 in rising order. With count 4 and localPlace 2, the places
        // receive seats 1, 2, 0 and 3. localPlace must lie within 0 to count - 1, or the queue
        // runs empty at the last place and Dequeue throws.
        var others = new Queue<int>(Enumerable.Range(1, count - 1));
        var list = new List<Player>();
        for (var place = 0; place < count; place++)
        {
            var seat = place == localPlace ? 0 : others.Dequeue();
            // socialPlaces lists places, not seats. Such a player gets a Texture and the rest a
            // Sprite, which is the difference the picture tests look for.
            var social = socialPlaces.Contains(place);
            list.Add(new Player
            {
                mSeatID = seat,
                mID = seat + 1,
                mName = "P" + seat,
                mIsFbProfile = social,
                mProfileTexture = social ? new Texture("fb/" + seat, 50, 50) : new Sprite("avatars/" + (seat + 1), 128, 128),
            });
        }

        return list;
    }

    // Seats, the local player's place (0 = won), a slot, and when it starts moving and arrives; -1 for a slot
    // that must stay out of view. A win slides the others in once the winner display is full size at 0.7 s.
    [Theory]
    [InlineData(2, 0, 0, -1, -1)]
    [InlineData(2, 0, 1, 0.9, 1.2)]
    [InlineData(3, 0, 1, 0.9, 1.2)]
    [InlineData(3, 0, 2, -1, -1)]
    [InlineData(3, 0, 3, 1.1, 1.5)]
    [InlineData(4, 0, 0, -1, -1)]
    [InlineData(4, 0, 1, 0.9, 1.4)]
    [InlineData(4, 0, 2, 1.1, 1.5)]
    [InlineData(4, 0, 3, 1.3, 1.6)]
    [InlineData(2, 1, 0, 0.0, 0.5)]
    [InlineData(2, 1, 1, 0.2, 0.5)]
    [InlineData(3, 2, 0, 0.0, 0.5)]
    [InlineData(3, 2, 1, 0.2, 0.5)]
    [InlineData(3, 2, 2, -1, -1)]
    [InlineData(3, 2, 3, 0.4, 0.8)]
    [InlineData(4, 3, 0, 0.0, 0.5)]
    [InlineData(4, 3, 1, 0.2, 0.7)]
    [InlineData(4, 3, 2, 0.4, 0.8)]
    [InlineData(4, 3, 3, 0.6, 0.9)]
    public void SlotsSlideInAtTheirTimes(int seats, int localPlace, int slot, double starts, double arrives)
    {
        var p = new Panel(seats);
        // Captured before the showing begins, since movement is defined as leaving this point.
        var home = p.Slot(slot).Transform.Position;
        var t0 = p.World.Time;
        p.Screen.showResult(Order(seats, localPlace));

        double? moved = null;
        double? arrived = null;
        // The window of 2.5 s outlasts the latest expected arrival, 1.6 s, so a slot that must
        // stay hidden is watched past the time the others need.
        while (p.World.Time - t0 < 2.5)
        {
            p.World.Step();
            var now = p.World.Time - t0;
            var at = p.Slot(slot).Transform.Position;
            // Only the first step that satisfies each condition is kept, hence the null checks.
            // The position is compared with a small distance rather than for equality, so float
            // noise does not count as a move.
            if (moved is null && Vector3.Distance(at, home) > 1e-4f)
            {
                moved = now;
            }

            if (arrived is null && Vector3.Distance(at, p.Target(slot)) < 1e-4f)
            {
                arrived = now;
            }
        }

        // A negative start marks a slot that must not move: the local player's own slot 0 after a
        // win, or slot 2 at three seats. Its end position is compared as well.
        if (starts < 0)
        {
            Assert.Null(moved);
            Assert.Equal(home, p.Slot(slot).Transform.Position);
            return;
        }

        Assert.NotNull(moved);
        Assert.NotNull(arrived);
        // The start is bounded on one side only, as a slide must not begin early: 0.9 accepts 0.9
        // to 0.925. The arrival may fall on either side, so 1.2 accepts 1.175 to 1.225.
        Assert.InRange(moved.Value, starts, starts + Tolerance);
        Assert.InRange(arrived.Value, arrives - Tolerance, arrives + Tolerance);
    }

    // Seats, the local player's place, and the highlight that ends lit: -1 the winner's glow, else mGlows[n].
    [Theory]
    [InlineData(2, 0, -1)]
    [InlineData(3, 0, -1)]
    [InlineData(4, 0, -1)]
    [InlineData(2, 1, 0)]
    [InlineData(3, 1, 0)]
    [InlineData(3, 2, 2)]
    [InlineData(4, 1, 0)]
    [InlineData(4, 2, 1)]
    [InlineData(4, 3, 2)]
    public void TheRightHighlightLightsAfterItsDelay(int seats, int localPlace, int glow)
    {
        // The expected index follows the slot, less one: second place in slot 1 lights mGlows[0],
        // and third place of three sits in slot 3 and lights mGlows[2].
        var p = new Panel(seats);
        var s = p.Screen;
        var t0 = p.World.Time;
        s.showResult(Order(seats, localPlace));
        var won = localPlace == 0;
        Assert.True(s.SceneObject.ActiveSelf);
        Assert.True(s.mBg!.ActiveSelf);
        Assert.True(s.mContinueBtn!.ActiveSelf);
        Assert.Equal(won, s.mIsPlayerWinner);
        Assert.Equal(!won, s.mYouLostText!.ActiveSelf);
        Assert.Equal(won, s.mWinnerFBImageBorder!.ActiveSelf);

        // Both the winner's glow (after its 0.3 s wait and 0.4 s growth) and a loser's glow come at 0.7 s.
        p.RunUntil(t0 + 0.7 - (2 * Frame));
        Assert.False(s.mGlow!.ActiveSelf);
        Assert.All(s.mGlows, g => Assert.False(g!.ActiveSelf));
        if (won)
        {
            // Two frames before the end about 0.367 of the 0.4 s growth has passed, which eases to
            // roughly 0.993: nearly full size but not yet 1.
            Assert.InRange(s.mWinner!.Transform.LocalScale.X, 0.9f, 0.999f);
        }

        p.RunUntil(t0 + 0.7 + (2 * Frame));
        Assert.Equal(glow == -1, s.mGlow.ActiveSelf);
        for (var i = 0; i < s.mGlows.Count; i++)
        {
            // With glow at -1 no index matches, so after a win all of the losers' glows must be
            // dark.
            Assert.Equal(i == glow, s.mGlows[i]!.ActiveSelf);
        }

        // After a loss the winner display must still have zero scale, since it is only grown for a
        // local win.
        Assert.Equal(won ? Vector3.One : Vector3.Zero, s.mWinner!.Transform.LocalScale);
    }

    [Fact]
    public void AWinnersDisplayWaitsThenGrowsOverFourTenths()
    {
        var p = new Panel(2);
        var winner = p.Screen.mWinner!;
        var t0 = p.World.Time;
        p.Screen.showResult(Order(2, 0));
        // One frame before the wait ends nothing may have grown yet.
        p.RunUntil(t0 + 0.3 - Frame);
        Assert.Equal(Vector3.Zero, winner.Transform.LocalScale);
        p.RunUntil(t0 + 0.5);
        // Ease-out quad at half time: three quarters of the way.
        Assert.InRange(winner.Transform.LocalScale.X, 0.7f, 0.8f);
        // The extra frame lets the growth finish, so the scale can be compared exactly with one.
        p.RunUntil(t0 + 0.7 + Frame);
        Assert.Equal(Vector3.One, winner.Transform.LocalScale);
    }

    [Fact]
    public void ThreePlayersShowThirdPlaceInTheLastSlot()
    {
        var p = new Panel(3);
        var s = p.Screen;
        // Puts the local player third, with an avatar rather than a social picture. One second is
        // enough, as slot 3 arrives at 0.8 s after a loss at three seats.
        var order = Order(3, 2);
        s.showResult(order);
        p.RunUntil(p.World.Time + 1.0);

        Assert.Equal(ResultScreen.THIRD_PLACE, s.m4thPlace!.Find("Image (2)/score")!.GetComponent<Kesh.Platform.UI.Label>()!.Text);
        Assert.Equal(order[2].mName, s.mProfileNames[3]!.Text);
        Assert.Same(order[2].mProfileTexture, s.mProfileImages[3]!.Sprite);
        Assert.True(s.mProfileImages[3]!.SceneObject.ActiveSelf);
        Assert.False(s.mFBProfileImages[3]!.SceneObject.ActiveSelf);
        Assert.Equal(p.Target(3), s.m4thPlace.Transform.Position);
    }

    [Fact]
    public void SocialPicturesGoToTheirOwnElementsAndHideTheAvatar()
    {
        // Lost: second place (the winner) and the local player (third) have social pictures.
        var p = new Panel(4);
        var s = p.Screen;
        // The trailing 0 and 2 are places: seat 1 in first place and the local player in third get
        // social pictures.
        var lost = Order(4, 2, 0, 2);
        s.showResult(lost);
        for (var i = 0; i < 4; i++)
        {
            var social = lost[i].mIsFbProfile;
            // Exactly one of the two picture elements may show per slot. The checks run without a
            // step in between, so showResult must fill them in before it returns.
            Assert.Equal(social, s.mFBProfileImages[i]!.SceneObject.ActiveSelf);
            Assert.Equal(!social, s.mProfileImages[i]!.SceneObject.ActiveSelf);
            if (social)
            {
                Assert.Same(lost[i].mProfileTexture, s.mFBProfileImages[i]!.Texture);
            }
            else
            {
                Assert.Same(lost[i].mProfileTexture, s.mProfileImages[i]!.Sprite);
            }

            Assert.Equal(lost[i].mName, s.mProfileNames[i]!.Text);
        }

        // The same screen is reused, so the second showing also has to replace what the first one
        // left behind.
        s.hideResult();

        // Won with a social picture: the large social element shows, the large avatar hides.
        var won = Order(4, 0, 0);
        s.showResult(won);
        Assert.True(s.mWinnerFBImage!.SceneObject.ActiveSelf);
        Assert.Same(won[0].mProfileTexture, s.mWinnerFBImage.Texture);
        Assert.False(s.mWinnerImage!.SceneObject.ActiveSelf);
        Assert.Equal(won[0].mName, s.mProfileNames[0]!.Text);
    }

    [Fact]
    public void HidingPutsEverythingBackAndASecondShowingSlidesInAgain()
    {
        var p = new Panel(4);
        var s = p.Screen;
        // ToArray fixes the positions now; a lazy query would read them again after the slides and
        // compare each slot with itself.
        var homes = Enumerable.Range(0, 4).Select(i => p.Slot(i).Transform.Position).ToArray();
        s.showResult(Order(4, 3));
        p.RunUntil(p.World.Time + 2.0);
        Assert.Equal(p.Target(3), p.Slot(3).Transform.Position);

        // No step follows, so hiding has to put the slots back at once and not through a tween.
        s.hideResult();
        Assert.False(s.SceneObject.ActiveSelf);
        Assert.False(s.mBg!.ActiveSelf);
        Assert.False(s.mYouLostText!.ActiveSelf);
        Assert.False(s.mContinueBtn!.ActiveSelf);
        Assert.All(s.mGlows, g => Assert.False(g!.ActiveSelf));
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(homes[i], p.Slot(i).Transform.Position);
        }

        var t0 = p.World.Time;
        s.showResult(Order(4, 0));
        // Slot 1 of a win is due to start at 0.9 s and must still be at home here, which shows
        // that the second showing waits its full delays again.
        p.RunUntil(t0 + 0.9);
        Assert.Equal(homes[1], p.Slot(1).Transform.Position);
        p.RunUntil(t0 + 1.4 + Frame);
        Assert.Equal(p.Target(1), p.Slot(1).Transform.Position);
        Assert.Equal(homes[0], p.Slot(0).Transform.Position);
        Assert.True(s.mGlow!.ActiveSelf);
    }

    [Fact]
    public void HidingBeforeTheDelaysEndLeavesNothingLitOrMoving()
    {
        var p = new Panel(4);
        var s = p.Screen;
        var home = p.Slot(3).Transform.Position;
        s.showResult(Order(4, 2));
        // At 0.3 s the first two slots are under way, while slot 3 (due at 0.6 s) and the glow
        // (due at 0.7 s) are still pending. The further 1.5 s would expose a delayed action that
        // survived the hide.
        p.RunUntil(p.World.Time + 0.3);
        s.hideResult();
        p.RunUntil(p.World.Time + 1.5);

        Assert.All(s.mGlows, g => Assert.False(g!.ActiveSelf));
        Assert.Equal(home, p.Slot(3).Transform.Position);
    }
    [Theory]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    public void Each_place_shows_the_cards_its_player_still_held(int seats, int localPlace)
    {
        var panel = new Panel(seats);
        var order = Order(seats, localPlace);
        for (var place = 0; place < seats; place++)
        {
            // Gives each place twice its index in cards, so the winner holds none and the others
            // 2, 4 and 6. The counts differ, so a text in the wrong slot is noticed.
            for (var c = 0; c < place * 2; c++)
            {
                order[place].mCards.Add(Kesh.Game.Tests.Cards.Cards.Make("r" + c));
            }
        }

        panel.Screen.showResult(order);
        panel.RunUntil(2);
        // At three seats the third place is shown in slot 3.
        var slots = seats == 3 ? new[] { 0, 1, 3 } : [0, 1, 2, 3];
        string[] expected = ["No cards left", "2 cards left", "4 cards left", "6 cards left"];
        for (var place = 0; place < seats; place++)
        {
            Assert.Equal(expected[place], panel.Screen.mCardsLeft[slots[place]]!.Text);
        }

        // The even counts above never reach one, so the singular wording is asked for directly.
        Assert.Equal("1 card left", ResultScreen.cardsLeftText(1));
    }
}
