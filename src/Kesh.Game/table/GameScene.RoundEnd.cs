using System.Text;
using Kesh.Platform.UI;
using static Kesh.Game.Constants;

namespace Kesh.Game;

// The end of a round: ranking, the result, and what comes after it.
public sealed partial class GameScene
{
    public const string TITLE_SCENE = "TitleScene";

    // Made once: a method named where a delegate is wanted is a new delegate each time.
    private Action? mPlayWinSound;
    private Action? mPlayLoseSound;
    private Action? mShowInterstitialAds;
    private Action? mContinueAutoPlay;

    private bool mIsLeavingTable;
    private bool mIsRoundFinished;

    /// <summary>The round's result is in on this table (its own, or the master's).</summary>
    public bool isRoundFinished => mIsRoundFinished;

    public void onGameOver()
    {
        // Once per round: a forced end and the pending end of an emptied hand may both arrive.
        if (mIsGameOver)
        {
            return;
        }

        mChatComp?.close();
        mChatIcon?.SetActive(false);
        hideMenuDlg();
        showRoundOver();

        // No clock runs on a finished table.
        stopTimerForOthers(-1);
        captureProfilePictures();
        rankPlayers(mPlayers);
        if (mPlayers.Count > 0 && mPlayers[0].mSeatID == 0)
        {
            Invoke(mPlayWinSound ??= playWinSound, 0.5f);
        }
        else
        {
            Invoke(mPlayLoseSound ??= playLoseSound, 0.5f);
        }

        foreach (var glow in mProfileGlows)
        {
            glow.SetActive(false);
        }

        var winOrder = buildWinOrder();
        TableLog.roundEnd(World.Log, describeOrder(winOrder));
        var isAuthority = mMatchMgr is not { } m0 || m0.isMasterClient();
        if (mMatchMgr is { } mm && mm.isMasterClient())
        {
            mm.broadcastResult(winOrder);
            showResultPanel(winOrder);
        }

        if (!PLAY_WITH_FRIENDS)
        {
            Invoke(mShowInterstitialAds ??= showInterstitialAds, 1f);
        }

        // Elsewhere the round is over when the master's order arrives: ties rank alike only there.
        if (isAuthority)
        {
            finishRound(winOrder);
        }
        else
        {
            mMatchMgr?.awaitResult();
        }
    }

    /// <summary>
    /// On a client that became the authority after its round had ended here, before the old master's result
    /// came: the result is now its own to give, so no table waits for one that will never arrive.
    /// </summary>
    public void giveResultAsNewMaster()
    {
        if (!mIsGameOver || mIsRoundFinished || mIsResetForNewGame || mMatchMgr is not { } mm || !mm.isMasterClient())
        {
            return;
        }

        var winOrder = buildWinOrder();
        mm.broadcastResult(winOrder);
        showResultPanel(winOrder);
        finishRound(winOrder);
    }

    private void finishRound(int[] winOrder)
    {
        if (mIsRoundFinished)
        {
            return;
        }

        mIsRoundFinished = true;
        keepReplay(ReplayEnding.Finished, string.Empty, winOrder);
        onRoundFinished(winOrder);
        if (mAutoPlay)
        {
            mAutoPlayAdWait = 0f;
            Invoke(mContinueAutoPlay ??= continueAutoPlay, autoPlayContinueDelay);
        }
    }

    /// <summary>Seconds an unattended table waits for an open interstitial to be closed before it moves on.</summary>
    public const float AUTOPLAY_AD_WAIT = 6f;

    private float mAutoPlayAdWait;

    // The next round does not start under the last one's interstitial: the table waits for it to be closed,
    // as a player would close it, and after a while moves on (the next scene takes the ad away).
    private void continueAutoPlay()
    {
        if (mAdHelper is { isInterstitialOpen: true } && mAutoPlayAdWait < AUTOPLAY_AD_WAIT)
        {
            mAutoPlayAdWait += 0.5f;
            Invoke(mContinueAutoPlay ??= continueAutoPlay, 0.5f);
            return;
        }

        if (!autoPlayAskAgain())
        {
            onContinueGame();
        }
    }

    private void captureProfilePictures()
    {
        for (var i = 0; i < mPlayers.Count && i < mProfileImages.Length; i++)
        {
            var holder = mProfileImages[i];
            if (holder is null)
            {
                continue;
            }

            var fb = holder.Find("fb")?.GetComponent<RawImage>();
            if (fb?.Texture is not null)
            {
                mPlayers[i].mProfileTexture = fb.Texture;
                mPlayers[i].mIsFbProfile = true;
            }
            else
            {
                mPlayers[i].mProfileTexture = holder.Find("Image")?.GetComponent<Image>()?.Sprite;
            }
        }
    }

    /// <summary>Fewest cards first; equal counts keep seat order, so every client ranks alike.</summary>
    public static void rankPlayers(List<Player> players)
    {
        var sorter = new PlayerSort();
        for (var i = 1; i < players.Count; i++)
        {
            var p = players[i];
            var j = i - 1;
            while (j >= 0 && sorter.Compare(players[j], p) > 0)
            {
                players[j + 1] = players[j];
                j--;
            }

            players[j + 1] = p;
        }
    }

    /// <summary>Actor numbers, best first: the players still seated, then those who left.</summary>
    private int[] buildWinOrder()
    {
        var order = new int[mPlayers.Count];
        var k = 0;
        foreach (var p in mPlayers)
        {
            if (p.mIsActive)
            {
                order[k++] = p.mID;
            }
        }

        foreach (var p in mPlayers)
        {
            if (!p.mIsActive)
            {
                order[k++] = p.mID;
            }
        }

        return order;
    }

    private string describeOrder(int[] winOrder)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < winOrder.Length; i++)
        {
            var p = findPlayer(winOrder[i]);
            if (i > 0)
            {
                sb.Append(", ");
            }

            sb.Append(System.Globalization.CultureInfo.InvariantCulture, $"{i + 1}. actor {winOrder[i]} seat {p?.mSeatID ?? -1} ({p?.mCards.Count ?? 0} cards)");
        }

        return sb.ToString();
    }

    /// <summary>Shows the authority's order on a client that is not the authority.</summary>
    public void showResult(int[] winOrder)
    {
        ArgumentNullException.ThrowIfNull(winOrder);
        showRoundOver();
        stopTimerForOthers(-1);
        TableLog.roundEnd(World.Log, describeOrder(winOrder));
        finishRound(winOrder);
        mChatComp?.close();
        mChatIcon?.SetActive(false);
        showResultPanel(winOrder);
    }

    private void showResultPanel(int[] winOrder)
    {
        var players = new List<Player>(winOrder.Length);
        foreach (var id in winOrder)
        {
            var p = findPlayer(id);
            if (p is not null)
            {
                players.Add(p);
            }
        }

        mResultScreen?.SetActive(true);
        resultsPanel()?.showResult(players);
        showPlayAgain();
    }

    private ITableResults? resultsPanel()
    {
        if (mResultScreen is null)
        {
            return null;
        }

        foreach (var c in mResultScreen.Components)
        {
            if (c is ITableResults r && !c.IsDestroyed)
            {
                return r;
            }
        }

        return null;
    }

    public void playWinSound() => mSoundMgr?.playSfxEx(4);

    public void playLoseSound() => mSoundMgr?.playSfxEx(3);

    public void showInterstitialAds() => mAdHelper?.ShowInterstitial();

    /// <summary>Bound to the results panel's continue button.</summary>
    public void onContinueGame()
    {
        if (mIsLeavingTable)
        {
            return;
        }

        if (PLAY_WITH_FRIENDS && !isFairTable && mMatchMgr is { } mm && mm.roomPlayerCount() == mm.MIN_PLAYERS)
        {
            mm.onContinue();
            return;
        }

        mIsLeavingTable = true;
        mMatchMgr?.disconnect();
        leaveTable();
    }

    public void onQuitGame() => World.Quit();

    public void onForceEndGame()
    {
        if (mMatchMgr is { } mm && mm.isMasterClient())
        {
            endRound();
            onGameOver();
        }
    }

    /// <summary>
    /// Back to the title scene when the program has one; an unattended table (or a program without a
    /// title scene) opens a fresh table in the same mode instead.
    /// </summary>
    private void leaveTable()
    {
        var scenes = World.Scenes;
        if (!mAutoPlay && scenes.IsRegistered(TITLE_SCENE))
        {
            scenes.Load(TITLE_SCENE);
            return;
        }

        var table = GameScenes.sceneFor(NUM_OF_PLAYERS);
        if (scenes.IsRegistered(table))
        {
            scenes.Load(table);
        }
    }
}
