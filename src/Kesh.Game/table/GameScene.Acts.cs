namespace Kesh.Game;

/// <summary>What a seat does in its turn.</summary>
public enum ActKind
{
    /// <summary>Lays a card of its hand.</summary>
    Lay = 0,

    /// <summary>Draws its card of the turn.</summary>
    Draw = 1,

    /// <summary>Names the colour of the colourless card it laid.</summary>
    Colour = 2,
}

/// <summary>Where an act comes from. Only where it happens first is it told to the other tables.</summary>
public enum ActOrigin
{
    /// <summary>A tap or a click of this client's player.</summary>
    Local = 0,

    /// <summary>The computer's rule playing a seat here.</summary>
    Computer = 1,

    /// <summary>The seat's clock ran out and the table's rule acted for it.</summary>
    TimeOut = 2,

    /// <summary>Another table told this one what its player did.</summary>
    Relayed = 3,
}

/// <summary>One act of a seat: the card (a deck identity) for a lay, the colour for a colour.</summary>
public readonly record struct TableAct(ActKind kind, int actor, ActOrigin origin, int card = -1, int colour = -1)
{
    public static TableAct lay(int actor, int card, ActOrigin origin) => new(ActKind.Lay, actor, origin, card: card);

    public static TableAct draw(int actor, ActOrigin origin) => new(ActKind.Draw, actor, origin);

    public static TableAct nameColour(int actor, int colour, ActOrigin origin) => new(ActKind.Colour, actor, origin, colour: colour);
}

// The one door for acts: a tap, the computer's move, a time-out and another table's relay all come in here,
// the state's operation decides, and the act is told to the other tables where it happened first.
public sealed partial class GameScene
{
    /// <summary>Applies a seat's act; false when the state refuses it (nothing then changes).</summary>
    public bool act(TableAct a)
    {
        // A table on its way back to its seat takes no act (a tap, the computer's, the clock's) until it is
        // handed the one the others play on: whatever it did meanwhile the others never see.
        if (mMatchMgr is { isRejoining: true } || findPlayer(a.actor) is not { } p)
        {
            return false;
        }

        // Only this client's own seat is played here and told to the others, and on the master the seat of a
        // player who is away, whose clock it keeps: every other seat's acts arrive.
        var tell = a.origin != ActOrigin.Relayed && (p.mSeatID == 0 || (a.origin == ActOrigin.TimeOut && actsForAway(p)));
        switch (a.kind)
        {
            case ActKind.Lay:
                {
                    var card = cardInHand(p, a.card);
                    if (card is null)
                    {
                        return false;
                    }

                    card.turnUpCard(true);
                    if (!dropACard(p.mSeatID, card))
                    {
                        return false;
                    }

                    if (tell)
                    {
                        mMatchMgr?.onCardDrop(p.mID, (int)card.COLOR, card.RANK, (int)card.ACTION, card.SCORE);
                    }

                    return true;
                }

            case ActKind.Draw:
                if (!onAddNewCard(p.mSeatID))
                {
                    return false;
                }

                if (tell)
                {
                    mMatchMgr?.onAddNewCard(p.mID);
                }

                return true;

            case ActKind.Colour:
                if (a.origin == ActOrigin.Relayed)
                {
                    // Another client's colour can overtake its card's flight: it waits for the landing.
                    onColorChangedByOther(a.colour);
                    return true;
                }

                return onColorSelected(a.colour);

            default:
                return false;
        }
    }

    private static Card? cardInHand(Player p, int identity)
    {
        foreach (var c in p.mCards)
        {
            if (Deck.getDeckPosition(c.COLOR, c.RANK) == identity)
            {
                return c;
            }
        }

        return null;
    }
}
