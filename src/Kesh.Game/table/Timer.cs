using Kesh.Platform.Scene;
using Kesh.Platform.UI;

namespace Kesh.Game;

/// <summary>A seat's turn timer: a ring that empties over one turn, with a warning and a time-out.</summary>
public sealed class Timer : Component
{
    public const float TURN_TIME = 15f;
    public const float WARNING_FILL = 0.03f;

    /// <summary>The seat's time is out (its id); raised once per run of the clock.</summary>
    public event Action<int>? timedOut;

    /// <summary>Each frame of the clock's last moments (its id).</summary>
    public event Action<int>? aboutToEnd;

    public Image? timerImage;
    public bool coolingDown;
    public float onlineTimer = TURN_TIME;
    public float timeBeforePause;
    public float timeAfterPause;

    // Time left when the app went away; frames that still ran meanwhile have already counted part of it.
    private float mLeftAtPause = TURN_TIME;

    public int mId;

    /// <summary>Seconds left of the running turn; a whole turn's when the clock is stopped.</summary>
    public float timeLeft => onlineTimer;

    public void startTimer()
    {
        stopTimer();
        setFill(1f);
        timerImage?.SceneObject.SetActive(true);
        coolingDown = true;
        onlineTimer = TURN_TIME;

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
    }

    protected override void Update(float deltaTime)
    {
        if (!coolingDown)
        {
            return;
        }

        onlineTimer -= deltaTime;
        var fill = Math.Clamp(onlineTimer / TURN_TIME, 0f, 1f);
        setFill(fill);
        if (fill <= 0f)
        {
            coolingDown = false;
            timedOut?.Invoke(mId);
        }
        else if (fill <= WARNING_FILL)
        {
            aboutToEnd?.Invoke(mId);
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
