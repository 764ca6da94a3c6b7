/*
 * Checks the static properties of PreferenceManager against a store that the tests fill and
 * inspect directly. The two theories take their cases from tables and reach the properties by name
 * through reflection: Schema covers the default, key and stored form of each listed property,
 * EdgeCases covers odd stored or written values. The two facts cover what does not fit a table,
 * namely the logging of unreadable numbers and a default that depends on the clock. The properties
 * share static state, so the class joins a collection whose tests do not run side by side.
 */
using System.Globalization;
using System.Reflection;
using Kesh.Platform.Facts;
using Microsoft.Extensions.Logging;

namespace Kesh.Game.Tests.services;

[Collection(PreferenceCollection.Name)]
public sealed class PreferenceManagerTests : PreferenceTestBase
{
    // Each property: its key, its default on an empty store, a value to write, and what the store then holds.
    public static TheoryData<string, string, object, object, object> Schema => new()
    {
        { "profileID", "profileID", 1, 4, 4 },
        { "isProfileSet", "isProfileSet", false, true, 1 },
        { "isProfilePicChanged", "isProfilePicChanged", false, true, 1 },
        { "isProfileNameChanged", "isProfileNameChanged", false, true, 1 },
        { "isFirstLaunch", "isFirstLaunch", true, false, 0 },
        { "isBgSoundEnabled", "isSoundEnabled", true, false, 0 },
        { "isSFXEnabled", "isSFXEnabled", true, false, 0 },
        { "gameType", "gameType", 1, 2, 2 },
        { "levelTheme", "levelTheme", 1, 3, 3 },
        { "showTutorial", "showTutorial", false, true, 1 },
        { "firstLaunch", "firstLaunch", true, false, 0 },
        { "adsEnabled", "adsEnabled", false, true, 1 },
        { "sfxVolume", "sfxVolume", 0f, 0.5f, 0.5f },
        { "audioVolume", "audioVolume", 0f, 0.25f, 0.25f },
        { "coins_guest", "coins_guest", 1000L, 123456789012L, "123456789012" },
        { "coins_fb", "coins_fb", 11000L, 5L, "5" },
        { "tickets", "tickets", 0L, 7L, "7" },
        { "playerName", "playerName", "Guest", "Ann", "Ann" },
        { "playerAvatar", "playerAvatar", "0m", "3f", "3f" },
        { "playerLevel", "playerLevel", 0, 9, 9 },
        { "isAcceptedPolicy", "isAcceptedPolicy", 0, 2, 2 },
        { "playerXPLevel", "playerXPLevel", 0, 4, 4 },
        { "playerXP", "playerXP", 0L, long.MaxValue, "9223372036854775807" },
        { "playAsGuest", "playAsGuest", true, false, 0 },
        { "playerTicketSession", "playerTicketSession", "", "t-1", "t-1" },
        { "computerLevel", "computerLevel", COMPUTER_LEVEL.Relaxed, COMPUTER_LEVEL.Sharp, 2 },
        { "offlineSeats", "offlineSeats", 4, 2, 2 },
    };

    // name -> (what the store held before, what is written, which property is read and what it reads,
    // and what the store then holds; a null value means the key is absent).
    private static readonly Dictionary<string, EdgeCase> EdgeCases = new()
    {
        ["negative long is stored as 0"] = new([], ("coins_guest", -5L), "coins_guest", 0L, [("coins_guest", "0")]),
        ["smallest long is stored as 0"] = new([], ("playerXP", long.MinValue), "playerXP", 0L, [("playerXP", "0")]),
        ["absent coins_guest reads its default, not the first-launch value"] = new([], null, "coins_guest", 1000L, []),
        ["empty coins_guest reads its default"] = new([("coins_guest", "")], null, "coins_guest", 1000L, []),
        ["absent coins_fb reads its default"] = new([], null, "coins_fb", 11000L, []),
        ["empty coins_fb reads its default"] = new([("coins_fb", "")], null, "coins_fb", 11000L, []),
        ["empty tickets reads 0"] = new([("tickets", "")], null, "tickets", 0L, []),
        ["empty playerXP reads 0"] = new([("playerXP", "")], null, "playerXP", 0L, []),
        ["long key holding an integer reads its default"] = new([("coins_guest", 5)], null, "coins_guest", 1000L, []),
        ["false-default switch holding 2 reads false"] = new([("isProfileSet", 2)], null, "isProfileSet", false, []),
        ["true-default switch holding 2 reads false"] = new([("isSoundEnabled", 2)], null, "isBgSoundEnabled", false, []),
        ["switch holding -1 reads false"] = new([("playAsGuest", -1)], null, "playAsGuest", false, []),
        ["switch holding 1 reads true"] = new([("isProfilePicChanged", 1)], null, "isProfilePicChanged", true, []),
        ["switch holding text reads its default"] = new([("isSFXEnabled", "0")], null, "isSFXEnabled", true, []),
        ["policy flag is a plain integer"] = new([("isAcceptedPolicy", 2)], null, "isAcceptedPolicy", 2, []),
        ["a level number no level has reads as Relaxed"] = new([("computerLevel", 9)], null, "computerLevel", COMPUTER_LEVEL.Relaxed, []),
        ["a negative level number reads as Relaxed"] = new([("computerLevel", -1)], null, "computerLevel", COMPUTER_LEVEL.Relaxed, []),
        ["a stored Steady reads as Steady"] = new([("computerLevel", 1)], null, "computerLevel", COMPUTER_LEVEL.Steady, []),
        ["an unknown level is stored as Relaxed"] =
            new([], ("computerLevel", (COMPUTER_LEVEL)7), "computerLevel", COMPUTER_LEVEL.Relaxed, [("computerLevel", 0)]),
        ["a seat count of 1 reads as four"] = new([("offlineSeats", 1)], null, "offlineSeats", 4, []),
        ["a seat count of 5 reads as four"] = new([("offlineSeats", 5)], null, "offlineSeats", 4, []),
        ["a seat count of 3 reads as three"] = new([("offlineSeats", 3)], null, "offlineSeats", 3, []),
        ["a seat count of 9 is stored as four"] = new([], ("offlineSeats", 9), "offlineSeats", 4, [("offlineSeats", 4)]),
        ["music off is 0 under isSoundEnabled"] =
            new([], ("isBgSoundEnabled", false), "isBgSoundEnabled", false, [("isSoundEnabled", 0), ("isBgSoundEnabled", null)]),
    };

    /// <summary>
    /// Hands the runner only the names, and the test looks the case up again. EdgeCase is private
    /// and so could not be a parameter of a public test method, while plain strings also give each
    /// case a readable title.
    /// </summary>
    public static TheoryData<string> EdgeCaseNames => [.. EdgeCases.Keys];

    /// <summary>
    /// Reads before it writes, so the default comes from an empty store. Switches are stored as 1
    /// or 0 and long values as text: coins_guest written as 123456789012 is held as "123456789012".
    /// The key need not match the property, as isBgSoundEnabled lives under isSoundEnabled.
    /// </summary>
    [Theory]
    [MemberData(nameof(Schema))]
    public void EachPropertyReadsItsDefaultThenKeepsWhatIsWrittenUnderItsOwnKey(
        string property, string key, object defaultValue, object written, object stored)
    {
        Assert.Equal(defaultValue, Get(property));
        // Reading a default must not write it to the store.
        Assert.Empty(Store.Entries);

        Set(property, written);

        // A single entry shows that the setter touched its own key and no other.
        var entry = Assert.Single(Store.Entries);
        Assert.Equal(key, entry.Key);
        // Both sides are boxed objects, so the type counts too: the text "5" would not equal the
        // integer 5.
        Assert.Equal(stored, entry.Value);
        Assert.Equal(written, Get(property));
        // The setter saves by itself, and just once for each write.
        Assert.Equal(1, Store.SaveCount);
    }

    /// <summary>
    /// Runs one case in a fixed order: fill the store, write if the case has a value, read, then
    /// look at the raw entries. A case may read back through the property what it wrote, such as -5
    /// for coins_guest, which reads as 0 and is stored as "0".
    /// </summary>
    [Theory]
    [MemberData(nameof(EdgeCaseNames))]
    public void StoredValuesReadAndWriteAsTheGameExpects(string name)
    {
        var c = EdgeCases[name];
        Seed(c.Before);

        // The pattern matches only when Write is not null, so cases that just read skip the
        // setter.
        if (c.Write is var (property, value))
        {
            Set(property, value);
        }

        Assert.Equal(c.Expected, Get(c.Read));
        foreach (var (key, raw) in c.After)
        {
            // For music switched off this proves both halves: isSoundEnabled holds 0, and no entry
            // appears under the property's own name.
            if (raw is null)
            {
                Assert.False(Store.HasKey(key), $"{key} should not exist");
            }
            else
            {
                Assert.Equal(raw, Store.Entries[key]);
            }
        }
    }

    [Fact]
    public void LongTextThatIsNoNumberReadsAsTheDefaultAndIsLoggedOncePerKey()
    {
        var log = new ListLogger();
        PreferenceManager.Logger = log;
        // Three ways to be unreadable as a long: trailing letters, an exponent, and a number of
        // plain digits that is too large for 64 bits.
        Seed(("coins_guest", "12abc"), ("tickets", "1e5"), ("playerXP", "99999999999999999999"));

        // Three rounds over three keys make nine bad reads, but only three warnings may result,
        // one for each key.
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(1000L, PreferenceManager.coins_guest);
            Assert.Equal(0L, PreferenceManager.tickets);
            Assert.Equal(0L, PreferenceManager.playerXP);
        }

        Assert.Equal(3, log.Entries.Count);
        Assert.All(log.Entries, e => Assert.Equal(LogLevel.Warning, e.Level));
        Assert.Contains(log.Entries, e => e.Message.Contains("coins_guest", StringComparison.Ordinal) && e.Message.Contains("12abc", StringComparison.Ordinal));
        Assert.Contains(log.Entries, e => e.Message.Contains("tickets", StringComparison.Ordinal));
        Assert.Contains(log.Entries, e => e.Message.Contains("playerXP", StringComparison.Ordinal));

        // The setter puts things right again.
        PreferenceManager.coins_guest = 42;
        Assert.Equal(42L, PreferenceManager.coins_guest);
        // Still three: reading the repaired value logs nothing.
        Assert.Equal(3, log.Entries.Count);
    }

    [Fact]
    public void LastSessionDefaultsToYesterdayAtMidnightLocalInPackedFormAtTheMomentOfReading()
    {
        // Half past midnight on the first of a month is a hard case: going back a day has to cross
        // into the month before, and the time of day has to drop to midnight.
        var facts = new FixedPlatformFacts { LocalNow = new DateTime(2026, 3, 1, 0, 30, 0, DateTimeKind.Local) };
        PreferenceManager.Facts = facts;

        var text = PreferenceManager.playerLastSession;

        // The packed form marks a local time with the top bit, so the number is negative.
        Assert.StartsWith("-", text, StringComparison.Ordinal);
        var when = DateTime.FromBinary(long.Parse(text, CultureInfo.InvariantCulture));
        Assert.Equal(DateTimeKind.Local, when.Kind);
        Assert.Equal(new DateTime(2026, 2, 28, 0, 0, 0, DateTimeKind.Local), when);
        // The computed default is only returned. Were it stored, it would stay fixed and the next
        // check would fail.
        Assert.False(Store.HasKey("playerLastSession"));

        // Moves the clock on to one minute before midnight. The default must follow it, which
        // shows that it is worked out at each read and not kept from the first.
        facts.LocalNow = new DateTime(2026, 3, 5, 23, 59, 0, DateTimeKind.Local);
        var later = DateTime.FromBinary(long.Parse(PreferenceManager.playerLastSession, CultureInfo.InvariantCulture));
        Assert.Equal(new DateTime(2026, 3, 4, 0, 0, 0, DateTimeKind.Local), later);

        // A stored value takes the place of the default and comes back as the same text.
        PreferenceManager.playerLastSession = "123";
        Assert.Equal("123", PreferenceManager.playerLastSession);
    }

    /// <summary>
    /// A misspelt name in one of the tables fails here with that name in the message, instead of as
    /// a null reference further on.
    /// </summary>
    private static PropertyInfo Property(string name) =>
        typeof(PreferenceManager).GetProperty(name, BindingFlags.Public | BindingFlags.Static)
        ?? throw new ArgumentException($"no property {name}", nameof(name));

    /// <summary>
    /// The properties are static, hence no target object. The value comes back boxed, so
    /// computerLevel compares as a COMPUTER_LEVEL and not as its number.
    /// </summary>
    private static object? Get(string property) => Property(property).GetValue(null);

    /// <summary>
    /// An exception thrown by a setter would arrive wrapped in a TargetInvocationException, as
    /// reflection does.
    /// </summary>
    private static void Set(string property, object value) => Property(property).SetValue(null, value);

    /// <summary>
    /// A null Write means that the case only reads, and an empty After means that the store is not
    /// looked at afterwards. Expected must have the property's own type, for example 0L for a long,
    /// because it is compared as a boxed object.
    /// </summary>
    private sealed record EdgeCase(
        (string Key, object Value)[] Before,
        (string Property, object Value)? Write,
        string Read,
        object Expected,
        (string Key, object? Raw)[] After);
}
