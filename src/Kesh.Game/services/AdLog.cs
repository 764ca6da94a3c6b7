/*
 * Turns ad events into log lines, each with its own event id from 1 to 9. The static fields hold
 * message formats that are parsed once, when the class initialises, and the small methods fill in
 * the values. Most lines go through LoggerMessage delegates; shown and closed instead begin a
 * TableLog line, append their values and write it. Calling prepare early moves the parsing out of
 * the first logged line.
 */
using Microsoft.Extensions.Logging;

namespace Kesh.Game;

/// <summary>The ad helper's log lines: what was shown and clicked, and why nothing was.</summary>
internal static class AdLog
{
    /// <summary>
    /// Makes every line format now, with the ads, rather than with the first line written: that is an ad
    /// shown mid-round, in a frame that should allocate nothing.
    /// </summary>
    public static void prepare() => System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(AdLog).TypeHandle);

    /// <summary>
    /// The whole message is passed as a value, so braces inside it are not read as placeholders.
    /// </summary>
    private static readonly Action<ILogger, string, Exception?> NotReadyLine =
        LoggerMessage.Define<string>(LogLevel.Information, new EventId(1, "ad-not-ready"), "{Message}");

    /// <summary>
    /// Values match placeholders by position, and Define throws if their counts differ, which would
    /// fail the class's initialisation. BANNER, "timeout" and 30 give "ad BANNER did not load
    /// (timeout); trying again in 30 s".
    /// </summary>
    private static readonly Action<ILogger, AdKind, string, float, Exception?> FailedLine =
        LoggerMessage.Define<AdKind, string, float>(LogLevel.Information, new EventId(2, "ad-failed"),
            "ad {Kind} did not load ({Reason}); trying again in {Delay} s");

    // Written into a span as the table's lines are: they come mid-round, in a frame that should allocate nothing.
    private static readonly TableLog.LineFormat ShownLine = new(LogLevel.Information, 3, "ad-shown", "ad {Kind} {Id} shown: {Alt}");

    private static readonly Action<ILogger, string, Uri, Exception?> ClickedLine =
        LoggerMessage.Define<string, Uri>(LogLevel.Information, new EventId(4, "ad-clicked"), "ad {Id} clicked: opening {Address}");

    private static readonly Action<ILogger, string, Exception?> RefusedLine =
        LoggerMessage.Define<string>(LogLevel.Warning, new EventId(5, "ad-click-refused"),
            "ad {Id} clicked: its address is not http or https, nothing opened");

    private static readonly Action<ILogger, double, Exception?> RewardLine =
        LoggerMessage.Define<double>(LogLevel.Information, new EventId(6, "ad-reward"), "rewarded video earned its reward ({Amount})");

    private static readonly Action<ILogger, Exception?> OffLine =
        LoggerMessage.Define(LogLevel.Information, new EventId(7, "ads-off"), "ads are switched off: none requested");

    private static readonly TableLog.LineFormat ClosedLine = new(LogLevel.Information, 8, "ad-closed", "ad {Kind} {Id} closed");

    public static void closed(ILogger log, AdCreative creative)
    {
        // Checked before the line begins, so a null creative throws even when nothing would be
        // logged.
        ArgumentNullException.ThrowIfNull(creative);
        // A null from begin means there is no line to fill, and the values are not even looked up.
        if (TableLog.begin(log, ClosedLine) is { } l)
        {
            TableLog.write(log, l.Text(name(creative.kind)).Text(creative.id));
        }
    }

    public static void notReady(ILogger log, string message) => NotReadyLine(log, message, null);

    public static void loadFailed(ILogger log, AdKind kind, string why, float delay) => FailedLine(log, kind, why, delay, null);

    public static void shown(ILogger log, AdKind kind, string id, string alt)
    {
        if (TableLog.begin(log, ShownLine) is { } l)
        {
            // Values are appended in the order of the placeholders in ShownLine: kind, id, alt
            // text.
            TableLog.write(log, l.Text(name(kind)).Text(id).Text(alt));
        }
    }

    /// <summary>
    /// Gives constant strings for the named kinds, sparing the frame an enum conversion; an
    /// undefined value such as 7 falls through to ToString and reads "7".
    /// </summary>
    private static string name(AdKind kind) => kind switch
    {
        AdKind.BANNER => nameof(AdKind.BANNER),
        AdKind.INTERSTITIAL => nameof(AdKind.INTERSTITIAL),
        AdKind.REWARDED => nameof(AdKind.REWARDED),
        _ => kind.ToString(),
    };

    public static void clicked(ILogger log, string id, Uri address) => ClickedLine(log, id, address, null);

    public static void clickRefused(ILogger log, string id) => RefusedLine(log, id, null);

    public static void rewarded(ILogger log, double amount) => RewardLine(log, amount, null);

    public static void off(ILogger log) => OffLine(log, null);

    private static readonly Action<ILogger, string, Exception?> SwitchLine =
        LoggerMessage.Define<string>(LogLevel.Information, new EventId(9, "ads-player-switch"), "the player switched ads {State}");

    public static void playerSwitch(ILogger log, bool on) => SwitchLine(log, on ? "on" : "off", null);
}
