namespace Kesh.Rooms.Fair;

/// <summary>
/// The calls of a fair room, where the server holds the table: it deals, checks every act and tells each
/// member only what that member may see. Requests are ordinary <c>Call</c>s whose method names start with
/// "fair."; the server's messages are <c>Call</c>s stamped with <see cref="ServerActor"/>, a number no member
/// ever has. docs/room-protocol.md describes each with its arguments.
/// </summary>
public static class FairProtocol
{
    /// <summary>The custom room property that makes a room fair (value true); list it for the lobby to find fair rooms.</summary>
    public const string RoomProperty = "fair";

    /// <summary>The sender of every message the table itself sends.</summary>
    public const int ServerActor = 0;

    /// <summary>A card whose identity this member may not see.</summary>
    public const int Hidden = -1;

    public const string Prefix = "fair.";

    public static bool IsFairMethod(string? method) => method is not null && method.StartsWith(Prefix, StringComparison.Ordinal);

    /// <summary>What a member of a fair room may ask of the table; each but View carries the turn serial it is meant for.</summary>
    public static class Requests
    {
        /// <summary>[serial, card]</summary>
        public const string Lay = "fair.lay";

        /// <summary>[serial, colour]: the colour a colourless card just laid names.</summary>
        public const string Colour = "fair.colour";

        /// <summary>[serial]: one card from the pile, once a turn, before laying.</summary>
        public const string Draw = "fair.draw";

        /// <summary>[serial]: ends a turn after its draw.</summary>
        public const string Pass = "fair.pass";

        /// <summary>[serial]: the last-card call, while it is offered to the sender.</summary>
        public const string Call = "fair.call";

        /// <summary>[serial, actor]: a seat that laid its second-to-last card without the call.</summary>
        public const string Catch = "fair.catch";

        /// <summary>[]: the sender's own view of the table, sent again.</summary>
        public const string View = "fair.view";
    }

    /// <summary>What the table tells its members.</summary>
    public static class Messages
    {
        /// <summary>
        /// [seats int[], hand int[], counts int[], top int, colour int, rank int, direction int, current int,
        /// serial int, pile int, flags int, callsOpen int[]] to one member: the table as it may see it.
        /// </summary>
        public const string View = "fair.view";

        /// <summary>[actor, serial, milliseconds]: the seat's turn begins and lasts that long.</summary>
        public const string Turn = "fair.turn";

        /// <summary>[actor, card]: a card laid, now open on the pile.</summary>
        public const string Laid = "fair.laid";

        /// <summary>[actor, colour]: the colour named for the colourless card on top.</summary>
        public const string Colour = "fair.colour";

        /// <summary>[actor, cards int[], why]: cards given to a seat; <see cref="Hidden"/> for all but that seat's own member.</summary>
        public const string Cards = "fair.cards";

        /// <summary>[pile]: the discards under the top went back into the pile, shuffled afresh.</summary>
        public const string Refill = "fair.refill";

        /// <summary>[actor, what]: the call offered (1), made (2) or given up by a draw (0).</summary>
        public const string Call = "fair.call";

        /// <summary>[actor]: the seat's turn ended with the call open; two cards follow.</summary>
        public const string Caught = "fair.caught";

        /// <summary>[actor]: the seat's time ran out and the table acts for it.</summary>
        public const string TimeUp = "fair.timeup";

        /// <summary>[order int[], hands int[]]: the round is over; every hand as actor, count, cards.</summary>
        public const string End = "fair.end";

        /// <summary>
        /// [seats int[], deck int[], cardsPerHand int, turnMs int, acts int[], turns int[], piles int[], order int[],
        /// ending int], after <see cref="End"/>, to each member of that round: the whole round, every hand in it.
        /// </summary>
        public const string Replay = "fair.replay";

        /// <summary>[code, serial] to the sender alone: its request changed nothing.</summary>
        public const string Refused = "fair.refused";
    }
}

/// <summary>The kinds of act in a round's replay (<see cref="FairProtocol.Messages.Replay"/>); the values travel.</summary>
public enum FairReplayAct
{
    /// <summary>The turn is given to the seat; its digest and counts follow in the turns.</summary>
    Turn = 1,

    /// <summary>The seat took that card from the pile (-1: the pile and the discards were spent).</summary>
    Draw = 2,

    Lay = 3,

    /// <summary>The colour named for the colourless card on top.</summary>
    Colour = 4,

    /// <summary>The seat's call opened (1) or closed (0).</summary>
    CallFlag = 5,

    /// <summary>The seat was caught with its call open and owes two cards.</summary>
    Catch = 6,

    /// <summary>The seat's time ran out; the act the table took for it follows.</summary>
    TimeOut = 9,

    /// <summary>The seat ended its turn after its draw.</summary>
    Pass = 10,

    /// <summary>The first card turned up.</summary>
    Open = 11,

    /// <summary>The discards under the two newest went into the pile, shuffled into the value-th of the piles.</summary>
    Shuffle = 12,

    /// <summary>The seat left: its call closed, and what a penalty still owed it is not dealt.</summary>
    Departed = 13,
}

/// <summary>Why a seat was given cards.</summary>
public enum FairCardsReason
{
    Drew = 0,

    /// <summary>A draw card laid by the seat before, or a catch.</summary>
    Owed = 1,

    /// <summary>The clock drew for the seat.</summary>
    TimeUp = 2,
}

/// <summary>Bits of a view's flags.</summary>
[Flags]
public enum FairViewFlags
{
    None = 0,
    Drew = 1,
    Laid = 2,

    /// <summary>The round is over (or ended early); no further turn comes.</summary>
    Over = 4,
}

/// <summary>Why a fair request changed nothing. The values travel.</summary>
public enum FairRefusal
{
    None = 0,

    /// <summary>No round is being played.</summary>
    NoRound = 1,

    /// <summary>It is another seat's turn, or the serial names a turn that is over.</summary>
    NotYourTurn = 2,

    /// <summary>The card is not in the sender's hand.</summary>
    NotHeld = 3,

    /// <summary>The card does not fit the card to match.</summary>
    DoesNotFit = 4,

    /// <summary>A card was laid this turn already.</summary>
    AlreadyLaid = 5,

    /// <summary>No colour is owed, or it has been named already.</summary>
    ColourNotDue = 6,

    /// <summary>A colour is owed first.</summary>
    ColourDue = 7,

    /// <summary>The sender drew this turn already, or has not drawn and so cannot pass.</summary>
    DrawNotAllowed = 8,

    /// <summary>The call is not offered to the sender.</summary>
    CallNotDue = 9,

    /// <summary>That seat has not laid its second-to-last card with the call open.</summary>
    CatchNotDue = 10,

    /// <summary>The arguments are not the request's.</summary>
    Malformed = 11,

    /// <summary>A call between members that only the table may make in a fair room.</summary>
    NotAllowed = 12,
}
