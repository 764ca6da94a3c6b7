using Kesh.Platform.Scene;
using Kesh.Platform.UI;

namespace Kesh.Game;

/// <summary>A seat's turn timer: a ring that empties over one turn, with a warning and a time-out.</summary>
public sealed class Timer : Component
{
    public const float TURN_TIME = 15f;
    public const float WARNING_FILL = 0.03f;

    public static event Action<int> onTimeOut = static _ => { };

    public static event Action<int> onTimerAboutToEnd = static _ => { };

    public Image? timerImage;
    public bool coolingDown;
    public float onlineTimer = TURN_TIME;
    public float timeBeforePause;
    public float timeAfterPause;

    // Time left when the app went away; frames that still ran meanwhile have already counted part of it.
    private float mLeftAtPause = TURN_TIME;

    /// <summary>Time left as last written by any timer; 0 before any timer has run.</summary>
    public static float waitTime;

    public int mId;

    public static float getTimer() => waitTime;

    /// <summary>The timer raising one of the class-level events right now; tables of other worlds in the same process ignore it.</summary>
    public static Timer? raising { get; private set; }

    public void startTimer()
    {
        stopTimer();
        setFill(1f);
        timerImage?.SceneObject.SetActive(true);
        coolingDown = true;
        onlineTimer = TURN_TIME;
        waitTime = TURN_TIME;

        // A turn begun while the app is away counts that time from its own start.
        if (World.IsPaused)
        {
            timeBeforePause = (float)World.RealTimeSinceStartup;
            mLeftAtPause = TURN_TIME;
        }
    }

    public void stopTimer()
    {
        coolingDown = false;
        timerImage?.SceneObject.SetActive(false);
        setFill(1f);
        onlineTimer = TURN_TIME;
        waitTime = TURN_TIME;
    }

    protected override void Update(float deltaTime)
    {
        if (!coolingDown)
        {
            return;
        }

        onlineTimer -= deltaTime;
        waitTime = onlineTimer;
        var fill = Math.Clamp(onlineTimer / TURN_TIME, 0f, 1f);
        setFill(fill);
        if (fill <= 0f)
        {
            coolingDown = false;
            raise(onTimeOut);
        }
        else if (fill <= WARNING_FILL)
        {
            raise(onTimerAboutToEnd);
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        // Time in the background counts against the running turn, once: if frames went on meanwhile they
        // have taken their share already. A table held by its menu loses nothing.
        if (paused)
        {
            timeBeforePause = (float)World.RealTimeSinceStartup;
            mLeftAtPause = onlineTimer;
            return;
        }

        timeAfterPause = (float)World.RealTimeSinceStartup;
        if (coolingDown)
        {
            var away = Math.Abs(timeAfterPause - timeBeforePause) * World.TimeScale;
            onlineTimer = Math.Min(onlineTimer, mLeftAtPause - away);
            waitTime = onlineTimer;
        }
    }

    private void raise(Action<int> handlers)
    {
        var outer = raising;
        raising = this;
        try
        {
            handlers(mId);
        }
        finally
        {
            raising = outer;
        }
    }

    private void setFill(float fill)
    {
        if (timerImage is not null)
        {
            timerImage.FillAmount = fill;
        }
    }
}
