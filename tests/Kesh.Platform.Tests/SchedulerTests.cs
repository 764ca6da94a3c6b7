/*
 * Checks delayed calls and coroutines of scene components by stepping a test world in frames of
 * fixed length and comparing the frame numbers that small components write down. Caller records
 * plain calls, Runner records how far an enumerator has come, and StartsInUpdate starts a Runner
 * from inside a frame. Steps is a hand-written enumerator that can be rewound, so the scheduler's
 * own allocations can be measured. An expected frame is the due time divided by the frame length,
 * rounded up.
 */
using System.Collections;
using Kesh.Platform.Scene;

namespace Kesh.Platform.Tests;

public class SchedulerTests
{
    /// <summary>
    /// Entries carry the frame number, so one comparison checks both the order of the calls and the
    /// frame each ran in.
    /// </summary>
    private sealed class Caller : Component
    {
        public List<string> Calls { get; } = [];

        public void A() => Calls.Add($"A@{World.FrameCount}");

        public void B() => Calls.Add($"B@{World.FrameCount}");

        public void Tick() => Calls.Add($"T@{World.FrameCount}");
    }

    [Fact]
    public void InvokeFiresOnTheFirstFrameAtOrAfterItsTimeAndCancelStopsIt()
    {
        // Frames of 0.1 s: 0.25 s falls due on frame 3 (t = 0.3).
        var world = TestWorld.Make(0.1);
        var c = world.CreateObject("c").AddComponent<Caller>();
        c.Invoke(c.A, 0.25f);
        c.Invoke(c.B, 0.5f);
        Assert.True(c.IsInvoking(c.A));

        world.Step(2);
        Assert.Empty(c.Calls);
        world.Step();
        Assert.Equal(["A@3"], c.Calls);
        Assert.False(c.IsInvoking(c.A));

        // B was due at 0.5 s, frame 5, and the world now stands at frame 3, so the ten further
        // frames would show a cancel that did not work.
        c.CancelInvoke(c.B);
        world.Step(10);
        Assert.Equal(["A@3"], c.Calls);
    }

    [Fact]
    public void CallsFireInDueOrderAndExactTimesAreNotLost()
    {
        var world = TestWorld.Make(0.5);
        var c = world.CreateObject("c").AddComponent<Caller>();
        // B is registered first but due later, so running A first proves that due time decides and
        // not the order of registration. B's 1.0 s falls exactly on frame 2 and must fire there,
        // not a frame later.
        c.Invoke(c.B, 1.0f);
        c.Invoke(c.A, 0.6f);
        world.Step(2); // t = 1.0: both due, earliest first
        Assert.Equal(["A@2", "B@2"], c.Calls);
    }

    [Fact]
    public void RepeatingCallsAndCancelAll()
    {
        var world = TestWorld.Make(0.25);
        var c = world.CreateObject("c").AddComponent<Caller>();
        c.InvokeRepeating(c.Tick, 1f, 1f);
        // Stays pending at 3 s, so the cancel without arguments has both a repeating and a single
        // call to remove. The later 20 s run past this due time.
        c.Invoke(c.A, 10f);
        world.Step(12); // t = 3.0
        Assert.Equal(["T@4", "T@8", "T@12"], c.Calls);
        c.CancelInvoke();
        Assert.False(c.IsInvoking());
        world.RunFor(20);
        Assert.Equal(3, c.Calls.Count);
    }

    [Fact]
    public void DelayedCallsDieWithTheirObjectButSurviveDeactivation()
    {
        var world = TestWorld.Make(0.1);
        var obj = world.CreateObject("c");
        var c = obj.AddComponent<Caller>();
        c.Invoke(c.A, 0.2f);
        obj.SetActive(false);
        world.Step(3);
        Assert.Single(c.Calls);

        // Set while the object is still inactive. Destroying it must drop the call from the queue,
        // which the pending count shows, and not merely skip it when due.
        c.Invoke(c.B, 0.2f);
        obj.Destroy();
        world.Step(5);
        Assert.Single(c.Calls);
        Assert.Equal(0, world.Scheduler.PendingCallCount);
    }

    private sealed class Runner : Component
    {
        public List<string> Steps { get; } = [];

        /// <summary>
        /// Covers the three kinds of wait: null for the next frame, a timed wait, and a nested
        /// enumerator that must finish before the outer body goes on.
        /// </summary>
        public IEnumerator Body()
        {
            Steps.Add($"start@{World.FrameCount}");
            yield return null;
            Steps.Add($"next@{World.FrameCount}");
            yield return new WaitForSeconds(0.5f);
            Steps.Add($"waited@{World.FrameCount}");
            yield return Nested();
            Steps.Add($"end@{World.FrameCount}");
        }

        private IEnumerator Nested()
        {
            Steps.Add($"nested@{World.FrameCount}");
            yield return null;
        }
    }

    [Fact]
    public void RoutineRunsItsFirstStepsAtOnceThenWaits()
    {
        var world = TestWorld.Make(0.1);
        var r = world.CreateObject("r").AddComponent<Runner>();
        // The body runs up to its first yield inside this call, so its first entry carries frame 0
        // before the world has stepped.
        var routine = r.StartRoutine(r.Body());
        Assert.Equal(["start@0"], r.Steps);

        world.Step();          // frame 1: resumes after "yield null"
        world.Step(4);         // frames 2..5: t = 0.5 from frame 1's 0.1 is 0.6 -> frame 6
        Assert.Equal(["start@0", "next@1"], r.Steps);
        world.Step();
        Assert.Equal(["start@0", "next@1", "waited@6", "nested@6"], r.Steps);
        // The nested body began in frame 6 and yielded null. In frame 7 it ends and the outer body
        // goes on in that same frame, with no extra frame for the return.
        world.Step();
        Assert.Equal("end@7", r.Steps[^1]);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void RoutineEndsWithItsObjectAndStopsWhenItGoesInactive()
    {
        var world = TestWorld.Make(0.1);
        var obj = world.CreateObject("r");
        var r = obj.AddComponent<Runner>();
        var first = r.StartRoutine(r.Body());
        // Deactivation ends the routine for good: activating the object again does not resume it,
        // so the final list holds two starts and no "next" entry.
        obj.SetActive(false);
        Assert.True(first.IsDone);
        obj.SetActive(true);

        var second = r.StartRoutine(r.Body());
        obj.Destroy();
        world.Step(20);
        Assert.True(second.IsDone);
        Assert.Equal(["start@0", "start@0"], r.Steps);
        Assert.Equal(0, world.Scheduler.RunningRoutineCount);
    }

    [Fact]
    public void RoutineStartedInUpdateDoesNotAlsoResumeThatFrame()
    {
        var world = TestWorld.Make(0.1);
        var s = world.CreateObject("s").AddComponent<StartsInUpdate>();
        // The routine starts during frame 1's update and yields null. If the scheduler resumed it
        // later in the same frame, "next@1" would appear here.
        world.Step();
        Assert.Equal(["start@1"], s.Runner.Steps);
        world.Step();
        Assert.Equal(["start@1", "next@2"], s.Runner.Steps);
    }

    private sealed class StartsInUpdate : Component
    {
        public Runner Runner { get; private set; } = null!;

        /// <summary>
        /// Adding the Runner in Awake makes it available before the update that uses it.
        /// </summary>
        protected override void Awake() => Runner = SceneObject.AddComponent<Runner>();

        protected override void Update(float deltaTime)
        {
            // Limits the start to one frame; otherwise each update would begin another run and mix
            // its entries into the list.
            if (World.FrameCount == 1)
            {
                Runner.StartRoutine(Runner.Body());
            }
        }
    }

    // A body that can be run again: two waits of its own length, then done, writing down each step.
    private sealed class Steps(List<string> log, string name, float wait) : IEnumerator
    {
        /// <summary>
        /// One wait object serves both waits, so stepping through the body allocates nothing.
        /// </summary>
        private readonly WaitForSeconds _wait = new(wait);
        private int _step;

        public object? Current => _wait;

        /// <summary>
        /// Rewinds this instance instead of creating another, which keeps the measured loop free of
        /// the test's own allocations. Call it only after the previous run has ended, since both
        /// runs would share the step counter.
        /// </summary>
        public Steps Again()
        {
            _step = 0;
            return this;
        }

        public bool MoveNext()
        {
            // Growing the list would allocate and spoil the measurement, so entries beyond its
            // capacity are dropped.
            if (log.Count < log.Capacity)
            {
                log.Add(name);
            }

            // Returns true, true, then false. A full run therefore logs its name three times: at
            // the start and after each of the two waits.
            return ++_step <= 2;
        }

        public void Reset() => _step = 0;
    }

    [Fact]
    public void RunRoutineRunsLikeStartRoutineKeepsRunsApartAndReusesItsRecords()
    {
        var world = TestWorld.Make(0.1);
        var c = world.CreateObject("c").AddComponent<Caller>();
        var log = new List<string>(64);

        // Overlapping runs keep their own steps: a record used again while it still runs would mix them.
        c.RunRoutine(new Steps(log, "a", 0.15f));
        c.RunRoutine(new Steps(log, "b", 0.35f));
        Assert.Equal(2, world.Scheduler.RunningRoutineCount);
        world.Step(2); // t = 0.2: a's first wait is over
        c.RunRoutine(new Steps(log, "c", 0.05f));
        world.Step(2); // t = 0.4: a and c are done, b waits on
        c.RunRoutine(new Steps(log, "d", 0.1f));
        world.Step(6);
        // With 0.1 s frames, a runs at 0, 0.2 and 0.4 s, b at 0, 0.4 and 0.8, c at 0.2, 0.3 and
        // 0.4, and d at 0.4, 0.5 and 0.6.
        Assert.Equal(["a", "b", "a", "c", "c", "a", "b", "c", "d", "d", "d", "b"], log);
        Assert.Equal(0, world.Scheduler.RunningRoutineCount);

        // Stopped with its owner's routines, as any other.
        log.Clear();
        // The first step is logged at once, before the stop; the two later ones must not follow.
        c.RunRoutine(new Steps(log, "s", 0.1f));
        c.StopAllRoutines();
        world.Step(5);
        Assert.Equal(["s"], log);
        Assert.Equal(0, world.Scheduler.RunningRoutineCount);

        // Once warm, a body run again and again costs nothing: the records come back for the next run.
        var again = new Steps(log, "w", 0.1f);
        for (var i = 0; i < 3; i++)
        {
            c.RunRoutine(again.Again());
            world.Step(4);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        // These runs offer 150 entries to a list with 64 places, so the capacity check in Steps is
        // needed for the zero below.
        for (var i = 0; i < 50; i++)
        {
            c.RunRoutine(again.Again());
            world.Step(4);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, world.Scheduler.RunningRoutineCount);
    }
}
