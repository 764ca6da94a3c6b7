namespace Kesh.Game;

// Who said what, beside the seat that said it.
public sealed partial class GameScene
{
    /// <summary>By seat; none for the local seat, nor for seats the table does not have.</summary>
    public ChatBubble?[] mChatBubbles = new ChatBubble?[4];

    /// <summary>Shows another player's message beside their seat for a moment.</summary>
    public void showChatBubble(int seat, string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (seat > 0 && seat < mChatBubbles.Length && seat < mPlayers.Count && mChatBubbles[seat] is { } bubble)
        {
            bubble.show(message);
        }
    }
}
