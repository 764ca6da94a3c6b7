namespace Kesh.Game;

// The local player's acts at a fair table: each is a request to the server, which answers with the act
// itself (then the table shows it) or a refusal. Nothing moves here before the answer.
public sealed partial class GameScene
{
    /// <summary>Seconds an unattended seat waits before it asks the server for its next act.</summary>
    public const float FAIR_AUTO_WAIT = 0.6f;

    private void onFairCardSelected(Card card)
    {
        var id = Deck.getDeckPosition(card.COLOR, card.RANK);
        if (mFair is not { } fair || misCardTap || mIsTimeOut || !fair.canLay(id) || mPlayers.Count == 0 || !mPlayers[0].mCards.Contains(card))
        {
            return;
        }

        // One request at a time: a second tap before the answer would only be refused.
        misCardTap = true;
        dehighlightPlayerCards();
        fair.lay(id);
    }

    /// <summary>The pile: a draw, or after a draw that left a card to lay, a pass.</summary>
    private void onFairDeckTap()
    {
        // After a draw that left nothing to lay the server is ending the turn: a pass now would come too late.
        if (mFair is not { isMyTurn: true, laidThisTurn: false, isAwaitingMe: true } fair || misCardTap || mIsTimeOut)
        {
            return;
        }

        misCardTap = true;
        mPlayerKeshBtn?.SetActive(false);
        dehighlightPlayerCards();
        enableDeck(false);
        if (fair.drewThisTurn)
        {
            fair.pass();
        }
        else
        {
            fair.draw();
        }

        // The draw's answer is cards, the pass's the next turn: either way the table may be tapped again.
        misCardTap = false;
    }

    private void onFairColour(int colour)
    {
        if (mFair is { isColourOwed: true } fair && colour is >= 0 and <= (int)CARD_COLORS.COLOR_YELLOW)
        {
            hideColorPicker();
            fair.chooseColour((CARD_COLORS)colour);
        }
    }

    private void onFairCall()
    {
        // A call after a lay still on its way would reach the server once the turn has moved on.
        if (mFair is { isCallOffered: true, laidThisTurn: false, isAsking: false } fair)
        {
            fair.makeCall();
        }
    }

    // An unattended seat plays by the simplest fair rule: the call when offered, a fitting card, the colour
    // it holds most of, else a draw and a pass.
    private void fairAutoPlayNext()
    {
        if (!mAutoPlay || mFair is not { isMyTurn: true })
        {
            return;
        }

        CancelInvoke(fairAutoAct);
        Invoke(fairAutoAct, FAIR_AUTO_WAIT);
    }

    private void fairAutoAct()
    {
        if (mFair is not { isAwaitingMe: true } fair || mIsGameOver || mPlayers.Count == 0)
        {
            return;
        }

        if (fair.isColourOwed)
        {
            fair.chooseColour(mostHeldColour());
            return;
        }

        if (fair.laidThisTurn)
        {
            return;
        }

        if (fair.isCallOffered)
        {
            fair.makeCall();
            return;
        }

        foreach (var id in fair.hand)
        {
            if (fair.canLay(id))
            {
                fair.lay(id);
                return;
            }
        }

        if (fair.drewThisTurn)
        {
            fair.pass();
        }
        else
        {
            fair.draw();
        }
    }

    private CARD_COLORS mostHeldColour()
    {
        Span<int> counts = stackalloc int[4];
        foreach (var id in mFair!.hand)
        {
            if (CardFaces.colour(id) is var c && c is >= CARD_COLORS.COLOR_RED and <= CARD_COLORS.COLOR_YELLOW)
            {
                counts[(int)c]++;
            }
        }

        var best = 0;
        for (var c = 1; c < 4; c++)
        {
            best = counts[c] > counts[best] ? c : best;
        }

        return (CARD_COLORS)best;
    }
}
