using Kesh.Game;
using Kesh.Platform.Scene;
using Kesh.Platform.Storage;
using Microsoft.Extensions.Logging;

namespace Kesh.Desktop.Hosting;

/// <summary>
/// Opens the preference store in the data folder and hands it to the game before the first scene:
/// the store, facts and log go to <see cref="PreferenceManager"/>, and a surviving "PreferenceManager"
/// object runs the first-launch set-up. A store that had to be started afresh is told to the player once.
/// </summary>
internal sealed partial class PreferencesHookup : IDisposable
{
    private readonly World _world;
    private readonly SqliteKeyValueStore _store;
    private string? _notice;

    private PreferencesHookup(World world, SqliteKeyValueStore store)
    {
        _world = world;
        _store = store;
        _notice = store.RecoveryNotice;
    }

    public static PreferencesHookup Open(World world, string dataDir, ILoggerFactory loggers)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(loggers);
        var log = loggers.CreateLogger("preferences");
        var store = new SqliteKeyValueStore(dataDir, log);
        LogOpened(log, store.FilePath);
        PreferenceManager.Store = store;
        PreferenceManager.Facts = world.Facts;
        PreferenceManager.Logger = log;
        var holder = world.CreateObject(nameof(PreferenceManager));
        holder.DontDestroyOnLoad();
        holder.AddComponent<PreferenceManager>();
        return new PreferencesHookup(world, store);
    }

    /// <summary>Shows, once, that a bad preference file was set aside.</summary>
    public void ShowNoticeIfAny()
    {
        if (_notice is not null)
        {
            NoticeBanner.Show(_world, _notice);
            _notice = null;
        }
    }

    public void Dispose() => _store.Dispose();

    [LoggerMessage(Level = LogLevel.Information, Message = "Preferences in {Path}")]
    private static partial void LogOpened(ILogger logger, string path);
}
