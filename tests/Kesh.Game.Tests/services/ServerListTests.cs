/*
 * Checks how the room server setting is parsed and then how the configured list is matched. The
 * first two theories feed the same text to GameSettings by trySet and by loadJson, and expect both
 * routes to end in the same server text and servers list. The last two write the static
 * RoomServerAddress.ROOM_SERVER_URL directly and ask questions of it, so Dispose restores the
 * value saved when the instance was built.
 */
namespace Kesh.Game.Tests.services;

/// <summary>The room server setting: one address as it always was, or several servers of one cluster.</summary>
[Collection("GameStatics")]
public sealed class ServerListTests : IDisposable
{
    private readonly string mServerBefore = RoomServerAddress.ROOM_SERVER_URL;

    public void Dispose() => RoomServerAddress.ROOM_SERVER_URL = mServerBefore;

    /// <summary>
    /// Each row holds the text given, the text stored and the list it splits into. Spaces around an
    /// address are dropped and a repeat is kept once at its first place: a, a, b is stored as a, b.
    /// </summary>
    public static TheoryData<string, string, string[]> GoodLists => new()
    {
        // One address is kept exactly as before, trimmed.
        { "http://rooms.example:7000", "http://rooms.example:7000", ["http://rooms.example:7000"] },
        { "  https://rooms.example/  ", "https://rooms.example/", ["https://rooms.example/"] },
        { "http://10.0.0.5:5180,http://10.0.0.6:5180", "http://10.0.0.5:5180,http://10.0.0.6:5180", ["http://10.0.0.5:5180", "http://10.0.0.6:5180"] },
        { " http://a.example , https://b.example:9 ", "http://a.example,https://b.example:9", ["http://a.example", "https://b.example:9"] },
        { "http://a.example,http://a.example,http://b.example", "http://a.example,http://b.example", ["http://a.example", "http://b.example"] },
    };

    [Theory]
    [MemberData(nameof(GoodLists))]
    public void A_list_of_addresses_is_kept_in_order_from_the_file_and_the_command_line(string given, string stored, string[] servers)
    {
        var fromLine = new GameSettings();
        Assert.True(fromLine.trySet(GameSettings.SERVER, given, out var error), error);
        var fromFile = new GameSettings();
        // Serialize adds the quotes and any escapes, so the file carries exactly the text that the
        // command line was given.
        fromFile.loadJson("{\"server\": " + System.Text.Json.JsonSerializer.Serialize(given) + "}", "settings.json");

        foreach (var s in new[] { fromLine, fromFile })
        {
            Assert.Empty(s.problems);
            Assert.Equal(stored, s.server);
            Assert.Equal(servers, s.servers);
        }
    }

    /// <summary>
    /// One bad entry spoils the good ones beside it. A leading, trailing or doubled comma makes an
    /// empty entry, which counts as bad, and a semicolon does not separate addresses. The last row
    /// is a list of nine, refused as a whole.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("ftp://rooms.example")]
    [InlineData("http://a.example,")]
    [InlineData(",http://a.example")]
    [InlineData("http://a.example,,http://b.example")]
    [InlineData("http://a.example;http://b.example")]
    [InlineData("http://a.example, not an address")]
    [InlineData("http://1,http://2,http://3,http://4,http://5,http://6,http://7,http://8,http://9")]
    public void A_list_with_any_bad_address_is_refused_whole_and_the_default_stands(string given)
    {
        var fromLine = new GameSettings();
        Assert.False(fromLine.trySet(GameSettings.SERVER, given, out var error));
        Assert.Contains("'server'", error, StringComparison.Ordinal);

        var fromFile = new GameSettings();
        fromFile.loadJson("{\"server\": " + System.Text.Json.JsonSerializer.Serialize(given) + "}", "settings.json");
        Assert.Contains(fromFile.problems, p => p.Contains("\"server\"", StringComparison.Ordinal));

        foreach (var s in new[] { fromLine, fromFile })
        {
            // Both objects are new, so the default here shows that a refused list leaves nothing
            // behind, not even its valid first address.
            Assert.Equal(RoomServerAddress.DEFAULT, s.server);
            Assert.Equal([RoomServerAddress.DEFAULT], s.servers);
        }
    }

    /// <summary>
    /// Either side may be a list, and one address in common is enough: a,b against c,b matches
    /// through b. Text that is no address gives false and does not throw.
    /// </summary>
    [Theory]
    [InlineData("http://a.example:5180", "http://a.example:5180", true)]
    [InlineData("http://a.example:5180,http://b.example:5180", "http://b.example:5180", true)]
    [InlineData("http://b.example:5180", "http://a.example:5180,http://b.example:5180", true)]
    [InlineData("http://a.example:5180,http://b.example:5180", "http://c.example:5180,http://b.example:5180", true)]
    [InlineData("http://a.example:5180", "http://b.example:5180", false)]
    [InlineData("http://a.example:5180,http://b.example:5180", "http://c.example:5180", false)]
    [InlineData("http://a.example:5180", "not an address", false)]
    public void A_server_named_elsewhere_is_ours_when_it_is_any_configured_one(string configured, string named, bool ours)
    {
        RoomServerAddress.ROOM_SERVER_URL = configured;
        Assert.Equal(ours, RoomServerAddress.isConfigured(named));
    }

    /// <summary>
    /// The loopback address stands second in the first row, so looking only at the first server
    /// would fail it.
    /// </summary>
    [Theory]
    [InlineData("http://rooms.example:5180,http://127.0.0.1:5180", true)]
    [InlineData("http://rooms.example:5180,http://other.example:5180", false)]
    public void Online_play_needs_no_network_when_any_configured_server_is_on_this_machine(string configured, bool here)
    {
        RoomServerAddress.ROOM_SERVER_URL = configured;
        Assert.Equal(here, RoomServerAddress.isConfiguredServerOnThisMachine());
    }
}
