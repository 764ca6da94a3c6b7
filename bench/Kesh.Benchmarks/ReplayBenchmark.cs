using BenchmarkDotNet.Attributes;
using Kesh.Game;
using Kesh.Platform.Scene;
using Kesh.Platform.Time;

namespace Kesh.Benchmarks;

/// <summary>
/// What --check does with a kept round once the program is up: the file's bytes read as a replay and played
/// through the rules, every turn's digest compared. The round is a whole four-seat offline round, recorded in
/// the set-up by the game itself.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class ReplayBenchmark
{
    private byte[] _file = [];

    [Params(13, 21)]
    public int Seed { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kesh-replay-bench-" + Environment.ProcessId);
        ReplayStore.folder = folder;
        GameScene.autoPlay = true;
        GameScene.autoPlayContinueDelay = 1e6f;
        var finished = false;
        GameScene.onRoundFinished += _ => finished = true;
        var world = new World(new WorldOptions { Clock = new ManualClock(1.0 / 30.0), Seed = Seed });
        GameScenes.Register(world);
        world.Scenes.Load(GameScenes.setOfflineTable(4));
        for (var frame = 0; frame < 36_000 && !finished; frame++)
        {
            world.Step();
        }

        var path = ReplayStore.list(folder).FirstOrDefault() ?? throw new InvalidOperationException("no replay was kept");
        _file = File.ReadAllBytes(path);
        var replay = ReplayFile.decode(_file, out _)!;
        Console.WriteLine($"// replay of seed {Seed}: {_file.Length} bytes, {replay.turnCount} turns, {replay.acts.Length} acts");
        Directory.Delete(folder, recursive: true);
        ReplayStore.folder = null;
    }

    [Benchmark]
    public bool DecodeAndCheck()
    {
        var replay = ReplayFile.decode(_file, out var error) ?? throw new InvalidOperationException(error);
        var check = ReplayRun.check(replay);
        return check.agrees ? true : throw new InvalidOperationException(check.what);
    }
}
