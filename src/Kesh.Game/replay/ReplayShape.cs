/*
 * Turns two packed table summaries into a sentence about where they disagree. Both values are cut
 * into the same fixed bit fields, and each unequal field adds one clause to a shared builder, in
 * field order. Nothing is thrown for a mismatch: the caller gets text, empty when no compared
 * field differs.
 */
using System.Text;

namespace Kesh.Game;

/// <summary>A table's counts (<see cref="TableShape"/>) kept beside each turn's digest, and what differs between two, in words.</summary>
public static class ReplayShape
{
    /// <summary>
    /// The largest value six bits can hold, read in the top-card field as no card.
    /// </summary>
    private const int None = 63;

    public static ulong of(TableState state) => TableShape.compute(state);

    /// <summary>What differs between the file's counts and the replay's, in words; empty when they agree.</summary>
    public static string describe(ulong file, ulong here, IReadOnlyList<int> actors)
    {
        ArgumentNullException.ThrowIfNull(actors);
        var sb = new StringBuilder();
        // Takes the file's value first but prints the replay's first: a pile of 12 in the file and
        // 13 now gives "the pile holds 13 here, 12 in the file".
        void differ(string what, string inFile, string now) =>
            sb.Append(sb.Length == 0 ? "" : "; ").Append(what).Append(' ').Append(now).Append(" here, ").Append(inFile).Append(" in the file");
        // Shifts the field down to bit 0 and masks n bits, so bits(v, 12, 3) gives 0 to 7.
        static int bits(ulong v, int at, int n) => (int)((v >> at) & ((1UL << n) - 1));
        static string card(int c) => c == None ? "no card" : CardFaces.describe(c);

        if (bits(file, 0, 6) != bits(here, 0, 6))
        {
            differ("the pile holds", $"{bits(file, 0, 6)}", $"{bits(here, 0, 6)}");
        }

        if (bits(file, 6, 6) != bits(here, 6, 6))
        {
            differ("the top card is", card(bits(file, 6, 6)), card(bits(here, 6, 6)));
        }

        if (bits(file, 12, 3) != bits(here, 12, 3))
        {
            differ("the colour to match is", CardFaces.colorName((CARD_COLORS)bits(file, 12, 3)), CardFaces.colorName((CARD_COLORS)bits(here, 12, 3)));
        }

        if (bits(file, 15, 1) != bits(here, 15, 1))
        {
            differ("play goes", bits(file, 15, 1) == 0 ? "clockwise" : "anticlockwise", bits(here, 15, 1) == 0 ? "clockwise" : "anticlockwise");
        }

        if (bits(file, 19, 5) != bits(here, 19, 5))
        {
            differ("penalties owe", $"{bits(file, 19, 5)}", $"{bits(here, 19, 5)}");
        }

        // Position in the list picks the field and the entry only names it, so actors must follow
        // the packing order.
        for (var i = 0; i < actors.Count && i < 4; i++)
        {
            // Eight bits per actor: for i = 2, cards are bits 40 to 45, in play 46, call 47.
            var at = 24 + (8 * i);
            var who = $"actor {actors[i]}";
            if (bits(file, at, 6) != bits(here, at, 6))
            {
                differ(who + " holds", $"{bits(file, at, 6)} cards", $"{bits(here, at, 6)} cards");
            }

            if (bits(file, at + 6, 1) != bits(here, at + 6, 1))
            {
                differ(who + " is", bits(file, at + 6, 1) == 1 ? "in play" : "gone", bits(here, at + 6, 1) == 1 ? "in play" : "gone");
            }

            if (bits(file, at + 7, 1) != bits(here, at + 7, 1))
            {
                differ(who + "'s call is", bits(file, at + 7, 1) == 1 ? "open" : "closed", bits(here, at + 7, 1) == 1 ? "open" : "closed");
            }
        }

        return sb.ToString();
    }
}
