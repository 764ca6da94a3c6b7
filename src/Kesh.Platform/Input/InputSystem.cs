using System.Numerics;
using Kesh.Platform.Scene;
using Kesh.Platform.UI;

namespace Kesh.Platform.Input;

/// <summary>
/// Input for one world. The host queues what the user did; each frame begins by routing it: presses,
/// releases and taps to the topmost active element that takes hits, drags to the pressed scroll view,
/// typed text to the focused field, and the back key (Escape) to whoever asks this frame.
/// </summary>
public sealed class InputSystem
{
    /// <summary>Pointer travel, in canvas units, after which a press becomes a drag and no longer taps.</summary>
    public const float DragThreshold = 8f;

    /// <summary>Seconds within which a second press at the same place is the rest of a double click.</summary>
    public const double DoubleClickSeconds = 0.4;

    private SceneObject? _lastClicked;
    private Vector2 _lastClickAt;
    private double _lastClickTime = double.NegativeInfinity;
    private readonly bool[] _keysThisFrame = new bool[(int)Key.Count];

    private readonly World _world;
    private readonly List<Queued> _queue = [];
    private readonly List<Queued> _processing = [];
    private readonly PointerEvent _event = new();
    private SceneObject? _pressTarget;
    private SceneObject? _dragTarget;
    private bool _backThisFrame;

    internal InputSystem(World world) => _world = world;

    private enum Kind
    {
        Down,
        Move,
        Up,
        Back,
        Text,
        Backspace,
        Submit,
        Key,
        SelectAll,
    }

    private readonly record struct Queued(Kind Kind, Vector2 Position, string? Text, Key Key = Key.Count);

    /// <summary>The pointer, in canvas units from the centre, y up.</summary>
    public Vector2 PointerPosition { get; private set; } = new(float.NaN, float.NaN);

    public bool IsPointerDown { get; private set; }

    public ITextReceiver? FocusedReceiver { get; private set; }

    /// <summary>True during the frame in which the back key was pressed.</summary>
    public bool GetBackKeyDown() => _backThisFrame;

    /// <summary>
    /// True during the frame in which <paramref name="key"/> was pressed. Letter keys belong to a focused
    /// text field while one has the focus, so they are not reported then.
    /// </summary>
    public bool GetKeyDown(Key key) =>
        key is >= 0 and < Key.Count && _keysThisFrame[(int)key] && (FocusedReceiver is null || key < Key.D);

    /// <summary>Converts a point of the 1280x720 canvas (top-left origin, y down) to canvas units from the centre, y up.</summary>
    public static Vector2 FromCanvasPixels(Vector2 p) => new(p.X - (World.CanvasWidth / 2f), (World.CanvasHeight / 2f) - p.Y);

    public static Vector2 ToCanvasPixels(Vector2 p) => new(p.X + (World.CanvasWidth / 2f), (World.CanvasHeight / 2f) - p.Y);

    // Host side: positions in canvas pixels (top-left origin).
    public void PointerDown(Vector2 canvasPixels) => _queue.Add(new Queued(Kind.Down, FromCanvasPixels(canvasPixels), null));

    public void PointerMove(Vector2 canvasPixels) => _queue.Add(new Queued(Kind.Move, FromCanvasPixels(canvasPixels), null));

    public void PointerUp(Vector2 canvasPixels) => _queue.Add(new Queued(Kind.Up, FromCanvasPixels(canvasPixels), null));

    public void PressBack() => _queue.Add(new Queued(Kind.Back, default, null));

    public void TypeText(string text)
    {
        if (!string.IsNullOrEmpty(text))
        {
            _queue.Add(new Queued(Kind.Text, default, text));
        }
    }

    public void PressBackspace() => _queue.Add(new Queued(Kind.Backspace, default, null));

    public void PressEnter() => _queue.Add(new Queued(Kind.Submit, default, null));

    /// <summary>Ctrl+A, for the focused field.</summary>
    public void SelectAll() => _queue.Add(new Queued(Kind.SelectAll, default, null));

    /// <summary>A key the game may act on (play by keyboard); Enter also goes to a focused field as <see cref="PressEnter"/>.</summary>
    public void PressKey(Key key) => _queue.Add(new Queued(Kind.Key, default, null, key));

    /// <summary>Presses and releases at one point of the canvas (pixels, top-left origin).</summary>
    public void Tap(Vector2 canvasPixels)
    {
        PointerDown(canvasPixels);
        PointerUp(canvasPixels);
    }

    public void Focus(ITextReceiver? receiver)
    {
        if (FocusedReceiver == receiver)
        {
            return;
        }

        var old = FocusedReceiver;
        FocusedReceiver = receiver;
        old?.OnBlur();
        receiver?.OnFocus();
    }

    internal void BeginFrame()
    {
        _backThisFrame = false;
        Array.Clear(_keysThisFrame);
        if (_queue.Count == 0)
        {
            return;
        }

        _processing.AddRange(_queue);
        _queue.Clear();
        foreach (var q in _processing)
        {
            Dispatch(q);
        }

        _processing.Clear();
    }

    private void Dispatch(Queued q)
    {
        switch (q.Kind)
        {
            case Kind.Down:
                Down(q.Position);
                break;
            case Kind.Move:
                Move(q.Position);
                break;
            case Kind.Up:
                Up(q.Position);
                break;
            case Kind.Back:
                _backThisFrame = true;
                break;
            case Kind.Text:
                FocusedReceiver?.OnText(q.Text!);
                break;
            case Kind.Backspace:
                FocusedReceiver?.OnBackspace();
                break;
            case Kind.Submit:
                FocusedReceiver?.OnSubmit();
                break;
            case Kind.Key:
                _keysThisFrame[(int)q.Key] = true;
                FocusedReceiver?.OnKey(q.Key);
                break;
            case Kind.SelectAll:
                FocusedReceiver?.OnSelectAll();
                break;
        }
    }

    private void Down(Vector2 p)
    {
        PointerPosition = p;
        IsPointerDown = true;
        var hit = HitTest(p);
        _pressTarget = HandlerOf<IPointerDownHandler, IPointerUpHandler, IPointerClickHandler>(hit);
        if (IsRestOfDoubleClick(p, _pressTarget))
        {
            // The control clicked first has gone and something new stands under the pointer: the second
            // click of a double click was meant for the control that is gone, not for its replacement.
            _pressTarget = null;
            hit = null;
        }

        _dragTarget = HandlerOf<IDragHandler, IDragHandler, IDragHandler>(hit);
        _event.Position = p;
        _event.PressPosition = p;
        _event.Delta = Vector2.Zero;
        _event.PressTarget = _pressTarget;
        _event.Dragging = false;

        if (FocusedReceiver is Component focused && (hit is null || !IsSelfOrAncestor(focused.SceneObject, hit)))
        {
            Focus(null);
        }

        if (_pressTarget is not null)
        {
            Send<IPointerDownHandler>(_pressTarget, static (h, e) => h.OnPointerDown(e));
        }
    }

    private void Move(Vector2 p)
    {
        var delta = p - PointerPosition;
        PointerPosition = p;
        if (!IsPointerDown)
        {
            return;
        }

        _event.Position = p;
        _event.Delta = delta;
        if (!_event.Dragging && _dragTarget is not null && Vector2.Distance(p, _event.PressPosition) >= DragThreshold)
        {
            _event.Dragging = true;
            Send<IDragHandler>(_dragTarget, static (h, e) => h.OnBeginDrag(e));
        }

        if (_event.Dragging && _dragTarget is not null)
        {
            Send<IDragHandler>(_dragTarget, static (h, e) => h.OnDrag(e));
        }
    }

    private void Up(Vector2 p)
    {
        if (p != PointerPosition)
        {
            Move(p);
        }

        PointerPosition = p;
        IsPointerDown = false;
        _event.Position = p;
        var pressed = _pressTarget;
        var dragging = _event.Dragging;
        _pressTarget = null;
        if (dragging && _dragTarget is not null)
        {
            Send<IDragHandler>(_dragTarget, static (h, e) => h.OnEndDrag(e));
        }

        _dragTarget = null;
        _event.Dragging = false;
        if (pressed is null)
        {
            return;
        }

        Send<IPointerUpHandler>(pressed, static (h, e) => h.OnPointerUp(e));
        if (!dragging && !pressed.IsDestroyed
            && HandlerOf<IPointerDownHandler, IPointerUpHandler, IPointerClickHandler>(HitTest(p)) == pressed)
        {
            _lastClicked = pressed;
            _lastClickAt = p;
            _lastClickTime = _world.RealTimeSinceStartup;
            Send<IPointerClickHandler>(pressed, static (h, e) => h.OnPointerClick(e));
        }
    }

    private bool IsRestOfDoubleClick(Vector2 p, SceneObject? target) =>
        _lastClicked is { } last && target is not null && target != last
        && (last.IsDestroyed || !last.ActiveInHierarchy)
        && _world.RealTimeSinceStartup - _lastClickTime < DoubleClickSeconds
        && Vector2.Distance(p, _lastClickAt) < DragThreshold;

    private void Send<T>(SceneObject target, Action<T, PointerEvent> call) where T : class
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy)
        {
            return;
        }

        // Handlers may add or remove components: walk a copy.
        var comps = target.Components.ToArray();
        foreach (var c in comps)
        {
            if (c is T h && c.IsActiveAndEnabled)
            {
                call(h, _event);
            }
        }
    }

    private static bool IsSelfOrAncestor(SceneObject candidate, SceneObject of)
    {
        for (var o = of; o is not null; o = o.Parent)
        {
            if (o == candidate)
            {
                return true;
            }
        }

        return false;
    }

    private static SceneObject? HandlerOf<T1, T2, T3>(SceneObject? hit)
    {
        for (var o = hit; o is not null; o = o.Parent)
        {
            foreach (var c in o.Components)
            {
                if (c.IsActiveAndEnabled && (c is T1 || c is T2 || c is T3))
                {
                    return o;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// The topmost active object under a point (canvas units from the centre) with a graphic that takes hits.
    /// Objects still scaling in are tested where they will stand, so a click on a dialog's button as the
    /// dialog grows is the click the player aimed; a dialog whose box "dlg" is shrinking away takes no taps.
    /// </summary>
    public SceneObject? HitTest(Vector2 p)
    {
        SceneObject? best = null;
        foreach (var root in _world.RootList)
        {
            HitTest(root, p, ref best);
        }

        return best;
    }

    private void HitTest(SceneObject o, Vector2 p, ref SceneObject? best)
    {
        if (!o.ActiveInHierarchy || IsClosingDialog(o))
        {
            return;
        }

        var clips = false;
        foreach (var c in o.Components)
        {
            if (c is Graphic { RaycastTarget: true } g && g.IsActiveAndEnabled && SettledContains(o, p))
            {
                best = o;
            }

            clips |= c is ScrollView && c.IsActiveAndEnabled;
        }

        // A scroll view shows its content only inside itself, so what is scrolled out of sight takes no taps.
        if (clips && !SettledContains(o, p))
        {
            return;
        }

        foreach (var child in o.Children)
        {
            HitTest(child, p, ref best);
        }
    }

    private bool IsClosingDialog(SceneObject o)
    {
        foreach (var child in o.Children)
        {
            if (child.Name == "dlg")
            {
                return _world.Tweens.TryGetScaleTarget(child, out var to) && to == Vector3.Zero;
            }
        }

        return false;
    }

    private bool SettledContains(SceneObject o, Vector2 p)
    {
        var m = Matrix4x4.Identity;
        for (var t = o; t is not null; t = t.Parent)
        {
            var tr = t.Transform;
            var scale = _world.Tweens.TryGetScaleTarget(t, out var to) ? to : tr.LocalScale;
            m *= Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(tr.LocalRotation) * Matrix4x4.CreateTranslation(tr.LocalPosition);
        }

        return Contains(m, o.Size, p);
    }

    /// <summary>Whether a point (canvas units from the centre) lies inside the object's rectangle as drawn.</summary>
    public static bool Contains(SceneObject o, Vector2 p)
    {
        ArgumentNullException.ThrowIfNull(o);
        return Contains(o.Transform.LocalToCanvas, o.Size, p);
    }

    private static bool Contains(Matrix4x4 localToCanvas, Vector2 size, Vector2 p)
    {
        if (!Matrix4x4.Invert(localToCanvas, out var inv))
        {
            return false;
        }

        var local = Vector3.Transform(new Vector3(p, 0), inv);
        var half = size / 2f;
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y;
    }
}
