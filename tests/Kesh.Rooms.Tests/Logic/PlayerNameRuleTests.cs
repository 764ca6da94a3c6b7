/*
 * Checks PlayerNameRule from two sides: raw names go through Clean and are compared with the
 * expected text, and hand-picked names go straight to IsValid. The two methods are also held to
 * each other, since a cleaned name must be valid unless nothing is left of it.
 */
namespace Kesh.Rooms.Tests.Logic;

public class PlayerNameRuleTests
{
    /// <summary>
    /// Pairs of typed text and expected result. The length cases show the order of steps: "fifteen
    /// chars a bc" cut at 16 ends in a space, which is then dropped too, leaving 15. Of 40
    /// combining marks on one letter, three remain.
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
        { "zero\u200Bwidth\u2060\uFEFF", "zerowidth" },
        { "soft\u00ADhyphen\u180E", "softhyphen" },
        { "Z" + new string('\u0301', 40) + "alg", "Z\u0301\u0301\u0301alg" },
        { "\u0301leading mark", "leading mark" },
        { "a \u0301b", "a b" },
        { "\u3164", "" },
        { "\u115F\u1160\uFFA0", "" },
        { "\u2800\u2800\u2800", "" },
        { "\u0301\u0302", "" },
        { "Ana\u3164\u3164Lu", "Ana Lu" },
        { "\uE000private", "private" },
        { "שָׁלוֹם", "שָׁלוֹם" },
        { "Tiếng Việt", "Tiếng Việt" },
        { "👩‍👩‍👧‍👦 and 🇫🇷", "👩‍👩‍👧‍👦 and 🇫🇷" },
        { "a\u200Db", "ab" },
        // A sequence holds at most three joiners; the fourth is dropped and a new picture begins.
        { "👩" + string.Concat(Enumerable.Repeat("\u200D👩", 6)), "👩‍👩‍👩‍👩👩‍👩‍👩" },
    };

    [Theory]
    [MemberData(nameof(Typed))]
    public void Clean_keeps_what_the_player_meant_as_plain_text(string? typed, string expected)
    {
        var cleaned = PlayerNameRule.Clean(typed);

        Assert.Equal(expected, cleaned);
        Assert.Equal(cleaned.Length > 0, PlayerNameRule.IsValid(cleaned));
        // Cleaning a second time must change nothing, so a stored name can go through Clean again.
        Assert.Equal(cleaned, PlayerNameRule.Clean(cleaned));
    }

    [Fact]
    public void A_lone_surrogate_is_dropped()
    {
        // Not theory data: the runner would turn the lone half into U+FFFD before the test saw it.
        Assert.Equal("lonehalf", PlayerNameRule.Clean("lone\uD800half"));
        // The other half of a pair than above, so both kinds are covered.
        Assert.False(PlayerNameRule.IsValid("lone\uDC00half"));
    }

    /// <summary>
    /// IsValid judges and does not repair: a trailing or doubled space is enough to fail. "sixteen
    /// chars ok" is exactly 16 long and still passes.
    /// </summary>
    [Theory]
    [InlineData("Ana", true)]
    [InlineData("sixteen chars ok", true)]
    [InlineData("", false)]
    [InlineData("Ana ", false)]
    [InlineData("A  na", false)]
    [InlineData("A\nna", false)]
    [InlineData("\u202EAna", false)]
    [InlineData("An\uFFFDa", false)]
    [InlineData("\u3164", false)]
    public void Only_a_clean_name_is_valid(string name, bool valid) => Assert.Equal(valid, PlayerNameRule.IsValid(name));
}
