using Kesh.Platform.Scene;

namespace Kesh.Game;

/// <summary>
/// The game's house ads ("AdHelper"): a banner along the bottom, an interstitial the table shows when a
/// round ends, and a rewarded video. One instance lives for the whole run; a copy brought in by a later
/// scene removes itself. Ads come from the ad server through <see cref="networkFactory"/>; with none, or
/// with ads switched off in the settings, nothing is ever requested or shown.
/// </summary>
public sealed partial class AdHelper : Component, ITableAds
{
    public const string OBJECT_NAME = "AdHelper";

    public const float START_DELAY = 5f;

    /// <summary>How long an interstitial stays up before its close control appears.</summary>
    public const float INTERSTITIAL_CLOSE_DELAY = 3f;

    // A failed load is tried again after 5 s, then 10, 20 ... up to 5 minutes.
    public const float FIRST_RETRY = 5f;
    public const float LONGEST_RETRY = 300f;

    public const string NOT_READY = "Interstitial is not ready yet.";
    public const string AD_LABEL = "Ad";

    /// <summary>The player has earned the reward of a rewarded video.</summary>
    public static event Action onRewardChips = static () => { };

    /// <summary>A rewarded video has loaded.</summary>
    public static event Action onRewardAdsReady = static () => { };

    /// <summary>An interstitial has been closed.</summary>
    public static event Action onInterstialAdClosed = static () => { };

    /// <summary>The one live instance.</summary>
    public static AdHelper? myInstance;

    /// <summary>Makes the live instance's connection to the ad server; the desktop sets it, headless runs leave it empty.</summary>
    public static Func<IAdNetwork?>? networkFactory;

    /// <summary>Opens an address in the system browser; only http and https addresses are ever passed.</summary>
    public static Action<Uri>? openLink;

    public string bannerUnitId = "";
    public string interstitialUnitId = "";
    public string rewardedUnitId = "";

    /// <summary>False turns every ad off: nothing is requested and nothing shown.</summary>
    public bool adsEnabled = true;

    public HouseAd? bannerView;
    public HouseAd? interstitial;
    public HouseAd? rewardAds;

    public bool mIsRewardAdReady;
    public bool mIsCallbackSent;

    // Where each kind draws, laid out by the builder.
    public AdView? mBanner;
    public AdScreen? mInterstitialScreen;
    public AdScreen? mRewardScreen;

    private IAdNetwork? mNetwork;
    private int mBannerFailures;
    private int mInterstitialFailures;
    private int mRewardFailures;
    private bool mBannerReported;

    public IAdNetwork? network => mNetwork;

    protected override void Awake()
    {
        if (isLive(myInstance) && myInstance != this)
        {
            SceneObject.Destroy();
            return;
        }

        myInstance = this;
        SceneObject.DontDestroyOnLoad();
        AdLog.prepare();
        World.Scenes.Loaded += onSceneLoaded;
        mBanner?.hide();
        mInterstitialScreen?.hide();
        mRewardScreen?.hide();
    }

    protected override void Start()
    {
        if (myInstance != this)
        {
            return;
        }

        if (!adsEnabled)
        {
            AdLog.off(World.Log);
            return;
        }

        mNetwork = networkFactory?.Invoke();
        if (mNetwork is null)
        {
            return;
        }

        Invoke(RequestBanner, START_DELAY);
        Invoke(RequestInterstitial, START_DELAY);
    }

    protected override void Update(float deltaTime)
    {
        bannerView?.poll();
        interstitial?.poll();
        rewardAds?.poll();
        tickReward(deltaTime);
    }

    protected override void OnDestroy()
    {
        if (myInstance != this)
        {
            return;
        }

        myInstance = null;
        World.Scenes.Loaded -= onSceneLoaded;
        bannerView?.destroy();
        interstitial?.destroy();
        rewardAds?.destroy();
    }

    /// <summary>Seconds before the next try after <paramref name="failures"/> failed loads in a row.</summary>
    public static float retryDelay(int failures)
    {
        var delay = FIRST_RETRY;
        for (var i = 1; i < failures && delay < LONGEST_RETRY; i++)
        {
            delay *= 2;
        }

        return MathF.Min(delay, LONGEST_RETRY);
    }

    /// <summary>Whether a click address may be opened: http or https with a host, nothing else.</summary>
    public static bool isOpenable(string address, out Uri uri)
    {
        uri = null!;
        return GameSettings.isHttpAddress(address) && Uri.TryCreate(address.Trim(), UriKind.Absolute, out uri!);
    }

    public static bool isIPad() => false;

    public void RequestBanner()
    {
        if (mNetwork is null)
        {
            return;
        }

        if (bannerView is null)
        {
            bannerView = new HouseAd(mNetwork, AdKind.BANNER, bannerUnitId);
            bannerView.onAdLoaded += onBannerLoaded;
            bannerView.onAdFailedToLoad += onBannerFailedToLoad;
        }

        // One banner for the whole run: a second request while it shows or loads changes nothing.
        if (!bannerView.isLoaded)
        {
            bannerView.loadAd();
        }
    }

    private void onBannerLoaded()
    {
        mBannerFailures = 0;
        mBannerReported = false;
        updateBanner();
    }

    private void onBannerFailedToLoad(string why)
    {
        mBannerFailures++;
        var delay = retryDelay(mBannerFailures);
        AdLog.loadFailed(World.Log, AdKind.BANNER, why, delay);
        Invoke(RequestBanner, delay);
    }

    /// <summary>Bound to the banner's picture.</summary>
    public void onBannerClick() => openClick(mBanner?.shown);

    /// <summary>
    /// The banner shows whenever one is loaded, except at a table: along the bottom it would lie over the
    /// player's own hand.
    /// </summary>
    private void updateBanner()
    {
        if (mBanner is null)
        {
            return;
        }

        var creative = bannerView?.creative;
        if (creative is null || isTableScene(World.Scenes.Current) || !PreferenceManager.showAds)
        {
            mBanner.hide();
            return;
        }

        if (mBanner.shown != creative)
        {
            mBanner.show(creative);
        }

        if (!mBannerReported)
        {
            mBannerReported = true;
            mNetwork?.reportImpression(creative);
            AdLog.shown(World.Log, creative.kind, creative.id, creative.altText);
        }
    }

    private void onSceneLoaded(string name)
    {
        // Scenes build their objects after this one: stay drawn over them, and over their taps.
        SceneObject.SetAsLastSibling();
        updateBanner();

        // An interstitial belongs to the round that ended; the next scene (an unattended table's next
        // round) does not start under it.
        onInterstitialClose();
    }

    /// <summary>The ad system runs in this world (the settings allow ads and an ad server is set), so the player's switch means something.</summary>
    public static bool isAvailable(World world) =>
        myInstance is { IsDestroyed: false } ads && ads.World == world && ads.adsEnabled && ads.mNetwork is not null;

    /// <summary>The player's switch: off hides the banner and any interstitial at once and shows none until it is on again.</summary>
    public void setShowAds(bool on)
    {
        PreferenceManager.showAds = on;
        AdLog.playerSwitch(World.Log, on);
        if (!on)
        {
            onInterstitialClose();
        }

        updateBanner();
    }

    /// <summary>A banner is on screen in this world: screens that reach the bottom edge make room for it.</summary>
    public static bool isBannerShowing(World world) =>
        myInstance is { IsDestroyed: false } ads && ads.World == world && ads.mBanner is { isShowing: true } banner && banner.root.ActiveInHierarchy;

    public static bool isTableScene(string? scene) => scene is GameScenes.GAME_SCENE or GameScenes.GAME_SCENE_2P;

    private void openClick(AdCreative? creative)
    {
        if (creative is null)
        {
            return;
        }

        if (!isOpenable(creative.clickUrl, out var uri))
        {
            AdLog.clickRefused(World.Log, creative.id);
            return;
        }

        mNetwork?.reportClick(creative);
        AdLog.clicked(World.Log, creative.id, uri);
        openLink?.Invoke(uri);
    }

    // An instance left behind by an earlier world (a test, a restart in the same process) no longer counts.
    private bool isLive(AdHelper? other) => other is not null && !other.IsDestroyed && other.World == World;
}
