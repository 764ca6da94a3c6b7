using Kesh.Rooms;

namespace Kesh.Game;

/// <summary>Who may send a call, judged by the actor number the server stamped on it.</summary>
public enum CallSender
{
    /// <summary>Any member of the room.</summary>
    AnyMember,

    /// <summary>The room's master client, as this client sees it when the call arrives.</summary>
    Master,

    /// <summary>The player named by the call's first argument, and no one else.</summary>
    NamedPlayer,
}

/// <summary>The kind of one argument, as it travels.</summary>
public enum CallArg
{
    Int,
    Text,
    IntArray,
}

/// <summary>
/// One remote call of the table: its name, the group it is sent to, who may send it, its arguments in order
/// and how many trailing ones may be left out (extensions that older clients do not send).
/// </summary>
public sealed record CallRule(string Name, CallTarget Target, CallSender Sender, CallArg[] Args, int Optional = 0)
{
    public int MinArgs => Args.Length - Optional;
}

/// <summary>
/// Every remote call the clients of a table exchange. The names, argument orders and targets are the wire
/// contract between clients: a client that differs in any of them cannot play with the others.
/// </summary>
public static class RemoteCallCatalogue
{
    private static readonly CallArg[] None = [];
    private static readonly CallArg[] OneInt = [CallArg.Int];

    // Calls added after the first online version; older clients ignore names they do not know.
    public const string TABLE_DIGEST = "onTableDigest";
    public const string TABLE_DIVERGED = "onTableDiverged";
    public const string SEAT_REMOVED = "onSeatRemoved";
    public const string DEAL_COMMIT = "onDealCommit";
    public const string DEAL_REVEAL = "onDealReveal";
    public const string MASTER_REPLACED = "onMasterReplaced";
    public const string TABLE_HANDED = "onTableHanded";
    public const string PLAY_AGAIN_YES = "onPlayAgainYes";

    public static readonly IReadOnlyList<CallRule> All =
    [
        new("setNextPlayerTurn", CallTarget.All, CallSender.Master, OneInt),

        // The trailing turn number lets the master drop an acknowledgement of a turn that has moved on.
        new("onAckTurnOver", CallTarget.All, CallSender.AnyMember, [CallArg.Int, CallArg.Int, CallArg.Int], Optional: 1),
        new("onNewCardTakenACK", CallTarget.All, CallSender.AnyMember, [CallArg.Int, CallArg.Int], Optional: 1),
        new("dealACK", CallTarget.All, CallSender.AnyMember, OneInt),
        new("onCatchToPlayer", CallTarget.All, CallSender.Master, OneInt),
        new("onCardDroppedByOtherPlayer", CallTarget.Others, CallSender.NamedPlayer, [CallArg.Int, CallArg.Int, CallArg.Int, CallArg.Int, CallArg.Int]),
        new("onAddNewCardToPlayer", CallTarget.Others, CallSender.NamedPlayer, OneInt),
        new("onColorChangedByPlayer", CallTarget.Others, CallSender.AnyMember, OneInt),
        // Between two turns; how many of the oldest discards go back, so each table returns the same cards.
        new("onReloadDeck", CallTarget.Others, CallSender.Master, OneInt, Optional: 1),
        new("onKESHShownToPlayer", CallTarget.All, CallSender.NamedPlayer, OneInt),
        new("onKeshHiddenByPlayer", CallTarget.All, CallSender.NamedPlayer, OneInt),
        new("onKESHannouncedByPlayer", CallTarget.Others, CallSender.NamedPlayer, OneInt),
        new("onWaitTimeOver", CallTarget.All, CallSender.Master, [CallArg.IntArray], Optional: 1),
        new("setCardIndices", CallTarget.All, CallSender.Master, [CallArg.IntArray]),
        new("onLeaveRoom", CallTarget.Actor, CallSender.Master, None),
        new("onPlayAgainReqToMaster", CallTarget.MasterClient, CallSender.AnyMember, None),
        new("onPlayAgain", CallTarget.All, CallSender.Master, None),
        new("cardCreatedAck", CallTarget.MasterClient, CallSender.AnyMember, None),
        new("onProfileInfoUpdate", CallTarget.OthersBuffered, CallSender.NamedPlayer, [CallArg.Int, CallArg.Int, CallArg.Text, CallArg.Text]),
        new("onGameResultRecvd", CallTarget.Others, CallSender.Master, [CallArg.IntArray]),
        new("onReceivedChatMessge", CallTarget.Others, CallSender.AnyMember, [CallArg.Text, CallArg.Text, CallArg.Int]),
        new("onSetPlayDirection", CallTarget.All, CallSender.Master, OneInt),
        new(TABLE_DIGEST, CallTarget.MasterClient, CallSender.AnyMember, [CallArg.Int, CallArg.Int, CallArg.Int]),
        // The trailing 1 when the master tells one member alone that its table differs from all the others.
        new(TABLE_DIVERGED, CallTarget.All, CallSender.Master, [CallArg.Int, CallArg.Int], Optional: 1),

        // From the master to all, its own copy included, so every client takes it at the same point of the
        // master's calls: the seat of a client that left or stopped playing leaves the table.
        new(SEAT_REMOVED, CallTarget.All, CallSender.Master, [CallArg.Int, CallArg.Int]),

        // The same, from the master's successor in the room's order, for a master that stopped acting
        // while still connected: (the stopped master, the turn, a successor that stopped too or 0).
        new(MASTER_REPLACED, CallTarget.All, CallSender.AnyMember, [CallArg.Int, CallArg.Int, CallArg.Int], Optional: 1),

        // The shared deal: each member's commitment to its random value (deal number, hash), then the value.
        new(DEAL_COMMIT, CallTarget.All, CallSender.AnyMember, [CallArg.Int, CallArg.Text]),
        new(DEAL_REVEAL, CallTarget.All, CallSender.AnyMember, [CallArg.Int, CallArg.Text]),

        // From the master to a member back from away, at a turn boundary: the table as it stands, encoded
        // a byte to a number, and the actors that were in play when the ending turn began.
        new(TABLE_HANDED, CallTarget.Actor, CallSender.Master, [CallArg.IntArray, CallArg.IntArray]),

        // A random room's seat says yes to another round with the same people, to all, its own copy included.
        new(PLAY_AGAIN_YES, CallTarget.All, CallSender.AnyMember, None),
    ];

    private static readonly Dictionary<string, CallRule> ByName = build();

    public static CallRule? find(string name) => ByName.GetValueOrDefault(name);

    private static Dictionary<string, CallRule> build()
    {
        var d = new Dictionary<string, CallRule>(StringComparer.Ordinal);
        foreach (var rule in All)
        {
            d.Add(rule.Name, rule);
        }

        return d;
    }

    /// <summary>Whether the arguments are of the kinds the call takes, in order, with only optional ones left out.</summary>
    public static bool hasShape(CallRule rule, IReadOnlyList<object?> args)
    {
        ArgumentNullException.ThrowIfNull(rule);
        ArgumentNullException.ThrowIfNull(args);
        if (args.Count < rule.MinArgs || args.Count > rule.Args.Length)
        {
            return false;
        }

        for (var i = 0; i < args.Count; i++)
        {
            var ok = rule.Args[i] switch
            {
                CallArg.Int => args[i] is int,
                CallArg.Text => args[i] is string,
                _ => args[i] is int[],
            };
            if (!ok)
            {
                return false;
            }
        }

        return true;
    }
}
