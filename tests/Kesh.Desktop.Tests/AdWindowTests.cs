using System.Diagnostics;
using System.Text.Json;
using Raylib_cs;

namespace Kesh.Desktop.Tests;

/// <summary>
/// House ads in the real window, from a real kesh-server serving two of them: the banner along the bottom of
/// the title screen, and the interstitial over the results of an autoplayed round, closed by a real click.
/// KESH_AD_SHOTS names a folder to keep the pictures in (the README's come from there).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AdWindowTests : IDisposable
{
    // A seed whose autoplayed round of four ends in about half a minute.
    private const string QuickRound = "104";
    private static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(30);
    private readonly TempDir _dir = new();

    public AdWindowTests(DisplayCheck display)
    {
        ArgumentNullException.ThrowIfNull(display);
        display.Require();
    }

    public void Dispose() => _dir.Dispose();

    private string TreePath => _dir.File("tree.json");

    private string[] WithAds(KeshServerProcess server, params string[] args) =>
        [.. args, "--setting", "adsEnabled=true", "--setting", "adServer=" + server.Address, "--dump-tree", TreePath];

    [Fact]
    public async Task The_banner_runs_along_the_bottom_of_the_title_and_the_interstitial_closes_over_the_results()
    {
        var folder = HouseAdFolder.Write(_dir.File("ads"), "kesh-online", "kesh-call");
        using var server = await KeshServerProcess.StartAsync(folder);

        using (var title = KeshProcess.Start(_dir.File("title"), WithAds(server, "--seed", "3")))
        {
            Assert.True(await title.WaitForLogAsync("ad BANNER kesh-online shown", StepLimit), title.ReadLog());
            var window = await XDo.FindWindowAsync(StepLimit);
            await XDo.FocusAsync(window);

            // A first start opens the profile editor; drawn above the banner, its Continue still takes the click.
            var banner = await WaitForTreeAsync("AdHelper/Banner", StepLimit);
            var next = await WaitForTreeAsync("TitleScreen/ProfileLayout/ContinueBtn", StepLimit);
            var watch = Stopwatch.StartNew();
            while (next.Y + next.H > banner.Y && watch.Elapsed < StepLimit)
            {
                await Task.Delay(100);
                next = await WaitForTreeAsync("TitleScreen/ProfileLayout/ContinueBtn", StepLimit);
            }

            Assert.True(next.Y + next.H <= banner.Y, $"Continue {next} reaches into the banner {banner}");
            await ClickAsync(window, next);
            Assert.True(await title.WaitForLogAsync("title shows", StepLimit), title.ReadLog());
            await Task.Delay(800);
            using var shot = await ShootAsync(title, "ads-title-banner.png");

            // A dark strip the window's width along the bottom edge, the gold "Ad" mark at its left.
            var chip = shot[34, 692];
            Assert.True(chip.R > 200 && chip.G > 140 && chip.B < 120, $"no Ad mark at the banner's left: {chip}");
            foreach (var x in new[] { 4, 1200, 1275 })
            {
                var strip = shot[x, 716];
                Assert.True(strip.R < 40 && strip.G < 40 && strip.B < 50, $"no banner strip at x {x}: {strip}");
            }

            banner = FindInTree("AdHelper/Banner")!;
            Assert.True(banner is { W: >= 1279, Y: >= 663 }, $"banner at {banner}");
            Assert.Equal(1, await server.WaitMetricAsync("kesh_ads_impressions_total", 1));
            title.Kill();
        }

        File.Delete(TreePath);
        using var table = KeshProcess.Start(_dir.File("table"), WithAds(server, "--table", "4", "--autoplay", "--seed", QuickRound));
        Assert.True(await table.WaitForLogAsync("ad INTERSTITIAL kesh-call shown", TimeSpan.FromSeconds(120)), table.ReadLog());
        Assert.Contains("round over", table.ReadLog(), StringComparison.Ordinal);
        var tableWindow = await XDo.FindWindowAsync(StepLimit);
        await XDo.FocusAsync(tableWindow);

        // The close control comes after its delay; the banner stays off at a table.
        var close = await WaitForTreeAsync("AdHelper/Interstitial/Close", StepLimit);
        Assert.Null(FindInTree("AdHelper/Banner"));
        using (var shot = await ShootAsync(table, "ads-interstitial.png"))
        {
            // The creative fills the window over the results: its yellow card sits left of the middle.
            var card = shot[460, 380];
            Assert.True(card.R > 200 && card.G > 140 && card.B < 150, $"the interstitial's picture does not show: {card}");
        }

        await ClickAsync(tableWindow, close);
        Assert.True(await table.WaitForLogAsync("ad INTERSTITIAL kesh-call closed", StepLimit), table.ReadLog());
        await Task.Delay(300);
        using (var after = await ShootAsync(table, "ads-after-close.png"))
        {
            var where = after[460, 380];
            Assert.False(where.R > 200 && where.G > 140 && where.B < 150, $"the interstitial is still up: {where}");
        }

        Assert.Null(FindInTree("AdHelper/Interstitial"));
        Assert.True(await server.WaitMetricAsync("kesh_ads_requests_total", 3) >= 3, "the next interstitial was not asked for");
        table.Kill();
    }

    private static async Task ClickAsync(string window, Rect r)
    {
        await XDo.MoveAsync(window, (float)(r.X + (r.W / 2)), (float)(r.Y + (r.H / 2)));

        // The window reads the button once a frame: a press and release inside one frame would go unseen.
        await XDo.DownAsync();
        await Task.Delay(120);
        await XDo.UpAsync();
        await Task.Delay(120);
    }

    private async Task<Picture> ShootAsync(KeshProcess kesh, string keepAs)
    {
        var shots = Path.Combine(kesh.DataDir, "screenshots");
        var before = Directory.Exists(shots) ? Directory.GetFiles(shots).Length : 0;
        await XDo.KeyAsync("F12");
        var path = Path.Combine(shots, $"kesh-{before + 1:000}.png");
        Assert.True(await kesh.WaitForLogAsync("Screenshot saved to " + path, StepLimit), kesh.ReadLog());
        if (Environment.GetEnvironmentVariable("KESH_AD_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, keepAs), overwrite: true);
        }

        return new Picture(path);
    }

    private sealed record Rect(double X, double Y, double W, double H);

    private Rect? FindInTree(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(TreePath));
            foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
            {
                if (o.GetProperty("path").GetString() == path)
                {
                    return new Rect(o.GetProperty("x").GetDouble(), o.GetProperty("y").GetDouble(), o.GetProperty("w").GetDouble(),
                        o.GetProperty("h").GetDouble());
                }
            }
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            // Caught mid-write: the next read sees it whole.
        }

        return null;
    }

    private async Task<Rect> WaitForTreeAsync(string path, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < limit)
        {
            if (FindInTree(path) is { } found)
            {
                return found;
            }

            await Task.Delay(100);
        }

        throw new TimeoutException($"{path} did not appear in the tree within {limit.TotalSeconds} s");
    }
}
