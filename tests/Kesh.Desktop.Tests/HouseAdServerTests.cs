/*
 * Runs the game's ad code against a kesh-server child process over real HTTP. Each test starts the
 * server on an ad folder, points an AdWorld at its address, steps the game world until the loads
 * end, and then compares what the game shows with the counters in the server's metrics. One folder
 * holds three shipped ads; the other does not exist.
 */
using Kesh.Game;

namespace Kesh.Desktop.Tests;

/// <summary>The game's ads against the real kesh-server: requested, shown, clicked and counted in /metrics.</summary>
[Collection("AdStatics")]
public sealed class HouseAdServerTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public async Task Each_kind_is_requested_shown_and_counted_and_a_click_is_counted_and_opened()
    {
        var folder = HouseAdFolder.Write(_dir.File("ads"), "kesh-online", "kesh-call", "kesh-tips");
        using var server = await KeshServerProcess.StartAsync(folder);
        using var ads = new AdWorld(server.Address);
        var rewards = 0;
        // A named local function, so that the finally block can take the same handler off again;
        // the event belongs to the type and outlives this test.
        void OnReward() => rewards++;
        AdHelper.onRewardChips += OnReward;
        try
        {
            ads.World.RunFor(AdHelper.START_DELAY + 0.1);
            // The banner and the interstitial load without being asked once the start delay has
            // passed; the reward ad has to be requested.
            ads.Ads.RequestRewardVideoAds();
            Assert.True(await ads.UntilAsync(() => ads.Ads.bannerView!.isLoaded && ads.Ads.interstitial!.isLoaded && ads.Ads.mIsRewardAdReady),
                server.Output);

            // The banner shows at once, with the shipped picture.
            Assert.True(ads.Obj("Banner").ActiveSelf);
            Assert.Equal((960, 64), (ads.Ads.bannerView!.creative!.picture.Width, ads.Ads.bannerView.creative.picture.Height));
            ads.Ads.onBannerClick();
            Assert.Equal([new Uri("https://kesh.example/online")], ads.Opened);

            ads.Ads.ShowInterstitial();
            ads.Ads.ShowRewardAds();
            ads.World.RunFor(16);
            Assert.Equal(1, rewards);

            // One request each for banner, interstitial and reward ad. The game does not wait for
            // its reports to arrive, so the counters are polled.
            Assert.Equal(3, await server.WaitMetricAsync("kesh_ads_requests_total", 3));
            Assert.Equal(3, await server.WaitMetricAsync("kesh_ads_impressions_total", 3));
            Assert.Equal(1, await server.WaitMetricAsync("kesh_ads_clicks_total", 1));
            Assert.Equal(0, await server.MetricAsync("kesh_ads_unfilled_total"));
        }
        finally
        {
            AdHelper.onRewardChips -= OnReward;
        }
    }

    [Fact]
    public async Task A_server_without_its_ad_folder_says_so_and_the_game_shows_nothing()
    {
        using var server = await KeshServerProcess.StartAsync(_dir.File("no-such-folder"));
        using var ads = new AdWorld(server.Address);

        ads.World.RunFor(AdHelper.START_DELAY + 0.1);
        // A load that failed also stops being "loading", so this waits for the end of both loads,
        // not for their success.
        Assert.True(await ads.UntilAsync(() => !ads.Ads.bannerView!.isLoading && !ads.Ads.interstitial!.isLoading));
        ads.Ads.ShowInterstitial();
        ads.World.Step();

        Assert.False(ads.Obj("Banner").ActiveSelf);
        Assert.False(ads.Obj("Interstitial").ActiveSelf);
        Assert.Contains("No house ads", server.Output, StringComparison.Ordinal);
        // Two, because no reward ad is requested in this test.
        Assert.Equal(2, await server.WaitMetricAsync("kesh_ads_unfilled_total", 2));
    }
}
