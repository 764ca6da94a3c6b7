/*
 * Builds and names cards for the other tests in a short text form, and makes the worlds and decks
 * they run in. Make and Hand turn codes into loose Card objects with no deck behind them, while
 * Code and Codes turn cards back into text, so expected hands can be compared as strings. MakeDeck
 * needs a world from MakeWorld or a test's own, and steps it once so that the deck exists on
 * return.
 */
using System.Globalization;
using Kesh.Platform.Scene;
using Kesh.Platform.Time;
using static Kesh.Game.Constants;

namespace Kesh.Game.Tests.Cards;

/// <summary>Cards written the short way: "r3", "b10" (skip), "g11" (reverse), "y12" (draw two), "+4", "W".</summary>
internal static class Cards
{
    public static Card Make(string code)
    {
        if (code == "+4")
        {
            return new Card { COLOR = CARD_COLORS.COLOR_BLACK, RANK = 13, ACTION = ACTION_CARDS.PlusFour, SCORE = 50 };
        }

        if (code == "W")
        {
            return new Card { COLOR = CARD_COLORS.COLOR_BLACK, RANK = 14, ACTION = ACTION_CARDS.Wild, SCORE = 50 };
        }

        // Everything after the colour letter is the rank, so "b10" gives 10.
        var rank = int.Parse(code.AsSpan(1), CultureInfo.InvariantCulture);
        var action = rank switch
        {
            10 => ACTION_CARDS.Skip,
            11 => ACTION_CARDS.Reverse,
            12 => ACTION_CARDS.PluseTwo,
            _ => ACTION_CARDS.None,
        };
        // Number cards score their rank and ranks 10 to 12 score 20: "r7" is worth 7, "r11" 20.
        return new Card { COLOR = Colour(code[0]), RANK = rank, ACTION = action, SCORE = rank < 10 ? rank : 20 };
    }

    public static CARD_COLORS Colour(char c) => c switch
    {
        'r' => CARD_COLORS.COLOR_RED,
        'g' => CARD_COLORS.COLOR_GREEN,
        'b' => CARD_COLORS.COLOR_BLUE,
        'y' => CARD_COLORS.COLOR_YELLOW,
        'k' => CARD_COLORS.COLOR_BLACK,
        _ => throw new ArgumentOutOfRangeException(nameof(c)),
    };

    /// <summary>
    /// Empty entries are dropped, so an empty string gives an empty hand instead of failing in
    /// Make.
    /// </summary>
    public static List<Card> Hand(string codes) =>
        [.. codes.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Make)];

    /// <summary>
    /// Cards other than the two colourless ones index "rgby" by colour number, so their colour must
    /// be 0 to 3.
    /// </summary>
    public static string Code(Card c) => c.ACTION switch
    {
        ACTION_CARDS.PlusFour => "+4",
        ACTION_CARDS.Wild => "W",
        _ => "rgby"[(int)c.COLOR] + c.RANK.ToString(CultureInfo.InvariantCulture),
    };

    public static string Codes(IEnumerable<Card> cards) => string.Join(' ', cards.Select(Code));

    public static (int Color, int Rank, int Action, int Score) Values(Card c) => ((int)c.COLOR, c.RANK, (int)c.ACTION, c.SCORE);

    /// <summary>
    /// The manual clock is set to a sixtieth of a second, and the seed fixes the world's random
    /// numbers, so runs repeat exactly.
    /// </summary>
    public static World MakeWorld(int seed = 1) => new(new WorldOptions { Clock = new ManualClock(1.0 / 60.0), Seed = seed });

    /// <summary>A card manager with its draw pile anchor, its deck built by its first frame.</summary>
    public static Deck MakeDeck(World world)
    {
        var pile = world.CreateObject("CardRoot");
        // The pile anchor is set in the callback, before the step below builds the cards under it.
        var deck = world.CreateObject("CardMgr").AddComponent<Deck>(d => d.mCardRoot = pile);
        world.Step();
        return deck;
    }
}
