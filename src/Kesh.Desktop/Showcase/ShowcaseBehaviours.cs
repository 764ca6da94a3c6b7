/*
 * Drives the showcase's live demonstrations with small components that work independently of one
 * another. Their targets come either from properties set by whoever builds the scene or from a
 * component on the same object, and a missing target skips the work that needs it. Some poll or
 * animate in Update, others react to control events or to a repeating timer. The event-driven ones
 * subscribe in OnEnable and unsubscribe in OnDisable, so their controls have to be assigned before
 * they are enabled.
 */
using System.Globalization;
using System.Numerics;
using Kesh.Platform;
using Kesh.Platform.Audio;
using Kesh.Platform.Scene;
using Kesh.Platform.Tweens;
using Kesh.Platform.UI;
using Microsoft.Extensions.Logging;

namespace Kesh.Desktop.Showcase;

/// <summary>Answers the back key: says so on screen and in the log.</summary>
internal sealed partial class BackKeyReporter : Component
{
    /// <summary>
    /// Optional: without a label, presses are still counted and logged.
    /// </summary>
    public Label? Status { get; set; }

    public int Presses { get; private set; }

    protected override void Update(float deltaTime)
    {
        if (!World.Input.GetBackKeyDown())
        {
            return;
        }

        Presses++;
        LogBackKey(World.Log, Presses);
        if (Status is not null)
        {
            // The first press shows no number; the second reads "×2".
            Status.Text = Presses == 1 ? "<b>Back key</b>" : $"<b>Back key</b> ×{Presses}";
            Status.Color = Ui.Accent;
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "back key pressed ({Count})")]
    private static partial void LogBackKey(ILogger logger, int count);
}

/// <summary>Counts the taps of a button into a label.</summary>
internal sealed class TapCounter : Component
{
    /// <summary>
    /// Survives disabling and enabling again, so the count carries on.
    /// </summary>
    private int _taps;

    /// <summary>
    /// Assign this before OnEnable and leave it until OnDisable has run, because both use the
    /// current value to add and remove the same handler.
    /// </summary>
    public Button? Button { get; set; }

    public Label? Output { get; set; }

    public AudioSource? Sound { get; set; }

    protected override void OnEnable()
    {
        if (Button is not null)
        {
            Button.Click += Count;
        }
    }

    protected override void OnDisable()
    {
        if (Button is not null)
        {
            // Without this, enabling the component again would add a second handler and count each
            // tap twice.
            Button.Click -= Count;
        }
    }

    private void Count()
    {
        _taps++;
        Sound?.Play();
        if (Output is not null)
        {
            Output.Text = string.Create(CultureInfo.InvariantCulture, $"Taps: <b>{_taps}</b>");
        }
    }
}

/// <summary>Shows a toggle's tag and state, and an input field's text once editing ends.</summary>
internal sealed class FormEcho : Component
{
    private static readonly Color FieldIdle = Color.White;
    private static readonly Color FieldFocused = Color.FromHex("#fff4d6");

    public Toggle? Toggle { get; set; }

    public Label? ToggleOutput { get; set; }

    public InputField? Field { get; set; }

    public Image? FieldImage { get; set; }

    public Label? FieldOutput { get; set; }

    protected override void OnEnable()
    {
        if (Toggle is not null)
        {
            Toggle.ValueChanged += ShowToggle;
        }

        if (Field is not null)
        {
            Field.EndEdit += ShowField;
        }
    }

    protected override void OnDisable()
    {
        if (Toggle is not null)
        {
            Toggle.ValueChanged -= ShowToggle;
        }

        if (Field is not null)
        {
            Field.EndEdit -= ShowField;
        }
    }

    protected override void Start()
    {
        if (Toggle is not null)
        {
            // Fills the label with the toggle's initial state, without waiting for its first
            // change.
            ShowToggle(Toggle.IsOn);
        }
    }

    protected override void Update(float deltaTime)
    {
        if (FieldImage is not null && Field is not null)
        {
            // Focus is polled each frame, so the tint follows it without a focus event.
            FieldImage.Color = Field.IsFocused ? FieldFocused : FieldIdle;
        }
    }

    private void ShowToggle(bool on)
    {
        // The state comes from the argument but the tag from the toggle itself, so both references
        // are needed.
        if (ToggleOutput is not null && Toggle is not null)
        {
            ToggleOutput.Text = on ? $"Tag '{Toggle.Tag}': <#7ee081>on</color>" : $"Tag '{Toggle.Tag}': <#f27b7b>off</color>";
        }
    }

    private void ShowField(string text)
    {
        if (FieldOutput is not null)
        {
            // The player's text is shown literally: typing "<b>" must appear as those characters
            // and not act as markup.
            FieldOutput.RichText = false;
            FieldOutput.Text = text.Length == 0 ? "Nothing typed yet" : $"Hello, {text}!";
        }
    }
}

/// <summary>Sweeps an image's fill from empty to full over and over, turning direction each time round.</summary>
internal sealed class FillSweep : Component
{
    /// <summary>
    /// Fraction of the current sweep completed, not seconds.
    /// </summary>
    private float _t;

    /// <summary>
    /// Seconds per sweep. It divides the frame time, so it must stay above zero; at 3, a frame of
    /// 0.03 s advances the fill by 0.01.
    /// </summary>
    public float Period { get; set; } = 3f;

    protected override void Update(float deltaTime)
    {
        var image = GetComponent<Image>();
        if (image is null)
        {
            return;
        }

        _t += deltaTime / Period;
        if (_t >= 1f)
        {
            // Subtracting 1 instead of resetting to 0 keeps the overshoot: 1.02 continues from
            // 0.02, so the rhythm does not drift. The direction flips at the same moment, when the
            // fill drops back to nearly empty.
            _t -= 1f;
            image.FillClockwise = !image.FillClockwise;
        }

        image.FillAmount = _t;
    }
}

/// <summary>Pulses a frame animation's colour multiplier and flashes its offset now and then.</summary>
internal sealed class AnimationTint : Component
{
    private static readonly Color Warm = Color.FromHex("#ffd36b");
    private static readonly Color Cool = Color.FromHex("#7fd8ff");
    private float _t;

    protected override void Update(float deltaTime)
    {
        var animation = GetComponent<FrameAnimation>();
        if (animation is null)
        {
            return;
        }

        _t += deltaTime;
        // Moves the sine from -1..1 into 0..1 for the blend. It starts halfway between the colours
        // and repeats about every 3.9 seconds.
        var mix = 0.5f + (0.5f * MathF.Sin(_t * 1.6f));
        animation.ColorMultiplier = Color.Lerp(Warm, Cool, mix);
        // A short white flash every two seconds shows the offset at work.
        var phase = _t % 2f;
        // Falls from 1 to 0 over the first quarter second of each cycle, then stays 0. At phase
        // 0.125 it is 0.5, which adds 0.4 to each colour channel and leaves alpha alone.
        var flash = phase < 0.25f ? 1f - (phase / 0.25f) : 0f;
        animation.ColorOffset = new Color(flash * 0.8f, flash * 0.8f, flash * 0.8f, 0f);
    }
}

/// <summary>Punches the object's scale every so often and counts the completions into a label.</summary>
internal sealed class PunchLoop : Component
{
    private int _done;

    public Label? Output { get; set; }

    /// <summary>
    /// The 1.6 interval is longer than the 0.7 punch, so each punch can finish and be counted
    /// before the next one starts.
    /// </summary>
    protected override void Start() => InvokeRepeating(Punch, 0.5f, 1.6f);

    private void Punch() =>
        Transform.PunchScale(new Vector3(0.35f, 0.35f, 0), 0.7f, vibrato: 6, elasticity: 0.6f).OnComplete(Completed);

    /// <summary>
    /// Runs from the tween's completion callback, so the label counts finished punches, not started
    /// ones.
    /// </summary>
    private void Completed()
    {
        _done++;
        if (Output is not null)
        {
            Output.Text = string.Create(CultureInfo.InvariantCulture, $"punch ×{_done}");
        }
    }
}
