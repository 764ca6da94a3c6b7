using System.Globalization;

namespace Kesh.Game;

// The rewarded video: one shared object, subscribed once, loaded again after every close. It runs for the
// creative's length and earns its reward only when it has run to the end.
public sealed partial class AdHelper
{
    public const string REWARD_CLOSE_EARLY = "Close (no reward)";

    private float mRewardLeft;
    private int mRewardSecondsShown = -1;

    /// <summary>Bound to a control; no game logic calls it.</summary>
    public void RequestRewardVideoAds()
    {
        if (mNetwork is null)
        {
            return;
        }

        if (rewardAds is null)
        {
            rewardAds = new HouseAd(mNetwork, AdKind.REWARDED, rewardedUnitId);
            rewardAds.onAdLoaded += onRewardVideoLoaded;
            rewardAds.onAdFailedToLoad += onRewardVideoFailedToLoad;
        }

        // A video already waiting to be shown is kept; asking again changes nothing.
        if (!rewardAds.isLoaded)
        {
            loadRewardVideo();
        }
    }

    /// <summary>Bound to a control; no game logic calls it.</summary>
    public void ShowRewardAds()
    {
        if (rewardAds is null || mRewardScreen is null || mRewardScreen.isShowing)
        {
            return;
        }

        if (rewardAds.creative is not { } creative)
        {
            AdLog.notReady(World.Log, "Rewarded video is not ready yet.");
            return;
        }

        mIsCallbackSent = false;
        SceneObject.SetAsLastSibling();
        mRewardScreen.show(creative);
        mRewardLeft = MathF.Max(creative.length, 0f);
        mRewardSecondsShown = -1;
        mRewardScreen.countdown.SceneObject.SetActive(true);
        mRewardScreen.showClose(REWARD_CLOSE_EARLY);
        showCountdown();
        mNetwork?.reportImpression(creative);
        AdLog.shown(World.Log, creative.kind, creative.id, creative.altText);
    }

    /// <summary>The video has earned its reward; raised at most once per showing, whatever reports it.</summary>
    public void onAdRewarded(double amount)
    {
        if (mIsCallbackSent)
        {
            return;
        }

        mIsCallbackSent = true;
        AdLog.rewarded(World.Log, amount);
        onRewardChips();
    }

    /// <summary>Bound to the rewarded video's close control: before the end it closes without a reward.</summary>
    public void onRewardClose()
    {
        if (mRewardScreen?.isShowing != true)
        {
            return;
        }

        AdLog.closed(World.Log, mRewardScreen.shown!);
        mRewardScreen.hide();
        onRewardVideoClosed();
    }

    /// <summary>Bound to the rewarded video's picture.</summary>
    public void onRewardClick() => openClick(mRewardScreen?.shown);

    public bool isRewardShowing => mRewardScreen?.isShowing == true;

    private void loadRewardVideo()
    {
        CancelInvoke(loadRewardVideo);

        // The creative on screen stays until its close, which loads the next one.
        if (!isRewardShowing)
        {
            rewardAds?.loadAd();
        }
    }

    private void onRewardVideoLoaded()
    {
        mRewardFailures = 0;
        mIsRewardAdReady = true;
        onRewardAdsReady();
    }

    private void onRewardVideoFailedToLoad(string why)
    {
        mRewardFailures++;
        var delay = retryDelay(mRewardFailures);
        AdLog.loadFailed(World.Log, AdKind.REWARDED, why, delay);
        Invoke(loadRewardVideo, delay);
    }

    private void onRewardVideoClosed() => loadRewardVideo();

    private void tickReward(float deltaTime)
    {
        if (mRewardScreen?.isShowing != true || mIsCallbackSent)
        {
            return;
        }

        mRewardLeft -= deltaTime;
        if (mRewardLeft > 0f)
        {
            showCountdown();
            return;
        }

        mRewardScreen.countdown.SceneObject.SetActive(false);
        mRewardScreen.showClose("Close");
        onAdRewarded(1);
    }

    private void showCountdown()
    {
        var seconds = (int)MathF.Ceiling(mRewardLeft);
        if (seconds == mRewardSecondsShown || mRewardScreen is null)
        {
            return;
        }

        mRewardSecondsShown = seconds;
        mRewardScreen.countdown.Text = "Reward in " + seconds.ToString(CultureInfo.InvariantCulture) + " s";
    }
}
