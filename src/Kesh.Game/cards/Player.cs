using Kesh.Rooms;

namespace Kesh.Game;

/// <summary>One seat's record. It owns the list of its hand; the card objects belong to the table scene.</summary>
public sealed class Player
{
    public Player()
    {
        seat = new SeatState(-1);
        mHand = new CardList(seat.hand);
    }

    /// <summary>This seat in the table's shared state: the hand's identities, the flags, the actor number.</summary>
    public SeatState seat { get; }

    private readonly CardList mHand;

    /// <summary>The hand, kept in canonical order (HandLayout.getGroupedCards). Setting it replaces its cards.</summary>
    public CardList mCards
    {
        get => mHand;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (!ReferenceEquals(value, mHand))
            {
                mHand.Clear();
                mHand.AddRange(value);
            }
        }
    }

    /// <summary>Actor number in the room (made up for computer seats); every remote call names a player by it.</summary>
    public int mID
    {
        get => seat.actor;
        set => seat.actor = value;
    }

    public int mTotalScore = 0;

    /// <summary>Seat index on this client's screen, 0 being the local player at the bottom.</summary>
    public int mSeatID = -1;

    /// <summary>The player's record in the room; for a computer seat one made up by the match coordinator.</summary>
    public RoomPlayer? mRoomPlayer;

    /// <summary>The last-card call is open; a turn that ends with it still set gets caught. The table's state opens and closes it (the setter is for tests' set-ups).</summary>
    public bool mIsKESHdisplayed
    {
        get => seat.isCallOpen;
        internal set
        {
            if (seat.isCallOpen != value)
            {
                mReplay?.callFlag(mID, value);
            }

            seat.isCallOpen = value;
        }
    }

    /// <summary>Nothing sets it; read by the colour-choice broadcast rule.</summary>
    public bool mIsRealPlayer = false;

    /// <summary>Cleared when the player leaves during a game; inactive seats are passed over. The table's state clears it (the setter is for tests' set-ups).</summary>
    public bool mIsActive
    {
        get => seat.isActive;
        internal set
        {
            if (seat.isActive && !value)
            {
                mReplay?.left(mID);
            }

            seat.isActive = value;
        }
    }

    /// <summary>The picture shown at the seat: a Sprite for a built-in avatar, a Texture for a social picture.</summary>
    public object? mProfileTexture;

    public string? mName;

    /// <summary>The built-in avatar the seat shows (or shows under a social picture).</summary>
    public int mAvatar;

    /// <summary>The round's record this seat's flags go to while the round is kept.</summary>
    internal ReplayRecorder? mReplay;

    public bool mIsFbProfile = false;

    public void destroyCards()
    {
        foreach (var card in mCards)
        {
            if (!card.IsDestroyed)
            {
                card.SceneObject.Destroy();
            }
        }

        mCards.Clear();
    }

    /// <summary>The first card of the hand with these four values, or null when the hand holds none.</summary>
    public Card? getCard(CARD_COLORS color, int rank, ACTION_CARDS action, int score)
    {
        foreach (var card in mCards)
        {
            if (card.isSameCard(color, rank, action, score))
            {
                return card;
            }
        }

        return null;
    }

    /// <summary>A person's seat at a networked table: the room record carries "isRealPlayer" = true.</summary>
    public bool isRealNWPlayer()
    {
        return mRoomPlayer is not null
            && mRoomPlayer.CustomProperties.TryGetValue("isRealPlayer", out var value)
            && value is true;
    }
}
