using Microsoft.Extensions.Logging;

namespace Kesh.Game;

/// <summary>One line per act at the table, so that a round can be followed and two runs compared.</summary>
internal static class TableLog
{
    private static readonly Action<ILogger, int, int, bool, bool, Exception?> SeedLine =
        LoggerMessage.Define<int, int, bool, bool>(LogLevel.Information, new EventId(1, "seed"),
            "table seed {Seed} seats {Seats} local {Local} autoplay {AutoPlay}");

    private static readonly Action<ILogger, int, int, int, int, Exception?> TurnLine =
        LoggerMessage.Define<int, int, int, int>(LogLevel.Information, new EventId(2, "turn"),
            "turn {Turn} seat {Seat} actor {Actor} holds {Cards}");

    private static readonly Action<ILogger, int, int, int, string, int, Exception?> PlayLine =
        LoggerMessage.Define<int, int, int, string, int>(LogLevel.Information, new EventId(3, "play"),
            "turn {Turn} seat {Seat} actor {Actor} plays {Card}, {Left} left");

    private static readonly Action<ILogger, int, int, int, int, Exception?> DrawLine =
        LoggerMessage.Define<int, int, int, int>(LogLevel.Information, new EventId(4, "draw"),
            "turn {Turn} seat {Seat} actor {Actor} draws, holds {Cards}");

    private static readonly Action<ILogger, int, int, int, string, Exception?> ColorLine =
        LoggerMessage.Define<int, int, int, string>(LogLevel.Information, new EventId(5, "colour"),
            "turn {Turn} seat {Seat} actor {Actor} chooses {Colour}");

    private static readonly Action<ILogger, int, int, int, Exception?> CallLine =
        LoggerMessage.Define<int, int, int>(LogLevel.Information, new EventId(6, "call"),
            "turn {Turn} seat {Seat} actor {Actor} calls KESH");

    private static readonly Action<ILogger, int, int, int, Exception?> CallOfferedLine =
        LoggerMessage.Define<int, int, int>(LogLevel.Debug, new EventId(7, "offer"),
            "turn {Turn} seat {Seat} actor {Actor} is offered the call");

    private static readonly Action<ILogger, int, int, int, Exception?> CaughtLine =
        LoggerMessage.Define<int, int, int>(LogLevel.Information, new EventId(8, "catch"),
            "turn {Turn} seat {Seat} actor {Actor} is caught, draws 2");

    private static readonly Action<ILogger, int, int, int, Exception?> TimeOutLine =
        LoggerMessage.Define<int, int, int>(LogLevel.Information, new EventId(9, "timeout"),
            "turn {Turn} seat {Seat} actor {Actor} ran out of time");

    private static readonly Action<ILogger, int, int, int, Exception?> PassLine =
        LoggerMessage.Define<int, int, int>(LogLevel.Information, new EventId(10, "pass"),
            "turn {Turn} seat {Seat} actor {Actor} has nothing to play");

    private static readonly Action<ILogger, string, Exception?> RoundEndLine =
        LoggerMessage.Define<string>(LogLevel.Information, new EventId(11, "round"),
            "round over: {Ranking}");

    private static readonly Action<ILogger, string, Exception?> OpenLine =
        LoggerMessage.Define<string>(LogLevel.Information, new EventId(12, "open"),
            "open card {Card}");

    private static readonly Action<ILogger, int, int, Exception?> DealtLine =
        LoggerMessage.Define<int, int>(LogLevel.Debug, new EventId(13, "dealt"),
            "dealt {Seats} hands, {Pile} cards left in the draw pile");

    private static readonly Action<ILogger, string, int, int, Exception?> RefillLine =
        LoggerMessage.Define<string, int, int>(LogLevel.Debug, new EventId(14, "refill"),
            "refill returns {Card}: pile {Pile}, discards {Discards}");

    private static readonly Action<ILogger, int, int, Exception?> EmptyDrawLine =
        LoggerMessage.Define<int, int>(LogLevel.Warning, new EventId(15, "empty"),
            "turn {Turn} seat {Seat} finds no card to draw");

    private static readonly Action<ILogger, int, int, Exception?> BadOrderLine =
        LoggerMessage.Define<int, int>(LogLevel.Warning, new EventId(16, "order"),
            "card order of {Count} entries does not fit a pile of {Pile}: ignored");

    private static readonly Action<ILogger, int, int, int, string, Exception?> RefusedLayLine =
        LoggerMessage.Define<int, int, int, string>(LogLevel.Warning, new EventId(18, "refused"),
            "turn {Turn} seat {Seat} actor {Actor} may not lay {Card} now: ignored");

    private static readonly Action<ILogger, string, Exception?> StatusLine =
        LoggerMessage.Define<string>(LogLevel.Debug, new EventId(17, "status"), "{Status}");

    public static void seed(ILogger log, int seed, int seats, bool local, bool autoPlay) => SeedLine(log, seed, seats, local, autoPlay, null);

    public static void turn(ILogger log, int turn, int seat, int actor, int cards) => TurnLine(log, turn, seat, actor, cards, null);

    public static void play(ILogger log, int turn, int seat, int actor, Card card, int left)
    {
        if (log.IsEnabled(LogLevel.Information))
        {
            PlayLine(log, turn, seat, actor, card.ToString(), left, null);
        }
    }

    public static void draw(ILogger log, int turn, int seat, int actor, int cards) => DrawLine(log, turn, seat, actor, cards, null);

    public static void color(ILogger log, int turn, int seat, int actor, CARD_COLORS colour) => ColorLine(log, turn, seat, actor, Card.colorName(colour), null);

    public static void call(ILogger log, int turn, int seat, int actor) => CallLine(log, turn, seat, actor, null);

    public static void callOffered(ILogger log, int turn, int seat, int actor) => CallOfferedLine(log, turn, seat, actor, null);

    public static void caught(ILogger log, int turn, int seat, int actor) => CaughtLine(log, turn, seat, actor, null);

    public static void timeOut(ILogger log, int turn, int seat, int actor) => TimeOutLine(log, turn, seat, actor, null);

    public static void pass(ILogger log, int turn, int seat, int actor) => PassLine(log, turn, seat, actor, null);

    public static void roundEnd(ILogger log, string ranking) => RoundEndLine(log, ranking, null);

    public static void open(ILogger log, Card card)
    {
        if (log.IsEnabled(LogLevel.Information))
        {
            OpenLine(log, card.ToString(), null);
        }
    }

    public static void dealt(ILogger log, int seats, int pile) => DealtLine(log, seats, pile, null);

    public static void refilled(ILogger log, Card card, int pile, int discards)
    {
        if (log.IsEnabled(LogLevel.Debug))
        {
            RefillLine(log, card.ToString(), pile, discards, null);
        }
    }

    public static void emptyDraw(ILogger log, int turn, int seat) => EmptyDrawLine(log, turn, seat, null);

    public static void refusedLay(ILogger log, int turn, int seat, int actor, Card card)
    {
        if (log.IsEnabled(LogLevel.Warning))
        {
            RefusedLayLine(log, turn, seat, actor, card.ToString(), null);
        }
    }

    public static void badOrder(ILogger log, int count, int pile) => BadOrderLine(log, count, pile, null);

    public static void status(ILogger log, string status) => StatusLine(log, status, null);
}
