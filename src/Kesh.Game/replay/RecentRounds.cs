using System.Globalization;
using Kesh.Platform.Scene;
using Kesh.Platform.Tweens;
using Kesh.Platform.UI;

namespace Kesh.Game;

/// <summary>The title's dialog of the last rounds kept: one line each, a tap watches it.</summary>
public sealed class RecentRounds : Component
{
    public const int Shown = 6;

    public readonly List<SceneObject> rows = [];
    public Label? empty;
    private readonly List<Replay?> mReplays = [];

    public void open()
    {
        mReplays.Clear();
        var files = ReplayStore.list();
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (i >= files.Count)
            {
                row.SetActive(false);
                continue;
            }

            var replay = ReplayStore.read(files[i], out var error);
            mReplays.Add(replay);
            row.SetActive(true);
            if (row.Find("Text")?.GetComponent<Label>() is { } label)
            {
                label.RichText = false;
                // The folder is known; a broken file is named by its own name alone.
                label.Text = replay is null ? Path.GetFileName(files[i]) + ": " + (error ?? string.Empty)[Math.Min(files[i].Length + 2, error?.Length ?? 0)..] : describe(replay);
            }

            row.GetComponent<Button>()!.Interactable = replay is not null;
        }

        empty?.SceneObject.SetActive(files.Count == 0);
        SceneObject.SetActive(true);
        if (SceneObject.Find("dlg") is { } panel)
        {
            World.Tweens.Kill(panel);
            panel.Transform.ScaleTo(1f, 0.3f);
        }
    }

    public void close()
    {
        if (SceneObject.Find("dlg") is { } panel)
        {
            World.Tweens.Kill(panel);
            panel.Transform.LocalScale = System.Numerics.Vector3.Zero;
        }

        SceneObject.SetActive(false);
    }

    /// <summary>Opens the row's round on a table of its own.</summary>
    public void watch(int row)
    {
        if (row < 0 || row >= mReplays.Count || mReplays[row] is not { } replay)
        {
            return;
        }

        World.Scenes.Load(GameScenes.setReplayTable(replay));
    }

    /// <summary>One line for a round: when, how many seats, where, how it ended.</summary>
    public static string describe(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        var outcome = replay.ending == ReplayEnding.Finished && replay.ranking.Length > 0
            ? "won by " + (replay.seatOf(replay.ranking[0])?.name ?? "?")
            : "cut short";
        return string.Create(CultureInfo.InvariantCulture,
            $"{replay.recordedAt} · {replay.seats.Length} seats {(replay.online ? "online" : "offline")} · {outcome} · {replay.turnCount} turns");
    }
}
