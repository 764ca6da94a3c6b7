using Kesh.Rooms;

namespace Kesh.Game;

// The chat's messages between the clients of a room. Both ends hold a sender to the pace of a person
// typing: the server's call budget is shared with the game's own calls, and a flood must not crowd them out.
public sealed partial class MatchManager
{
    /// <summary>Messages a sender may send at once before the pace applies.</summary>
    public const int CHAT_BURST = 5;

    /// <summary>Seconds per message once the burst is spent.</summary>
    public const double CHAT_SECONDS_PER_MESSAGE = 1.0;

    private readonly ChatPace mChatPace = new();

    /// <summary>
    /// Sends the local player's message to the other players of the room. False when it did not go: not in
    /// a room, or sent faster than a person types.
    /// </summary>
    public bool onBroadcastMyChat(string name, string message)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(message);
        if (!isConnected() || !mRoomClient!.InRoom || !mChatPace.take(localActorNumber(), World.RealTimeSinceStartup))
        {
            return false;
        }

        mRoomClient.SendCall("onReceivedChatMessge", CallTarget.Others, name, message, localActorNumber());
        return true;
    }

    /// <summary>
    /// A message from another client. The sender is the one the server stamped; the name shown is that of
    /// its seat, whatever name the message carries. The reason it was not shown, or null.
    /// </summary>
    private string? onReceivedChatMessge(int sender, string message)
    {
        var seat = mGameComp?.findPlayer(sender);
        if (seat is null)
        {
            return "not seated here";
        }

        if (mGameComp!.mChatComp is not { } chat)
        {
            return "no chat panel at this table";
        }

        if (!mChatPace.take(sender, World.RealTimeSinceStartup))
        {
            return "faster than a person types";
        }

        chat.onOthersChat(seat.mName ?? string.Empty, message);
        mGameComp.showChatBubble(seat.mSeatID, message);
        return null;
    }

    /// <summary>A budget of messages per sender that refills at a person's typing pace.</summary>
    private sealed class ChatPace
    {
        private readonly Dictionary<int, (double Tokens, double At)> mBudgets = [];

        public bool take(int sender, double now)
        {
            var (tokens, at) = mBudgets.TryGetValue(sender, out var b) ? b : (CHAT_BURST, now);
            tokens = Math.Min(CHAT_BURST, tokens + ((now - at) / CHAT_SECONDS_PER_MESSAGE));
            if (tokens < 1)
            {
                mBudgets[sender] = (tokens, now);
                return false;
            }

            mBudgets[sender] = (tokens - 1, now);
            return true;
        }
    }
}
