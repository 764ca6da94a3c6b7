using Kesh.Game;
using Kesh.Platform.Scene;
using Kesh.Platform.Time;

namespace Kesh.Tournament;

/// <summary>The outcome of one round: the seat that emptied its hand first and the turns given.</summary>
internal readonly record struct RoundResult(int Seed, int WinnerSeat, int Turns);

/// <summary>
/// One whole offline round, headless on the manual clock, with the computer on every seat. The table's
/// settings are class-level, so a process plays one round at a time.
/// </summary>
internal static class HeadlessRound
{
    // Game time a round may take before it counts as stuck; a round lasts a few minutes at most.
    private const double MaxSeconds = 3 * 3600;

    private static int[]? finished;

    static HeadlessRound()
    {
        GameScene.autoPlay = true;
        // Keep the table on its results: the next round is a fresh world.
        GameScene.autoPlayContinueDelay = 1e6f;
        GameScene.onRoundFinished += order => finished = order;
    }

    public static RoundResult Play(int seed, COMPUTER_LEVEL[] levels)
    {
        var seats = levels.Length;
        Constants.reset();
        var sceneName = GameScenes.setOfflineTable(seats);
        Constants.AI_LEVELS = [.. levels, .. new COMPUTER_LEVEL[4 - seats]];
        var clock = new ManualClock(1.0 / 30.0);
        var world = new World(new WorldOptions { Clock = clock, Seed = seed });
        GameScenes.Register(world);
        finished = null;
        world.Scenes.Load(sceneName);
        var table = world.FindComponent<GameScene>()
            ?? throw new InvalidOperationException("the table scene has no table");
        var frames = (int)(MaxSeconds / clock.FrameLength);
        for (var frame = 0; frame < frames && finished is null; frame++)
        {
            world.Step();
        }

        if (finished is null || finished.Length == 0)
        {
            throw new InvalidOperationException($"seed {seed}: the round did not finish");
        }

        var winner = table.findPlayer(finished[0])
            ?? throw new InvalidOperationException($"seed {seed}: the winner {finished[0]} has no seat");
        var result = new RoundResult(seed, winner.mSeatID, table.turnSerial);

        // Destroying the scene ends its class-level subscriptions, so the next world's deck talks to its own table.
        foreach (var root in world.Roots.ToArray())
        {
            root.Destroy();
        }

        return result;
    }
}
