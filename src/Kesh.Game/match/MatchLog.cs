/*
 * Turns the events of an online match into structured log entries through the logging source
 * generator, which writes the body of each partial method from its attribute. The class keeps no
 * state: the caller passes the logger and the values, and the generated body checks that the level
 * is enabled before it formats anything. Placeholders are matched to parameters by name, ignoring
 * case, so renaming one side alone breaks the match. Event ids run from 40 to 58, each used once
 * but not in source order, so a new entry needs a number outside that range.
 */
using Microsoft.Extensions.Logging;

namespace Kesh.Game;

/// <summary>The match coordinator's log lines: the room, its members, refused calls and broken tables.</summary>
internal static partial class MatchLog
{
    [LoggerMessage(EventId = 40, Level = LogLevel.Information, Message = "online: connecting to {Server} as version {Version}")]
    public static partial void connecting(ILogger log, string server, string version);

    /// <summary>
    /// The member list arrives as finished text, so the caller bears the cost of building it even
    /// when this level is switched off.
    /// </summary>
    [LoggerMessage(EventId = 41, Level = LogLevel.Information, Message = "online: in room {Room} as actor {Actor}; members {Members}; master {Master}")]
    public static partial void joinedRoom(ILogger log, string room, int actor, string members, int master);

    [LoggerMessage(EventId = 42, Level = LogLevel.Information, Message = "online: actor {Actor} joined; members {Members}")]
    public static partial void playerJoined(ILogger log, int actor, string members);

    /// <summary>
    /// The flag prints as True or False and tells a departure before the start from one during
    /// play.
    /// </summary>
    [LoggerMessage(EventId = 43, Level = LogLevel.Information, Message = "online: actor {Actor} left (game started {Started}); members {Members}")]
    public static partial void playerLeft(ILogger log, int actor, bool started, string members);

    [LoggerMessage(EventId = 44, Level = LogLevel.Information, Message = "online: game starts in room {Room}; seats by actor {Seats}")]
    public static partial void started(ILogger log, string room, string seats);

    [LoggerMessage(EventId = 45, Level = LogLevel.Information, Message = "online: no online table ({Reason}); playing a local table instead")]
    public static partial void fallBack(ILogger log, string reason);

    [LoggerMessage(EventId = 46, Level = LogLevel.Warning, Message = "online: dropped call {Call} from actor {Sender}: {Reason}")]
    public static partial void dropped(ILogger log, string call, int sender, string reason);

    [LoggerMessage(EventId = 47, Level = LogLevel.Error, Message = "online: tables diverged at turn {Turn}; the round ends everywhere: {Report}")]
    public static partial void divergedAll(ILogger log, int turn, string report);

    /// <summary>
    /// Separate from event 47 because the outcome differs: there the round ends for everyone, here
    /// one table is told and the rest continue.
    /// </summary>
    [LoggerMessage(EventId = 57, Level = LogLevel.Error, Message = "online: at turn {Turn} the table of actor {Actor} alone differs; it is told and the others play on: {Report}")]
    public static partial void divergedOne(ILogger log, int turn, int actor, string report);

    [LoggerMessage(EventId = 48, Level = LogLevel.Warning, Message = "online: connection lost ({Reason})")]
    public static partial void lost(ILogger log, string reason);

    [LoggerMessage(EventId = 49, Level = LogLevel.Information, Message = "online: actor {Actor} is now the master client")]
    public static partial void newMaster(ILogger log, int actor);

    [LoggerMessage(EventId = 50, Level = LogLevel.Information, Message = "online: win order by actor {Order}")]
    public static partial void winOrder(ILogger log, string order);

    [LoggerMessage(EventId = 51, Level = LogLevel.Error, Message = "online: turn {Turn}: {What}; the tables no longer agree")]
    public static partial void mismatch(ILogger log, int turn, string what);

    [LoggerMessage(EventId = 52, Level = LogLevel.Warning, Message = "online: room request refused: {What}")]
    public static partial void refused(ILogger log, string what);

    [LoggerMessage(EventId = 54, Level = LogLevel.Information, Message = "online: private room code {Code} for {Seats} seats")]
    public static partial void privateRoom(ILogger log, string code, int seats);

    /// <summary>
    /// The parameters stand in another order than the placeholders, which is harmless because they
    /// bind by name; callers still pass the sender before the order text.
    /// </summary>
    [LoggerMessage(EventId = 55, Level = LogLevel.Error, Message = "online: turn {Turn}: refused {Order} from actor {Sender}: {Why}; the round has ended here")]
    public static partial void refusedOrder(ILogger log, int turn, int sender, string order, string why);

    /// <summary>
    /// One summary for the round, where event 46 records a single dropped call with its sender and
    /// reason.
    /// </summary>
    [LoggerMessage(EventId = 56, Level = LogLevel.Warning, Message = "online: calls dropped this round: {Counts}")]
    public static partial void dropCounts(ILogger log, string counts);

    [LoggerMessage(EventId = 58, Level = LogLevel.Warning, Message = "online: the deal waited in vain for actor {Actor}: it {What}; its seat is taken off")]
    public static partial void dealLate(ILogger log, int actor, string what);

    /// <summary>
    /// The only entry at Debug level, so a minimum level of Information hides it while the rest
    /// still appear.
    /// </summary>
    [LoggerMessage(EventId = 53, Level = LogLevel.Debug, Message = "online: turn {Turn}: {Kind} acknowledgement from actor {Actor}")]
    public static partial void ack(ILogger log, int turn, string kind, int actor);
}
