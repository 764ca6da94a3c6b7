/*
 * Checks that the table's and the ads' log lines carry the right event id, name, text and named
 * values, and that writing them costs no allocation. Each test passes a SpanLog to the log
 * methods; its Log reads the state as a span, through the formatter and as key-value pairs, and
 * keeps the results for the assertions. The allocation test turns that keeping off, so that the
 * logger's own strings do not count.
 */
using Kesh.Game.Tests.Cards;
using Microsoft.Extensions.Logging;
using static Kesh.Game.Constants;

namespace Kesh.Game.Tests.table;

public sealed class TableLogTests
{
    /// <summary>
    /// Runs from "1. seat 1" to "60. seat 0", about 700 characters, to try a line far longer than
    /// the others; it still fits SpanLog's buffer.
    /// </summary>
    private static readonly string LongRanking = string.Join(", ", Enumerable.Range(1, 60).Select(i => $"{i}. seat {i % 4}"));

    /// <summary>
    /// Each row holds the event name, the call that writes the line, the event id and the expected
    /// text. Ids repeat between TableLog and AdLog (3 is both play and ad-shown), so the name is
    /// compared as well.
    /// </summary>
    public static TheoryData<string, Action<ILogger>, int, string> Lines => new()
    {
        { "play", log => TableLog.play(log, 3, 1, 7, Cards.Cards.Make("r5"), 4), 3, "turn 3 seat 1 actor 7 plays red 5, 4 left" },
        { "seed", log => TableLog.seed(log, -42, 4, true, false), 1, "table seed -42 seats 4 local True autoplay False" },
        { "colour", log => TableLog.color(log, 12, 2, 0, CARD_COLORS.COLOR_BLUE), 5, "turn 12 seat 2 actor 0 chooses blue" },
        { "call", log => TableLog.call(log, 9, 0, 1), 6, "turn 9 seat 0 actor 1 calls KESH" },
        { "refill", log => TableLog.refilled(log, Cards.Cards.Make("W"), 30, 0), 14, "refill returns wild: pile 30, discards 0" },
        { "round", log => TableLog.roundEnd(log, LongRanking), 11, "round over: " + LongRanking },
        { "status", log => TableLog.status(log, ""), 17, "" },
        { "ad-shown", log => AdLog.shown(log, AdKind.INTERSTITIAL, "kesh-call", "Call KESH in time"), 3, "ad INTERSTITIAL kesh-call shown: Call KESH in time" },
        { "ad-closed", log => AdLog.closed(log, new AdCreative("kesh-x", AdKind.REWARDED, new Kesh.Platform.Resources.Texture("ads/x.png", 4, 4), "", "https://example.invalid/", 5f)), 8, "ad REWARDED kesh-x closed" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_line_reads_the_same_as_a_string_as_a_span_and_as_named_values(string name, Action<ILogger> write, int id, string expected)
    {
        var log = new SpanLog();
        write(log);

        Assert.Equal(id, log.Id.Id);
        Assert.Equal(name, log.Id.Name);
        Assert.Equal(expected, log.Text);
        Assert.Equal(expected, log.Spanned);
        var template = (string)log.Values["{OriginalFormat}"]!;
        // One entry is the template itself, hence the minus 1: play has five placeholders and six
        // values. A placeholder name used twice would fill one key only and fail here.
        Assert.Equal(log.Values.Count - 1, template.Count(c => c == '{'));
    }

    [Fact]
    public void The_values_keep_their_names_and_types()
    {
        var log = new SpanLog();
        TableLog.play(log, 3, 1, 7, Cards.Cards.Make("g10"), 4);

        // The values are compared as objects, so a turn logged as the string "3" would fail, while
        // the card is expected as its readable text.
        Assert.Equal(3, log.Values["Turn"]);
        Assert.Equal(7, log.Values["Actor"]);
        Assert.Equal("green skip", log.Values["Card"]);
        Assert.Equal(4, log.Values["Left"]);
        Assert.Equal("turn {Turn} seat {Seat} actor {Actor} plays {Card}, {Left} left", log.Values["{OriginalFormat}"]);
    }

    [Fact]
    public void An_act_line_to_a_logger_that_takes_spans_allocates_nothing_and_a_quiet_logger_is_not_asked()
    {
        var log = new SpanLog { KeepNothing = true };
        var card = Cards.Cards.Make("y7");
        // The first round lets one-time costs, such as compiling the methods and static set-up,
        // fall before the measurement.
        TableLog.play(log, 1, 2, 3, card, 4);
        TableLog.turn(log, 1, 2, 3, 4);
        AdLog.shown(log, AdKind.INTERSTITIAL, "kesh-call", "Call KESH in time");

        var before = GC.GetAllocatedBytesForCurrentThread();
        TableLog.play(log, 2, 3, 4, card, 5);
        TableLog.turn(log, 2, 3, 4, 5);
        AdLog.shown(log, AdKind.INTERSTITIAL, "kesh-call", "Call KESH in time");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Three lines before the measurement and three within it; the count shows that none was
        // skipped, which would also have allocated nothing.
        Assert.Equal(6, log.Written);

        var quiet = new SpanLog { Minimum = LogLevel.Warning };
        TableLog.play(quiet, 1, 2, 3, card, 4);
        TableLog.emptyDraw(quiet, 1, 2);
        // SpanLog counts every call to Log without checking the level there, so 1 means that play
        // asked IsEnabled and stayed away, while emptyDraw passed the Warning minimum.
        Assert.Equal(1, quiet.Written);
    }

    /// <summary>Reads a line the three ways a logger can: through the formatter, into a span, as named values.</summary>
    private sealed class SpanLog : ILogger
    {
        /// <summary>
        /// One buffer serves all lines, so formatting into it allocates nothing; TryFormat must
        /// succeed within its 4096 characters.
        /// </summary>
        private readonly char[] _buffer = new char[4096];

        public LogLevel Minimum { get; init; } = LogLevel.Trace;

        public bool KeepNothing { get; init; }

        public int Written { get; private set; }

        public EventId Id { get; private set; }

        public string? Text { get; private set; }

        public string? Spanned { get; private set; }

        public Dictionary<string, object?> Values { get; } = [];

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= Minimum;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            Written++;
            var spanned = Assert.IsAssignableFrom<ISpanFormattable>(state);
            Assert.True(spanned.TryFormat(_buffer, out var n, default, null));
            // Leaves only after the span was filled, so the allocation test still measures the
            // formatting but not the strings and dictionary entries below.
            if (KeepNothing)
            {
                return;
            }

            Id = eventId;
            Text = formatter(state, exception);
            Spanned = new string(_buffer, 0, n);
            foreach (var kv in Assert.IsAssignableFrom<IReadOnlyList<KeyValuePair<string, object?>>>(state))
            {
                Values[kv.Key] = kv.Value;
            }
        }
    }
}
