/*
 * Measures the cost of advancing a fully populated scene by one step. Setup builds the object
 * tree, starts endless tweens, repeating calls and looping routines through a Driver component,
 * then steps the world until its internal lists have settled and checks the counts. Tick then
 * steps that same world over and over, so it is shared by all measured calls and nothing in the
 * scene may run out. The manual clock and the fixed seed give each run the same scene.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kesh.Platform.Scene;
using Kesh.Platform.Time;
using Kesh.Platform.Tweens;
using Kesh.Platform.UI;

namespace Kesh.Benchmarks;

/// <summary>One engine tick of a busy table-sized scene: 300 objects, 60 running tweens, 20 delayed calls, 5 routines.</summary>
[MemoryDiagnoser]
public class EngineTickBenchmark
{
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { Clock = new ManualClock(1.0 / 60.0), Seed = 1 });
        var root = _world.CreateObject("root");
        for (var i = 0; i < 300; i++)
        {
            // The first 30 objects hang directly under root, and the rest are spread below them:
            // o30 goes under the first child, o31 under the second. The lookup relies on those 30
            // having been created first.
            var parent = i < 30 ? root : root.Children[i % 30];
            var o = parent.CreateChild($"o{i}");
            // A grid of 40 columns with 30 units between cells: object 85 sits at x = 5 * 30 = 150
            // and y = 2 * 30 = 60.
            o.Transform.LocalPosition = new Vector3(i % 40 * 30, i / 40 * 30, 0);
            o.AddComponent<Image>();
            if (i % 3 == 0)
            {
                o.AddComponent<Label>().Text = $"<b>{i}</b>";
            }

            if (i < 60)
            {
                var t = o.Transform;
                var tween = (i % 4) switch
                {
                    0 => t.MoveLocalTo(new Vector3(100, 100, 0), 0.7f),
                    1 => t.ScaleTo(1.3f, 0.4f),
                    2 => t.RotateLocalTo(new Vector3(0, 0, 90), 0.9f),
                    _ => o.GetComponent<Image>()!.ColorTo(new Kesh.Platform.Color(1, 0, 0, 0.5f), 0.5f),
                };
                // Endless loops keep all 60 tweens alive for as long as the benchmark runs; a
                // tween that ended would lighten later ticks and break the count checked below.
                tween.SetEase((Ease)(i % 4)).SetLoops(-1, LoopType.Yoyo);
            }
        }

        var driver = root.AddComponent<Driver>();
        for (var i = 0; i < 20; i++)
        {
            driver.InvokeRepeating(driver.Tick, 0.05f * i, 0.3f + (0.05f * i));
        }

        for (var i = 0; i < 5; i++)
        {
            driver.StartRoutine(driver.Loop(i));
        }

        // Warm the lists to their steady size.
        _world.Step(120);
        if (_world.Tweens.ActiveCount != 60 || _world.Scheduler.PendingCallCount != 20 || _world.Scheduler.RunningRoutineCount != 5)
        {
            throw new InvalidOperationException(
                $"scene is not in its steady state: {_world.Tweens.ActiveCount} tweens, {_world.Scheduler.PendingCallCount} calls, {_world.Scheduler.RunningRoutineCount} routines");
        }
    }

    [Benchmark]
    public void Tick() => _world.Step();

    private sealed class Driver : Component
    {
        private readonly WaitForSeconds _wait = new(0.2f);
        private int _ticks;

        public void Tick() => _ticks++;

        public IEnumerator Loop(int n)
        {
            while (true)
            {
                // Even routines resume from a null yield and odd ones from the shared wait, so the
                // five routines exercise both paths: three and two.
                if (n % 2 == 0)
                {
                    yield return null;
                }
                else
                {
                    yield return _wait;
                }
            }
        }

        protected override void Update(float deltaTime) => _ticks += 0;
    }
}
