using BenchmarkDotNet.Attributes;
using Kesh.Game;
using Kesh.Platform.Scene;
using Kesh.Platform.Time;

namespace Kesh.Benchmarks;

/// <summary>
/// A whole four-seat offline round with the computer on every seat, headless on the manual clock with every
/// tween, delayed call and routine running: from loading the table to the round's ranking.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class RoundBenchmark
{
    private int _seed;
    private bool _finished;

    [GlobalSetup]
    public void Setup()
    {
        GameScene.autoPlay = true;
        // Keep the table on its results: the next round is another iteration.
        GameScene.autoPlayContinueDelay = 1e6f;
        GameScene.onRoundFinished += _ => _finished = true;
    }

    [Benchmark]
    public double FourSeatRound()
    {
        var clock = new ManualClock(1.0 / 60.0);
        var world = new World(new WorldOptions { Clock = clock, Seed = ++_seed });
        GameScenes.Register(world);
        _finished = false;
        world.Scenes.Load(GameScenes.setOfflineTable(4));
        // A round lasts about a minute of game time; ten are a generous bound.
        for (var frame = 0; frame < 36_000 && !_finished; frame++)
        {
            world.Step();
        }

        if (!_finished)
        {
            throw new InvalidOperationException($"seed {_seed}: the round did not finish");
        }

        return world.Time;
    }
}
