using System.Numerics;
using Kesh.Platform;
using Kesh.Platform.Scene;
using Kesh.Platform.UI;
using static Kesh.Game.Constants;

namespace Kesh.Game;

// A seat held for a player whose connection was lost, and this table's own way back after losing its own.
public sealed partial class GameScene
{
    private static readonly Color AwayTint = Color.FromHex("#1c2733") with { A = 0.92f };
    private static readonly Color AwayInk = Color.FromHex("#f4d27a");

    private readonly Dictionary<int, Label> mAwayLabels = [];
    private SceneObject? mReconnecting;
    private Label? mReconnectingText;

    /// <summary>The words on a seat held for someone away, with the seconds its hold has left.</summary>
    public static string awayText(int seconds) => seconds > 0 ? $"Away {seconds}s" : "Away";

    /// <summary>Shows or hides, on a seat, that its player is away and for how many seconds more the seat is held.</summary>
    public void showAway(int seatId, bool away, int seconds = 0)
    {
        if (!away)
        {
            if (mAwayLabels.TryGetValue(seatId, out var shown))
            {
                shown.SceneObject.Parent!.SetActive(false);
            }

            return;
        }

        if (!mAwayLabels.TryGetValue(seatId, out var label))
        {
            // Across the seat's own picture, where "Left" would be, so it reads as that seat's state and
            // leaves its name and card count in sight.
            if (seatId < 0 || seatId >= mPlayerLeftText.Count || mPlayerLeftText[seatId].Parent is not { } box)
            {
                return;
            }

            label = tintedPanel(box, "Away", new Vector2(120, 32), takesTaps: false, 20, AwayInk);
            mAwayLabels[seatId] = label;
        }

        label.Text = awayText(seconds);
        var holder = label.SceneObject.Parent!;
        holder.SetActive(true);
        holder.SetAsLastSibling();
        label.SceneObject.SetActive(true);
    }

    /// <summary>A panel in the away tint with one bold line centred on it, as plain text; the line's label is returned.</summary>
    private static Label tintedPanel(SceneObject parent, string name, Vector2 size, bool takesTaps, int fontSize, Color ink)
    {
        var panel = parent.CreateChild(name);
        panel.Size = size;
        panel.Transform.LocalPosition = Vector3.Zero;
        panel.AddComponent<Image>(i => i.RaycastTarget = takesTaps).Color = AwayTint;
        var line = panel.CreateChild("Text");
        line.Size = size;
        return line.AddComponent<Label>(l =>
        {
            l.FontSize = fontSize;
            l.Bold = true;
            l.RichText = false;
            l.Alignment = TextAlignment.Center;
            l.Color = ink;
        });
    }

    /// <summary>Whether a seat's text says it is away, for tests and the picture's checks.</summary>
    public string? awayTextOf(int seatId) =>
        mAwayLabels.TryGetValue(seatId, out var l) && l.SceneObject.Parent!.ActiveSelf ? l.Text : null;

    /// <summary>"Reconnecting..." (or another line of the way back) over the whole table, which takes no taps meanwhile.</summary>
    public void showReconnecting(bool shown, string text = "Reconnecting...")
    {
        if (!shown)
        {
            mReconnecting?.SetActive(false);
            return;
        }

        if (mReconnecting is null)
        {
            if (mConnectionLostDlg?.Parent is not { } canvas)
            {
                return;
            }

            mReconnecting = canvas.CreateChild("Reconnecting");
            mReconnecting.Size = canvas.Size;
            mReconnecting.AddComponent<Image>(i => i.RaycastTarget = true).Color = new Color(0, 0, 0, 0.55f);
            mReconnectingText = tintedPanel(mReconnecting, "Panel", new Vector2(420, 110), takesTaps: true, 32, Color.FromHex("#f4f1e8"));
        }

        mReconnectingText!.Text = text;
        mReconnecting.SetActive(true);
        mReconnecting.SetAsLastSibling();
    }

    /// <summary>The line over the table while this client finds its way back; null when none is shown.</summary>
    public string? reconnectingText => mReconnecting is { ActiveSelf: true } ? mReconnectingText?.Text : null;

    /// <summary>
    /// This client lost its connection mid-round: its table stops where it is (no turn runs on, no timer
    /// acts for anyone) until the master's table replaces it.
    /// </summary>
    public void freezeForRejoin()
    {
        StopAllRoutines();
        CancelInvoke();

        // A card in flight lands nowhere: its landing would end the turn here by the table's offline rule.
        foreach (var card in mDroppedCards)
        {
            World.Tweens.Kill(card.SceneObject);
        }

        mIsCardDropped = false;

        foreach (var p in mPlayers)
        {
            stopTimer(p.mSeatID);
        }

        dehighlightPlayerCards();
        hideTakeFromDeck();
    }

    /// <summary>
    /// This table, frozen where its connection broke and rebuilt from its own state, becomes the one the round
    /// goes on from: whatever of the running turn the freeze cut off (a card's landing, its effect, the end of
    /// the turn and its acknowledgement, the seat's clock) is picked up again from that state.
    /// </summary>
    public void resumeTurn()
    {
        if (mIsEndGame || mIsGameOver || playerAtSeat(mCurPlayerIndex) is not { } p)
        {
            return;
        }

        var seat = mCurPlayerIndex;
        if (mTurnEndClaimed)
        {
            // Acknowledged before the cut; the count was left behind with the table.
            if (laidThisTurn)
            {
                mMatchMgr?.ackCmdExecute(p.mID, (int)lastCardType);
            }
            else
            {
                mMatchMgr?.onNewCardTaken(p.mID);
            }
        }
        else if (laidThisTurn && state.lastAction == ACTION_CARDS.None)
        {
            // Landed now, or a number card's landing whose end of turn was cut off: the landing goes on as usual.
            onCardDropComplete(seat);
        }
        else if (laidThisTurn && isColourlessCardWaiting())
        {
            // Its own seat names the colour here; another seat's comes from its client or the master's clock,
            // and a seat gone leaves it as a departure does.
            if (!p.mIsActive)
            {
                applyPendingColour(p);
            }
            else if (seat == 0 && !mAutoPlay)
            {
                showColorPicker();
            }
            else if (seat == 0 || !p.isRealNWPlayer())
            {
                act(TableAct.nameColour(p.mID, computerColour(p), ActOrigin.Computer));
            }
        }
        else if (laidThisTurn)
        {
            // Landed, its show cut off: what a penalty still owes is dealt when the next turn is given.
            setTurnOver(seat);
        }
        else if (!p.mIsActive)
        {
            // Gone with nothing done: the master moves the turn on.
        }
        else if (drewThisTurn)
        {
            // The seat's choice after its draw: its clock's time-out makes it.
            startTimer(seat);
        }
        else
        {
            restartTurn(seat);
        }
    }

    /// <summary>A table handed at the start of a turn, before anything was done in it: the seat's clock and its player start.</summary>
    public void resumeTurnStart()
    {
        if (!mIsEndGame && !mIsGameOver && !laidThisTurn && !drewThisTurn && playerAtSeat(mCurPlayerIndex) is { mIsActive: true })
        {
            // What the table left behind had of its own turn (ended, a card in flight) is not this turn's.
            mTurnEndClaimed = false;
            mDrawCheckPending = false;
            mPendingColour = -1;
            mIsCardDropped = false;
            restartTurn(mCurPlayerIndex);
        }
    }

    private void restartTurn(int seat)
    {
        startTimer(seat);
        if (seat == 0 && !mAutoPlay)
        {
            onMyTurn();
        }
        else
        {
            onAiTurn();
        }
    }

    /// <summary>The actors in play when the running turn began, which the next seat is counted among.</summary>
    public int[] actorsAtTurnStart() => [.. state.activeAtTurnStart];

    /// <summary>
    /// Whether the master's actors in play at the turn's start are seats here and the ones the handed table
    /// holds: the snapshot carries them and the call names them too, so the two must agree.
    /// </summary>
    public bool restoreTurnStart(int[] actors)
    {
        ArgumentNullException.ThrowIfNull(actors);
        var seats = new HashSet<int>();
        foreach (var actor in actors)
        {
            if (findPlayer(actor) is null || !seats.Add(actor))
            {
                return false;
            }
        }

        return seats.SetEquals(state.activeAtTurnStart);
    }

    /// <summary>On the master: the seat with the turn is held for someone away, so the master acts for it.</summary>
    private bool actsForAway(Player current) =>
        mMatchMgr is { } mm && mm.isConnected() && mm.isMasterClient() && current.mSeatID != 0 && mm.isAway(current.mID);
}
