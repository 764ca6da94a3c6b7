/*
 * Drives three small UI behaviours on a manual clock, so that elapsed time depends only on the
 * steps a test asks for. Each test builds its own world, adds the component to a bare object and
 * steps once so that it starts. It then advances time or pointer input and reads the object's
 * transform. The timed tests run at several frame lengths to show that the result follows seconds
 * and not frame counts.
 */
using System.Numerics;
using Kesh.Platform.Scene;
using Kesh.Platform.Time;
using Kesh.Platform.UI;

namespace Kesh.Game.Tests.screens;

public class WidgetTests
{
    private static World MakeWorld(double frame) => new(new WorldOptions { Clock = new ManualClock(frame), Seed = 1 });

    [Fact]
    public void ButtonTapShrinksWhilePressedAndRestoresOnRelease()
    {
        var world = MakeWorld(1.0 / 60);
        var obj = world.CreateObject("btn");
        obj.Size = new Vector2(100, 50);
        obj.Transform.LocalScale = new Vector3(2, 2, 1);
        obj.AddComponent<Image>();
        obj.AddComponent<ButtonTap>();
        world.Step();

        world.Input.PointerDown(new Vector2(640, 360));
        world.Step();
        var pressed = obj.Transform.LocalScale;
        // The press scales all three axes by 0.85: 2 becomes 1.7 and the Z of 1 becomes 0.85.
        Assert.Equal(1.7f, pressed.X, 5);
        Assert.Equal(1.7f, pressed.Y, 5);
        Assert.Equal(0.85f, pressed.Z, 5);

        // Released away from the button: still back to rest.
        world.Input.PointerUp(new Vector2(10, 10));
        world.Step();
        Assert.Equal(new Vector3(2, 2, 1), obj.Transform.LocalScale);
    }

    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(1.0 / 20)]
    public void ArrowMoveJumpsToTheLeftThenBobsEveryHalfSecond(double frame)
    {
        var world = MakeWorld(frame);
        var obj = world.CreateObject("arrow");
        obj.Transform.LocalPosition = new Vector3(250, -40, 0);
        obj.AddComponent<ArrowMove>();
        world.Step(); // Start runs on the first frame and begins the first half-cycle

        world.RunFor(0.5);
        Assert.Equal(new Vector3(-13, 8, 0), Round(obj.Transform.LocalPosition));
        for (var i = 0; i < 4; i++)
        {
            world.RunFor(0.5);
            // Y alternates at each half second, 8 then 0, while X stays at -13 whatever the
            // starting position was.
            Assert.Equal(new Vector3(-13, 0, 0), Round(obj.Transform.LocalPosition));
            world.RunFor(0.5);
            Assert.Equal(new Vector3(-13, 8, 0), Round(obj.Transform.LocalPosition));
        }
    }

    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(1.0 / 7)]
    [InlineData(0.5)]
    public void LoaderTurnsTwentyDegreesASecondWhateverTheFrameRate(double frame)
    {
        var world = MakeWorld(frame);
        var obj = world.CreateObject("loader");
        var loader = obj.AddComponent<Loader>();
        Assert.Equal(new Vector3(0, 20, 0), loader.Speed);
        world.Step(); // Start caches the transform; this frame turns too

        // The step above already turned once, so one is taken off: at 1/7 s, 1 + 6 steps make one
        // second and 20 degrees.
        var frames = (int)Math.Round(1.0 / frame) - 1;
        world.Step(frames);
        var angles = obj.Transform.LocalEulerAngles;
        Assert.Equal(20f, angles.Y, 2);
        Assert.Equal(0f, angles.X, 2);
        Assert.Equal(0f, angles.Z, 2);
        Assert.Same(obj.Transform, loader.thisTransform);
    }

    /// <summary>
    /// Three decimals absorb the float error of summed frames, which exact vector equality would
    /// reject.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
