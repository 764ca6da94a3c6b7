using Kesh.Platform.Scene;
using Kesh.Platform.UI;

namespace Kesh.Platform.Tweens;

/// <summary>Runs every tween of a world once per frame, after the components' updates.</summary>
public sealed class TweenManager
{
    private readonly World _world;
    private readonly List<Tween> _tweens = [];

    // Ended tweens, handed out again: a table lays and draws cards all round long, each a handful of tweens.
    private readonly Stack<Tween> _free = new();

    internal TweenManager(World world) => _world = world;

    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in _tweens)
            {
                if (t.IsActive)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>
    /// Makes sure <paramref name="count"/> tweens wait to be handed out, so that a burst of them (a deal)
    /// finds them made in advance rather than in its frames.
    /// </summary>
    public void Reserve(int count)
    {
        while (_free.Count < count)
        {
            _free.Push(new Tween(this));
        }
    }

    internal Tween Rent(TweenKind kind, SceneObject target, Graphic? graphic, float duration)
    {
        var tween = _free.Count > 0 ? _free.Pop() : new Tween(this);
        tween.Reset(kind, target, graphic, duration);
        tween.CreatedFrame = _world.FrameCount;
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>Stops every tween of the object; with <paramref name="complete"/>, each jumps to its end first.</summary>
    public void Kill(SceneObject target, bool complete = false)
    {
        // Completion actions may start new tweens on the same object: walk a fixed count.
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t.Target == target && t.IsActive)
            {
                t.Kill(complete);
            }
        }
    }

    public bool IsTweening(SceneObject target)
    {
        foreach (var t in _tweens)
        {
            if (t.Target == target && t.IsActive)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The scale the object is growing or shrinking to, when a scale tween of it is running (past its delay).</summary>
    public bool TryGetScaleTarget(SceneObject target, out System.Numerics.Vector3 to)
    {
        // The last one started wins, as it does on screen.
        for (var i = _tweens.Count - 1; i >= 0; i--)
        {
            var t = _tweens[i];
            if (t.Target == target && t.IsRunning && t.Kind == TweenKind.Scale)
            {
                to = t.To;
                return true;
            }
        }

        to = default;
        return false;
    }

    internal void KillTarget(SceneObject target) => Kill(target);

    internal void Run(float dt, float unscaledDt)
    {
        var frame = _world.FrameCount;
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            // A tween made during this frame starts counting on the next one.
            if (t.CreatedFrame != frame)
            {
                t.Advance(t.IgnoresTimeScale ? unscaledDt : dt);
            }
        }

        // Ended tweens leave the list in one pass and wait to be handed out again.
        var kept = 0;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive)
            {
                _tweens[kept++] = t;
            }
            else
            {
                t.Release();
                _free.Push(t);
            }
        }

        _tweens.RemoveRange(kept, _tweens.Count - kept);
    }
}
