/*
 * Turns table events into log lines through a fixed set of templates and one reusable line object
 * per thread. A public method passes its template to begin, which yields null when the level is
 * off, or else a line marked as taken. The method then chains its values onto that line in the
 * order of the template's holes and hands it to write, which logs it and frees it for the next
 * act. Text is produced only when the logger asks, either into its own span or through ToString,
 * and loggers that want structured data can enumerate the line as named values.
 */
using System.Collections;
using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Kesh.Game;

/// <summary>
/// One line per act at the table, so that a round can be followed and two runs compared. A line is written
/// without a string of its own where the logger can take one as a span (the game's own log file): every
/// act of a round passes here, and a steady frame allocates nothing.
/// </summary>
internal static class TableLog
{
    /// <summary>
    /// The names in braces label the values for structured loggers, but values are matched to holes
    /// by position alone. Reordering the holes in a template therefore means reordering the chained
    /// calls in the method that uses it.
    /// </summary>
    private static readonly LineFormat SeedLine = new(LogLevel.Information, 1, "seed", "table seed {Seed} seats {Seats} local {Local} autoplay {AutoPlay}");
    private static readonly LineFormat TurnLine = new(LogLevel.Information, 2, "turn", "turn {Turn} seat {Seat} actor {Actor} holds {Cards}");
    /// <summary>
    /// Five holes, as many as a line has room for; a sixth needs a larger MAX_HOLES.
    /// </summary>
    private static readonly LineFormat PlayLine = new(LogLevel.Information, 3, "play", "turn {Turn} seat {Seat} actor {Actor} plays {Card}, {Left} left");
    private static readonly LineFormat DrawLine = new(LogLevel.Information, 4, "draw", "turn {Turn} seat {Seat} actor {Actor} draws, holds {Cards}");
    private static readonly LineFormat ColorLine = new(LogLevel.Information, 5, "colour", "turn {Turn} seat {Seat} actor {Actor} chooses {Colour}");
    private static readonly LineFormat CallLine = new(LogLevel.Information, 6, "call", "turn {Turn} seat {Seat} actor {Actor} calls KESH");
    private static readonly LineFormat CallOfferedLine = new(LogLevel.Debug, 7, "offer", "turn {Turn} seat {Seat} actor {Actor} is offered the call");
    private static readonly LineFormat CaughtLine = new(LogLevel.Information, 8, "catch", "turn {Turn} seat {Seat} actor {Actor} is caught, draws 2");
    private static readonly LineFormat TimeOutLine = new(LogLevel.Information, 9, "timeout", "turn {Turn} seat {Seat} actor {Actor} ran out of time");
    private static readonly LineFormat PassLine = new(LogLevel.Information, 10, "pass", "turn {Turn} seat {Seat} actor {Actor} has nothing to play");
    private static readonly LineFormat RoundEndLine = new(LogLevel.Information, 11, "round", "round over: {Ranking}");
    private static readonly LineFormat OpenLine = new(LogLevel.Information, 12, "open", "open card {Card}");
    private static readonly LineFormat DealtLine = new(LogLevel.Debug, 13, "dealt", "dealt {Seats} hands, {Pile} cards left in the draw pile");
    private static readonly LineFormat RefillLine = new(LogLevel.Debug, 14, "refill", "refill returns {Card}: pile {Pile}, discards {Discards}");
    private static readonly LineFormat EmptyDrawLine = new(LogLevel.Warning, 15, "empty", "turn {Turn} seat {Seat} finds no card to draw");
    private static readonly LineFormat BadOrderLine = new(LogLevel.Warning, 16, "order", "card order of {Count} entries does not fit a pile of {Pile}: ignored");
    private static readonly LineFormat RefusedLayLine = new(LogLevel.Warning, 18, "refused", "turn {Turn} seat {Seat} actor {Actor} may not lay {Card} now: ignored");
    /// <summary>
    /// Event ids are written out by hand and do not follow position, as 17 after 18 shows. A new
    /// template needs a number that is not yet taken.
    /// </summary>
    private static readonly LineFormat StatusLine = new(LogLevel.Debug, 17, "status", "{Status}");

    /// <summary>
    /// Held in a static field so that logging creates no delegate per line. It runs only for a
    /// logger that asks for a string.
    /// </summary>
    private static readonly Func<Line, Exception?, string> Format = static (line, _) => line.ToString();

    // One line in the making per thread: the table runs on one, tests run tables side by side.
    [ThreadStatic]
    private static Line? tLine;

    public static void seed(ILogger log, int seed, int seats, bool local, bool autoPlay)
    {
        // A null here means the level is off, so the values are not even collected.
        if (begin(log, SeedLine) is { } l)
        {
            write(log, l.Int(seed).Int(seats).Bool(local).Bool(autoPlay));
        }
    }

    public static void turn(ILogger log, int turn, int seat, int actor, int cards) => acts(log, TurnLine, turn, seat, actor, cards);

    public static void play(ILogger log, int turn, int seat, int actor, Card card, int left)
    {
        if (begin(log, PlayLine) is { } l)
        {
            // The card's text is made inside the check, so a disabled level does not pay for it.
            write(log, l.Int(turn).Int(seat).Int(actor).Text(card.ToString()).Int(left));
        }
    }

    public static void draw(ILogger log, int turn, int seat, int actor, int cards) => acts(log, DrawLine, turn, seat, actor, cards);

    public static void color(ILogger log, int turn, int seat, int actor, CARD_COLORS colour)
    {
        if (begin(log, ColorLine) is { } l)
        {
            write(log, l.Int(turn).Int(seat).Int(actor).Text(Card.colorName(colour)));
        }
    }

    public static void call(ILogger log, int turn, int seat, int actor) => acts(log, CallLine, turn, seat, actor);

    public static void callOffered(ILogger log, int turn, int seat, int actor) => acts(log, CallOfferedLine, turn, seat, actor);

    public static void caught(ILogger log, int turn, int seat, int actor) => acts(log, CaughtLine, turn, seat, actor);

    public static void timeOut(ILogger log, int turn, int seat, int actor) => acts(log, TimeOutLine, turn, seat, actor);

    public static void pass(ILogger log, int turn, int seat, int actor) => acts(log, PassLine, turn, seat, actor);

    public static void roundEnd(ILogger log, string ranking) => text(log, RoundEndLine, ranking);

    public static void open(ILogger log, Card card)
    {
        if (begin(log, OpenLine) is { } l)
        {
            write(log, l.Text(card.ToString()));
        }
    }

    public static void dealt(ILogger log, int seats, int pile)
    {
        if (begin(log, DealtLine) is { } l)
        {
            write(log, l.Int(seats).Int(pile));
        }
    }

    public static void refilled(ILogger log, Card card, int pile, int discards)
    {
        if (begin(log, RefillLine) is { } l)
        {
            write(log, l.Text(card.ToString()).Int(pile).Int(discards));
        }
    }

    public static void emptyDraw(ILogger log, int turn, int seat)
    {
        if (begin(log, EmptyDrawLine) is { } l)
        {
            write(log, l.Int(turn).Int(seat));
        }
    }

    public static void refusedLay(ILogger log, int turn, int seat, int actor, Card card)
    {
        if (begin(log, RefusedLayLine) is { } l)
        {
            write(log, l.Int(turn).Int(seat).Int(actor).Text(card.ToString()));
        }
    }

    public static void badOrder(ILogger log, int count, int pile)
    {
        if (begin(log, BadOrderLine) is { } l)
        {
            write(log, l.Int(count).Int(pile));
        }
    }

    public static void status(ILogger log, string status) => text(log, StatusLine, status);

    /// <summary>
    /// Shared by the acts that carry only turn, seat and actor; its templates must have those three
    /// holes in that order.
    /// </summary>
    private static void acts(ILogger log, LineFormat format, int turn, int seat, int actor)
    {
        if (begin(log, format) is { } l)
        {
            write(log, l.Int(turn).Int(seat).Int(actor));
        }
    }

    /// <summary>
    /// As above with a fourth number, which fills the Cards hole: the size of the hand.
    /// </summary>
    private static void acts(ILogger log, LineFormat format, int turn, int seat, int actor, int cards)
    {
        if (begin(log, format) is { } l)
        {
            write(log, l.Int(turn).Int(seat).Int(actor).Int(cards));
        }
    }

    private static void text(ILogger log, LineFormat format, string value)
    {
        if (begin(log, format) is { } l)
        {
            write(log, l.Text(value));
        }
    }

    /// <summary>
    /// Takes this thread's line for one message, or returns null when the level is off. Every line
    /// obtained here must go to write, which is what frees it; one that never gets there stays
    /// marked as in use, and the next call makes a new one.
    /// </summary>
    internal static Line? begin(ILogger log, LineFormat format)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (!log.IsEnabled(format.Level))
        {
            return null;
        }

        // A logger that logs from inside its own call gets a line of its own.
        var line = tLine is { InUse: false } free ? free : new Line();
        // When the previous line was still busy, the new one takes its place here. The outer call
        // keeps its own reference, so its values are untouched by the nested message.
        tLine = line;
        line.Start(format);
        return line;
    }

    internal static void write(ILogger log, Line line)
    {
        try
        {
            // The line itself is the state, so a logger can format it into a span, read its named
            // values or call Format for a string. It must do so before Log returns, because the
            // same object is refilled by a later message.
            log.Log(line.Format.Level, line.Format.Id, line, null, Format);
        }
        finally
        {
            // Runs even if the logger throws, so a failed write does not keep the line from being
            // reused.
            line.InUse = false;
        }
    }

    /// <summary>A line's level, event and message template, split once into its literal parts and named holes.</summary>
    internal sealed class LineFormat
    {
        /// <summary>
        /// Splits the template at its braces, so there is always one more literal than there are
        /// holes. For example "open card {Card}" gives the literals "open card " and "" with the
        /// hole "Card". An opening brace needs its closing one, or the slice below throws.
        /// </summary>
        public LineFormat(LogLevel level, int id, string name, string template)
        {
            Level = level;
            Id = new EventId(id, name);
            Template = template;
            var literals = new List<string>();
            var holes = new List<string>();
            var at = 0;
            while (template.IndexOf('{', at) is var open and >= 0)
            {
                var close = template.IndexOf('}', open);
                literals.Add(template[at..open]);
                holes.Add(template[(open + 1)..close]);
                at = close + 1;
            }

            // The tail after the last hole is added even when empty, which keeps literal i
            // directly before hole i.
            literals.Add(template[at..]);
            Literals = [.. literals];
            Holes = [.. holes];
        }

        public LogLevel Level { get; }

        public EventId Id { get; }

        public string Template { get; }

        public string[] Literals { get; }

        public string[] Holes { get; }
    }

    /// <summary>
    /// A line being logged: its values without boxing, written into a span for loggers that ask for one and
    /// as a string, or as named values like the runtime's own log messages, for any other.
    /// </summary>
    internal sealed class Line : IReadOnlyList<KeyValuePair<string, object?>>, ISpanFormattable
    {
        /// <summary>
        /// Sizes the three value arrays, which are parallel: slot i holds the kind and value for
        /// hole i.
        /// </summary>
        private const int MAX_HOLES = 5;
        private readonly long[] mInts = new long[MAX_HOLES];
        private readonly string?[] mTexts = new string?[MAX_HOLES];
        /// <summary>
        /// Says how to read a slot: 0 is a number and 1 a truth value, both in mInts; 2 is text in
        /// mTexts.
        /// </summary>
        private readonly byte[] mKinds = new byte[MAX_HOLES];
        private int mCount;

        public LineFormat Format { get; private set; } = null!;

        /// <summary>
        /// Set by Start and cleared by write; begin reads it to decide whether the thread's line
        /// may be reused.
        /// </summary>
        public bool InUse { get; set; }

        /// <summary>
        /// One more than the values, for the template entry that the indexer puts last.
        /// </summary>
        public int Count => mCount + 1;

        /// <summary>
        /// The last entry carries the raw template under "{OriginalFormat}", the key that
        /// Microsoft's logging uses for it, so that structured loggers can group messages by
        /// template.
        /// </summary>
        public KeyValuePair<string, object?> this[int index] => index == mCount
            ? new("{OriginalFormat}", Format.Template)
            : new(Format.Holes[index], value(index));

        public void Start(LineFormat format)
        {
            Format = format;
            InUse = true;
            mCount = 0;
            // Lets go of the previous message's strings. Old numbers and kinds may stay, since
            // only slots below mCount are read.
            Array.Clear(mTexts);
        }

        public Line Int(int v) => put(0, v, null);

        public Line Bool(bool v) => put(1, v ? 1 : 0, null);

        public Line Text(string? v) => put(2, 0, v);

        /// <summary>
        /// Writes literal, value, literal and so on: TurnLine with 3, 0, 7 and 5 becomes "turn 3
        /// seat 0 actor 7 holds 5". False means the destination was too short, and the text in it
        /// is then incomplete. The format and provider arguments are ignored, so the output is the
        /// same in any culture.
        /// </summary>
        public bool TryFormat(Span<char> destination, out int charsWritten, ReadOnlySpan<char> format, IFormatProvider? provider)
        {
            charsWritten = 0;
            var literals = Format.Literals;
            for (var i = 0; i < literals.Length; i++)
            {
                if (!append(destination, ref charsWritten, literals[i]))
                {
                    return false;
                }

                // The closing literal has no value after it; a hole that was given no value is
                // likewise left blank.
                if (i >= mCount)
                {
                    continue;
                }

                var ok = mKinds[i] switch
                {
                    0 => appendInt(destination, ref charsWritten, mInts[i]),
                    1 => append(destination, ref charsWritten, mInts[i] != 0 ? "True" : "False"),
                    _ => append(destination, ref charsWritten, mTexts[i] ?? "(null)"),
                };
                if (!ok)
                {
                    return false;
                }
            }

            return true;
        }

        public string ToString(string? format, IFormatProvider? formatProvider) => ToString();

        public override string ToString()
        {
            // Short lines are built on the stack, so the resulting string is the only allocation.
            Span<char> small = stackalloc char[256];
            if (TryFormat(small, out var n, default, null))
            {
                return new string(small[..n]);
            }

            // A long ranking or status: grow until it fits.
            for (var size = 1024; ; size *= 4)
            {
                // Sizes go 1024, 4096, 16384 and so on, and each try formats from the beginning
                // again.
                var big = new char[size];
                if (TryFormat(big, out n, default, null))
                {
                    return new string(big, 0, n);
                }
            }
        }

        public IEnumerator<KeyValuePair<string, object?>> GetEnumerator()
        {
            for (var i = 0; i < Count; i++)
            {
                yield return this[i];
            }
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        /// <summary>
        /// Fills the next free slot and returns the line so calls can be chained. Values past the
        /// fifth are dropped without an error.
        /// </summary>
        private Line put(byte kind, long v, string? text)
        {
            if (mCount < MAX_HOLES)
            {
                mKinds[mCount] = kind;
                mInts[mCount] = v;
                mTexts[mCount] = text;
                mCount++;
            }

            return this;
        }

        /// <summary>
        /// Boxes numbers and truth values, which happens only when a logger reads the line as named
        /// values. The cast back to int loses nothing, as Int accepts only ints.
        /// </summary>
        private object? value(int i) => mKinds[i] switch
        {
            0 => (int)mInts[i],
            1 => mInts[i] != 0,
            _ => mTexts[i],
        };

        private static bool append(Span<char> destination, ref int at, string text)
        {
            // The position moves only after a successful copy, so it never passes the end of the
            // destination and this slice stays valid.
            if (!text.AsSpan().TryCopyTo(destination[at..]))
            {
                return false;
            }

            at += text.Length;
            return true;
        }

        private static bool appendInt(Span<char> destination, ref int at, long v)
        {
            // Invariant culture keeps the sign and digits alike on all machines, so logs of two
            // runs can be compared.
            if (!v.TryFormat(destination[at..], out var n, default, CultureInfo.InvariantCulture))
            {
                return false;
            }

            at += n;
            return true;
        }
    }
}
