using System.Globalization;
using System.Text;
using Kesh.Rooms;

namespace Kesh.Game;

// Table integrity. Every client runs the whole table itself, so the tables must stay identical: at each
// turn change every client sends the master a digest of its table, and the master compares. A table that
// differs cannot be repaired, so the round ends everywhere with the connection-lost dialog.
public sealed partial class MatchManager
{
    private const int DIGESTS_KEPT = 8;

    /// <summary>Shown when the tables no longer agree.</summary>
    /// <summary>The same notice once the round's replay is kept: the file a report can attach.</summary>
    public const string DIVERGED_KEPT_NOTICE = "The tables of this game no longer agree, so the round has ended. Attach the round's replay to a bug report: {0}";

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

        var digest = TableHash.compute(table.state);
        mOwnDigests[turn] = digest;
        mOwnDigests.Remove(turn - DIGESTS_KEPT);
        forgetDigestsBefore(turn - DIGESTS_KEPT);
        if (mDigestLog.Count < 4096)
        {
            mDigestLog.Add((turn, digest));
        }

        if (!isMasterClient())
        {
            sendToMaster(RemoteCallCatalogue.TABLE_DIGEST, turn, (int)(digest >> 32), (int)digest);
        }
        else
        {
            judgeDigests(turn, complete: false);
        }
    }

    private static ulong digestOf(int high, int low) => ((ulong)(uint)high << 32) | (uint)low;

    // On the master: the members' digests by turn, one per sender. A digest answers for its sender alone.
    private readonly Dictionary<int, Dictionary<int, ulong>> mMemberDigests = [];
    private readonly HashSet<int> mJudgedTurns = [];

    /// <summary>
    /// On the master: takes one member's digest of one turn. Only the first per sender and turn is read, and
    /// only for a turn near this table's; the rest are dropped without a word (the reason is counted).
    /// </summary>
    private string? receiveDigest(int sender, int turn, ulong digest)
    {
        if (!isMasterClient() || mGameComp is not { } table)
        {
            return "a digest for a client that is not the master";
        }

        var latest = table.turnSerial;
        if (turn <= latest - DIGESTS_KEPT || turn > latest + 2)
        {
            return "a digest of a turn too far from this table's";
        }

        if (!mMemberDigests.TryGetValue(turn, out var byMember))
        {
            mMemberDigests[turn] = byMember = [];
        }

        if (!byMember.TryAdd(sender, digest))
        {
            return "a second digest from one sender for one turn";
        }

        judgeDigests(turn, complete: false);
        return null;
    }

    private void forgetDigestsBefore(int turn)
    {
        List<int>? old = null;
        foreach (var t in mMemberDigests.Keys)
        {
            if (t <= turn)
            {
                (old ??= []).Add(t);
            }
        }

        if (old is null)
        {
            return;
        }

        foreach (var t in old)
        {
            mMemberDigests.Remove(t);
            mJudgedTurns.Remove(t);
        }
    }

    /// <summary>
    /// On the master: once every member still in play has sent its digest of a turn (or, with
    /// <paramref name="complete"/>, a moment after a first difference), counts the tables that hold each
    /// digest. With more than two tables and one alone against all the others agreeing, only that member
    /// is told; otherwise, and at two tables, everyone is, and the round ends.
    /// </summary>
    private void judgeDigests(int turn, bool complete)
    {
        if (mIsBroken || mJudgedTurns.Contains(turn) || !mOwnDigests.TryGetValue(turn, out var own)
            || mGameComp is not { } table || mRoomClient?.CurrentRoom is not { } room)
        {
            return;
        }

        mMemberDigests.TryGetValue(turn, out var byMember);
        var me = localActorNumber();
        var tables = new Dictionary<int, ulong> { [me] = own };
        var missing = false;
        foreach (var p in table.mPlayers)
        {
            if (p.mID == me || !p.mIsActive || room.GetPlayer(p.mID) is null)
            {
                continue;
            }

            if (byMember is not null && byMember.TryGetValue(p.mID, out var d))
            {
                tables[p.mID] = d;
            }
            else
            {
                missing = true;
            }
        }

        var agreeing = new Dictionary<ulong, int>();
        foreach (var d in tables.Values)
        {
            agreeing[d] = agreeing.GetValueOrDefault(d) + 1;
        }

        if (agreeing.Count == 1)
        {
            if (!missing)
            {
                mJudgedTurns.Add(turn);
            }

            return;
        }

        if (missing && !complete)
        {
            // A difference: the rest have a moment to arrive before the judgement.
            mPendingJudgement = turn;
            CancelInvoke(judgePendingDigests);
            Invoke(judgePendingDigests, DIGEST_WAIT);
            return;
        }

        mJudgedTurns.Add(turn);
        var odd = -1;
        if (tables.Count > 2)
        {
            foreach (var (actor, d) in tables)
            {
                if (agreeing[d] == 1 && agreeing.Count == 2)
                {
                    odd = actor;
                }
            }
        }

        var report = new StringBuilder();
        foreach (var (actor, d) in tables)
        {
            report.Append(report.Length == 0 ? "" : ", ")
                .Append(CultureInfo.InvariantCulture, $"actor {actor} {d:x16} (held by {agreeing[d]} of {tables.Count} tables)");
        }

        if (odd >= 0 && odd != me)
        {
            // The member that differs from every other table ends alone; the others play on without it.
            MatchLog.divergedOne(World.Log, turn, odd, report.ToString());
            mRoomClient!.SendCallTo(odd, RemoteCallCatalogue.TABLE_DIVERGED, turn, 1);
            return;
        }

        MatchLog.divergedAll(World.Log, turn, report.ToString());
        endBrokenTable(turn, "the tables disagree", logged: true);
        send(RemoteCallCatalogue.TABLE_DIVERGED, CallTarget.All, turn);
    }

    private const float DIGEST_WAIT = 2f;
    private int mPendingJudgement = -1;

    private void judgePendingDigests()
    {
        if (mPendingJudgement >= 0)
        {
            judgeDigests(mPendingJudgement, complete: true);
        }
    }

    /// <summary>
    /// The master found this table's digest different. Told alone (the others agree with one another),
    /// this client leaves the room, so the others go on as after any departure.
    /// </summary>
    public void onTableDiverged(int turn, bool alone = false)
    {
        endBrokenTable(turn, alone ? "the master found this table alone differs from the others" : "the master found the tables disagree");
        if (alone)
        {
            disconnect();
        }
    }

    /// <summary>This table cannot follow what another client did: log it and end the round here.</summary>
    private void tableBroken(int turn, string what)
    {
        if (isMasterClient())
        {
            send(RemoteCallCatalogue.TABLE_DIVERGED, CallTarget.All, turn);
        }

        endBrokenTable(turn, what);
    }

    /// <summary>Ends the round on this table, once: one log line (unless the caller wrote its own) and one notice.</summary>
    private void endBrokenTable(int turn, string what, string notice = DIVERGED_NOTICE, bool logged = false)
    {
        if (mIsBroken)
        {
            return;
        }

        mIsBroken = true;
        if (!logged)
        {
            MatchLog.mismatch(World.Log, turn, what);
        }

        if (mGameComp?.keepReplay(ReplayEnding.CutShort, what)?.path is { } kept && notice == DIVERGED_NOTICE)
        {
            notice = string.Format(System.Globalization.CultureInfo.InvariantCulture, DIVERGED_KEPT_NOTICE, kept);
        }

        CancelInvoke(onTurnStuck);
        mGameComp?.updateNotificationText(notice);
        mGameComp?.mNotification?.SetActive(true);
        onTableNotice(this, notice);
        mGameComp?.onConnectionLost();
        writeDropSummary();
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

        if (mGatheringDeal && !isMasterClient())
        {
            // The master is alive and taking late members off: the deal goes on without them.
            armMasterWatch(Timer.TURN_TIME);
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
            if (table.mIsGameOver || (table.turnSerial > 0 && table.mPlayers.Exists(static p => p.mIsActive && p.mCards.Count == 0)))
            {
                mGoneAfterRoundOver.Add(actor);
            }

            MatchLog.playerLeft(World.Log, actor, mGameStarted, "taken off the table by the master");
            mNumOfActivePlayers = Math.Max(0, mNumOfActivePlayers - 1);
            table.onPlayerDisconnected(actor);
            reevaluateAcks();
        }
    }
}
