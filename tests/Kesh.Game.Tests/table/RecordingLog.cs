using Microsoft.Extensions.Logging;

namespace Kesh.Game.Tests.table;

/// <summary>Collects the table's log lines: the act lines are how a test follows a round.</summary>
internal sealed class RecordingLog : ILogger
{
    public List<(int Id, string Text, double Time)> Lines { get; } = [];

    public Func<double> Now { get; set; } = static () => 0;

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    /// <summary>False keeps nothing, as a window's log at its usual level keeps no act lines: a test of what a turn allocates sees the table's own.</summary>
    public bool Enabled { get; set; } = true;

    public bool IsEnabled(LogLevel logLevel) => Enabled;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (Enabled)
        {
            Lines.Add((eventId.Id, formatter(state, exception), Now()));
        }
    }

    public int Count(int id) => Lines.Count(l => l.Id == id);
}
