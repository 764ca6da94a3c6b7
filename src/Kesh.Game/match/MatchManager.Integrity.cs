using Kesh.Rooms;

namespace Kesh.Game;

// Table integrity. Every client runs the whole table itself, so the tables must stay identical: at each
// turn change every client sends the master a digest of its table, and the master compares. A table that
// differs cannot be repaired, so the round ends everywhere with the connection-lost dialog.
public sealed partial class MatchManager
{
    private const int DIGESTS_KEPT = 8;

    /// <summary>Shown when the tables no longer agree.</summary>
    public const string DIVERGED_NOTICE = "The tables of this game no longer agree, so the round has ended. The log has the details for a bug report.";

    // This client's own digests of the last few turns, by turn number.
    private readonly Dictionary<int, ulong> mOwnDigests = [];
    private bool mIsBroken;
    private readonly List<(int Turn, ulong Digest)> mDigestLog = [];

    /// <summary>Every digest this client took, by turn, for tests and bug reports (the first few thousand).</summary>
    public IReadOnlyList<(int Turn, ulong Digest)> digestLog => mDigestLog;

    /// <summary>The tables were found to disagree; the round has ended.</summary>
    public bool isTableBroken => mIsBroken;

    /// <summary>Raised on a client whose table was found to disagree, with the notice to show.</summary>
    public static event Action<MatchManager, string> onTableNotice = static (_, _) => { };

    private void sendDigest(int turn)
    {
        if (mGameComp is not { } table)
        {
            return;
        }

        var digest = TableHash.compute(table);
        mOwnDigests[turn] = digest;
        mOwnDigests.Remove(turn - DIGESTS_KEPT);
        if (mDigestLog.Count < 4096)
        {
            mDigestLog.Add((turn, digest));
        }

        if (!isMasterClient())
        {
            sendToMaster(RemoteCallCatalogue.TABLE_DIGEST, turn, (int)(digest >> 32), (int)digest);
        }
    }

    private static ulong digestOf(int high, int low) => ((ulong)(uint)high << 32) | (uint)low;

    private void receiveDigest(int sender, int turn, ulong digest)
    {
        if (!isMasterClient() || !mOwnDigests.TryGetValue(turn, out var own))
        {
            // Not the master, or a turn this client did not see: nothing to compare with.
            return;
        }

        if (own != digest)
        {
            MatchLog.diverged(World.Log, turn, localActorNumber(), own, sender, digest);
            send(RemoteCallCatalogue.TABLE_DIVERGED, CallTarget.All, turn);
        }
    }

    public void onTableDiverged(int turn) => endBrokenTable(turn, "the master found the tables disagree");

    /// <summary>This table cannot follow what another client did: log it and end the round here.</summary>
    private void tableBroken(int turn, string what)
    {
        MatchLog.mismatch(World.Log, turn, what);
        if (isMasterClient())
        {
            send(RemoteCallCatalogue.TABLE_DIVERGED, CallTarget.All, turn);
        }

        endBrokenTable(turn, what);
    }

    private void endBrokenTable(int turn, string what)
    {
        if (mIsBroken)
        {
            return;
        }

        mIsBroken = true;
        MatchLog.mismatch(World.Log, turn, what);
        CancelInvoke(onTurnStuck);
        mGameComp?.updateNotificationText(DIVERGED_NOTICE);
        mGameComp?.mNotification?.SetActive(true);
        onTableNotice(this, DIVERGED_NOTICE);
        mGameComp?.onConnectionLost();
    }

    // Actors this client, as master, has sent off the table this round: one removal each.
    private readonly HashSet<int> mRemovalsSent = [];

    /// <summary>On the master: every seated player the room no longer has is taken off, once.</summary>
    private void removeDeparted()
    {
        if (!isConnected() || !isMasterClient() || mGameComp is not { } table || mRoomClient?.CurrentRoom is not { } room)
        {
            return;
        }

        foreach (var p in table.mPlayers)
        {
            if (p.mIsActive && p.mRoomPlayer is not null && room.GetPlayer(p.mID) is null && mRemovalsSent.Add(p.mID))
            {
                removeSeat(p.mID, table.turnSerial);
            }
        }
    }

    /// <summary>A departure the room has reported and the master's removal has not yet brought to this table.</summary>
    private bool hasPendingRemoval()
    {
        if (mGameComp is not { } table || mRoomClient?.CurrentRoom is not { } room)
        {
            return false;
        }

        foreach (var p in table.mPlayers)
        {
            if (p.mIsActive && p.mRoomPlayer is not null && room.GetPlayer(p.mID) is null && p.mID != localActorNumber())
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The master takes a seat off the table, in the room's one order for everybody.</summary>
    private void removeSeat(int actor, int turn)
    {
        // A call to all: the master's own copy joins its queue at once, behind what it has taken in and
        // ahead of what it sends next, the same place the room gives it on every other table.
        send(RemoteCallCatalogue.SEAT_REMOVED, CallTarget.All, actor, turn);
    }

    public void onSeatRemoved(int actor)
    {
        if (mGameComp is not { } table)
        {
            return;
        }

        if (actor == localActorNumber())
        {
            MatchLog.lost(World.Log, "the master took this seat off the table: it stopped playing");
            table.onConnectionLost();
            disconnect();
            return;
        }

        if (table.findPlayer(actor) is { mIsActive: true })
        {
            MatchLog.playerLeft(World.Log, actor, mGameStarted, "taken off the table by the master");
            mNumOfActivePlayers = Math.Max(0, mNumOfActivePlayers - 1);
            table.onPlayerDisconnected(actor);
            reevaluateAcks();
        }
    }
}
