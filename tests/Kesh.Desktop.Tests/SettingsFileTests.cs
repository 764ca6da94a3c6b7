/*
 * Checks how SettingsFile finds, reads and overrides the game's settings. Files are written to a
 * temporary folder and loaded with a ListLog, so a test can compare the resulting values, the
 * notice for the player and the logged lines. The lookup of the path is tested without touching
 * the real environment.
 */
using Kesh.Desktop.Settings;
using Kesh.Game;
using Microsoft.Extensions.Logging;

namespace Kesh.Desktop.Tests;

public sealed class SettingsFileTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly ListLog _log = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The rows run from strongest to weakest. KESH_CONFIG_DIR is used as it stands,
    /// XDG_CONFIG_HOME gets a kesh folder below it and counts only when absolute, and otherwise
    /// .config/kesh under HOME is taken.
    /// </summary>
    [Theory]
    [InlineData("/cfg", null, "/home/p", "/cfg/settings.json")]
    [InlineData(null, "/xdg", "/home/p", "/xdg/kesh/settings.json")]
    [InlineData(null, "relative/xdg", "/home/p", "/home/p/.config/kesh/settings.json")]
    [InlineData(null, null, "/home/p", "/home/p/.config/kesh/settings.json")]
    public void The_file_is_looked_for_in_the_config_folder(string? keshDir, string? xdg, string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["KESH_CONFIG_DIR"] = keshDir, ["XDG_CONFIG_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, SettingsFile.Resolve(k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public void A_missing_file_gives_every_default_and_no_notice()
    {
        var path = _dir.File("settings.json");
        var s = SettingsFile.Load(path, [], _log);

        Assert.Equal("http://127.0.0.1:5180", s.server);
        Assert.False(s.testing);
        Assert.True(s.adsEnabled);
        Assert.Null(SettingsFile.NoticeFor(s, path));
        // Loading must not create the file.
        Assert.False(File.Exists(path));
    }

    /// <summary>
    /// A null badEntry marks a file that is useless as a whole: broken JSON, or JSON that is not an
    /// object. The other rows each have one bad entry beside a good one.
    /// </summary>
    [Theory]
    [InlineData("{ not json", null)]
    [InlineData("[1, 2]", null)]
    [InlineData("{\"server\": 5180, \"testing\": true}", "\"server\"")]
    [InlineData("{\"server\": \"ftp://x\", \"testing\": true}", "\"server\"")]
    [InlineData("{\"server\": \"http://rooms.example:7000\", \"testing\": \"yes\"}", "\"testing\"")]
    public void A_bad_file_or_entry_keeps_the_file_and_its_default_and_is_logged_once_with_a_notice(string json, string? badEntry)
    {
        var path = _dir.File("settings.json");
        File.WriteAllText(path, json);
        var s = SettingsFile.Load(path, [], _log);

        Assert.Equal(json, File.ReadAllText(path));
        Assert.NotNull(SettingsFile.NoticeFor(s, path));
        // Single fails on no warning and on two, which is the "logged once" of the test's name.
        var warning = Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning);
        if (badEntry is null)
        {
            Assert.Equal("http://127.0.0.1:5180", s.server);
            Assert.False(s.testing);
        }
        else
        {
            Assert.Contains(badEntry, warning.Text, StringComparison.Ordinal);

            // The other entry of the file still counts.
            Assert.Equal(badEntry == "\"server\"", s.testing);
            // With "server" bad, testing is true from the file and the server is the default; with
            // "testing" bad, it is the other way round.
            Assert.Equal(badEntry == "\"server\"" ? "http://127.0.0.1:5180" : "http://rooms.example:7000", s.server);
        }
    }

    [Fact]
    public void The_command_line_overrides_the_file_and_a_secret_never_reaches_the_log()
    {
        var path = _dir.File("settings.json");
        File.WriteAllText(path, "{\"server\": \"http://rooms.example:7000\", \"socialClientToken\": \"s3cret-token\"}");
        var s = SettingsFile.Load(path, [new("server", "http://127.0.0.1:6000"), new("adsEnabled", "false")], _log);

        Assert.Equal("http://127.0.0.1:6000", s.server);
        Assert.False(s.adsEnabled);
        // The token has to be loaded, or the log check below would pass merely because the entry
        // was ignored.
        Assert.Equal("s3cret-token", s.socialClientToken);
        Assert.DoesNotContain(_log.Lines, l => l.Text.Contains("s3cret", StringComparison.Ordinal));
    }

    private sealed class ListLog : ILogger
    {
        public List<(LogLevel Level, string Text)> Lines { get; } = [];

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// Every level is kept, so the search for the secret covers debug lines too.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Lines.Add((logLevel, formatter(state, exception)));
    }
}
