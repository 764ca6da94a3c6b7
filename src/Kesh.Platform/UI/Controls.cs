using System.Globalization;
using System.Numerics;
using System.Text;
using Kesh.Platform.Input;
using Kesh.Platform.Resources;
using Kesh.Platform.Scene;

namespace Kesh.Platform.UI;

/// <summary>A tappable control; the tap is a press and a release on the same object.</summary>
public sealed class Button : Component, IPointerClickHandler
{
    public bool Interactable { get; set; } = true;

    public event Action Click = static () => { };

    public void OnPointerClick(PointerEvent e)
    {
        if (Interactable && IsActiveAndEnabled)
        {
            Click();
        }
    }

    /// <summary>Acts as if tapped (keyboard shortcuts, tests).</summary>
    public void SimulateClick()
    {
        if (Interactable && IsActiveAndEnabled)
        {
            Click();
        }
    }
}

/// <summary>Keeps at most one toggle of a set on.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = [];

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t))
        {
            _toggles.Add(t);
        }
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void TurnedOn(Toggle on)
    {
        foreach (var t in _toggles)
        {
            if (t != on && t.IsOn)
            {
                t.IsOn = false;
            }
        }
    }

    public Toggle? ActiveToggle
    {
        get
        {
            foreach (var t in _toggles)
            {
                if (t.IsOn)
                {
                    return t;
                }
            }

            return null;
        }
    }
}

/// <summary>An on/off control with a tag; the check mark shows while on.</summary>
public sealed class Toggle : Component, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public bool Interactable { get; set; } = true;

    /// <summary>Shown while on (hidden while off).</summary>
    public SceneObject? Checkmark { get; set; }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
        }
    }

    /// <summary>The toggle's tag (its object's tag).</summary>
    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    public event Action<bool> ValueChanged = static _ => { };

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value)
            {
                return;
            }

            _isOn = value;
            Checkmark?.SetActive(value);
            if (value)
            {
                _group?.TurnedOn(this);
            }

            ValueChanged(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        Checkmark?.SetActive(value);
        if (value)
        {
            _group?.TurnedOn(this);
        }
    }

    protected override void Awake() => Checkmark?.SetActive(_isOn);

    public void OnPointerClick(PointerEvent e)
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return;
        }

        if (_isOn && _group is not null && !_group.AllowSwitchOff)
        {
            return;
        }

        IsOn = !_isOn;
    }

    protected override void OnDestroy() => _group?.Unregister(this);
}

/// <summary>
/// A one-line text field: tap to focus, type, Enter or a tap elsewhere ends the edit. The limit counts
/// what a reader sees as characters (an emoji or a letter with its accents is one).
/// </summary>
public sealed class InputField : Component, IPointerClickHandler, ITextReceiver
{
    private string _text = string.Empty;

    public string Text
    {
        get => _text;
        set
        {
            var v = Clip(Sanitize(value ?? string.Empty));
            if (v == _text)
            {
                return;
            }

            _text = v;
            Refresh();
            ValueChanged(_text);
        }
    }

    /// <summary>0 for none.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Which typed characters the field takes, beyond what the fonts can draw; every one when unset.</summary>
    public Func<Rune, bool>? Accepts { get; set; }

    /// <summary>Typed characters were left out (the argument holds each once): undrawable, or not accepted.</summary>
    public event Action<string> Refused = static _ => { };

    public bool Interactable { get; set; } = true;

    /// <summary>Shows the text (drawn with mark-up off).</summary>
    public Label? TextLabel { get; set; }

    /// <summary>Shown while the field is empty.</summary>
    public SceneObject? Placeholder { get; set; }

    /// <summary>Shown while the field has the focus (a frame around it), so the player sees where typing goes.</summary>
    public SceneObject? FocusMark { get; set; }

    /// <summary>Shown while the whole text is selected.</summary>
    public SceneObject? SelectionMark { get; set; }

    /// <summary>A click that focuses the field selects its text, so a name given by the game is typed over, not added to.</summary>
    public bool SelectAllOnFocus { get; set; }

    public bool IsAllSelected { get; private set; }

    /// <summary>The caret drawn after the text while the field has the focus; it blinks at this half-period.</summary>
    public const string Caret = "|";

    public const double CaretBlinkSeconds = 0.53;

    private bool _caretShown;
    private double _focusedAt;

    public bool IsFocused => World.Input.FocusedReceiver == this;

    public event Action<string> ValueChanged = static _ => { };

    public event Action<string> EndEdit = static _ => { };

    /// <summary>Enter was pressed in the field (after the edit has ended, so a handler may focus it again).</summary>
    public event Action<string> Submitted = static _ => { };

    public void Focus()
    {
        if (Interactable && IsActiveAndEnabled)
        {
            World.Input.Focus(this);
        }
    }

    public void Blur()
    {
        if (IsFocused)
        {
            World.Input.Focus(null);
        }
    }

    public void OnPointerClick(PointerEvent e)
    {
        var wasFocused = IsFocused;
        Focus();
        if (!wasFocused && IsFocused && SelectAllOnFocus)
        {
            SelectAll();
        }
    }

    public void SelectAll()
    {
        IsAllSelected = _text.Length > 0;
        Refresh();
    }

    void ITextReceiver.OnFocus()
    {
        _focusedAt = World.RealTimeSinceStartup;
        Refresh();
    }

    void ITextReceiver.OnSelectAll() => SelectAll();

    void ITextReceiver.OnKey(Key key)
    {
        if (IsAllSelected && key is Key.Left or Key.Right or Key.Up or Key.Down)
        {
            IsAllSelected = false;
            Refresh();
        }
    }

    void ITextReceiver.OnText(string text)
    {
        if (IsAllSelected)
        {
            IsAllSelected = false;
            _text = string.Empty;
        }

        var refused = World.Glyphs.Undrawable(text);
        if (Accepts is { } accepts)
        {
            foreach (var rune in text.EnumerateRunes())
            {
                if (!accepts(rune) && refused.IndexOf(rune.ToString(), StringComparison.Ordinal) < 0)
                {
                    refused += rune.ToString();
                }
            }
        }

        if (refused.Length == 0)
        {
            Text = _text + text;
            return;
        }

        // Keep what can be taken; say what could not. The joiners and selectors that bound a refused
        // character to its neighbours go with it, or they would stay behind in the text unseen.
        var kept = new StringBuilder(text.Length);
        var previousRefused = false;
        foreach (var rune in text.EnumerateRunes())
        {
            var isRefused = refused.IndexOf(rune.ToString(), StringComparison.Ordinal) >= 0
                || (previousRefused && rune.Value is 0x200D or 0xFE0F or 0x20E3);
            if (!isRefused)
            {
                kept.Append(rune.ToString());
            }

            previousRefused = isRefused;
        }

        Text = _text + kept;
        Refused(refused);
    }

    void ITextReceiver.OnBackspace()
    {
        if (IsAllSelected)
        {
            IsAllSelected = false;
            Text = string.Empty;
            Refresh();
            return;
        }

        if (_text.Length == 0)
        {
            return;
        }

        var starts = StringInfo.ParseCombiningCharacters(_text);
        Text = _text[..starts[^1]];
    }

    void ITextReceiver.OnSubmit()
    {
        Blur();
        Submitted(_text);
    }

    void ITextReceiver.OnBlur()
    {
        IsAllSelected = false;
        Refresh();
        EndEdit(_text);
    }

    protected override void Awake() => Refresh();

    protected override void OnDisable() => Blur();

    protected override void Update(float deltaTime)
    {
        if (IsFocused && CaretPhase() != _caretShown)
        {
            Refresh();
        }
    }

    // On for the first half-period after focus, so the caret shows at once where typing goes.
    private bool CaretPhase() => ((long)Math.Floor((World.RealTimeSinceStartup - _focusedAt) / CaretBlinkSeconds) & 1) == 0;

    private void Refresh()
    {
        var focused = IsFocused;
        _caretShown = focused && CaretPhase();
        if (TextLabel is not null)
        {
            TextLabel.RichText = false;
            TextLabel.Text = _caretShown && !IsAllSelected ? _text + Caret : _text;
        }

        Placeholder?.SetActive(_text.Length == 0 && !focused);
        FocusMark?.SetActive(focused);
        SelectionMark?.SetActive(focused && IsAllSelected);
    }

    private string Clip(string s)
    {
        if (CharacterLimit <= 0)
        {
            return s;
        }

        var info = new StringInfo(s);
        return info.LengthInTextElements <= CharacterLimit ? s : info.SubstringByTextElements(0, CharacterLimit);
    }

    // A one-line field keeps no control characters (tabs, new lines, escapes).
    private static string Sanitize(string s)
    {
        var clean = true;
        foreach (var ch in s)
        {
            if (char.IsControl(ch))
            {
                clean = false;
                break;
            }
        }

        if (clean)
        {
            return s;
        }

        var sb = new StringBuilder(s.Length);
        foreach (var ch in s)
        {
            if (!char.IsControl(ch))
            {
                sb.Append(ch);
            }
        }

        return sb.ToString();
    }
}

/// <summary>
/// A view over a larger content object that is dragged, and keeps moving with its release velocity,
/// slowing by <see cref="DecelerationRate"/> per second. Normalised position (0,0) is the bottom left.
/// </summary>
public sealed class ScrollView : Component, IDragHandler
{
    private Vector2 _lastDragPosition;
    private bool _dragging;

    public SceneObject? Content { get; set; }

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units per second.</summary>
    public Vector2 Velocity { get; set; }

    public event Action<Vector2> ValueChanged = static _ => { };

    private Vector2 Range
    {
        get
        {
            if (Content is null)
            {
                return Vector2.Zero;
            }

            return Vector2.Max(Vector2.Zero, Content.Size - SceneObject.Size);
        }
    }

    /// <summary>0..1 per axis; y 1 is the top of the content.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content is null)
            {
                return Vector2.Zero;
            }

            var range = Range;
            var p = Content.Transform.LocalPosition;
            // Content centred at rest; moving it left shows its right part, moving it down shows its top.
            var x = range.X <= 0 ? 0 : Math.Clamp(((range.X / 2) - p.X) / range.X, 0, 1);
            var y = range.Y <= 0 ? 0 : Math.Clamp(((range.Y / 2) - p.Y) / range.Y, 0, 1);
            return new Vector2(x, y);
        }
        set
        {
            if (Content is null)
            {
                return;
            }

            var range = Range;
            var v = Vector2.Clamp(value, Vector2.Zero, Vector2.One);
            var p = Content.Transform.LocalPosition;
            Content.Transform.LocalPosition = new Vector3(
                (range.X / 2) - (v.X * range.X),
                (range.Y / 2) - (v.Y * range.Y),
                p.Z);
            ValueChanged(NormalizedPosition);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => NormalizedPosition = NormalizedPosition with { X = value };
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => NormalizedPosition = NormalizedPosition with { Y = value };
    }

    public void OnBeginDrag(PointerEvent e)
    {
        _dragging = true;
        Velocity = Vector2.Zero;
        // Follow the finger from where it went down, not from where the drag was recognised.
        _lastDragPosition = e.PressPosition;
    }

    public void OnDrag(PointerEvent e)
    {
        var delta = e.Position - _lastDragPosition;
        _lastDragPosition = e.Position;
        var dt = Math.Max(World.DeltaTime, 1e-4f);
        MoveBy(delta);
        Velocity = Vector2.Lerp(Velocity, delta / dt, 0.5f);
    }

    public void OnEndDrag(PointerEvent e) => _dragging = false;

    protected override void Update(float deltaTime)
    {
        if (_dragging || !Inertia || Velocity == Vector2.Zero)
        {
            if (!Inertia && !_dragging)
            {
                Velocity = Vector2.Zero;
            }

            return;
        }

        MoveBy(Velocity * deltaTime);
        Velocity *= MathF.Pow(DecelerationRate, deltaTime);
        if (Velocity.LengthSquared() < 1f)
        {
            Velocity = Vector2.Zero;
        }
    }

    private void MoveBy(Vector2 delta)
    {
        if (Content is null)
        {
            return;
        }

        var range = Range;
        var p = Content.Transform.LocalPosition;
        var x = Horizontal ? Math.Clamp(p.X + delta.X, -range.X / 2, range.X / 2) : p.X;
        var y = Vertical ? Math.Clamp(p.Y + delta.Y, -range.Y / 2, range.Y / 2) : p.Y;
        if (x == p.X && y == p.Y)
        {
            Velocity = Vector2.Zero;
            return;
        }

        Content.Transform.LocalPosition = new Vector3(x, y, p.Z);
        ValueChanged(NormalizedPosition);
    }
}

/// <summary>A named sequence of sprites played at a frame rate.</summary>
public sealed class FrameClip
{
    public FrameClip(string name, IReadOnlyList<Sprite> frames, float framesPerSecond = 12f, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(frames);
        Name = name;
        Frames = frames;
        FramesPerSecond = framesPerSecond <= 0 ? 12f : framesPerSecond;
        Loop = loop;
    }

    public string Name { get; }

    public IReadOnlyList<Sprite> Frames { get; }

    public float FramesPerSecond { get; }

    public bool Loop { get; }
}

/// <summary>Plays frame clips on the object's image, tinted with a colour multiplier and offset.</summary>
public sealed class FrameAnimation : Component
{
    private readonly Dictionary<string, FrameClip> _clips = new(StringComparer.Ordinal);
    private float _time;

    public Image? Target { get; set; }

    public FrameClip? Clip { get; private set; }

    public int Frame { get; private set; }

    public bool IsPlaying { get; private set; }

    public Color ColorMultiplier { get; set; } = Color.White;

    public Color ColorOffset { get; set; } = Color.Clear;

    public event Action<FrameClip> Finished = static _ => { };

    public void AddClip(FrameClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _clips[clip.Name] = clip;
    }

    public bool HasClip(string name) => _clips.ContainsKey(name);

    /// <summary>Plays the named clip from a frame; an unknown name stops the animation.</summary>
    public void Play(string clipName, int fromFrame = 0)
    {
        if (!_clips.TryGetValue(clipName, out var clip) || clip.Frames.Count == 0)
        {
            IsPlaying = false;
            return;
        }

        Clip = clip;
        Frame = Math.Clamp(fromFrame, 0, clip.Frames.Count - 1);
        _time = Frame / clip.FramesPerSecond;
        IsPlaying = true;
        Show();
    }

    public void Stop() => IsPlaying = false;

    protected override void Awake() => Target ??= GetComponent<Image>();

    protected override void Update(float deltaTime)
    {
        if (!IsPlaying || Clip is null)
        {
            Show();
            return;
        }

        _time += deltaTime;
        var f = (int)(_time * Clip.FramesPerSecond);
        if (f >= Clip.Frames.Count)
        {
            if (Clip.Loop)
            {
                f %= Clip.Frames.Count;
                _time %= Clip.Frames.Count / Clip.FramesPerSecond;
            }
            else
            {
                f = Clip.Frames.Count - 1;
                IsPlaying = false;
                Frame = f;
                Show();
                Finished(Clip);
                return;
            }
        }

        Frame = f;
        Show();
    }

    private void Show()
    {
        if (Target is null)
        {
            return;
        }

        if (Clip is not null)
        {
            Target.Sprite = Clip.Frames[Frame];
        }

        Target.Color = ColorMultiplier;
        Target.ColorOffset = ColorOffset;
    }
}
