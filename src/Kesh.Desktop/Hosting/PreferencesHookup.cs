using Kesh.Platform.Scene;
using Microsoft.Extensions.Logging;

namespace Kesh.Desktop.Hosting;

/// <summary>
/// Opens the preference store in the data folder and hands it to the game before the first scene.
/// </summary>
internal sealed class PreferencesHookup : IDisposable
{
    private readonly World _world;
    private readonly string? _notice;

    private PreferencesHookup(World world, string? notice)
    {
        _world = world;
        _notice = notice;
    }

    public static PreferencesHookup Open(World world, string dataDir, ILoggerFactory loggers)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(loggers);
        // SEAM: the SQLite store and PreferenceManager are not in the tree yet. When they are: open
        // SqliteKeyValueStore in dataDir, set PreferenceManager.Store/Facts/Log, create a surviving
        // "PreferenceManager" object with the component, and keep the store's RecoveryNotice.
        _ = dataDir;
        return new PreferencesHookup(world, notice: null);
    }

    /// <summary>Shows, once, that a bad preference file was set aside.</summary>
    public void ShowNoticeIfAny()
    {
        if (_notice is not null)
        {
            NoticeBanner.Show(_world, _notice);
        }
    }

    public void Dispose()
    {
    }
}
