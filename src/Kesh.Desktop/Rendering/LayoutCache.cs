using Kesh.Platform.UI;

namespace Kesh.Desktop.Rendering;

/// <summary>
/// The text layout of each label drawn, and spare ones made at start: a panel shown for the first time
/// mid-round (the results, an ad) takes spares instead of allocating, and the layouts of destroyed labels
/// go back to the spares. A few long spares hold a sentence (an ad's caption, a notice), so a long text
/// does not grow a short spare's buffers in its first frame. Held by label until the label is destroyed, as
/// every label belongs to a scene object that the world keeps until then.
/// </summary>
internal sealed class LayoutCache
{
    private readonly Dictionary<Label, TextLayout> _byLabel;
    private readonly Stack<TextLayout> _spare;
    private readonly Stack<TextLayout> _longSpare;
    private readonly List<Label> _gone = [];
    private readonly int _glyphCapacity;

    /// <param name="spares">Layouts made now, ready for labels first drawn later.</param>
    /// <param name="glyphCapacity">Glyphs each spare holds before it grows: most labels are a few words.</param>
    /// <param name="longSpares">Spares made for long texts, of <paramref name="longCapacity"/> glyphs each.</param>
    /// <param name="longCapacity">Glyphs a long spare holds.</param>
    public LayoutCache(int spares, int glyphCapacity, int longSpares = 0, int longCapacity = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(spares);
        ArgumentOutOfRangeException.ThrowIfNegative(longSpares);
        _longSpare = new Stack<TextLayout>(longSpares);
        for (var i = 0; i < longSpares; i++)
        {
            _longSpare.Push(new TextLayout(Math.Max(longCapacity, glyphCapacity)));
        }

        _glyphCapacity = glyphCapacity;
        _byLabel = new Dictionary<Label, TextLayout>((spares + longSpares) * 2, ReferenceEqualityComparer.Instance);
        _spare = new Stack<TextLayout>(spares + longSpares);
        _gone.Capacity = spares + longSpares;
        for (var i = 0; i < spares; i++)
        {
            _spare.Push(new TextLayout(glyphCapacity));
        }
    }

    public int SpareCount => _spare.Count;

    public int LongSpareCount => _longSpare.Count;

    public int Count => _byLabel.Count;

    /// <summary>The label's layout, a spare one (or a new one once the spares run out) when it has none yet.</summary>
    public TextLayout For(Label label)
    {
        if (!_byLabel.TryGetValue(label, out var layout))
        {
            // A text longer than a short spare holds takes a long one; either kind stands in for the other.
            var (first, second) = label.Text.Length > _glyphCapacity ? (_longSpare, _spare) : (_spare, _longSpare);
            layout = first.Count > 0 ? first.Pop() : second.Count > 0 ? second.Pop() : new TextLayout(_glyphCapacity);
            _byLabel.Add(label, layout);
        }

        return layout;
    }

    /// <summary>Gives the layouts of destroyed labels back to the spares; once a frame.</summary>
    public void Reclaim()
    {
        foreach (var (label, _) in _byLabel)
        {
            if (label.IsDestroyed)
            {
                _gone.Add(label);
            }
        }

        for (var i = 0; i < _gone.Count; i++)
        {
            _byLabel.Remove(_gone[i], out var layout);
            layout!.Forget();
            (layout.Capacity > _glyphCapacity ? _longSpare : _spare).Push(layout);
        }

        _gone.Clear();
    }
}
