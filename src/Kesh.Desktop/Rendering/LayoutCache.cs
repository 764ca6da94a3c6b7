using Kesh.Platform.UI;

namespace Kesh.Desktop.Rendering;

/// <summary>
/// The text layout of each label drawn, and spare ones made at start: a panel shown for the first time
/// mid-round (the results, an ad) takes spares instead of allocating, and the layouts of destroyed labels
/// go back to the spares. Held by label until the label is destroyed, as every label belongs to a scene
/// object that the world keeps until then.
/// </summary>
internal sealed class LayoutCache
{
    private readonly Dictionary<Label, TextLayout> _byLabel;
    private readonly Stack<TextLayout> _spare;
    private readonly List<Label> _gone = [];
    private readonly int _glyphCapacity;

    /// <param name="spares">Layouts made now, ready for labels first drawn later.</param>
    /// <param name="glyphCapacity">Glyphs each spare holds before it grows: most labels are a few words.</param>
    public LayoutCache(int spares, int glyphCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(spares);
        _glyphCapacity = glyphCapacity;
        _byLabel = new Dictionary<Label, TextLayout>(spares * 2, ReferenceEqualityComparer.Instance);
        _spare = new Stack<TextLayout>(spares);
        _gone.Capacity = spares;
        for (var i = 0; i < spares; i++)
        {
            _spare.Push(new TextLayout(glyphCapacity));
        }
    }

    public int SpareCount => _spare.Count;

    public int Count => _byLabel.Count;

    /// <summary>The label's layout, a spare one (or a new one once the spares run out) when it has none yet.</summary>
    public TextLayout For(Label label)
    {
        if (!_byLabel.TryGetValue(label, out var layout))
        {
            layout = _spare.Count > 0 ? _spare.Pop() : new TextLayout(_glyphCapacity);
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
            _spare.Push(layout);
        }

        _gone.Clear();
    }
}
