/*
 * Pins how PlayerNameRule turns typed text into a plain name and how it judges one. Each table row
 * goes through Clean, and the result then goes to IsValid and back into Clean, so the two methods
 * must agree. Names that IsValid must judge as they stand have cases of their own.
 */
namespace Kesh.Rooms.Tests.Logic;

public class PlayerNameRuleTests
{
    /// <summary>
    /// The last row is cut to 16 characters, "fifteen chars a ", and then loses the trailing space,
    /// so trimming has to follow the cut.
    /// </summary>
    public static TheoryData<string?, string> Typed() => new()
    {
        { null, "" },
        { "   ", "" },
        { "  Ana   Lu  ", "Ana Lu" },
        { "tab\there", "tab here" },
        { "line\r\nbreak", "line break" },
        { "nul\0in", "nulin" },
        { "\u001b[31mred\u001b[0m", "[31mred[0m" },
        { "\u202Etxt.exe\u202C", "txt.exe" },
        { "\u200Fmark\u2067iso\u2069", "markiso" },
        { "Zoë 👍🏽 ✓", "Zoë 👍🏽 ✓" },
        { "abcdefghijklmnopqrstu", "abcdefghijklmnop" },
        { "fifteen chars a bc", "fifteen chars a" },
    };

    [Theory]
    [MemberData(nameof(Typed))]
    public void Clean_keeps_what_the_player_meant_as_plain_text(string? typed, string expected)
    {
        var cleaned = PlayerNameRule.Clean(typed);

        Assert.Equal(expected, cleaned);
        // Clean returns an empty string when nothing usable is left, and that is its only result
        // IsValid must refuse.
        Assert.Equal(cleaned.Length > 0, PlayerNameRule.IsValid(cleaned));
        Assert.Equal(cleaned, PlayerNameRule.Clean(cleaned));
    }

    [Fact]
    public void A_lone_surrogate_is_dropped()
    {
        // Not theory data: the runner would turn the lone half into U+FFFD before the test saw it.
        Assert.Equal("lonehalf", PlayerNameRule.Clean("lone\uD800half"));
        Assert.False(PlayerNameRule.IsValid("lone\uDC00half"));
    }

    [Theory]
    [InlineData("Ana", true)]
    [InlineData("sixteen chars ok", true)]
    [InlineData("", false)]
    [InlineData("Ana ", false)]
    [InlineData("A  na", false)]
    [InlineData("A\nna", false)]
    [InlineData("\u202EAna", false)]
    public void Only_a_clean_name_is_valid(string name, bool valid) => Assert.Equal(valid, PlayerNameRule.IsValid(name));
}
