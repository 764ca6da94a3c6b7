using System.Globalization;
using System.Text;

namespace Kesh.Platform.UI;

/// <summary>Which characters the host's type can draw; text fields refuse the others rather than store boxes.</summary>
public interface IGlyphCoverage
{
    bool CanDraw(Rune rune);
}

public static class GlyphCoverage
{
    /// <summary>Headless runs draw nothing, so every printable character counts as drawable.</summary>
    public static IGlyphCoverage Printable { get; } = new PrintableGlyphs();

    /// <summary>
    /// True for what is laid out without a picture of its own: joiners, variation selectors and other
    /// format characters the shaper consumes.
    /// </summary>
    public static bool IsInvisibleFormat(Rune rune) =>
        Rune.GetUnicodeCategory(rune) == UnicodeCategory.Format
        || rune.Value is >= 0xFE00 and <= 0xFE0F;

    /// <summary>The characters of <paramref name="text"/> that cannot be drawn, each once, in order; empty when all can.</summary>
    public static string Undrawable(this IGlyphCoverage coverage, string text)
    {
        ArgumentNullException.ThrowIfNull(coverage);
        ArgumentNullException.ThrowIfNull(text);
        StringBuilder? refused = null;
        foreach (var rune in text.EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(rune) && !Rune.IsControl(rune))
            {
                continue;
            }

            if (Rune.IsControl(rune) || (!IsInvisibleFormat(rune) && !coverage.CanDraw(rune)))
            {
                refused ??= new StringBuilder();
                var s = rune.ToString();
                if (refused.ToString().IndexOf(s, StringComparison.Ordinal) < 0)
                {
                    refused.Append(s);
                }
            }
        }

        return refused?.ToString() ?? string.Empty;
    }

    private sealed class PrintableGlyphs : IGlyphCoverage
    {
        public bool CanDraw(Rune rune) =>
            !Rune.IsControl(rune) && Rune.GetUnicodeCategory(rune) is not (UnicodeCategory.OtherNotAssigned
                or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse);
    }
}
