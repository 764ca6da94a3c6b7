namespace Kesh.Game;

// The round's replay: begun when the card order is applied, kept when the round ends or is cut short.
public sealed partial class GameScene
{
    // The state's operations change call flags and seats in play; the record keeps each change as it happens.
    private bool callOpen(int actor) => findPlayer(actor)?.mIsKESHdisplayed ?? false;

    private void recordCall(int actor, bool wasOpen)
    {
        if (findPlayer(actor) is { } p && p.mIsKESHdisplayed != wasOpen)
        {
            mReplay?.callFlag(actor, !wasOpen);
        }
    }

    private void recordLeave(int actor, bool wasActive)
    {
        if (wasActive && findPlayer(actor) is { mIsActive: false })
        {
            mReplay?.left(actor);
        }
    }

    /// <summary>The running round's record; null before the first card order and on a table being watched.</summary>
    public ReplayRecorder? mReplay { get; private set; }

    // The last round handed over to be kept, until its file is known; then the file, while no later one is.
    private ReplayRecorder? mKept;
    private string? mKeptPath;

    /// <summary>The file the last round of this table was kept in, if it was; waits for the writer when it still has the round.</summary>
    public string? lastReplayPath
    {
        get
        {
            if (mKept is { } kept)
            {
                mKeptPath = kept.path ?? mKeptPath;
                mKept = null;
            }

            return mKeptPath;
        }
    }

    /// <summary>A table that shows a replay records nothing.</summary>
    public bool mIsWatching;

    private void beginReplay()
    {
        if (mIsWatching)
        {
            return;
        }

        if (mReplay is { isFinished: false })
        {
            mReplay.finish(ReplayEnding.CutShort, "a new card order was applied", []);
        }

        mReplay = ReplayRecorder.begin(this);
    }

    /// <summary>
    /// Ends the running round's record and hands it over to be kept; the finished record, whose
    /// <see cref="ReplayRecorder.path"/> says where it went, or null when there was none to end or no folder.
    /// </summary>
    public ReplayRecorder? keepReplay(ReplayEnding ending, string reason, IReadOnlyList<int>? ranking = null)
    {
        if (mReplay is not { isFinished: false } recorder)
        {
            return null;
        }

        if (!recorder.finish(ending, reason, ranking ?? state.ranking()))
        {
            return null;
        }

        // A path known from an earlier round stays until this one's is.
        if (mKept is not null)
        {
            _ = lastReplayPath;
        }

        mKept = recorder;
        return recorder;
    }

    /// <summary>When a replay waits to be shown, this table shows it instead of starting a round.</summary>
    private bool watchPendingReplay()
    {
        if (ReplayViewer.takePending() is not { } replay)
        {
            return false;
        }

        mIsWatching = true;
        var records = new SeatRecord?[replay.seats.Length];
        for (var i = 0; i < records.Length; i++)
        {
            records[i] = SeatRecord.computer(replay.seats[i].actor);
        }

        updateJoinedPlayers(records);
        foreach (var s in replay.seats)
        {
            updateProfileInfo(s.actor, s.avatar, s.name, string.Empty);
        }

        SceneObject.AddComponent<ReplayViewer>().show(this, replay);
        return true;
    }

    /// <summary>The round that just ended is being kept (or is kept) and can be watched.</summary>
    public bool canWatchReplay() => ReplayStore.folder is not null && (mKept is not null || mKeptPath is not null || mReplay is not null);

    /// <summary>Bound to "Watch the replay": the table is left and the round opens on a table of its own.</summary>
    public void onWatchReplay()
    {
        keepReplay(ReplayEnding.Finished, string.Empty);
        if (lastReplayPath is not { } path)
        {
            return;
        }

        if (ReplayStore.read(path, out var error) is not { } replay)
        {
            updateNotificationText(error ?? path);
            mNotification?.SetActive(true);
            return;
        }

        mMatchMgr?.disconnect();
        World.Scenes.Load(GameScenes.setReplayTable(replay));
    }

    /// <summary>The results of a watched round, in the order it ranked its seats; null hides them again.</summary>
    internal void showWatchedResults(IReadOnlyList<int>? order)
    {
        if (order is null)
        {
            resultsPanel()?.hideResult();
            mResultScreen?.SetActive(false);
            return;
        }

        var players = new List<Player>(order.Count);
        foreach (var actor in order)
        {
            if (findPlayer(actor) is { } p)
            {
                players.Add(p);
            }
        }

        mResultScreen?.SetActive(true);
        resultsPanel()?.showResult(players);

        // A fresh round at these seats is not this round's to offer.
        if (resultsPanel() is ResultScreen { mPlayAgainBtn: { } again })
        {
            again.SetActive(false);
        }
    }

    protected override void OnDestroy() => keepReplay(ReplayEnding.CutShort, "the table was closed");
}
