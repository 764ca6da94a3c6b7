/*
 * Builds a temporary folder of pictures, loads a HouseAdCatalogue from it, and checks which
 * manifest entries are served and what is logged about the rest. The constructor lays out the
 * pictures, Load adds the manifest and reads the folder, and Dispose deletes it all. xUnit creates
 * a new instance for each test case, so neither the folder nor the collected log lines carry over.
 */
using Kesh.RoomServer.Ads;
using Microsoft.Extensions.Logging;

namespace Kesh.Rooms.Tests.Server;

/// <summary>The folder of house ads as the server reads it: what is served, what is left out and why.</summary>
public sealed class HouseAdCatalogueTests : IDisposable
{
    /// <summary>
    /// These twelve bytes are the whole of good.png, and entries that use it are accepted, so
    /// loading does not need a complete image.
    /// </summary>
    private static readonly byte[] Png = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13];
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kesh-ads-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly Lines _log = new();

    public HouseAdCatalogueTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "ads"));
        File.WriteAllBytes(Path.Combine(_dir, "ads", "good.png"), Png);
        File.WriteAllText(Path.Combine(_dir, "ads", "fake.png"), "GIF89a");
        // A picture with accepted content, one level above the ads folder: the "escape" entry can
        // then fail only because of its path, not because the file is missing or of the wrong
        // type.
        File.WriteAllBytes(Path.Combine(_dir, "outside.png"), Png);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The manifest must be on disk before the catalogue is loaded, as the entries are read from
    /// there.
    /// </summary>
    private HouseAdCatalogue Load(string manifest)
    {
        File.WriteAllText(Path.Combine(_dir, "ads", HouseAdCatalogue.ManifestName), manifest);
        return HouseAdCatalogue.Load(Path.Combine(_dir, "ads"), new HouseAdSettings(), _log);
    }

    /// <summary>
    /// The defaults describe a usable banner, so a test overrides just what it wants to spoil.
    /// Values go into the JSON unescaped and must not contain quotes or backslashes.
    /// </summary>
    private static string Entry(string id, string kind = "banner", string picture = "good.png", string click = "https://kesh.example/",
        int length = 0, string alt = "KESH") =>
        $$"""{"id":"{{id}}","kind":"{{kind}}","picture":"{{picture}}","alt":"{{alt}}","click":"{{click}}","length":{{length}}}""";

    [Fact]
    public void Usable_entries_are_served_in_turn_and_every_unusable_one_is_left_out_with_its_reason()
    {
        var catalogue = Load("[" + string.Join(",",
            Entry("a"), Entry("b"), Entry("r", "rewarded", length: 15),
            Entry("escape", picture: "../outside.png"),
            Entry("rooted", picture: "/etc/hostname"),
            Entry("gif", picture: "fake.png"),
            Entry("gone", picture: "missing.png"),
            Entry("script", click: "javascript:alert(1)"),
            Entry("endless", "rewarded", length: 0),
            Entry("popup", "popup"),
            Entry("odd id"),
            Entry("mute", alt: "")) + "]");

        // Only a, b and r are usable; the other nine entries each break one rule.
        Assert.Equal(3, catalogue.Count);
        // Next advances on each call and wraps round after the last banner, so two banners give a,
        // b and then a again.
        Assert.Equal(["a", "b", "a"], [catalogue.Next(HouseAdKind.Banner)!.Id, catalogue.Next(HouseAdKind.Banner)!.Id, catalogue.Next(HouseAdKind.Banner)!.Id]);
        Assert.Equal(15, catalogue.Next(HouseAdKind.Rewarded)!.Length);
        Assert.Null(catalogue.Next(HouseAdKind.Interstitial));
        // The id and the reason must occur in the same log line, so one entry's reason cannot
        // stand in for another's.
        foreach (var (id, why) in new[]
        {
            ("escape", "not a file name"), ("rooted", "not a file name"), ("gif", "not a PNG"), ("gone", "missing"),
            ("script", "not http or https"), ("endless", "1 to 60"), ("popup", "kind"), ("odd id", "its id"), ("mute", "alt text"),
        })
        {
            Assert.Contains(_log.Text, l => l.Contains($"House ad {id} left out", StringComparison.Ordinal) && l.Contains(why, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The first manifest does not parse; the second is valid JSON, but a single object where a
    /// list is expected.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"id\":\"a\"}")]
    public void A_broken_manifest_serves_nothing_and_says_so(string manifest)
    {
        var catalogue = Load(manifest);

        Assert.Equal(0, catalogue.Count);
        Assert.Null(catalogue.Next(HouseAdKind.Banner));
        Assert.Contains(_log.Text, l => l.StartsWith("No house ads", StringComparison.Ordinal));
    }

    private sealed class Lines : ILogger
    {
        public List<string> Text { get; } = [];

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// Keeps the formatted message whatever its level, so the assertions match on text alone.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Text.Add(formatter(state, exception));
    }
}
