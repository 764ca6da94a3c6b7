using Kesh.Platform.Resources;
using Kesh.Platform.Scene;

namespace Kesh.Platform.UI;

/// <summary>Something drawn in the object's rectangle; it takes hits unless <see cref="RaycastTarget"/> is off.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Added to the tinted colour when drawn (frame animations use it to flash).</summary>
    public Color ColorOffset { get; set; } = Color.Clear;

    public bool RaycastTarget { get; set; } = true;
}

public enum FillMethod
{
    None,
    Radial360,
    Horizontal,
    Vertical,
}

/// <summary>A sprite drawn tinted, optionally filled radially (a countdown ring) or along an axis.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    public FillMethod FillMethod { get; set; }

    /// <summary>0..1: how much of the image shows with a fill method.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = Math.Clamp(value, 0f, 1f);
    }

    public bool FillClockwise { get; set; } = true;

    public bool PreserveAspect { get; set; }

    /// <summary>
    /// Non-zero when images of this group share one outline and are opaque inside it. Drawn whole and at
    /// full opacity, such an image hides an earlier image of its group at exactly its place and size,
    /// together with everything drawn inside that one, so a renderer may skip what it hides: a card's
    /// back hides its face, and the top card of a pile the cards beneath.
    /// </summary>
    public int CoverGroup { get; set; }

    /// <summary>True when this image, as it is now, hides what lies under it within its group's outline.</summary>
    public bool CoversWhole =>
        CoverGroup != 0 && IsActiveAndEnabled && Sprite is not null && Color.A >= 1f
        && (FillMethod == FillMethod.None || FillAmount >= 1f);

    private float _fill = 1f;
}

/// <summary>A whole texture drawn in the rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }
}

public enum TextAlignment
{
    Center,
    Left,
    Right,
}

/// <summary>
/// Text in the bundled font. With <see cref="RichText"/> on, the forms &lt;b&gt;, &lt;#rrggbb&gt;…&lt;/color&gt;
/// and &lt;align=left|right&gt;…&lt;/align&gt; are read as mark-up; text from players is set with it off.
/// </summary>
public sealed class Label : Graphic
{
    public Label() => RaycastTarget = false;

    public string Text { get; set; } = string.Empty;

    public float FontSize { get; set; } = 28f;

    public TextAlignment Alignment { get; set; }

    public bool Bold { get; set; }

    public bool RichText { get; set; } = true;

    public bool WordWrap { get; set; } = true;

    private string? _parsedText;
    private bool _parsedMarkup;
    // Room made with the label for the few runs most texts have, so a label first drawn mid-round parses
    // its text without growing the list in that frame.
    private readonly List<TextRun> _runs = new(4);

    /// <summary>The text split into styled runs; parsed again only when the text changes.</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            if (!ReferenceEquals(_parsedText, Text) || _parsedMarkup != RichText)
            {
                _runs.Clear();
                UI.RichText.Parse(Text, RichText, _runs);
                _parsedText = Text;
                _parsedMarkup = RichText;
            }

            return _runs;
        }
    }
}
