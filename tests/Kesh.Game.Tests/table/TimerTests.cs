/*
 * Runs a Timer in a small world on a manual clock and checks when it warns, when it times out and
 * how its ring looks. Both events go into one list with the world's time, which the tests then
 * read. RunFor plays frames, while advancing the clock by hand lets time pass without any, so the
 * tests can combine played time, absence and a stopped time scale against the fifteen seconds of a
 * turn.
 */
using Kesh.Platform.Scene;
using Kesh.Platform.Time;
using Kesh.Platform.UI;

namespace Kesh.Game.Tests.table;

/// <summary>
/// xUnit creates a new instance for each test and disposes it afterwards, so no test sees another's
/// clock or events.
/// </summary>
public sealed class TimerTests : IDisposable
{
    private readonly ManualClock _clock = new(1.0 / 60.0);
    private readonly World _world;
    private readonly Timer _timer;
    private readonly List<(string What, int Id, double At)> _events = [];

    public TimerTests()
    {
        _world = new World(new WorldOptions { Clock = _clock, Seed = 1 });
        var ring = _world.CreateObject("ring").AddComponent<Image>();
        // Hidden at first, so that a visible ring after startTimer shows that the timer turned it
        // on.
        ring.SceneObject.SetActive(false);
        _timer = _world.CreateObject("timer").AddComponent<Timer>(t =>
        {
            t.timerImage = ring;
            t.mId = 2;
        });
        _timer.timedOut += OnTimeOut;
        _timer.aboutToEnd += OnAboutToEnd;
    }

    private void OnTimeOut(int id) => _events.Add(("out", id, _world.Time));

    private void OnAboutToEnd(int id) => _events.Add(("warn", id, _world.Time));

    public void Dispose()
    {
        _timer.timedOut -= OnTimeOut;
        _timer.aboutToEnd -= OnAboutToEnd;
    }

    [Fact]
    public void AStartedTimerWarnsInEachFrameOfItsLastMomentsAndTimesOutOnceAfterFifteenSeconds()
    {
        _timer.startTimer();
        Assert.True(_timer.timerImage!.SceneObject.ActiveSelf);
        _world.RunFor(14.5);
        Assert.Empty(_events);
        // Half a second of fifteen is left, and 0.5 / 15 is about 0.033.
        Assert.InRange(_timer.timerImage.FillAmount, 0.03f, 0.04f);
        // Runs to 16.5 seconds, well past the end, so that a repeated time-out would be recorded.
        _world.RunFor(2);

        var outs = _events.Where(e => e.What == "out").ToList();
        var warns = _events.Where(e => e.What == "warn").ToList();
        Assert.Single(outs);
        Assert.Equal(2, outs[0].Id);
        Assert.InRange(outs[0].At, 15.0 - 1e-6, 15.0 + (1 / 60.0) + 1e-6);

        // The last 0.45 s of the turn, one warning a frame, all before the time-out.
        Assert.InRange(warns.Count, 26, 28);
        Assert.All(warns, w => Assert.True(w.At < outs[0].At && w.At >= 14.55 - 1e-6));
        Assert.True(_timer.timerImage.SceneObject.ActiveSelf, "an expired ring stays shown, empty");
        Assert.Equal(0f, _timer.timerImage.FillAmount);
    }

    [Fact]
    public void RestartingBeginsAFreshTurnAndStoppingDuringTheWarningSilencesIt()
    {
        _timer.startTimer();
        _world.RunFor(10);
        _timer.startTimer();
        // Without the restart the turn would have ended five seconds into this run. With it, 0.3
        // seconds are left, which is inside the warning time.
        _world.RunFor(14.7);
        Assert.NotEmpty(_events);
        Assert.All(_events, e => Assert.Equal("warn", e.What));
        _events.Clear();

        _timer.stopTimer();
        // Long enough to pass the moment at which the turn would have timed out.
        _world.RunFor(5);
        Assert.Empty(_events);
        Assert.False(_timer.timerImage!.SceneObject.ActiveSelf);
        Assert.Equal(1f, _timer.timerImage.FillAmount);
        Assert.Equal(15f, _timer.timeLeft);
    }

    [Fact]
    public void TimeInTheBackgroundCountsAgainstTheTurn()
    {
        _timer.startTimer();
        _world.RunFor(5);
        _world.SetPaused(true);
        _clock.Advance(20);
        _world.SetPaused(false);
        // Five seconds played and twenty away exceed fifteen, so the first frame after the return
        // is enough to time out.
        _world.Step();
        Assert.Single(_events, e => e.What == "out");
    }

    public static TheoryData<string, bool> Absences() => new()
    {
        { "an app that stopped its frames", false },
        { "a host whose frames ran on", true },
    };

    /// <summary>
    /// Fifteen seconds less five played and four away leave six, whether or not frames ran while the app
    /// was away: the time away is taken from the turn once.
    /// </summary>
    [Theory]
    [MemberData(nameof(Absences))]
    public void TheTimeAwayIsTakenFromTheTurnOnce(string how, bool framesRanMeanwhile)
    {
        _timer.startTimer();
        _world.RunFor(5);
        _world.SetPaused(true);
        if (framesRanMeanwhile)
        {
            _world.RunFor(4);
        }
        else
        {
            _clock.Advance(4);
        }

        _world.SetPaused(false);
        // 5 + 4 + 5.9 is 14.9 seconds, just short of the end, and the next 0.2 passes it. Counting
        // the absence twice would time out too early; not counting it would leave the turn at 11.1
        // seconds.
        _world.RunFor(5.9);
        Assert.False(_events.Exists(e => e.What == "out"), how);
        _world.RunFor(0.2);
        Assert.Single(_events, e => e.What == "out");
    }

    [Fact]
    public void ATurnStartedWhileTheAppIsAwayCountsOnlyFromItsOwnStart()
    {
        _timer.startTimer();
        _world.RunFor(5);
        _world.SetPaused(true);
        _clock.Advance(30);
        _timer.startTimer();
        _clock.Advance(3);
        _world.SetPaused(false);
        // The thirty seconds before the restart do not count, but the three after it do: 3 + 11.9
        // is 14.9, and 0.2 more ends the turn.
        _world.RunFor(11.9);
        Assert.DoesNotContain(_events, e => e.What == "out");
        _world.RunFor(0.2);
        Assert.Single(_events, e => e.What == "out");
    }

    [Fact]
    public void ATableHeldByItsMenuLosesNothingWhileTheAppIsAway()
    {
        _timer.startTimer();
        _world.RunFor(5);
        // The scale is zero before the app goes away and until after it returns, so neither the 20
        // seconds away nor the second of frames after them count.
        _world.TimeScale = 0f;
        _world.SetPaused(true);
        _clock.Advance(20);
        _world.SetPaused(false);
        _world.RunFor(1);
        _world.TimeScale = 1f;
        // Only scaled time is used up: 5 + 9.9 is 14.9 seconds, and the next 0.2 completes the
        // turn.
        _world.RunFor(9.9);
        Assert.DoesNotContain(_events, e => e.What == "out");
        _world.RunFor(0.2);
        Assert.Single(_events, e => e.What == "out");
    }
}
