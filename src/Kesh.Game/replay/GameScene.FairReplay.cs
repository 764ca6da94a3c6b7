using Kesh.Rooms.Fair;

namespace Kesh.Game;

// A fair room's server writes the round's replay, every hand in it; this table only keeps it.
public sealed partial class GameScene
{
    /// <summary>Keeps the server's replay of the round that just ended, and offers it on the results.</summary>
    public void keepFairReplay(IReadOnlyList<object?> args, int localActor)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (ReplayStore.folder is null || mIsWatching)
        {
            return;
        }

        var path = FairReplay.keep(args, localActor, fairReplaySeat, World.Facts.LocalNow, out var error);
        if (path is null)
        {
            ReplayLog.notKept(World.Log, error ?? "unknown");
            return;
        }

        mKept = null;
        mKeptPath = path;
        ReplayLog.kept(World.Log, path, args.Count > 4 && args[4] is int[] acts ? acts.Length / 4 : 0);
        if (mResultScreen is { ActiveSelf: true } && resultsPanel() is ResultScreen panel)
        {
            panel.mWatchBtn?.SetActive(canWatchReplay());
        }
    }

    private ReplaySeat? fairReplaySeat(int actor)
    {
        foreach (var p in mPlayers)
        {
            if (p.mID == actor)
            {
                return new ReplaySeat(actor, p.mName ?? string.Empty, p.mAvatar, isComputer: false);
            }
        }

        return null;
    }
}
