/*
 * Checks that a house-ad count can only come from a token the server handed out. The first two
 * tests go over HTTP: Banner or Parse takes the id and token from /ads/banner, Post reports them
 * back, and Counts reads the totals from the metrics page. The last test drives AdTokens directly,
 * passing in the time, so expiry needs no waiting. The limits set in StartBackendAsync are the
 * source of the numbers the HTTP tests expect.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using Kesh.RoomServer.Ads;
using Kesh.Rooms.Tests.Scenarios;

namespace Kesh.Rooms.Tests.Server;

/// <summary>House-ad counts stand for ads handed out: one token per showing, each counted once, limited per address.</summary>
public sealed class AdCountTests : ScenarioBase
{
    private ServerBackend Server => (ServerBackend)Backend;

    protected override async Task<IRoomBackend> StartBackendAsync() =>
        await ServerBackend.StartAsync(
            "--HouseAds:ShowingsPerAddressPerMinute=5", "--HouseAds:ImpressionsPerAddressPerHour=3",
            "--HouseAds:ClicksPerAddressPerHour=2");

    [Fact]
    public async Task A_count_takes_the_token_of_an_ad_handed_out_once_per_showing_and_the_click_after_it()
    {
        using var http = new HttpClient { BaseAddress = Server.BaseUri };
        var (id, token) = await Banner(http);

        // Reports without a token, as a flood or an older client sends them, are answered and not counted.
        for (var i = 0; i < 200; i++)
        {
            // 200 rounds go far past the limits of 3 impressions and 2 clicks, yet the token below
            // is still counted, so reports without a token use up none of the address's share.
            Assert.Equal(HttpStatusCode.NoContent, await Post(http, $"/ads/{id}/impression"));
            Assert.Equal(HttpStatusCode.NoContent, await Post(http, $"/ads/{id}/click"));
        }

        // A click is refused until the same token has had its impression; the identical request
        // succeeds further down, once the impression is in.
        Assert.Equal(HttpStatusCode.NotFound, await Post(http, $"/ads/{id}/click?token={token}"));
        // One character changed (never to itself: a token may start with 0).
        var forged = (token[0] == '0' ? "1" : "0") + token[1..];
        Assert.Equal(HttpStatusCode.NotFound, await Post(http, $"/ads/{id}/impression?token={forged}"));
        Assert.Equal(HttpStatusCode.NoContent, await Post(http, $"/ads/{id}/impression?token={token}"));
        Assert.Equal(HttpStatusCode.NotFound, await Post(http, $"/ads/{id}/impression?token={token}"));
        Assert.Equal(HttpStatusCode.NoContent, await Post(http, $"/ads/{id}/click?token={token}"));
        Assert.Equal(HttpStatusCode.NotFound, await Post(http, $"/ads/{id}/click?token={token}"));

        // The metrics are read last, so they also show that the refused and tokenless reports
        // above added nothing.
        Assert.Equal((1, 1), await Counts());
    }

    [Fact]
    public async Task Many_addresses_each_get_only_their_share_of_showings_and_counts()
    {
        const int addresses = 40;
        var counted = 0;
        var refusedShowings = 0;
        var refusedCounts = 0;
        for (var a = 0; a < addresses; a++)
        {
            // One client per source address, so each pass of the loop starts with a full share of
            // its own.
            using var http = new HttpClient(SourceAddresses.Handler(SourceAddresses.Nth(7, a))) { BaseAddress = Server.BaseUri };
            var tokens = new List<(string Id, string Token)>();
            for (var i = 0; i < 8; i++)
            {
                using var answer = await http.GetAsync("/ads/banner");
                if (answer.StatusCode == HttpStatusCode.TooManyRequests)
                {
                    // Of 8 requests the first 5 bring a token and 3 are refused, so the next loop
                    // has 5 tokens to report.
                    refusedShowings++;
                    continue;
                }

                tokens.Add(Parse(await answer.Content.ReadAsStringAsync()));
            }

            foreach (var (id, token) in tokens)
            {
                var status = await Post(http, $"/ads/{id}/impression?token={token}");
                counted += status == HttpStatusCode.NoContent ? 1 : 0;
                refusedCounts += status == HttpStatusCode.TooManyRequests ? 1 : 0;
            }
        }

        // Five showings a minute and three counted impressions an hour per address, however many ask.
        Assert.Equal(addresses * 3, refusedShowings);
        Assert.Equal(addresses * 3, counted);
        // Each address reports its 5 tokens: 3 are counted and 2 refused. Over 40 addresses that
        // makes 120 counted and 80 refused.
        Assert.Equal(addresses * 2, refusedCounts);
        Assert.Equal((addresses * 3, 0), await Counts());
    }

    [Fact]
    public void Tokens_expire_and_are_bounded_in_number()
    {
        // The limit of 1000 showings keeps Issue from refusing an address here, so only age and
        // MaxTokens decide the results.
        var tokens = new AdTokens(new HouseAdSettings { MaxTokens = 100, TokenMinutes = 10, ShowingsPerAddressPerMinute = 1000 });
        var first = tokens.Issue("a", "10.0.0.1", TimeSpan.Zero)!;
        var late = tokens.Issue("a", "10.0.0.1", TimeSpan.FromMinutes(1))!;
        // At minute 10 the first token is exactly TokenMinutes old and already gone, while the
        // late one is 9 minutes old and still counts.
        Assert.Equal(AdCount.Unknown, tokens.Count(first, "a", click: false, TimeSpan.FromMinutes(10)));
        Assert.Equal(AdCount.Counted, tokens.Count(late, "a", click: false, TimeSpan.FromMinutes(10)));

        for (var i = 0; i < 500; i++)
        {
            tokens.Issue("a", $"10.0.{i / 200}.{i % 200}", TimeSpan.FromMinutes(10));
        }

        Assert.Equal(100, tokens.TokenCount);

        // An address is forgotten an hour after its last request.
        tokens.Issue("a", "10.9.9.9", TimeSpan.FromMinutes(80));
        // At minute 80 the other addresses were last seen 70 minutes ago, so only the one just
        // used remains.
        Assert.Equal(1, tokens.AddressCount);
    }

    private static async Task<(string Id, string Token)> Banner(HttpClient http)
    {
        using var answer = await http.GetAsync("/ads/banner");
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return Parse(await answer.Content.ReadAsStringAsync());
    }

    private static (string Id, string Token) Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return (doc.RootElement.GetProperty("id").GetString()!, doc.RootElement.GetProperty("token").GetString()!);
    }

    private static async Task<HttpStatusCode> Post(HttpClient http, string path)
    {
        using var answer = await http.PostAsync(path, content: null);
        return answer.StatusCode;
    }

    private async Task<(double Impressions, double Clicks)> Counts()
    {
        using var http = new HttpClient();
        var lines = (await http.GetStringAsync(Server.MetricsUri)).Split('\n');
        // The space after the name keeps out comment lines and longer names with the same start.
        // Single throws if the metric is missing or appears twice, so a renamed metric fails the
        // test instead of reading as zero.
        double Value(string name) => lines.Where(l => l.StartsWith(name + " ", StringComparison.Ordinal))
            .Select(l => double.Parse(l[(name.Length + 1)..], CultureInfo.InvariantCulture)).Single();
        return (Value("kesh_ads_impressions_total"), Value("kesh_ads_clicks_total"));
    }
}
