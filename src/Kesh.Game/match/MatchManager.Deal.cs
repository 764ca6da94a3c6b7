using System.Security.Cryptography;
using Kesh.Rooms;

namespace Kesh.Game;

// A deal no one player chooses. When the seats are set, every member sends a commitment to a random value
// of its own; once it holds every seated member's commitment it sends the value. Every table checks each
// value against its commitment and works out the card order from all of them; the master sends that order
// with the card-order call ("setCardIndices"), and every table deals it only if it is the one the values give.
public sealed partial class MatchManager
{
    /// <summary>How long the master waits for every commitment and value before it takes the late seats off.</summary>
    public const float DEAL_WAIT = 10f;

    /// <summary>Told to a member that takes no part in the shared deal (an older client).</summary>
    public const string NEWER_VERSION_NEEDED = "This room needs the newer version of KESH to deal. Please update the game.";

    /// <summary>Shown when the deal did not come together (a member never sent its part).</summary>
    public const string DEAL_FAILED_NOTICE = "The deal could not be checked in time (someone may play an older version of KESH), so the round has ended.";

    /// <summary>Where every client takes its random value; tests give seeded ones.</summary>
    public static Func<byte[]> dealContribution = static () => RandomNumberGenerator.GetBytes(SharedDeal.VALUE_BYTES);

    /// <summary>This table's own source of values, before the class-level one.</summary>
    public Func<byte[]>? mDealContribution;

    private int mDealNumber;
    private bool mGatheringDeal;
    private bool mRevealSent;
    private bool mOrderSent;
    private double mDealStartedAt;
    private int[]? mOrderFromMaster;
    private readonly Dictionary<(int Deal, int Actor), string> mCommits = [];
    private readonly Dictionary<int, byte[]> mReveals = [];
    private byte[]? mOwnValue;

    /// <summary>The deal is being gathered: commitments and values are still coming in.</summary>
    public bool isGatheringDeal => mGatheringDeal;

    /// <summary>The card order of this table's last shared deal, once dealt.</summary>
    public IReadOnlyList<int>? lastDealtOrder { get; private set; }

    /// <summary>The number of the shared deal this table is at (one for each round's seating).</summary>
    public int dealNumber => mDealNumber;

    /// <summary>On every client, once the seats are set: commits to this client's value.</summary>
    private void beginSharedDeal()
    {
        mDealNumber++;
        mGatheringDeal = true;
        mRevealSent = false;
        mOrderSent = false;
        mOrderFromMaster = null;
        mReveals.Clear();
        var stale = new List<(int, int)>();
        foreach (var key in mCommits.Keys)
        {
            if (key.Deal < mDealNumber)
            {
                stale.Add(key);
            }
        }

        foreach (var key in stale)
        {
            mCommits.Remove(key);
        }

        mDealStartedAt = World.Time;
        mOwnValue = (mDealContribution ?? dealContribution)();
        send(RemoteCallCatalogue.DEAL_COMMIT, CallTarget.All, mDealNumber, SharedDeal.commitmentOf(mDealNumber, localActorNumber(), mOwnValue));
        CancelInvoke(onDealLate);
        // Elsewhere the wait covers the master's two waits for late members and, should the master stop, the
        // watch that replaces it and the successor's deal.
        Invoke(onDealLate, isMasterClient() ? DEAL_WAIT : 5 * DEAL_WAIT);
    }

    /// <summary>
    /// A new master during the deal: the deal's waits start again from it, its own for late members and the
    /// others' that cover it. Left to run from the deal's start, the new master's wait would end with the
    /// others' (or a watch would take it for stopped) and the round would never be dealt.
    /// </summary>
    private void restartDealWaits()
    {
        if (mGatheringDeal)
        {
            CancelInvoke(onDealLate);
            Invoke(onDealLate, isMasterClient() ? DEAL_WAIT : 5 * DEAL_WAIT);
        }
    }

    private string? receiveCommit(int sender, int deal, string commitment)
    {
        if (!SharedDeal.isHex32(commitment))
        {
            return "not a commitment";
        }

        // A commitment may overtake the start of the game here: it is kept for the deal about to begin.
        if (deal != (mGatheringDeal ? mDealNumber : mDealNumber + 1))
        {
            return "a commitment to another deal";
        }

        if (!mCommits.TryAdd((deal, sender), commitment))
        {
            return "a second commitment";
        }

        continueSharedDeal();
        return null;
    }

    private string? receiveReveal(int sender, int deal, string value)
    {
        if (!mGatheringDeal || deal != mDealNumber || mGameComp is not { } table)
        {
            return "no deal is being gathered";
        }

        if (!SharedDeal.isHex32(value))
        {
            return "not a deal value";
        }

        if (!mCommits.TryGetValue((deal, sender), out var commitment))
        {
            return "a deal value without a commitment";
        }

        if (mReveals.ContainsKey(sender))
        {
            return "a second deal value";
        }

        var bytes = Convert.FromHexString(value);
        if (SharedDeal.commitmentOf(deal, sender, bytes) != commitment)
        {
            return refuseOrder(table, sender, "a deal value", "a value that does not match its commitment");
        }

        foreach (var other in mReveals.Values)
        {
            if (other.AsSpan().SequenceEqual(bytes))
            {
                return refuseOrder(table, sender, "a deal value", "a value another member sent too");
            }
        }

        mReveals[sender] = bytes;
        continueSharedDeal();
        return null;
    }

    /// <summary>The master's card order: dealt only when it is the one the members' values give.</summary>
    private string? receiveOrder(int[] indices)
    {
        if (!mGatheringDeal)
        {
            return "no deal is being gathered";
        }

        if (mOrderFromMaster is not null)
        {
            return "a second card order";
        }

        mOrderFromMaster = indices;
        continueSharedDeal();
        return null;
    }

    /// <summary>Takes the deal as far as what has arrived allows: the own value, the order, the deal.</summary>
    private void continueSharedDeal()
    {
        if (!mGatheringDeal || mIsBroken || mGameComp is not { } table || mRoomClient?.CurrentRoom is not { } room)
        {
            return;
        }

        var seated = new List<int>();
        foreach (var p in table.mPlayers)
        {
            if (p.mIsActive && room.GetPlayer(p.mID) is not null)
            {
                seated.Add(p.mID);
            }
        }

        if (!mRevealSent && seated.TrueForAll(a => mCommits.ContainsKey((mDealNumber, a))))
        {
            mRevealSent = true;
            send(RemoteCallCatalogue.DEAL_REVEAL, CallTarget.All, mDealNumber, Convert.ToHexStringLower(mOwnValue!));
        }

        var values = new List<(int Actor, byte[] Value)>();
        foreach (var a in seated)
        {
            if (!mReveals.TryGetValue(a, out var v))
            {
                return;
            }

            values.Add((a, v));
        }

        var order = SharedDeal.orderOf(mDealNumber, values);
        if (isMasterClient() && !mOrderSent && mOrderFromMaster is null)
        {
            mOrderSent = true;
            send("setCardIndices", CallTarget.All, order.ToArray());
            return;
        }

        if (mOrderFromMaster is not { } given)
        {
            return;
        }

        mGatheringDeal = false;
        CancelInvoke(onDealLate);
        if (!given.AsSpan().SequenceEqual(order.ToArray()))
        {
            var master = mRoomClient.MasterClient?.ActorNumber ?? 0;
            refuseOrder(table, master, "a card order", "not the order the members' values give");
            return;
        }

        lastDealtOrder = given;
        setCardIndices(given);
    }

    /// <summary>
    /// This client became the master while the deal is gathered (the master before it went away or left):
    /// it takes the deal on from what has arrived, and waits for late members as the master does, not as long
    /// as the others, whose watch would otherwise replace it first.
    /// </summary>
    private void takeOverSharedDeal()
    {
        if (!mGatheringDeal)
        {
            return;
        }

        CancelInvoke(onDealLate);
        Invoke(onDealLate, Math.Max(0.1f, DEAL_WAIT - (float)(World.Time - mDealStartedAt)));
        continueSharedDeal();
    }

    /// <summary>
    /// The deal's wait is over. The master takes off every seat whose commitment or value is missing, as a
    /// departure; one that never committed is told the room needs the newer version. Elsewhere a deal that
    /// still has not come together ends the round.
    /// </summary>
    private void onDealLate()
    {
        if (!mGatheringDeal || mGameComp is not { } table || mRoomClient?.CurrentRoom is not { } room)
        {
            return;
        }

        if (!isMasterClient())
        {
            mGatheringDeal = false;
            endBrokenTable(table.turnSerial, "the deal did not come together in time", DEAL_FAILED_NOTICE);
            return;
        }

        // While a commitment is missing nobody shows a value: only those without one are late, and the
        // others have another wait to show theirs once the late ones are gone.
        var me = localActorNumber();
        var uncommitted = false;
        foreach (var p in table.mPlayers)
        {
            uncommitted |= p.mIsActive && room.GetPlayer(p.mID) is not null && !mCommits.ContainsKey((mDealNumber, p.mID));
        }

        if (uncommitted)
        {
            Invoke(onDealLate, DEAL_WAIT);
        }

        foreach (var p in table.mPlayers)
        {
            var committed = mCommits.ContainsKey((mDealNumber, p.mID));
            if (p.mID == me || !p.mIsActive || room.GetPlayer(p.mID) is null || mReveals.ContainsKey(p.mID) || (uncommitted && committed))
            {
                continue;
            }

            if (!committed)
            {
                // Words an older client understands: a chat line, then the call to leave.
                mRoomClient.SendCallTo(p.mID, "onReceivedChatMessge", "KESH", NEWER_VERSION_NEEDED, me);
                mRoomClient.SendCallTo(p.mID, "onLeaveRoom");
                MatchLog.dealLate(World.Log, p.mID, "sent no commitment; told the room needs the newer version");
            }
            else
            {
                MatchLog.dealLate(World.Log, p.mID, "sent no value in time");
            }

            removeSeat(p.mID, table.turnSerial);
        }
    }

    /// <summary>While the deal is gathered, a seat is taken off only when its part is late here too.</summary>
    private string? dealRemovalRule(GameScene table, int actor)
    {
        if (table.findPlayer(actor) is not { mIsActive: true })
        {
            return null;
        }

        if (World.Time - mDealStartedAt < DEAL_WAIT - REMOVAL_SLACK)
        {
            return "a seat removal before the deal's wait was over";
        }

        return mReveals.ContainsKey(actor) ? "a seat removal of a seat that sent its deal value" : null;
    }
}
