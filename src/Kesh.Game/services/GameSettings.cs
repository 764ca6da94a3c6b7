using System.Globalization;
using System.Text.Json;

namespace Kesh.Game;

/// <summary>
/// The game's settings: where the room server is, the testing switch, the social login's application and
/// graph address, the advertising units and ad server, the store link. Every entry has a default; the
/// settings file and then the command line override it. A file that cannot be read, or an entry of the
/// wrong type, never stops the game: the default stands and <see cref="problems"/> says which entry.
/// </summary>
public sealed class GameSettings
{
    public const string FILE_NAME = "settings.json";

    // Entry names, as they appear in the file and after --setting.
    public const string SERVER = "server";
    public const string TESTING = "testing";
    public const string SOCIAL_APP_ID = "socialAppId";
    public const string SOCIAL_GRAPH_URL = "socialGraphUrl";
    public const string SOCIAL_CLIENT_TOKEN = "socialClientToken";
    public const string ADS_ENABLED = "adsEnabled";
    public const string AD_SERVER = "adServer";
    public const string AD_BANNER_UNIT = "adBannerUnit";
    public const string AD_INTERSTITIAL_UNIT = "adInterstitialUnit";
    public const string AD_REWARDED_UNIT = "adRewardedUnit";
    public const string STORE_HOST = "storeHost";
    public const string PACKAGE_ID = "packageId";

    private enum Kind
    {
        Text,
        Flag,
        Address,

        /// <summary>One address, or several separated by commas.</summary>
        AddressList,
    }

    /// <summary>
    /// Default is boxed and must fit the kind, a bool for Flag and a string for Text and Address,
    /// because the property getters cast without checking. Secret hides the default in describe and
    /// the typed value in trySet's error.
    /// </summary>
    private sealed record Entry(string Name, Kind Kind, object Default, string Description, bool Secret = false);

    private static readonly Entry[] ENTRIES =
    [
        new(SERVER, Kind.AddressList, RoomServerAddress.DEFAULT,
            "room server address (http or https); several, separated by commas, are servers of one cluster"),
        new(TESTING, Kind.Flag, false, "play with the testing version: meets only other testing clients"),
        new(SOCIAL_APP_ID, Kind.Text, "", "social login: application id"),
        new(SOCIAL_GRAPH_URL, Kind.Address, "https://graph.facebook.com", "social login: graph service address"),
        new(SOCIAL_CLIENT_TOKEN, Kind.Text, "", "social login: client token", Secret: true),
        new(ADS_ENABLED, Kind.Flag, true, "show house ads (false turns every ad off)"),
        new(AD_SERVER, Kind.Address, RoomServerAddress.DEFAULT, "ad server address (http or https)"),
        new(AD_BANNER_UNIT, Kind.Text, "kesh-banner", "ad unit of the banner"),
        new(AD_INTERSTITIAL_UNIT, Kind.Text, "kesh-interstitial", "ad unit of the interstitial"),
        new(AD_REWARDED_UNIT, Kind.Text, "kesh-rewarded", "ad unit of the rewarded video"),
        new(STORE_HOST, Kind.Address, "https://kesh.example", "store link host, for invitations"),
        new(PACKAGE_ID, Kind.Text, "org.kesh.game", "package id, for invitations"),
    ];

    /// <summary>The settings of this run; the program sets them at start, tests may replace them.</summary>
    public static GameSettings current = new();

    /// <summary>
    /// Holds a value for every table entry from construction on, so the properties can index it
    /// without testing for a missing key.
    /// </summary>
    private readonly Dictionary<string, object> mValues = new(StringComparer.Ordinal);
    /// <summary>
    /// Only loadJson adds to this; trySet hands its reason back through its out parameter instead.
    /// </summary>
    private readonly List<string> mProblems = [];

    public GameSettings()
    {
        foreach (var e in ENTRIES)
        {
            mValues[e.Name] = e.Default;
        }
    }

    public string server => text(SERVER);

    /// <summary>The room servers, in the order to try them; one unless the setting lists several.</summary>
    public IReadOnlyList<string> servers => splitAddresses(server) ?? [RoomServerAddress.DEFAULT];

    public bool testing => flag(TESTING);

    public string socialAppId => text(SOCIAL_APP_ID);

    public string socialGraphUrl => text(SOCIAL_GRAPH_URL);

    public string socialClientToken => text(SOCIAL_CLIENT_TOKEN);

    public bool adsEnabled => flag(ADS_ENABLED);

    public string adServer => text(AD_SERVER);

    public string adBannerUnit => text(AD_BANNER_UNIT);

    public string adInterstitialUnit => text(AD_INTERSTITIAL_UNIT);

    public string adRewardedUnit => text(AD_REWARDED_UNIT);

    public string storeHost => text(STORE_HOST);

    public string packageId => text(PACKAGE_ID);

    /// <summary>One line per entry or file that could not be used, for the log; empty when all was well.</summary>
    public IReadOnlyList<string> problems => mProblems;

    /// <summary>The entries with their defaults and descriptions, for --help.</summary>
    public static IEnumerable<(string name, string defaultValue, string description)> describe()
    {
        foreach (var e in ENTRIES)
        {
            // A secret entry prints as "(empty)" whatever its default is. For the others, testing
            // gives "false" and an empty text gives "(empty)".
            yield return (e.Name, e.Secret ? "(empty)" : format(e.Default), e.Description);
        }
    }

    /// <summary>
    /// Names match exactly, case included: "testing" is known, "Testing" is not.
    /// </summary>
    public static bool isKnown(string name) => find(name) is not null;

    /// <summary>Reads the settings file's text. Nothing in it is fatal: what cannot be used keeps its default.</summary>
    public void loadJson(string json, string source)
    {
        // Null is a caller's mistake and throws, unlike bad text, which is only reported.
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument doc;
        try
        {
            // Comments and a trailing comma are accepted, so {"testing": true,} still parses.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            // The parser's message is flattened so that the problem stays on one line. Returning
            // here leaves the stored values untouched.
            mProblems.Add($"{source}: not valid JSON ({e.Message.ReplaceLineEndings(" ")}); every setting keeps its default");
            return;
        }

        using (doc)
        {
            // Valid JSON may still be a list or a bare number, and EnumerateObject throws on
            // anything but an object.
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                mProblems.Add($"{source}: not a JSON object; every setting keeps its default");
                return;
            }

            foreach (var property in doc.RootElement.EnumerateObject())
            {
                var entry = find(property.Name);
                if (entry is null)
                {
                    mProblems.Add($"{source}: unknown entry \"{property.Name}\" ignored");
                    continue;
                }

                // A bad entry is skipped on its own; the entries after it are still applied.
                if (!tryRead(entry, property.Value, out var value, out var why))
                {
                    mProblems.Add($"{source}: entry \"{entry.Name}\" {why}; the default is used");
                    continue;
                }

                // When a name occurs twice in the file, the later usable value replaces the
                // earlier one.
                mValues[entry.Name] = value;
            }
        }
    }

    /// <summary>A command-line override; false with a reason when the name or value cannot be used.</summary>
    public bool trySet(string name, string value, out string error)
    {
        ArgumentNullException.ThrowIfNull(value);
        var entry = find(name);
        if (entry is null)
        {
            error = $"unknown setting '{name}'";
            return false;
        }

        object? parsed;
        string why;
        bool ok;
        switch (entry.Kind)
        {
            case Kind.Flag:
                ok = bool.TryParse(value, out var b);
                parsed = b;
                why = ok ? "" : "is not true or false";
                break;
            case Kind.Address:
                ok = isHttpAddress(value);
                parsed = value.Trim();
                why = ok ? "" : "is not an http or https address";
                break;
            case Kind.AddressList:
                parsed = normaliseAddresses(value, out why);
                ok = parsed is not null;
                break;
            default:
                ok = isPlainText(value);
                parsed = value;
                why = ok ? "" : "contains control characters or is too long";
                break;
        }

        if (!ok)
        {
            error = $"setting '{name}': '{(entry.Secret ? "…" : value)}' {why}";
            return false;
        }

        mValues[entry.Name] = parsed!;
        error = "";
        return true;
    }

    private static Entry? find(string name)
    {
        foreach (var e in ENTRIES)
        {
            if (e.Name == name)
            {
                return e;
            }
        }

        return null;
    }

    private static bool tryRead(Entry entry, JsonElement element, out object value, out string why)
    {
        value = entry.Default;
        switch (entry.Kind)
        {
            case Kind.Flag when element.ValueKind is JsonValueKind.True or JsonValueKind.False:
                value = element.GetBoolean();
                why = "";
                return true;
            case Kind.Flag:
                why = "should be true or false";
                return false;
            case Kind.Address when element.ValueKind == JsonValueKind.String && isHttpAddress(element.GetString()!):
                value = element.GetString()!.Trim();
                why = "";
                return true;
            case Kind.Address:
                why = "should be an http or https address";
                return false;
            case Kind.AddressList when element.ValueKind == JsonValueKind.String:
                var list = normaliseAddresses(element.GetString()!, out why);
                if (list is null)
                {
                    return false;
                }

                value = list;
                return true;
            case Kind.AddressList:
                why = "should be an http or https address, or several separated by commas";
                return false;
            case Kind.Text when element.ValueKind == JsonValueKind.String && isPlainText(element.GetString()!):
                value = element.GetString()!;
                why = "";
                return true;
            default:
                why = "should be a line of text";
                return false;
        }
    }

    /// <summary>
    /// The scheme test matters beyond ftp or file: "localhost:5180" parses as an absolute URI whose
    /// scheme is "localhost", and is refused for it.
    /// </summary>
    public static bool isHttpAddress(string text) =>
        Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0;

    /// <summary>At most this many room servers may be listed.</summary>
    public const int MAX_SERVERS = 8;

    /// <summary>
    /// The addresses of a list (one address, or several separated by commas), each trimmed, or null when any
    /// is not an http or https address, one is empty, or there are too many.
    /// </summary>
    public static IReadOnlyList<string>? splitAddresses(string? text)
    {
        if (text is null)
        {
            return null;
        }

        var parts = text.Split(',');
        if (parts.Length > MAX_SERVERS)
        {
            return null;
        }

        var list = new List<string>(parts.Length);
        foreach (var part in parts)
        {
            var address = part.Trim();
            if (!isHttpAddress(address))
            {
                return null;
            }

            if (!list.Contains(address, StringComparer.Ordinal))
            {
                list.Add(address);
            }
        }

        return list;
    }

    /// <summary>Whether the text is one http or https address, or a list of them as <see cref="splitAddresses"/> reads it.</summary>
    public static bool isHttpAddressList(string text) => splitAddresses(text) is not null;

    private static string? normaliseAddresses(string text, out string why)
    {
        var list = splitAddresses(text);
        if (list is null)
        {
            why = text.Split(',').Length > MAX_SERVERS
                ? $"lists more than {MAX_SERVERS} addresses"
                : "is not an http or https address, or several separated by commas";
            return null;
        }

        why = "";
        return string.Join(",", list);
    }

    /// <summary>
    /// Empty text passes, and so do exactly 512 UTF-16 units; 513 fail, as does a tab or line break
    /// anywhere.
    /// </summary>
    private static bool isPlainText(string text)
    {
        if (text.Length > 512)
        {
            return false;
        }

        foreach (var c in text)
        {
            if (char.IsControl(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// The cast holds only for Text and Address entries; a Flag name would throw here, and a text
    /// name would throw in flag.
    /// </summary>
    private string text(string name) => (string)mValues[name];

    private bool flag(string name) => (bool)mValues[name];

    /// <summary>
    /// Writes booleans in lower case, the way the JSON file spells them, where the framework's own
    /// conversion would give "True" or "False".
    /// </summary>
    private static string format(object value) => value switch
    {
        bool b => b ? "true" : "false",
        string { Length: 0 } => "(empty)",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };
}
