using Kesh.Rooms;
using Kesh.Table;
using Microsoft.Extensions.Logging;

namespace Kesh.Game;

// First back to a room in which every seat was away: a room formed again on a live server after its own died.
// No one else holds a newer table and no one is waiting on this one, so nothing of the turn that the break cut
// off will come: the acknowledgements it waited for went with the old room. This master takes the turn up
// itself, at once, from the table as it stands.
public sealed partial class MatchManager
{
    /// <summary>How long after taking its table the first one back looks round: the room tells who is away right after the rejoin.</summary>
    public const float FIRST_BACK_SETTLE = 0.1f;

    // The turn this master took its own table in, while it has not yet seen whether anyone else is connected.
    private int mFirstBackTurn = -1;

    /// <summary>This master took its own table: once the room has said who is away, the turn is taken up.</summary>
    private void beginFirstBack()
    {
        mFirstBackTurn = mGameComp?.turnSerial ?? -1;
        Invoke(goOnAsFirstBack, FIRST_BACK_SETTLE);
    }

    /// <summary>
    /// After this master took its own table, and again as each seat is told away: the cut-off turn runs again,
    /// moves on, or is finished by the time-out rule, once no one else connected can be waiting on it. A
    /// turn that moved meanwhile was taken up by someone else, and nothing more is done here.
    /// </summary>
    private void goOnAsFirstBack()
    {
        if (mFirstBackTurn < 0 || mGameComp is not { } t || t.turnSerial != mFirstBackTurn)
        {
            mFirstBackTurn = -1;
            return;
        }

        if (!isConnected() || !isMasterClient() || mGameComp is not { } table || table.mIsGameOver || table.mIsEndGame
            || table.isRoundFinished || table.state.phase != TablePhase.Playing
            || table.playerAtSeat(table.mCurPlayerIndex) is not { mIsActive: true } current)
        {
            return;
        }

        var others = false;
        foreach (var p in table.mPlayers)
        {
            others |= p.mIsActive && p.mID != localActorNumber() && !isAway(p.mID);
        }

        if (others)
        {
            // Someone else looks connected: either it was never cut off, and the turn's acknowledgements come as
            // usual, or the room has not yet said it is away.
            return;
        }

        mFirstBackTurn = -1;

        if (!table.laidThisTurn && !table.drewThisTurn)
        {
            // Nothing was done in it: the seat's timer runs again, this master's own player acting, or this
            // master for a seat still away (or back and not yet handed the table) by the time-out rule. The
            // others are handed the table when the turn ends, as any player back is.
            FirstBackLog.turnAgain(World.Log, current.mID);
            table.startTimer(current.mSeatID);
        }
        else if ((table.laidThisTurn || table.hasTurnEnded()) && !table.isColourlessCardWaiting())
        {
            // The card is down, or the draw was a pass: the turn is over, whatever became of its acknowledgements.
            // A move made since this table was taken up is on its way already; one from before was reset then.
            FirstBackLog.turnOn(World.Log, current.mID);
            moveTurnOn(table.laidThisTurn ? (int)table.lastCardType : 0);
        }
        else
        {
            // Half done (a draw not yet a pass, a colour not yet named): the time-out rule finishes it.
            FirstBackLog.turnTimedOut(World.Log, current.mID);
            actForAway(current.mSeatID);
        }
    }
}

internal static partial class FirstBackLog
{
    [LoggerMessage(EventId = 78, Level = LogLevel.Information, Message = "online: first back to the room; the turn of actor {Actor} runs again from its start")]
    public static partial void turnAgain(ILogger log, int actor);

    [LoggerMessage(EventId = 79, Level = LogLevel.Information, Message = "online: first back to the room; the turn of actor {Actor} is over and moves on")]
    public static partial void turnOn(ILogger log, int actor);

    [LoggerMessage(EventId = 80, Level = LogLevel.Information, Message = "online: first back to the room; the turn of actor {Actor} ends by the time-out rule")]
    public static partial void turnTimedOut(ILogger log, int actor);
}
