namespace Kesh.Table;

/// <summary>
/// The card vocabulary every table speaks, on a client and on a server alike. The enumerations' integer values
/// travel in remote calls and in snapshots, so they never change.
/// </summary>
public static class Constants
{
    public enum CARD_COLORS
    {
        COLOR_RED = 0,
        COLOR_GREEN = 1,
        COLOR_BLUE = 2,
        COLOR_YELLOW = 3,

        /// <summary>The colour of the two colourless cards, and of the table between a wild and its choice.</summary>
        COLOR_BLACK = 4,

        /// <summary>Only clears the table's background tint.</summary>
        COLOR_NONE = 5,
    }

    public enum ACTION_CARDS
    {
        None = 0,
        PluseTwo = 1,
        PlusFour = 2,
        Reverse = 3,
        Skip = 4,
        Wild = 5,
    }

    /// <summary>Ranks of number cards; a card's rank is a plain int that also carries 10..14 for action cards.</summary>
    public enum RANKS
    {
        Zero = 0,
        One = 1,
        Two = 2,
        Three = 3,
        Four = 4,
        Five = 5,
        Six = 6,
        Seven = 7,
        Eight = 8,
        Nine = 9,
    }

    public enum PLAY_STATE
    {
        Plus2Cards = 0,
        Plus4Cards = 1,
        WildCard = 2,
        ReverseCard = 3,
        SkipturnCard = 4,
    }

    public const int RANK_SKIP = 10;
    public const int RANK_REVERSE = 11;
    public const int RANK_DRAW_TWO = 12;
    public const int RANK_DRAW_FOUR = 13;
    public const int RANK_WILD = 14;
}
