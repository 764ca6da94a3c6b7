namespace Kesh.Game;

// The interstitial: one current object at a time, shown at the end of a round, replaced at every close.
public sealed partial class AdHelper
{
    /// <summary>Creates and loads a new interstitial; the one before it is let go with its picture.</summary>
    public void RequestInterstitial()
    {
        if (mNetwork is null)
        {
            return;
        }

        CancelInvoke(mRetryInterstitial ??= retryInterstitial);
        if (mInterstitialScreen?.isShowing == true)
        {
            mInterstitialScreen.hide();
        }

        interstitial?.destroy();
        var ad = new HouseAd(mNetwork, AdKind.INTERSTITIAL, interstitialUnitId);
        ad.onAdLoaded += mOnInterstitialLoaded ??= onInterstitialLoaded;
        ad.onAdFailedToLoad += mOnInterstitialFailed ??= onInterstitialFailedToLoad;
        interstitial = ad;
        ad.loadAd();
    }

    // A new interstitial every round: its handlers are made once.
    private Action? mOnInterstitialLoaded;
    private Action<string>? mOnInterstitialFailed;
    private Action? mShowInterstitialClose;
    private Action? mRetryInterstitial;

    public bool isInterstitialOpen => mInterstitialScreen?.isShowing == true;

    public void ShowInterstitial()
    {
        if (mInterstitialScreen?.isShowing == true)
        {
            return;
        }

        // With ads switched off (in the settings or by the player) there is no interstitial to be not ready.
        if (!adsEnabled || mNetwork is null || !PreferenceManager.showAds)
        {
            return;
        }

        if (interstitial?.creative is not { } creative || mInterstitialScreen is null)
        {
            AdLog.notReady(World.Log, NOT_READY);
            return;
        }

        SceneObject.SetAsLastSibling();
        mInterstitialScreen.show(creative);
        Invoke(mShowInterstitialClose ??= showInterstitialClose, INTERSTITIAL_CLOSE_DELAY);
        mNetwork?.reportImpression(creative);
        AdLog.shown(World.Log, creative.kind, creative.id, creative.altText);
    }

    /// <summary>Bound to the interstitial's close control.</summary>
    public void onInterstitialClose()
    {
        if (mInterstitialScreen?.isShowing != true)
        {
            return;
        }

        CancelInvoke(mShowInterstitialClose ??= showInterstitialClose);
        AdLog.closed(World.Log, mInterstitialScreen.shown!);
        mInterstitialScreen.hide();
        onInterstitialClosed();
    }

    /// <summary>Bound to the interstitial's picture.</summary>
    public void onInterstitialClick() => openClick(mInterstitialScreen?.shown);

    private void showInterstitialClose() => mInterstitialScreen?.showClose("Close");

    private void onInterstitialLoaded() => mInterstitialFailures = 0;

    private void onInterstitialFailedToLoad(string why)
    {
        mInterstitialFailures++;
        var delay = retryDelay(mInterstitialFailures);
        AdLog.loadFailed(World.Log, AdKind.INTERSTITIAL, why, delay);
        Invoke(mRetryInterstitial ??= retryInterstitial, delay);
    }

    private void retryInterstitial() => interstitial?.loadAd();

    private void onInterstitialClosed()
    {
        RequestInterstitial();
        onInterstialAdClosed();
    }
}
