/*
 * Gives tests a repeatable world, with a manual clock and a fixed seed, and a component that
 * journals its life-cycle calls. Probes handed the same list write into one journal, which shows
 * their order relative to each other.
 */
using Kesh.Platform.Scene;
using Kesh.Platform.Time;

namespace Kesh.Platform.Tests;

internal static class TestWorld
{
    /// <summary>A headless world whose frames are exactly 1/60 s.</summary>
    public static World Make(double frame = 1.0 / 60.0) => new(new WorldOptions { Clock = new ManualClock(frame), Seed = 7 });
}

/// <summary>Writes each life-cycle call into a shared journal.</summary>
internal sealed class Probe : Component
{
    public List<string> Journal { get; set; } = [];

    public int Updates { get; private set; }

    protected override void Awake() => Journal.Add($"{Name}.Awake");

    protected override void OnEnable() => Journal.Add($"{Name}.OnEnable");

    protected override void Start() => Journal.Add($"{Name}.Start");

    protected override void Update(float deltaTime)
    {
        // Counts each frame but journals just the first, so the journal's length doesn't depend on
        // how long the world runs.
        if (Updates++ == 0)
        {
            Journal.Add($"{Name}.Update");
        }
    }

    protected override void OnDisable() => Journal.Add($"{Name}.OnDisable");

    protected override void OnDestroy() => Journal.Add($"{Name}.OnDestroy");
}
