using System.Globalization;
using System.Text;

namespace Kesh.Rooms;

/// <summary>
/// What a player's name may be, wherever it is shown: plain text of at most <see cref="MaxLength"/>
/// characters, no control or format characters (line breaks, NUL, terminal escapes, direction marks,
/// zero-width characters), no more than <see cref="MaxMarksPerCharacter"/> combining marks on one letter,
/// no characters that draw as nothing (fillers, blank patterns) except single spaces between words, and
/// something visible. The game cleans what the player types with <see cref="Clean"/>; the server refuses a
/// nickname that <see cref="IsValid"/> rejects.
/// </summary>
public static class PlayerNameRule
{
    /// <summary>Characters as the player sees them (text elements), so an accented letter or an emoji counts once.</summary>
    public const int MaxLength = 16;

    /// <summary>Enough for pointed Hebrew or stacked Vietnamese accents; more only piles marks over other lines.</summary>
    public const int MaxMarksPerCharacter = 3;

    /// <summary>Joiners in one emoji sequence; the longest the fonts know (a family of four) has three.</summary>
    public const int MaxJoinsPerCharacter = 3;

    private const char ZeroWidthJoiner = '\u200D';

    /// <summary>The name a client uses when the player's own cleans to nothing.</summary>
    public const string Fallback = "Guest";

    /// <summary>
    /// The name a player meant: surrounding blanks gone, inner runs of blanks made one space, no control,
    /// format or unpaired surrogate characters, marks beyond the allowance dropped, at most
    /// <see cref="MaxLength"/> characters. Empty when nothing visible is left.
    /// </summary>
    public static string Clean(string? typed)
    {
        if (string.IsNullOrEmpty(typed))
        {
            return string.Empty;
        }

        var sb = new StringBuilder(typed.Length);
        var pendingSpace = false;
        var marks = 0;
        var joins = 0;
        var lastBase = UnicodeCategory.Control;
        var visible = false;
        for (var i = 0; i < typed.Length; i++)
        {
            var ch = typed[i];
            if (IsBlank(ch))
            {
                pendingSpace = sb.Length > 0;
                marks = MaxMarksPerCharacter;
                continue;
            }

            var paired = char.IsHighSurrogate(ch) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]);
            var category = paired ? CharUnicodeInfo.GetUnicodeCategory(typed, i) : CharUnicodeInfo.GetUnicodeCategory(ch);
            if (ch == ZeroWidthJoiner && JoinsSymbols(typed, i, lastBase, pendingSpace) && joins < MaxJoinsPerCharacter)
            {
                // Inside an emoji sequence (a family, a profession) the joiner is part of the picture.
                joins++;
                sb.Append(ch);
                continue;
            }

            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.OtherNotAssigned
                    or UnicodeCategory.PrivateUse
                || (char.IsSurrogate(ch) && !paired) || ch == '\uFFFD')
            {
                i += paired ? 1 : 0;
                continue;
            }

            var isMark = category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark
                or UnicodeCategory.EnclosingMark;

            // A mark belongs to the letter before it: none at the start, none after a blank, only a few on one letter.
            if (isMark && (sb.Length == 0 || marks >= MaxMarksPerCharacter))
            {
                i += paired ? 1 : 0;
                continue;
            }

            if (pendingSpace && !isMark)
            {
                sb.Append(' ');
                pendingSpace = false;
            }

            if (!isMark)
            {
                joins = sb.Length > 0 && sb[^1] == ZeroWidthJoiner ? joins : 0;
                lastBase = category;
            }

            marks = isMark ? marks + 1 : 0;
            visible |= !isMark;
            sb.Append(ch);
            if (paired)
            {
                sb.Append(typed[++i]);
            }
        }

        if (!visible)
        {
            return string.Empty;
        }

        var name = sb.ToString();
        var info = new StringInfo(name);
        return info.LengthInTextElements <= MaxLength ? name : info.SubstringByTextElements(0, MaxLength).TrimEnd();
    }

    /// <summary>
    /// Whether a name is already clean and not empty: what the server accepts as a nickname. A U+FFFD in it
    /// is where the sender's bytes were not UTF-8, so such a name is refused rather than shown repaired.
    /// </summary>
    public static bool IsValid(string? name) => !string.IsNullOrEmpty(name) && string.Equals(Clean(name), name, StringComparison.Ordinal);

    private static bool JoinsSymbols(string typed, int at, UnicodeCategory before, bool pendingSpace) =>
        !pendingSpace && before is UnicodeCategory.OtherSymbol or UnicodeCategory.ModifierSymbol && at + 1 < typed.Length
        && CharUnicodeInfo.GetUnicodeCategory(typed, at + 1) == UnicodeCategory.OtherSymbol;

    // Characters that take space but draw nothing: they may only ever stand as one space between words.
    private static bool IsBlank(char ch) =>
        char.IsWhiteSpace(ch) || ch is '\u115F' or '\u1160' or '\u3164' or '\uFFA0' or '\u2800' or '\u17B4' or '\u17B5';
}
