using System.Collections.Immutable;
using System.Globalization;
using System.Reflection;

namespace Kesh.Game;

/// <summary>
/// Keeps one round of one table as it is played: started when the card order is applied, fed one act at a
/// time by the table, written when the round ends or is cut short. Nothing is kept between acts, so a
/// frame in which nothing happens costs nothing; with the <see cref="ReplayWriter"/> running, the frame that
/// ends the round only notes how it ended, and the record is built, encoded and written on the writer's thread.
/// </summary>
public sealed class ReplayRecorder
{
    private readonly GameScene mTable;
    private readonly double mStart;
    private readonly List<ReplayAct> mActs = new(512);
    private readonly List<ReplayCall> mCalls = [];
    private readonly ImmutableArray<ReplaySeat> mSeats;
    private readonly ImmutableArray<int> mOrder;
    private readonly string mRecordedAt;

    // How the round ended, noted in the frame that ended it for the writer to read: room for every seat is
    // made when the round begins, so ending it allocates nothing.
    private readonly int[] mRanking;
    private int mRankingCount;
    private readonly string[] mNamesAtEnd;
    private readonly int[] mAvatarsAtEnd;
    private int mSeed;
    private bool mOnline;
    private COMPUTER_LEVEL[] mLevels = [];
    private ReplayEnding mEnding;
    private string mReason = string.Empty;
    private DateTime mEndedAt;
    private string? mFolder;
    private volatile bool mWritten;
    private string? mPath;

    private ReplayRecorder(GameScene table)
    {
        mTable = table;
        mStart = table.World.Time;
        mRecordedAt = table.World.Facts.LocalNow.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        var seats = ImmutableArray.CreateBuilder<ReplaySeat>(table.mPlayers.Count);
        var online = table.mMatchMgr is { isLocalTable: false };
        foreach (var p in table.mPlayers)
        {
            p.mReplay = this;
            var computer = online ? p.mRoomPlayer is not null && !p.isRealNWPlayer() && p.mSeatID != 0 : p.mSeatID != 0 || table.mAutoPlay;
            var name = string.IsNullOrEmpty(p.mName) ? "Seat " + (p.mSeatID + 1).ToString(CultureInfo.InvariantCulture) : p.mName;
            seats.Add(new ReplaySeat(p.mID, name.Length > 40 ? name[..40] : name, p.mAvatar, computer));
        }

        mSeats = seats.MoveToImmutable();
        mOrder = [.. table.state.pile];
        mRanking = new int[mSeats.Length];
        mNamesAtEnd = new string[mSeats.Length];
        mAvatarsAtEnd = new int[mSeats.Length];

        // A member who left between the seating and the card order is seated, but out of play from the start.
        foreach (var p in table.mPlayers)
        {
            if (!p.mIsActive)
            {
                mActs.Add(new ReplayAct(0, ReplayActKind.Leave, p.mID, 0));
            }
        }
    }

    /// <summary>
    /// The file the round went to once finished, or null when it was not kept; while the writer still has it,
    /// this waits for it.
    /// </summary>
    public string? path
    {
        get
        {
            if (isFinished && !mWritten && mFolder is not null)
            {
                ReplayWriter.waitFor(this);
            }

            return mPath;
        }
    }

    public bool isFinished { get; private set; }

    /// <summary>The round is on disk, or was found not to fit there, or was never to be kept.</summary>
    internal bool isWritten => mWritten;

    public IReadOnlyList<ReplayAct> acts => mActs;

    /// <summary>The version of the game that recorded it.</summary>
    public static readonly string gameVersion = readVersion();

    /// <summary>Starts a round's record: the seats as they sit now and the pile, in the order just applied.</summary>
    public static ReplayRecorder begin(GameScene table)
    {
        ArgumentNullException.ThrowIfNull(table);
        return new ReplayRecorder(table);
    }

    private int now => (int)Math.Round((mTable.World.Time - mStart) * 1000.0);

    private void add(ReplayActKind kind, int actor, int value)
    {
        if (!isFinished)
        {
            mActs.Add(new ReplayAct(now, kind, actor, value));
        }
    }

    public void opened(int card) => add(ReplayActKind.Open, -1, card);

    /// <summary>The turn was given: the table's digest and counts now.</summary>
    public void turn(int actor)
    {
        if (!isFinished)
        {
            var state = mTable.state;
            mActs.Add(new ReplayAct(now, ReplayActKind.Turn, actor, 0, TableHash.compute(state), ReplayShape.of(state)));
        }
    }

    public void drew(int actor, int card) => add(ReplayActKind.Draw, actor, card);

    public void laid(int actor, int card) => add(ReplayActKind.Lay, actor, card);

    public void colour(int actor, CARD_COLORS colour) => add(ReplayActKind.Colour, actor, (int)colour);

    public void callFlag(int actor, bool open) => add(ReplayActKind.CallFlag, actor, open ? 1 : 0);

    public void caught(int actor) => add(ReplayActKind.Catch, actor, 0);

    public void refilled(int count)
    {
        if (count > 0)
        {
            add(ReplayActKind.Refill, -1, count);
        }
    }

    public void left(int actor) => add(ReplayActKind.Leave, actor, 0);

    public void timedOut(int actor) => add(ReplayActKind.TimeOut, actor, 0);

    public void passed(int actor) => add(ReplayActKind.Pass, actor, 0);

    /// <summary>A call the dispatcher accepted; its text arguments (a chat line, a name) are not kept.</summary>
    public void accepted(int sender, string method, IReadOnlyList<object?> args)
    {
        if (isFinished)
        {
            return;
        }

        var ints = ImmutableArray.CreateBuilder<int>(Math.Min(args.Count, 16));
        for (var i = 0; i < args.Count && ints.Count < 16; i++)
        {
            switch (args[i])
            {
                case int n:
                    ints.Add(n);
                    break;
                case bool b:
                    ints.Add(b ? 1 : 0);
                    break;
            }
        }

        mCalls.Add(new ReplayCall(now, sender, method, ints.ToImmutable()));
    }

    /// <summary>The round as recorded so far.</summary>
    public Replay build(ReplayEnding ending, string reason, IReadOnlyList<int> ranking)
    {
        ArgumentNullException.ThrowIfNull(reason);
        ArgumentNullException.ThrowIfNull(ranking);
        // Once finished, what the round's end noted stands: the writer's thread may be reading it.
        if (!isFinished)
        {
            noteTable();
        }

        return build(ending, reason, [.. ranking]);
    }

    private Replay build(ReplayEnding ending, string reason, ImmutableArray<int> ranking) => new(
        gameVersion,
        mRecordedAt,
        mSeed,
        mOnline,
        mSeats[0].actor,
        namesNoted(),
        mOrder,
        new ReplayRules(GameScene.CARDS_PER_HAND, GameScene.RELOAD_AT, (int)Timer.TURN_TIME, [.. mLevels.Select(l => (int)l)]),
        [.. mActs],
        [.. mCalls],
        ending,
        reason.Length > ReplayFile.MaxText ? reason[..ReplayFile.MaxText] : reason,
        ranking);

    /// <summary>
    /// Ends the record, once, and keeps it in the replays folder: on the writer's thread when it runs, else at
    /// once. Whether a file is to be kept; <see cref="path"/> says where it went.
    /// </summary>
    public bool finish(ReplayEnding ending, string reason, IReadOnlyList<int> ranking)
    {
        ArgumentNullException.ThrowIfNull(reason);
        ArgumentNullException.ThrowIfNull(ranking);
        if (isFinished)
        {
            return mFolder is not null;
        }

        mEnding = ending;
        mReason = reason;
        mRankingCount = Math.Min(ranking.Count, mRanking.Length);
        for (var i = 0; i < mRankingCount; i++)
        {
            mRanking[i] = ranking[i];
        }

        noteTable();
        mEndedAt = mTable.World.Facts.LocalNow;
        mFolder = ReplayStore.folder;
        isFinished = true;
        foreach (var p in mTable.mPlayers)
        {
            if (p.mReplay == this)
            {
                p.mReplay = null;
            }
        }

        if (mFolder is null)
        {
            mWritten = true;
            return false;
        }

        if (!ReplayWriter.enqueue(this))
        {
            writeNow();
        }

        return true;
    }

    /// <summary>Builds, encodes and writes the finished round; on the writer's thread, it reads only what the round's end noted.</summary>
    internal void writeNow()
    {
        try
        {
            var replay = build(mEnding, mReason, ImmutableArray.Create(mRanking, 0, mRankingCount));
            mPath = ReplayStore.write(replay, mEndedAt, mFolder!, out var error);
            if (mPath is null)
            {
                ReplayLog.notKept(mTable.World.Log, error ?? "unknown");
            }
            else
            {
                ReplayLog.kept(mTable.World.Log, mPath, mActs.Count);
            }
        }
#pragma warning disable CA1031 // on the writer's thread an unforeseen failure must cost the round's file, not the game
        catch (Exception e)
#pragma warning restore CA1031
        {
            ReplayLog.notKept(mTable.World.Log, e.Message);
        }
        finally
        {
            mWritten = true;
        }
    }

    // Online, a seat's name may arrive after the deal: the names are the ones shown when the round ends.
    private void noteTable()
    {
        mSeed = mTable.World.Random.Seed;
        mOnline = mTable.mMatchMgr is { isLocalTable: false };
        mLevels = Constants.AI_LEVELS;
        for (var i = 0; i < mSeats.Length; i++)
        {
            if (mTable.findPlayer(mSeats[i].actor) is { mName: { Length: > 0 } name } p)
            {
                mNamesAtEnd[i] = name;
                mAvatarsAtEnd[i] = p.mAvatar;
            }
            else
            {
                mNamesAtEnd[i] = mSeats[i].name;
                mAvatarsAtEnd[i] = mSeats[i].avatar;
            }
        }
    }

    private ImmutableArray<ReplaySeat> namesNoted()
    {
        var seats = mSeats.ToBuilder();
        for (var i = 0; i < seats.Count; i++)
        {
            var name = mNamesAtEnd[i];
            seats[i] = seats[i] with { name = name.Length > 40 ? name[..40] : name, avatar = mAvatarsAtEnd[i] };
        }

        return seats.ToImmutable();
    }

    private static string readVersion()
    {
        var info = typeof(ReplayRecorder).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        var plus = info.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? info[..plus] : info;
    }
}
