using System.Numerics;
using Kesh.Platform.Scene;
using Kesh.Platform.UI;

namespace Kesh.Platform.Tweens;

public enum TweenKind
{
    Move,
    MoveLocal,
    MoveX,
    MoveY,
    MoveLocalX,
    MoveLocalY,
    Scale,
    Rotate,
    RotateLocal,
    PunchScale,
    Color,
}

/// <summary>
/// One animated change of a transform or an image over a duration. Start values are read when the tween
/// starts (after its delay). A tween dies with its object. Once it has ended its manager hands the same
/// object out again for a later tween, so that animating allocates nothing: keep no reference past its end.
/// </summary>
public sealed class Tween
{
    private readonly TweenManager _manager;
    private Vector3 _from;
    private Color _fromColor;
    private bool _started;
    /// <summary>
    /// Loops finished so far; Advance compares it with Loops to decide when the tween is over.
    /// </summary>
    private int _completedLoops;

    internal Tween(TweenManager manager) => _manager = manager;

    /// <summary>Makes a finished tween (or a new one) as good as new for another change.</summary>
    internal void Reset(TweenKind kind, SceneObject target, Graphic? graphic, float duration)
    {
        Kind = kind;
        Target = target;
        Graphic = graphic;
        Duration = Math.Max(0f, duration);
        Ease = Ease.OutQuad;
        Delay = 0f;
        Loops = 1;
        LoopType = LoopType.Restart;
        IgnoresTimeScale = false;
        IsActive = true;
        IsComplete = false;
        _from = default;
        _fromColor = default;
        _started = false;
        _completedLoops = 0;
        Elapsed = 0f;
        To = default;
        ToColor = default;
        Vibrato = 10;
        Elasticity = 1f;
        Completed = null;
    }

    /// <summary>Lets go of what the ended tween pointed at, so that a pooled tween keeps nothing alive.</summary>
    internal void Release()
    {
        Target = null!;
        Graphic = null;
        Completed = null;
    }

    public TweenKind Kind { get; private set; }

    public SceneObject Target { get; private set; } = null!;

    public Graphic? Graphic { get; private set; }

    public float Duration { get; private set; }

    public Ease Ease { get; private set; }

    public float Delay { get; private set; }

    public int Loops { get; private set; }

    public LoopType LoopType { get; private set; }

    public bool IsActive { get; private set; }

    public bool IsComplete { get; private set; }

    /// <summary>Past its delay (or made without one): its change is under way.</summary>
    public bool IsRunning => IsActive && (_started || Delay <= 0f);

    /// <summary>
    /// Time accumulated including the delay. Advance takes one Duration off per finished loop, so
    /// the delay is waited out only once.
    /// </summary>
    internal float Elapsed;
    internal long CreatedFrame;
    /// <summary>
    /// The end value, except for PunchScale, where it is the swing added to the starting scale.
    /// EnsureStarted rewrites it for rotations, and Yoyo swaps it with _from after each loop that
    /// another follows.
    /// </summary>
    internal Vector3 To;
    internal Color ToColor;
    internal int Vibrato = 10;
    internal float Elasticity = 1f;
    internal Action? Completed;

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Runs on real frame time even while the world's time is held (a paused table's own dialogs).</summary>
    public bool IgnoresTimeScale { get; private set; }

    public Tween SetIgnoreTimeScale(bool ignore = true)
    {
        IgnoresTimeScale = ignore;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Repeats the tween; -1 repeats for ever.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        // Zero counts as one run. Any negative count repeats endlessly, because Advance tests the
        // limit only when Loops is above zero.
        Loops = loops == 0 ? 1 : loops;
        LoopType = type;
        return this;
    }

    public Tween OnComplete(Action action)
    {
        // Replaces an earlier callback instead of adding to it.
        Completed = action;
        return this;
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/>, jumps to the end and runs the completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        // With a destroyed target the tween only goes inactive, and the completion does not run.
        if (complete && !Target.IsDestroyed)
        {
            // A tween killed during its delay has no start values yet, and Apply needs them.
            EnsureStarted();
            Apply(1f);
            // Cleared before the callback, so a Kill or Complete made inside it returns at once.
            IsActive = false;
            IsComplete = true;
            Completed?.Invoke();
            return;
        }

        IsActive = false;
    }

    /// <summary>Jumps to the end and runs the completion.</summary>
    public void Complete() => Kill(complete: true);

    internal void Advance(float dt)
    {
        if (!IsActive)
        {
            return;
        }

        if (Target.IsDestroyed)
        {
            IsActive = false;
            return;
        }

        Elapsed += dt;
        var t = Elapsed - Delay;
        if (t < 0)
        {
            return;
        }

        EnsureStarted();
        while (true)
        {
            // The small tolerance lets a frame that lands a rounding error short of the end finish
            // the loop now instead of one frame later.
            if (Duration <= 0f || t < Duration - 1e-6f)
            {
                Apply(Duration <= 0f ? 1f : t / Duration);
                if (Duration > 0f)
                {
                    return;
                }
            }

            // One loop finished.
            Apply(1f);
            _completedLoops++;
            if (Loops > 0 && _completedLoops >= Loops)
            {
                IsActive = false;
                IsComplete = true;
                Completed?.Invoke();
                return;
            }

            // Time left over carries into the next loop. With Duration 0.5, Delay 0.2 and Elapsed
            // 1.3, t is 1.1: two loops finish and the third is drawn at 0.1, a fraction of 0.2.
            t -= Duration;
            Elapsed -= Duration;
            if (LoopType == LoopType.Yoyo)
            {
                (_from, To) = (To, _from);
                (_fromColor, ToColor) = (ToColor, _fromColor);
            }

            // A zero-length tween finishes one loop per call; without this exit an endless one
            // would never leave the while loop.
            if (Duration <= 0f)
            {
                return;
            }
        }
    }

    private void EnsureStarted()
    {
        // Must run only once: a second capture would take a half-animated value as the start and
        // undo the Yoyo swap.
        if (_started)
        {
            return;
        }

        _started = true;
        var tr = Target.Transform;
        _from = Kind switch
        {
            TweenKind.Move or TweenKind.MoveX or TweenKind.MoveY => tr.Position,
            TweenKind.MoveLocal or TweenKind.MoveLocalX or TweenKind.MoveLocalY => tr.LocalPosition,
            TweenKind.Scale or TweenKind.PunchScale => tr.LocalScale,
            TweenKind.Rotate => tr.EulerAngles,
            TweenKind.RotateLocal => tr.LocalEulerAngles,
            _ => default,
        };
        if (Kind == TweenKind.Rotate || Kind == TweenKind.RotateLocal)
        {
            // Turn the short way round.
            To = _from + ShortestDelta(_from, To);
        }

        if (Graphic is not null)
        {
            _fromColor = Graphic.Color;
        }
    }

    private static Vector3 ShortestDelta(Vector3 from, Vector3 to) =>
        new(Delta(from.X, to.X), Delta(from.Y, to.Y), Delta(from.Z, to.Z));

    private static float Delta(float from, float to)
    {
        // The remainder keeps its sign, so d lies between -360 and 360 before the correction. From
        // 350 to 10 gives -340, then 20, so the tween ends at 370; a full turn gives 0 and does
        // not move.
        var d = (to - from) % 360f;
        if (d > 180f)
        {
            d -= 360f;
        }
        else if (d < -180f)
        {
            d += 360f;
        }

        return d;
    }

    private void Apply(float fraction)
    {
        var tr = Target.Transform;
        if (Kind == TweenKind.PunchScale)
        {
            // The punch curve is zero at fraction 1, so the scale ends where it began. Ease plays
            // no part here.
            tr.LocalScale = _from + (To * Easing.Punch(fraction, Vibrato, Elasticity));
            return;
        }

        var e = Easing.Evaluate(Ease, fraction);
        switch (Kind)
        {
            case TweenKind.Move:
                tr.Position = Vector3.Lerp(_from, To, e);
                break;
            case TweenKind.MoveX:
                // The other axes are read afresh each time, so MoveX and MoveY tweens can run
                // together on one object.
                tr.Position = tr.Position with { X = float.Lerp(_from.X, To.X, e) };
                break;
            case TweenKind.MoveY:
                tr.Position = tr.Position with { Y = float.Lerp(_from.Y, To.Y, e) };
                break;
            case TweenKind.MoveLocal:
                tr.LocalPosition = Vector3.Lerp(_from, To, e);
                break;
            case TweenKind.MoveLocalX:
                tr.LocalPosition = tr.LocalPosition with { X = float.Lerp(_from.X, To.X, e) };
                break;
            case TweenKind.MoveLocalY:
                tr.LocalPosition = tr.LocalPosition with { Y = float.Lerp(_from.Y, To.Y, e) };
                break;
            case TweenKind.Scale:
                tr.LocalScale = Vector3.Lerp(_from, To, e);
                break;
            case TweenKind.Rotate:
                tr.EulerAngles = Vector3.Lerp(_from, To, e);
                break;
            case TweenKind.RotateLocal:
                tr.LocalEulerAngles = Vector3.Lerp(_from, To, e);
                break;
            case TweenKind.Color:
                if (Graphic is not null)
                {
                    Graphic.Color = Color.Lerp(_fromColor, ToColor, e);
                }

                break;
        }
    }

    internal TweenManager Manager => _manager;
}
