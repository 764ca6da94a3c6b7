using System.Globalization;
using System.Text;

namespace Kesh.Rooms;

/// <summary>
/// What a player's name may be, wherever it is shown: plain text of at most <see cref="MaxLength"/>
/// characters, no control characters (line breaks, NUL, terminal escapes), no direction marks, overrides
/// or isolates, no blanks at either end and no runs of blanks. The game cleans what the player types with
/// <see cref="Clean"/>; the server refuses a nickname that <see cref="IsValid"/> rejects.
/// </summary>
public static class PlayerNameRule
{
    /// <summary>Characters as the player sees them (text elements), so an accented letter or an emoji counts once.</summary>
    public const int MaxLength = 16;

    /// <summary>The name a client uses when the player's own cleans to nothing.</summary>
    public const string Fallback = "Guest";

    /// <summary>
    /// The name a player meant: surrounding blanks gone, inner runs of blanks made one space, no control,
    /// direction or unpaired surrogate characters, at most <see cref="MaxLength"/> characters. Empty when
    /// nothing is left.
    /// </summary>
    public static string Clean(string? typed)
    {
        if (string.IsNullOrEmpty(typed))
        {
            return string.Empty;
        }

        var sb = new StringBuilder(typed.Length);
        var pendingSpace = false;
        for (var i = 0; i < typed.Length; i++)
        {
            var ch = typed[i];
            if (char.IsWhiteSpace(ch))
            {
                pendingSpace = sb.Length > 0;
                continue;
            }

            var paired = char.IsHighSurrogate(ch) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]);
            if (char.IsControl(ch) || IsDirectionMark(ch) || (char.IsSurrogate(ch) && !paired))
            {
                continue;
            }

            if (pendingSpace)
            {
                sb.Append(' ');
                pendingSpace = false;
            }

            sb.Append(ch);
            if (paired)
            {
                sb.Append(typed[++i]);
            }
        }

        var name = sb.ToString();
        var info = new StringInfo(name);
        return info.LengthInTextElements <= MaxLength ? name : info.SubstringByTextElements(0, MaxLength).TrimEnd();
    }

    /// <summary>Whether a name is already clean and not empty: what the server accepts as a nickname.</summary>
    public static bool IsValid(string? name) => !string.IsNullOrEmpty(name) && string.Equals(Clean(name), name, StringComparison.Ordinal);

    // Marks, embeddings, overrides and isolates can make a name read as something else; letters of any script stay.
    private static bool IsDirectionMark(char ch) =>
        ch is '\u061C' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');
}
