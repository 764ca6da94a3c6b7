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
            _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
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

    private void Write(string category, LogLevel level, string message, Exception? exception)
    {
        if (_writer is null)
        {
            return;
        }

        var sb = new StringBuilder(128);
        sb.Append(DateTimeOffset.Now.ToString("yyyy-MM-dd HH:mm:ss.fff zzz", CultureInfo.InvariantCulture))
            .Append(' ').Append(LevelName(level))
            .Append(' ').Append(category)
            .Append(": ").Append(message);
        if (exception is not null)
        {
            sb.AppendLine().Append(exception);
        }

        lock (_gate)
        {
            try
            {
                _writer.WriteLine(sb.ToString());
            }
            catch (ObjectDisposedException)
            {
                // Lines logged while the program shuts down have nowhere to go.
            }
        }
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
                provider.Write(category, logLevel, formatter(state, exception), exception);
            }
        }
    }
}
