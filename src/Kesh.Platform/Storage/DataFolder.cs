namespace Kesh.Platform.Storage;

/// <summary>Where the game keeps its data: the folder of the preference store.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "KESH_DATA_DIR";

    /// <summary>
    /// The data folder, created if missing: <paramref name="commandLineDir"/> (--data-dir) when given, else
    /// KESH_DATA_DIR, else $XDG_DATA_HOME/kesh, else ~/.local/share/kesh.
    /// </summary>
    /// <exception cref="DataFolderException">The folder cannot be created or is not a folder.</exception>
    public static string Resolve(string? commandLineDir, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var path = Choose(commandLineDir, environment);
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw DataFolderException.CannotCreate(path, e);
        }

        return path;
    }

    /// <summary>The data folder from the real environment.</summary>
    public static string Resolve(string? commandLineDir) => Resolve(commandLineDir, Environment.GetEnvironmentVariable);

    private static string Choose(string? commandLineDir, Func<string, string?> environment)
    {
        if (!string.IsNullOrEmpty(commandLineDir))
        {
            return Path.GetFullPath(commandLineDir);
        }

        var fromEnv = environment(EnvironmentVariable);
        if (!string.IsNullOrEmpty(fromEnv))
        {
            return Path.GetFullPath(fromEnv);
        }

        // The base-directory convention says a relative XDG_DATA_HOME is invalid and must be ignored.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "kesh");
        }

        var home = environment("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        if (string.IsNullOrEmpty(home))
        {
            throw new DataFolderException(
                "No data folder: none was given and neither XDG_DATA_HOME nor HOME is set (use --data-dir or KESH_DATA_DIR).");
        }

        return Path.Combine(home, ".local", "share", "kesh");
    }
}

/// <summary>The data folder could not be made; the message names it and says why.</summary>
public sealed class DataFolderException : IOException
{
    public DataFolderException()
    {
    }

    public DataFolderException(string message)
        : base(message)
    {
    }

    public DataFolderException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    /// <summary>The folder that could not be made, when there was one.</summary>
    public string? FolderPath { get; private init; }

    internal static DataFolderException CannotCreate(string path, Exception cause) =>
        new($"Cannot create the data folder '{path}': {cause.Message}", cause) { FolderPath = path };
}
