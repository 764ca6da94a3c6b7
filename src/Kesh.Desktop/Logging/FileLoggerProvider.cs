using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Kesh.Desktop.Logging;

/// <summary>
/// Writes log lines to one file, appending, each line flushed as it is written so that a crash leaves
/// the lines before it on disk. The game logs little, so flushing costs nothing worth measuring.
/// </summary>
internal sealed class FileLoggerProvider : ILoggerProvider
{
    /// <summary>A log past this size at start is kept as kesh.log.1 and a new one begun, so it never grows without end.</summary>
    public const long RollOverBytes = 4 * 1024 * 1024;

    private readonly StreamWriter? _writer;
    private readonly Lock _gate = new();
    private readonly LogLevel _minimum;

    // Written under the lock: header and message of one line.
    private char[] _line = new char[512];

    public FileLoggerProvider(string path, LogLevel minimum = LogLevel.Information)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = path;
        _minimum = minimum;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            var existing = new FileInfo(path);
            if (existing.Exists && existing.Length > RollOverBytes)
            {
                File.Move(path, path + ".1", overwrite: true);
            }

            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            _writer = new StreamWriter(stream, new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A log that cannot be written must not stop the game; the error stream still says why.
            Console.Error.WriteLine($"kesh: cannot write the log {path}: {e.Message}");
        }
    }

    public string Path { get; }

    public ILogger CreateLogger(string categoryName) => new FileLogger(this, categoryName);

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
        }
    }

    private void Write<TState>(string category, LogLevel level, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (_writer is null)
        {
            return;
        }

        // A message that can write itself into a span (the table's act lines) is written without a string of
        // its own, into the provider's buffer: a round logs every act, and a steady frame allocates nothing.
        var spanned = state as ISpanFormattable;
        var message = spanned is null ? formatter(state, exception) : null;
        lock (_gate)
        {
            try
            {
                var at = Header(category, level);
                if (spanned is not null)
                {
                    int n;
                    while (!spanned.TryFormat(_line.AsSpan(at), out n, default, CultureInfo.InvariantCulture))
                    {
                        Array.Resize(ref _line, _line.Length * 2);
                    }

                    at += n;
                    _writer.Write(_line, 0, at);
                }
                else
                {
                    _writer.Write(_line, 0, at);
                    _writer.Write(message);
                }

                if (exception is not null)
                {
                    _writer.WriteLine();
                    _writer.Write(exception.ToString());
                }

                _writer.WriteLine();
                _writer.Flush();
            }
            catch (ObjectDisposedException)
            {
                // Lines logged while the program shuts down have nowhere to go.
            }
        }
    }

    // "2027-01-02 23:45:01.123 +00:00 info  game: " into the line buffer; the count of chars written.
    private int Header(string category, LogLevel level)
    {
        var need = 64 + category.Length;
        if (_line.Length < need * 2)
        {
            Array.Resize(ref _line, need * 2);
        }

        var line = _line.AsSpan();
        DateTimeOffset.Now.TryFormat(line, out var at, "yyyy-MM-dd HH:mm:ss.fff zzz", CultureInfo.InvariantCulture);
        line[at++] = ' ';
        LevelName(level).CopyTo(line[at..]);
        at += 5;
        line[at++] = ' ';
        category.CopyTo(line[at..]);
        at += category.Length;
        line[at++] = ':';
        line[at++] = ' ';
        return at;
    }

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Trace => "trace",
        LogLevel.Debug => "debug",
        LogLevel.Information => "info ",
        LogLevel.Warning => "warn ",
        LogLevel.Error => "error",
        LogLevel.Critical => "FATAL",
        _ => "     ",
    };

    private sealed class FileLogger(FileLoggerProvider provider, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None && logLevel >= provider._minimum;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            ArgumentNullException.ThrowIfNull(formatter);
            if (IsEnabled(logLevel))
            {
                provider.Write(category, logLevel, state, exception, formatter);
            }
        }
    }
}
