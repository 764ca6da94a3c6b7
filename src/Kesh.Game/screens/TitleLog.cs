using Microsoft.Extensions.Logging;

namespace Kesh.Game;

/// <summary>What the title screen shows, a line each time it changes, so a run can be followed from its log.</summary>
internal static partial class TitleLog
{
    [LoggerMessage(EventId = 40, Level = LogLevel.Information, Message = "profile editor open with avatar {Avatar}")]
    public static partial void editorOpened(ILogger logger, int avatar);

    [LoggerMessage(EventId = 41, Level = LogLevel.Information, Message = "title shows \"{Name}\" with {Picture}")]
    public static partial void profileShown(ILogger logger, string name, string picture);

    [LoggerMessage(EventId = 42, Level = LogLevel.Information, Message = "dialog {Dialog} open")]
    public static partial void dialogOpen(ILogger logger, string dialog);
}
