/*
 * Decides from the settings whether the ad helper gets a network to load from. With ads enabled,
 * it hands AdHelper a network factory and a link opener that share one logger; with ads off, it
 * clears the factory.
 */
using Kesh.Game;
using Microsoft.Extensions.Logging;

namespace Kesh.Desktop.Ads;

/// <summary>Gives the ad helper its ad server (the settings' adServer) and the system browser for clicks.</summary>
internal static partial class AdsHookup
{
    public static void Install(GameSettings settings, ILoggerFactory loggers)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(loggers);
        var log = loggers.CreateLogger("ads");
        if (!settings.adsEnabled)
        {
            AdHelper.networkFactory = null;
            LogOff(log);
            return;
        }

        // Parsed here, not inside the factory, so an address that is not absolute throws from
        // Install and not at a later load.
        var server = new Uri(settings.adServer.Trim(), UriKind.Absolute);
        LogServer(log, server);
        AdHelper.networkFactory = () => new HttpAdNetwork(server, new RaylibCreativePictures(), log);
        AdHelper.openLink = uri => SystemBrowser.Open(uri, log);
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "House ads from {Server}")]
    private static partial void LogServer(ILogger logger, Uri server);

    [LoggerMessage(Level = LogLevel.Information, Message = "House ads are switched off")]
    private static partial void LogOff(ILogger logger);
}
