/*
 * Declares log methods whose bodies the LoggerMessage generator supplies, filling placeholders
 * from parameters of the same name; ReplayRecorder.writeNow calls them to report a round's
 * outcome.
 */
using Microsoft.Extensions.Logging;

namespace Kesh.Game;

/// <summary>The replays' log lines.</summary>
internal static partial class ReplayLog
{
    [LoggerMessage(EventId = 90, Level = LogLevel.Information, Message = "replay: the round is kept in {Path} ({Acts} acts)")]
    public static partial void kept(ILogger log, string path, int acts);

    [LoggerMessage(EventId = 91, Level = LogLevel.Warning, Message = "replay: the round could not be kept: {Why}")]
    public static partial void notKept(ILogger log, string why);
}
