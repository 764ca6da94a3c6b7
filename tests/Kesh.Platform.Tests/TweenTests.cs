/*
 * Checks easing curves, tweens of transforms and images, and the reuse of ended tweens. Most tests
 * build a world with a fixed frame length, start a tween through a component, run the world for a
 * stretch of time and compare the value with one worked out from the curve. Frame lengths are
 * chosen so that the checked moments fall on whole frames. Tests of the curve's default shape
 * leave the ease alone; those that need easy numbers set a linear one.
 */
using System.Numerics;
using Kesh.Platform.Scene;
using Kesh.Platform.Tweens;
using Kesh.Platform.UI;

namespace Kesh.Platform.Tests;

public class TweenTests
{
    /// <summary>
    /// OutQuad is 1 - (1 - t)², so 0.25 gives 1 - 0.5625 = 0.4375. InOutQuad is 2t² in the first
    /// half, giving 0.125 at 0.25, and mirrored in the second. The last row passes the end: without
    /// a clamp OutQuad would fall back to 0.75 at 1.5.
    /// </summary>
    [Theory]
    // ease, fraction of time, expected fraction of change
    [InlineData(Ease.Linear, 0.25, 0.25)]
    [InlineData(Ease.Linear, 1.0, 1.0)]
    [InlineData(Ease.OutQuad, 0.5, 0.75)]
    [InlineData(Ease.OutQuad, 0.25, 0.4375)]
    [InlineData(Ease.OutSine, 0.5, 0.70710678)]
    [InlineData(Ease.OutSine, 1.0, 1.0)]
    [InlineData(Ease.InOutQuad, 0.25, 0.125)]
    [InlineData(Ease.InOutQuad, 0.5, 0.5)]
    [InlineData(Ease.InOutQuad, 0.75, 0.875)]
    [InlineData(Ease.OutQuad, 1.5, 1.0)]
    public void EasingCurves(Ease ease, double t, double expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, (float)t), 5);

    public static TheoryData<string, float, Vector3> MoveCases => new()
    {
        // kind, seconds elapsed of a 1 s tween from (0,0,0) towards (100,50,0) canvas units, expected local position
        { "MoveLocal", 0.25f, new Vector3(25, 12.5f, 0) },
        { "MoveLocal", 1.0f, new Vector3(100, 50, 0) },
        { "Move", 0.5f, new Vector3(50, 25, 0) },
        { "MoveLocalX", 0.5f, new Vector3(50, 0, 0) },
        { "MoveLocalY", 0.75f, new Vector3(0, 37.5f, 0) },
        { "MoveY", 0.5f, new Vector3(0, 25, 0) },
    };

    [Theory]
    [MemberData(nameof(MoveCases))]
    public void MovesReachExactPointsOnTheLinearCurve(string kind, float seconds, Vector3 expected)
    {
        var world = TestWorld.Make(0.05);
        var parent = world.CreateObject("parent");
        // An offset parent makes local and world targets differ, so a world move that treated its
        // target as local would miss the expected point.
        parent.Transform.LocalPosition = new Vector3(10, 10, 0);
        var obj = parent.CreateChild("o");
        var t = obj.Transform;
        // World targets are in world units: (100, 50) canvas units from the parent's origin.
        var worldTarget = (new Vector3(10, 10, 0) + new Vector3(100, 50, 0)) / 100f;
        var tween = kind switch
        {
            "MoveLocal" => t.MoveLocalTo(new Vector3(100, 50, 0), 1f),
            "Move" => t.MoveTo(worldTarget, 1f),
            "MoveLocalX" => t.MoveLocalXTo(100, 1f),
            "MoveLocalY" => t.MoveLocalYTo(50, 1f),
            "MoveY" => t.MoveYTo(worldTarget.Y, 1f),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        // The default curve is OutQuad, which would put the half-way point at 75 instead of 50.
        tween.SetEase(Ease.Linear);

        world.RunFor(seconds);
        AssertNear(expected, t.LocalPosition);
    }

    [Fact]
    public void DefaultEaseIsOutQuadAndDelayHoldsTheStart()
    {
        var world = TestWorld.Make(0.1);
        var t = world.CreateObject("o").Transform;
        var done = 0;
        t.ScaleTo(3f, 1f).SetDelay(0.5f).OnComplete(() => done++);
        world.RunFor(0.5);
        AssertNear(Vector3.One, t.LocalScale);
        world.RunFor(0.5);
        // After 1 s, half a second has gone to the delay and half to the tween. OutQuad gives 0.75
        // of the change from 1 to 3, so the scale is 2.5.
        AssertNear(new Vector3(1 + (2 * 0.75f)), t.LocalScale);
        Assert.Equal(0, done);
        world.RunFor(0.5);
        AssertNear(new Vector3(3), t.LocalScale);
        Assert.Equal(1, done);
        // Runs on past the end to show that the completion fires once and not in each later frame.
        world.RunFor(1);
        Assert.Equal(1, done);
    }

    [Fact]
    public void RotateTurnsTheShortWayAndColourFades()
    {
        var world = TestWorld.Make(0.1);
        var obj = world.CreateObject("o");
        // From 350 to 10 degrees the short way is 20 forward through 0, so half-way is 0. The long
        // way back would be at 180.
        obj.Transform.LocalEulerAngles = new Vector3(0, 0, 350);
        obj.Transform.RotateTo(new Vector3(0, 0, 10), 1f).SetEase(Ease.Linear);
        var img = obj.AddComponent<Image>();
        img.ColorTo(new Color(0, 0, 1, 0), 1f).SetEase(Ease.Linear);

        world.RunFor(0.5);
        Assert.Equal(0f, obj.Transform.EulerAngles.Z, 2);
        // Red and alpha both go to 0, so 0.5 at half time also shows that the image began with
        // both at 1.
        Assert.Equal(0.5f, img.Color.R, 4);
        Assert.Equal(0.5f, img.Color.A, 4);
        world.RunFor(0.5);
        Assert.Equal(10f, obj.Transform.EulerAngles.Z, 2);
        Assert.Equal(new Color(0, 0, 1, 0), img.Color);
    }

    [Fact]
    public void PunchShakesAndComesBackToRest()
    {
        // At this step the first peak falls on frame 5 and the first trough on frame 15, so both
        // are sampled exactly.
        var world = TestWorld.Make(0.025);
        var t = world.CreateObject("o").Transform;
        t.LocalScale = new Vector3(2, 2, 1);
        var completed = false;
        // A vibrato of 4 gives four half swings in the duration, peaking at 1/8, 3/8, 5/8 and 7/8
        // of it. The swing shrinks linearly to nothing at the end, and elasticity scales the
        // swings below the resting value.
        t.PunchScale(new Vector3(1, 1, 0), 1f, vibrato: 4, elasticity: 0.5f).OnComplete(() => completed = true);

        // First peak at 1/8 of the time: sin(pi/2) * (1 - 1/8).
        world.RunFor(0.125);
        Assert.Equal(2 + 0.875f, t.LocalScale.X, 3);
        // First trough at 3/8, scaled by elasticity: -0.625 * 0.5.
        world.RunFor(0.25);
        Assert.Equal(2 - 0.3125f, t.LocalScale.X, 3);
        // The punch has no Z part, so that axis must stay at its own rest value of 1 while X and Y
        // swing.
        Assert.Equal(1f, t.LocalScale.Z, 5);
        world.RunFor(0.625);
        AssertNear(new Vector3(2, 2, 1), t.LocalScale);
        Assert.True(completed);
    }

    [Fact]
    public void TweenDiesWithItsObjectAndKillStopsWithoutCompleting()
    {
        var world = TestWorld.Make(0.1);
        var parent = world.CreateObject("p");
        var child = parent.CreateChild("c");
        var fired = 0;
        var onChild = child.Transform.MoveLocalTo(new Vector3(100, 0, 0), 1f).OnComplete(() => fired++);
        var other = world.CreateObject("other").Transform;
        var killed = other.ScaleTo(5f, 1f).OnComplete(() => fired++);

        // Stops both tweens part-way through their 1 s. The 2 s run afterwards would let either
        // complete if it were still active.
        world.RunFor(0.3);
        // The tween belongs to the child, so this checks that destroying a parent ends tweens
        // further down the tree as well.
        parent.Destroy();
        killed.Kill();
        world.RunFor(2);
        Assert.False(onChild.IsActive);
        Assert.False(killed.IsComplete);
        Assert.Equal(0, fired);
        Assert.Equal(0, world.Tweens.ActiveCount);

        var completeNow = other.ScaleTo(2f, 1f).OnComplete(() => fired++);
        // With complete set, the kill puts the end value in place and fires the completion inside
        // this call; the world does not step again before the checks.
        world.Tweens.Kill(other.SceneObject, complete: true);
        Assert.Equal(1, fired);
        AssertNear(new Vector3(2), other.LocalScale);
        Assert.True(completeNow.IsComplete);
    }

    [Fact]
    public void ChainedCompletionsLoopForEver()
    {
        // The pattern of a bobbing arrow: each completion starts the next half.
        var world = TestWorld.Make(0.1);
        var t = world.CreateObject("o").Transform;
        // Each completion starts the opposite move while the tween before it is just ending, so
        // the tween list must accept additions at that moment.
        void Up() => t.MoveLocalYTo(10, 0.5f).SetEase(Ease.Linear).OnComplete(Down);
        void Down() => t.MoveLocalYTo(0, 0.5f).SetEase(Ease.Linear).OnComplete(Up);
        Up();
        for (var cycle = 0; cycle < 5; cycle++)
        {
            world.RunFor(0.5);
            Assert.Equal(10f, t.LocalPosition.Y, 3);
            world.RunFor(0.5);
            Assert.Equal(0f, t.LocalPosition.Y, 3);
        }

        // The last Down has started a new Up, so exactly one tween is left; more would mean that
        // ended halves were piling up.
        Assert.Equal(1, world.Tweens.ActiveCount);
    }

    [Fact]
    public void YoyoLoopsReturn()
    {
        var world = TestWorld.Make(0.1);
        var t = world.CreateObject("o").Transform;
        // The two loops count each direction as one: 0.5 s out and 0.5 s back. At 0.7 s the way
        // back is 0.4 done, so X is 10 - 4 = 6.
        t.MoveLocalXTo(10, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        world.RunFor(0.5);
        Assert.Equal(10f, t.LocalPosition.X, 3);
        world.RunFor(0.2);
        Assert.Equal(6f, t.LocalPosition.X, 3);
        world.RunFor(0.3);
        Assert.Equal(0f, t.LocalPosition.X, 3);
        Assert.Equal(0, world.Tweens.ActiveCount);
    }

    [Fact]
    public void An_ended_tween_is_handed_out_again_as_good_as_new()
    {
        var world = TestWorld.Make(0.1);
        var first = world.CreateObject("first").Transform;
        var oldCompletions = 0;
        // Sets each option away from its default, so that anything left over would show in the
        // next use. It lasts 0.1 + 2 × 0.2 = 0.5 s and has ended well before the run is over.
        var old = first.ScaleTo(3f, 0.2f).SetEase(Ease.Linear).SetDelay(0.1f).SetLoops(2, LoopType.Yoyo)
            .SetIgnoreTimeScale().OnComplete(() => oldCompletions++);
        world.RunFor(1);
        Assert.Equal(1, oldCompletions);

        var second = world.CreateObject("second").Transform;
        var completions = 0;
        var reused = second.MoveLocalXTo(10, 1f).OnComplete(() => completions++);
        // The ended object itself is handed out again, so a reference kept past the end may come
        // to describe another object's animation.
        Assert.Same(old, reused);
        Assert.Same(second.SceneObject, reused.Target);
        Assert.Equal(TweenKind.MoveLocalX, reused.Kind);
        Assert.True(reused.IsActive);
        Assert.False(reused.IsComplete);

        // The defaults again: no delay, the OutQuad curve, one loop, game time, its own completion only.
        world.TimeScale = 0.5f;
        // At half speed one second of running is 0.5 s of game time, where OutQuad gives 7.5. A
        // leftover linear curve would give 5, and a leftover setting to ignore the time scale
        // would already give 10.
        world.RunFor(1);
        Assert.Equal(7.5f, second.LocalPosition.X, 3);
        world.TimeScale = 1f;
        world.RunFor(1);
        Assert.Equal(10f, second.LocalPosition.X, 3);
        Assert.Equal(1, completions);
        Assert.Equal(1, oldCompletions);
        // The first object came back to 1 with its yoyo, and the reused tween must no longer touch
        // it.
        Assert.Equal(new Vector3(1), first.LocalScale);
        Assert.Equal(0, world.Tweens.ActiveCount);
    }

    [Fact]
    public void Animating_again_and_again_allocates_nothing_once_warm()
    {
        var world = TestWorld.Make();
        var mover = world.CreateObject("mover").AddComponent<Mover>();
        // Lets the first cycles create the tweens and buffers that later ones use again, so the
        // measured stretch begins warm.
        world.RunFor(2);

        var before = GC.GetAllocatedBytesForCurrentThread();
        world.RunFor(3);
        // Taken before the assertions, because building the message below allocates.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Zero allocations would also result if nothing moved, so the cycle count shows that the
        // animation really ran.
        Assert.True(mover.Cycles > 10, $"only {mover.Cycles} cycles ran");
    }

    /// <summary>Every fifth of a second: moves, scales and fades, each with a completion, then waits for the next.</summary>
    private sealed class Mover : Component
    {
        /// <summary>
        /// Delegates are built once in Start and kept, since passing a method or capturing lambda
        /// anew in each cycle would allocate and hide what the tweens cost.
        /// </summary>
        private Action? _again;
        private Action? _landed;
        private Image? _image;

        public int Cycles { get; private set; }

        public int Landed { get; private set; }

        protected override void Start()
        {
            _again = Again;
            _landed = () => Landed++;
            _image = SceneObject.AddComponent<Image>();
            InvokeRepeating(_again, 0f, 0.2f);
        }

        private void Again()
        {
            Cycles++;
            // Odd cycles go to 100 and even ones back to 0, so the values really change: scale
            // between 2 and 1, fade between 1 and 0.
            var x = Cycles % 2 == 0 ? 0f : 100f;
            Transform.MoveLocalTo(new Vector3(x, 0, 0), 0.15f).SetEase(Ease.Linear).OnComplete(_landed!);
            // Delay and duration add up to 0.15 s, as long as the move. The cycle's tweens thus
            // end before the next one at 0.2 s and can be used again by it.
            Transform.ScaleTo(1f + (x / 100f), 0.1f).SetDelay(0.05f);
            _image!.FadeTo(x / 100f, 0.1f);
        }
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        // Allows for rounding that builds up over many float steps; the distance covers the three
        // axes together.
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
