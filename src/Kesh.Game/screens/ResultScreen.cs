using System.Numerics;
using Kesh.Platform.Resources;
using Kesh.Platform.Scene;
using Kesh.Platform.Tweens;
using Kesh.Platform.UI;

namespace Kesh.Game;

/// <summary>
/// The results panel at the end of a round: the players in their final order in up to four place slots.
/// A local win grows the large winner picture first and then slides the others into the slots from
/// second place on; a loss slides everyone in from first place, says the round is lost and lights the
/// local player's own slot. At three players slot 3 stands in for third place and slot 2 stays out of view.
/// </summary>
public sealed class ResultScreen : Component, ITableResults
{
    public const string THIRD_PLACE = "3rd Place";

    public List<Player> mPlayers = [];
    public List<Image?> mProfileImages = [];
    public List<RawImage?> mFBProfileImages = [];
    public List<Label?> mProfileNames = [];

    /// <summary>Per slot, the cards the player still held: what decided the place.</summary>
    public List<Label?> mCardsLeft = [];
    public Image? mWinnerImage;
    public RawImage? mWinnerFBImage;
    public SceneObject? mWinnerFBImageBorder;
    public SceneObject? mBg;
    public SceneObject? mGlow;
    public SceneObject? mWinner;
    public SceneObject? m1stPlace;
    public SceneObject? m2ndPlace;
    public SceneObject? m3rddPlace;
    public SceneObject? m4thPlace;
    public SceneObject? mYouLostText;
    public List<SceneObject?> mOtherPlayerTargets = [];
    public List<Vector3> initPos = [];
    public List<SceneObject?> mGlows = [];
    public SceneObject? mContinueBtn;

    /// <summary>Offline, a fresh table with the same seats; after a random room's round, a yes to the same people.</summary>
    public SceneObject? mPlayAgainBtn;

    /// <summary>Under the outcome: who said yes to another round, who is awaited, or who left.</summary>
    public Label? mAgainStatus;
    public bool mIsPlayerWinner;

    public const string PLAY_AGAIN_CAPTION = "Play again";
    public const string WAITING_CAPTION = "Waiting...";

    /// <summary>Where the continue button stands beside Play again, and alone.</summary>
    public const float CONTINUE_BESIDE_X = -130f;

    /// <summary>Shown when the round's replay is kept: the same round again, on its own table.</summary>
    public SceneObject? mWatchBtn;

    /// <summary>Whether this round has a replay to watch.</summary>
    public Func<bool> canWatch = static () => false;

    protected override void Start() => recordInitPos();

    public void showResult(List<Player> players)
    {
        ArgumentNullException.ThrowIfNull(players);
        // The panel may be shown in the same frame it first becomes active, before its Start has run.
        recordInitPos();
        SceneObject.SetActive(true);
        mBg?.SetActive(true);
        mContinueBtn?.SetActive(true);
        mPlayAgainBtn?.SetActive(true);
        mWatchBtn?.SetActive(canWatch());
        if (!ReferenceEquals(players, mPlayers))
        {
            mPlayers.Clear();
            mPlayers.AddRange(players);
        }

        mIsPlayerWinner = mPlayers.Count > 0 && mPlayers[0].mSeatID == 0;
        if (!mIsPlayerWinner)
        {
            for (var i = 0; i < mPlayers.Count; i++)
            {
                fillSlot(i, mPlayers[i]);
            }

            m1stPlace?.SetActive(true);
            slideIn();
            mYouLostText?.SetActive(true);
            Invoke(showMyGlow, 0.7f);
        }
        else
        {
            Invoke(showAnimations, 0.3f);
            for (var i = 0; i < mPlayers.Count; i++)
            {
                var p = mPlayers[i];
                if (p.mSeatID != 0)
                {
                    fillSlot(i, p);
                    continue;
                }

                showPicture(mWinnerImage, mWinnerFBImage, p);
                mWinnerFBImageBorder?.SetActive(true);
                setName(0, p.mName);
            }
        }

        if (mPlayers.Count == 3)
        {
            fillSlot(3, mPlayers[2]);
        }
    }

    public void hideResult()
    {
        // A glow or slide still pending from this showing must not land on the next one.
        CancelInvoke();
        SceneObject.SetActive(false);
        mGlow?.SetActive(false);
        mBg?.SetActive(false);
        var slots = places();
        for (var i = 0; i < slots.Length && i < initPos.Count; i++)
        {
            if (slots[i] is { } slot)
            {
                World.Tweens.Kill(slot);
                slot.Transform.Position = initPos[i];
            }
        }

        if (mWinner is not null)
        {
            World.Tweens.Kill(mWinner);
            mWinner.Transform.LocalScale = Vector3.Zero;
        }

        foreach (var glow in mGlows)
        {
            glow?.SetActive(false);
        }

        mYouLostText?.SetActive(false);
        mContinueBtn?.SetActive(false);
        mPlayAgainBtn?.SetActive(false);
        showPlayAgain(mPlayAgainBtn is not null, false, string.Empty);
        mPlayAgainBtn?.SetActive(false);
        mWatchBtn?.SetActive(false);
    }

    /// <summary>
    /// The offer of another round: Play again shown beside continue, or continue alone in the middle; once
    /// said yes to, the button waits and takes no more clicks. <paramref name="status"/> says where it stands.
    /// </summary>
    public void showPlayAgain(bool offered, bool asked, string status)
    {
        ArgumentNullException.ThrowIfNull(status);
        if (mPlayAgainBtn is { } again)
        {
            again.SetActive(offered);
            if (again.Find("Label")?.GetComponent<Label>() is { } caption)
            {
                caption.Text = asked ? WAITING_CAPTION : PLAY_AGAIN_CAPTION;
            }

            if (again.GetComponent<Button>() is { } button)
            {
                button.Interactable = !asked;
            }

            if (again.GetComponent<Image>() is { } face)
            {
                face.Color = face.Color with { A = asked ? 0.55f : 1f };
            }
        }

        if (mContinueBtn is { } cont)
        {
            var at = cont.Transform.LocalPosition;
            cont.Transform.LocalPosition = at with { X = offered && mPlayAgainBtn is not null ? CONTINUE_BESIDE_X : 0f };
        }

        if (mAgainStatus is { } line)
        {
            line.Text = status;
            line.SceneObject.SetActive(status.Length > 0);
        }
    }

    /// <summary>The local winner's large picture grows in; the others follow when it is full size.</summary>
    public void showAnimations()
    {
        if (mWinner is null)
        {
            onWinnerShown();
            return;
        }

        mWinner.Transform.ScaleTo(Vector3.One, 0.4f).SetEase(Ease.OutQuad).OnComplete(onWinnerShown);
    }

    public void onWinnerShown()
    {
        mGlow?.SetActive(true);
        slideIn();
    }

    /// <summary>Lights the local player's slot after a loss.</summary>
    public void showMyGlow()
    {
        var k = mPlayers.FindIndex(static p => p.mSeatID == 0);
        if (k <= 0)
        {
            return;
        }

        // At three players third place is shown in slot 3, whose highlight is the last one.
        var glow = k == 2 && mPlayers.Count == 3 ? 2 : k - 1;
        if (glow < mGlows.Count)
        {
            mGlows[glow]?.SetActive(true);
        }
    }

    /// <summary>Two or three players: slots 0 (after a loss), 1 and, at three, slot 3 as third place.</summary>
    public void showOtherPlayers()
    {
        if (!mIsPlayerWinner)
        {
            moveSlot(m1stPlace, 0, 0.5f, 0f);
        }

        moveSlot(m2ndPlace, 1, 0.3f, 0.2f);
        if (mPlayers.Count == 3)
        {
            var label = m4thPlace?.Find("Image (2)/score")?.GetComponent<Label>();
            if (label is not null)
            {
                label.Text = THIRD_PLACE;
            }

            moveSlot(m4thPlace, 3, 0.4f, 0.4f);
        }
    }

    /// <summary>Four players: every slot, one after the other.</summary>
    public void showOtherPlayersEx()
    {
        if (!mIsPlayerWinner)
        {
            moveSlot(m1stPlace, 0, 0.5f, 0f);
        }

        moveSlot(m2ndPlace, 1, 0.5f, 0.2f);
        moveSlot(m3rddPlace, 2, 0.4f, 0.4f);
        moveSlot(m4thPlace, 3, 0.3f, 0.6f);
    }

    private void slideIn()
    {
        if (mPlayers.Count >= 4)
        {
            showOtherPlayersEx();
        }
        else
        {
            showOtherPlayers();
        }
    }

    private void moveSlot(SceneObject? slot, int target, float duration, float delay)
    {
        var to = target < mOtherPlayerTargets.Count ? mOtherPlayerTargets[target] : null;
        if (slot is null || to is null)
        {
            return;
        }

        var tween = slot.Transform.MoveTo(to.Transform.Position, duration).SetEase(Ease.InOutQuad);
        if (delay > 0f)
        {
            tween.SetDelay(delay);
        }
    }

    private void fillSlot(int slot, Player p)
    {
        showPicture(at(mProfileImages, slot), at(mFBProfileImages, slot), p);
        setName(slot, p.mName);
        if (at(mCardsLeft, slot) is { } cards)
        {
            cards.Text = cardsLeftText(p.mCards.Count);
        }
    }

    /// <summary>"No cards left", "1 card left", "3 cards left".</summary>
    public static string cardsLeftText(int count) => count switch
    {
        0 => "No cards left",
        1 => "1 card left",
        _ => count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " cards left",
    };

    // A social picture goes to the raw image, an avatar to the image; the other one of the pair is hidden.
    private static void showPicture(Image? avatar, RawImage? social, Player p)
    {
        if (p.mIsFbProfile)
        {
            if (social is not null)
            {
                social.Texture = p.mProfileTexture as Texture;
                social.SceneObject.SetActive(true);
            }

            avatar?.SceneObject.SetActive(false);
            return;
        }

        if (avatar is not null)
        {
            avatar.Sprite = p.mProfileTexture as Sprite;
            avatar.SceneObject.SetActive(true);
        }

        social?.SceneObject.SetActive(false);
    }

    private void setName(int slot, string? name)
    {
        if (at(mProfileNames, slot) is { } label)
        {
            label.Text = name ?? string.Empty;
        }
    }

    private void recordInitPos()
    {
        if (initPos.Count > 0)
        {
            return;
        }

        foreach (var slot in places())
        {
            initPos.Add(slot?.Transform.Position ?? Vector3.Zero);
        }
    }

    private SceneObject?[] places() => [m1stPlace, m2ndPlace, m3rddPlace, m4thPlace];

    private static T? at<T>(List<T?> list, int index) where T : class =>
        index >= 0 && index < list.Count ? list[index] : null;
}
