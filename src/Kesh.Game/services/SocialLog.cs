/*
 * Declares the social login's log messages as partial methods whose bodies the logging source
 * generator writes from their attributes. A generated body checks that the level is enabled before
 * it logs, and the class keeps no state, so the logger is passed in on every call. Placeholders
 * are matched to parameters by name, ignoring case: renaming loggedIn without changing {LoggedIn}
 * breaks the match.
 */
using Microsoft.Extensions.Logging;

namespace Kesh.Game;

/// <summary>What the social login did, for the log. Never a token or a login code: only what happened.</summary>
internal static partial class SocialLog
{
    [LoggerMessage(EventId = 60, Level = LogLevel.Information, Message = "social client ready; logged in {LoggedIn}; login kept {Kept}")]
    public static partial void initialised(ILogger logger, bool loggedIn, bool kept);

    [LoggerMessage(EventId = 61, Level = LogLevel.Information, Message = "social login started")]
    public static partial void loginStarted(ILogger logger);

    [LoggerMessage(EventId = 62, Level = LogLevel.Information, Message = "social login code shown for {Address}")]
    public static partial void codeShown(ILogger logger, string address);

    [LoggerMessage(EventId = 63, Level = LogLevel.Information, Message = "social login succeeded; login kept {Kept}")]
    public static partial void loginSucceeded(ILogger logger, bool kept);

    /// <summary>
    /// Logged as Information, so a filter that starts at Warning does not show failed logins.
    /// </summary>
    [LoggerMessage(EventId = 64, Level = LogLevel.Information, Message = "social login failed: {Reason}")]
    public static partial void loginFailed(ILogger logger, string reason);

    [LoggerMessage(EventId = 65, Level = LogLevel.Information, Message = "social logout done")]
    public static partial void loggedOut(ILogger logger);

    /// <summary>
    /// The caller's text is passed as a value, not as the template, so braces inside it are not
    /// read as placeholders.
    /// </summary>
    [LoggerMessage(EventId = 66, Level = LogLevel.Debug, Message = "{Error}")]
    public static partial void nameFailed(ILogger logger, string error);

    [LoggerMessage(EventId = 67, Level = LogLevel.Information, Message = "social picture shown in {Target}")]
    public static partial void pictureShown(ILogger logger, string target);

    [LoggerMessage(EventId = 68, Level = LogLevel.Information, Message = "social picture for {Target} not shown: {Reason}")]
    public static partial void pictureFailed(ILogger logger, string target, string reason);
}
