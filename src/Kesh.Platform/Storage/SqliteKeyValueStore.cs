using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using SQLitePCL;

namespace Kesh.Platform.Storage;

/// <summary>
/// The preference store on disk: one SQLite file, prefs.db, in the data folder. Each write is its own
/// committed transaction, synced before the setter returns, so a crash or a kill loses nothing that was
/// set. Another running copy of the game may hold the same file: writers wait for each other instead of
/// failing. A file that is not a readable database is moved aside, never deleted, and a fresh one is made.
/// What was read is kept until this store writes the key or another connection commits (SQLite's data
/// version): the game reads a few switches at every sound, and reading the file allocates each time.
/// Not thread-safe: the game uses it from its one thread.
/// </summary>
public sealed partial class SqliteKeyValueStore : IKeyValueStore, IDisposable
{
    public const string FileName = "prefs.db";

    private const int KindInt = 1;
    private const int KindFloat = 2;
    private const int KindString = 3;

    // SQLite's primary result codes for a damaged file and for a file that is no database at all.
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    // How long a write waits for another copy of the game to finish its own.
    private static readonly TimeSpan BusyWait = TimeSpan.FromSeconds(10);

    // Side files SQLite keeps next to the database; they travel with it when it is moved aside.
    private static readonly string[] SideFiles = ["-wal", "-shm", "-journal"];

    private readonly ILogger _log;
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _get;
    private readonly SqliteCommand _set;
    private readonly SqliteCommand _has;
    private readonly SqliteCommand _deleteAll;
    private readonly sqlite3_stmt _dataVersion;
    private readonly Dictionary<string, Known> _known = new(StringComparer.Ordinal);
    private long _seenVersion = -1;
    private bool _disposed;

    /// <summary>A key as last read: whether it was there, its kind and its value as SQLite gave it.</summary>
    private readonly record struct Known(bool Present, int Kind, object? Value);

    /// <summary>Opens or creates prefs.db in <paramref name="folder"/>, which must exist.</summary>
    /// <param name="folder">The data folder.</param>
    /// <param name="logger">Where the recovery from a bad file is logged.</param>
    /// <param name="time">Local time for the name of a file moved aside; the system's by default.</param>
    public SqliteKeyValueStore(string folder, ILogger? logger = null, TimeProvider? time = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        _log = logger ?? NullLogger.Instance;
        FilePath = Path.Combine(folder, FileName);

        var damage = FindDamage(FilePath);
        if (damage is not null)
        {
            KeptAsidePath = MoveAside(FilePath, time ?? TimeProvider.System);
            LogRecovered(_log, FilePath, KeptAsidePath, damage);
            RecoveryNotice = "Your saved settings could not be read, so KESH has started with fresh ones. "
                + $"The old file was kept as {Path.GetFileName(KeptAsidePath)} in {folder}.";
        }

        _connection = Open(FilePath);
        _get = Prepare("SELECT kind, value FROM prefs WHERE key = $key;", "$key");
        _set = Prepare(
            "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) "
            + "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value;",
            "$key", "$kind", "$value");
        _has = Prepare("SELECT 1 FROM prefs WHERE key = $key;", "$key");
        _deleteAll = Prepare("DELETE FROM prefs;");
        var rc = raw.sqlite3_prepare_v2(_connection.Handle, "PRAGMA data_version;", out _dataVersion);
        if (rc != raw.SQLITE_OK)
        {
            _dataVersion.Dispose();
            _connection.Dispose();
            throw new SqliteException($"cannot prepare the data version check of {FilePath}", rc);
        }
    }

    /// <summary>The database file.</summary>
    public string FilePath { get; }

    /// <summary>
    /// Set when the file found at start-up was unreadable and was moved aside: one sentence for the player,
    /// naming the kept file. Null when the store opened normally.
    /// </summary>
    public string? RecoveryNotice { get; }

    /// <summary>Where the unreadable file was moved, or null.</summary>
    public string? KeptAsidePath { get; }

    public int GetInt(string key, int defaultValue) =>
        Read(key, KindInt, out var value) ? (int)(long)value! : defaultValue;

    public void SetInt(string key, int value) => Write(key, KindInt, value);

    // SQLite has no NaN: it is kept as NULL, and a NULL float reads back as NaN.
    public float GetFloat(string key, float defaultValue) =>
        Read(key, KindFloat, out var value) ? (value is double d ? (float)d : float.NaN) : defaultValue;

    public void SetFloat(string key, float value) => Write(key, KindFloat, float.IsNaN(value) ? DBNull.Value : (double)value);

    public string GetString(string key, string defaultValue) =>
        Read(key, KindString, out var value) ? (string)value! : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, KindString, value);
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        _has.Parameters[0].Value = key;
        return _has.ExecuteScalar() is not null;
    }

    public void DeleteAll()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _known.Clear();
        _deleteAll.ExecuteNonQuery();
    }

    /// <summary>Nothing to do: every write was committed and synced before its setter returned.</summary>
    public void Save() => ObjectDisposedException.ThrowIf(_disposed, this);

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _get.Dispose();
        _set.Dispose();
        _has.Dispose();
        _deleteAll.Dispose();
        _dataVersion.Dispose();
        _connection.Dispose();
    }

    private bool Read(string key, int kind, out object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        ForgetIfChangedElsewhere();
        if (!_known.TryGetValue(key, out var known))
        {
            _get.Parameters[0].Value = key;
            using var reader = _get.ExecuteReader();
            known = reader.Read()
                ? new Known(true, reader.GetInt32(0), reader.IsDBNull(1) ? null : reader.GetValue(1))
                : new Known(false, 0, null);
            _known[key] = known;
        }

        value = known.Present && known.Kind == kind ? known.Value : null;
        return known.Present && known.Kind == kind;
    }

    // Another copy of the game has committed since the last look: what was kept may be out of date.
    private void ForgetIfChangedElsewhere()
    {
        var version = raw.sqlite3_step(_dataVersion) == raw.SQLITE_ROW ? raw.sqlite3_column_int64(_dataVersion, 0) : -1;

        // Reset at once: a statement left stepped holds a read transaction open.
        raw.sqlite3_reset(_dataVersion);
        if (version != _seenVersion || version < 0)
        {
            _known.Clear();
            _seenVersion = version;
        }
    }

    private void Write(string key, int kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        _set.Parameters[0].Value = key;
        _set.Parameters[1].Value = kind;
        _set.Parameters[2].Value = value;
        _known.Remove(key);
        _set.ExecuteNonQuery();
    }

    private SqliteCommand Prepare(string sql, params string[] parameters)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameters)
        {
            command.Parameters.Add(new SqliteParameter { ParameterName = name });
        }

        return command;
    }

    private static string ConnectionString(string path, SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = mode,
        // A pooled handle would keep a file open that may have to be moved aside.
        Pooling = false,
        DefaultTimeout = (int)BusyWait.TotalSeconds,
    }.ToString();

    /// <summary>Why the file at <paramref name="path"/> is no usable database, or null when it is fine or absent.</summary>
    private static string? FindDamage(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        // Read-only, so that looking changes nothing: a writable connection would fold a stray WAL file
        // into the damaged one, or delete it, when it closes.
        using var check = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadOnly));
        try
        {
            check.Open();
            Execute(check, $"PRAGMA busy_timeout = {(int)BusyWait.TotalMilliseconds};");
            var result = Scalar(check, "PRAGMA quick_check;");
            return result == "ok" ? null : $"integrity check: {result}";
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            return e.Message;
        }
    }

    private static SqliteConnection Open(string path)
    {
        var connection = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWriteCreate));
        try
        {
            connection.Open();
            Execute(connection, $"PRAGMA busy_timeout = {(int)BusyWait.TotalMilliseconds};");
            Execute(connection, "PRAGMA journal_mode = WAL;");
            Execute(connection, "PRAGMA synchronous = FULL;");
            // No type on value, so each value keeps the storage class it was written with.
            Execute(
                connection,
                "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static string? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private static string MoveAside(string path, TimeProvider time)
    {
        var stamp = time.GetLocalNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{path}.corrupt-{stamp}";
        for (var n = 2; File.Exists(aside) || SideFiles.Any(s => File.Exists(aside + s)); n++)
        {
            aside = $"{path}.corrupt-{stamp}-{n}";
        }

        File.Move(path, aside);
        foreach (var suffix in SideFiles)
        {
            if (File.Exists(path + suffix))
            {
                File.Move(path + suffix, aside + suffix);
            }
        }

        return aside;
    }

    [LoggerMessage(Level = LogLevel.Warning,
        Message = "Preference store {Path} could not be read ({Reason}); kept it as {KeptAs} and started a fresh store")]
    private static partial void LogRecovered(ILogger logger, string path, string keptAs, string reason);
}
