using Kesh.Game;

namespace Kesh.Desktop.Hosting;

/// <summary>
/// When an unattended game (--autoplay) stops: after its --rounds, or at a table that was lost (the
/// connection-lost dialog, which nobody will press). With --rounds a lost table ends the program with
/// <see cref="ExitTableLost"/>, so a bot or a harness sees the failure; without, a fresh table goes on.
/// </summary>
internal sealed class UnattendedRun(int? rounds)
{
    public const int ExitTableLost = 3;

    /// <summary>How long the lost table's dialog stays on screen before the program goes on or ends.</summary>
    public const double LostTableWait = 2.0;

    private int _played;

    /// <summary>Game time at which the program is to quit, once decided.</summary>
    public double? QuitAt { get; private set; }

    /// <summary>Game time at which a fresh table is to open in place of a lost one.</summary>
    public double? FreshTableAt { get; private set; }

    public int ExitCode { get; private set; } = GameHost.ExitOk;

    public void RoundFinished(double now)
    {
        if (rounds is { } r && ++_played >= r && ExitCode == GameHost.ExitOk)
        {
            // Leave the results on screen until just before the next round would begin.
            QuitAt ??= now + (GameScene.autoPlayContinueDelay * 0.9);
        }
    }

    public void TableLost(double now)
    {
        if (rounds is null)
        {
            FreshTableAt = now + LostTableWait;
            return;
        }

        ExitCode = ExitTableLost;
        QuitAt = Math.Min(QuitAt ?? double.MaxValue, now + LostTableWait);
    }

    /// <summary>The fresh table has been opened.</summary>
    public void FreshTableOpened() => FreshTableAt = null;
}
