using static Kesh.Game.Constants;

namespace Kesh.Game;

/// <summary>
/// A card's identity is its creation position in the deck (0..53): four colours of thirteen ranks, then the
/// draw four and the wild. Its colour, rank, action and score follow from the position alone.
/// </summary>
public static class CardFaces
{
    public const int DeckSize = Deck.DECK_SIZE;

    public static bool isCard(int card) => (uint)card < DeckSize;

    public static CARD_COLORS colour(int card) =>
        card >= Deck.DRAW_FOUR_POSITION ? CARD_COLORS.COLOR_BLACK : (CARD_COLORS)(card / Deck.RANKS_PER_COLOR);

    public static int rank(int card) => card switch
    {
        Deck.DRAW_FOUR_POSITION => RANK_DRAW_FOUR,
        Deck.WILD_POSITION => RANK_WILD,
        _ => card % Deck.RANKS_PER_COLOR,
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

    public static bool isColourless(int card) => card is Deck.DRAW_FOUR_POSITION or Deck.WILD_POSITION;

    /// <summary>The identity of a card object, from its colour and rank.</summary>
    public static int of(Card card)
    {
        ArgumentNullException.ThrowIfNull(card);
        return Deck.getDeckPosition(card.COLOR, card.RANK);
    }

    public static string describe(int card) => Card.describe(colour(card), rank(card), action(card));
}
