using Kesh.Game;
using Microsoft.Extensions.Logging;

namespace Kesh.Desktop.Settings;

/// <summary>
/// The game's settings file, $XDG_CONFIG_HOME/kesh/settings.json (or ~/.config/kesh), then the command
/// line's overrides on top. The file is only read, never rewritten: a broken one stays as the player left it.
/// </summary>
internal static partial class SettingsFile
{
    /// <summary>Where the file is looked for; KESH_CONFIG_DIR names the folder outright (tests use it).</summary>
    public static string Resolve(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (environment("KESH_CONFIG_DIR") is { Length: > 0 } dir)
        {
            return Path.Combine(Path.GetFullPath(dir), GameSettings.FILE_NAME);
        }

        // A relative XDG_CONFIG_HOME is invalid by the base-directory convention and is ignored.
        if (environment("XDG_CONFIG_HOME") is { Length: > 0 } config && Path.IsPathRooted(config))
        {
            return Path.Combine(config, "kesh", GameSettings.FILE_NAME);
        }

        var home = environment("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        return Path.Combine(home, ".config", "kesh", GameSettings.FILE_NAME);
    }

    /// <summary>Reads the file (a missing one is fine) and applies the overrides, which were checked when parsed.</summary>
    public static GameSettings Load(string path, IReadOnlyList<KeyValuePair<string, string>> overrides, ILogger log)
    {
        ArgumentNullException.ThrowIfNull(overrides);
        var settings = new GameSettings();
        string? text = null;
        try
        {
            if (File.Exists(path))
            {
                text = File.ReadAllText(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogUnreadable(log, path, e.Message);
        }

        if (text is not null)
        {
            settings.loadJson(text, path);
        }

        foreach (var problem in settings.problems)
        {
            LogProblem(log, problem);
        }

        foreach (var (name, value) in overrides)
        {
            settings.trySet(name, value, out _);
        }

        LogLoaded(log, path, text is not null, settings.server, settings.testing);
        return settings;
    }

    /// <summary>The one notice the title screen shows when the file could not be used as written.</summary>
    public static string? NoticeFor(GameSettings settings, string path)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return settings.problems.Count == 0
            ? null
            : $"Some settings in {path} could not be used, so their defaults apply. The log says which.";
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Settings file {Path} cannot be read: {Reason}; defaults are used")]
    private static partial void LogUnreadable(ILogger logger, string path, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Settings: {Problem}")]
    private static partial void LogProblem(ILogger logger, string problem);

    [LoggerMessage(Level = LogLevel.Information, Message = "Settings from {Path} (file present: {Present}); room server {Server}, testing {Testing}")]
    private static partial void LogLoaded(ILogger logger, string path, bool present, string server, bool testing);
}
