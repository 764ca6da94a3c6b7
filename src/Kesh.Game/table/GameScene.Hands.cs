namespace Kesh.Game;

// Hands in canonical order, laid out around their seat's anchor; anchors move as hands grow.
public sealed partial class GameScene
{
    public void sortCards(Player player) =>
        HandLayout.sortCards(player, anchorOf(player.mSeatID), mPlayers.Count, CARD_GAP_PLAYER, CARD_GAP_AI);

    public void shiftPlaceHolderCard(int playerIndex)
    {
        var player = playerAtSeat(playerIndex);
        if (player is null || playerIndex >= mCardPlaceHolderInitPos.Count)
        {
            return;
        }

        HandLayout.shiftPlaceHolderCard(anchorOf(playerIndex), mCardPlaceHolderInitPos[playerIndex], playerIndex, mPlayers.Count, player.mCards.Count);
    }

    public void cacheCardPlaceHoldersInitPos() => HandLayout.cacheCardPlaceHoldersInitPos(mCardPlaceHolders, mCardPlaceHolderInitPos);

    public void resetCardPlaceHolders() => HandLayout.resetCardPlaceHolders(mCardPlaceHolders, mCardPlaceHolderInitPos, mPlayers.Count);
}
