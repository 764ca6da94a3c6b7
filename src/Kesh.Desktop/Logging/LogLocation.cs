using Kesh.Platform.Storage;

namespace Kesh.Desktop.Logging;

/// <summary>Where kesh.log goes: beside the data when a data folder was named, else in the user's state folder.</summary>
internal static class LogLocation
{
    public const string FileName = "kesh.log";

    public static string Resolve(string? dataDir, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!string.IsNullOrEmpty(dataDir))
        {
            return Path.Combine(Path.GetFullPath(dataDir), FileName);
        }

        var fromEnv = environment(DataFolder.EnvironmentVariable);
        if (!string.IsNullOrEmpty(fromEnv))
        {
            return Path.Combine(Path.GetFullPath(fromEnv), FileName);
        }

        // A relative XDG_STATE_HOME is invalid by the base-directory convention and is ignored.
        var state = environment("XDG_STATE_HOME");
        if (!string.IsNullOrEmpty(state) && Path.IsPathRooted(state))
        {
            return Path.Combine(state, "kesh", FileName);
        }

        var home = environment("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        return string.IsNullOrEmpty(home)
            ? Path.Combine(Path.GetTempPath(), "kesh", FileName)
            : Path.Combine(home, ".local", "state", "kesh", FileName);
    }
}
