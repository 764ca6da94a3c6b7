/*
 * Drives the game's ad loading against a FakeAdEndpoint that answers in this process, so no server
 * has to listen. Answer turns a case name into a response; the theory polls a single load until it
 * ends and checks the reason given, and the last test flips the endpoint from broken to good and
 * watches the game retry. The collection declared at the end is also used by HouseAdServerTests.
 */
using System.Net;
using Kesh.Game;

namespace Kesh.Desktop.Tests;

/// <summary>The ad server failing in every way the game meets: each load ends as a failure, and the game shows nothing.</summary>
[Collection("AdStatics")]
public sealed class HttpAdNetworkTests
{
    private static readonly Uri Server = new("http://127.0.0.1:5180/");
    private static byte[] Png => File.ReadAllBytes(Path.Combine(HouseAdFolder.Samples, "interstitial-call.png"));

    /// <summary>
    /// The first string selects a branch in Answer, the second must occur in the failure text. A
    /// misspelt case name would fall through to the good answer and fail the test, because the load
    /// would then succeed.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "down", "cannot be reached" },
        { "slow", "did not answer in time" },
        { "garbage", "not a house ad" },
        { "wrong kind", "not a house ad" },
        { "not an image", "not a PNG" },
        { "picture elsewhere", "not on the ad server" },
        { "server error", "HTTP 503" },
        { "nothing to show", "no ad of this kind" },
        { "huge answer", "too large" },
    };

    /// <summary>
    /// A good load takes two requests, first the JSON and then the picture it names. That is why
    /// "not an image" answers the JSON properly and spoils only the picture. "huge answer" is
    /// 100,000 spaces before a valid "{}", so its size is what is wrong with it and not its syntax.
    /// </summary>
    private static Task<HttpResponseMessage> Answer(string how, HttpRequestMessage request, CancellationToken cancel)
    {
        var isPicture = request.RequestUri!.AbsolutePath.StartsWith("/ads/picture/", StringComparison.Ordinal);
        return how switch
        {
            "down" => throw new HttpRequestException("Connection refused"),
            "slow" => Never(cancel),
            "garbage" => Task.FromResult(FakeAdEndpoint.Json("<html>not json")),
            "wrong kind" => Task.FromResult(FakeAdEndpoint.Json(FakeAdEndpoint.Answer("banner"))),
            "not an image" => Task.FromResult(isPicture
                ? FakeAdEndpoint.Bytes("GIF89a not a png"u8.ToArray())
                : FakeAdEndpoint.Json(FakeAdEndpoint.Answer("interstitial"))),
            "picture elsewhere" => Task.FromResult(FakeAdEndpoint.Json(FakeAdEndpoint.Answer("interstitial", "http://tracker.example/p.png"))),
            "server error" => Task.FromResult(new HttpResponseMessage(HttpStatusCode.ServiceUnavailable)),
            "nothing to show" => Task.FromResult(new HttpResponseMessage(HttpStatusCode.NoContent)),
            "huge answer" => Task.FromResult(FakeAdEndpoint.Json(new string(' ', 100_000) + "{}")),
            _ => Task.FromResult(isPicture ? FakeAdEndpoint.Bytes(Png) : FakeAdEndpoint.Json(FakeAdEndpoint.Answer("interstitial"))),
        };
    }

    private static async Task<HttpResponseMessage> Never(CancellationToken cancel)
    {
        // An infinite delay ends only by cancellation, which throws, so the return below is never
        // reached.
        await Task.Delay(Timeout.Infinite, cancel);
        return new HttpResponseMessage();
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failing_ad_server_ends_the_load_with_its_reason(string how, string reason)
    {
        using var endpoint = new FakeAdEndpoint((r, c) => Answer(how, r, c));
        // The "slow" case ends through this limit of 300 ms.
        using var ads = new AdWorld(Server, endpoint, TimeSpan.FromMilliseconds(300));
        var load = ads.Network.load(AdKind.INTERSTITIAL, "kesh-interstitial");
        AdCreative? creative = null;
        var failure = "";

        Assert.True(await ads.UntilAsync(() => load.poll(out creative, out failure)));

        Assert.Null(creative);
        Assert.Contains(reason, failure, StringComparison.Ordinal);
        // No failure may leave a picture uploaded, not even one found after the JSON was accepted.
        Assert.Equal(0, ads.Pictures.Uploaded);
    }

    [Fact]
    public async Task While_the_server_is_broken_the_game_goes_on_showing_nothing_and_a_later_try_succeeds()
    {
        var broken = true;
        // Read through Volatile, since a request may be handled on another thread than the one
        // that changes the switch.
        using var endpoint = new FakeAdEndpoint((r, c) => Answer(Volatile.Read(ref broken) ? "garbage" : "good", r, c));
        using var ads = new AdWorld(Server, endpoint);
        ads.World.RunFor(AdHelper.START_DELAY + 0.1);
        // Waiting for two requests as well keeps this from passing before the loads have started.
        Assert.True(await ads.UntilAsync(() => endpoint.Requests.Count >= 2 && !ads.Ads.interstitial!.isLoading));

        ads.Ads.ShowInterstitial();
        ads.World.Step();
        Assert.False(ads.Obj("Interstitial").ActiveSelf);

        Volatile.Write(ref broken, false);
        // Moves game time past the first retry; the endpoint is good by now, so the new load can
        // succeed.
        ads.World.RunFor(AdHelper.FIRST_RETRY + 0.1);
        Assert.True(await ads.UntilAsync(() => ads.Ads.interstitial!.isLoaded));
        ads.Ads.ShowInterstitial();
        ads.World.Step();

        Assert.True(ads.Obj("Interstitial").ActiveSelf);
        Assert.Equal(1280, ads.Ads.interstitial!.creative!.picture.Width);
        Assert.Contains("GET /ads/interstitial?unit=kesh-interstitial", endpoint.Requests);
    }
}

/// <summary>
/// Test classes in this collection run one after another and not beside other collections, because
/// they share the static state of AdHelper.
/// </summary>
[CollectionDefinition("AdStatics", DisableParallelization = true)]
public sealed class AdStaticsCollection
{
}
