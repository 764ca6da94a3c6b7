using System.Globalization;
using Kesh.Platform.Scene;
using Kesh.Platform.Facts;
using Kesh.Platform.Storage;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kesh.Game;

/// <summary>
/// The one gateway to the stored preferences. Every property reads or writes one key of the store, with
/// nothing cached, and every setter saves at once. The component exists only to run the first-launch set-up
/// when it is created.
/// </summary>
public sealed partial class PreferenceManager : Component
{
    // Bumping this wipes every player's preferences on their next start and writes the initial values again.
    private const int PREFERENCE_SCHEMA = 65;

    private static readonly HashSet<string> mReportedBadLongs = new(StringComparer.Ordinal);
    private static IKeyValueStore mStore = new MemoryKeyValueStore();
    private static ILogger mLog = NullLogger.Instance;

    /// <summary>The store behind every property; the program sets the one on disk at start-up.</summary>
    public static IKeyValueStore Store
    {
        get => mStore;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            mStore = value;
            mReportedBadLongs.Clear();
        }
    }

    /// <summary>Where the local date for <see cref="playerLastSession"/>'s default comes from.</summary>
    public static IPlatformFacts Facts { get; set; } = new SystemPlatformFacts();

    public static ILogger Logger
    {
        get => mLog;
        set
        {
            mLog = value ?? NullLogger.Instance;
            mReportedBadLongs.Clear();
        }
    }

    public static int profileID { get => GetInt("profileID", 1); set => SetInt("profileID", value); }

    public static bool isProfileSet { get => GetBool("isProfileSet", false); set => SetBool("isProfileSet", value); }

    public static bool isProfilePicChanged
    {
        get => GetBool("isProfilePicChanged", false);
        set => SetBool("isProfilePicChanged", value);
    }

    public static bool isProfileNameChanged
    {
        get => GetBool("isProfileNameChanged", false);
        set => SetBool("isProfileNameChanged", value);
    }

    public static bool isFirstLaunch { get => GetBool("isFirstLaunch", true); set => SetBool("isFirstLaunch", value); }

    // Background music; its key predates the separate effects switch.
    public static bool isBgSoundEnabled { get => GetBool("isSoundEnabled", true); set => SetBool("isSoundEnabled", value); }

    public static bool isSFXEnabled { get => GetBool("isSFXEnabled", true); set => SetBool("isSFXEnabled", value); }

    public static int gameType { get => GetInt("gameType", 1); set => SetInt("gameType", value); }

    public static int levelTheme { get => GetInt("levelTheme", 1); set => SetInt("levelTheme", value); }

    public static bool showTutorial { get => GetBool("showTutorial", false); set => SetBool("showTutorial", value); }

    public static bool firstLaunch { get => GetBool("firstLaunch", true); set => SetBool("firstLaunch", value); }

    /// <summary>The computer opponents' level at an offline table; a number no level has reads as the first.</summary>
    public static COMPUTER_LEVEL computerLevel
    {
        get => ComputerChoice.fromStored(GetInt("computerLevel", (int)COMPUTER_LEVEL.Relaxed));
        set => SetInt("computerLevel", (int)ComputerChoice.fromStored((int)value));
    }

    /// <summary>The seat count of an offline table, 2 to 4; anything else reads as four.</summary>
    public static int offlineSeats
    {
        get => GetInt("offlineSeats", 4) is var n and >= 2 and <= 4 ? n : 4;
        set => SetInt("offlineSeats", value is >= 2 and <= 4 ? value : 4);
    }

    public static bool adsEnabled { get => GetBool("adsEnabled", false); set => SetBool("adsEnabled", value); }

    /// <summary>The player's own switch for the house ads (the title screen's Ads button); on until switched off.</summary>
    public static bool showAds { get => GetBool("showAds", true); set => SetBool("showAds", value); }

    public static float sfxVolume { get => GetFloat("sfxVolume", 0f); set => SetFloat("sfxVolume", value); }

    public static float audioVolume { get => GetFloat("audioVolume", 0f); set => SetFloat("audioVolume", value); }

    public static long coins_guest { get => GetLong("coins_guest", 1000); set => SetLong("coins_guest", value); }

    public static long coins_fb { get => GetLong("coins_fb", 11000); set => SetLong("coins_fb", value); }

    public static long tickets { get => GetLong("tickets", 0); set => SetLong("tickets", value); }

    public static string playerName { get => GetString("playerName", "Guest"); set => SetString("playerName", value); }

    public static string playerAvatar { get => GetString("playerAvatar", "0m"); set => SetString("playerAvatar", value); }

    public static int playerLevel { get => GetInt("playerLevel", 0); set => SetInt("playerLevel", value); }

    // A plain integer, unlike the switches above.
    public static int isAcceptedPolicy { get => GetInt("isAcceptedPolicy", 0); set => SetInt("isAcceptedPolicy", value); }

    public static int playerXPLevel { get => GetInt("playerXPLevel", 0); set => SetInt("playerXPLevel", value); }

    public static long playerXP { get => GetLong("playerXP", 0); set => SetLong("playerXP", value); }

    public static bool playAsGuest { get => GetBool("playAsGuest", true); set => SetBool("playAsGuest", value); }

    /// <summary>Absent, it reads as yesterday at midnight local time, in packed binary date form.</summary>
    public static string playerLastSession
    {
        get => GetString("playerLastSession", yesterdayMidnightText());
        set => SetString("playerLastSession", value);
    }

    public static string playerTicketSession
    {
        get => GetString("playerTicketSession", "");
        set => SetString("playerTicketSession", value);
    }

    /// <summary>
    /// Once per schema: wipes whatever an earlier schema left and writes the initial values. Does nothing
    /// while the schema's marker key is present.
    /// </summary>
    public static void SetupGamePreferenceOnFirstLaunch()
    {
        var marker = PREFERENCE_SCHEMA.ToString(CultureInfo.InvariantCulture);
        if (Store.HasKey(marker))
        {
            return;
        }

        Store.DeleteAll();
        Store.Save();
        Store.SetInt(marker, PREFERENCE_SCHEMA);

        coins_guest = 10000;
        coins_fb = 10000;
        isBgSoundEnabled = true;
        audioVolume = 0.75f;
        sfxVolume = 1.0f;
        gameType = 1;
        playerAvatar = "0m";
        playerName = "GUEST";
        showTutorial = true;
        adsEnabled = true;

        Store.Save();
    }

    protected override void Awake() => SetupGamePreferenceOnFirstLaunch();

    private static int GetInt(string key, int defaultValue) => Store.GetInt(key, defaultValue);

    private static void SetInt(string key, int value)
    {
        Store.SetInt(key, value);
        Store.Save();
    }

    private static float GetFloat(string key, float defaultValue) => Store.GetFloat(key, defaultValue);

    private static void SetFloat(string key, float value)
    {
        Store.SetFloat(key, value);
        Store.Save();
    }

    private static string GetString(string key, string defaultValue) => Store.GetString(key, defaultValue);

    private static void SetString(string key, string value)
    {
        Store.SetString(key, value);
        Store.Save();
    }

    // Stored as 1 or 0; anything but exactly 1 is false.
    private static bool GetBool(string key, bool defaultValue) => Store.GetInt(key, defaultValue ? 1 : 0) == 1;

    private static void SetBool(string key, bool value) => SetInt(key, value ? 1 : 0);

    // 64-bit values don't fit the store's integers, so they are kept as decimal text.
    private static long GetLong(string key, long defaultValue)
    {
        var text = Store.GetString(key, "");
        if (text.Length == 0)
        {
            return defaultValue;
        }

        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            return value;
        }

        // Only a foreign writer leaves such text; say so once rather than on every frame that reads it.
        if (mReportedBadLongs.Add(key))
        {
            LogBadLong(mLog, key, text, defaultValue);
        }

        return defaultValue;
    }

    private static void SetLong(string key, long value) =>
        SetString(key, Math.Max(0, value).ToString(CultureInfo.InvariantCulture));

    private static string yesterdayMidnightText()
    {
        var midnight = DateTime.SpecifyKind(Facts.LocalNow.Date.AddDays(-1), DateTimeKind.Local);
        return midnight.ToBinary().ToString(CultureInfo.InvariantCulture);
    }

    [LoggerMessage(Level = LogLevel.Warning,
        Message = "Preference {Key} holds \"{Text}\", not a whole number; reading it as {DefaultValue}")]
    private static partial void LogBadLong(ILogger logger, string key, string text, long defaultValue);
}
