using static Kesh.Table.Constants;

namespace Kesh.Table;

/// <summary>
/// A card's identity is its creation position in the deck (0..53): four colours of thirteen ranks, then the
/// draw four and the wild. Its colour, rank, action and score follow from the position alone.
/// </summary>
public static class CardFaces
{
    public const int DeckSize = 54;
    public const int RANKS_PER_COLOR = 13;

    /// <summary>Creation positions of the two colourless cards; the coloured ones sit at 13 x colour + rank.</summary>
    public const int DRAW_FOUR_POSITION = 52;
    public const int WILD_POSITION = 53;

    public static bool isCard(int card) => (uint)card < DeckSize;

    public static CARD_COLORS colour(int card) =>
        card >= DRAW_FOUR_POSITION ? CARD_COLORS.COLOR_BLACK : (CARD_COLORS)(card / RANKS_PER_COLOR);

    public static int rank(int card) => card switch
    {
        DRAW_FOUR_POSITION => RANK_DRAW_FOUR,
        WILD_POSITION => RANK_WILD,
        _ => card % RANKS_PER_COLOR,
    };

    public static ACTION_CARDS action(int card) => rank(card) switch
    {
        RANK_SKIP => ACTION_CARDS.Skip,
        RANK_REVERSE => ACTION_CARDS.Reverse,
        RANK_DRAW_TWO => ACTION_CARDS.PluseTwo,
        RANK_DRAW_FOUR => ACTION_CARDS.PlusFour,
        RANK_WILD => ACTION_CARDS.Wild,
        _ => ACTION_CARDS.None,
    };

    public static int score(int card) => action(card) switch
    {
        ACTION_CARDS.None => rank(card),
        ACTION_CARDS.PlusFour or ACTION_CARDS.Wild => 50,
        _ => 20,
    };

    public static bool isColourless(int card) => card is DRAW_FOUR_POSITION or WILD_POSITION;

    /// <summary>The identity of the card with this colour and rank, or -1 for no card of the deck.</summary>
    public static int position(CARD_COLORS color, int rank)
    {
        if (color == CARD_COLORS.COLOR_BLACK)
        {
            return rank switch
            {
                RANK_DRAW_FOUR => DRAW_FOUR_POSITION,
                RANK_WILD => WILD_POSITION,
                _ => -1,
            };
        }

        if (color < CARD_COLORS.COLOR_RED || color > CARD_COLORS.COLOR_YELLOW || rank < 0 || rank >= RANKS_PER_COLOR)
        {
            return -1;
        }

        return (RANKS_PER_COLOR * (int)color) + rank;
    }

    public static string describe(int card) => describe(colour(card), rank(card), action(card));

    public static string describe(CARD_COLORS color, int rank, ACTION_CARDS action) => action switch
    {
        ACTION_CARDS.Wild => "wild",
        ACTION_CARDS.PlusFour => "wild draw four",
        ACTION_CARDS.Skip => colorName(color) + " skip",
        ACTION_CARDS.Reverse => colorName(color) + " reverse",
        ACTION_CARDS.PluseTwo => colorName(color) + " draw two",
        _ => colorName(color) + " " + rank.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    public static string colorName(CARD_COLORS color) => color switch
    {
        CARD_COLORS.COLOR_RED => "red",
        CARD_COLORS.COLOR_GREEN => "green",
        CARD_COLORS.COLOR_BLUE => "blue",
        CARD_COLORS.COLOR_YELLOW => "yellow",
        CARD_COLORS.COLOR_BLACK => "black",
        _ => "none",
    };
}
