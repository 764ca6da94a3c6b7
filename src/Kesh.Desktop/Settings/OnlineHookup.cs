using Kesh.Game;
using Kesh.Rooms;
using Microsoft.Extensions.Logging;

namespace Kesh.Desktop.Settings;

/// <summary>Gives online tables their room-service client: SignalR to the configured servers' hubs, tried in turn.</summary>
internal static partial class OnlineHookup
{
    public const string HubPath = "/rooms";

    public static void Install(GameSettings settings, ILoggerFactory loggers)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var log = loggers.CreateLogger("online");
        var hubs = settings.servers.Select(HubAddress).ToArray();
        foreach (var hub in hubs)
        {
            LogServer(log, hub);
        }

        MatchManager.roomClientFactory = () => new SignalRRoomClient(hubs);
    }

    /// <summary>The hub's address on a server given as its base address (a trailing /rooms is accepted too).</summary>
    public static Uri HubAddress(string server)
    {
        var text = server.Trim().TrimEnd('/');
        if (!text.EndsWith(HubPath, StringComparison.OrdinalIgnoreCase))
        {
            text += HubPath;
        }

        return new Uri(text, UriKind.Absolute);
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Online play through {Hub}")]
    private static partial void LogServer(ILogger logger, Uri hub);
}
