/*
 * Loads a folder's ads into memory and then answers lookups by id and requests for the next ad of
 * a kind without touching the disk again. Load reads the manifest and passes each entry through
 * Check, which validates it and reads its picture; the accepted ads go to the private constructor,
 * which indexes them by id and by kind. After that the indexes are only read, and the turn
 * counters are the one thing that changes, through Interlocked, so concurrent requests can share a
 * catalogue.
 */
using System.Text.Json;

namespace Kesh.RoomServer.Ads;

/// <summary>The kinds of house ad, as they appear in ads.json and in the endpoint's addresses.</summary>
public enum HouseAdKind
{
    Banner,
    Interstitial,
    Rewarded,
}

/// <summary>One house ad, its picture held in memory.</summary>
public sealed record HouseAd(string Id, HouseAdKind Kind, byte[] Picture, string Alt, string Click, int Length);

/// <summary>
/// The house ads of one folder: ads.json lists them, each naming a PNG beside it. The folder is read once;
/// an entry that cannot be used is left out with a log line, and a missing or broken folder serves nothing.
/// Ads of a kind are handed out in turn.
/// </summary>
public sealed partial class HouseAdCatalogue
{
    public const string ManifestName = "ads.json";
    public const int MaxRewardSeconds = 60;

    private static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private readonly Dictionary<string, HouseAd> _byId = new(StringComparer.Ordinal);
    private readonly Dictionary<HouseAdKind, HouseAd[]> _byKind = [];
    /// <summary>
    /// One counter per kind, indexed by the enum's numeric value, so a new HouseAdKind member needs
    /// a longer array.
    /// </summary>
    private readonly int[] _turn = new int[3];

    private HouseAdCatalogue(string folder, IEnumerable<HouseAd> ads)
    {
        Folder = folder;
        foreach (var ad in ads)
        {
            // When two entries share an id the later one replaces the earlier, and Count counts
            // them once.
            _byId[ad.Id] = ad;
        }

        foreach (var kind in Enum.GetValues<HouseAdKind>())
        {
            // Built from the id index, so a replaced duplicate is not handed out either. Sorting
            // by id makes the turn order independent of the manifest's order. Each kind gets an
            // array, if an empty one, so Next can index without a check.
            _byKind[kind] = _byId.Values.Where(a => a.Kind == kind).OrderBy(a => a.Id, StringComparer.Ordinal).ToArray();
        }
    }

    public string Folder { get; }

    public int Count => _byId.Count;

    /// <summary>
    /// Enum.TryParse also reads numbers: "1" would pass as Interstitial, so the int.TryParse test
    /// turns numeric text away.
    /// </summary>
    public static bool TryParseKind(string text, out HouseAdKind kind) =>
        Enum.TryParse(text, ignoreCase: true, out kind) && Enum.IsDefined(kind) && !int.TryParse(text, out _);

    public HouseAd? Find(string id) => _byId.GetValueOrDefault(id);

    /// <summary>The next ad of a kind, in turn; null when the folder has none.</summary>
    public HouseAd? Next(HouseAdKind kind)
    {
        var ads = _byKind[kind];
        if (ads.Length == 0)
        {
            return null;
        }

        // Increment returns the new value, so subtracting 1 makes the first turn 0; with three ads
        // the turns 0, 1, 2, 3 pick indexes 0, 1, 2, 0. The unsigned cast keeps the index from
        // going negative once the counter wraps past int.MaxValue.
        var turn = Interlocked.Increment(ref _turn[(int)kind]) - 1;
        return ads[(int)((uint)turn % (uint)ads.Length)];
    }

    public static HouseAdCatalogue Load(string folder, HouseAdSettings settings, ILogger log)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var manifest = Path.Combine(folder, ManifestName);
        if (!File.Exists(manifest))
        {
            LogNoFolder(log, folder);
            return new HouseAdCatalogue(folder, []);
        }

        List<Entry>? entries;
        try
        {
            // The list is deserialized as a whole, so one value of the wrong JSON type, such as
            // text for Length, throws and costs the entire manifest, not just its entry.
            entries = JsonSerializer.Deserialize<List<Entry>>(File.ReadAllText(manifest), JsonOptions);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            LogBrokenManifest(log, manifest, e.Message);
            return new HouseAdCatalogue(folder, []);
        }

        var ads = new List<HouseAd>();
        // A manifest holding just null deserializes to null and counts as an empty list; a null
        // inside the list reaches Check, which rejects it.
        foreach (var entry in entries ?? [])
        {
            if (Check(entry, folder, settings, out var ad, out var why))
            {
                ads.Add(ad);
            }
            else
            {
                LogEntrySkipped(log, entry?.Id ?? "(no id)", why);
            }
        }

        var catalogue = new HouseAdCatalogue(folder, ads);
        LogLoaded(log, catalogue.Count, folder);
        return catalogue;
    }

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Stops at the first rule an entry breaks and gives that as the reason to log. The ad is set
    /// only when the result is true; on false it is null despite its type.
    /// </summary>
    private static bool Check(Entry? e, string folder, HouseAdSettings settings, out HouseAd ad, out string why)
    {
        ad = null!;
        why = "";
        if (e is null || string.IsNullOrWhiteSpace(e.Id) || e.Id.Length > 64 || !e.Id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
        {
            why = "its id is missing or not letters, digits, - and _";
            return false;
        }

        if (e.Kind is null || !TryParseKind(e.Kind, out var kind))
        {
            why = "its kind is not banner, interstitial or rewarded";
            return false;
        }

        if (!Uri.TryCreate(e.Click, UriKind.Absolute, out var click) || (click.Scheme != Uri.UriSchemeHttps && click.Scheme != Uri.UriSchemeHttp))
        {
            why = "its click address is not http or https";
            return false;
        }

        if (string.IsNullOrWhiteSpace(e.Alt))
        {
            why = "it has no alt text";
            return false;
        }

        // Only rewarded ads carry a length; for the other kinds the manifest's value is ignored
        // and 0 is stored.
        var length = kind == HouseAdKind.Rewarded ? e.Length : 0;
        if (kind == HouseAdKind.Rewarded && (length < 1 || length > MaxRewardSeconds))
        {
            why = $"a rewarded ad runs 1 to {MaxRewardSeconds} s";
            return false;
        }

        // Only a plain file name beside ads.json: nothing in the manifest reaches outside the folder.
        if (string.IsNullOrEmpty(e.Picture) || Path.GetFileName(e.Picture) != e.Picture || e.Picture is "." or "..")
        {
            why = "its picture is not a file name in the folder";
            return false;
        }

        var path = Path.Combine(folder, e.Picture);
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                why = $"its picture {e.Picture} is missing";
                return false;
            }

            // Checked from the file's size before reading, so an oversized picture is not loaded
            // into memory.
            if (info.Length > settings.MaxPictureBytes)
            {
                why = $"its picture {e.Picture} is larger than {settings.MaxPictureBytes} bytes";
                return false;
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException)
        {
            why = $"its picture {e.Picture} cannot be read ({x.Message})";
            return false;
        }

        // Looks at the content, not the file extension; a file shorter than the signature, even an
        // empty one, fails here too.
        if (!bytes.AsSpan().StartsWith(PngSignature))
        {
            why = $"its picture {e.Picture} is not a PNG";
            return false;
        }

        ad = new HouseAd(e.Id, kind, bytes, e.Alt.Trim(), click.AbsoluteUri, length);
        return true;
    }

    /// <summary>
    /// An entry as written in the manifest, before any check. Missing text fields stay null and a
    /// missing Length stays 0, which Check refuses for a rewarded ad.
    /// </summary>
    private sealed class Entry
    {
        public string? Id { get; set; }

        public string? Kind { get; set; }

        public string? Picture { get; set; }

        public string? Alt { get; set; }

        public string? Click { get; set; }

        public int Length { get; set; }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "No house ads: {Folder} has no ads.json; the ad endpoint serves nothing")]
    private static partial void LogNoFolder(ILogger logger, string folder);

    [LoggerMessage(Level = LogLevel.Warning, Message = "No house ads: {Manifest} cannot be read ({Reason}); the ad endpoint serves nothing")]
    private static partial void LogBrokenManifest(ILogger logger, string manifest, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "House ad {Id} left out: {Reason}")]
    private static partial void LogEntrySkipped(ILogger logger, string id, string reason);

    [LoggerMessage(Level = LogLevel.Information, Message = "{Count} house ads from {Folder}")]
    private static partial void LogLoaded(ILogger logger, int count, string folder);
}
