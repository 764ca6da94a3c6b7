using System.Globalization;
using System.Numerics;
using Kesh.Platform;
using Kesh.Platform.Input;
using Kesh.Platform.Scene;
using Kesh.Platform.UI;

namespace Kesh.Game;

/// <summary>
/// Shows a kept round on the table it was played on: the acts come at their own times (1x, 2x or 4x), each
/// laid out at once from the rules' own state; play pauses, steps to the next turn or back to the last one
/// (from the snapshot kept at each turn), and a switch turns every hand face up. Keys: space pauses, the
/// arrows step, up and down change the speed, H shows the hands.
/// </summary>
public sealed class ReplayViewer : Component
{
    public static readonly int[] Speeds = [1, 2, 4];

    /// <summary>The replay the next table opened is to show instead of dealing a round.</summary>
    public static Replay? pending;

    /// <summary>The next replay shown starts with every hand face up.</summary>
    public static bool startWithHands;

    private readonly List<(int ActIndex, TableSnapshot Snapshot)> mTurns = [];
    private GameScene? mTable;
    private ReplayRun? mRun;
    private Label? mStatus;
    private Label? mPauseLabel;
    private Label? mHandsLabel;
    private readonly List<Image> mSpeedButtons = [];
    private double mCursorMs;
    private bool mShown;
    private bool mResultsShown;

    public Replay? replay { get; private set; }

    public int speed { get; private set; } = 1;

    public bool isPaused { get; private set; }

    public bool handsShown { get; private set; }

    /// <summary>The round's results are up: a won round watched to its end shows them as the round did.</summary>
    public bool resultsShown => mResultsShown;

    /// <summary>The turn on the table now (0 before the first).</summary>
    public int turn => mRun?.turn ?? 0;

    public int turnCount { get; private set; }

    public bool isAtEnd => mRun is { isDone: true };

    /// <summary>Why the file stopped before its end, when the rules refused one of its acts.</summary>
    public string? failure => mRun?.failure;

    /// <summary>Takes the pending replay, if any; the table then watches it instead of starting a round.</summary>
    public static Replay? takePending()
    {
        var r = pending;
        pending = null;
        return r;
    }

    public void show(GameScene table, Replay r)
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(r);
        mTable = table;
        replay = r;
        turnCount = r.turnCount;
        mRun = ReplayRun.start(r, out _);
        buildBar();
        if (startWithHands)
        {
            startWithHands = false;
            toggleHands();
        }
    }

    public void setSpeed(int value)
    {
        speed = Array.IndexOf(Speeds, value) >= 0 ? value : 1;
        for (var i = 0; i < mSpeedButtons.Count; i++)
        {
            mSpeedButtons[i].Color = Speeds[i] == speed ? Lit : Plain;
        }

        updateStatus();
    }

    public void togglePause()
    {
        isPaused = !isPaused;
        if (mPauseLabel is not null)
        {
            mPauseLabel.Text = isPaused ? "Play" : "Pause";
        }

        updateStatus();
    }

    public void toggleHands()
    {
        handsShown = !handsShown;
        if (mHandsLabel is not null)
        {
            mHandsLabel.Text = handsShown ? "Hide hands" : "Show hands";
        }

        present();
    }

    /// <summary>Plays on to the start of the next turn (or the end) at once, and pauses there.</summary>
    public void stepForward()
    {
        if (mRun is null || !mShown)
        {
            return;
        }

        var target = mRun.turn + 1;
        while (mRun.turn < target && advance())
        {
        }

        pauseAfterStep();
    }

    /// <summary>Goes back to the start of the turn before this one (or of this one, before its first act).</summary>
    public void stepBack()
    {
        if (mRun is null || !mShown || mTurns.Count == 0)
        {
            return;
        }

        var turn = mRun.turn;
        var onItsStart = mRun.next == mTurns[turn - 1].ActIndex + 1;
        var to = Math.Max(1, onItsStart ? turn - 1 : turn);
        var (index, snapshot) = mTurns[to - 1];
        mRun.seek(snapshot, index, to);
        mTurns.RemoveRange(to, mTurns.Count - to);
        mCursorMs = replay!.acts[index].timeMs;
        present();
        pauseAfterStep();
    }

    protected override void Update(float deltaTime)
    {
        if (mTable is null || mRun is null)
        {
            return;
        }

        if (!mShown)
        {
            // The table's cards are made a moment after it opens; the first picture waits for all of them.
            if (mTable.mCards.Count < CardFaces.DeckSize)
            {
                return;
            }

            mShown = true;
            present();
        }

        readKeys();
        if (isPaused || mRun.isDone)
        {
            return;
        }

        mCursorMs += deltaTime * 1000.0 * speed;
        var moved = false;
        while (!mRun.isDone && replay!.acts[mRun.next].timeMs <= mCursorMs)
        {
            moved |= advance(present: false);
        }

        if (moved || mRun.isDone)
        {
            present();
        }
    }

    private bool advance(bool present = true)
    {
        var run = mRun!;
        var index = run.next;
        if (!run.step())
        {
            if (present)
            {
                this.present();
            }

            return false;
        }

        var act = replay!.acts[index];
        mCursorMs = Math.Max(mCursorMs, act.timeMs);
        if (act.kind == ReplayActKind.Turn)
        {
            mTurns.Add((index, run.state.capture()));
        }

        if (present)
        {
            this.present();
        }

        return true;
    }

    private void pauseAfterStep()
    {
        if (!isPaused)
        {
            togglePause();
        }

        updateStatus();
    }

    private void readKeys()
    {
        var input = World.Input;
        if (input.GetKeyDown(Key.Right))
        {
            stepForward();
        }
        else if (input.GetKeyDown(Key.Left))
        {
            stepBack();
        }
        else if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.P))
        {
            togglePause();
        }
        else if (input.GetKeyDown(Key.Up))
        {
            setSpeed(Speeds[Math.Min(Array.IndexOf(Speeds, speed) + 1, Speeds.Length - 1)]);
        }
        else if (input.GetKeyDown(Key.Down))
        {
            setSpeed(Speeds[Math.Max(Array.IndexOf(Speeds, speed) - 1, 0)]);
        }
        else if (input.GetKeyDown(Key.H))
        {
            toggleHands();
        }
    }

    private void present()
    {
        if (mTable is null || mRun is null || !mShown)
        {
            return;
        }

        mTable.presentState(mRun.state.capture());
        foreach (var p in mTable.mPlayers)
        {
            foreach (var c in p.mCards)
            {
                c.turnUpCard(p.mSeatID == 0 || handsShown);
            }
        }

        var atEnd = isAtEnd && failure is null && replay!.ending == ReplayEnding.Finished;
        if (atEnd != mResultsShown)
        {
            mResultsShown = atEnd;
            mTable.showWatchedResults(atEnd ? replay!.ranking : null);

            // Over the results the bar keeps to the top left, clear of the places and their buttons.
            if (mBar is not null)
            {
                mBar.SetAsLastSibling();
                mBar.Transform.LocalPosition = atEnd ? BarOverResults : BarAtTable;
            }
        }

        updateStatus();
    }

    private void updateStatus()
    {
        if (mStatus is null || replay is null)
        {
            return;
        }

        var where = mRun is { failure: { } why } ? "stopped: " + why
            : isAtEnd ? ending()
            : string.Create(CultureInfo.InvariantCulture, $"turn {turn} of {turnCount}");
        mStatus.Text = string.Create(CultureInfo.InvariantCulture, $"Replay of {replay.recordedAt} · {speed}x{(isPaused ? " · paused" : "")}\n{where}");
    }

    private string ending()
    {
        if (replay!.ending == ReplayEnding.CutShort)
        {
            return "cut short: " + replay.endReason;
        }

        var places = new List<string>();
        foreach (var actor in replay.ranking)
        {
            var name = replay.seatOf(actor)?.name ?? "?";
            var held = mRun!.state.findSeat(actor)?.cards.Count ?? 0;
            places.Add(string.Create(CultureInfo.InvariantCulture, $"{places.Count + 1}. {name} ({held})"));
        }

        return "round over: " + string.Join(", ", places);
    }

    private static readonly Vector3 BarAtTable = new(418, -270, 0);
    private static readonly Vector3 BarOverResults = new(-418, 270, 0);
    private SceneObject? mBar;

    private static readonly Color Plain = Color.FromHex("#35506b");
    private static readonly Color Lit = Color.FromHex("#f2b84b");
    private static readonly Color Ink = Color.FromHex("#f4f1e8");

    private void buildBar()
    {
        // The corner below the right-hand seat is the one no table layout uses.
        var canvas = World.Find("Canvas") ?? SceneObject;
        var bar = mBar = canvas.CreateChild("ReplayBar");
        bar.Size = new Vector2(430, 170);
        bar.Transform.LocalPosition = BarAtTable;
        var back = bar.AddComponent<Image>(i => i.RaycastTarget = true);
        back.Sprite = World.Resources.LoadSprite("ui/panel");
        back.Color = new Color(0.07f, 0.1f, 0.13f, 0.88f);
        var status = bar.CreateChild("Status");
        status.Size = new Vector2(410, 56);
        status.Transform.LocalPosition = new Vector3(0, 52, 0);
        mStatus = status.AddComponent<Label>(l =>
        {
            l.FontSize = 17;
            l.Color = Ink;
            l.RichText = false;
        });
        mPauseLabel = button(bar, "Pause", -140, 0, 120, "Pause", togglePause);
        button(bar, "Back", 0, 0, 120, "< Turn", stepBack);
        button(bar, "Next", 140, 0, 120, "Turn >", stepForward);
        for (var i = 0; i < Speeds.Length; i++)
        {
            var s = Speeds[i];
            var name = "Speed" + s.ToString(CultureInfo.InvariantCulture);
            button(bar, name, -170 + (i * 64), -54, 56, s.ToString(CultureInfo.InvariantCulture) + "x", () => setSpeed(s));
            mSpeedButtons.Add(bar.Find(name)!.GetComponent<Image>()!);
        }

        mHandsLabel = button(bar, "Hands", 110, -54, 170, "Show hands", toggleHands);

        // The table's own buttons for a live round have nothing to do here; the menu stays, to leave.
        foreach (var name in new[] { "ChatIcon", "PlayerKeshBtn", "DeckTapCard" })
        {
            World.Find(name)?.SetActive(false);
        }

        setSpeed(1);
    }

    private static Label button(SceneObject bar, string name, float x, float y, float width, string text, Action onClick)
    {
        var o = bar.CreateChild(name);
        o.Size = new Vector2(width, 46);
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        var image = o.AddComponent<Image>(i => i.RaycastTarget = true);
        image.Sprite = bar.World.Resources.LoadSprite("ui/button");
        image.Color = Plain;
        o.AddComponent<Button>().Click += onClick;
        var caption = o.CreateChild("Label");
        caption.Size = new Vector2(width - 8, 40);
        caption.Transform.LocalPosition = new Vector3(0, 2, 0);
        return caption.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = 18;
            l.Bold = true;
            l.Color = Ink;
        });
    }
}
