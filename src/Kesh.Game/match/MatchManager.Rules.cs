using System.Globalization;
using static Kesh.Game.Constants;

namespace Kesh.Game;

// Every table holds the whole game, so every table can tell what the rules give next. The master's orders
// (the next turn, a catch, a refill, a direction, the win order, a seat taken off) are checked here against
// this table before they are applied. An order the rules do not give is refused: the table stays as it
// was, and the round ends here with a notice naming the sender and the order.
public sealed partial class MatchManager
{
    /// <summary>What the master's clock may run ahead of this table's when it takes a silent seat off (seconds).</summary>
    public const float REMOVAL_SLACK = 5f;

    // The table's turn at which this client sent its own acknowledgement of the act; -1 for none yet.
    private int mAckedTurn = -1;
    private bool mDealtHere;
    private double mTurnActivityAt;

    // The turn at which each seat made its KESH call: once per such moment.
    private readonly Dictionary<int, int> mCalledAtTurn = [];
    private bool mRefusedThisCall;

    /// <summary>The notice of an order the rules do not give: "the master sent a turn the rules do not give", and who that was.</summary>
    public static string refusedNotice(string role, string order, string who) =>
        string.Create(CultureInfo.InvariantCulture, $"The round has ended: {role} sent {order} the rules do not give ({who}).");

    /// <summary>This client has shown the running turn's act and acknowledged it.</summary>
    private void noteOwnAck()
    {
        if (mGameComp is { } table)
        {
            mAckedTurn = table.turnSerial;
        }
    }

    private void noteTurnActivity() => mTurnActivityAt = World.Time;

    private void noteDealtHere()
    {
        mDealtHere = true;
        noteTurnActivity();
    }

    private void clearRuleMarks()
    {
        mAckedTurn = -1;
        mDealtHere = false;
        mCalledAtTurn.Clear();
        mGatheringDeal = false;
        CancelInvoke(onDealLate);
    }

    /// <summary>The act of the running turn is over on this table, so the rules give what follows it.</summary>
    private bool turnOverHere(GameScene table, Player current) =>
        !current.mIsActive || mAckedTurn == table.turnSerial;

    /// <summary>Null when the rules give this next turn now; otherwise the reason they do not.</summary>
    private string? turnRule(GameScene table, int master, int actor)
    {
        Player expected;
        if (table.mCurPlayerIndex == -1)
        {
            // The round's first turn is the master's own, once this table has dealt.
            if (!mDealtHere || table.findPlayer(master) is not { mIsActive: true } first)
            {
                return "a first turn before the deal was over";
            }

            expected = first;
        }
        else
        {
            var current = table.playerAtSeat(table.mCurPlayerIndex);
            if (current is null || !turnOverHere(table, current))
            {
                return "a turn before the last one was over";
            }

            if (current.mIsKESHdisplayed)
            {
                return "a turn in place of the catch the table owes";
            }

            expected = table.getNextPlayer(current.mID, isSkipAfter((int)table.lastCardType, table.activeAtTurnStart));
        }

        return expected.mID == actor ? null : "a turn to another seat than the next";
    }

    /// <summary>A catch needs the seat whose turn is ending, offered the call and not having made it.</summary>
    private string? catchRule(GameScene table, int actor)
    {
        var current = table.playerAtSeat(table.mCurPlayerIndex);
        if (current is null || current.mID != actor)
        {
            return "a catch of a seat whose turn it is not";
        }

        if (!current.mIsKESHdisplayed)
        {
            return "a catch of a seat that owes none";
        }

        return turnOverHere(table, current) ? null : "a catch before the turn was over";
    }

    private static string? refillRule(GameScene table) =>
        // Cards a penalty still owes here were dealt on the master's table before it decided.
        table.mCards.Count - table.owedCardCount <= GameScene.RELOAD_AT ? null : "a refill of a draw pile that is not low";

    // Only a reverse card turns the way round, on every table alike; nothing else may.
    private static string? directionRule(GameScene table, int direction) =>
        direction == table.mPlayDirection ? null : "a direction no reverse card gave";

    // Seats taken off after this table's round was over: the result may still rank them among the others.
    private readonly HashSet<int> mGoneAfterRoundOver = [];

    /// <summary>The win order must be the table's own ranking: an empty hand first, fewer cards before more, those gone last.</summary>
    private string? resultRule(GameScene table, int[] order)
    {
        // A seat that left once the round was over here was ranked in play by a master that had not seen it go.
        bool gone(Player p) => !p.mIsActive && !mGoneAfterRoundOver.Contains(p.mID);
        var first = table.findPlayer(order[0]);

        // The seat that emptied its hand may have left before the master ranked: then the master ranks it as gone,
        // and the best of the seats still in play comes first.
        var winnerGoneSince = table.mPlayers.Exists(p => p.mCards.Count == 0 && mGoneAfterRoundOver.Contains(p.mID));
        if (first is null || gone(first) || (first.mCards.Count != 0 && !winnerGoneSince))
        {
            return "a win order whose first has cards left";
        }

        var sawGone = false;
        var last = -1;
        foreach (var actor in order)
        {
            var p = table.findPlayer(actor)!;
            if (mGoneAfterRoundOver.Contains(p.mID) && p != first)
            {
                // Ranked in play or as gone, by whichever master gave the result: either is the rules'.
                continue;
            }

            if (gone(p) && !sawGone)
            {
                sawGone = true;
                last = -1;
            }
            else if (!gone(p) && sawGone)
            {
                return "a win order with a player gone ranked first";
            }

            // Ties may come in either order: each table breaks them by its own seats.
            if (p.mCards.Count < last)
            {
                return "a win order that does not follow the cards held";
            }

            last = p.mCards.Count;
        }

        return null;
    }

    /// <summary>
    /// A seat leaves the table by the master's word only when it owes the running turn (or the deal) its act
    /// or its acknowledgement, and the turn has stood still here through the turn's time and the grace.
    /// </summary>
    private string? removalRule(GameScene table, int actor)
    {
        if (table.findPlayer(actor) is not { mIsActive: true })
        {
            // Gone already: taking it off again changes nothing.
            return null;
        }

        var dealing = table.mCurPlayerIndex == -1;
        var wait = (dealing ? Timer.TURN_TIME : Timer.TURN_TIME + TURN_GRACE) - REMOVAL_SLACK;
        if (World.Time - mTurnActivityAt < wait)
        {
            return "a seat removal before the seat's time was out";
        }

        bool owes;
        if (dealing)
        {
            owes = actor == localActorNumber() ? !mDealtHere : !mDealAckers.Contains(actor);
        }
        else if (table.playerAtSeat(table.mCurPlayerIndex)?.mID == actor
            && ((!table.laidThisTurn && !table.drewThisTurn) || table.isColourlessCardWaiting()))
        {
            // The seat with the turn that never acted, or never chose the colour of its card.
            owes = true;
        }
        else
        {
            // A card laid is acknowledged as a turn over, a draw alone as a drawn card.
            owes = !(table.laidThisTurn ? mTurnOverAckers : mNewCardAckers).Contains(actor);
        }

        return owes ? null : "a seat removal of a seat that owes nothing";
    }

    /// <summary>A KESH call made by the seat about to lay its second-to-last card, once in its turn.</summary>
    private string? callRule(GameScene table, int sender)
    {
        var why = checkActingSeat(table, sender);
        if (why is not null)
        {
            return why;
        }

        if (table.laidThisTurn || table.findPlayer(sender) is not { mCards.Count: 2 })
        {
            return "a KESH call from a seat that is not about to lay its second-to-last card";
        }

        if (mCalledAtTurn.TryGetValue(sender, out var turn) && turn == table.turnSerial)
        {
            return "a second KESH call in one turn";
        }

        mCalledAtTurn[sender] = table.turnSerial;
        return null;
    }

    /// <summary>The offer is withdrawn only by a draw from two cards, in the seat's own turn.</summary>
    private string? withdrawRule(GameScene table, int sender)
    {
        var why = checkActingSeat(table, sender);
        if (why is not null)
        {
            return why;
        }

        return table.laidThisTurn || table.drewThisTurn || table.findPlayer(sender) is not { mCards.Count: 2 }
            ? "a withdrawn KESH offer without a draw from two cards"
            : null;
    }

    /// <summary>
    /// Refuses an order the rules do not give: nothing of it is applied, the round ends on this table, and
    /// the notice names who sent what. Returns the reason for the drop count.
    /// </summary>
    private string refuseOrder(GameScene table, int sender, string order, string why)
    {
        var role = mRoomClient?.CurrentRoom?.MasterClientActorNumber == sender ? "the master" : "a member";
        var notice = refusedNotice(role, order, whoIs(table, sender));
        MatchLog.refusedOrder(World.Log, table.turnSerial, sender, order, why);
        mRefusedThisCall = true;

        endBrokenTable(table.turnSerial, why, notice, logged: true);
        return why;
    }

    private static string whoIs(GameScene table, int actor)
    {
        var name = table.findPlayer(actor)?.mName;
        if (string.IsNullOrWhiteSpace(name))
        {
            return string.Create(CultureInfo.InvariantCulture, $"actor {actor}");
        }

        // A name is the other player's word: shown as text, never as mark-up.
        name = name.Replace('<', '(').Replace('>', ')');
        return string.Create(CultureInfo.InvariantCulture, $"actor {actor}, {name}");
    }
}
