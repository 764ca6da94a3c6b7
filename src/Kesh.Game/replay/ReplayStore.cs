using System.Globalization;

namespace Kesh.Game;

/// <summary>
/// The replays folder: one file per round, named by when it was recorded, the newest <see cref="Kept"/> kept.
/// A file is written beside its final name and renamed into place once it is whole and on disk, so a crash
/// leaves at most a temporary file, which no listing shows.
/// </summary>
public static class ReplayStore
{
    public const int Kept = 50;
    public const string Extension = ".kreplay";
    private const string TempExtension = ".partial";

    /// <summary>Where replays go; null (the default) keeps none. The program sets it under its data folder.</summary>
    public static string? folder;

    /// <summary>Writes the replay and drops the oldest beyond <see cref="Kept"/>; its path, or null with why not.</summary>
    public static string? write(Replay replay, DateTime localNow, out string? error)
    {
        if (folder is not { } dir)
        {
            error = "no replays folder";
            return null;
        }

        return write(replay, localNow, dir, out error);
    }

    /// <summary>Writes the replay into <paramref name="dir"/> (the writer's thread names the folder the round ended with).</summary>
    internal static string? write(Replay replay, DateTime localNow, string dir, out string? error)
    {
        ArgumentNullException.ThrowIfNull(replay);
        error = null;
        var bytes = ReplayFile.encode(replay);
        try
        {
            Directory.CreateDirectory(dir);
            var stem = "round-" + localNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            string path;
            var n = 0;
            do
            {
                path = Path.Combine(dir, string.Create(CultureInfo.InvariantCulture, $"{stem}-{++n:000}{Extension}"));
            }
            while (File.Exists(path));

            var temp = path + TempExtension;
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: false);
            prune(dir);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>The replays in the folder, newest first.</summary>
    public static List<string> list(string? dir = null)
    {
        dir ??= folder;
        var files = new List<string>();
        if (dir is null || !Directory.Exists(dir))
        {
            return files;
        }

        try
        {
            files.AddRange(Directory.GetFiles(dir, "*" + Extension));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return files;
        }

        // The names carry the time and a count, so their order is the order of recording.
        files.Sort(static (a, b) => string.CompareOrdinal(Path.GetFileName(b), Path.GetFileName(a)));
        return files;
    }

    /// <summary>Reads one replay; null with a message naming the file and what is wrong with it.</summary>
    public static Replay? read(string path, out string? error)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                error = $"{path}: no such file";
                return null;
            }

            if (info.Length > ReplayFile.MaxFileBytes)
            {
                error = $"{path}: too large ({info.Length} bytes; a replay is at most {ReplayFile.MaxFileBytes})";
                return null;
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"{path}: cannot be read ({e.Message})";
            return null;
        }

        var replay = ReplayFile.decode(bytes, out var why);
        error = why is null ? null : $"{path}: {why}";
        return replay;
    }

    private static void prune(string dir)
    {
        var files = list(dir);
        for (var i = Kept; i < files.Count; i++)
        {
            File.Delete(files[i]);
        }
    }
}
