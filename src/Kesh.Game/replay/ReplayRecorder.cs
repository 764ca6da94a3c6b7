using System.Collections.Immutable;
using System.Globalization;
using System.Reflection;

namespace Kesh.Game;

/// <summary>
/// Keeps one round of one table as it is played: started when the card order is applied, fed one act at a
/// time by the table, written when the round ends or is cut short. Nothing is kept between acts, so a
/// frame in which nothing happens costs nothing.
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

        // A member who left between the seating and the card order is seated, but out of play from the start.
        foreach (var p in table.mPlayers)
        {
            if (!p.mIsActive)
            {
                mActs.Add(new ReplayAct(0, ReplayActKind.Leave, p.mID, 0));
            }
        }
    }

    /// <summary>The path of the file the last finished round of this table went to, if it was kept.</summary>
    public string? path { get; private set; }

    public bool isFinished { get; private set; }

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
    public Replay build(ReplayEnding ending, string reason, IReadOnlyList<int> ranking) => new(
        gameVersion,
        mRecordedAt,
        mTable.World.Random.Seed,
        mTable.mMatchMgr is { isLocalTable: false },
        mSeats[0].actor,
        namesNow(),
        mOrder,
        new ReplayRules(GameScene.CARDS_PER_HAND, GameScene.RELOAD_AT, (int)Timer.TURN_TIME, [.. Constants.AI_LEVELS.Select(l => (int)l)]),
        [.. mActs],
        [.. mCalls],
        ending,
        reason.Length > ReplayFile.MaxText ? reason[..ReplayFile.MaxText] : reason,
        [.. ranking]);

    /// <summary>Ends the record, once, and keeps it in the replays folder; the file's path, or null.</summary>
    public string? finish(ReplayEnding ending, string reason, IReadOnlyList<int> ranking)
    {
        if (isFinished)
        {
            return path;
        }

        var replay = build(ending, reason, ranking);
        isFinished = true;
        foreach (var p in mTable.mPlayers)
        {
            if (p.mReplay == this)
            {
                p.mReplay = null;
            }
        }

        if (ReplayStore.folder is null)
        {
            return null;
        }

        path = ReplayStore.write(replay, mTable.World.Facts.LocalNow, out var error);
        if (path is null)
        {
            ReplayLog.notKept(mTable.World.Log, error ?? "unknown");
        }
        else
        {
            ReplayLog.kept(mTable.World.Log, path, mActs.Count);
        }

        return path;
    }

    // Online, a seat's name may arrive after the deal: the names are the ones shown when the record is built.
    private ImmutableArray<ReplaySeat> namesNow()
    {
        var seats = mSeats.ToBuilder();
        for (var i = 0; i < seats.Count; i++)
        {
            if (mTable.findPlayer(seats[i].actor) is { mName: { Length: > 0 } name } p)
            {
                seats[i] = seats[i] with { name = name.Length > 40 ? name[..40] : name, avatar = p.mAvatar };
            }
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
