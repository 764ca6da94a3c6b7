using static Kesh.Game.Constants;

namespace Kesh.Game;

/// <summary>
/// The rules: which cards of a hand may be laid on the card to match, and which one a computer seat lays.
/// The answers depend only on the hand's order and the two values to match, so every client agrees.
/// </summary>
public sealed class KESH
{
    /// <summary>The table's player list (the same list object); the rules themselves never read it.</summary>
    public List<Player> mPlayers = [];

    public void setPlayers(List<Player> players) => mPlayers = players;

    public static bool isColourless(Card card) => card.ACTION is ACTION_CARDS.Wild or ACTION_CARDS.PlusFour;

    /// <summary>
    /// A new list of the playable cards, in hand order: first those matching the colour or the rank, then the
    /// colourless ones. Each card is listed once, so the count is the number of playable cards.
    /// </summary>
    public List<Card> getDroppableCardList(IList<Card> cardsList, int RANK, CARD_COLORS COLOR)
    {
        ArgumentNullException.ThrowIfNull(cardsList);
        var result = new List<Card>();
        for (var i = 0; i < cardsList.Count; i++)
        {
            var card = cardsList[i];
            if (card.COLOR == COLOR || card.RANK == RANK)
            {
                result.Add(card);
            }
        }

        for (var i = 0; i < cardsList.Count; i++)
        {
            var card = cardsList[i];
            // While the colour to match is black a colourless card already matched by colour.
            if (isColourless(card) && !result.Contains(card))
            {
                result.Add(card);
            }
        }

        return result;
    }

    /// <summary>
    /// The card a computer seat lays: the first of the colour to match, else the first of the rank, else the
    /// first colourless card; null when nothing fits. The sorted hand makes that the lowest rank of the colour
    /// and keeps the colourless cards for last.
    /// </summary>
    public Card? getDropCard(IList<Card> cardsList, int RANK, CARD_COLORS COLOR)
    {
        ArgumentNullException.ThrowIfNull(cardsList);
        for (var i = 0; i < cardsList.Count; i++)
        {
            var card = cardsList[i];
            if (card.COLOR == COLOR)
            {
                return card;
            }
        }

        for (var i = 0; i < cardsList.Count; i++)
        {
            var card = cardsList[i];
            if (card.RANK == RANK)
            {
                return card;
            }
        }

        for (var i = 0; i < cardsList.Count; i++)
        {
            var card = cardsList[i];
            if (isColourless(card))
            {
                return card;
            }
        }

        return null;
    }
}
