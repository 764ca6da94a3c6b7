namespace Kesh.Game;

// Hands in canonical order, laid out around their seat's anchor; anchors move as hands grow.
public sealed partial class GameScene
{
    public void sortCards(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        var n = player.mCards.Count;
        var alongX = HandLayout.isAlongX(player.mSeatID, mPlayers.Count);
        var gap = player.mSeatID == 0 ? CARD_GAP_PLAYER : CARD_GAP_AI;
        if (n > 1)
        {
            // A long hand closes up rather than run off the table or over the seat's name above it.
            var shift = HandLayout.getPlaceHolderShift(n) * 100f;
            var room = player.mSeatID == 0 ? HAND_ROOM_BOTTOM
                : !alongX ? HAND_ROOM_UP
                : mPlayers.Count == 2 ? HAND_ROOM_BOTTOM : HAND_ROOM_TOP;
            gap = MathF.Min(gap, (room + shift) / (n - 1));
        }

        HandLayout.sortCards(player, anchorOf(player.mSeatID), mPlayers.Count,
            player.mSeatID == 0 ? gap : CARD_GAP_PLAYER, player.mSeatID == 0 ? CARD_GAP_AI : gap);
    }

    // Canvas units from a hand's anchor to its last card's place: along the bottom to near the right edge,
    // along the top to short of the right seat's picture, up a side to just under that seat's name.
    private const float HAND_ROOM_BOTTOM = 760f;
    private const float HAND_ROOM_TOP = 520f;
    private const float HAND_ROOM_UP = 182f;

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
