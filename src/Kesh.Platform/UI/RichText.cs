/*
 * Turns label text into a flat list of styled runs, and can also escape text for use inside
 * mark-up or strip the mark-up out. Parse makes one pass over the characters, gathering text in a
 * buffer and closing a run whenever a line break or a recognised tag is met. TryTag only
 * classifies what stands between the angle brackets; Parse then applies it to the styles in force.
 * Those styles live in locals of one call, so nothing carries over from one text to the next.
 */
using System.Text;

namespace Kesh.Platform.UI;

/// <summary>A stretch of text drawn in one style.</summary>
public readonly record struct TextRun(string Text, bool Bold, Color? Color, TextAlignment? Alignment, bool LineBreak);

/// <summary>
/// Reads the label mark-up: &lt;b&gt;, &lt;#rrggbb&gt; or &lt;color=#rrggbb&gt; up to &lt;/color&gt;, &lt;align=…&gt; up to
/// &lt;/align&gt;, and &lt;lt&gt; for a literal '&lt;'. Anything else is text.
/// </summary>
public static class RichText
{
    /// <summary>
    /// <paramref name="text"/> made safe to put inside mark-up: every '&lt;' becomes &lt;lt&gt;, so no tag can
    /// start in it and it reads on screen exactly as given.
    /// </summary>
    public static string Escape(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // Only '<' needs replacing, because the parser gives '>' a meaning only after one: "a<b>"
        // becomes "a<lt>b>". The result suits parsing with mark-up on; with it off, "<lt>" would
        // show literally.
        return text.Contains('<', StringComparison.Ordinal) ? text.Replace("<", "<lt>", StringComparison.Ordinal) : text;
    }

    public static List<TextRun> Parse(string text, bool markup = true)
    {
        var runs = new List<TextRun>();
        Parse(text, markup, runs);
        return runs;
    }

    /// <summary>
    /// Appends to the list without clearing it, so a caller that reuses a list empties it first, as
    /// Label.Runs does.
    /// </summary>
    public static void Parse(string text, bool markup, List<TextRun> runs)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(runs);
        // Most labels are one plain line, and their text changes as play goes on: they are their own run.
        if (text.AsSpan().IndexOfAny(markup ? "<\n" : "\n") < 0)
        {
            // Empty text adds no run, so callers must accept an empty list.
            if (text.Length > 0)
            {
                runs.Add(new TextRun(text, false, null, null, false));
            }

            return;
        }

        // Bold is a depth and the other styles are stacks, so tags nest: in "<b>a<b>b</b>c</b>"
        // the c is still bold, and closing a colour brings back the one around it.
        var bold = 0;
        var colors = new Stack<Color>();
        var aligns = new Stack<TextAlignment>();
        var sb = new StringBuilder();

        // Reads the styles at the moment of the call, so it must run before a tag changes them.
        // Adjacent tags leave no empty runs, but a line break is kept even with no text: "a\n\nb"
        // gives "a" with a break, "" with a break, then "b".
        void Flush(bool lineBreak)
        {
            if (sb.Length > 0 || lineBreak)
            {
                runs.Add(new TextRun(sb.ToString(), bold > 0, colors.Count > 0 ? colors.Peek() : null,
                    aligns.Count > 0 ? aligns.Peek() : null, lineBreak));
                sb.Clear();
            }
        }

        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (ch == '\n')
            {
                Flush(lineBreak: true);
                i++;
                continue;
            }

            if (markup && ch == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    // Handled without a flush, so the literal '<' stays in the surrounding run:
                    // "1<lt>2" is the single run "1<2".
                    if (tag.Equals("lt", StringComparison.OrdinalIgnoreCase))
                    {
                        sb.Append('<');
                        i = close + 1;
                        continue;
                    }

                    if (TryTag(tag, out var kind, out var color, out var align))
                    {
                        Flush(lineBreak: false);
                        switch (kind)
                        {
                            case TagKind.BoldOn: bold++; break;
                            // A closing tag with nothing open is swallowed; without the floor at
                            // zero, "</b><b>x" would not come out bold.
                            case TagKind.BoldOff: bold = Math.Max(0, bold - 1); break;
                            case TagKind.ColorOn: colors.Push(color); break;
                            case TagKind.ColorOff: colors.TryPop(out _); break;
                            case TagKind.AlignOn: aligns.Push(align); break;
                            case TagKind.AlignOff: aligns.TryPop(out _); break;
                        }

                        i = close + 1;
                        continue;
                    }
                }
            }

            // An unclosed or unknown tag also lands here. Only its '<' is taken as text, so a real
            // tag further on is still found: in "a < b <b>c" the c is bold.
            sb.Append(ch);
            i++;
        }

        Flush(lineBreak: false);
    }

    /// <summary>The text with mark-up removed, as it reads on screen.</summary>
    public static string Plain(string text)
    {
        var sb = new StringBuilder();
        foreach (var r in Parse(text))
        {
            sb.Append(r.Text);
            // Runs hold the break as a flag, not as a character, so it has to be put back here.
            if (r.LineBreak)
            {
                sb.Append('\n');
            }
        }

        return sb.ToString();
    }

    private enum TagKind
    {
        BoldOn,
        BoldOff,
        ColorOn,
        ColorOff,
        AlignOn,
        AlignOff,
    }

    /// <summary>
    /// False tells Parse to keep the brackets as text; color and align mean something only for the
    /// matching kind.
    /// </summary>
    private static bool TryTag(ReadOnlySpan<char> tag, out TagKind kind, out Color color, out TextAlignment align)
    {
        color = default;
        align = default;
        kind = default;
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.BoldOn;
            return true;
        }

        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.BoldOff;
            return true;
        }

        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.ColorOff;
            return true;
        }

        if (tag.Equals("/align", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.AlignOff;
            return true;
        }

        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            // Leaves just the value, so both colour forms go through the same hex check below.
            // "color=red" has no '#', is refused and stays visible as text.
            tag = tag[6..].Trim('"');
        }

        // The length test guards the index against "<>" and "<color=>", where the tag is empty.
        if (tag.Length > 0 && tag[0] == '#' && Color.TryParseHex(tag, out color))
        {
            kind = TagKind.ColorOn;
            return true;
        }

        if (tag.StartsWith("align=", StringComparison.OrdinalIgnoreCase))
        {
            var v = tag[6..].Trim('"');
            if (v.Equals("left", StringComparison.OrdinalIgnoreCase))
            {
                align = TextAlignment.Left;
            }
            else if (v.Equals("right", StringComparison.OrdinalIgnoreCase))
            {
                align = TextAlignment.Right;
            }
            else if (v.Equals("center", StringComparison.OrdinalIgnoreCase))
            {
                align = TextAlignment.Center;
            }
            else
            {
                return false;
            }

            kind = TagKind.AlignOn;
            return true;
        }

        return false;
    }
}
