using System.Text.Json;
using Kesh.Rooms;

namespace Kesh.Game;

/// <summary>
/// A seat kept on disk for a round under way online: where it is (one server, or the list of a cluster's),
/// its ticket, until when the room holds it, and whether the room is a private one (joined by its code).
/// </summary>
public sealed record KeptSeat(string Server, SeatTicket Ticket, int Seats, DateTimeOffset WrittenAt, TimeSpan Window, bool Private = false)
{
    public DateTimeOffset HeldUntil => WrittenAt + Window;

    public override string ToString() => Ticket + " on " + Server;
}

/// <summary>
/// Keeps the seat of a round under way online so that a game closed or killed mid-round can go back to it.
/// The ticket's token is a secret, so it lives in a file of its own, readable by its owner alone, never in
/// the preferences; the file is written beside its name and renamed into place, so it is whole or absent.
/// A file past its window, unreadable, or open to others is not used: it is removed.
/// </summary>
public static class SeatKeeper
{
    public const string FileName = "held-seat.json";
    private const string TempSuffix = ".partial";
    private const int Format = 1;

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Where the seat is kept; null (the default) keeps none. The program sets it to its data folder.</summary>
    public static string? folder;

    /// <summary>The wall clock the window is counted on; tests set their own.</summary>
    public static Func<DateTimeOffset> clock = static () => TimeProvider.System.GetUtcNow();

    private static string? pathIn(string? dir) => (dir ?? folder) is { } d ? Path.Combine(d, FileName) : null;

    /// <summary>
    /// Keeps the seat of a table of <paramref name="seats"/>, replacing any kept before; false with why when it
    /// could not be written. <paramref name="dir"/> stands in for <see cref="folder"/> (tests run many games in one process).
    /// </summary>
    public static bool keep(
        string server, SeatTicket ticket, int seats, TimeSpan window, out string? error, string? dir = null, bool privateRoom = false)
    {
        ArgumentNullException.ThrowIfNull(server);
        ArgumentNullException.ThrowIfNull(ticket);
        error = null;
        if (pathIn(dir) is not { } file)
        {
            error = "no data folder";
            return false;
        }

        var bytes = JsonSerializer.SerializeToUtf8Bytes(new Stored
        {
            format = Format,
            server = server,
            room = ticket.RoomName,
            actor = ticket.ActorNumber,
            seats = seats,
            token = ticket.Token,
            written = clock().ToUnixTimeMilliseconds(),
            windowSeconds = window.TotalSeconds,
            privateRoom = privateRoom,
        });

        var temp = file + TempSuffix;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.Delete(temp);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
            {
                // Owner-only from its creation: never a moment in which others could read the token.
                options.UnixCreateMode = OwnerOnly;
            }

            using (var f = new FileStream(temp, options))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }

            File.Move(temp, file, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            tryDelete(temp);
            return false;
        }
    }

    /// <summary>
    /// The seat kept and still held, or null. A file past its window, damaged, or readable by others is
    /// removed, with why in <paramref name="dropped"/>.
    /// </summary>
    public static KeptSeat? read(out string? dropped, string? dir = null)
    {
        dropped = null;
        if (pathIn(dir) is not { } file || !File.Exists(file))
        {
            return null;
        }

        var seat = parse(file, out dropped);
        if (seat is not null && clock() >= seat.HeldUntil)
        {
            seat = null;
            dropped = "the seat's window has passed";
        }

        if (seat is null)
        {
            forget(dir);
        }

        return seat;
    }

    /// <summary>Whether a seat is kept and still held; a stale or bad file is removed on the way.</summary>
    public static bool hasSeat => read(out _) is not null;

    /// <summary>Removes the kept seat: the round ended, the player left, or the seat was refused.</summary>
    public static void forget(string? dir = null)
    {
        if (pathIn(dir) is { } file)
        {
            tryDelete(file);
            tryDelete(file + TempSuffix);
        }
    }

    private static KeptSeat? parse(string file, out string? dropped)
    {
        try
        {
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(file) & ~OwnerOnly) != 0)
            {
                // Someone else could have read the token, or written the file.
                dropped = "the seat file was open to others";
                return null;
            }

            var info = new FileInfo(file);
            if (info.Length > 4096)
            {
                dropped = "the seat file is damaged";
                return null;
            }

            var stored = JsonSerializer.Deserialize<Stored>(File.ReadAllBytes(file));
            if (stored is not { format: Format, server.Length: > 0, room.Length: > 0, token.Length: > 0, actor: > 0, seats: >= 2 and <= 4 }
                || !double.IsFinite(stored.windowSeconds) || stored.windowSeconds <= 0 || stored.windowSeconds > 3600)
            {
                dropped = "the seat file is damaged";
                return null;
            }

            var written = DateTimeOffset.FromUnixTimeMilliseconds(stored.written);
            if (written > clock() + TimeSpan.FromMinutes(1))
            {
                // Written in the future: the clock was set back, or the file was made up; its window cannot be trusted.
                dropped = "the seat file is damaged";
                return null;
            }

            dropped = null;
            return new KeptSeat(stored.server!, new SeatTicket(stored.room!, stored.actor, stored.token!), stored.seats, written,
                TimeSpan.FromSeconds(stored.windowSeconds), stored.privateRoom);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or ArgumentException)
        {
            dropped = "the seat file is damaged";
            return null;
        }
    }

    private static void tryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not there, or not ours to remove: nothing more to do.
        }
    }

    // The names on disk; lower case as the file has them.
#pragma warning disable IDE1006, SA1307
    private sealed class Stored
    {
        public int format { get; set; }

        public string? server { get; set; }

        public string? room { get; set; }

        public int actor { get; set; }

        public int seats { get; set; }

        public string? token { get; set; }

        public long written { get; set; }

        public double windowSeconds { get; set; }

        // Absent from files written before it was kept: those were all taken for random rooms.
        public bool privateRoom { get; set; }
    }
#pragma warning restore IDE1006, SA1307
}
